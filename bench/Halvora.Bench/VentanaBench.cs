using System.Diagnostics;
using Halvora.Crisis;
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Bench;

/// <summary>
/// What the real window costs (GL drawing and presenting included; run it under a display, e.g. xvfb-run):
/// every frame of the "crisis registrada" overlay, and the CPU the window takes while it waits on each
/// panel, as the program runs it (60 frames a second at most, waiting for events when still).
/// </summary>
static class VentanaBench
{
    const float Dt = 1f / 60f;

    public static int Tabla(string[] args)
    {
        if (!RaylibBackend.CanOpenWindow())
        {
            Console.Error.WriteLine("--ventana needs a display: xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet run -c Release --project bench/Halvora.Bench -- --ventana");
            return 2;
        }
        var sizes = args.Contains("--quick") ? new[] { 1_000 } : new[] { 1_000, 10_000, 50_000 };
        using var window = new RaylibBackend("Halvora bench", 450, 800);
        Console.WriteLine($"| {"interaction",-34} | {"n",6} | {"ms",8} | {"floor ms",8} | {"ratio",6} |");
        Console.WriteLine($"|{new string('-', 36)}|{new string('-', 8)}|{new string('-', 10)}|{new string('-', 10)}|{new string('-', 8)}|");
        foreach (var n in sizes)
        {
            var root = Directory.CreateTempSubdirectory("halvora-bench-").FullName;
            try { MedirTamano(window, root, n); }
            finally { Directory.Delete(root, true); }
        }
        Console.WriteLine($"peak RSS of this bench process, all sizes in turn (not the program's; see --arranque): {Proceso.Kb("self", "VmHWM") / 1024} MiB");
        return 0;
    }

    static void MedirTamano(RaylibBackend window, string root, int n)
    {
        var paths = DataPaths.UnderRoot(root);
        var log = new DebugLog(null);
        var s = new SettingsStore(paths.SettingsFile, log);
        s.SetInt("acepto", 1); s.SetString("nombre", "Lucía"); s.SetString("sexo", "Hombre");
        new RecordStore(paths.DataDir, log).RewriteRaw("registroCrisis", Enumerable.Range(0, n).Select(InteraccionesBench.Linea));
        var app = HalvoraHost.Start(window, paths, log, new DateTime(2024, 6, 10, 9, 0, 0), Scenes.Escenas.Principal);
        try
        {
            var menu = app.FindObjectOfType<ComandosMenu>(includeInactive: true)!;
            // Frames back to back: each one's own cost, not the 60 Hz pacing.
            window.TargetFps = 0;
            window.WaitForEvents = false;
            Correr(app, 3);

            // Floor: the home screen drawn whole (every command into the screen texture, scaled copy, swap): a
            // frame where the hint's swing changes, which is a change the size of one label.
            var vistos = new List<double>();
            for (var sw0 = Stopwatch.StartNew(); vistos.Count < 30 && sw0.Elapsed.TotalSeconds < 10;)
            {
                double ms = Cuadro(app, null);
                if (app.LastFrameRedrawn) vistos.Add(ms);
            }
            var floor = vistos.Count > 0 ? Halvora.Bench.Medir.Mediana(vistos) : double.NaN;

            var d = app.FindObjectOfType<GuardarDatos>(includeInactive: true)!;
            for (int r = 0; r < 3; r++)
            {
                menu.ActivarPanelParaEditar((int)NumeroPanel.NuevaCrisis);
                Correr(app, 1);
                d.LimpiarYPreLlenarDatos();
                d.duracionInput.Text = "45";
                d.duracionDrop.Value = 1;
                d.SetNivelCrisis(1);
                d.RevisarPuedoRegistrarCrisis();
                Correr(app, 0.3);
                // The save, then every frame while the overlay is up and goes away.
                // Only frames that drew something count: a still frame sleeps to pace the loop, it costs nothing.
                var frames = new List<double> { Cuadro(app, d.RegistrarCrisis) };
                int todos = 1;
                var sw = Stopwatch.StartNew();
                while (sw.Elapsed.TotalSeconds < 2.5)
                {
                    double ms = Cuadro(app, null);
                    todos++;
                    if (app.LastFrameRedrawn) frames.Add(ms);
                }
                if (r < 2) continue; // warm-up passes
                Fila("overlay: slowest drawn frame", n, frames.Max(), floor);
                Fila("overlay: median drawn frame", n, Halvora.Bench.Medir.Mediana(frames), floor);
                Console.WriteLine($"| {"overlay: drawn frames over 16.7 ms",-34} | {n,6} | {frames.Count(f => f > 1000.0 / 60),8} | {"of " + frames.Count,8} | {"",6} |");
                Console.WriteLine($"| {"overlay: frames in 2.5 s, all",-34} | {n,6} | {todos,8} | {"",8} | {"",6} |");
                menu.ChangePanel((int)NumeroPanel.Inicio);
                Correr(app, 1.5);
            }

            // Idle CPU on each panel, as the program runs: 60 Hz at most, waiting for events once still.
            window.TargetFps = 60;
            window.WaitForEvents = true;
            foreach (var panel in new[] { NumeroPanel.Inicio, NumeroPanel.Historial, NumeroPanel.Medicamentos, NumeroPanel.Citas, NumeroPanel.Reporte })
            {
                menu.ChangePanel((int)panel);
                Correr(app, 3);
                var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
                var sw = Stopwatch.StartNew();
                Correr(app, 5);
                double pct = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds / sw.Elapsed.TotalSeconds * 100;
                Console.WriteLine($"| {"idle CPU % of one core: " + panel,-34} | {n,6} | {pct,8:F2} | {"budget 2",8} | {"",6} |");
            }
            window.WaitForEvents = false;
        }
        finally { app.UnloadAll(); }
    }

    // Real time, real clock: the frames the window runs in seconds.
    static void Correr(App app, double seconds)
    {
        var sw = Stopwatch.StartNew();
        double last = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            double t = sw.Elapsed.TotalSeconds;
            app.Step((float)Math.Clamp(t - last, 0, 0.1));
            last = t;
        }
    }

    static double Cuadro(App app, Action? antes)
    {
        var sw = Stopwatch.StartNew();
        antes?.Invoke();
        app.Step(Dt);
        return sw.Elapsed.TotalMilliseconds;
    }

    static void Fila(string what, int n, double ms, double floor) =>
        Console.WriteLine($"| {what,-34} | {n,6} | {ms,8:F2} | {floor,8:F3} | {ms / floor,6:F1} |");

}
