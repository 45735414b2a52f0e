/*
 * Tests reminders from being sent to being shown, first on NotificationService alone and then
 * through NotificationCenter in a running program. Send gives an entry an id and writes the
 * pending list to disk; Tick, called with the current time, takes the entries that have come due,
 * raises Delivered and hands them to the desktop notifier. Building a second service over the same
 * folder plays the part of a restart and shows what was really saved. The second class checks that
 * deliveries reach the banner in the window and that script steps can inspect them.
 */
using System.Diagnostics;
using System.Text.Json;
using Halvora.Engine.Automation;
using Halvora.Platform;
using Halvora.Reminders;
using Xunit;

namespace Halvora.Tests.Reminders;

public class NotificationServiceTests : IDisposable
{
    static readonly DateTime T0 = new(2024, 3, 5, 9, 5, 0);
    readonly string root = Directory.CreateTempSubdirectory("halvora-notif-").FullName;
    readonly DataPaths paths;
    readonly DebugLog log = new(null);
    DateTime now = T0;

    public NotificationServiceTests() => paths = DataPaths.UnderRoot(root);

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch { }
    }

    /// <summary>
    /// Called again within a test, it loads what the earlier service left on disk. The single
    /// channel c also serves as the default one. Without a desktop argument the notifications go to
    /// a recorder, so nothing is put on the real desktop.
    /// </summary>
    NotificationService NewService(IDesktopNotifier? desktop = null)
    {
        var s = new NotificationService(paths, log, () => now, desktop ?? new RecordingDesktop());
        s.Initialize(new[] { new NotificationChannel("c", "Canal", NotificationImportance.Default, "d") });
        return s;
    }

    static Notification At(DateTime when, string title = "t", string body = "b") =>
        new() { Title = title, Body = body, FireTime = when, SmallIcon = "icon_0", LargeIcon = "icon_1" };

    sealed class RecordingDesktop : IDesktopNotifier
    {
        public readonly List<PendingNotification> Shown = new();
        public void Show(PendingNotification n, NotificationChannel? channel) => Shown.Add(n);
    }

    [Fact]
    public void IdsAreDistinctAndNeverReusedAcrossRestartsEvenAfterCancellingEverything()
    {
        var s = NewService();
        var ids = Enumerable.Range(0, 124).Select(i => s.Send(At(T0.AddHours(1 + i)), "c")).ToList();
        Assert.DoesNotContain(-1, ids);
        Assert.Equal(124, ids.Distinct().Count());
        foreach (var id in ids) s.Cancel(id);
        Assert.Empty(s.Pending);

        // After the cancellations the list is empty, so the next id can't be worked out from the
        // entries: the number has to be stored too.
        var again = NewService();
        int next = again.Send(At(T0.AddHours(1)), "c");
        Assert.DoesNotContain(next, ids);

        // A lost counter file must not bring old ids back while their entries are still pending.
        File.Delete(Path.Combine(paths.DataDir, NotificationService.Folder, NotificationService.CounterFileName));
        // With the counter gone, the entry still pending shows how far the ids had come, and the
        // new one must lie above it.
        var third = NewService();
        int after = third.Send(At(T0.AddHours(2)), "c");
        Assert.True(after > next, $"id {after} after {next}");
    }

    [Fact]
    public void CancelRemovesOnlyThatIdAndIgnoresUnknownOnes()
    {
        var s = NewService();
        int a = s.Send(At(T0.AddHours(1)), "c"), b = s.Send(At(T0.AddHours(2)), "c");
        // -1 is what Send returns when it refuses, so a caller may pass it on without checking. An
        // id that was not given out and one already cancelled are likewise ignored.
        s.Cancel(-1);
        s.Cancel(9999);
        s.Cancel(a);
        s.Cancel(a);
        Assert.Equal(new[] { b }, s.Pending.Select(p => p.Id));
        Assert.Equal(new[] { b }, NewService().Pending.Select(p => p.Id));
    }

    /// <summary>
    /// A wrong channel name is refused with -1, whereas an empty or null one means no choice and
    /// gets the default, here the one registered channel.
    /// </summary>
    [Fact]
    public void UnknownChannelMakesNoNotificationAndEmptyChannelUsesTheDefault()
    {
        var s = NewService();
        Assert.Equal(-1, s.Send(At(T0.AddHours(1)), "otro"));
        Assert.Empty(s.Pending);
        s.Send(At(T0.AddHours(1)), "");
        s.Send(At(T0.AddHours(1)), null);
        Assert.All(s.Pending, p => Assert.Equal("c", p.ChannelId));
    }

    [Fact]
    public void EveryChangeLeavesTheFileWholeJsonWithTheFullEntry()
    {
        var s = NewService();
        var dir = Path.Combine(paths.DataDir, NotificationService.Folder);
        Assert.DoesNotContain("/saves/", s.PendingFile);
        // The line break, the quotes and the ñ are characters that careless JSON writing would
        // spoil; they must come back unchanged.
        var body = "Aspirina 500 mg\na las 08:30 horas \"ñ\"";
        int keep = s.Send(At(new DateTime(2024, 3, 6, 8, 30, 0), "Recordatorio", body), "c");
        int gone = s.Send(At(T0.AddHours(3)), "c");
        s.Cancel(gone);

        using var doc = JsonDocument.Parse(File.ReadAllText(s.PendingFile));
        var only = Assert.Single(doc.RootElement.GetProperty("pending").EnumerateArray());
        Assert.Equal(keep, only.GetProperty("id").GetInt32());
        Assert.Equal(body, only.GetProperty("body").GetString());
        Assert.Equal("2024-03-06T08:30:00", only.GetProperty("at").GetString());
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));

        var read = Assert.Single(NewService().Pending);
        Assert.Equal(("c", "Recordatorio", body, "icon_0", "icon_1"), (read.ChannelId, read.Title, read.Body, read.SmallIcon, read.LargeIcon));
    }

    [Theory]
    [InlineData("not json at all {")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void ADamagedFileIsSkippedWithALogLineAndTheServiceGoesOn(string text)
    {
        var s = NewService();
        int old = s.Send(At(T0.AddHours(1)), "c");
        File.WriteAllText(s.PendingFile, text);

        var again = NewService();
        Assert.Empty(again.Pending);
        Assert.Contains(log.Lines, l => l.Contains("dañada"));
        int id = again.Send(At(T0.AddHours(1)), "c");
        // The entry is lost but its id isn't given out again, because the counter is kept in a
        // file of its own.
        Assert.NotEqual(old, id);
        Assert.Single(NewService().Pending);
    }

    // Ways a list of three entries gets damaged on disk; each leaves the entries it did not touch.
    public static TheoryData<string, string[]> Listas => new()
    {
        { "cut after the second entry", new[] { "A", "B" } },
        { "a stray character between entries", new[] { "A", "B", "C" } },
        { "the second entry's closing quote lost", new[] { "A", "C" } },
    };

    [Theory]
    [MemberData(nameof(Listas))]
    public void ADamagedListKeepsEveryEntryThatStillReadsAndSetsTheFileAsideNumbered(string damage, string[] kept)
    {
        var s = NewService();
        foreach (var t in new[] { "A", "B", "C" }) s.Send(At(T0.AddDays(1 + t[0] - 'A'), t), "c");
        var text = File.ReadAllText(s.PendingFile);
        // Relies on the file being written with a space after the colon; without it the search
        // gives -1 and the cases below break.
        int second = text.IndexOf("\"title\": \"B\"", StringComparison.Ordinal);
        // The cut closes B and leaves a third entry broken off in the middle of a name. The last
        // case removes the character 11 places after the start of the match, which is the quote
        // that closes B; that entry no longer reads, and the loader has to find its way to C.
        string damaged = damage switch
        {
            "cut after the second entry" => text[..text.IndexOf('}', second)] + "},\n    {\"id\": 3, \"chan",
            "a stray character between entries" => text.Insert(text.IndexOf('}', second) + 1, "x"),
            _ => text.Remove(second + 11, 1),
        };
        File.WriteAllText(s.PendingFile, damaged);

        var again = NewService();
        Assert.Equal(kept, again.Pending.Select(p => p.Title));
        Assert.Equal(damaged, File.ReadAllText(s.PendingFile + ".bad"));
        // Four even where B or C was lost: the ids of unreadable entries stay used.
        Assert.Equal(4, again.Send(At(T0.AddDays(5), "D"), "c"));

        // A second damage keeps its own copy: the first one is never overwritten.
        File.WriteAllText(s.PendingFile, "{roto");
        NewService();
        Assert.Equal(damaged, File.ReadAllText(s.PendingFile + ".bad"));
        Assert.Equal("{roto", File.ReadAllText(s.PendingFile + ".bad2"));
    }

    /// <summary>
    /// Three sends pass int.MaxValue from either start. A plain increment would overflow to a
    /// negative number, and a count begun again at 1 would meet the entry still pending, so ids in
    /// use have to be skipped.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(int.MaxValue - 1)]
    public void ACounterAtTheTopWrapsToAFreeIdInsteadOfRefusing(int counter)
    {
        var s = NewService();
        int kept = s.Send(At(T0.AddHours(1)), "c");
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(s.PendingFile)!, NotificationService.CounterFileName), counter + "\n");
        var again = NewService();
        var ids = Enumerable.Range(0, 3).Select(_ => again.Send(At(T0.AddHours(2)), "c")).ToList();
        Assert.All(ids, id => Assert.True(id > 0 && id != kept));
        Assert.Equal(3, ids.Distinct().Count());
    }

    /// <summary>
    /// In order: an id that isn't a number, a missing channel, a date in another format, an id
    /// already taken by A, and a value that isn't an object. Each is placed between two good
    /// entries, which must both survive.
    /// </summary>
    [Theory]
    [InlineData("""{"id":"x","channel":"c","at":"2024-03-06T08:00:00"}""")]
    [InlineData("""{"id":7,"at":"2024-03-06T08:00:00"}""")]
    [InlineData("""{"id":7,"channel":"c","at":"6/3/2024 8:00"}""")]
    [InlineData("""{"id":1,"channel":"c","at":"2024-03-06T08:00:00"}""")]
    [InlineData("42")]
    public void ADamagedEntryIsSkippedAndTheOthersKept(string entry)
    {
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(paths.DataDir, NotificationService.Folder)).FullName,
                NotificationService.PendingFileName),
            $$"""{"nextId":3,"pending":[{"id":1,"channel":"c","title":"A","body":"","at":"2024-03-06T08:00:00"},{{entry}},{"id":2,"channel":"c","title":"B","body":"","at":"2024-03-07T08:00:00"}]}""");
        var s = NewService();
        Assert.Equal(new[] { "A", "B" }, s.Pending.Select(p => p.Title));
        Assert.Contains(log.Lines, l => l.Contains("dañada omitida"));
        // Follows nextId and the ids that were kept; the 7 of a skipped entry doesn't push the
        // count up to 8.
        Assert.Equal(3, s.Send(At(T0.AddHours(1)), "c"));
    }

    [Fact]
    public void DeliversWhenTheMomentComesOnceInTimeOrder()
    {
        var desktop = new RecordingDesktop();
        var s = NewService(desktop);
        var got = new List<string>();
        s.Delivered += d => got.Add(d.Notification.Title);
        s.Send(At(T0.AddMinutes(20), "segunda"), "c");
        s.Send(At(T0.AddMinutes(10), "primera"), "c");
        s.Send(At(T0.AddDays(1), "mañana"), "c");

        s.Tick(T0.AddMinutes(9));
        Assert.Empty(got);
        // Both entries are overdue in this one call and come out by fire time, the one of 10
        // minutes before the one of 20. The next Tick finds nothing more to deliver.
        s.Tick(T0.AddMinutes(30));
        s.Tick(T0.AddMinutes(31));
        Assert.Equal(new[] { "primera", "segunda" }, got);
        Assert.Equal(new[] { "primera", "segunda" }, desktop.Shown.Select(n => n.Title));
        Assert.Equal(2, s.DeliveredCount);
        Assert.Equal("mañana", Assert.Single(s.Pending).Title);
        Assert.Equal("mañana", Assert.Single(NewService().Pending).Title);
    }

    [Fact]
    public void AMomentAlreadyPastIsKeptButNeverDelivered()
    {
        var s = NewService();
        // A past moment isn't refused: the entry gets an id and is marked Missed, which keeps Tick
        // from delivering it however far the clock moves on.
        int past = s.Send(At(T0.AddMinutes(-1), "pasada"), "c");
        s.Tick(T0.AddDays(2));
        Assert.Equal(0, s.DeliveredCount);
        Assert.Equal(past, Assert.Single(s.Pending).Id);
        Assert.True(s.Pending[0].Missed);

        // Nor later, after a restart.
        var again = NewService();
        again.Tick(T0.AddDays(3));
        Assert.Equal(0, again.DeliveredCount);
        Assert.Single(again.Pending);
    }

    [Fact]
    public void AMomentThatPassedWhileTheProgramWasClosedIsNotDeliveredAtTheNextStart()
    {
        NewService().Send(At(T0.AddHours(1), "cerrado"), "c");
        // The clock has to move before the second service is built, because entries are judged
        // against the time of its start: what went by before then is Missed, what comes due
        // afterwards is delivered.
        now = T0.AddHours(5);
        var s = NewService();
        s.Tick(now);
        Assert.Equal(0, s.DeliveredCount);
        Assert.True(Assert.Single(s.Pending).Missed);
    }

    /// <summary>
    /// The app's own icon name, an empty one and a path to no file fall back to appointment-soon; a
    /// theme icon name goes through as it is.
    /// </summary>
    [Theory]
    [InlineData("icon_0", "appointment-soon")]
    [InlineData("", "appointment-soon")]
    [InlineData("dialog-information", "dialog-information")]
    [InlineData("/no/such/icon.png", "appointment-soon")]
    public void DesktopIconNames(string small, string expected) => Assert.Equal(expected, DBusDesktopNotifier.IconFor(small));

    /// <summary>
    /// Notification servers may read markup in a body, so the ampersand and the angle brackets are
    /// escaped. The order matters: escaping the ampersand last would spoil the entities just made
    /// for the brackets.
    /// </summary>
    [Fact]
    public void DesktopBodyKeepsMarkupCharactersLiteral() =>
        Assert.Equal("a &lt;b&gt; &amp; c", DBusDesktopNotifier.EscapeMarkup("a <b> & c"));

    [Fact]
    public void AnUnreachableBusIsLoggedNeverThrown()
    {
        var path = Path.Combine(root, "no-bus-socket");
        using var dbus = new DBusDesktopNotifier("unix:path=" + path, log);
        using var failed = new ManualResetEventSlim();
        dbus.Failed += _ => failed.Set();
        var s = new NotificationService(paths, new DebugLog(null), () => now, dbus);
        s.Initialize(new[] { new NotificationChannel("c", "Canal", NotificationImportance.Default, "d") });
        s.Send(At(T0.AddMinutes(1)), "c");
        s.Tick(T0.AddMinutes(2));
        // The delivery counts although the desktop can't be reached: the failure is reported
        // separately through Failed, which is why the test waits for it.
        Assert.Equal(1, s.DeliveredCount);
        Assert.True(failed.Wait(TimeSpan.FromSeconds(10)), "the failed desktop delivery was not reported");
        Assert.Contains(log.Lines, l => l.Contains("notificación de escritorio no enviada"));
    }

    /// <summary>A stand-in notification server on a private bus: records what Notify was given.</summary>
    sealed class FakeNotificationServer : Tmds.DBus.Protocol.IPathMethodHandler
    {
        public readonly TaskCompletionSource<(string App, string Icon, string Title, string Body)> Got = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public string Path => "/org/freedesktop/Notifications";
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(Tmds.DBus.Protocol.MethodContext ctx)
        {
            if (ctx.Request.MemberAsString != "Notify") { ctx.ReplyUnknownMethodError(); return default; }
            var r = ctx.Request.GetBodyReader();
            // Arguments have to be read in the order of the Notify signature, so the number
            // between the app name and the icon is read and dropped.
            string app = r.ReadString(); r.ReadUInt32();
            string icon = r.ReadString(), title = r.ReadString(), body = r.ReadString();
            // The 42 is the id that the notifier must pass on through its Shown event.
            using (var w = ctx.CreateReplyWriter("u")) { w.WriteUInt32(42); ctx.Reply(w.CreateMessage()); }
            Got.TrySetResult((app, icon, title, body));
            return default;
        }
    }

    [Fact]
    public async Task ADeliveredNotificationReachesTheDesktopNotificationServer()
    {
        // A missing daemon fails the test instead of letting it pass silently; skipping has to be
        // asked for with the environment variable.
        if (!File.Exists("/usr/bin/dbus-daemon"))
        {
            if (Environment.GetEnvironmentVariable("HALVORA_SKIP_DBUS") == "1") return;
            Assert.Fail("dbus-daemon is needed (set HALVORA_SKIP_DBUS=1 to skip)");
        }
        var psi = new ProcessStartInfo("/usr/bin/dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The address goes to standard output, file descriptor 1, where the test reads it. With
        // nofork the started process stays the daemon itself, so Kill reaches it.
        foreach (var arg in new[] { "--session", "--nofork", "--print-address=1" }) psi.ArgumentList.Add(arg);
        using var daemon = Process.Start(psi)!;
        try
        {
            string address = (await daemon.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)))!.Trim();
            using var server = new Tmds.DBus.Protocol.DBusConnection(address);
            await server.ConnectAsync();
            var fake = new FakeNotificationServer();
            // Registered before the bus name is taken, so no call can arrive at the name without a
            // handler.
            server.AddMethodHandler(fake);
            await server.RequestNameAsync("org.freedesktop.Notifications", Tmds.DBus.Protocol.RequestNameOptions.Default);

            using var dbus = new DBusDesktopNotifier(address, log);
            var shown = new TaskCompletionSource<uint>(TaskCreationOptions.RunContinuationsAsynchronously);
            dbus.Shown += id => shown.TrySetResult(id);
            var s = new NotificationService(paths, log, () => now, dbus);
            s.Initialize(new[] { new NotificationChannel("c", "Canal", NotificationImportance.Default, "d") });
            s.Send(At(T0.AddMinutes(1), "Cita", "Neurología <9:00> & más"), "c");
            // Exactly the fire time: an entry is due at its moment, not just after it.
            s.Tick(T0.AddMinutes(1));

            var got = await fake.Got.Task.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal(("Halvora", "appointment-soon", "Cita", "Neurología &lt;9:00&gt; &amp; más"), got);
            Assert.Equal(42u, await shown.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        }
        finally
        {
            // Disposing a Process doesn't end it, so the daemon is killed here even when an
            // assertion throws. The connections declared in the try block are already disposed by
            // then.
            try { daemon.Kill(); } catch (InvalidOperationException) { }
        }
    }
}

