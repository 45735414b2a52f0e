using System.Globalization;
using System.Text;
using Halvora.Platform;
using Microsoft.Win32.SafeHandles;

namespace Halvora.Store;

// Record files under DataDir + "/saves/": one JSON line per record, each ending in "\n".
// Reads never throw for a missing or unreadable file (no records); writes let IO errors
// propagate after logging them, so the calling operation stops at that step.
// Each file read is kept as a decoded, indexed copy that every later use validates against the file
// (inode, size, modification time in ns, last 4 KB); the store's own writes update the copy.
public sealed class RecordStore
{
    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    readonly DebugLog log;
    readonly object gate = new();
    readonly Dictionary<string, RecordFileCopy> copies = new(StringComparer.Ordinal);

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

    /// <summary>
    /// Adds to <paramref name="into"/>, in file order, the lines of the file's current content that contain both
    /// probes: the lines a test of every line with <see cref="Probes.Has"/> would keep, taken from the index.
    /// <paramref name="dayMasks"/>, when given, receives for each of them the days 0 to 31 whose day probe it holds (bit d).
    /// A missing or unreadable file adds nothing.
    /// </summary>
    public void SelectLines(string baseName, string probeA, string probeB, List<string> into, List<uint>? dayMasks = null)
    {
        ArgumentNullException.ThrowIfNull(probeA);
        ArgumentNullException.ThrowIfNull(probeB);
        ArgumentNullException.ThrowIfNull(into);
        var path = PathFor(baseName);
        lock (gate) Current(path)?.Select(probeA, probeB, into, dayMasks);
    }

    /// <summary>A number that changes whenever the file's content does (0 for no file); validates the copy like a read.</summary>
    public long ContentVersion(string baseName)
    {
        var path = PathFor(baseName);
        lock (gate) return Current(path)?.Generation ?? 0;
    }

    // Parsed records per file and record type, kept beside the validated copy: reading the same file again
    // costs a copy of the list, and after the program's own appends only the new lines are parsed. The
    // records handed out are shared between readers, which only read them.
    sealed class Parsed
    {
        public RecordFileCopy? Copy;
        public int Lines;
        public string? LastRaw;
        public readonly List<(string raw, object rec)> Rows = new();
    }

    readonly Dictionary<(string path, Type type), Parsed> parsed = new();

    public List<(string raw, T rec)> Read<T>(string baseName) where T : new()
    {
        var (rows, count) = ReadParsed<T>(baseName);
        var result = new List<(string raw, T rec)>(count);
        for (int i = 0; i < count; i++) result.Add((rows[i].raw, (T)rows[i].rec));
        return result;
    }

    /// <summary>
    /// The readable records of the file's current content, in file order, like <see cref="Read{T}"/> but
    /// without copying them: a view of the store's own parsed list, fixed at this moment's length (the store
    /// only ever appends to a list it handed out). The same record objects come back while the file only grew.
    /// </summary>
    public IReadOnlyList<T> ReadShared<T>(string baseName) where T : new()
    {
        var (rows, count) = ReadParsed<T>(baseName);
        return new SharedRecords<T>(rows, count);
    }

    sealed class SharedRecords<T>(List<(string raw, object rec)> rows, int count) : IReadOnlyList<T>
    {
        public T this[int index] => (uint)index < (uint)count ? (T)rows[index].rec : throw new ArgumentOutOfRangeException(nameof(index));
        public int Count => count;
        public IEnumerator<T> GetEnumerator()
        {
            for (int i = 0; i < count; i++) yield return (T)rows[i].rec;
        }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    (List<(string raw, object rec)> rows, int count) ReadParsed<T>(string baseName) where T : new()
    {
        var path = PathFor(baseName);
        var lines = ReadLinesAt(path);
        RecordFileCopy? copy;
        lock (gate) copies.TryGetValue(path, out copy);
        var key = (path, typeof(T));
        Parsed? p;
        lock (gate) parsed.TryGetValue(key, out p);
        // Still the same copy, holding at least the lines parsed before, the last of them unchanged: only appends since.
        bool seguir = p != null && copy != null && ReferenceEquals(p.Copy, copy) && lines.Count >= p.Lines
                      && (p.Lines == 0 || ReferenceEquals(lines[p.Lines - 1], p.LastRaw));
        if (!seguir) p = new Parsed { Copy = copy };
        if (lines.Count - p!.Lines >= RecordJson.CompiledAfterUses) RecordJson.CompileSetters<T>();
        for (int i = p.Lines; i < lines.Count; i++)
        {
            if (RecordJson.TryParse<T>(lines[i], out var rec, out var error))
                p.Rows.Add((lines[i], rec!));
            else
                log.Log($"línea dañada {path}:{i + 1}: {error}");
        }
        p.Lines = lines.Count;
        p.LastRaw = lines.Count > 0 ? lines[^1] : null;
        if (copy != null) lock (gate) parsed[key] = p;
        else lock (gate) parsed.Remove(key);
        return (p.Rows, p.Rows.Count);
    }

