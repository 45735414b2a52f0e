/*
 * Checks reminder delivery when a window and a background notifier share one data folder: who
 * holds the delivery lock, what enters the delivered log and how the other side learns of it.
 * PrivateBus starts a real dbus-daemon, optionally with a recording server, so desktop traffic
 * stays off the user's session. NotifierTests moves time by assigning a variable its services read
 * as their clock, then calls Tick, or lets Run look from a worker thread and polls for the
 * outcome. Services hand state over through files under one temporary root, so the order of
 * dispose, clock change and wake matters.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Halvora.Platform;
using Halvora.Reminders;
using Xunit;

namespace Halvora.Tests.Reminders;

/// <summary>A private session bus and, optionally, a stand-in notification server that records every Notify.</summary>
public sealed class PrivateBus : IAsyncDisposable
{
    /// <summary>
    /// Set by Start, not by the constructor. Both stay null until then, and server stays null on a
    /// bus started without one, which is why DisposeAsync tests each for null.
    /// </summary>
    Process? daemon;
    Tmds.DBus.Protocol.DBusConnection? server;
    public string Address { get; private set; } = "";
    public Recorder? Server { get; private set; }

    /// <summary>
    /// Calls arrive from the bus connection while the test thread reads the results, so the two
    /// lists and the id counter are touched under gate.
    /// </summary>
    public sealed class Recorder : Tmds.DBus.Protocol.IPathMethodHandler
    {
        readonly object gate = new();
        readonly List<(string Title, string Body)> got = new();
        readonly List<(uint Id, string[] Actions)> shown = new();
        /// <summary>
        /// Ids start well above the hand-made notification ids of these tests (1 to 5, 3 and 7), so
        /// a server id can't pass for one of them: the first Notify gets 100, the second 101.
        /// </summary>
        uint next = 100;
        /// <summary>
        /// Sent as it stands at the moment GetCapabilities is called. A test that wants a poorer
        /// server must replace it before the client asks.
        /// </summary>
        public string[] Capabilities = { "body", "actions" };
        public string Path => "/org/freedesktop/Notifications";
        public bool HandlesChildPaths => false;

        public IReadOnlyList<(string Title, string Body)> Got
        {
            // Returns a copy made under the lock, so the caller can enumerate it while further
            // Notify calls arrive. Entries are only appended, so an index keeps its meaning from
            // one copy to the next.
            get { lock (gate) return got.ToList(); }
        }

        /// <summary>The id handed back for each Notify, with the actions array it carried.</summary>
        public IReadOnlyList<(uint Id, string[] Actions)> Shown
        {
            get { lock (gate) return shown.ToList(); }
        }

        public ValueTask HandleMethodAsync(Tmds.DBus.Protocol.MethodContext ctx)
        {
            switch (ctx.Request.MemberAsString)
            {
                case "Notify":
                {
                    var r = ctx.Request.GetBodyReader();
                    // Arguments have to be read in wire order: application name, replaced id and
                    // icon are passed over to reach title, body and actions. The hints and the
                    // timeout that follow are left unread.
                    r.ReadString(); r.ReadUInt32(); r.ReadString();
                    string title = r.ReadString(), body = r.ReadString();
                    var actions = r.ReadArrayOfString();
                    uint id;
                    // One lock covers the id and both lists, so Got[i] and Shown[i] describe the
                    // same call. Tests that zip the two lists by position depend on it.
                    lock (gate) { id = next++; shown.Add((id, actions)); got.Add((title, body)); }
                    using var w = ctx.CreateReplyWriter("u");
                    w.WriteUInt32(id);
                    ctx.Reply(w.CreateMessage());
                    break;
                }
                case "GetCapabilities":
                {
                    using var w = ctx.CreateReplyWriter("as");
                    w.WriteArray(Capabilities);
                    ctx.Reply(w.CreateMessage());
                    break;
                }
                default:
                    // An error reply lets a caller of some other method go on at once instead of
                    // waiting for an answer.
                    ctx.ReplyUnknownMethodError();
                    break;
            }
            return default;
        }

        /// <summary>Bounded wait for a real worker or process to reach the server.</summary>
        public bool WaitFor(int count, TimeSpan timeout)
        {
            // Polls every 20 ms. The count is a minimum, so extra notifications also satisfy it
            // and an exact number needs its own assertion. It is compared before the deadline, so
            // a result already there succeeds even with a zero timeout.
            var until = DateTime.UtcNow + timeout;
            while (Got.Count < count)
            {
                if (DateTime.UtcNow > until) return false;
                Thread.Sleep(20);
            }
            return true;
        }
    }

    /// <summary>Null when dbus-daemon is missing and HALVORA_SKIP_DBUS=1 says that is fine.</summary>
    public static async Task<PrivateBus?> Start(bool withServer)
    {
        // Three outcomes: with the daemon present a bus is started; without it the variable set to
        // 1 gives null, which callers turn into an early return; otherwise the test fails, so a
        // missing daemon can't pass unnoticed.
        if (!File.Exists("/usr/bin/dbus-daemon"))
        {
            if (Environment.GetEnvironmentVariable("HALVORA_SKIP_DBUS") == "1") return null;
            Assert.Fail("dbus-daemon is needed (set HALVORA_SKIP_DBUS=1 to skip)");
        }
        var bus = new PrivateBus();
        var psi = new ProcessStartInfo("/usr/bin/dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Without forking, the started process is the daemon itself, so Kill in DisposeAsync
        // reaches it. Descriptor 1 is standard output, from which the address is read next.
        foreach (var arg in new[] { "--session", "--nofork", "--print-address=1" }) psi.ArgumentList.Add(arg);
        bus.daemon = Process.Start(psi)!;
        // Reading this line is also the wait for the daemon to come up. It is bounded: after ten
        // seconds a TimeoutException ends the test instead of a hang.
        bus.Address = (await bus.daemon.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)))!.Trim();
        if (withServer)
        {
            bus.server = new Tmds.DBus.Protocol.DBusConnection(bus.Address);
            await bus.server.ConnectAsync();
            bus.Server = new Recorder();
            // The handler goes in before the name is requested, so a client that finds the name
            // owned also finds an object that answers.
            bus.server.AddMethodHandler(bus.Server);
            await bus.server.RequestNameAsync("org.freedesktop.Notifications", Tmds.DBus.Protocol.RequestNameOptions.Default);
        }
        return bus;
    }

    /// <summary>What a notification server sends when the patient presses one of a notification's actions.</summary>
    public void InvokeAction(uint id, string key)
    {
        // Needs a bus started with its server, since the signal leaves from the connection that
        // owns the notifications name. The null destination broadcasts it, and "us" fixes the
        // order of the body: the id, then the action key.
        using var w = server!.GetMessageWriter();
        w.WriteSignalHeader(null, "/org/freedesktop/Notifications", "org.freedesktop.Notifications", "ActionInvoked", "us");
        w.WriteUInt32(id);
        w.WriteString(key);
        // True means the message was accepted for sending, not that a listener has handled it.
        // Tests therefore poll for the effect afterwards.
        Assert.True(server.TrySendMessage(w.CreateMessage()));
    }

    /// <summary>
    /// The server's connection is closed before its bus is killed. A Kill that finds no process to
    /// end is ignored, so cleanup doesn't hide the test's own result.
    /// </summary>
    public ValueTask DisposeAsync()
    {
        server?.Dispose();
        try { daemon?.Kill(); } catch (InvalidOperationException) { }
        daemon?.Dispose();
        return default;
    }
}

/// <summary>
/// xUnit builds a new instance for every test and every theory row, so the folder, the log and the
/// list of owned services are never shared between cases.
/// </summary>
public class NotifierTests : IDisposable
{
    /// <summary>
    /// Base moment 09:05 on 5 March 2024; expected texts are offsets from it, for instance T0 plus
    /// 10 minutes is 09:15.
    /// </summary>
    static readonly DateTime T0 = new(2024, 3, 5, 9, 5, 0);
    readonly string root = Directory.CreateTempSubdirectory("halvora-notifier-").FullName;
    readonly DataPaths paths;
    readonly DebugLog log = new(null);
    /// <summary>
    /// Services to dispose after the test. Some tests dispose theirs earlier to stand for a closed
    /// program, so NotificationService.Dispose has to bear a second call.
    /// </summary>
    readonly List<IDisposable> owned = new();

    public NotifierTests() => paths = DataPaths.UnderRoot(root);

    public void Dispose()
    {
        // Services go first, while their folder still exists. A failed delete is swallowed so that
        // leftovers in the temporary directory don't fail a test that passed.
        foreach (var d in owned) d.Dispose();
        try { Directory.Delete(root, true); } catch { }
    }

    /// <summary>
    /// The list has no lock: tests that read Shown call Tick from their own thread. For a worker
    /// thread use the bus recorder instead.
    /// </summary>
    sealed class RecordingDesktop : IDesktopNotifier
    {
        public readonly List<PendingNotification> Shown = new();
        public void Show(PendingNotification n, NotificationChannel? channel) => Shown.Add(n);
    }

    /// <summary>
    /// The clock is a function, so a test moves time by assigning the variable it captures. The by
    /// argument is the name under which deliveries are logged: "notificador" or "ventana" in the
    /// expected lines.
    /// </summary>
    NotificationService NewService(Func<DateTime> clock, IDesktopNotifier desktop, string by)
    {
        var s = new NotificationService(paths, log, clock, desktop, by);
        s.Initialize(Program.NotifierChannels());
        owned.Add(s);
        return s;
    }

    static Notification At(DateTime when, string title, string body = "b") => new() { Title = title, Body = body, FireTime = when };

    string DeliveredLog => Path.Combine(paths.DataDir, NotificationService.Folder, NotificationService.DeliveredLogName);

    /// <summary>
    /// A missing log counts as no deliveries. Clone detaches the element from its JsonDocument. A
    /// damaged line would throw here, so this suits tests whose log is whole.
    /// </summary>
    List<JsonElement> LogLines() =>
        File.Exists(DeliveredLog)
            ? File.ReadAllLines(DeliveredLog).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList()
            : new List<JsonElement>();

    /// <summary>
    /// Two services on one folder stand for the notifier and the window. The notifier asks for the
    /// lock first and gets it; the window must stay silent on its desktop yet raise the notifier's
    /// delivery through its own Delivered event.
    /// </summary>
    [Fact]
    public void OnOneFolderOnlyTheLockHolderDeliversAndTheOtherRaisesItsDeliveriesUntilItTakesOver()
    {
        DateTime now = T0;
        var notifierDesktop = new RecordingDesktop();
        var windowDesktop = new RecordingDesktop();
        var notifier = NewService(() => now, notifierDesktop, NotificationService.ByNotifier);
        var window = NewService(() => now, windowDesktop, NotificationService.ByWindow);
        Assert.True(notifier.TakeDelivery());
        Assert.False(window.TakeDelivery());
        Assert.False(window.DeliversHere);
        var byNotifier = new List<DeliveredNotification>();
        var byWindow = new List<DeliveredNotification>();
        notifier.Delivered += byNotifier.Add;
        window.Delivered += byWindow.Add;

        window.Send(At(T0.AddMinutes(10), "Recordatorio", "Aspirina 500 mg\na las 09:15 horas"), NotificationCenter.CanalMedico);
        now = T0.AddMinutes(10);
        // The reader ticks first: it must not deliver, however often it looks.
        for (int i = 0; i < 3; i++) window.Tick(now);
        Assert.Empty(windowDesktop.Shown);
        // Two seconds late on purpose, to tell the due time from the delivery time: the log must
        // hold 09:15:00 as "at" and 09:15:02 as "deliveredAt".
        notifier.Tick(now.AddSeconds(2));
        // Further looks by both sides must add nothing: the notifier has already delivered, and
        // the window must raise a logged line once, not per Tick.
        for (int i = 0; i < 3; i++) { window.Tick(now.AddSeconds(3)); notifier.Tick(now.AddSeconds(3)); }

        Assert.Equal("Recordatorio", Assert.Single(notifierDesktop.Shown).Title);
        Assert.Empty(windowDesktop.Shown);
        Assert.Single(byNotifier);
        var seen = Assert.Single(byWindow);
        Assert.Equal(("Recordatorio", "Aspirina 500 mg\na las 09:15 horas", T0.AddMinutes(10), NotificationService.ByNotifier),
            (seen.Notification.Title, seen.Notification.Body, seen.Notification.At, seen.By));
        var line = Assert.Single(LogLines());
        Assert.Equal("Aspirina 500 mg\na las 09:15 horas", line.GetProperty("body").GetString());
        Assert.Equal(("2024-03-05T09:15:00", "2024-03-05T09:15:02", "notificador"),
            (line.GetProperty("at").GetString(), line.GetProperty("deliveredAt").GetString(), line.GetProperty("by").GetString()));
        Assert.True(line.GetProperty("id").GetInt32() > 0);
        // The window scheduled this one itself and did not deliver it, yet its own list must drop
        // it once the notifier has.
        Assert.Empty(window.Pending);

        // The notifier stops: the window's next look takes delivery over, and its own deliveries are not raised twice.
        notifier.Dispose();
        window.Send(At(T0.AddMinutes(20), "Cita"), NotificationCenter.CanalMedico);
        window.Tick(T0.AddMinutes(20));
        // By now the window's own delivery is in the log it also reads. A second look shows that
        // it doesn't raise that line again as if it came from the other side.
        window.Tick(T0.AddMinutes(20));
        Assert.True(window.DeliversHere);
        Assert.Equal("Cita", Assert.Single(windowDesktop.Shown).Title);
        Assert.Equal(new[] { "Recordatorio", "Cita" }, byWindow.Select(d => d.Notification.Title));
        Assert.Equal(new[] { "notificador", "ventana" }, LogLines().Select(l => l.GetProperty("by").GetString()));
    }

    /// <summary>
    /// Runs the real window against a notifier on the same folder. The window's clock reaches the
    /// due time first and must show no banner; one frame after the notifier delivers, the banner
    /// appears from that delivery.
    /// </summary>
    [Fact]
    public void TheWindowsBannerShowsWhatTheNotifierDelivered()
    {
        using var h = new DiaryHarness(settings: new Perfil("Lucía Pérez", Nacimiento: null, Diagnostico: null));
        h.Wait(0.3);
        var window = h.App.GetService<NotificationService>();
        var start = h.App.Clock.Now;
        h.Live<NotificationCenter>().SendNotification("Cita", "Neurología", start.AddMinutes(5), null, null, true, "icon_0", "icon_1");
        // The notifier was there first (the window came after it on a folder where it delivers).
        window.ReleaseDeliveryLock();
        var desktop = new RecordingDesktop();
        // Its clock stays at start; the due time reaches it as the argument of Tick below, so the
        // test decides exactly when it delivers.
        using var notifier = BackgroundNotifier.TryStart(h.Paths, log, Program.NotifierChannels(), () => start, desktop)!;
        Assert.True(notifier.Service.DeliversHere);

        h.App.Clock.SetNow(start.AddMinutes(5));
        h.Frames(2);
        Assert.False(window.DeliversHere);
        Assert.False(h.Live<AvisoNotificacion>().Mostrando);
        notifier.Service.Tick(start.AddMinutes(5));
        h.Frames(1);

        var aviso = h.Live<AvisoNotificacion>();
        Assert.True(aviso.tarjeta.ActiveInHierarchy);
        Assert.Equal(("Cita", "Neurología"), (aviso.titulo.Text, aviso.cuerpo.Text));
        Assert.Single(desktop.Shown);
        // The count includes a delivery the window only heard of, while the log still holds a
        // single line.
        Assert.Equal(1, window.DeliveredCount);
        Assert.Single(LogLinesOf(h.Paths));
    }

    static string[] LogLinesOf(DataPaths p) =>
        File.ReadAllLines(Path.Combine(p.DataDir, NotificationService.Folder, NotificationService.DeliveredLogName));

    /// <summary>
    /// Jumps 1440 minutes either way. Forward, 09:06 on the 5th becomes 09:06 on the 6th, past both
    /// due times (09:35 and 14:05), so they are marked missed. Backward it becomes the 4th, both
    /// are still ahead and they stay as they were.
    /// </summary>
    [Theory]
    [InlineData(24 * 60, "avanzó")]
    [InlineData(-24 * 60, "retrocedió")]
    public void AClockThatJumpsADayDeliversNoBurstAndSaysWhy(int minutes, string word)
    {
        DateTime now = T0;
        var desktop = new RecordingDesktop();
        var s = NewService(() => now, desktop, NotificationService.ByWindow);
        s.Send(At(T0.AddMinutes(30), "pronto"), NotificationCenter.CanalMedico);
        s.Send(At(T0.AddHours(5), "tarde"), NotificationCenter.CanalMedico);
        // An ordinary look before the jump, so that the next look is exactly one day away from it.
        s.Tick(T0.AddMinutes(1));
        now = T0.AddMinutes(1 + minutes);
        s.Tick(now);
        // One more look a second later, at normal pace: the notifications held back by the jump
        // must not go out now as merely overdue.
        s.Tick(now.AddSeconds(1));

        Assert.Empty(desktop.Shown);
        Assert.Equal(2, s.Pending.Count);
        Assert.Equal(minutes > 0, s.Pending.All(p => p.Missed));
        Assert.Contains(log.Lines, l => l.Contains("reloj " + word) && l.Contains(NotificationService.PendingFileName));
        if (minutes > 0) Assert.Contains(log.Lines, l => l.Contains("2 avisos de") && l.Contains("se guardan sin entregar"));
        // Kept undelivered on disk too: a restart does not bring them back.
        Assert.Equal(minutes > 0, new NotificationService(paths, new DebugLog(null), () => now, desktop).Pending.All(p => p.Missed));
    }

    /// <summary>
    /// The log gets three pieces: a broken line that ends, a good line, and a line still lacking
    /// its newline. The first is reported and skipped, the second raised, and the third left until
    /// its end arrives.
    /// </summary>
    [Fact]
    public void ADamagedLineOfTheDeliveredLogIsSkippedWithALineAndTheNextOneStillShows()
    {
        DateTime now = T0;
        var window = NewService(() => now, new RecordingDesktop(), NotificationService.ByWindow);
        window.ReleaseDeliveryLock();
        var got = new List<string>();
        window.Delivered += d => got.Add(d.Notification.Title);
        Directory.CreateDirectory(Path.GetDirectoryName(DeliveredLog)!);
        File.AppendAllText(DeliveredLog, "{\"id\":3,\"title\":\"roto\n" +
            """{"id":4,"channel":"c","title":"Cita","body":"b","at":"2024-03-05T09:05:00","deliveredAt":"2024-03-05T09:05:01","by":"notificador"}""" + "\n" +
            """{"id":5,"title":"a medias""");
        window.Tick(now);
        Assert.Equal(new[] { "Cita" }, got);
        Assert.Contains(log.Lines, l => l.Contains("línea dañada en " + DeliveredLog));
        // The half-written line is read once it ends.
        File.AppendAllText(DeliveredLog, "\",\"at\":\"2024-03-05T09:06:00\",\"deliveredAt\":\"2024-03-05T09:06:00\",\"by\":\"notificador\"}\n");
        window.Tick(now);
        // The second look proves that the reading position moved past the completed line: "a
        // medias" must come up once.
        window.Tick(now);
        Assert.Equal(new[] { "Cita", "a medias" }, got);
    }

    /// <summary>
    /// The folder vanishes between scheduling and the due time. The next look must drop the lost
    /// notification instead of showing it, log the missing folder, and hold a lock on a file that
    /// exists again.
    /// </summary>
    [Fact]
    public void ADeletedDataFolderIsNoCrashAndDeliveryGoesOnOnceThingsAreScheduledAgain()
    {
        DateTime now = T0;
        var desktop = new RecordingDesktop();
        var s = NewService(() => now, desktop, NotificationService.ByNotifier);
        s.Send(At(T0.AddMinutes(5), "perdido"), NotificationCenter.CanalMedico);
        s.Tick(T0);
        Assert.True(s.DeliversHere);
        // Its lock file goes with the folder: a lock on a deleted file would keep nobody else from delivering.
        Directory.Delete(paths.DataDir, true);

        s.Tick(T0.AddMinutes(5));
        Assert.Empty(s.Pending);
        Assert.Contains(log.Lines, l => l.Contains(Path.Combine(paths.DataDir, NotificationService.Folder)) && l.Contains("no existe"));
        Assert.True(s.DeliversHere);
        // The file has to be there anew, since another process tries its lock by this path.
        Assert.True(File.Exists(Path.Combine(paths.DataDir, NotificationService.Folder, NotificationService.DeliveryLockName)));

        s.Send(At(T0.AddMinutes(10), "nuevo"), NotificationCenter.CanalMedico);
        s.Tick(T0.AddMinutes(10));
        Assert.Equal(new[] { "nuevo" }, desktop.Shown.Select(n => n.Title));
        Assert.Equal("nuevo", Assert.Single(LogLines()).GetProperty("title").GetString());
    }

    /// <summary>
    /// Two locks are involved: the notifier's refuses a second notifier by returning null, while
    /// the window's instance lock is another file that must still be free.
    /// </summary>
    [Fact]
    public void ASecondNotifierOnTheFolderIsRefusedAndTheFirstLeavesTheWindowsLockAlone()
    {
        using var first = BackgroundNotifier.TryStart(paths, log, Program.NotifierChannels(), () => T0, new RecordingDesktop());
        Assert.NotNull(first);
        Assert.Null(BackgroundNotifier.TryStart(paths, log, Program.NotifierChannels(), () => T0, new RecordingDesktop()));
        using var window = FileLock.TryExclusive(Path.Combine(paths.DataDir, Program.InstanceLockName));
        Assert.NotNull(window);
    }

    /// <summary>
    /// Runs the notifier's loop on a worker thread and wakes it in two ways: by Wake for a dose
    /// already stored, and by a change of the list for one scheduled later. Needs the bus, because
    /// its recorder can be read across threads.
    /// </summary>
    [Fact]
    public async Task TheNotifierDeliversWhileNoWindowRunsWakingOnAChangeOfTheList()
    {
        await using var bus = await PrivateBus.Start(withServer: true);
        if (bus == null) return;
        // The window scheduled a dose and closed.
        var windowClock = T0;
        var closed = NewService(() => windowClock, new RecordingDesktop(), NotificationService.ByWindow);
        closed.Send(At(T0.AddMinutes(1), "Primera"), NotificationCenter.CanalMedico);
        // Closing gives up the delivery lock; the dose itself stays in the pending file, where the
        // notifier finds it.
        closed.Dispose();

        var notifierNow = T0;
        using var dbus = new DBusDesktopNotifier(bus.Address, log);
        using var notifier = BackgroundNotifier.TryStart(paths, log, Program.NotifierChannels(), () => notifierNow, dbus)!;
        // Counts the looks the loop has finished, so the test can wait for the first one before
        // asserting that nothing was delivered.
        using var looked = new SemaphoreSlim(0);
        notifier.Checked += () => looked.Release();
        using var stop = new CancellationTokenSource();
        var run = Task.Run(() => notifier.Run(stop.Token));
        try
        {
            Assert.True(await looked.WaitAsync(TimeSpan.FromSeconds(10)), "the notifier did not look at the list");
            Assert.Empty(bus.Server!.Got);
            // It sleeps until the dose's moment (a minute away on its clock); the moment comes.
            notifierNow = T0.AddMinutes(1);
            notifier.Wake();
            Assert.True(bus.Server.WaitFor(1, TimeSpan.FromSeconds(10)), "the notifier did not deliver the due dose");

            // A window opened on the folder schedules one more, already due on the notifier's clock: the list's
            // change wakes the notifier, with no Wake() call.
            var window = NewService(() => windowClock, new RecordingDesktop(), NotificationService.ByWindow);
            Assert.False(window.DeliversHere);
            // Set before Send for the same reason: 09:07 is still ahead on the window's clock
            // (09:05) but past on the notifier's (09:08), so the look caused by the change finds
            // it due.
            notifierNow = T0.AddMinutes(3);
            window.Send(At(T0.AddMinutes(2), "Segunda"), NotificationCenter.CanalMedico);
            Assert.True(bus.Server.WaitFor(2, TimeSpan.FromSeconds(10)), "the change of the list did not wake the notifier");
            Assert.Equal(new[] { "Primera", "Segunda" }, bus.Server.Got.Select(g => g.Title));
            Assert.Equal(new[] { "notificador", "notificador" }, LogLines().Select(l => l.GetProperty("by").GetString()));
        }
        finally
        {
            stop.Cancel();
        }
        // Wait also rethrows whatever ended the loop, so a failure on the worker thread shows up
        // here.
        Assert.True(run.Wait(TimeSpan.FromSeconds(10)), "the notifier did not end when cancelled");
    }

    /// <summary>
    /// Show only hands over to a worker, and Flush waits for it. After a true result the exact
    /// count can be asserted without polling. On a bus with no server Flush must still finish, with
    /// the loss written to the log.
    /// </summary>
    [Fact]
    public async Task FlushSendsEverythingHandedToTheBusWorkerAndNoServerIsALineNotACrash()
    {
        await using var bus = await PrivateBus.Start(withServer: true);
        if (bus == null) return;
        using (var dbus = new DBusDesktopNotifier(bus.Address, log))
        {
            for (int i = 0; i < 5; i++)
                dbus.Show(new PendingNotification(i + 1, "c", "aviso " + i, "b", T0, "", "", null, false, false), null);
            Assert.True(dbus.Flush(TimeSpan.FromSeconds(10)));
            Assert.Equal(5, bus.Server!.Got.Count);
        }

        // The first bus was not null, so the daemon exists and this one isn't null either.
        await using var bare = await PrivateBus.Start(withServer: false);
        using var lonely = new DBusDesktopNotifier(bare!.Address, log);
        lonely.Show(new PendingNotification(7, "c", "Cita", "b", T0, "", "", null, false, false), null);
        Assert.True(lonely.Flush(TimeSpan.FromSeconds(10)));
        Assert.Contains(log.Lines, l => l.Contains("aviso 7") && l.Contains("no hay servidor de notificaciones"));
    }

    /// <summary>
    /// Process.Kill would end the program by force, with no chance to clean up. Signal 15 is
    /// SIGTERM, which a program can catch; a return of 0 means it was sent.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    /// <summary>
    /// Runs the program from the test's output folder in a process of its own. Arguments are split
    /// at spaces, so no single value may contain one. The environment variable points it at the
    /// private bus instead of the user's.
    /// </summary>
    static Process StartProgram(string args, string busAddress)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Halvora.dll"));
        foreach (var a in args.Split(' ')) psi.ArgumentList.Add(a);
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = busAddress;
        return Process.Start(psi)!;
    }

    [Fact]
    public async Task TheNotifierProgramDeliversRefusesASecondOneAndEndsCleanlyOnSigterm()
    {
        await using var bus = await PrivateBus.Start(withServer: true);
        if (bus == null) return;
        // Real time here: the program reads the system clock.
        var due = DateTime.Now.AddSeconds(3);
        // Disposed before the program starts, so that the delivery lock is free for it.
        var s = new NotificationService(paths, log, () => DateTime.Now, new RecordingDesktop());
        s.Initialize(Program.NotifierChannels());
        s.Send(At(due, "Recordatorio de toma de medicamento", "Aspirina 500 mg"), NotificationCenter.CanalMedico);
        s.Dispose();

        using var first = StartProgram("--notifier --data-dir " + root, bus.Address);
        try
        {
            Assert.True(bus.Server!.WaitFor(1, TimeSpan.FromSeconds(30)), "the notifier program delivered nothing");
            Assert.Equal(("Recordatorio de toma de medicamento", "Aspirina 500 mg"), bus.Server.Got[0]);

            using var second = StartProgram("--notifier --data-dir " + root, bus.Address);
            // Once the process has exited its error stream is complete, so reading to the end
            // below can't block on a live program.
            Assert.True(second.WaitForExit(30_000), "the second notifier did not exit");
            Assert.Equal(4, second.ExitCode);
            Assert.Contains("ya está en marcha", await second.StandardError.ReadToEndAsync());

            Assert.Equal(0, kill(first.Id, 15));
            Assert.True(first.WaitForExit(10_000), "the notifier did not end on SIGTERM");
            Assert.Equal(0, first.ExitCode);
        }
        finally
        {
            if (!first.HasExited) first.Kill();
        }
        // One line, although two notifiers were started: the refused one delivered nothing.
        var line = Assert.Single(LogLines());
        Assert.Equal("notificador", line.GetProperty("by").GetString());
        Assert.Contains(File.ReadAllLines(paths.LogFile), l => l.StartsWith("notificador detenido para", StringComparison.Ordinal));
    }

    /// <summary>
    /// The condition runs on the test thread, first before the deadline is looked at and then every
    /// 20 ms, so it has to be repeatable without side effects.
    /// </summary>
    static bool WaitUntil(Func<bool> condition, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(20);
        }
        return true;
    }

    string AnswerFile => Path.Combine(paths.DataDir, "saves", RespuestasToma.Archivo + ".json");

    /// <summary>
    /// Follows one dose through two answers. Due at 09:06 and postponed at 09:08, it returns at
    /// 09:18, ten minutes after the answer and not after the dose; taken at 09:19, it is stored
    /// with 09:18 as its moment. Its text keeps saying 09:06.
    /// </summary>
    [Fact]
    public async Task ADoseAnsweredFromTheNotificationLandsInTheAnswerFileAndPostponingSchedulesOneMore()
    {
        await using var bus = await PrivateBus.Start(withServer: true);
        if (bus == null) return;
        var closed = NewService(() => T0, new RecordingDesktop(), NotificationService.ByWindow);
        int dose = closed.Send(At(T0.AddMinutes(1), CursoDosis.Titulo, "Aspirina 500 mg\na las 09:06 horas"), NotificationCenter.CanalMedico);
        closed.Send(At(T0.AddMinutes(1), "Cita", "Neurología"), NotificationCenter.CanalMedico);
        closed.Dispose();

        DateTime now = T0;
        using var dbus = new DBusDesktopNotifier(bus.Address, log);
        // The desktop's answer to Notify has reached the notifier (only then can it tell what an action is for).
        int answered = 0;
        // Raised away from the test thread, hence the interlocked count and the volatile reads.
        dbus.Shown += _ => Interlocked.Increment(ref answered);
        using var notifier = BackgroundNotifier.TryStart(paths, log, Program.NotifierChannels(), () => now, dbus)!;
        var store = new Halvora.Store.RecordStore(paths.DataDir, log);
        using var answers = RespuestasToma.Atender(notifier.Service, store, log, () => now);
        using var stop = new CancellationTokenSource();
        var run = Task.Run(() => notifier.Run(stop.Token));
        try
        {
            now = T0.AddMinutes(1);
            notifier.Wake();
            Assert.True(WaitUntil(() => Volatile.Read(ref answered) == 2, TimeSpan.FromSeconds(10)));
            var shown = bus.Server.Shown;
            // Pairs title with id by position. Titles must be unique here, so the postponed
            // repeat, which has the same title, is later taken as Shown[2].
            var byTitle = bus.Server.Got.Zip(shown).ToDictionary(p => p.First.Title, p => p.Second);
            Assert.Equal(new[] { "tomada", "Tomada", "posponer", "Posponer 10 min", "omitir", "Omitir" }, byTitle[CursoDosis.Titulo].Actions);
            Assert.Empty(byTitle["Cita"].Actions);

            // The answer is stamped from this clock, so it must stand at 09:08 before the signal
            // goes out.
            now = T0.AddMinutes(3);
            bus.InvokeAction(byTitle[CursoDosis.Titulo].Id, "posponer");
            Assert.True(WaitUntil(() => File.Exists(AnswerFile) && File.ReadAllLines(AnswerFile).Length == 1, TimeSpan.FromSeconds(10)),
                "the answer was not stored");
            Assert.Equal("""{"medicamento":"Aspirina 500 mg","momento":"2024-03-05T09:06:00","respuesta":"pospuesta","respondida":"2024-03-05T09:08:00"}""",
                Assert.Single(File.ReadAllLines(AnswerFile)));
            // Read from the file: the notifier's own service belongs to its thread.
            IReadOnlyList<PendingNotification> OnDisk() => new NotificationService(paths, new DebugLog(null), () => now, new RecordingDesktop()).Pending;
            Assert.True(WaitUntil(() => OnDisk().Count == 1, TimeSpan.FromSeconds(10)));
            var again = Assert.Single(OnDisk());
            Assert.Equal((CursoDosis.Titulo, "Aspirina 500 mg\na las 09:06 horas", T0.AddMinutes(13)), (again.Title, again.Body, again.At));
            Assert.NotEqual(dose, again.Id);

            // An answer for a notification nobody here showed, or a second answer to the same one, stores nothing.
            bus.InvokeAction(byTitle["Cita"].Id, "tomada");
            bus.InvokeAction(byTitle[CursoDosis.Titulo].Id, "omitir");

            now = T0.AddMinutes(13);
            notifier.Wake();
            Assert.True(WaitUntil(() => Volatile.Read(ref answered) == 3, TimeSpan.FromSeconds(10)));
            now = T0.AddMinutes(14);
            bus.InvokeAction(bus.Server.Shown[2].Id, "tomada");
            Assert.True(WaitUntil(() => File.ReadAllLines(AnswerFile).Length == 2, TimeSpan.FromSeconds(10)), "the second answer was not stored");
            Assert.Equal("""{"medicamento":"Aspirina 500 mg","momento":"2024-03-05T09:18:00","respuesta":"tomada","respondida":"2024-03-05T09:19:00"}""",
                File.ReadAllLines(AnswerFile)[1]);
        }
        finally
        {
            stop.Cancel();
        }
        Assert.True(run.Wait(TimeSpan.FromSeconds(10)));
        // Checked after the loop has ended: the two answers meant to be ignored have left no line.
        Assert.Equal(2, File.ReadAllLines(AnswerFile).Length);
    }

    /// <summary>
    /// The title is the one that gets three actions in the test above, so the empty array here
    /// comes from the server's capabilities. They are replaced before the first Show.
    /// </summary>
    [Fact]
    public async Task AServerWithoutActionsGetsPlainNotificationsAndALine()
    {
        await using var bus = await PrivateBus.Start(withServer: true);
        if (bus == null) return;
        bus.Server!.Capabilities = new[] { "body" };
        using var dbus = new DBusDesktopNotifier(bus.Address, log) { ActionsFor = RespuestasToma.Acciones };
        dbus.Show(new PendingNotification(3, "c", CursoDosis.Titulo, "Aspirina", T0, "", "", null, false, false), null);
        Assert.True(dbus.Flush(TimeSpan.FromSeconds(10)));
        Assert.Empty(Assert.Single(bus.Server.Shown).Actions);
        Assert.Contains(log.Lines, l => l.Contains("no admite acciones") && l.Contains(bus.Address));
    }

    /// <summary>
    /// Runs Main in the test's own process: each combination must be refused with exit code 2
    /// before any loop starts, or the call would not return.
    /// </summary>
    [Theory]
    [InlineData("--notifier --script x.jsonl")]
    [InlineData("--notifier --shots capturas")]
    [InlineData("--notifier --now 2024-03-05T09:00")]
    public void TheNotifierTakesNoWindowOptions(string args) =>
        Assert.Equal(2, Program.Main((args + " --data-dir " + root).Split(' ')));
}
