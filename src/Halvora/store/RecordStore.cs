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

    /// <summary>
    /// Every write to the data folder holds this lock, so two programs on one folder (the window and the
    /// background notifier, or a second window started by mistake) never interleave or lose a write.
    /// </summary>
    public string WriteLockPath => DataDir + "/escritura.lock";

    /// <summary>Holds the folder's write lock for a read-modify-write spanning several calls.</summary>
    public IDisposable HoldWriteLock() => FileLock.Hold(WriteLockPath);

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

    /// <summary>Appends several records in one write: a crash leaves all of them or none readable past the first torn line.</summary>
    public void AppendAll(string baseName, IEnumerable<object> records)
    {
        var path = PathFor(baseName);
        var sb = new StringBuilder();
        foreach (var r in records) sb.Append(RecordJson.Serialize(r)).Append('\n');
        if (sb.Length == 0) return;
        AppendText(path, sb.ToString());
    }

    /// <summary>
    /// Removes the lines pick chooses (by index into the file's lines) and optionally appends one line, in
    /// one replacement of the file under the write lock. Every other line keeps its bytes, parsable or not:
    /// a reader that skipped a damaged line must never be the reason it disappears. pick sees the current
    /// file, read under the lock. When nothing is left, the file is deleted (deleteWhenEmpty) or left empty.
    /// Returns how many lines were removed.
    /// </summary>
    public int RemoveLines(string baseName, Func<IReadOnlyList<string>, IReadOnlyCollection<int>> pick, string? appendLine = null,
        bool deleteWhenEmpty = false)
    {
        var path = PathFor(baseName);
        ArgumentNullException.ThrowIfNull(pick);
        if (appendLine != null) CheckSingleLine(appendLine);
        int removed = 0;
        Guarded(path, "reescribir", () =>
        {
            using var _ = HoldWriteLock();
            byte[] bytes = File.Exists(path) ? File.ReadAllBytes(path) : [];
            var segments = Segments(bytes, out int bom);
            var lines = new List<string>(segments.Count);
            foreach (var (start, length, _) in segments) lines.Add(Utf8NoBom.GetString(bytes, start, length));
            var drop = new HashSet<int>(pick(lines).Where(i => i >= 0 && i < lines.Count));
            removed = drop.Count;
            if (removed == 0 && appendLine == null) return;

            var output = new MemoryStream(bytes.Length + (appendLine?.Length ?? 0) * 3 + 1);
            output.Write(bytes, 0, bom);
            for (int i = 0; i < segments.Count; i++)
            {
                if (drop.Contains(i)) continue;
                var (start, length, term) = segments[i];
                output.Write(bytes, start, length + term);
                // Only the last line can lack its terminator; it gets one so the next line does not merge with it.
                if (term == 0) output.WriteByte((byte)'\n');
            }
            if (appendLine != null)
            {
                var b = Utf8NoBom.GetBytes(appendLine + "\n");
                output.Write(b, 0, b.Length);
            }
            if (output.Length == bom && deleteWhenEmpty)
            {
                if (File.Exists(path)) File.Delete(path);
                return;
            }
            WriteWhole(path, output.ToArray());
        });
        return removed;
    }

    // Byte ranges of the lines: start, length without the terminator, terminator length ("\n", "\r\n" or "\r").
    static List<(int start, int length, int term)> Segments(byte[] bytes, out int bom)
    {
        bom = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        var list = new List<(int, int, int)>();
        int s = bom;
        for (int i = bom; i < bytes.Length; i++)
        {
            byte c = bytes[i];
            if (c != (byte)'\n' && c != (byte)'\r') continue;
            int term = c == (byte)'\r' && i + 1 < bytes.Length && bytes[i + 1] == (byte)'\n' ? 2 : 1;
            list.Add((s, i - s, term));
            i += term - 1;
            s = i + 1;
        }
        if (s < bytes.Length) list.Add((s, bytes.Length - s, 0));
        return list;
    }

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
        Guarded(path, "borrar", () =>
        {
            using var held = HoldWriteLock();
            if (File.Exists(path)) File.Delete(path);
        });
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

    void AppendLine(string path, string line) => AppendText(path, line + "\n");

    void AppendText(string path, string text)
    {
        Guarded(path, "añadir", () =>
        {
            EnsureSavesFolder();
            // Under the folder's lock, "seek to the end, then write" cannot interleave with another program's append.
            using var held = HoldWriteLock();
            using var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
            // A file whose last line lacks its "\n" would otherwise merge with the new record.
            bool needsBreak = false;
            if (fs.Length > 0)
            {
                fs.Seek(-1, SeekOrigin.End);
                needsBreak = fs.ReadByte() != '\n';
            }
            fs.Seek(0, SeekOrigin.End);
            var bytes = Utf8NoBom.GetBytes((needsBreak ? "\n" : "") + text);
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush(flushToDisk: true);
        });
    }

    void ReplaceFile(string path, List<string> lines)
    {
        var sb = new StringBuilder();
        foreach (var l in lines) sb.Append(l).Append('\n');
        var bytes = Utf8NoBom.GetBytes(sb.ToString());
        Guarded(path, "reescribir", () => WriteWhole(path, bytes));
    }

    /// <summary>Replaces a file of the saves folder whole, under the write lock (a future-dose course, say).</summary>
    public void ReplaceAll(string baseName, IEnumerable<object> records)
    {
        var path = PathFor(baseName);
        var sb = new StringBuilder();
        foreach (var r in records) sb.Append(RecordJson.Serialize(r)).Append('\n');
        var bytes = Utf8NoBom.GetBytes(sb.ToString());
        Guarded(path, "reescribir", () => WriteWhole(path, bytes));
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int syncfs(int fd);

    /// <summary>
    /// Replaces several files of the saves folder, each whole: every temporary file is written, the disk is
    /// flushed once for all of them, then each is renamed into place. Per file, a crash leaves the old or the new.
    /// </summary>
    public void ReplaceMany(IEnumerable<(string baseName, IEnumerable<object> records)> files)
    {
        var plan = new List<(string path, string tmp, byte[] bytes)>();
        foreach (var (baseName, records) in files)
        {
            var path = PathFor(baseName);
            var sb = new StringBuilder();
            foreach (var r in records) sb.Append(RecordJson.Serialize(r)).Append('\n');
            plan.Add((path, path + "." + Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture) + ".tmp", Utf8NoBom.GetBytes(sb.ToString())));
        }
        if (plan.Count == 0) return;
        Guarded(SavesDir, "reescribir", () =>
        {
            EnsureSavesFolder();
            using var held = HoldWriteLock();
            try
            {
                foreach (var (_, tmp, bytes) in plan) File.WriteAllBytes(tmp, bytes);
                using (var any = new FileStream(plan[0].tmp, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
                    syncfs((int)any.SafeFileHandle.DangerousGetHandle());
                foreach (var (path, tmp, _) in plan)
                {
                    CrashPoints.Hit(CrashPoints.AntesDeRenombrar);
                    File.Move(tmp, path, overwrite: true);
                }
            }
            finally
            {
                foreach (var (_, tmp, _) in plan)
                    try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        });
    }

    // Temp file in the same folder, then a rename, so a crash never leaves half a file.
    void WriteWhole(string path, byte[] bytes)
    {
        {
            EnsureSavesFolder();
            using var held = HoldWriteLock();
            var tmp = path + "." + Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture) + ".tmp";
            try
            {
                using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes, 0, bytes.Length);
                    fs.Flush(flushToDisk: true);
                }
                CrashPoints.Hit(CrashPoints.AntesDeRenombrar);
                File.Move(tmp, path, overwrite: true);
            }
            catch
            {
                try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                throw;
            }
        }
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
