namespace Halvora.Platform;

/// <summary>
/// The notifier without a window: it delivers the pending list's notifications while the diary is closed.
/// It sleeps until the next due moment; a change of the list (a file watcher) wakes it early, and it wakes
/// at least once a minute so a suspend or a clock change is noticed. One per data folder (its own lock);
/// it shares the folder with the window, and whichever holds the delivery lock delivers.
/// </summary>
public sealed class BackgroundNotifier : IDisposable
{
    public const string LockName = "notificador.lock";
    public const string YaEnMarcha = "El notificador de Halvora ya está en marcha para esta carpeta; no se abre otro";
    public static readonly TimeSpan MaxSleep = TimeSpan.FromMinutes(1);
    // While another program delivers, what is due here is its business: look again soon, but do not spin.
    static readonly TimeSpan FollowerSleep = TimeSpan.FromSeconds(1);
    static readonly TimeSpan MinSleep = TimeSpan.FromMilliseconds(50);

    readonly FileLock instance;
    readonly DebugLog log;
    readonly Func<DateTime> clock;
    readonly string folder;
    readonly AutoResetEvent wake = new(false);
    FileSystemWatcher? watcher;
    bool watchFailed;

    BackgroundNotifier(FileLock instance, DataPaths paths, DebugLog log, Func<DateTime> clock, IDesktopNotifier? desktop,
        IEnumerable<NotificationChannel> channels)
    {
        this.instance = instance;
        this.log = log;
        this.clock = clock;
        folder = Path.Combine(paths.DataDir, NotificationService.Folder);
        Service = new NotificationService(paths, log, clock, desktop, NotificationService.ByNotifier);
        Service.Initialize(channels);
        // An answer from the notification area is stored at once, not at the next due moment.
        Service.AnswerWaiting += Wake;
        // Delivery is the notifier's whole job: it takes the lock at once when the window does not hold it.
        Service.TakeDelivery();
    }

    public NotificationService Service { get; }

    /// <summary>Raised on the notifier's thread after every look at the list (tests wait on it).</summary>
    public event Action? Checked;

    /// <summary>
    /// The notifier for paths, or null at once when another notifier runs on the same folder.
    /// desktop null means the session bus named by DBUS_SESSION_BUS_ADDRESS (none: deliveries only go to the log).
    /// </summary>
    public static BackgroundNotifier? TryStart(DataPaths paths, DebugLog log, IEnumerable<NotificationChannel> channels,
        Func<DateTime>? clock = null, IDesktopNotifier? desktop = null)
    {
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(log);
        Directory.CreateDirectory(paths.DataDir);
        var l = FileLock.TryExclusive(Path.Combine(paths.DataDir, LockName));
        if (l == null) return null;
        try
        {
            WritePid(paths.DataDir);
            if (desktop == null)
            {
                desktop = DBusDesktopNotifier.FromEnvironment(log);
                if (desktop == null)
                    log.Log($"notificador sin bus de sesión (DBUS_SESSION_BUS_ADDRESS vacía): los avisos de {paths.DataDir} solo se anotan en {NotificationService.Folder}/{NotificationService.DeliveredLogName} y en el aviso de la ventana");
            }
            return new BackgroundNotifier(l, paths, log, clock ?? (() => DateTime.Now), desktop, channels);
        }
        catch
        {
            l.Dispose();
            throw;
        }
    }

    /// <summary>Makes the notifier look at the list now instead of at its next due moment.</summary>
    public void Wake() => wake.Set();

    /// <summary>Delivers until ct is cancelled, then hands what it sent to the bus out before returning (bounded wait).</summary>
    public void Run(CancellationToken ct)
    {
        log.Log($"notificador en marcha para {folder} (proceso {Environment.ProcessId})");
        var handles = new[] { ct.WaitHandle, wake };
        while (!ct.IsCancellationRequested)
        {
            var now = clock();
            try { Service.Tick(now); }
            catch (Exception e)
            {
                // A fault of one look must not end the notifier: the next one tries again.
                log.Log($"el notificador no pudo revisar {Service.PendingFile}: {e.GetType().Name}: {e.Message}");
            }
            // After the look: taking the delivery lock makes the folder when it was missing.
            Watch();
            try { Checked?.Invoke(); } catch (Exception) { }
            WaitHandle.WaitAny(handles, SleepAfter(now));
        }
        if (Service.Desktop is DBusDesktopNotifier d && !d.Flush(TimeSpan.FromSeconds(3)))
            log.Log("el notificador se cierra con avisos de escritorio sin confirmar por el bus (espera de 3 s agotada)");
        log.Log($"notificador detenido para {folder}");
    }

    TimeSpan SleepAfter(DateTime now)
    {
        var sleep = MaxSleep;
        if (Service.NextDue is { } next)
        {
            var until = next - now;
            if (until < sleep) sleep = until;
        }
        var floor = Service.DeliversHere ? MinSleep : FollowerSleep;
        return sleep < floor ? floor : sleep;
    }

    // The watcher goes with its folder: when the data folder is deleted and made again, a new one is needed.
    void Watch()
    {
        if (watcher != null && Directory.Exists(folder)) return;
        watcher?.Dispose();
        watcher = null;
        if (!Directory.Exists(folder)) return;
        try
        {
            var w = new FileSystemWatcher(folder) { NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size };
            FileSystemEventHandler changed = (_, e) => { if (IsList(e.Name)) wake.Set(); };
            w.Changed += changed;
            w.Created += changed;
            w.Deleted += changed;
            w.Renamed += (_, e) => { if (IsList(e.Name) || IsList(e.OldName)) wake.Set(); };
            w.Error += (_, e) =>
            {
                log.Log($"vigilancia de {folder} interrumpida: {e.GetException().Message}; se revisa al menos cada minuto");
                wake.Set();
            };
            w.EnableRaisingEvents = true;
            watcher = w;
            watchFailed = false;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            if (!watchFailed) log.Log($"no se puede vigilar {folder}: {e.Message}; se revisa al menos cada minuto");
            watchFailed = true;
        }
    }

    static bool IsList(string? name) => name != null && name.StartsWith(NotificationService.PendingFileName, StringComparison.Ordinal);

    // The window stops a notifier it started by this id (it checks the lock and the process before signalling).
    static void WritePid(string dataDir)
    {
        var file = Path.Combine(dataDir, Autostart.PidName);
        var tmp = file + ".tmp";
        File.WriteAllText(tmp, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
        File.Move(tmp, file, overwrite: true);
    }

    void RemovePid()
    {
        var file = Path.Combine(Path.GetDirectoryName(folder)!, Autostart.PidName);
        try
        {
            if (File.Exists(file) && File.ReadAllText(file).Trim() == Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture))
                File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        RemovePid();
        watcher?.Dispose();
        Service.Dispose();
        instance.Dispose();
        wake.Dispose();
    }
}
