/*
 * Flattens each message to a single line, adds it to a list and, as configured, appends it to a
 * file and echoes it to stderr. One lock covers all three outputs, so concurrent callers appear in
 * the same order in each.
 */
using System.Text;

namespace Halvora.Platform;

// Developer log: one line per call, kept in memory for the automation and appended to a file.
public sealed class DebugLog
{
    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    readonly object gate = new();
    readonly List<string> lines = new();
    readonly string? filePath;
    readonly bool echo;

    public DebugLog(string? logFilePath, bool echoToStderr = false)
    {
        // Made absolute here, so a later change of the current directory doesn't move the log.
        // Null or empty turns the file off.
        filePath = string.IsNullOrEmpty(logFilePath) ? null : Path.GetFullPath(logFilePath);
        echo = echoToStderr;
    }

    public void Log(string line)
    {
        var flat = Flatten(line ?? "");
        lock (gate)
        {
            lines.Add(flat);
            if (filePath is not null)
            {
                // Logging must never break the caller.
                try
                {
                    var dir = Path.GetDirectoryName(filePath);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    File.AppendAllText(filePath, flat + "\n", Utf8NoBom);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
                {
                }
            }
            if (echo)
            {
                try { Console.Error.WriteLine(flat); } catch (IOException) { }
            }
        }
    }

    public IReadOnlyList<string> Lines
    {
        // Hands out a copy, so a caller can enumerate it while other threads keep logging.
        get { lock (gate) return lines.ToArray(); }
    }

    static string Flatten(string s)
    {
        if (s.AsSpan().IndexOfAny('\n', '\r') < 0) return s;
        // The pair goes first so that "a\r\nb" becomes "a b" with one space, not two.
        return s.Replace("\r\n", " ").Replace('\r', ' ').Replace('\n', ' ');
    }
}