/// <summary>
/// These run the whole program through the harness, so a send goes by way of the service to the
/// banner, and time passes by waiting or by setting the clock and then running a frame.
/// </summary>
public class NotificationCenterTests
{
    static readonly Perfil Perfil = new("Lucía Pérez", Nacimiento: null, Diagnostico: null);

    [Fact]
    public void StartRegistersOnlyTheMedicalChannelAndEmptyOrAbsentChannelPostsOnIt()
    {
        using var h = new DiaryHarness(settings: Perfil);
        h.Wait(0.3);
        var c = h.Live<NotificationCenter>();
        var svc = h.App.GetService<NotificationService>();
        Assert.True(c.ExecutionOrder < 0 && c.ExecutionOrder > -1000);
        Assert.Contains(h.Log.Lines, l => l.StartsWith("initializing", StringComparison.Ordinal));
        var ch = Assert.Single(svc.Channels);
        Assert.Equal(("medico_channel0", "Medico Channel", "citas con medico"), (ch.Id, ch.Name, ch.Description));
        Assert.False(svc.HasChannel("crisis_channel1") || svc.HasChannel("medicina_channel2"));

        var when = h.App.Clock.Now.AddHours(1);
        // Two sends with the same content stay two entries, told apart by id; the true argument
        // comes back as Reschedule.
        int a = c.SendNotification("t", "b", when, null, "", true, "icon_0", "icon_1");
        int b = c.SendNotification("t", "b", when, null, null, true, "icon_0", "icon_1");
        Assert.NotEqual(a, b);
        Assert.All(svc.Pending, p => Assert.Equal("medico_channel0", p.ChannelId));
        Assert.All(svc.Pending, p => Assert.True(p.Reschedule));

        c.CancelPendingNotificationItem(-1);
        c.CancelPendingNotificationItem(a);
        c.CancelPendingNotificationItem(a);
        Assert.Equal(b, Assert.Single(svc.Pending).Id);
    }

