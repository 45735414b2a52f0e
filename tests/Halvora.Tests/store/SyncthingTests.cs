/*
 * Runs two real Syncthing processes on loopback and checks that a record file edited on both sides
 * while they are disconnected ends up with the lines of both. The test drives the scenario through
 * each instance's REST API and polls the folders on disk until the expected state appears. Side a
 * shares the diary's own saves folder, so the diary's merge of the conflict copy travels back to b
 * through Syncthing. SyncthingPeer.Pair creates both homes before writing either configuration,
 * because each one names the other's device id, and only then starts the processes. Disposing the
 * pair kills both.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Xml.Linq;
using Halvora.Crisis;
using Halvora.Shell;
using Halvora.Store;
using Xunit;
using Xunit.Abstractions;

namespace Halvora.Tests.Store;

/// <summary>
/// Skipped when syncthing is not on the PATH, except with HALVORA_REQUIRE_SYNCTHING=1 (./test.sh sets it):
/// there a missing syncthing fails the test.
/// </summary>
public sealed class SyncthingFactAttribute : FactAttribute
{
    public SyncthingFactAttribute()
    {
        // With the variable at "1" Skip stays unset, so the test runs and the assertion in Pair
        // reports the missing program.
        if (Environment.GetEnvironmentVariable("HALVORA_REQUIRE_SYNCTHING") != "1" && SyncthingPeer.Program == null)
            Skip = "syncthing is not installed: ./test.sh installs it and runs this test";
    }
}

/// <summary>The diary's saves folder kept in step with a second computer by two real Syncthing instances.</summary>
public class SyncthingTests(ITestOutputHelper output)
{
    /// <summary>
    /// Applies afresh to each Until call, not to the test as a whole.
    /// </summary>
    static readonly TimeSpan Limite = TimeSpan.FromSeconds(45);

    static string L(int dia, int mes, string hora) => RecordJson.Serialize(DiaryBackupTests.Crisis(dia, mes, "2024", hora));

    [SyncthingFact]
    public void BothComputersAddingASeizureWhileApartEndWithTheUnionOnBoth()
    {
        using var h = new DiaryHarness(settings: new Perfil());
        var store = h.App.GetService<RecordStore>();
        store.Append(DatosCrisis.Archivo, DiaryBackupTests.Crisis(10, 1, "2024", "8:30"));
        var root = Directory.CreateTempSubdirectory("halvora-syncthing-").FullName;
        try
        {
            var savesA = store.DataDir + "/saves";
            var savesB = root + "/b/saves";
            Directory.CreateDirectory(savesB);
            var fileA = savesA + "/registroCrisis.json";
            var fileB = savesB + "/registroCrisis.json";

            // Declared inside the try so that both processes are killed before the finally block
            // deletes their homes under root.
            using var pair = SyncthingPeer.Pair(root, savesA, savesB);
            var (a, b) = pair;
            Until("the two instances connect", () => a.Connected(b) && b.Connected(a), a, b);
            // Both sides must hold this line before they part: it is the shared version that the
            // two later edits branch from.
            Until("the seizure file reaches the second computer", () => Lines(fileB).SequenceEqual([L(10, 1, "8:30")]), a, b);

            // Apart, each computer adds its own seizure to the same file: this one through the diary, the other by hand.
            a.Post("/rest/system/pause?device=" + b.Id);
            b.Post("/rest/system/pause?device=" + a.Id);
            // Both ends must report the break before either file is edited, or an edit could still
            // cross and leave nothing in conflict.
            Until("the two instances part", () => !a.Connected(b) && !b.Connected(a), a, b);
            store.Append(DatosCrisis.Archivo, DiaryBackupTests.Crisis(1, 2, "2024", "9:00"));
            File.AppendAllText(fileB, L(15, 2, "13:00") + "\n");
            // The scans make each instance record its own edit before the link returns, so the two
            // versions meet as concurrent changes.
            a.Post("/rest/db/scan?folder=" + SyncthingPeer.FolderId);
            b.Post("/rest/db/scan?folder=" + SyncthingPeer.FolderId);
            a.Post("/rest/system/resume?device=" + b.Id);
            b.Post("/rest/system/resume?device=" + a.Id);

            // Syncthing keeps one version and leaves the other as a conflict copy, on both computers.
            Until("one conflict copy on both computers beside the same record file", () =>
                Conflicts(savesA) is [var ca] && Conflicts(savesB) is [var cb] && Path.GetFileName(ca) == Path.GetFileName(cb)
                && Same(ca, cb) && Same(fileA, fileB), a, b);
            var copia = Path.GetFileName(Conflicts(savesA)[0]);
            // Which computer's version keeps the file name is not fixed, so the test only requires
            // that the two contents differ.
            Assert.NotEqual(File.ReadAllText(fileA), File.ReadAllText(savesA + "/" + copia));

            h.Wait(TusDatos.IntervaloConflictos + 0.1);
            // Order is part of the check: 10 January, 1 February, 15 February, whichever version
            // Syncthing left under the main name.
            string[] union = [L(10, 1, "8:30"), L(1, 2, "9:00"), L(15, 2, "13:00")];
            Assert.Equal(union, store.ReadLines(DatosCrisis.Archivo));
            Assert.Empty(Conflicts(savesA));
            Assert.True(File.Exists(store.DataDir + "/" + SyncConflicts.Folder + "/" + copia));
            // The count is 1 whichever version won: each holds two lines and shares the 10 January
            // one, so the copy adds a single new line.
            Assert.StartsWith("Se unieron los cambios de otro equipo en registroCrisis.json (1 registro nuevo).", h.Live<TusDatos>().UltimoAviso);

            // The merged file goes back to the other computer, and the copy's removal with it.
            Until("the merged file and the copy's removal reach the second computer",
                () => Lines(fileB).SequenceEqual(union) && Conflicts(savesB).Length == 0, a, b);
            // Checked again once b agrees, to show that the exchange brought neither an older
            // version nor a new conflict back to a.
            Assert.Equal(union, Lines(fileA));
            Assert.Empty(Conflicts(savesA));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Syncthing puts the marker before the extension, hence the wildcard on both sides. Subfolders
    /// are not searched.
    /// </summary>
    static string[] Conflicts(string dir) => Directory.GetFiles(dir, "*.sync-conflict-*");

    /// <summary>
    /// A missing or momentarily unreadable file gives an empty array, which a polling condition
    /// sees as "not yet", since the expected lists are never empty.
    /// </summary>
    static string[] Lines(string path)
    {
        try { return File.Exists(path) ? File.ReadAllLines(path) : []; }
        catch (IOException) { return []; }
    }

    /// <summary>
    /// A file that is missing or being replaced raises an IOException and counts as different, so
    /// the caller simply polls again.
    /// </summary>
    static bool Same(string p, string q)
    {
        try { return File.ReadAllBytes(p).AsSpan().SequenceEqual(File.ReadAllBytes(q)); }
        catch (IOException) { return false; }
    }

    // Polls instead of sleeping a fixed time; on timeout the message carries both instances' logs.
    void Until(string what, Func<bool> done, SyncthingPeer a, SyncthingPeer b)
    {
        var sw = Stopwatch.StartNew();
        // The condition is tested before the clock, so one that already holds returns without
        // sleeping, and one that turns true during the last sleep still passes.
        while (!done())
        {
            if (sw.Elapsed > Limite)
                Assert.Fail("timed out waiting until " + what + "\n--- a ---\n" + a.Output + "\n--- b ---\n" + b.Output);
            Thread.Sleep(100);
        }
        output.WriteLine(sw.Elapsed.TotalSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s until " + what);
    }
}

/// <summary>One Syncthing instance on loopback only, in its own home, with nothing that talks to the internet.</summary>
public sealed class SyncthingPeer : IDisposable
{
    public const string FolderId = "halvora-saves";

    /// <summary>
    /// The first match in PATH order wins: "/usr/local/bin:/usr/bin" tries /usr/local/bin/syncthing
    /// first. Null when no directory has it. Evaluated once, so later changes to PATH are not seen.
    /// </summary>
    public static readonly string? Program = (Environment.GetEnvironmentVariable("PATH") ?? "")
        .Split(':', StringSplitOptions.RemoveEmptyEntries).Select(d => Path.Combine(d, "syncthing")).FirstOrDefault(File.Exists);

    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };

    readonly string home;
    readonly StringBuilder output = new();
    /// <summary>
    /// Null before Start and again after Dispose, which lets Dispose be called on a peer that never
    /// ran, or twice.
    /// </summary>
    Process? process;

    public string Id { get; }
    public int ListenPort { get; }
    public int GuiPort { get; }
    /// <summary>
    /// Made up here, written into the configuration by WriteConfig and sent with each request, so
    /// both sides agree on it without reading it back.
    /// </summary>
    public string ApiKey { get; } = Guid.NewGuid().ToString("N");

    /// <summary>
    /// Syncthing's output arrives on other threads while the test reads it, so this takes the same
    /// lock as Keep in Start.
    /// </summary>
    public string Output { get { lock (output) return output.ToString(); } }

    SyncthingPeer(string home, int listenPort, int guiPort)
    {
        this.home = home;
        ListenPort = listenPort;
        GuiPort = guiPort;
        var gen = Run("generate", "--home", home, "--no-default-folder");
        Assert.True(gen.code == 0, "syncthing generate failed:\n" + gen.output);
        // Element looks only at direct children of the root, where the freshly generated file
        // lists this instance's own device. WriteConfig later replaces the file, but the keys
        // beside it stay, so the id remains valid.
        Id = XDocument.Load(home + "/config.xml").Root!.Element("device")!.Attribute("id")!.Value;
    }

    /// <summary>Two instances sharing one folder, a at <paramref name="pathA"/> and b at <paramref name="pathB"/>, both started.</summary>
    public static Pair2 Pair(string root, string pathA, string pathB)
    {
        Assert.True(Program != null, "syncthing is not installed (scripts/deps.sh test installs it)");
        // Two ports per instance, sync listener first and REST second: a takes ports[0] and
        // ports[1], b takes ports[2] and ports[3].
        var ports = FreePorts(4);
        var a = new SyncthingPeer(root + "/syncthing-a", ports[0], ports[1]);
        SyncthingPeer? b = null;
        try
        {
            b = new SyncthingPeer(root + "/syncthing-b", ports[2], ports[3]);
            // Only a dials: when both dial at once, 1.19 can stall both handshakes for its 20 s hello timeout.
            a.WriteConfig(pathA, b, "tcp://127.0.0.1:" + b.ListenPort);
            b.WriteConfig(pathB, a, "dynamic");
            // b listens before a first dials it, which spares a's five-second wait before the next try.
            b.Start();
            b.WaitForApi();
            a.Start();
            a.WaitForApi();
            return new Pair2(a, b);
        }
        catch
        {
            // The caller gets no Pair2 to dispose when setup throws, so whatever was started is
            // stopped here; b is null if its own constructor failed.
            a.Dispose();
            b?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Owns both peers. Deconstructing it into (a, b) only copies the references, so the pair
    /// itself must still be disposed.
    /// </summary>
    public sealed record Pair2(SyncthingPeer A, SyncthingPeer B) : IDisposable
    {
        public void Dispose()
        {
            A.Dispose();
            B.Dispose();
        }
    }

    // Held open together so the four ports differ; the small window before syncthing binds them is accepted.
    static int[] FreePorts(int n)
    {
        // Port 0 lets the system choose. ToList matters: a lazy query would create new listeners
        // on each pass, so the ones started would not be the ones read and stopped.
        var listeners = Enumerable.Range(0, n).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToList();
        foreach (var l in listeners) l.Start();
        var ports = listeners.Select(l => ((IPEndPoint)l.LocalEndpoint).Port).ToArray();
        foreach (var l in listeners) l.Stop();
        return ports;
    }

    /// <summary>
    /// Needs both peers' ids and must run before Start. With "dynamic" as the peer's address and
    /// discovery disabled below, b has no address to dial and waits for a's connection.
    /// </summary>
    void WriteConfig(string folderPath, SyncthingPeer peer, string peerAddress)
    {
        // Syncthing refuses a folder without its marker, as it would a drive that is not mounted.
        Directory.CreateDirectory(folderPath + "/.stfolder");
        XElement Device(SyncthingPeer d, string address) => new("device", new XAttribute("id", d.Id), new XAttribute("name", Path.GetFileName(d.home)),
            new XAttribute("compression", "metadata"), new XElement("address", address), new XElement("paused", false));
        // The short rescan and watcher delays pick up the diary's own writes, which no scan
        // request announces. maxConflicts must stay above zero, as zero would stop Syncthing from
        // keeping the conflict copy the test depends on.
        var config = new XElement("configuration", new XAttribute("version", 36),
            new XElement("folder", new XAttribute("id", FolderId), new XAttribute("label", "saves"), new XAttribute("path", folderPath),
                new XAttribute("type", "sendreceive"), new XAttribute("rescanIntervalS", 2), new XAttribute("fsWatcherEnabled", true),
                new XAttribute("fsWatcherDelayS", 1),
                new XElement("filesystemType", "basic"),
                new XElement("device", new XAttribute("id", Id)),
                new XElement("device", new XAttribute("id", peer.Id)),
                new XElement("minDiskFree", new XAttribute("unit", "%"), 0),
                new XElement("maxConflicts", 10),
                new XElement("markerName", ".stfolder")),
            Device(this, "dynamic"),
            Device(peer, peerAddress),
            new XElement("gui", new XAttribute("enabled", true), new XAttribute("tls", false),
                new XElement("address", "127.0.0.1:" + GuiPort), new XElement("apikey", ApiKey)),
            new XElement("options",
                new XElement("listenAddress", "tcp://127.0.0.1:" + ListenPort),
                new XElement("globalAnnounceEnabled", false),
                new XElement("localAnnounceEnabled", false),
                new XElement("relaysEnabled", false),
                new XElement("natEnabled", false),
                new XElement("urAccepted", -1),
                new XElement("autoUpgradeIntervalH", 0),
                new XElement("crashReportingEnabled", false),
                new XElement("startBrowser", false),
                new XElement("reconnectionIntervalS", 1),
                new XElement("setLowPriority", false),
                new XElement("minHomeDiskFree", new XAttribute("unit", "%"), 0)));
        config.Save(home + "/config.xml");
    }

    ProcessStartInfo Info(params string[] args)
    {
        // Redirected streams and a custom environment both require UseShellExecute to be false.
        // ArgumentList passes each argument whole, so a home path with spaces needs no quoting.
        var psi = new ProcessStartInfo(Program!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Everything stays under the instance's home, never in the user's own ~/.config/syncthing.
        psi.Environment["HOME"] = home;
        psi.Environment["STNOUPGRADE"] = "1";
        psi.Environment["STNODEFAULTFOLDER"] = "1";
        // Skips the hash benchmark that otherwise costs each start about two seconds.
        psi.Environment["STHASHING"] = "minio";
        return psi;
    }

    (int code, string output) Run(params string[] args)
    {
        using var p = Process.Start(Info(args))!;
        // Standard error is drained in the background while standard output is read; reading them
        // in turn could hang once the child fills the pipe nobody is reading.
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, outp + err.Result);
    }

    void Start()
    {
        var p = new Process { StartInfo = Info("serve", "--home", home, "--no-browser", "--no-restart", "--no-upgrade", "--logflags=2") };
        void Keep(object _, DataReceivedEventArgs e)
        {
            // A null Data marks the end of a stream, not an empty line.
            if (e.Data != null) lock (output) output.AppendLine(e.Data);
        }
        p.OutputDataReceived += Keep;
        p.ErrorDataReceived += Keep;
        p.Start();
        // Stored before the readers begin, so Dispose can kill the process even if a later step
        // throws.
        process = p;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    void WaitForApi()
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            // Checked on each round so that a crash at startup fails at once with the log, instead
            // of using up the 20 seconds.
            Assert.False(process!.HasExited, "syncthing stopped:\n" + Output);
            // Until the port is open the connection is refused, which surfaces as
            // HttpRequestException and means another try.
            try
            {
                if (Get("/rest/system/ping").GetProperty("ping").GetString() == "pong") return;
            }
            catch (HttpRequestException) { }
            if (sw.Elapsed > TimeSpan.FromSeconds(20)) Assert.Fail("syncthing's REST API did not answer:\n" + Output);
            Thread.Sleep(100);
        }
    }

    HttpRequestMessage Request(HttpMethod method, string path)
    {
        var r = new HttpRequestMessage(method, "http://127.0.0.1:" + GuiPort + path);
        r.Headers.Add("X-API-Key", ApiKey);
        return r;
    }

    public JsonElement Get(string path)
    {
        using var resp = Http.Send(Request(HttpMethod.Get, path));
        resp.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(resp.Content.ReadAsStream());
        // The clone outlives doc, which is disposed on return and would leave the plain element
        // unusable.
        return doc.RootElement.Clone();
    }

    public void Post(string path)
    {
        using var resp = Http.Send(Request(HttpMethod.Post, path));
        Assert.True(resp.IsSuccessStatusCode, "POST " + path + ": " + (int)resp.StatusCode + "\n" + Output);
    }

    /// <summary>
    /// This is one side's view only, which is why callers ask both peers. A peer missing from the
    /// list counts as not connected, while a failed request throws.
    /// </summary>
    public bool Connected(SyncthingPeer peer) =>
        Get("/rest/system/connections").GetProperty("connections").TryGetProperty(peer.Id, out var c) && c.GetProperty("connected").GetBoolean();

    public void Dispose()
    {
        if (process == null) return;
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            // Waits up to five seconds for the exit, so that the process has normally let go of
            // its home before the test deletes it.
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        process.Dispose();
        process = null;
    }
}
