/*
 * Starts the app headless on a generated diary of each size and prints the slowest frame that
 * follows two actions: registering a seizure and going back to the home tab. Tabla first takes the
 * time of a still frame from Floor and the bytes allocated by still and moving frames. It then
 * calls Peor, which runs an untimed preparation and times the action together with the frames
 * after it. All of them step the same App, so the order of panel changes in Tabla decides what
 * each one measures.
 */
using System.Diagnostics;
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Scenes;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Bench;

/// <summary>
/// Whole interactions on a headless diary, timed as the engine runs them: the slowest frame from the user's
/// action until the screen is still again (what a person feels as a hitch). The floor is an unchanged frame
/// measured in the same run. Headless: drawing on the GPU is not included.
/// </summary>
public static class InteraccionesBench
{
    const float Dt = 1f / 60f;

    public static int Tabla()
    {
        Console.WriteLine($"| {"interaction",-26} | {"n",6} | {"worst frame ms",14} | {"floor ms",8} | {"ratio",6} | {"alloc KB",9} |");
        Console.WriteLine($"|{new string('-', 28)}|{new string('-', 8)}|{new string('-', 16)}|{new string('-', 10)}|{new string('-', 8)}|{new string('-', 11)}|");
        foreach (var n in new[] { 1_000, 10_000, 50_000 })
        {
            var root = Directory.CreateTempSubdirectory("halvora-bench-").FullName;
            try
            {
                var paths = DataPaths.UnderRoot(root);
                var log = new DebugLog(null);
                var s = new SettingsStore(paths.SettingsFile, log);
                s.SetInt("acepto", 1); s.SetString("nombre", "Lucía"); s.SetString("sexo", "Hombre");
                var store = new RecordStore(paths.DataDir, log);
                // Written before the app starts, so that it opens on a full diary.
                store.RewriteRaw("registroCrisis", Enumerable.Range(0, n).Select(Linea));
                var app = HalvoraHost.Start(new HeadlessBackend(), paths, log, new DateTime(2024, 6, 10, 9, 0, 0), Escenas.Principal);
                // Lets the opening screen run for 3 s before the floor is taken, so that start-up
                // work doesn't count as a still frame.
                app.Advance(3, Dt);

                var menu = app.FindObjectOfType<ComandosMenu>(includeInactive: true)!;
                double floor = Floor(app);
                // What a still frame allocates (draw list, commands, component passes), per frame on this thread;
                // after the home hint's swings have ended.
                app.Advance(15, Dt);
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 1200; i++) app.Step(Dt);
                // An average over 1,200 frames, 20 s of engine time, in whole bytes. A rare
                // allocation is spread over all of them and may hardly show.
                long quieto = (GC.GetAllocatedBytesForCurrentThread() - a0) / 1200;
                // The panel change comes before the counter is read, so its own allocations are
                // left out and only the frames it sets moving are counted.
                menu.ChangePanel(1);
                a0 = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 60; i++) app.Step(Dt); // the history sliding in: every frame changes
                long moviendo = (GC.GetAllocatedBytesForCurrentThread() - a0) / 60;
                menu.ChangePanel((int)NumeroPanel.Inicio);
                app.Advance(1.5, Dt);
                Console.WriteLine($"| {"alloc per still frame",-26} | {n,6} | {quieto,14} B | {"",8} | {"",6} | {"",9} |");
                Console.WriteLine($"| {"alloc per moving frame",-26} | {n,6} | {moviendo,14} B | {"",8} | {"",6} | {"",9} |");
                var d = app.FindObjectOfType<GuardarDatos>(includeInactive: true)!;

                // Three rounds, of which only the last is printed, so each row is a single run and
                // not a median. The diary isn't reset between rounds.
                for (int r = 0; r < 3; r++)
                {
                    // Opening the form and filling it in belong to the preparation; only
                    // RegistrarCrisis and the frames after it are timed.
                    var (registrar, allocR) = Peor(app, () =>
                    {
                        menu.ActivarPanelParaEditar((int)NumeroPanel.NuevaCrisis);
                        app.Advance(1, Dt);
                        d.LimpiarYPreLlenarDatos();
                        d.duracionInput.Text = "45";
                        d.duracionDrop.Value = 1;
                        d.SetNivelCrisis(1);
                        d.RevisarPuedoRegistrarCrisis();
                    }, () => d.RegistrarCrisis());
                    // The move to panel 1 and its 1.5 s of settling are preparation, so the timed
                    // action is only the way back.
                    var (inicio, allocI) = Peor(app, () => { menu.ChangePanel(1); app.Advance(1.5, Dt); },
                        () => menu.ChangePanel((int)NumeroPanel.Inicio));
                    if (r < 2) continue; // warm-up passes
                    Fila("register a seizure", n, registrar, floor, allocR);
                    Fila("back to the home tab", n, inicio, floor, allocI);
                }
                // Must come before the finally block deletes the folder the app works in.
                app.UnloadAll();
            }
            finally { Directory.Delete(root, true); }
        }
        return 0;
    }

    /// <summary>
    /// The bytes are the total for the action and all its frames, not per frame, in whole KB: 1,023
    /// bytes print as 0.
    /// </summary>
    static void Fila(string what, int n, double ms, double floor, long bytes) =>
        Console.WriteLine($"| {what,-26} | {n,6} | {ms,14:F2} | {floor,8:F3} | {ms / floor,6:F1} | {bytes / 1024,9} |");

    // The median of 60 frames in which nothing happens.
    static double Floor(App app)
    {
        // Sorted, then index 30 of 60, the upper of the two middle values; a few slow frames don't
        // move it.
        var t = new List<double>();
        for (int i = 0; i < 60; i++)
        {
            var sw = Stopwatch.StartNew();
            app.Step(Dt);
            t.Add(sw.Elapsed.TotalMilliseconds);
        }
        t.Sort();
        return t[t.Count / 2];
    }

    // Prepares, then runs the action inside a frame and keeps stepping for 2 s of engine time: the slowest frame.
    static (double worst, long bytes) Peor(App app, Action preparar, Action accion)
    {
        preparar();
        app.Advance(0.2, Dt);
        // Read after the preparation and its 0.2 s of settling, so neither adds to the bytes
        // returned.
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        // The action and the first step share one reading, since the user waits for both before
        // seeing a change. This is also the starting value for the worst frame, followed by 120
        // more steps timed one by one.
        accion();
        app.Step(Dt);
        double worst = sw.Elapsed.TotalMilliseconds;
        for (int i = 0; i < 120; i++)
        {
            sw.Restart();
            app.Step(Dt);
            worst = Math.Max(worst, sw.Elapsed.TotalMilliseconds);
        }
        return (worst, GC.GetAllocatedBytesForCurrentThread() - b0);
    }

    /// <summary>
    /// Spreads records over 2023 and 2024 by arithmetic on i. Record 53 gives 2024, month 26 % 12 +
    /// 1 = 3, day 2 + 1 = 3, at 05:53. Days stop at 28, so each date exists in any month. Dates
    /// repeat every 672 records, about 74 seizures a date in the largest diary, and neighbours
    /// alternate between years, so file order is not date order.
    /// </summary>
    internal static string Linea(int i)
    {
        int anio = 2023 + i % 2, mes = i / 2 % 12 + 1, dia = i / 24 % 28 + 1;
        string m = Halvora.Store.Meses.Nombre(mes);
        return "{\"nombreEvento\":\"Crisis: Focal\",\"informacion\":\"Duración: 2 minutos\",\"fechaCrisis\":\"" + dia + "-" + m + "-" + anio +
               "\",\"duracionCrisis\":\"2 minutos\",\"tipoCrisis\":\"Focal\",\"comentario\":\"Tras una noche sin dormir\",\"fechaPeriodo\":\"\",\"anio\":\"" + anio +
               "\",\"anioPeriodo\":\"N/A\",\"hora\":\"" + (i % 24).ToString("00") + ":" + (i % 60).ToString("00") + "\",\"idDia\":" + dia + ",\"idMes\":" + mes +
               ",\"idHora\":-1,\"idMinutos\":-1,\"idCrisis\":1,\"idDiaPeriodo\":-1,\"idMesPeriodo\":-1,\"idTipo\":2,\"desencadenante\":\"Estrés\",\"idDesencadenante\":1}";
    }
}
