/*
 * Covers the autostart entry that launches the notifier at login, from the quoting of its Exec
 * line to the question and the switch in the app. Autostart is built with a made-up environment
 * whose configuration folder lies under a temporary root, so the entry is written there. Enable
 * writes the entry and starts the notifier, Disable undoes both, and Refresh rewrites an entry
 * that already exists. The last tests put such an Autostart into a running app and check that the
 * answer, the stored setting and the entry agree.
 */
using System.Diagnostics;
using Halvora.Platform;
using Halvora.Reminders;
using Halvora.Shell;
using Halvora.Store;
using Xunit;

namespace Halvora.Tests.Reminders;

/// <summary>The notifier's autostart entry, the question after the first reminder and the medicines screen's switch.</summary>
public class AutostartTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("halvora-autostart-").FullName;
    readonly DebugLog log = new(null);

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch { }
    }

    string Config => Path.Combine(root, "config");

    /// <summary>
    /// Stands in for the process environment, so the tests neither read nor change the user's own
    /// configuration. Variables not listed read as unset.
    /// </summary>
    Func<string, string?> Env(string? allow = null) => k => k switch
    {
        "XDG_CONFIG_HOME" => Config,
        "HOME" => Path.Combine(root, "home"),
        Autostart.AllowVariable => allow,
        _ => null,
    };

    /// <summary>
    /// Single makes an entry with no Exec line, or with two, fail the test.
    /// </summary>
    static string Exec(string entry) => File.ReadAllLines(entry).Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];

    /// <summary>
    /// Two layers of escaping are at work. Inside the quotes a quote, backtick, dollar or backslash
    /// gets a backslash, and the desktop file format then doubles each backslash. So a quote ends
    /// up behind two backslashes and one backslash becomes four. A percent sign is doubled, because
    /// a single one starts a field code.
    /// </summary>
    [Theory]
    [InlineData("/home/ana/Mis datos", "\"/home/ana/Mis datos\"")]
    [InlineData("/datos/\"Ana\"", "\"/datos/\\\\\"Ana\\\\\"\"")]
    [InlineData("/d/$HOME`id`", "\"/d/\\\\$HOME\\\\`id\\\\`\"")]
    [InlineData("/d/a\\b", "\"/d/a\\\\\\\\b\"")]
    [InlineData("/d/100%", "\"/d/100%%\"")]
    public void AnArgumentIsQuotedForExecAndReadsBackTheSame(string arg, string written)
    {
        Assert.Equal(written, Autostart.QuoteArgument(arg));
        var args = new List<string> { "/opt/halvora/Halvora", "--notifier", "--data-dir", arg };
        Assert.Equal(args, Autostart.SplitExec(Autostart.ExecValue(args)));
    }

    [Fact]
    public void TheEntryRunsTheNotifierOfThisFolderAndIsRemovedWithIt()
    {
        // A folder with a space and a quote in its name, as the user may well have.
        var data = Path.Combine(root, "mis \"datos\"");
        var paths = DataPaths.UnderRoot(data);
        var dll = Path.Combine(AppContext.BaseDirectory, "Halvora.dll");
        // Allowed is set by hand because the root lies under the temporary folder, where an entry
        // is otherwise refused. Run through dotnet, the command needs both the host and the dll.
        var a = new Autostart(paths, log, Env(), "/usr/bin/dotnet", dll) { Allowed = true };
        Assert.Equal(Path.Combine(Config, "autostart", "halvora-notificador.desktop"), a.EntryPath);
        try
        {
            Assert.True(a.Enable());
            var lines = File.ReadAllLines(a.EntryPath);
            Assert.Equal("[Desktop Entry]", lines[0]);
            foreach (var l in new[] { "Type=Application", "NoDisplay=true", "X-GNOME-Autostart-enabled=true" }) Assert.Contains(l, lines);
            Assert.Contains(lines, l => l.StartsWith("Name=", StringComparison.Ordinal));
            Assert.Equal(new[] { "/usr/bin/dotnet", dll, "--notifier", "--data-dir", data }, Autostart.SplitExec(Exec(a.EntryPath)));
            // No temporary file may remain beside the finished entry.
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(a.EntryPath)!, "*.tmp"));

            // Started at once, as its own process, which says who it is.
            Assert.True(SpinWait.SpinUntil(() => a.NotifierPid() != null, TimeSpan.FromSeconds(30)), "the notifier did not start");
            int pid = a.NotifierPid()!.Value;
            Assert.NotEqual(Environment.ProcessId, pid);
            // A second switch-on starts no second notifier.
            Assert.True(a.Enable());
            // Gives a wrongly started second notifier time to appear before the pid is compared.
            Thread.Sleep(300);
            Assert.Equal(pid, a.NotifierPid());

            a.Disable();
            Assert.False(File.Exists(a.EntryPath));
            Assert.False(a.NotifierRunning);
            Assert.True(Gone(pid), "the notifier process is still running");
        }
        finally
        {
            // If an assertion fails before Disable has done its work, the real notifier would
            // outlive the test run.
            if (a.NotifierPid() is { } left) Process.GetProcessById(left).Kill();
        }
    }

    /// <summary>
    /// GetProcessById throws ArgumentException when no process has this pid, which means it is
    /// already gone. Otherwise it gets 5 s to end.
    /// </summary>
    static bool Gone(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return p.WaitForExit(5000);
        }
        catch (ArgumentException) { return true; }
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("1", true)]
    public void AFolderUnderTheTemporaryFolderGetsNoEntryUnlessAsked(string? allow, bool written)
    {
        // /bin/true ends at once, so Enable can start it without leaving a process behind. Allowed
        // isn't set here: the value under test comes from the folder and the variable.
        var a = new Autostart(DataPaths.UnderRoot(root), log, Env(allow), "/bin/true");
        Assert.Equal(written, a.Allowed);
        Assert.Equal(written, a.Enable());
        Assert.Equal(written, File.Exists(a.EntryPath));
        if (!written) Assert.Contains(log.Lines, l => l.Contains("carpeta temporal") && l.Contains(a.EntryPath));
        // The XDG folders (no --data-dir) are never a temporary folder.
        Assert.True(new Autostart(DataPaths.FromXdg(Env()), log, Env(), "/bin/true").Allowed);
    }

    [Fact]
    public void RefreshPointsTheEntryAtTheProgramNowRunningAndKeepsItsDataFolderAndOtherLines()
    {
        var paths = DataPaths.UnderRoot(root);
        var a = new Autostart(paths, log, Env(), "/opt/nuevo sitio/Halvora") { Allowed = true };
        // Without an entry Refresh reports false and creates none, so refreshing never switches
        // autostart on.
        Assert.False(a.Refresh());
        Assert.False(File.Exists(a.EntryPath));

        Directory.CreateDirectory(Path.GetDirectoryName(a.EntryPath)!);
        // The data folder differs from the one this Autostart was built with, which shows that the
        // entry's own arguments are kept and only the program is replaced.
        var old = Autostart.ExecValue(new[] { "/viejo/Halvora", "--notifier", "--data-dir", "/datos de Ana/diario" });
        // The desktop's own switch for the entry, set off by the user, must survive.
        File.WriteAllText(a.EntryPath, "[Desktop Entry]\nType=Application\nName=Halvora (avisos)\nExec=" + old + "\nX-GNOME-Autostart-enabled=false\n");
        Assert.True(a.Refresh());
        Assert.Equal(new[] { "/opt/nuevo sitio/Halvora", "--notifier", "--data-dir", "/datos de Ana/diario" }, Autostart.SplitExec(Exec(a.EntryPath)));
        Assert.Contains("X-GNOME-Autostart-enabled=false", File.ReadAllLines(a.EntryPath));

        // An entry for the XDG folders stays without --data-dir.
        File.WriteAllText(a.EntryPath, "[Desktop Entry]\nExec=" + Autostart.ExecValue(new[] { "/viejo/Halvora", "--notifier" }) + "\n");
        Assert.True(a.Refresh());
        Assert.Equal(new[] { "/opt/nuevo sitio/Halvora", "--notifier" }, Autostart.SplitExec(Exec(a.EntryPath)));
    }

    /// <summary>
    /// Runs the real program in its own process, with only the child's environment pointing to the
    /// test's configuration folder.
    /// </summary>
    [Fact]
    public void TheProgramsRefreshOptionRewritesTheEntryAndExitsZero()
    {
        var entry = Path.Combine(Config, "autostart", Autostart.EntryName);
        Directory.CreateDirectory(Path.GetDirectoryName(entry)!);
        File.WriteAllText(entry, "[Desktop Entry]\nType=Application\nExec=" + Autostart.ExecValue(new[] { "/viejo/Halvora", "--notifier", "--data-dir", "/d/x y" }) + "\n");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Halvora.dll"), "--refresh-autostart" }) psi.ArgumentList.Add(arg);
        psi.Environment["XDG_CONFIG_HOME"] = Config;
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(0, p.ExitCode);
        var args = Autostart.SplitExec(Exec(entry))!;
        // The first argument is the dotnet host and the second the dll, since the program was
        // started through dotnet.
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "Halvora.dll"), args[1]);
        Assert.Equal(new[] { "--notifier", "--data-dir", "/d/x y" }, args.Skip(2));
        // The host was started by its bare name, but the entry must hold its full path.
        Assert.True(Path.IsPathRooted(args[0]) && File.Exists(args[0]), args[0]);
    }

    [Fact]
    public void TheFirstReminderAsksOnceAndTheSwitchChangesTheAnswerLater()
    {
        using var m = new Medicinas(new DateTime(2024, 3, 5, 8, 0, 0));
        var h = m.H;
        var a = new Autostart(h.Paths, log, Env(), "/bin/true") { Allowed = true };
        // Takes the place of the harness's own service, whose folder isn't allowed, and has to be
        // there before the first reminder is saved.
        h.App.AddService(a);
        var confirmar = h.Live<Confirmacion>();
        var avisar = h.Live<AvisarConHalvoraCerrado>();
        Assert.False(avisar.interruptor.IsOn);

        m.Guardar(m.Llenar("Keppra", 5, 3, "2024", 1));
        h.Wait(1.2);
        Assert.True(confirmar.Abierta, "no question after the first reminder");
        // The question borrows the delete dialog, so botonEliminar carries the yes and
        // botonCancelar the no.
        Assert.Equal(("¿Quieres recibir los avisos aunque Halvora esté cerrado?", "Sí, avisarme", "Ahora no"),
            (confirmar.preguntaText.Text, confirmar.botonEliminar.Text, confirmar.botonCancelar.Text));
        h.Tap(confirmar.botonEliminar);
        Assert.False(confirmar.Abierta);
        Assert.Equal("1", h.Settings.GetString(ClavesAjustes.AvisosConHalvoraCerrado));
        Assert.True(File.Exists(a.EntryPath));
        Assert.True(avisar.interruptor.IsOn);

        // Asked once: the next reminder saves without a question, and a delete asks with its own buttons again.
        m.Guardar(m.Llenar("Aspirina", 5, 3, "2024", 1));
        h.Wait(1.2);
        Assert.False(confirmar.Abierta);
        // The borrowed labels must not stick: a delete question after it has to show its own
        // again.
        confirmar.Preguntar("¿Eliminar?", () => { });
        Assert.Equal(("Eliminar", "Cancelar"), (confirmar.botonEliminar.Text, confirmar.botonCancelar.Text));
        h.Tap(confirmar.botonCancelar);

        h.Tap(avisar.interruptor);
        Assert.False(avisar.interruptor.IsOn);
        // Switching off stores "0" instead of removing the key, so it still counts as answered.
        Assert.Equal("0", h.Settings.GetString(ClavesAjustes.AvisosConHalvoraCerrado));
        Assert.False(File.Exists(a.EntryPath));
    }

    [Fact]
    public void AnsweringNoIsKeptAndATemporaryFolderIsNeverAsked()
    {
        using (var m = new Medicinas(new DateTime(2024, 3, 5, 8, 0, 0)))
        {
            m.H.App.AddService(new Autostart(m.H.Paths, log, Env(), "/bin/true") { Allowed = true });
            m.Guardar(m.Llenar("Keppra", 5, 3, "2024", 1));
            m.H.Wait(1.2);
            m.H.Tap(m.H.Live<Confirmacion>().botonCancelar);
            // A no is stored like any other answer, and no entry is written.
            Assert.Equal("0", m.H.Settings.GetString(ClavesAjustes.AvisosConHalvoraCerrado));
            Assert.False(File.Exists(Path.Combine(Config, "autostart", Autostart.EntryName)));
        }
        // The harness's own folder is under /tmp: its default service says no, so nothing asks.
        using var t = new Medicinas(new DateTime(2024, 3, 5, 8, 0, 0));
        Assert.False(t.H.App.GetService<Autostart>().Allowed);
        t.Guardar(t.Llenar("Keppra", 5, 3, "2024", 1));
        t.H.Wait(1.2);
        Assert.False(t.H.Live<Confirmacion>().Abierta);
        // The key stays absent, which is different from "0": the user was never asked, so no
        // answer may be stored.
        Assert.False(t.H.Settings.HasKey(ClavesAjustes.AvisosConHalvoraCerrado));
    }
}
