/*
 * Times the seizure history in an App run on a headless backend, over generated diaries of three
 * sizes, and prints a table row for each interaction. Tabla builds a Diario for each size, which
 * owns a temporary data folder and the App started on it, and drives it with pointer and wheel
 * events followed by App.Step. Medir takes each sample, Mediana reduces the samples and Fila
 * prints the result beside a floor. The order in Tabla matters: the floor is measured again once
 * the history is open, and the drags start from wherever the wheel left the list.
 */
using System.Diagnostics;
using Halvora.Crisis;
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Scenes;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Bench;

/// <summary>
/// The seizure history on diaries of 1k/10k/50k seizures, headless: opening its tab (through the menu
/// button, as a tap) and scrolling it by wheel and by drag. Each row is set beside a floor measured in the
/// same run on the same diary: as many unchanged frames as the interaction takes.
/// </summary>
public static class HistorialBench
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Owns both the folder and the App that works in it, so one Diario must be disposed before its
    /// files can go; Tabla does this at the end of each size.
    /// </summary>
    sealed class Diario : IDisposable
    {
        readonly string root = Directory.CreateTempSubdirectory("halvora-bench-").FullName;
        public readonly App App;
        public readonly ComandosMenu Menu;

        /// <summary>
        /// The settings are written before Start, so the app finds them when it opens. The seizures
        /// go in afterwards through the app's own RecordStore, not a second one, so the store that
        /// the screens read is the one that took the write.
        /// </summary>
        public Diario(int n)
        {
            var paths = DataPaths.UnderRoot(root);
            var log = new DebugLog(null);
            var s = new SettingsStore(paths.SettingsFile, log);
            s.SetInt("acepto", 1); s.SetString("nombre", "Lucía"); s.SetString("sexo", "Mujer");
            App = HalvoraHost.Start(new HeadlessBackend(), paths, log, new DateTime(2024, 6, 10, 9, 0, 0), Escenas.Principal);
            App.Advance(0.5, Dt);
            App.GetService<RecordStore>().RewriteRaw(DatosCrisis.Archivo, Enumerable.Range(0, n).Select(Linea));
            Menu = App.FindObjectOfType<ComandosMenu>(includeInactive: true)!;
        }

        /// <summary>
        /// One JSON record, 97 minutes after the one before, so file order is date order. Record 15
        /// is 1,455 minutes in, which gives 2 January 2010 at 07:15. The largest diary ends in
        /// March 2019, before the app's clock of June 2024.
        /// </summary>
        static string Linea(int i)
        {
            var t = new DateTime(2010, 1, 1, 7, 0, 0).AddMinutes(97.0 * i);
            string m = Halvora.Store.Meses.Nombre(t.Month);
            return "{\"nombreEvento\":\"Crisis: Ausencia\",\"informacion\":\"Duración: 10 segundos\",\"fechaCrisis\":\"" + t.Day + "-" + m + "-" + t.Year +
                   "\",\"duracionCrisis\":\"10 segundos\",\"tipoCrisis\":\"Ausencia\",\"comentario\":\"\",\"fechaPeriodo\":\"\",\"anio\":\"" + t.Year +
                   "\",\"anioPeriodo\":\"N/A\",\"hora\":\"" + t.ToString("HH:mm") + "\",\"idDia\":" + t.Day + ",\"idMes\":" + t.Month +
                   ",\"idHora\":-1,\"idMinutos\":-1,\"idCrisis\":0,\"idDiaPeriodo\":-1,\"idMesPeriodo\":-1,\"idTipo\":2,\"desencadenante\":\"\",\"idDesencadenante\":0}";
        }

        /// <summary>
        /// Press and release each get their own step, so a tap costs two frames. The floor for
        /// opening the tab is doubled for that reason.
        /// </summary>
        public void Tap(GameObject go)
        {
            var p = go.Rect.WorldRect.Center;
            App.Events.PointerDown(p); App.Step(Dt);
            App.Events.PointerUp(p); App.Step(Dt);
        }

        /// <summary>
        /// The app is unloaded first, while its data folder still exists.
        /// </summary>
        public void Dispose()
        {
            App.UnloadAll();
            Directory.Delete(root, true);
        }
    }

    readonly record struct Medida(double Ms, long Bytes);

    /// <summary>
    /// Counts only what the calling thread allocates; work done on other threads adds to the time
    /// waited but not to the bytes. The clock is read before the result is built.
    /// </summary>
    static Medida Medir(Action a)
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        a();
        double ms = sw.Elapsed.TotalMilliseconds;
        return new Medida(ms, GC.GetAllocatedBytesForCurrentThread() - b0);
    }

    /// <summary>
    /// Time and bytes are sorted apart, so the pair returned may come from two different samples.
    /// With an even count it takes the upper middle: index 30 of 60. An empty list throws.
    /// </summary>
    static Medida Mediana(List<Medida> m)
    {
        var t = m.OrderBy(x => x.Ms).ToList();
        var b = m.Select(x => x.Bytes).Order().ToList();
        return new Medida(t[t.Count / 2].Ms, b[b.Count / 2]);
    }

    /// <summary>
    /// The floor is held at 1e-6 ms or more in the ratio, so a floor of zero can't cause a division
    /// by zero.
    /// </summary>
    static void Fila(string que, int n, Medida m, double suelo) =>
        Console.WriteLine($"{que,-40} | {n,6} | {m.Ms,8:F2} | {suelo,8:F3} | {m.Ms / Math.Max(suelo, 1e-6),7:F1} | {m.Bytes / 1024.0,10:F1}");

    public static int Tabla()
    {
        Console.WriteLine($"{"interaction",-40} | {"n",6} | {"ms",8} | {"floor ms",8} | {"ratio",7} | {"alloc KB/op",10}");
        foreach (var n in new[] { 1_000, 10_000, 50_000 })
        {
            using var d = new Diario(n);
            var app = d.App;
            var historial = d.Menu.botones[0].GameObject;
            var inicio = d.Menu.botones[2].GameObject;
            d.Tap(historial); app.Advance(1.5, Dt); d.Tap(inicio); app.Advance(1.5, Dt); // warm-up

            // Floor: one unchanged frame on the home screen.
            var quietos = new List<Medida>();
            for (int i = 0; i < 60; i++) quietos.Add(Medir(() => app.Step(Dt)));
            double frame = Mediana(quietos).Ms;

            var abrir = new List<Medida>();
            var despues = new List<Medida>();
            for (int r = 0; r < 5; r++)
            {
                abrir.Add(Medir(() => d.Tap(historial)));
                // The frames while the panel settles: the slowest of them.
                var cuadros = new List<Medida>();
                for (int i = 0; i < 60; i++) cuadros.Add(Medir(() => app.Step(Dt)));
                // Keeps the whole sample of the slowest frame, so its bytes belong to that same
                // frame. The row then shows the median of five such worst frames.
                despues.Add(cuadros.MaxBy(c => c.Ms));
                // Going home and settling, both untimed, makes each round open the history from
                // the same screen.
                d.Tap(inicio);
                app.Advance(1.5, Dt);
            }
            Fila("open the history tab (2 frames)", n, Mediana(abrir), 2 * frame);
            Fila("history: slowest of next 60 frames", n, Mediana(despues), frame);
            Console.WriteLine($"{"  (floor: one unchanged home frame)",-40} | {n,6} | {frame,8:F3}");

            d.Tap(historial);
            app.Advance(1.5, Dt);
            var lista = app.FindObjectOfType<ListaCrisis>()!;
            var vista = lista.GameObject.Find("Desplazable")!;
            var centro = vista.Rect.WorldRect.Center;
            // Floors of the history's own work: reading the records through the store, and an unchanged frame here.
            var store = app.GetService<RecordStore>();
            var lectura = new List<Medida>();
            for (int i = 0; i < 5; i++) lectura.Add(Medir(() => store.Read<DatosCrisis>(DatosCrisis.Archivo)));
            var mostrar = new List<Medida>();
            for (int i = 0; i < 5; i++) mostrar.Add(Medir(lista.Mostrar));
            // The floor here is the median store read, not a frame, so the ratio is Mostrar's cost
            // against that read.
            Fila("history: read + sort + bind (Mostrar)", n, Mediana(mostrar), Mediana(lectura).Ms);
            // The history is now on screen, so its own still frame replaces the home screen's as
            // the floor for the wheel and drag rows.
            quietos.Clear();
            for (int i = 0; i < 60; i++) quietos.Add(Medir(() => app.Step(Dt)));
            frame = Mediana(quietos).Ms;
            var rueda = new List<Medida>();
            for (int i = 0; i < 200; i++) rueda.Add(Medir(() => { app.Events.Wheel(centro, -1); app.Step(Dt); }));
            Fila("history: one wheel notch (1 frame)", n, Mediana(rueda), frame);

            var arrastre = new List<Medida>();
            // Each drag starts 100 units from the viewport's bottom edge and makes 30 moves of 45,
            // or 1,350 units in all, towards smaller Y.
            var p = new Vec2(centro.X, vista.Rect.WorldRect.Bottom - 100);
            for (int k = 0; k < 5; k++)
            {
                var q = p;
                app.Events.PointerDown(q); app.Step(Dt);
                for (int i = 0; i < 30; i++)
                {
                    q = new Vec2(q.X, q.Y - 45);
                    var qq = q;
                    arrastre.Add(Medir(() => { app.Events.PointerMove(qq); app.Step(Dt); }));
                }
                // The release and the 0.6 s after it are untimed, as is the press, so the row
                // holds only the 150 move frames.
                app.Events.PointerUp(q); app.Advance(0.6, Dt);
            }
            Fila("history: one drag move (1 frame)", n, Mediana(arrastre), frame);
            Console.WriteLine($"{"  (row objects after scrolling)",-40} | {n,6} | {lista.filas.RowObjects,8}");
        }
        // No budget is checked here; the result is 0 whatever the times are.
        return 0;
    }
}
