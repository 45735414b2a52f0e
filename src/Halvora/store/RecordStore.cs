using System.Globalization;
using System.Text;
using Halvora.Platform;

namespace Halvora.Store;

// Record files under DataDir + "/saves/": one JSON line per record, each ending in "\n".
// Reads never throw for a missing or unreadable file (no records); writes let IO errors
// propagate after logging them, so the calling operation stops at that step.
public sealed class RecordStore
{
    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    readonly DebugLog log;

    public RecordStore(string dataDir, DebugLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        ArgumentNullException.ThrowIfNull(log);
        var full = Path.GetFullPath(dataDir);
        DataDir = full.Length > 1 ? full.TrimEnd('/') : full;
        this.log = log;
    }

    public string DataDir { get; }

    string SavesDir => DataDir + "/saves";

    public bool SavesFolderExists() => Directory.Exists(SavesDir);

    public void EnsureSavesFolder() => Directory.CreateDirectory(SavesDir);

    // Throws ArgumentException for a base name that could leave "/saves/" (separators or "..").
    public string PathFor(string baseName)
    {
        ArgumentNullException.ThrowIfNull(baseName);
        if (baseName.Length == 0 || baseName.Contains('/') || baseName.Contains('\\')
            || baseName.Contains("..", StringComparison.Ordinal) || baseName.Contains('\0'))
            throw new ArgumentException($"nombre de archivo no válido: \"{baseName}\"", nameof(baseName));
        return SavesDir + "/" + baseName + ".json";
    }

    public bool FileExists(string baseName) => File.Exists(PathFor(baseName));

    public IReadOnlyList<string> ReadLines(string baseName) => ReadLinesAt(PathFor(baseName));

    public List<(string raw, T rec)> Read<T>(string baseName) where T : new()
    {
        var path = PathFor(baseName);
        var lines = ReadLinesAt(path);
        var result = new List<(string raw, T rec)>(lines.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            if (RecordJson.TryParse<T>(lines[i], out var rec, out var error))
                result.Add((lines[i], rec));
            else
                log.Log($"línea dañada {path}:{i + 1}: {error}");
        }
        return result;
    }

    public void Append(string baseName, object record) => AppendLine(PathFor(baseName), RecordJson.Serialize(record));

    public void AppendRaw(string baseName, string rawLine)
    {
        var path = PathFor(baseName);
        CheckSingleLine(rawLine);
        AppendLine(path, rawLine);
    }

    // An empty list leaves an existing empty file.
    public void RewriteRaw(string baseName, IEnumerable<string> lines)
    {
        var path = PathFor(baseName);
        ArgumentNullException.ThrowIfNull(lines);
        var list = lines.ToList();
        foreach (var l in list) CheckSingleLine(l);
        ReplaceFile(path, list);
    }

    // An empty list leaves no file.
    public void RewriteRecords(string baseName, IEnumerable<object> records)
    {
        var path = PathFor(baseName);
        ArgumentNullException.ThrowIfNull(records);
        // Serialise everything before touching the file.
        var list = records.Select(RecordJson.Serialize).ToList();
        if (list.Count == 0)
        {
            Guarded(path, "borrar", () => { if (File.Exists(path)) File.Delete(path); });
            return;
        }
        ReplaceFile(path, list);
    }

    // "x" means saves/x.json; "/a/b" is relative to DataDir. Rejected paths are logged and ignored.
    public void DeleteFile(string baseNameOrRelativePath)
    {
        ArgumentNullException.ThrowIfNull(baseNameOrRelativePath);
        string path;
        try
        {
            path = baseNameOrRelativePath.StartsWith('/')
                ? ResolveInside(baseNameOrRelativePath, allowRoot: false)
                : PathFor(baseNameOrRelativePath);
        }
        catch (ArgumentException e)
        {
            log.Log($"borrado rechazado: {e.Message}");
            return;
        }
        Guarded(path, "borrar", () => { if (File.Exists(path)) File.Delete(path); });
    }

    public void DeleteFolder(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        string path;
        try
        {
            path = ResolveInside(relativePath, allowRoot: false);
        }
        catch (ArgumentException e)
        {
            log.Log($"borrado rechazado: {e.Message}");
            return;
        }
        Guarded(path, "borrar carpeta", () => { if (Directory.Exists(path)) Directory.Delete(path, recursive: true); });
    }

