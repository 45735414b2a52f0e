/*
 * Turns a bold or regular request into a font file path by trying fc-match for Inter, then
 * fc-match for DejaVu Sans, then fixed install directories. A null from one step passes the
 * request to the next, so a system without fontconfig still gets the directory probe. Nothing is
 * cached: one lookup can start two fc-match processes and wait about two seconds on each.
 */
using System.Diagnostics;

namespace Halvora.Engine;

/// <summary>Finds the system's UI font through fontconfig: Inter preferred, DejaVu Sans as fallback.</summary>
public static class FontLocator
{
    private static readonly string[] InterDirs = { "/usr/share/fonts/opentype/inter", "/usr/share/fonts/truetype/inter" };
    private const string DejaVuDir = "/usr/share/fonts/truetype/dejavu";

    /// <summary>Path of a font file for the style, or null when the system has neither family.</summary>
    public static string? Find(bool bold)
    {
        string style = bold ? "Bold" : "Regular";
        // DejaVu Sans names its regular weight Book, so the style text differs between the two
        // families.
        return Match("Inter", style)
               ?? Match("DejaVu Sans", bold ? "Bold" : "Book")
               ?? KnownPath(bold);
    }

    private static string? KnownPath(bool bold)
    {
        foreach (var dir in InterDirs)
        {
            var p = Path.Combine(dir, bold ? "Inter-Bold.otf" : "Inter-Regular.otf");
            if (File.Exists(p)) return p;
            p = Path.ChangeExtension(p, ".ttf");
            if (File.Exists(p)) return p;
        }
        var d = Path.Combine(DejaVuDir, bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf");
        return File.Exists(d) ? d : null;
    }

    /// <summary>Asks fc-match for family:style and accepts the answer only when fontconfig did not substitute another family.</summary>
    private static string? Match(string family, string style)
    {
        var output = RunFcMatch($"{family}:style={style}", "%{file}|%{family}");
        if (output == null) return null;
        int bar = output.IndexOf('|');
        // Rejects output with no separator (-1) and output with an empty path (0).
        if (bar <= 0) return null;
        var file = output[..bar].Trim();
        var families = output[(bar + 1)..].Split(',', StringSplitOptions.TrimEntries);
        // fontconfig may list several names for one font, so one exact match is enough:
        // "Inter,Inter Medium" passes for Inter, while "DejaVu Sans" gives null.
        if (!families.Any(f => f.Equals(family, StringComparison.OrdinalIgnoreCase))) return null;
        return File.Exists(file) ? file : null;
    }

    private static string? RunFcMatch(string pattern, string format)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add(format);
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            // Reading starts before the wait, because a child blocked on a full output pipe would
            // not exit before the timeout.
            var read = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(2000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            return p.ExitCode == 0 ? read.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this system
        }
    }
}