    public void Append(string baseName, object record) => AppendLine(PathFor(baseName), RecordJson.Serialize(record));

    /// <summary>Appends several records in one write: a crash leaves all of them or none readable past the first torn line.</summary>
    public void AppendAll(string baseName, IEnumerable<object> records)
    {
        var path = PathFor(baseName);
        var text = Joined(records.Select(RecordJson.Serialize));
        if (text.Length == 0) return;
        AppendText(path, text);
    }

    /// <summary>
    /// Removes the lines pick chooses (by index into the file's lines) and optionally appends one line, in
    /// one replacement of the file under the write lock. Every other line keeps its bytes, parsable or not:
    /// a reader that skipped a damaged line must never be the reason it disappears. pick sees the current
    /// file, read under the lock. When nothing is left, the file is deleted (deleteWhenEmpty) or left empty.
    /// Returns how many lines were removed; <paramref name="taken"/>, when given, receives each removed line
    /// with its place and bytes, for <see cref="RestoreLine"/>.
    /// </summary>
    public int RemoveLines(string baseName, Func<IReadOnlyList<string>, IReadOnlyCollection<int>> pick, string? appendLine = null,
        bool deleteWhenEmpty = false, List<RemovedLine>? taken = null)
    {
        var path = PathFor(baseName);
        ArgumentNullException.ThrowIfNull(pick);
        if (appendLine != null) CheckSingleLine(appendLine);
        int removed = 0;
        Guarded(path, "reescribir", () =>
        {
            using var _ = HoldWriteLock();
            byte[] bytes = [];
            IReadOnlyList<string>? kept = null;
            if (File.Exists(path))
            {
                using var h = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                // The copy's lines serve when it still matches the file; the bytes are read either way, to be kept as they are.
                lock (gate)
                    if (copies.TryGetValue(path, out var copy) && copy.Stamp != null && copy.Stamp.Matches(h)) kept = copy.Lines;
                bytes = ReadAll(h);
            }
            var segments = Segments(bytes, out int bom);
            IReadOnlyList<string> lines;
            if (kept != null && kept.Count == segments.Count) lines = kept;
            else
            {
                var decoded = new List<string>(segments.Count);
                foreach (var (start, length, _) in segments) decoded.Add(Utf8NoBom.GetString(bytes, start, length));
                lines = decoded;
            }
            var drop = new HashSet<int>(pick(lines).Where(i => i >= 0 && i < lines.Count));
            removed = drop.Count;
            if (removed == 0 && appendLine == null) return;
            // In file order: putting them back in this order puts each where it was.
            if (taken != null)
                foreach (int i in drop.Order())
                {
                    var (start, length, term) = segments[i];
                    taken.Add(new RemovedLine(i, lines[i], bytes.AsSpan(start, length + term).ToArray(), bom > 0));
                }

            var output = new MemoryStream(bytes.Length + (appendLine?.Length ?? 0) * 3 + 1);
            output.Write(bytes, 0, bom);
            var after = new List<string>(lines.Count - removed + 1);
            for (int i = 0; i < segments.Count; i++)
            {
                if (drop.Contains(i)) continue;
                var (start, length, term) = segments[i];
                output.Write(bytes, start, length + term);
                // Only the last line can lack its terminator; it gets one when a line is appended after it.
                if (term == 0 && appendLine != null) output.WriteByte((byte)'\n');
                after.Add(lines[i]);
            }
            if (appendLine != null)
            {
                var b = Utf8NoBom.GetBytes(appendLine + "\n");
                output.Write(b, 0, b.Length);
                after.Add(RecordFileCopy.ReadBack(appendLine));
            }
            if (output.Length == bom && deleteWhenEmpty)
            {
                if (File.Exists(path)) File.Delete(path);
                Forget(path);
                return;
            }
            WriteWhole(path, output.ToArray(), () => RecordFileCopy.FromLines(after, markWritten: bom > 0));
        });
        return removed;
    }