    public bool RelativeFileExists(string rel)
    {
        ArgumentNullException.ThrowIfNull(rel);
        try
        {
            return File.Exists(ResolveInside(rel, allowRoot: true));
        }
        catch (ArgumentException e)
        {
            log.Log($"ruta rechazada: {e.Message}");
            return false;
        }
    }

    // DataDir + rel; throws ArgumentException when the result would lie outside DataDir.
    public string Resolve(string rel)
    {
        ArgumentNullException.ThrowIfNull(rel);
        try
        {
            return ResolveInside(rel, allowRoot: true);
        }
        catch (ArgumentException e)
        {
            log.Log($"ruta rechazada: {e.Message}");
            throw;
        }
    }

    string ResolveInside(string rel, bool allowRoot)
    {
        var joined = DataDir + (rel.StartsWith('/') ? rel : "/" + rel);
        string full;
        try
        {
            full = Path.GetFullPath(joined);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"ruta no válida: \"{rel}\"", nameof(rel), e);
        }
        full = full.Length > 1 ? full.TrimEnd('/') : full;
        bool isRoot = full == DataDir;
        bool inside = full.StartsWith(DataDir + "/", StringComparison.Ordinal);
        if (!inside && !(allowRoot && isRoot))
            throw new ArgumentException($"ruta fuera de la carpeta de datos: \"{rel}\"", nameof(rel));
        return joined;
    }

    IReadOnlyList<string> ReadLinesAt(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return [];
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Log($"error lectura {path}: {e.Message}");
            return [];
        }
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return SplitLines(Utf8NoBom.GetString(bytes, skip, bytes.Length - skip));
    }

    // "\n", "\r\n" and a lone "\r" all end a line; a final terminator adds no empty line.
    static List<string> SplitLines(string text)
    {
        var lines = new List<string>();
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\n' && c != '\r') continue;
            lines.Add(text.Substring(start, i - start));
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
            start = i + 1;
        }
        if (start < text.Length) lines.Add(text.Substring(start));
        return lines;
    }

    static void CheckSingleLine(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (line.AsSpan().IndexOfAny('\n', '\r') >= 0)
            throw new ArgumentException("una línea de registro no puede contener saltos de línea", nameof(line));
    }

    void AppendLine(string path, string line)
    {
        Guarded(path, "añadir", () =>
        {
            EnsureSavesFolder();
            using var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            // A file whose last line lacks its "\n" would otherwise merge with the new record.
            bool needsBreak = false;
            if (fs.Length > 0)
            {
                fs.Seek(-1, SeekOrigin.End);
                needsBreak = fs.ReadByte() != '\n';
            }
            fs.Seek(0, SeekOrigin.End);
            var bytes = Utf8NoBom.GetBytes((needsBreak ? "\n" : "") + line + "\n");
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush(flushToDisk: true);
        });
    }

    // Temp file in the same folder, then a rename, so a crash never leaves half a file.
    void ReplaceFile(string path, List<string> lines)
    {
        Guarded(path, "reescribir", () =>
        {
            EnsureSavesFolder();
            var sb = new StringBuilder();
            foreach (var l in lines) sb.Append(l).Append('\n');
            var bytes = Utf8NoBom.GetBytes(sb.ToString());
            var tmp = path + "." + Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture) + ".tmp";
            try
            {
                using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes, 0, bytes.Length);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(tmp, path, overwrite: true);
            }
            catch
            {
                try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                throw;
            }
        });
    }

    void Guarded(string path, string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Log($"error al {what} {path}: {e.Message}");
            throw;
        }
    }
}

// Substring probes over raw record lines; they rely on the exact form written by RecordJson.
public static class Probes
{
    public static string Year(int year) => "anio\":\"" + year.ToString(CultureInfo.InvariantCulture);

    public static string Year(string year) => "anio\":\"" + year;

    // The trailing comma keeps month 1 from matching 10-12 and day 3 from matching 30-31.
    public static string MonthIndex(int month) => "idMes\":" + month.ToString(CultureInfo.InvariantCulture) + ",";

    public static string DayIndex(int day) => "idDia\":" + day.ToString(CultureInfo.InvariantCulture) + ",";

    public static string MonthName(string name) => "mes\":\"" + name;

    public static bool Has(string raw, string probe) =>
        raw is not null && probe is not null && raw.Contains(probe, StringComparison.Ordinal);
}