    [Fact]
    public void ADueNotificationShowsTheBannerWhileRunningAndATapDismissesIt()
    {
        using var h = new DiaryHarness(settings: Perfil);
        h.Wait(0.3);
        var c = h.Live<NotificationCenter>();
        var aviso = h.Live<AvisoNotificacion>();
        var svc = h.App.GetService<NotificationService>();
        var start = h.App.Clock.Now;
        c.SendNotification("Recordatorio de toma de medicamento", "Aspirina 500 mg\na las 09:15 horas", start.AddMinutes(10), null, null, true, "icon_0", "icon_1");
        // Due at the same moment as the first, so it waits behind it and makes up the +1 on the
        // banner.
        c.SendNotification("Cita", "Neurología", start.AddMinutes(10), null, null, true, "icon_0", "icon_1");

        h.Wait(2);
        Assert.False(aviso.tarjeta.ActiveInHierarchy);
        h.App.Clock.SetNow(start.AddMinutes(10));
        h.Frames(1);
        Assert.Equal(2, svc.DeliveredCount);
        Assert.Empty(svc.Pending);
        Assert.True(aviso.tarjeta.ActiveInHierarchy);
        Assert.Equal("Recordatorio de toma de medicamento", aviso.titulo.Text);
        Assert.Equal("Aspirina 500 mg\na las 09:15 horas", aviso.cuerpo.Text);
        Assert.Equal("+1", aviso.pendientes.Text);

        // Slid in at the top of the window, over the header (a dose's card is taller: it holds the answers).
        h.Wait(0.5);
        var r = aviso.tarjeta.Rect.WorldRect;
        Assert.True(r.Y >= 0 && r.Bottom < 520, $"banner at {r}");

        h.Tap(aviso.tarjeta.Find("Fondo")!);
        h.Wait(0.5);
        Assert.True(aviso.tarjeta.ActiveInHierarchy);
        Assert.Equal("Cita", aviso.titulo.Text);
        Assert.Equal("", aviso.pendientes.Text);

        // Left alone it stays about five seconds.
        h.Wait(4);
        Assert.True(aviso.tarjeta.ActiveInHierarchy);
        // Cita has been up for about 4.5 seconds, 0.5 after the tap and 4 more; the next 1.5 take
        // it to 6, past its stay.
        h.Wait(1.5);
        Assert.False(aviso.tarjeta.ActiveInHierarchy);
    }

