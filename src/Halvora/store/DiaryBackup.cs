using System.Globalization;
using System.IO.Compression;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Halvora.Platform;

namespace Halvora.Store;

/// <summary>A backup that cannot be made or restored; the message is for the patient, in Spanish.</summary>
public sealed class BackupRefused(string message) : Exception(message);

public enum RestoreMode { Reemplazar, Combinar }

/// <summary>What a backup holds, for the question before a restore.</summary>
public sealed record BackupSummary(int Crisis, int Recordatorios, int Citas, int Tomas, DateTime? Desde, DateTime? Hasta)
{
    public string Texto()
    {
        var sb = new StringBuilder();
        sb.Append(Contar(Crisis, "crisis", "crisis")).Append(", ")
          .Append(Contar(Recordatorios, "recordatorio", "recordatorios")).Append(", ")
          .Append(Contar(Citas, "cita", "citas")).Append(" y ")
          .Append(Contar(Tomas, "toma respondida", "tomas respondidas"));
        if (Desde is { } d && Hasta is { } h)
            sb.Append(", del ").Append(d.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture))
              .Append(" al ").Append(h.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    static string Contar(int n, string uno, string varios) => n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? uno : varios);
}

/// <summary>A backup read whole and checked: every entry is ours, inside the size limit and matches the manifest.</summary>
public sealed class OpenedBackup
{
    public required string Path { get; init; }
    public required string Version { get; init; }
    public required string Fecha { get; init; }
    /// <summary>Entry name → bytes; the manifest itself is not among them.</summary>
    public required IReadOnlyDictionary<string, byte[]> Files { get; init; }
    public required BackupSummary Summary { get; init; }
}

/// <summary>What a restore did.</summary>
/// <param name="SiguienteId">The lowest notification id this computer may still hand out after the restore.</param>
public sealed record RestoreResult(string? CopiaPrevia, int Escritos, int Borrados, int LineasNuevas, int SiguienteId);

/// <summary>
/// The patient's copy of the diary: one zip with the record files, the settings, the pending notifications and
/// a manifest (program, version, date, each file's size and SHA-256). Restoring checks everything before it
/// touches anything, backs the current data up first, and replaces each file by a temporary file and a rename
/// under the folder's write lock. Lock files, the installed program (app/), logs and caches are never in it.
/// </summary>
public sealed class DiaryBackup
{
    public const long MaxUncompressed = 200L * 1024 * 1024;
    public const int MaxEntries = 20_000;
    public const string ManifestEntry = "manifest.json", SettingsEntry = "settings.json", SavesPrefix = "saves/";
    public const string Programa = "Halvora", Prefijo = "Halvora-copia-";

    /// <summary>The seizure list of the older layout: read only, but the patient's all the same.</summary>
    public const string OldListEntry = "DataBase/registrosCrisis.txt";

    static readonly string[] NotificationEntries =
        [NotificationService.Folder + "/" + NotificationService.PendingFileName, NotificationService.Folder + "/" + NotificationService.CounterFileName];

    static readonly string[] CountedFiles = [.. LineUnion.DatedFiles, "TomasRespondidas"];

    // The day view's scratch file is rewritten on every tap: it is no data of the patient's.
    const string Scratch = "diaJson";

    readonly DataPaths paths;
    readonly DebugLog log;
    readonly RecordStore store;

    public DiaryBackup(DataPaths paths, DebugLog log, RecordStore? store = null)
    {
        this.paths = paths ?? throw new ArgumentNullException(nameof(paths));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.store = store ?? new RecordStore(paths.DataDir, log);
    }

    public static string ProgramVersion =>
        typeof(DiaryBackup).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(DiaryBackup).Assembly.GetName().Version?.ToString() ?? "0";

    string SavesDir => paths.DataDir + "/saves";

    /// <summary>A base name the record store accepts, that is no scratch file and no synchroniser's conflict copy.</summary>
    public static bool IsRecordBaseName(string baseName) =>
        baseName.Length > 0 && baseName != Scratch && !baseName.Contains('/') && !baseName.Contains('\\')
        && !baseName.Contains("..", StringComparison.Ordinal) && !baseName.Contains('\0')
        && !SyncConflicts.IsConflictCopy(baseName + ".json");

