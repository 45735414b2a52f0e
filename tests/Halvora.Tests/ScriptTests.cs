/*
 * Plays each .jsonl script in scripts/e2e against a freshly started app and fails with the
 * script's own message when the exit code is not 0. Scripts feeds the file names to the theory;
 * Run loads one, starts the app at the time StartOf finds in its text and plays it in a temporary
 * data folder. The window test goes through the same Run with its own backend, then also checks a
 * screenshot. The caller of Run deletes the returned folder.
 */
using System.Globalization;
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Scenes;
using Halvora.Tests.Render;
using Xunit;

namespace Halvora.Tests;

/// <summary>The end-to-end scripts in scripts/e2e run against the real scenes, headless and in the window.</summary>
public class ScriptTests
{
    /// <summary>
    /// Climbs from the test binaries' folder to the first parent holding Halvora.slnx, so the depth
    /// of the build output does not matter.
    /// </summary>
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Halvora.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(RepoRoot(), "scripts", "e2e"), "*.jsonl").Order())
            data.Add(Path.GetFileName(f));
        return data;
    }

    /// <summary>A "# now: YYYY-MM-DDTHH:MM" line sets the start clock, like --now.</summary>
    public static DateTime StartOf(string script)
    {
        // The first matching line wins. line[6..] drops the six characters of "# now:", and Trim
        // removes the space and any carriage return left by the split; a time in another format
        // throws.
        foreach (var line in script.Split('\n'))
            if (line.StartsWith("# now:", StringComparison.Ordinal))
                return DateTime.ParseExact(line[6..].Trim(), "yyyy-MM-ddTHH:mm", CultureInfo.InvariantCulture);
        return new DateTime(2024, 3, 5, 9, 5, 0);
    }

    public static (int code, string message, string dir) Run(string name, IBackend backend)
    {
        var text = File.ReadAllText(Path.Combine(RepoRoot(), "scripts", "e2e", name));
        var dir = Directory.CreateTempSubdirectory("halvora-script-").FullName;
        var paths = DataPaths.UnderRoot(dir);
        var log = new DebugLog(paths.LogFile);
        // Starts on the Cargador scene, unlike DiaryHarness, which defaults to Principal.
        var app = HalvoraHost.Start(backend, paths, log, StartOf(text), Escenas.Cargador, scriptMode: true);
        var r = HalvoraHost.RunScript(backend, paths, log, text, Path.Combine(dir, "shots"), app);
        return (r.ExitCode, r.Message, dir);
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void ScriptHoldsHeadless(string name)
    {
        var (code, message, dir) = Run(name, new HeadlessBackend());
        try { Assert.True(code == 0, message); }
        finally { Directory.Delete(dir, true); }
    }
}

public class ScriptWindowTests(WindowFixture window) : WindowTest(window)
{
    [WindowFact]
    public void ProfileScriptHoldsInTheWindowAndItsShotsShowTheHomeScreen()
    {
        var (code, message, dir) = ScriptTests.Run("perfil.jsonl", Backend);
        try
        {
            Assert.True(code == 0, message);
            var shot = Path.Combine(dir, "shots", "05-inicio.png");
            Assert.True(File.Exists(shot));
            // A PNG of the whole virtual screen.
            var head = File.ReadAllBytes(shot)[..24];
            Assert.Equal(0x89, head[0]);
            // A PNG stores its width at byte 16 and height at byte 20, high byte first: 00 00 04
            // 38 is 4 * 256 + 56 = 1080.
            Assert.Equal(1080, (head[16] << 24) | (head[17] << 16) | (head[18] << 8) | head[19]);
            Assert.Equal(1920, (head[20] << 24) | (head[21] << 16) | (head[22] << 8) | head[23]);
        }
        finally { Directory.Delete(dir, true); }
    }
}