    [Fact]
    public void PendingNotificationsOutliveARestartAndArriveAfterIt()
    {
        using var h = new DiaryHarness(settings: Perfil);
        h.Wait(0.3);
        var start = h.App.Clock.Now;
        int id = h.Live<NotificationCenter>().SendNotification("Cita", "Neurología", start.AddHours(1), null, null, true, "icon_0", "icon_1");
        h.Restart();
        h.Wait(0.3);
        var svc = h.App.GetService<NotificationService>();
        Assert.Equal(id, Assert.Single(svc.Pending).Id);
        h.App.Clock.SetNow(start.AddHours(1).AddSeconds(1));
        h.Frames(1);
        Assert.Equal(1, svc.DeliveredCount);
        Assert.Equal("Neurología", h.Live<AvisoNotificacion>().cuerpo.Text);
    }

    [Fact]
    public void ScriptStepsCheckThePendingListAndTheDeliveries()
    {
        using var h = new DiaryHarness(settings: Perfil);
        h.Wait(0.3);
        var c = h.Live<NotificationCenter>();
        var start = h.App.Clock.Now;
        // Sent first but due last. The steps' first and last go by fire time: last is this one,
        // and once Pronto has been delivered, first is the dose of 6 March.
        c.SendNotification("Cita", "Dra. Ruiz", new DateTime(2024, 3, 9, 10, 0, 0), null, null, true, "icon_0", "icon_1");
        c.SendNotification("Recordatorio de toma de medicamento", "Aspirina 500 mg\na las 08:30 horas", new DateTime(2024, 3, 6, 8, 30, 0), null, null, true, "icon_0", "icon_1");
        c.SendNotification("Pronto", "ya", start.AddMinutes(1), null, null, true, "icon_0", "icon_1");

        var runner = new ScriptRunner(() => h.App, new ScriptOptions { ShotsDir = Path.Combine(h.Root, "shots") });
        NotificationSteps.Register(runner);
        var ok = runner.Run(string.Join("\n",
            """{"expectNotifications":{"pending":3,"channel":"medico_channel0"}}""",
            """{"expectNotifications":{"last":{"title":"Cita","at":"2024-03-09T10:00"}}}""",
            """{"expectDelivered":{"count":0}}""",
            """{"wait":61}""",
            """{"expectDelivered":{"count":1}}""",
            """{"expectNotifications":{"pending":2,"first":{"body":"Aspirina 500 mg\na las 08:30 horas","at":"2024-03-06T08:30"}}}"""));
        Assert.True(ok.ExitCode == 0, ok.Message);

        var bad = runner.Run("""{"expectNotifications":{"pending":5,"channel":"crisis_channel1","first":{"title":"X"}}}""");
        Assert.Equal(ScriptResult.StepFailed, bad.ExitCode);
        Assert.Contains("2 pending, expected 5", bad.Message);
        Assert.Contains("no channel \"crisis_channel1\"", bad.Message);
        Assert.Contains("first.title was \"Recordatorio de toma de medicamento\", expected \"X\"", bad.Message);

        // An unknown key, an unreadable date, a delivery step without a count and a negative count
        // make the script malformed, which is another result than a failed check.
        foreach (var malformed in new[]
                 {
                     """{"expectNotifications":{"pendiente":1}}""",
                     """{"expectNotifications":{"first":{"at":"mañana"}}}""",
                     """{"expectDelivered":{}}""",
                     """{"expectDelivered":{"count":-1}}""",
                 })
            Assert.Equal(ScriptResult.Malformed, runner.Run(malformed).ExitCode);
    }
}
