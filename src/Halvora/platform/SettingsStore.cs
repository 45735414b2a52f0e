using System.Globalization;
using System.Text;
using Halvora.Store;

namespace Halvora.Platform;

// Key-value store of texts and integers kept in one JSON object file, rewritten
// atomically after every set. Like a platform preferences store, sets never throw:
// a failed write is logged and the value still holds for this session.
public sealed class SettingsStore
{
    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    readonly object gate = new();
    readonly string filePath;
    readonly DebugLog log;
    readonly OrderedDictionary<string, object> values = new(StringComparer.Ordinal);
    // The file on disk held something we could not fully load; save it aside before replacing it.
    bool damagedOnDisk;

    public SettingsStore(string filePath, DebugLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        this.filePath = Path.GetFullPath(filePath);
        this.log = log;
        Load();
    }

    public bool HasKey(string k)
    {
        ArgumentNullException.ThrowIfNull(k);
        lock (gate) return values.ContainsKey(k);
    }

    public string GetString(string k)
    {
        ArgumentNullException.ThrowIfNull(k);
        lock (gate)
        {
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
            values[k] = v;
            Save();
        }
    }

    void Load()
    {
        string text;
        try
        {
            if (!File.Exists(filePath)) return;
            var bytes = File.ReadAllBytes(filePath);
            int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            text = Utf8NoBom.GetString(bytes, skip, bytes.Length - skip);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            damagedOnDisk = true;
            log.Log($"ajustes ilegibles: {filePath}: {e.Message}");
            return;
        }

        if (string.IsNullOrWhiteSpace(text))
        {
            damagedOnDisk = true;
            log.Log($"ajustes dañados: {filePath}: archivo vacío");
            return;
        }

        var loaded = new OrderedDictionary<string, object>(StringComparer.Ordinal);
        var skipped = new List<string>();
        try
        {
            var r = new FlatJsonReader(text);
            r.SkipWhitespace();
            r.Expect('{');
            r.SkipWhitespace();
            if (!r.TryConsume('}'))
            {
                while (true)
                {
                    r.SkipWhitespace();
                    var key = r.ReadString();
                    r.SkipWhitespace();
                    r.Expect(':');
                    r.SkipWhitespace();
                    switch (r.PeekKind())
                    {
                        case JsonKind.String:
                            loaded[key] = r.ReadString();
                            break;
                        case JsonKind.Number:
                            if (r.TryReadInt32(out int n)) loaded[key] = n;
                            else skipped.Add(key);
                            break;
                        default:
                            r.SkipValue();
                            skipped.Add(key);
                            break;
                    }
                    r.SkipWhitespace();
                    if (r.TryConsume(',')) continue;
                    r.Expect('}');
                    break;
                }
            }
            r.ExpectEnd();
        }
        catch (JsonSyntaxException e)
        {
            damagedOnDisk = true;
            log.Log($"ajustes dañados: {filePath}: {e.Message}");
            return;
        }

        foreach (var (k, v) in loaded) values[k] = v;
        if (skipped.Count > 0)
        {
            // Keep what we understood; the original goes aside on the first set.
            damagedOnDisk = true;
            log.Log($"ajustes dañados: {filePath}: valores que no son texto ni entero: {string.Join(", ", skipped)}");
        }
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

        var tmp = filePath + "." + Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(filePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var bytes = Utf8NoBom.GetBytes(sb.ToString());
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, filePath, overwrite: true);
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
        var bad = filePath + ".bad";
        try
        {
            if (File.Exists(filePath)) File.Copy(filePath, bad, overwrite: true);
            damagedOnDisk = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable file cannot be copied, but it can still be renamed aside.
            try
            {
                File.Move(filePath, bad, overwrite: true);
                damagedOnDisk = false;
                return true;
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                log.Log($"ajustes no guardados: no se pudo apartar {filePath}: {e.Message}; {e2.Message}");
                return false;
            }
        }
    }
}
