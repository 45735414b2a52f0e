using Halvora.Engine;
using Halvora.Engine.Automation;
using Halvora.Platform;
using Halvora.Scenes;
using Halvora.Store;

namespace Halvora;

/// <summary>Starts the diary on a backend: services, scenes, and the loader scene.</summary>
public static class HalvoraHost
{
    /// <summary>
    /// A new application start on the given backend: in-memory state is new, files and settings are read again.
    /// work, when given, was begun before the window opened (services, renewal); otherwise it begins here.
    /// </summary>
    public static App Start(IBackend backend, DataPaths paths, DebugLog log, DateTime now, string firstScene = Escenas.Cargador,
        bool scriptMode = false, StartupWork? work = null)
    {
        work ??= StartupWork.Begin(paths, log, now);
        var app = new App(backend, now) { Log = log.Log };
        var s = work.WaitServices();
        work.UseClock(() => app.Clock.Now);
        app.AddService(paths);
        app.AddService(log);
        app.AddService(s.Settings);
        app.AddService(s.Records);
        app.AddService(s.Notifications);
        app.AddService(new ShareSheet(log, paths, scriptMode));
        app.AddService(new Autostart(paths, log));
        app.AddService(work);
        app.AddService(work.Historial);
        Escenas.Registrar(app);
        // The main scene is built once the renewal on the worker has ended (the splash shows meanwhile).
        app.RegisterScene(new SceneDefinition(Escenas.Principal, (a, root) =>
        {
            work.WaitRenewal();
            EscenaPrincipal.Construir(a, root);
        }));
        app.LoadSceneNow(firstScene);
        return app;
    }

    /// <summary>
    /// Runs an automation script against the diary, starting from app (already started in script mode);
    /// a restart step builds a new application on the same backend and data.
    /// </summary>
    public static ScriptResult RunScript(IBackend backend, DataPaths paths, DebugLog log, string script, string shotsDir, App app, Func<float>? frameDt = null)
    {
        var runner = new ScriptRunner(() => app, new ScriptOptions
        {
            ShotsDir = shotsDir,
            FrameDt = frameDt ?? (() => 1f / 60f),
            Log = log.Log,
        });
        ProgramSteps.Register(runner, () =>
        {
            var now = app.Clock.Now;
            app.UnloadAll();
            app = Start(backend, paths, log, now, scriptMode: true);
        });
        DiarySteps.Register(runner);
        NotificationSteps.Register(runner);
        return runner.Run(script);
    }
}
