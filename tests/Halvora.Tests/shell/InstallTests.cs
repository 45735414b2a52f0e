using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Halvora.Tests.Render;
using Xunit;

namespace Halvora.Tests.Shell;

/// <summary>
/// ./run.sh --install and --uninstall in a home folder of their own. They install the tests' own build of
/// the program (HALVORA_INSTALL_FROM) rather than publishing a Release build, which would take a minute.
/// </summary>
public sealed class InstallSandbox : IDisposable
{
    public string Root { get; }
    public string DataHome { get; }
    public string ConfigHome { get; }
    public string App => Path.Combine(DataHome, "halvora", "app");
    public string DesktopFile => Path.Combine(DataHome, "applications", "halvora.desktop");
    public string MetainfoFile => Path.Combine(DataHome, "metainfo", "io.halvora.halvora.metainfo.xml");
    public string Autostart => Path.Combine(ConfigHome, "autostart", "halvora-notificador.desktop");
    public string Build { get; set; }

    public InstallSandbox(string dataFolderName = "datos")
    {
        Root = Directory.CreateTempSubdirectory("halvora-instalar-").FullName;
        DataHome = Path.Combine(Root, dataFolderName);
        ConfigHome = Path.Combine(Root, "config");
        Directory.CreateDirectory(DataHome);
        Directory.CreateDirectory(Path.Combine(Root, "home"));
        var config = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory)).Parent!.Name; // bin/<Configuration>/net10.0
        Build = Path.Combine(ScriptTests.RepoRoot(), "src", "Halvora", "bin", config, "net10.0");
    }

    public (int Code, string Output) RunSh(string option) =>
        Run(Path.Combine(ScriptTests.RepoRoot(), "run.sh"), [option], Environment());

    public Dictionary<string, string> Environment() => new()
    {
        ["HOME"] = Path.Combine(Root, "home"),
        ["XDG_DATA_HOME"] = DataHome,
        ["XDG_CONFIG_HOME"] = ConfigHome,
        ["XDG_CACHE_HOME"] = Path.Combine(Root, "cache"),
        // test.sh has already checked the packages.
        ["HALVORA_SKIP_DEPS"] = "1",
        ["HALVORA_INSTALL_FROM"] = Build,
    };

    /// <summary>Every folder and file under the data home, a file with a hash of its content.</summary>
    public SortedSet<string> Tree()
    {
        var set = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var d in Directory.GetDirectories(DataHome, "*", SearchOption.AllDirectories))
            set.Add(Path.GetRelativePath(DataHome, d) + "/");
        foreach (var f in Directory.GetFiles(DataHome, "*", SearchOption.AllDirectories))
            set.Add(Path.GetRelativePath(DataHome, f) + " " + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)))[..16]);
        return set;
    }

    public void Write(string relative, string text)
    {
        var path = Path.Combine(DataHome, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public static (int Code, string Output) Run(string program, IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutMs = 60_000)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException(program + " did not finish");
        }
        p.WaitForExit();
        return (p.ExitCode, output.Result + err.Result);
    }

    public void Dispose() => Directory.Delete(Root, true);

    /// <summary>The key=value lines of the desktop entry's main group.</summary>
    public static Dictionary<string, string> DesktopKeys(string path) =>
        File.ReadAllLines(path).Where(l => l.Contains('=') && !l.StartsWith('#'))
            .ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);

    /// <summary>
    /// An Exec value split into its arguments as a desktop reads it: the value's own escapes first, then the
    /// quoting (inside double quotes a backslash keeps the next character), then %% as a plain %.
    /// </summary>
    public static List<string> ExecArguments(string value)
    {
        var unescaped = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] == '\\' && i + 1 < value.Length)
            {
                char n = value[++i];
                unescaped.Append(n switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => n });
            }
            else unescaped.Append(value[i]);
        }
        var args = new List<string>();
        var cur = new StringBuilder();
        bool quoted = false, any = false;
        var s = unescaped.ToString();
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (quoted)
            {
                if (c == '\\' && i + 1 < s.Length && "\"`$\\".Contains(s[i + 1])) cur.Append(s[++i]);
                else if (c == '"') quoted = false;
                else cur.Append(c);
            }
            else if (c == '"') { quoted = true; any = true; }
            else if (c == ' ')
            {
                if (any) args.Add(cur.ToString());
                cur.Clear(); any = false;
            }
            else { cur.Append(c); any = true; }
        }
        Assert.False(quoted, "unclosed quote in Exec");
        if (any) args.Add(cur.ToString());
        return args.Select(a => a.Replace("%%", "%")).ToList();
    }
}