    /// <summary>
    /// Puts a line taken out by <see cref="RemoveLines"/> back at its old place (after the lines now before that
    /// place), byte for byte with its own line end, in one replacement of the file under the write lock. Every
    /// other line keeps its bytes. A file deleted because it became empty is made again, with its byte-order mark.
    /// </summary>
    public void RestoreLine(string baseName, RemovedLine line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var path = PathFor(baseName);
        Guarded(path, "reescribir", () =>
        {
            using var _ = HoldWriteLock();
            byte[] bytes = [];
            if (File.Exists(path))
            {
                using var h = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                bytes = ReadAll(h);
            }
            var segments = Segments(bytes, out int bom);
            var output = new MemoryStream(bytes.Length + line.Bytes.Length + 4);
            if (bytes.Length == 0 && line.Bom) output.Write([0xEF, 0xBB, 0xBF]);
            int at = line.Index < segments.Count ? segments[line.Index].start : bytes.Length;
            output.Write(bytes, 0, at);
            // A last line without its end would merge with the one put back after it.
            if (at == bytes.Length && segments.Count > 0 && segments[^1].term == 0) output.WriteByte((byte)'\n');
            output.Write(line.Bytes);
            bool ended = line.Bytes.Length > 0 && line.Bytes[^1] is (byte)'\n' or (byte)'\r';
            if (!ended && at < bytes.Length) output.WriteByte((byte)'\n');
            output.Write(bytes, at, bytes.Length - at);
            WriteWhole(path, output.ToArray());
        });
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

    // An empty list leaves an existing empty file. Without flushToDisk (a scratch file nobody relies on after a
    // crash) the rename still replaces the file whole, but the disk is not waited for.
    public void RewriteRaw(string baseName, IEnumerable<string> lines, bool flushToDisk = true)
    {
        var path = PathFor(baseName);
        ArgumentNullException.ThrowIfNull(lines);
        var list = lines.ToList();
        foreach (var l in list) CheckSingleLine(l);
        ReplaceFile(path, list, flushToDisk);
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
            Guarded(path, "borrar", () => { if (File.Exists(path)) File.Delete(path); Forget(path); });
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
            Forget(path);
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
        Guarded(path, "borrar carpeta", () =>
        {
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
            lock (gate)
                foreach (var k in copies.Keys.Where(k => k.StartsWith(path + "/", StringComparison.Ordinal)).ToList()) copies.Remove(k);
        });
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
        // The installed program lives beside the data (app/, and app.* while an install replaces it): never data.
        if (inside)
        {
            var first = full[(DataDir.Length + 1)..].Split('/')[0];
            if (first == DataPaths.InstalledProgramFolder || first.StartsWith(DataPaths.InstalledProgramFolder + ".", StringComparison.Ordinal))
                throw new ArgumentException($"ruta dentro del programa instalado: \"{rel}\"", nameof(rel));
        }
        return joined;
    }

    IReadOnlyList<string> ReadLinesAt(string path)
    {
        lock (gate) return Current(path)?.Lines ?? [];
    }

    // The validated copy of a file, read again when the file is not the one the copy was made from; null
    // when there is no file or it cannot be read. Callers hold the gate.
    RecordFileCopy? Current(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                copies.Remove(path);
                return null;
            }
            using var h = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (copies.TryGetValue(path, out var kept) && kept.Stamp != null && kept.Stamp.Matches(h)) return kept;
            var before = FileStamp.Of(h, keepTail: false);
            var bytes = ReadAll(h);
            var after = FileStamp.Of(h);
            // A file that moved while it was read is shown as read but not kept: the next use reads it again.
            bool steady = before != null && after != null && before.SameStat(after) && after.Size == bytes.Length;
            var copy = RecordFileCopy.FromBytes(bytes, steady ? after : null);
            if (steady) copies[path] = copy;
            else copies.Remove(path);
            return copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Log($"error lectura {path}: {e.Message}");
            copies.Remove(path);
            return null;
        }
    }

    // Up to the end of the file as it is now, even if it grew since its length was taken.
    static byte[] ReadAll(SafeFileHandle h)
    {
        var buf = new byte[Math.Max(RandomAccess.GetLength(h), 0) + 1];
        int got = 0;
        while (true)
        {
            if (got == buf.Length) Array.Resize(ref buf, buf.Length * 2);
            int r = RandomAccess.Read(h, buf.AsSpan(got), got);
            if (r <= 0) break;
            got += r;
        }
        if (got != buf.Length) Array.Resize(ref buf, got);
        return buf;
    }

