using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Halvora.Engine;
using Halvora.Engine.Automation;
using Halvora.Platform;

namespace Halvora;

public static class Program
{
    public sealed class Options
    {
        public string? DataDir, Script, Shots, WriteIcons, Backup, Restore, ExportCsv;
        public bool Headless, Verbose, Notifier, RefreshAutostart;
        public Store.RestoreMode? Mode;
        public DateTime? Now;
    }

    public const string Usage =
        "uso: Halvora [--data-dir DIR] [--script FILE] [--headless] [--now YYYY-MM-DDTHH:MM[:SS]] [--shots DIR] [--verbose]\n" +
        "     Halvora --notifier [--data-dir DIR] [--verbose]\n" +
        "     Halvora --write-icons DIR\n" +
        "     Halvora --refresh-autostart [--data-dir DIR]\n" +
        "     Halvora --backup ARCHIVO|CARPETA [--data-dir DIR]\n" +
        "     Halvora --restore ARCHIVO [--combinar|--reemplazar] [--data-dir DIR]\n" +
        "     Halvora --export-csv CARPETA [--data-dir DIR]";

    public const string InstanceLockName = "instancia.lock";
    public const string YaAbierto = "Halvora ya está abierto";

    public static int Main(string[] args)
    {
        if (!TryParse(args, out var o, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (o.WriteIcons != null)
        {
            if (args.Length != 2)
            {
                Console.Error.WriteLine("--write-icons no admite otras opciones: solo escribe los iconos en la carpeta.");
                return 2;
            }
            return WriteIcons(o.WriteIcons);
        }
        if (o.Headless && o.Script == null)
        {
            Console.Error.WriteLine("--headless necesita --script: sin ventana no hay nadie que use el programa.");
            return 2;
        }
        if (o.Notifier && (o.Script != null || o.Headless || o.Shots != null || o.Now != null))
        {
            Console.Error.WriteLine("--notifier solo admite --data-dir y --verbose: el notificador no tiene ventana ni guion.");
            return 2;
        }
        if (o.RefreshAutostart && (o.Notifier || o.Script != null || o.Headless || o.Shots != null || o.Now != null))
        {
            Console.Error.WriteLine("--refresh-autostart solo admite --data-dir y --verbose.");
            return 2;
        }
        var paths = o.DataDir != null ? DataPaths.UnderRoot(Path.GetFullPath(o.DataDir)) : DataPaths.FromXdg();
        // After an install or a move of the program: the session's entry must start the program that exists now.
        if (o.RefreshAutostart)
        {
            var a = new Autostart(paths, new DebugLog(null, o.Verbose));
            Console.WriteLine(a.Refresh() ? "entrada de inicio automático actualizada: " + a.EntryPath : "sin entrada de inicio automático: nada que actualizar");
            return 0;
        }
        Directory.CreateDirectory(paths.DataDir);
        if (o.Backup != null || o.Restore != null || o.ExportCsv != null) return TusDatosCli.Run(paths, o);
        // The notifier never touches the window's lock: both may run on one folder.
        if (o.Notifier) return RunNotifier(paths, o);
        if (!o.Headless) _ = Task.Run(RaylibBackend.PreloadNativeLibraries);
        // One program per data folder: a second window would write the same files behind the first one's back.
        using var instancia = FileLock.TryExclusive(Path.Combine(paths.DataDir, InstanceLockName));
        if (instancia == null)
        {
            Console.Error.WriteLine(YaAbierto + " (" + paths.DataDir + ")");
            return 4;
        }
        var log = new DebugLog(paths.LogFile, o.Verbose);
        var now = o.Now ?? DateTime.Now;

        string? script = null;
        if (o.Script != null)
        {
            try { script = File.ReadAllText(o.Script); }
            catch (Exception e) { Console.Error.WriteLine($"no se puede leer el guion: {e.Message}"); return 2; }
        }

        // Services, the pending list and the start-up renewal get going while the window opens.
        var work = StartupWork.Begin(paths, log, now);
        IBackend backend;
        if (o.Headless)
        {
            var raster = SoftwareRasterizer.TryCreate();
            backend = new HeadlessBackend(raster?.Metrics) { Rasterizer = raster == null ? null : raster.Render };
        }
        else
        {
            // Drawn while the window opens (about 50 ms cold), so the first frame does not wait for it.
            var icono = Task.Run(DesktopIcons.ForWindow);
            // While the window opens (a few hundred ms spent mostly waiting on the display), the splash's
            // frame is run once on a headless engine: its code is compiled when the window's first frame needs it.
            _ = Task.Run(WarmFirstFrame);
            try
            {
                // The title is also the window's class, which the menu entry's StartupWMClass names.
                var window = new RaylibBackend("Halvora");
                window.SetIcon(icono.GetAwaiter().GetResult());
                backend = window;
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine("Sin pantalla: usa ./run.sh (arranca una pantalla virtual) o --headless con --script.");
                // Not in the middle of its writes: the renewal ends before the process does.
                work.WaitRenewal();
                return 3;
            }
        }

        try
        {
            if (script == null) log.Log("ventana abierta a los " + DesdeElArranque() + " ms del arranque");
            var app = HalvoraHost.Start(backend, paths, log, now, scriptMode: script != null, work: work);
            return script != null ? RunScript(backend, paths, log, o, script, app) : RunWindow((RaylibBackend)backend, app);
        }
        finally
        {
            // Desktop notifications still with the bus worker go out before the process ends.
            if (!DBusDesktopNotifier.FlushAll(TimeSpan.FromSeconds(3)))
                log.Log("Halvora se cierra con avisos de escritorio sin confirmar por el bus (espera de 3 s agotada)");
            (backend as IDisposable)?.Dispose();
        }
    }

    private static int WriteIcons(string dir)
    {
        try
        {
            foreach (var path in DesktopIcons.Write(dir)) Console.WriteLine(path);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("no se pudieron escribir los iconos en " + dir + ": " + e.Message);
            return 1;
        }
    }

    private static void WarmFirstFrame()
    {
        try
        {
            var app = new App(new HeadlessBackend());
            Halvora.Scenes.Escenas.Registrar(app);
            app.LoadSceneNow(Halvora.Scenes.Escenas.Cargador);
            app.RunFrames(2);
            app.UnloadAll();
            foreach (var m in typeof(RaylibBackend).GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static
                         | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
                if (!m.IsAbstract && !m.ContainsGenericParameters && m.GetMethodBody() != null)
                    System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle);
        }
        catch (Exception) { } // only a head start: the window's frame works without it
    }

    // Milliseconds since the process started: launch times are read from the debug log.
    private static string DesdeElArranque()
    {
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        return ms.ToString("0", CultureInfo.InvariantCulture);
    }

    /// <summary>The channels the notifier posts on: the same as the window's.</summary>
    public static NotificationChannel[] NotifierChannels() =>
    [
        new(Reminders.NotificationCenter.CanalMedico, Reminders.NotificationCenter.NombreCanal, NotificationImportance.Default,
            Reminders.NotificationCenter.DescripcionCanal),
    ];

    private static int RunNotifier(DataPaths paths, Options o)
    {
        var log = new DebugLog(paths.LogFile, o.Verbose);
        using var notifier = BackgroundNotifier.TryStart(paths, log, NotifierChannels());
        if (notifier == null)
        {
            Console.Error.WriteLine(BackgroundNotifier.YaEnMarcha + " (" + paths.DataDir + ")");
            return 4;
        }
        using var answers = Reminders.RespuestasToma.Atender(notifier.Service, new Store.RecordStore(paths.DataDir, log), log, () => DateTime.Now);
        using var stop = new CancellationTokenSource();
        // SIGTERM (the session ending) and SIGINT (Ctrl+C) end the loop; the process then exits by itself.
        void Stop(PosixSignalContext c)
        {
            c.Cancel = true;
            stop.Cancel();
        }
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var intr = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        Console.WriteLine("Notificador de Halvora en marcha para " + paths.DataDir);
        notifier.Run(stop.Token);
        return 0;
    }

    private static int RunWindow(RaylibBackend backend, App app)
    {
        var sw = Stopwatch.StartNew();
        bool primero = true, portada = false, recogida = false, enPortada = false;
        double enPortadaDesde = 0;
        app.SceneLoaded += nombre => portada |= nombre == Halvora.Scenes.Escenas.Principal;
        app.FrameDrawn += () =>
        {
            if (primero) { primero = false; app.Log?.Invoke("primer cuadro a los " + DesdeElArranque() + " ms del arranque"); }
            if (portada) { portada = false; enPortada = true; enPortadaDesde = sw.Elapsed.TotalSeconds; app.Log?.Invoke("portada dibujada a los " + DesdeElArranque() + " ms del arranque"); }
        };
        double last = 0;
        string? lastError = null;
        // A still screen waits for the next event instead of polling (its frame is not drawn again anyway).
        backend.WaitForEvents = true;
        while (!backend.ShouldClose)
        {
            double t = sw.Elapsed.TotalSeconds;
            // Long stalls (a dragged window) must not fast-forward the diary's clock in one jump of sequences;
            // a wait for events is no stall: the clock keeps real time across it. A slow frame of up to 0.3 s
            // counts whole: the splash's second frame loads the full glyph atlas, and cutting it to 0.1 s kept
            // the splash up ~0.2 s past its 2 s.
            float dt = (float)Math.Clamp(t - last, 0.0, 0.3 + backend.LastIdleWait);
            last = t;
            try
            {
                app.Step(dt);
                // The start leaves tens of MiB of freed heap the runtime keeps committed: handed back once, a second
                // after the home screen is up, at a moment of no input (the collection blocks for ~0.1 s).
                if (enPortada && !recogida && sw.Elapsed.TotalSeconds - enPortadaDesde > 1 && backend.SecondsSinceInput > 1)
                {
                    recogida = true;
                    DevolverMemoria(app);
                }
            }
            catch (Exception e)
            {
                // Component faults are already contained; this keeps a fault of the frame loop itself from closing the diary.
                string msg = e.GetType().Name + ": " + e.Message;
                if (msg != lastError) app.Log?.Invoke("error en el ciclo de la ventana: " + msg);
                lastError = msg;
            }
        }
        return 0;
    }

    private static void DevolverMemoria(App app)
    {
        var sw = Stopwatch.StartNew();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var info = GC.GetGCMemoryInfo();
        app.Log?.Invoke(string.Create(CultureInfo.InvariantCulture,
            $"memoria devuelta tras el arranque en {sw.ElapsedMilliseconds} ms: montón {info.HeapSizeBytes >> 20} MiB, reservado {info.TotalCommittedBytes >> 20} MiB"));
    }

    private static int RunScript(IBackend backend, DataPaths paths, DebugLog log, Options o, string script, App first)
    {
        Func<float> dt;
        if (backend.IsWindowed)
        {
            var sw = Stopwatch.StartNew();
            double last = 0;
            dt = () => { double t = sw.Elapsed.TotalSeconds; float d = (float)Math.Clamp(t - last, 1.0 / 240, 0.1); last = t; return d; };
        }
        else dt = () => 1f / 60f;

        var shots = o.Shots ?? Path.Combine(Path.GetFullPath(o.DataDir ?? paths.DataDir), "shots");
        var result = HalvoraHost.RunScript(backend, paths, log, script, shots, first, dt);
        if (result.ExitCode == 0) Console.WriteLine(result.Message.Length > 0 ? result.Message : "ok");
        else Console.Error.WriteLine(result.Message);
        return result.ExitCode;
    }

    public static bool TryParse(string[] args, out Options o, out string error)
    {
        o = new Options();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir": o.DataDir = Next(); if (string.IsNullOrEmpty(o.DataDir)) { error = "--data-dir necesita una carpeta"; return false; } break;
                case "--script": o.Script = Next(); if (string.IsNullOrEmpty(o.Script)) { error = "--script necesita un archivo"; return false; } break;
                case "--shots": o.Shots = Next(); if (string.IsNullOrEmpty(o.Shots)) { error = "--shots necesita una carpeta"; return false; } break;
                case "--write-icons": o.WriteIcons = Next(); if (string.IsNullOrEmpty(o.WriteIcons)) { error = "--write-icons necesita una carpeta"; return false; } break;
                case "--backup": o.Backup = Next(); if (string.IsNullOrEmpty(o.Backup)) { error = "--backup necesita un archivo o una carpeta"; return false; } break;
                case "--restore": o.Restore = Next(); if (string.IsNullOrEmpty(o.Restore)) { error = "--restore necesita el archivo de la copia"; return false; } break;
                case "--export-csv": o.ExportCsv = Next(); if (string.IsNullOrEmpty(o.ExportCsv)) { error = "--export-csv necesita una carpeta"; return false; } break;
                case "--combinar" or "--reemplazar":
                    var modo = a == "--combinar" ? Store.RestoreMode.Combinar : Store.RestoreMode.Reemplazar;
                    if (o.Mode != null && o.Mode != modo) { error = "elige --combinar o --reemplazar, no los dos"; return false; }
                    o.Mode = modo;
                    break;
                case "--headless": o.Headless = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--notifier": o.Notifier = true; break;
                case "--refresh-autostart": o.RefreshAutostart = true; break;
                case "--now":
                    var v = Next();
                    if (v == null || !DateTime.TryParseExact(v, new[] { "yyyy-MM-ddTHH:mm", "yyyy-MM-ddTHH:mm:ss" },
                            CultureInfo.InvariantCulture, DateTimeStyles.None, out var now))
                    { error = "--now espera YYYY-MM-DDTHH:MM[:SS]"; return false; }
                    o.Now = now;
                    break;
                default:
                    error = "opción desconocida: " + a;
                    return false;
            }
        }
        int tareas = (o.Backup != null ? 1 : 0) + (o.Restore != null ? 1 : 0) + (o.ExportCsv != null ? 1 : 0);
        if (tareas > 1 || (tareas == 1 && (o.Notifier || o.Script != null || o.Headless || o.Shots != null)))
        {
            error = "--backup, --restore y --export-csv van solos (con --data-dir, --now y --verbose)";
            return false;
        }
        if (o.Mode != null && o.Restore == null)
        {
            error = "--combinar y --reemplazar solo acompañan a --restore";
            return false;
        }
        return true;
    }
}