public class InstallTests
{
    [Fact]
    public void ReinstallingReplacesTheProgramWholeAndUninstallLeavesTheTreeAsItWas()
    {
        using var box = new InstallSandbox();
        box.Write("halvora/saves/registroCrisis.json", "{\"fecha\":\"2024-03-05\"}\n");
        var someoneElses = Directory.CreateDirectory(Path.Combine(box.DataHome, "otra-carpeta")).FullName;
        var before = box.Tree();

        var first = box.RunSh("--install");
        Assert.True(first.Code == 0, first.Output);
        var installed = box.Tree();
        var again = box.RunSh("--install");
        Assert.True(again.Code == 0, again.Output);
        Assert.Equal(installed, box.Tree());
        Assert.Equal(["app"], Directory.GetDirectories(Path.Combine(box.DataHome, "halvora"), "app*").Select(Path.GetFileName));

        // An earlier version's list: a size it wrote then and this one does not, and lines naming the
        // diary's data and another program's empty folder, which no list may make the install remove.
        var oldIcon = Path.Combine(box.DataHome, "icons", "hicolor", "64x64", "apps", "halvora.png");
        box.Write(oldIcon, "icono de antes");
        var saves = Path.Combine(box.DataHome, "halvora", "saves", "registroCrisis.json");
        File.AppendAllText(Path.Combine(box.App, "instalado.txt"),
            $"file\t{oldIcon}\nfile\t{saves}\ndir\t{someoneElses}\n" +
            $"dir\t{Path.GetDirectoryName(Path.GetDirectoryName(oldIcon))}\ndir\t{Path.GetDirectoryName(oldIcon)}\n");
        Directory.CreateDirectory(Path.GetDirectoryName(box.Autostart)!);
        File.WriteAllText(box.Autostart, "[Desktop Entry]\nType=Application\nName=Avisos de Halvora\nExec=/otro/sitio/Halvora --notifier\n");

        var third = box.RunSh("--install");
        Assert.True(third.Code == 0, third.Output);
        Assert.False(File.Exists(oldIcon));
        Assert.True(File.Exists(saves));
        // The autostart entry was handed to the installed program: it says why it could not, or now names it.
        Assert.True(third.Output.Contains("--refresh-autostart") || File.ReadAllText(box.Autostart).Contains(box.App), third.Output);

        var removed = box.RunSh("--uninstall");
        Assert.True(removed.Code == 0, removed.Output);
        Assert.Equal(before, box.Tree());
        Assert.True(File.Exists(box.Autostart));

        var twice = box.RunSh("--uninstall");
        Assert.True(twice.Code == 0, twice.Output);
        Assert.Equal(before, box.Tree());
    }

    [Theory]
    [InlineData("--install")]
    [InlineData("--uninstall")]
    public void AStepThatCannotBeDoneSafelyChangesNothing(string option)
    {
        using var box = new InstallSandbox();
        if (option == "--install")
        {
            // A folder without the program in it, as a broken build would leave.
            box.Build = Directory.CreateDirectory(Path.Combine(box.Root, "vacio")).FullName;
            File.WriteAllText(Path.Combine(box.Build, "Halvora.dll"), "");
        }
        else
        {
            // A program folder with no list of what the install wrote: nothing is known to be ours.
            box.Write("halvora/app/Halvora", "programa");
            box.Write("applications/halvora.desktop", "[Desktop Entry]\n");
        }
        var before = box.Tree();

        var (code, output) = box.RunSh(option);

        Assert.True(code != 0, output);
        Assert.Equal(before, box.Tree());
    }
}