    /// <summary>Where an entry of a backup goes on this computer, or null for a name that is not ours.</summary>
    public string? TargetOf(string entry)
    {
        if (entry == SettingsEntry) return paths.SettingsFile;
        if (entry == OldListEntry) return paths.DataDir + "/" + OldListEntry;
        if (NotificationEntries.Contains(entry, StringComparer.Ordinal)) return paths.DataDir + "/" + entry;
        if (entry.StartsWith(SavesPrefix, StringComparison.Ordinal) && entry.EndsWith(".json", StringComparison.Ordinal))
        {
            var name = entry[SavesPrefix.Length..^".json".Length];
            if (IsRecordBaseName(name)) return SavesDir + "/" + name + ".json";
        }
        return null;
    }

    /// <summary>The files a backup takes now: entry name and path, record files first in name order.</summary>
    public List<(string entry, string path)> DataFiles()
    {
        var list = new List<(string, string)>();
        if (Directory.Exists(SavesDir))
            foreach (var f in Directory.GetFiles(SavesDir, "*.json").Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal))
            {
                var entry = SavesPrefix + f;
                if (TargetOf(entry) != null && IsPlainFile(SavesDir + "/" + f)) list.Add((entry, SavesDir + "/" + f));
            }
        if (IsPlainFile(paths.DataDir + "/" + OldListEntry)) list.Add((OldListEntry, paths.DataDir + "/" + OldListEntry));
        if (IsPlainFile(paths.SettingsFile)) list.Add((SettingsEntry, paths.SettingsFile));
        foreach (var e in NotificationEntries)
            if (IsPlainFile(paths.DataDir + "/" + e)) list.Add((e, paths.DataDir + "/" + e));
        return list;
    }

    static bool IsPlainFile(string path)
    {
        var fi = new FileInfo(path);
        return fi.Exists && fi.LinkTarget == null;
    }

    /// <summary>The first name of the form Halvora-copia-AAAA-MM-DD[suffix][-n].zip not taken in dir.</summary>
    public static string FreeName(string dir, DateTime day, string suffix = "")
    {
        var stem = Prefijo + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + suffix;
        for (int n = 1; ; n++)
        {
            var p = System.IO.Path.Combine(dir, n == 1 ? stem + ".zip" : stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".zip");
            if (!File.Exists(p) && !Directory.Exists(p)) return p;
        }
    }

    /// <summary>
    /// Writes a backup and returns its path. target: null for the Documents folder, a folder for a new name in
    /// it, or a file name that must not exist yet. A backup never replaces a file.
    /// </summary>
    public string Write(string? target, DateTime now)
    {
        if (target == null) return WriteTo(DocumentsFolder.Resolve(paths, log), null, now, "");
        if (Directory.Exists(target) || target.EndsWith('/')) return WriteTo(System.IO.Path.GetFullPath(target), null, now, "");
        var fixedName = System.IO.Path.GetFullPath(target);
        if (File.Exists(fixedName)) throw new BackupRefused("Ya existe " + fixedName + ": una copia nunca sobrescribe otro archivo.");
        return WriteTo(System.IO.Path.GetDirectoryName(fixedName)!, fixedName, now, "");
    }

    /// <summary>A backup under a new name in dir: Halvora-copia-AAAA-MM-DD, the suffix, and -2, -3... when taken.</summary>
    public string WriteInto(string dir, DateTime now, string suffix = "") => WriteTo(System.IO.Path.GetFullPath(dir), null, now, suffix);

    string WriteTo(string dir, string? fixedName, DateTime now, string suffix)
    {
        if (IsInside(dir, paths.DataDir))
            throw new BackupRefused("La copia no puede guardarse dentro de la carpeta de datos (" + paths.DataDir + ").");

        // Read under the write lock, so the copy is one state of the diary and not half of a rewrite.
        var files = new List<(string entry, byte[] bytes, DateTime time)>();
        using (store.HoldWriteLock())
            foreach (var (entry, path) in DataFiles())
            {
                try { files.Add((entry, File.ReadAllBytes(path), File.GetLastWriteTime(path))); }
                catch (FileNotFoundException) { }
            }

        var zip = ZipBytes(files, now);
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BackupRefused("No se pudo crear la carpeta " + dir + ": " + e.Message);
        }
        for (int attempt = 0; attempt < 100; attempt++)
        {
            var final = fixedName ?? FreeName(dir, now, suffix);
            var tmp = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(final) + "." + Guid.NewGuid().ToString("N") + ".tmp");
            try
            {
                using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    fs.Write(zip);
                    fs.Flush(flushToDisk: true);
                }
                // Without overwrite: a file made meanwhile under that name stays, and the next name is tried.
                File.Move(tmp, final, overwrite: false);
                log.Log("copia de seguridad escrita: " + final + " (" + files.Count + " archivos, " + zip.Length + " bytes)");
                return final;
            }
            catch (IOException) when (File.Exists(final) && fixedName == null)
            {
                TryDelete(tmp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(tmp);
                if (File.Exists(final) && fixedName != null)
                    throw new BackupRefused("Ya existe " + final + ": una copia nunca sobrescribe otro archivo.");
                throw new BackupRefused("No se pudo escribir la copia en " + dir + ": " + e.Message);
            }
        }
        throw new BackupRefused("No se encontró un nombre libre para la copia en " + dir + ".");
    }

    static bool IsInside(string dir, string root)
    {
        var d = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(dir));
        return d == root || d.StartsWith(root + "/", StringComparison.Ordinal);
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static byte[] ZipBytes(List<(string entry, byte[] bytes, DateTime time)> files, DateTime now)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            void Add(string name, byte[] bytes, DateTime time)
            {
                var e = zip.CreateEntry(name, CompressionLevel.Optimal);
                // A regular file, rw-r--r--, for unzip tools.
                e.ExternalAttributes = unchecked((int)(0x81A4u << 16));
                if (time.Year is >= 1980 and < 2108) e.LastWriteTime = time;
                using var s = e.Open();
                s.Write(bytes);
            }
            Add(ManifestEntry, Manifest(files, now), now);
            foreach (var (entry, bytes, time) in files) Add(entry, bytes, time);
        }
        return ms.ToArray();
    }

    static byte[] Manifest(List<(string entry, byte[] bytes, DateTime time)> files, DateTime now)
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("programa", Programa);
            w.WriteNumber("formato", 1);
            w.WriteString("version", ProgramVersion);
            w.WriteString("fecha", now.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture));
            w.WriteStartArray("archivos");
            foreach (var (entry, bytes, _) in files)
            {
                w.WriteStartObject();
                w.WriteString("ruta", entry);
                w.WriteNumber("bytes", bytes.Length);
                w.WriteString("sha256", Convert.ToHexStringLower(SHA256.HashData(bytes)));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    // ---- reading a backup ----

    /// <summary>Reads and checks a backup whole; throws <see cref="BackupRefused"/> for anything not a sound backup of ours.</summary>
    public OpenedBackup Open(string zipPath)
    {
        const string Ajena = "no es una copia de seguridad de Halvora";
        FileStream fs;
        try { fs = new FileStream(zipPath, FileMode.Open, FileAccess.Read, FileShare.Read); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BackupRefused("No se pudo abrir " + zipPath + ": " + e.Message);
        }
        using (fs)
        {
            ZipArchive zip;
            try { zip = new ZipArchive(fs, ZipArchiveMode.Read); }
            catch (InvalidDataException)
            {
                throw Refuse(zipPath, "no es un archivo zip válido o está dañado");
            }
            using (zip)
            {
                if (zip.Entries.Count > MaxEntries) throw Refuse(zipPath, "tiene demasiados archivos");
                long declared = 0;
                var names = new HashSet<string>(StringComparer.Ordinal);
                // A backup zipped again by hand may carry entries for its two folders; they hold nothing.
                var entries = zip.Entries.Where(e => !(e.Length == 0 && e.FullName is SavesPrefix or NotificationService.Folder + "/" or "DataBase/")).ToList();
                foreach (var e in entries)
                {
                    CheckName(zipPath, e);
                    if (!names.Add(e.FullName)) throw Refuse(zipPath, "repite el archivo " + e.FullName);
                    declared += e.Length;
                    if (declared > MaxUncompressed) throw Refuse(zipPath, "ocupa más de 200 MB sin comprimir");
                }
                if (!names.Contains(ManifestEntry)) throw Refuse(zipPath, Ajena + " (no tiene manifest.json)");
                foreach (var n in names)
                    if (n != ManifestEntry && TargetOf(n) == null) throw Refuse(zipPath, Ajena + " (contiene " + n + ")");

                long actual = 0;
                var bytes = new Dictionary<string, byte[]>(StringComparer.Ordinal);
                foreach (var e in entries)
                {
                    byte[] b;
                    try { b = ReadLimited(e, ref actual); }
                    catch (InvalidDataException) { throw Refuse(zipPath, "está dañada (" + e.FullName + " no se puede descomprimir)"); }
                    if (b.Length > e.Length) throw Refuse(zipPath, "está dañada (" + e.FullName + " ocupa más de lo que declara)");
                    if (actual > MaxUncompressed) throw Refuse(zipPath, "ocupa más de 200 MB sin comprimir");
                    bytes[e.FullName] = b;
                }

                var (version, fecha, listed) = ReadManifest(zipPath, bytes[ManifestEntry]);
                bytes.Remove(ManifestEntry);
                foreach (var n in bytes.Keys)
                    if (!listed.ContainsKey(n)) throw Refuse(zipPath, "está dañada (" + n + " no figura en el manifiesto)");
                foreach (var (ruta, (size, sha)) in listed)
                {
                    if (!bytes.TryGetValue(ruta, out var b)) throw Refuse(zipPath, "está incompleta (falta " + ruta + ")");
                    if (b.LongLength != size || !string.Equals(Convert.ToHexStringLower(SHA256.HashData(b)), sha, StringComparison.OrdinalIgnoreCase))
                        throw Refuse(zipPath, "está dañada (" + ruta + " no coincide con su huella SHA-256)");
                }
                return new OpenedBackup { Path = zipPath, Version = version, Fecha = fecha, Files = bytes, Summary = Summarize(bytes) };
            }
        }
    }

    static BackupRefused Refuse(string zipPath, string why) =>
        new("No se restaura nada: " + System.IO.Path.GetFileName(zipPath) + " " + why + ".");

    // Zip slip: a name must be a plain relative path that stays where it is written, and no link.
    static void CheckName(string zipPath, ZipArchiveEntry e)
    {
        var n = e.FullName;
        int type = (e.ExternalAttributes >> 16) & 0xF000;
        if (type == 0xA000) throw Refuse(zipPath, "contiene un enlace simbólico (" + n + ")");
        bool bad = n.Length == 0 || n.StartsWith('/') || n.Contains('\\') || n.Contains('\0') || (n.Length > 1 && n[1] == ':')
                   || n.Split('/').Any(s => s is "" or "." or "..");
        if (bad) throw Refuse(zipPath, "contiene una ruta que sale de la carpeta de datos (" + n + ")");
        if (type != 0 && type != 0x8000) throw Refuse(zipPath, "contiene algo que no es un archivo (" + n + ")");
    }

    // The entry's bytes, stopping one byte past its declared size: a forged header cannot make us inflate more.
    static byte[] ReadLimited(ZipArchiveEntry e, ref long total)
    {
        using var s = e.Open();
        long limit = Math.Min(e.Length, MaxUncompressed) + 1;
        var ms = new MemoryStream((int)Math.Min(e.Length, 1 << 20));
        var buf = new byte[81920];
        while (ms.Length < limit)
        {
            int r = s.Read(buf, 0, (int)Math.Min(buf.Length, limit - ms.Length));
            if (r <= 0) break;
            ms.Write(buf, 0, r);
            total += r;
            if (total > MaxUncompressed) break;
        }
        return ms.ToArray();
    }

    static (string version, string fecha, Dictionary<string, (long, string)> files) ReadManifest(string zipPath, byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("programa", out var p) || p.ValueKind != JsonValueKind.String
                || p.GetString() != Programa || !root.TryGetProperty("archivos", out var arr) || arr.ValueKind != JsonValueKind.Array)
                throw Refuse(zipPath, "no es una copia de seguridad de Halvora (manifiesto ajeno)");
            string Text(JsonElement o, string k) => o.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            var files = new Dictionary<string, (long, string)>(StringComparer.Ordinal);
            foreach (var f in arr.EnumerateArray())
            {
                if (f.ValueKind != JsonValueKind.Object || !f.TryGetProperty("bytes", out var b) || !b.TryGetInt64(out long size))
                    throw Refuse(zipPath, "está dañada (manifiesto ilegible)");
                var ruta = Text(f, "ruta");
                if (!files.TryAdd(ruta, (size, Text(f, "sha256")))) throw Refuse(zipPath, "está dañada (el manifiesto repite " + ruta + ")");
            }
            return (Text(root, "version"), Text(root, "fecha"), files);
        }
        catch (JsonException)
        {
            throw Refuse(zipPath, "está dañada (manifiesto ilegible)");
        }
        catch (InvalidOperationException)
        {
            throw Refuse(zipPath, "está dañada (manifiesto ilegible)");
        }
    }

    static List<string> Lines(byte[]? bytes)
    {
        if (bytes == null) return [];
        var copy = RecordFileCopy.FromBytes(bytes, null);
        return copy.Lines.Where(l => l.Length > 0).ToList();
    }

    static BackupSummary Summarize(IReadOnlyDictionary<string, byte[]> files)
    {
        byte[]? Get(string baseName) => files.TryGetValue(SavesPrefix + baseName + ".json", out var b) ? b : null;
        var crisis = Lines(Get("registroCrisis"));
        var recordatorios = Lines(Get("Recordatorios"));
        var citas = Lines(Get("Citas"));
        DateTime? min = null, max = null;
        foreach (var l in crisis.Concat(recordatorios).Concat(citas))
        {
            if (LineUnion.DateKey(l) is not { } k) continue;
            int y = (int)(k / 100_000_000), m = (int)(k / 1_000_000 % 100), d = (int)(k / 10_000 % 100);
            if (d > DateTime.DaysInMonth(y, m)) continue;
            var day = new DateTime(y, m, d);
            if (min == null || day < min) min = day;
            if (max == null || day > max) max = day;
        }
        // Damaged lines travel with the backup, but they are no record to count.
        static int Count(List<string> lines) => lines.Count(LineUnion.IsRecord);
        return new BackupSummary(Count(crisis), Count(recordatorios), Count(citas), Count(Lines(Get("TomasRespondidas"))), min, max);
    }

    // ---- restoring ----

    /// <summary>
    /// Backs the current data up (when there is any), then replaces it with the backup's or combines both.
    /// Notifications are not touched beyond their files: the caller rebuilds them from the restored records.
    /// </summary>
    public RestoreResult Restore(OpenedBackup backup, RestoreMode mode, DateTime now, string? previousCopyDir = null)
    {
        ArgumentNullException.ThrowIfNull(backup);
        string? previa = null;
        if (DataFiles().Count > 0)
            previa = WriteInto(previousCopyDir ?? DocumentsFolder.Resolve(paths, log), now, "-antes-de-restaurar");
        int escritos = 0, borrados = 0, nuevas = 0, siguiente;
        using (store.HoldWriteLock())
        {
            var settings = new SettingsStore(paths.SettingsFile, log);
            foreach (var (entry, bytes) in backup.Files.OrderBy(f => f.Key, StringComparer.Ordinal))
            {
                var target = TargetOf(entry)!;
                if (entry == SettingsEntry)
                {
                    if (mode == RestoreMode.Reemplazar)
                    {
                        using (FileLock.Exclusive(paths.SettingsFile + ".lock")) WriteFile(target, bytes);
                        escritos++;
                    }
                    else escritos += CombineSettings(settings, bytes);
                }
                else if (entry.StartsWith(SavesPrefix, StringComparison.Ordinal))
                {
                    var baseName = entry[SavesPrefix.Length..^".json".Length];
                    // Only the patient's records count as new ones, not the scheduled doses.
                    bool registros = CountedFiles.Contains(baseName, StringComparer.Ordinal);
                    if (mode == RestoreMode.Reemplazar || !File.Exists(target))
                    {
                        WriteFile(target, bytes);
                        escritos++;
                        if (mode == RestoreMode.Combinar && registros) nuevas += Lines(bytes).Count(LineUnion.IsRecord);
                        continue;
                    }
                    var (lines, added) = LineUnion.Merge(baseName, store.ReadLines(baseName), Lines(bytes));
                    if (added == 0) continue;
                    store.RewriteRaw(baseName, lines);
                    escritos++;
                    if (registros) nuevas += added;
                }
                else if (entry.EndsWith(NotificationService.CounterFileName, StringComparison.Ordinal))
                {
                    // Combining keeps this computer's counter; below, it only moves forward.
                    if (mode == RestoreMode.Reemplazar) { WriteFile(target, bytes); escritos++; }
                }
                else if (mode == RestoreMode.Reemplazar || (entry == OldListEntry && !File.Exists(target)))
                {
                    // Combining keeps the pending list here (the start renews it) and an older list that exists.
                    WriteFile(target, bytes);
                    escritos++;
                }
            }
            // Every id the backup's computer handed out counts as given here too: the appointments' notifications
            // are put back under their stored ids, which the service accepts only below its counter, and no new
            // notification may take one of them.
            siguiente = NextIdOf(backup.Files);
            var counterPath = paths.DataDir + "/" + NotificationService.Folder + "/" + NotificationService.CounterFileName;
            if (siguiente > Math.Max(ReadCounter(counterPath), NextIdIn(ReadOrNull(paths.DataDir + "/" + NotificationEntries[0]))))
                WriteFile(counterPath, Encoding.ASCII.GetBytes(siguiente.ToString(CultureInfo.InvariantCulture) + "\n"));
            if (mode == RestoreMode.Reemplazar)
                foreach (var (entry, path) in DataFiles())
                    if (entry.StartsWith(SavesPrefix, StringComparison.Ordinal) && !backup.Files.ContainsKey(entry))
                    {
                        File.Delete(path);
                        borrados++;
                    }
        }
        log.Log("copia restaurada (" + (mode == RestoreMode.Reemplazar ? "reemplazar" : "combinar") + ") desde " + backup.Path + ": "
                + escritos + " archivos escritos, " + borrados + " borrados, " + nuevas + " líneas nuevas"
                + (previa != null ? "; datos anteriores guardados en " + previa : ""));
        return new RestoreResult(previa, escritos, borrados, nuevas, siguiente);
    }

    /// <summary>One past the highest notification id the backup's computer had handed out.</summary>
    static int NextIdOf(IReadOnlyDictionary<string, byte[]> files)
    {
        int next = 0;
        if (files.TryGetValue(NotificationEntries[1], out var c)) next = ReadCounter(c);
        if (files.TryGetValue(NotificationEntries[0], out var p)) next = Math.Max(next, NextIdIn(p));
        if (files.TryGetValue(SavesPrefix + "Citas.json", out var citas))
            foreach (var l in Lines(citas))
                if (RecordJson.TryParse<Agenda.DatosCitas>(l, out var cita, out _) && cita.notificationId is > 0 and < int.MaxValue - 1)
                    next = Math.Max(next, cita.notificationId + 1);
        return next;
    }

    static byte[]? ReadOrNull(string path)
    {
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    // The "nextId" of a pending list, and one past its highest id.
    static int NextIdIn(byte[]? pending)
    {
        if (pending == null) return 0;
        try
        {
            using var doc = JsonDocument.Parse(pending);
            var root = doc.RootElement;
            int next = root.TryGetProperty("nextId", out var n) && n.TryGetInt32(out int v) ? v : 0;
            if (root.TryGetProperty("pending", out var arr) && arr.ValueKind == JsonValueKind.Array)
                foreach (var e in arr.EnumerateArray())
                    if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("id", out var id) && id.TryGetInt32(out int i) && i < int.MaxValue - 1)
                        next = Math.Max(next, i + 1);
            return next;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return 0; }
    }

    static int ReadCounter(string path)
    {
        try { return File.Exists(path) ? ReadCounter(File.ReadAllBytes(path)) : 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    static int ReadCounter(byte[] bytes) =>
        int.TryParse(Encoding.ASCII.GetString(bytes).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;

    // Combining keeps this computer's settings; only keys it lacks come from the backup.
    static int CombineSettings(SettingsStore settings, byte[] bytes)
    {
        int n = 0;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return 0;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (settings.HasKey(p.Name)) continue;
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i)) settings.SetInt(p.Name, i);
                else if (p.Value.ValueKind == JsonValueKind.String) settings.SetString(p.Name, p.Value.GetString()!);
                else continue;
                n++;
            }
        }
        catch (JsonException) { }
        return n > 0 ? 1 : 0;
    }

    // Temporary file beside the target, flushed, then renamed over it: a crash leaves the old file or the new one.
    static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        var tmp = path + "." + Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }
}
