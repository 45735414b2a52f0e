using System.Globalization;
using System.Text;
using Halvora.Store;

namespace Halvora.Platform;

// Key-value store of texts and integers kept in one JSON object file, rewritten
// atomically after every set. Like a platform preferences store, sets never throw:
// a failed write is logged and the value still holds for this session.
// Several programs may share the file: every set is a read-modify-write under an exclusive
// lock beside it, and reads notice when another program has replaced the file.
public sealed class SettingsStore
{
    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    // File times tick coarsely: a stamp taken this soon after the file's write time could miss a later
    // write of the same size in the same tick, so until it is older the content itself is compared.
    static readonly TimeSpan StampGrain = TimeSpan.FromSeconds(2);
    const int MaxDamageLines = 10;

    readonly object gate = new();
    readonly string filePath;
    readonly string lockPath;
    readonly DebugLog log;
    OrderedDictionary<string, object> values = new(StringComparer.Ordinal);
    // Sets whose write failed: they hold for this session and go out with the next write that works.
    readonly OrderedDictionary<string, object> unsaved = new(StringComparer.Ordinal);
    // The file content the values come from (null: no file), whether it was damaged, and its stamp.
    string? seenText;
    bool seenDamaged;
    Stamp seenStamp = Stamp.Missing;
    // The file on disk held something we could not fully load; save it aside before replacing it.
    bool damagedOnDisk;
    // The last read error logged, so one that lasts is not logged on every read.
    string? readError;

    public SettingsStore(string filePath, DebugLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        this.filePath = Path.GetFullPath(filePath);
        lockPath = this.filePath + ".lock";
        this.log = log;
        lock (gate) Read();
    }

    public bool HasKey(string k)
    {
        ArgumentNullException.ThrowIfNull(k);
        lock (gate)
        {
            ReadIfChanged();
            return values.ContainsKey(k);
        }
    }

    public string GetString(string k)
    {
        ArgumentNullException.ThrowIfNull(k);
        lock (gate)
        {
            ReadIfChanged();
            if (!values.TryGetValue(k, out var v)) return "";
            return v is int i ? i.ToString(CultureInfo.InvariantCulture) : (string)v;
        }
    }

    public void SetString(string k, string v) => Set(k, v ?? "");

    public void SetInt(string k, int v) => Set(k, v);