/// <summary>
/// The installed program started the way the menu starts it, in a real window. In the window collection,
/// so it never opens over the windows that other tests press with real X input.
/// </summary>
public class InstalledProgramWindowTests(WindowFixture window) : WindowTest(window)
{
    [WindowFact]
    public void TheMenuEntryValidatesAndStartsTheInstalledProgramWhoseWindowMatchesIt()
    {
        // Spaces, $ and % in the path: the Exec line must quote and escape them.
        using var box = new InstallSandbox("datos de $prueba 100%");
        box.Write("halvora/saves/registroCrisis.json", "{\"fecha\":\"2024-03-05\"}\n");
        box.Write("applications/otro-programa.desktop", "[Desktop Entry]\nType=Application\nName=Otro\nExec=otro\n");
        var before = box.Tree();

        var installed = box.RunSh("--install");
        Assert.True(installed.Code == 0, installed.Output);

        var desktop = InstallSandbox.Run("desktop-file-validate", ["--no-hints", box.DesktopFile]);
        Assert.True(desktop.Code == 0 && desktop.Output.Trim().Length == 0, desktop.Output);
        var metainfo = InstallSandbox.Run("appstreamcli", ["validate", "--no-net", "--no-color", box.MetainfoFile]);
        Assert.True(metainfo.Code == 0, metainfo.Output);
        foreach (var icon in new[] { "48x48/apps/halvora.png", "128x128/apps/halvora.png", "256x256/apps/halvora.png", "scalable/apps/halvora.svg" })
            Assert.True(File.Exists(Path.Combine(box.DataHome, "icons", "hicolor", icon)), icon);

        var keys = InstallSandbox.DesktopKeys(box.DesktopFile);
        Assert.Equal(("Halvora", "Diario de epilepsia", "halvora"), (keys["Name"], keys["GenericName"], keys["Icon"]));
        var exec = InstallSandbox.ExecArguments(keys["Exec"]);
        Assert.Equal(Path.Combine(box.App, "Halvora"), exec[^1]);

        // Started as the menu would, with a script that checks the first screen; it reads and writes the
        // default data folder, beside app/.
        var script = Path.Combine(box.Root, "guion.jsonl");
        File.WriteAllText(script, "{\"frames\":2}\n{\"wait\":2.5}\n{\"expect\":\"MostrarTerminos.panelTerminos\",\"active\":true}\n");
        var env = box.Environment();
        var psi = new ProcessStartInfo(exec[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in exec.Skip(1).Append("--script").Append(script)) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var program = Process.Start(psi)!;
        var stdout = program.StandardOutput.ReadToEndAsync();
        var stderr = program.StandardError.ReadToEndAsync();

        // The window as the X server knows it: its class and title at once, its icon once the window is set up.
        string? props = null;
        var sw = Stopwatch.StartNew();
        while (props?.Contains("_NET_WM_ICON(CARDINAL)") != true && sw.Elapsed < TimeSpan.FromSeconds(20) && !program.HasExited)
        {
            var found = InstallSandbox.Run("xdotool", ["search", "--pid", program.Id.ToString()]);
            foreach (var id in found.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.All(char.IsDigit)))
            {
                var p = InstallSandbox.Run("xprop", ["-id", id, "WM_CLASS", "WM_NAME", "_NET_WM_ICON"]);
                if (p.Code == 0 && p.Output.Contains("WM_CLASS(STRING)")) { props = p.Output; break; }
            }
            Thread.Sleep(100);
        }
        Assert.True(props != null, "the installed program showed no window: " + (program.HasExited ? stdout.Result + stderr.Result : "none found"));
        // The dock groups the window under the entry whose StartupWMClass names its class.
        Assert.Contains($"WM_CLASS(STRING) = \"{keys["StartupWMClass"]}\", \"{keys["StartupWMClass"]}\"", props);
        Assert.Contains("WM_NAME(STRING) = \"Halvora\"", props);
        Assert.Contains("Icon (128 x 128)", props);

        Assert.True(program.WaitForExit(30_000), "the script did not end");
        program.WaitForExit();
        Assert.True(program.ExitCode == 0, stdout.Result + stderr.Result);
        Assert.True(File.Exists(Path.Combine(box.DataHome, "halvora", "debug.log")));

        var removed = box.RunSh("--uninstall");
        Assert.True(removed.Code == 0, removed.Output);
        var after = box.Tree();
        // All that was there is there unchanged; all that is new is the diary's own data from the run.
        Assert.Empty(before.Except(after));
        var added = after.Except(before).ToList();
        Assert.NotEmpty(added);
        Assert.All(added, p =>
        {
            Assert.StartsWith("halvora/", p);
            Assert.False(p.StartsWith("halvora/app", StringComparison.Ordinal), p);
        });
        Assert.False(Directory.Exists(Path.Combine(box.DataHome, "icons")));
        Assert.False(Directory.Exists(Path.Combine(box.DataHome, "metainfo")));
    }
}
