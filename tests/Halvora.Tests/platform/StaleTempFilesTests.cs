/*
 * Checks which leftover temporary files StaleTempFiles.Remove deletes: a file has to match in
 * name, folder and age at once. Most tests plant files with Make, call Remove and compare what is
 * left and what was logged; the last one lets a restarted diary do the removal.
 */
using Halvora.Platform;
using Xunit;

namespace Halvora.Tests.Platform;

public sealed class StaleTempFilesTests : IDisposable
{
    /// <summary>
    /// 32 lowercase hex digits, the form the names need. The look-alikes below vary it: 31 or 33
    /// digits, uppercase, or a "g" among them.
    /// </summary>
    const string Hex = "0123456789abcdef0123456789abcdef";
    readonly DirectoryInfo root = Directory.CreateTempSubdirectory("halvora-temps-");
    readonly DataPaths paths;
    readonly DebugLog log = new(null);
    /// <summary>
    /// Just over the age at which a leftover may be removed.
    /// </summary>
    readonly DateTime old = DateTime.UtcNow - TimeSpan.FromMinutes(11);

    public StaleTempFilesTests() => paths = DataPaths.UnderRoot(root.FullName);

    public void Dispose() => root.Delete(recursive: true);

    string Make(string relative, DateTime written)
    {
        var path = Path.Combine(root.FullName, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "x");
        // Set after writing, since the write itself would put the time back to now.
        File.SetLastWriteTimeUtc(path, written);
        return path;
    }

    /// <summary>
    /// Lists files, not folders, by relative path and in ordinal order, so the result doesn't
    /// depend on the order the file system gives.
    /// </summary>
    List<string> Remaining() =>
        Directory.GetFiles(root.FullName, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root.FullName, p)).Order(StringComparer.Ordinal).ToList();

    [Fact]
    public void RemovesOnlyOurOwnOldTemporaries()
    {
        // One group per folder: any "name.json" plus digits in saves, settings.json plus digits at
        // the root, and two fixed names without digits in notificaciones.
        string[] stale =
        [
            "data/saves/crisis.json." + Hex + ".tmp",
            "data/saves/a.b.json.fedcba9876543210fedcba9876543210.tmp",
            "settings.json." + Hex + ".tmp",
            "data/notificaciones/pendientes.json.tmp",
            "data/notificaciones/ultimo_id.txt.tmp",
        ];
        string[] kept =
        [
            // Being written right now by another program, perhaps.
            "data/saves/recordatorios.json." + Hex.Replace('0', '1') + ".tmp",
            // Real data and look-alikes that are not our names.
            "data/saves/crisis.json",
            "data/saves/notes.tmp",
            "data/saves/x.json.tmp",
            "data/saves/.json." + Hex + ".tmp",
            "data/saves/x.json." + Hex[..31] + ".tmp",
            "data/saves/x.json." + Hex + "0.tmp",
            "data/saves/x.json." + Hex.ToUpperInvariant() + ".tmp",
            "data/saves/x.json." + Hex[..31] + "g.tmp",
            "data/saves/x.txt." + Hex + ".tmp",
            "data/saves/x.json." + Hex + ".tmp.bak",
            "data/saves/x.json." + Hex + ".tmpx",
            "data/saves/x.json-" + Hex + ".tmp",
            // Our names in folders where we never write them.
            "data/saves/sub/x.json." + Hex + ".tmp",
            "data/x.json." + Hex + ".tmp",
            "data/pendientes.json.tmp",
            "data/saves/pendientes.json.tmp",
            "data/notificaciones/x.json." + Hex + ".tmp",
            "data/notificaciones/pendientes.json.tmp.1",
            "data/notificaciones/otro.json.tmp",
            "data/settings.json." + Hex + ".tmp",
            "settings.json.tmp",
            "otros.json." + Hex + ".tmp",
        ];
        foreach (var f in stale) Make(f, old);
        // Only the recordatorios file is fresh. Its name is valid in every way, so its age alone
        // must save it.
        foreach (var f in kept) Make(f, f.StartsWith("data/saves/recordatorios", StringComparison.Ordinal) ? DateTime.UtcNow : old);
        // A folder with one of our names is no temporary file either.
        Directory.CreateDirectory(Path.Combine(root.FullName, "data/saves/y.json." + Hex + ".tmp"));

        StaleTempFiles.Remove(paths, log);

        Assert.Equal(kept.Order(StringComparer.Ordinal), Remaining());
        Assert.True(Directory.Exists(Path.Combine(root.FullName, "data/saves/y.json." + Hex + ".tmp")));
        // Each removed file leaves one log line with its full path; the order of removal doesn't
        // matter.
        Assert.Equal(
            stale.Select(f => "temporal abandonado borrado: " + Path.Combine(root.FullName, f)).Order(StringComparer.Ordinal),
            log.Lines.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void AgeIsCountedFromTheGivenTime()
    {
        var path = Make("data/notificaciones/pendientes.json.tmp", DateTime.UtcNow);

        // The third argument stands for the current time, so no test has to wait. The 30 s on
        // either side of the limit leave room for the time the test itself takes.
        StaleTempFiles.Remove(paths, log, DateTime.UtcNow + StaleTempFiles.MinAge - TimeSpan.FromSeconds(30));
        Assert.True(File.Exists(path));

        StaleTempFiles.Remove(paths, log, DateTime.UtcNow + StaleTempFiles.MinAge + TimeSpan.FromSeconds(30));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void MissingFoldersAreNoError()
    {
        StaleTempFiles.Remove(paths, log);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void TheDiaryClearsThemWhenItStarts()
    {
        using var h = new DiaryHarness(settings: new Perfil());
        var stale = Path.Combine(h.Paths.DataDir, "saves", "crisis.json." + Hex + ".tmp");
        Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
        File.WriteAllText(stale, "{}");
        File.SetLastWriteTimeUtc(stale, old);

        // The file was planted after the first start, so only the new start can have removed it.
        h.Restart();

        Assert.False(File.Exists(stale));
        Assert.Contains("temporal abandonado borrado: " + stale, h.Log.Lines);
    }
}
