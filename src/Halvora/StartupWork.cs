using Halvora.Agenda;
using Halvora.Platform;
using Halvora.Reminders;
using Halvora.Store;

namespace Halvora;

/// <summary>
/// The part of a start that needs no window, run on a worker: the services (the pending list is read in
/// the notification service's constructor), then the start-up renewal of the dose notifications and a first
/// read of the record files the home screen shows. The window thread opens the window and shows the splash
/// meanwhile, and waits for the renewal before the main scene is built: nothing on the window thread reads
/// the pending list before the renewal has written it. The renewal is the same crash-ordered pass the main
/// scene runs on later loads.
/// </summary>
public sealed class StartupWork
{
    public sealed record Services(SettingsStore Settings, RecordStore Records, NotificationService Notifications);

    readonly Task<Services> services;
    readonly Task<List<VolverAPonerNotificaciones.Registro>> renewal;
    readonly DebugLog log;
    readonly Halvora.Crisis.OrdenHistorial historial = new();
    int taken;
    Func<DateTime>? clock;

    StartupWork(DataPaths paths, DebugLog log, DateTime now)
    {
        this.log = log;
        startedAt = now;
        services = Task.Run(() =>
        {
            // Before anything writes: left-overs of writes killed half-way (aged in real time, not the diary's clock).
            StaleTempFiles.Remove(paths, log);
            return new Services(new SettingsStore(paths.SettingsFile, log), new RecordStore(paths.DataDir, log),
                new NotificationService(paths, log, Now));
        });
        // The renewal's code is compiled on another core meanwhile: it runs once per start, and cold.
        Task.Run(PrepararRenovacion.Compilar);
        // The crash tests' stand-in for a kill belongs to the thread that starts the diary: it follows the work.
        var hook = CrashPoints.Hook;
        renewal = services.ContinueWith(t =>
        {
            var before = CrashPoints.Hook;
            CrashPoints.Hook = hook;
            try { return Renew(t.Result, now); }
            finally { CrashPoints.Hook = before; }
        }, CancellationToken.None,
            TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
    }

    /// <summary>The history's order, prepared on the worker after the renewal.</summary>
    public Halvora.Crisis.OrdenHistorial Historial => historial;

    /// <summary>Starts the work at once; now is the diary's time of this start.</summary>
    public static StartupWork Begin(DataPaths paths, DebugLog log, DateTime now) => new(paths, log, now);

    // The app's clock once it exists; the start's own moment before that.
    DateTime Now() => Volatile.Read(ref clock)?.Invoke() ?? startedAt;
    readonly DateTime startedAt;

    /// <summary>From now on the notification service reads the diary's time from this clock.</summary>
    public void UseClock(Func<DateTime> appClock) => Volatile.Write(ref clock, appClock);

    /// <summary>The services, waiting for them when they are still being made (their errors surface here).</summary>
    public Services WaitServices()
    {
        WaitOff(services);
        return services.GetAwaiter().GetResult();
    }

    // Task.Wait may run a task that has not started yet on the waiting thread; the window thread must not
    // take the work over, so this waits on the task's handle instead.
    static void WaitOff(Task t)
    {
        if (!t.IsCompleted) ((IAsyncResult)t).AsyncWaitHandle.WaitOne();
    }

    /// <summary>Waits until the renewal on the worker has ended, well or not.</summary>
    public void WaitRenewal()
    {
        WaitOff(renewal);
    }

    /// <summary>
    /// The reminders the worker renewed, once: the first load of the main scene takes them instead of renewing
    /// again; null afterwards. A renewal that failed on the worker throws its error here, in the scene's
    /// component, as it would have had the scene run it.
    /// </summary>
    public List<VolverAPonerNotificaciones.Registro>? TakeRenewal()
    {
        WaitRenewal();
        if (Interlocked.Exchange(ref taken, 1) != 0) return null;
        if (renewal.IsFaulted && renewal.Exception!.InnerException is { } e)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
        return renewal.IsCompletedSuccessfully ? renewal.Result : null;
    }

    List<VolverAPonerNotificaciones.Registro> Renew(Services s, DateTime now)
    {
        s.Notifications.Initialize(NotificationCenter.Canales());
        var centro = NotificationCenter.Sobre(s.Notifications);
        var hechos = VolverAPonerNotificaciones.Renovar(s.Records, s.Settings, centro, now, log, CursoDosis.ArchivoLista);
        AvisoCita.ReponerAvisos(s.Records, centro, now, log.Log);
        // The home screen's calendar reads these next: their copies are made here, off the window thread.
        foreach (var f in new[] { CalendarController.ArchivoCrisis, CalendarController.ArchivoCitas, CalendarController.ArchivoRecordatorios })
            s.Records.ContentVersion(f);
        // The history's order too, so its first opening does not sort 50,000 seizures in one frame.
        if (s.Records.SavesFolderExists()) historial.Para(s.Records.ReadShared<Halvora.Crisis.DatosCrisis>(Halvora.Crisis.DatosCrisis.Archivo));
        return hechos;
    }
}
