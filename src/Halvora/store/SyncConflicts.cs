using System.Globalization;
using System.Text.RegularExpressions;
using Halvora.Platform;

namespace Halvora.Store;

/// <summary>
/// A data folder kept in step between computers by a file synchroniser: when both sides changed a record file,
/// the synchroniser keeps one version and leaves the other beside it as a conflict copy (Syncthing:
/// name.sync-conflict-YYYYMMDD-HHMMSS-ID.json; Nextcloud: name (conflicted copy …).json, older clients
/// name_conflict-YYYYMMDD-HHMMSS.json). Each copy is merged
/// line by line into its file (union, exact duplicates dropped) and then moved into conflictos/, so it is kept
/// but merged only once.
/// </summary>
public static class SyncConflicts
{
    public const string Folder = "conflictos";

    static readonly Regex Syncthing = new(@"\A(?<base>.+)\.sync-conflict-\d{8}-\d{6}-[A-Za-z0-9]+\.json\z", RegexOptions.CultureInvariant);
    static readonly Regex Nextcloud = new(@"\A(?<base>.+?) \((?:conflicted copy|conflicto)[^)]*\)\.json\z",
        RegexOptions.CultureInvariant | RegexOptions.IgnoreCase);
    // Older Nextcloud and ownCloud clients: name_conflict-YYYYMMDD-HHMMSS.json.
    static readonly Regex NextcloudAntiguo = new(@"\A(?<base>.+)_conflict-\d{8}-\d{6}\.json\z", RegexOptions.CultureInvariant);

    /// <summary>True for a file name a synchroniser gives a conflict copy of a record file.</summary>
    public static bool IsConflictCopy(string fileName) => OriginalOf(fileName) != null;

    /// <summary>The base name of the record file a conflict copy belongs to, or null.</summary>
    public static string? OriginalOf(string fileName)
    {
        var m = Syncthing.Match(fileName);
        if (!m.Success) m = Nextcloud.Match(fileName);
        if (!m.Success) m = NextcloudAntiguo.Match(fileName);
        if (!m.Success) return null;
        var b = m.Groups["base"].Value;
        return b.Length == 0 || b.Contains('/') || b.Contains("..", StringComparison.Ordinal) ? null : b;
    }

    /// <summary>One conflict copy merged: the file it went into, the lines it added, and where the copy is now.</summary>
    public sealed record Merged(string BaseName, string Copy, int Added, string MovedTo);

    /// <summary>Cheap when there is nothing to do: one listing of the saves folder.</summary>
    public static List<Merged> MergeAll(RecordStore store, DebugLog log)
    {
        var saves = store.DataDir + "/saves";
        var found = new List<(string path, string baseName)>();
        try
        {
            if (!Directory.Exists(saves)) return [];
            foreach (var path in Directory.EnumerateFiles(saves, "*.json"))
                if (OriginalOf(Path.GetFileName(path)) is { } b && DiaryBackup.IsRecordBaseName(b)) found.Add((path, b));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Log("no se pudo revisar " + saves + " en busca de copias en conflicto: " + e.Message);
            return [];
        }
        var done = new List<Merged>();
        foreach (var (path, baseName) in found.OrderBy(f => f.path, StringComparer.Ordinal))
        {
            try
            {
                using var _ = store.HoldWriteLock();
                if (!File.Exists(path)) continue;
                var incoming = RecordFileCopy.FromBytes(File.ReadAllBytes(path), null).Lines;
                var (lines, added) = LineUnion.Merge(baseName, store.ReadLines(baseName), incoming);
                if (added > 0) store.RewriteRaw(baseName, lines);
                var dest = Aside(store.DataDir, Path.GetFileName(path));
                File.Move(path, dest, overwrite: false);
                var m = new Merged(baseName, Path.GetFileName(path), added, dest);
                log.Log("copia en conflicto " + m.Copy + " unida a " + baseName + ".json (" + added.ToString(CultureInfo.InvariantCulture)
                        + " líneas nuevas); guardada en " + dest);
                done.Add(m);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Log("no se pudo unir la copia en conflicto " + path + ": " + e.Message);
            }
        }
        return done;
    }

    static string Aside(string dataDir, string name)
    {
        var dir = dataDir + "/" + Folder;
        Directory.CreateDirectory(dir);
        var p = dir + "/" + name;
        for (int n = 2; File.Exists(p); n++) p = dir + "/" + name + "." + n.ToString(CultureInfo.InvariantCulture);
        return p;
    }

    /// <summary>The notice for the patient, once per check that merged something.</summary>
    public static string Aviso(IReadOnlyList<Merged> merged)
    {
        var files = string.Join(", ", merged.Select(m => m.BaseName + ".json").Distinct());
        int lines = merged.Sum(m => m.Added);
        return "Se unieron los cambios de otro equipo en " + files + " (" + lines.ToString(CultureInfo.InvariantCulture)
               + (lines == 1 ? " registro nuevo" : " registros nuevos") + "). La copia en conflicto quedó en " + Folder + "/.";
    }
}
