using System.Text.RegularExpressions;

namespace Halvora.Platform;

/// <summary>
/// Removes the temporary files our own atomic writes leave behind when a program is killed between writing
/// and renaming. Only our exact names are touched, and only once they are old enough that no program still
/// running can be writing them: another program on the same data folder may be in the middle of a write.
/// </summary>
public static class StaleTempFiles
{
    public static readonly TimeSpan MinAge = TimeSpan.FromMinutes(10);

    // Record rewrites: <base>.json.<guid, 32 lowercase hex>.tmp in the saves folder.
    static readonly Regex RecordTemp = new(@"\A.+\.json\.[0-9a-f]{32}\.tmp\z", RegexOptions.CultureInvariant);

    public static void Remove(DataPaths paths, DebugLog log) => Remove(paths, log, DateTime.UtcNow);

    public static void Remove(DataPaths paths, DebugLog log, DateTime utcNow)
    {
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(log);
        var cutoff = utcNow - MinAge;

        RemoveIn(paths.DataDir + "/saves", RecordTemp.IsMatch, cutoff, log);

        var settingsName = Path.GetFileName(paths.SettingsFile);
        var settingsTemp = new Regex(@"\A" + Regex.Escape(settingsName) + @"\.[0-9a-f]{32}\.tmp\z", RegexOptions.CultureInvariant);
        RemoveIn(Path.GetDirectoryName(paths.SettingsFile)!, settingsTemp.IsMatch, cutoff, log);

        string[] notificationTemps = [NotificationService.PendingFileName + ".tmp", NotificationService.CounterFileName + ".tmp"];
        RemoveIn(paths.DataDir + "/" + NotificationService.Folder, n => notificationTemps.Contains(n, StringComparer.Ordinal), cutoff, log);
    }

    static void RemoveIn(string dir, Func<string, bool> ours, DateTime cutoff, DebugLog log)
    {
        IEnumerable<string> files;
        try
        {
            if (!Directory.Exists(dir)) return;
            files = Directory.GetFiles(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Log($"no se pudo revisar {dir} en busca de temporales: {e.Message}");
            return;
        }
        foreach (var path in files)
        {
            if (!ours(Path.GetFileName(path))) continue;
            try
            {
                // Fresh (or dated ahead by a skewed clock): a running write may still own it.
                if (File.GetLastWriteTimeUtc(path) >= cutoff) continue;
                File.Delete(path);
                log.Log($"temporal abandonado borrado: {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Log($"no se pudo borrar el temporal abandonado {path}: {e.Message}");
            }
        }
    }
}