    void Set(string k, object v)
    {
        ArgumentNullException.ThrowIfNull(k);
        lock (gate)
        {
            unsaved[k] = v;
            values[k] = v;
            FileLock? held = null;
            try
            {
                held = FileLock.Exclusive(lockPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Without the lock another program's change could be lost, but refusing to write would lose ours.
                log.Log($"ajustes sin bloqueo: {lockPath}: {e.Message}");
            }
            try
            {
                // Whatever another program wrote since our last look stays; only this key changes.
                Read();
                Save();
            }
            finally
            {
                held?.Dispose();
            }
        }
    }

    void ReadIfChanged()
    {
        if (!seenStamp.MayHideAChange && seenStamp.SameFileAs(Stamp.Of(filePath))) return;
        Read();
    }

    // Brings the values up to the file; they are rebuilt only when its content differs from what they came from.
    void Read()
    {
        string? text;
        Stamp stamp;
        try
        {
            using var fs = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            stamp = Stamp.Of(fs);
            var bytes = new byte[fs.Length];
            int got = 0, n;
            while (got < bytes.Length && (n = fs.Read(bytes, got, bytes.Length - got)) > 0) got += n;
            int skip = got >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            text = Utf8NoBom.GetString(bytes, skip, got - skip);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            text = null;
            stamp = Stamp.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep what we hold; the file goes aside before anything replaces it.
            damagedOnDisk = true;
            seenStamp = Stamp.Of(filePath);
            if (readError != e.Message) log.Log($"ajustes ilegibles: {filePath}: {e.Message}");
            readError = e.Message;
            return;
        }
        readError = null;
        seenStamp = stamp;
        if (text == seenText)
        {
            damagedOnDisk = seenDamaged;
            return;
        }

        var loaded = new OrderedDictionary<string, object>(StringComparer.Ordinal);
        bool damaged = false;
        if (text is not null)
        {
            var parsed = SettingsText.Parse(text);
            foreach (var (k, v) in parsed.Values) loaded[k] = v;
            damaged = parsed.Damaged;
            for (int i = 0; i < parsed.Damage.Count && i < MaxDamageLines; i++)
                log.Log($"ajustes dañados: {filePath}: {parsed.Damage[i]}");
            if (parsed.Damage.Count > MaxDamageLines)
                log.Log($"ajustes dañados: {filePath}: y {parsed.Damage.Count - MaxDamageLines} partes dañadas más");
            if (parsed.Unsupported.Count > 0)
                log.Log($"ajustes dañados: {filePath}: valores que no son texto ni entero: {string.Join(", ", parsed.Unsupported)}");
        }
        foreach (var (k, v) in unsaved) loaded[k] = v;
        values = loaded;
        seenText = text;
        seenDamaged = damagedOnDisk = damaged;
    }

    void Save()
    {
        if (damagedOnDisk && !SetAsideDamaged()) return;

        var sb = new StringBuilder("{\n");
        int i = 0;
        foreach (var (k, v) in values)
        {
            sb.Append("  ");
            RecordJson.AppendString(sb, k);
            sb.Append(": ");
            if (v is int n) sb.Append(n.ToString(CultureInfo.InvariantCulture));
            else RecordJson.AppendString(sb, (string)v);
            sb.Append(++i < values.Count ? ",\n" : "\n");
        }
        sb.Append("}\n");
        var text = sb.ToString();

        var tmp = filePath + "." + Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(filePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var bytes = Utf8NoBom.GetBytes(text);
            Stamp stamp;
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
                // The rename keeps the inode and its times, so this is the stamp the file will have.
                stamp = Stamp.Of(fs);
            }
            File.Move(tmp, filePath, overwrite: true);
            seenText = text;
            seenStamp = stamp;
            seenDamaged = damagedOnDisk = false;
            unsaved.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Log($"ajustes no guardados: {filePath}: {e.Message}");
            try { File.Delete(tmp); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
        }
    }

    // Returns false when the damaged file is still in place and must not be overwritten.
    bool SetAsideDamaged()
    {
        if (!File.Exists(filePath) || DamagedFiles.SetAside(filePath, log) is not null)
        {
            damagedOnDisk = false;
            return true;
        }
        // A file we may not read cannot be copied, but it can still be renamed aside, under a free number too.
        for (int n = 1; n < 10_000; n++)
        {
            var target = n == 1 ? filePath + ".bad" : filePath + ".bad" + n;
            if (File.Exists(target)) continue;
            try
            {
                File.Move(filePath, target, overwrite: false);
                log.Log($"archivo dañado guardado aparte como {target}");
                damagedOnDisk = false;
                return true;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Another process took this number first.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Log($"ajustes no guardados: no se pudo apartar {filePath}: {e.Message}");
                return false;
            }
        }
        log.Log($"ajustes no guardados: no se pudo apartar {filePath}");
        return false;
    }

    // What tells one version of the file from another without reading it: size and write time.
    readonly record struct Stamp(bool Exists, long Length, long WriteTicks, long TakenTicks)
    {
        public static readonly Stamp Missing = new(false, 0, 0, 0);

        public bool MayHideAChange => Exists && TakenTicks - WriteTicks < StampGrain.Ticks;

        public bool SameFileAs(Stamp other) =>
            Exists == other.Exists && Length == other.Length && WriteTicks == other.WriteTicks;

        public static Stamp Of(FileStream fs) =>
            new(true, fs.Length, File.GetLastWriteTimeUtc(fs.SafeFileHandle).Ticks, DateTime.UtcNow.Ticks);

        public static Stamp Of(string path)
        {
            var fi = new FileInfo(path);
            return fi.Exists ? new(true, fi.Length, fi.LastWriteTimeUtc.Ticks, DateTime.UtcNow.Ticks) : Missing;
        }
    }
}