    void Forget(string path)
    {
        lock (gate) copies.Remove(path);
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
            var before = FileStamp.Of(fs.SafeFileHandle);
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
            AfterAppend(path, before, FileStamp.Of(fs.SafeFileHandle), bytes, needsBreak);
        });
    }

    // The copy takes the appended lines when it was a copy of the file just before our write (another
    // program may have written since we last looked); otherwise it is dropped and the next use reads the file.
    void AfterAppend(string path, FileStamp? before, FileStamp? after, byte[] written, bool needsBreak)
    {
        lock (gate)
        {
            RecordFileCopy? copy = null;
            if (before != null && after != null && after.Size == before.Size + written.Length)
            {
                if (before.Size == 0) copy = RecordFileCopy.FromBytes([], null);
                else if (copies.TryGetValue(path, out var kept) && kept.Stamp != null && kept.Stamp.Matches(before)) copy = kept;
            }
            if (copy == null)
            {
                copies.Remove(path);
                return;
            }
            // The break only ends a last line that had no end; with no text before it, it makes an empty line.
            copy.AddDecoded(written.AsSpan(needsBreak && !copy.EmptyText ? 1 : 0));
            copy.Stamp = after;
            copies[path] = copy;
        }
    }

    // Each line followed by its line feed.
    static string Joined(IEnumerable<string> lines)
    {
        var sb = new StringBuilder();
        foreach (var l in lines) sb.Append(l).Append('\n');
        return sb.ToString();
    }

    void ReplaceFile(string path, List<string> lines, bool flushToDisk = true)
    {
        var bytes = Utf8NoBom.GetBytes(Joined(lines));
        Guarded(path, "reescribir", () => WriteWhole(path, bytes, () => RecordFileCopy.FromLines(lines.Select(RecordFileCopy.ReadBack), markWritten: false), flushToDisk));
    }

    /// <summary>Replaces a file of the saves folder whole, under the write lock (a future-dose course, say).</summary>
    public void ReplaceAll(string baseName, IEnumerable<object> records) =>
        ReplaceFile(PathFor(baseName), records.Select(RecordJson.Serialize).ToList());

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int syncfs(int fd);

    /// <summary>
    /// Replaces several files of the saves folder, each whole, with the given record lines (each checked to be one
    /// line): every temporary file is written, the disk is flushed once for all of them, then each is renamed
    /// into place. Per file, a crash leaves the old or the new.
    /// </summary>
    public void ReplaceManyRaw(IEnumerable<(string baseName, IReadOnlyList<string> lines)> files)
    {
        var plan = new List<(string path, string tmp, byte[] bytes)>();
        foreach (var (baseName, lines) in files)
        {
            var path = PathFor(baseName);
            foreach (var l in lines) CheckSingleLine(l);
            plan.Add((path, path + "." + Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture) + ".tmp", Utf8NoBom.GetBytes(Joined(lines))));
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
                    // Courses are not on the screens' paths: the next use reads them.
                    Forget(path);
                }
            }
            finally
            {
                // Out of the handler: a loop inside one would have this compiled optimised up front, at every start.
                RemoveLeftOvers(plan);
            }
        });
    }

    static void RemoveLeftOvers(List<(string path, string tmp, byte[] bytes)> plan)
    {
        foreach (var (_, tmp, _) in plan)
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // Temp file in the same folder, then a rename, so a crash never leaves half a file. The copy becomes
    // readBack (or the bytes decoded) when the file in place afterwards is still the one we wrote.
    void WriteWhole(string path, byte[] bytes, Func<RecordFileCopy>? readBack = null, bool flushToDisk = true)
    {
        EnsureSavesFolder();
        using var held = HoldWriteLock();
        var tmp = path + "." + Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture) + ".tmp";
        FileStamp? written;
        Forget(path);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk);
                written = FileStamp.Of(fs.SafeFileHandle, keepTail: false);
            }
            CrashPoints.Hit(CrashPoints.AntesDeRenombrar);
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        if (written == null) return;
        try
        {
            using var h = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var now = FileStamp.Of(h);
            if (now == null || !now.SameStat(written) || now.Size != bytes.Length
                || !now.Tail.AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - now.Tail.Length))) return;
            var copy = readBack?.Invoke() ?? RecordFileCopy.FromBytes(bytes, null);
            copy.Stamp = now;
            lock (gate) copies[path] = copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file is in place; only the copy is not made, and the next use reads the file.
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

/// <summary>A line <see cref="RecordStore.RemoveLines"/> took out: its index then, its text, its bytes with their line end,
/// and whether the file began with a byte-order mark.</summary>
public sealed record RemovedLine(int Index, string Text, byte[] Bytes, bool Bom);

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
