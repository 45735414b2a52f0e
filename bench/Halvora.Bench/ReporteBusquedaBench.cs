using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Halvora.Agenda;
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Report;
using Halvora.Scenes;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Bench;

/// <summary>
/// The month calendar's redraw (three files read and probed) and the report search of one year, on
/// diaries of a given number of seizures spread over 2023 and 2024.
/// </summary>
[MemoryDiagnoser]
public class ReporteBusquedaBench
{
    [Params(1_000, 10_000, 50_000)]
    public int Crisis;

    Diario diario = null!;

    [GlobalSetup]
    public void Setup() => diario = new Diario(Crisis);

    [GlobalCleanup]
    public void Cleanup() => diario.Dispose();

    [Benchmark]
    public void RedibujarMes() => diario.RedibujarMes();

    [Benchmark]
    public int BuscarUnAnio() => diario.BuscarUnAnio();

    [Benchmark]
    public int AbrirDia() => diario.AbrirDia();

    /// <summary>A headless diary on the main scene with a generated seizure file.</summary>
    public sealed class Diario : IDisposable
    {
        readonly string root = Directory.CreateTempSubdirectory("halvora-bench-").FullName;
        readonly App app;
        readonly CalendarController calendario;
        readonly GenerarReporte reporte;
        readonly RecordStore store;
        int paso = 1;

        public Diario(int n)
        {
            var paths = DataPaths.UnderRoot(root);
            var log = new DebugLog(null);
            var s = new SettingsStore(paths.SettingsFile, log);
            s.SetInt("acepto", 1); s.SetString("nombre", "Lucía"); s.SetString("sexo", "Mujer");
            app = HalvoraHost.Start(new HeadlessBackend(), paths, log, new DateTime(2024, 6, 10, 9, 0, 0), Escenas.Principal);
            app.Advance(0.5);
            store = app.GetService<RecordStore>();
            store.RewriteRaw(CalendarController.ArchivoCrisis, Enumerable.Range(0, n).Select(Linea));
            for (int i = 0; i < 12; i++)
                store.AppendRaw(CalendarController.ArchivoRecordatorios,
                    $"{{\"nombreEvento\":\"Levetiracetam\",\"informacion\":\"500 mg\",\"hora\":\"08:30\",\"fecha\":\"3-Marzo-2024\",\"mes\":\"Marzo\",\"anio\":\"2024\",\"frecuencia\":\"2 veces al día\",\"idDia\":{i + 1},\"idMes\":3}}");
            calendario = app.FindObjectOfType<CalendarController>(includeInactive: true)!;
            reporte = app.FindObjectOfType<GenerarReporte>(includeInactive: true)!;
            reporte.diaInicia = 1; reporte.mesInicial = 1; reporte.anioInicial = 2024;
            reporte.diaFinal = 31; reporte.mesFinal = 12; reporte.anioFinal = 2024;
        }

        static string Linea(int i)
        {
            int anio = 2023 + i % 2, mes = i / 2 % 12 + 1, dia = i / 24 % 28 + 1;
            string m = Halvora.Store.Meses.Nombres[mes - 1];
            return "{\"nombreEvento\":\"Crisis: Focal\",\"informacion\":\"Duración: 2 minutos\",\"fechaCrisis\":\"" + dia + "-" + m + "-" + anio +
                   "\",\"duracionCrisis\":\"2 minutos\",\"tipoCrisis\":\"Focal\",\"comentario\":\"Tras una noche sin dormir: 50% peor\",\"fechaPeriodo\":\"\",\"anio\":\"" + anio +
                   "\",\"anioPeriodo\":\"N/A\",\"hora\":\"" + (i % 24).ToString("00") + ":" + (i % 60).ToString("00") + "\",\"idDia\":" + dia + ",\"idMes\":" + mes +
                   ",\"idHora\":-1,\"idMinutos\":-1,\"idCrisis\":1,\"idDiaPeriodo\":-1,\"idMesPeriodo\":-1,\"idTipo\":2,\"desencadenante\":\"Estrés\",\"idDesencadenante\":1}";
        }

        /// <summary>One month step forward or back: reads and probes the three files and draws the grid.</summary>
        public void RedibujarMes()
        {
            if (paso > 0) calendario.MonthNext(); else calendario.MonthPrev();
            paso = -paso;
        }

        /// <summary>A tap on day 5 of June 2024 (a day with seizures at every size): its rows are made; returns them.</summary>
        public int AbrirDia()
        {
            if (calendario._dateTime.Year != 2024 || calendario._dateTime.Month != 6)
            {
                calendario._dateTime = new DateTime(2024, 6, 10);
                calendario.mesNum = 6;
                calendario.GetMonthName(6);
            }
            var celda = calendario._dateItems.First(c => CalendarController.Numero(c)?.Text == "5" && CalendarController.Numero(c)!.Enabled);
            celda.GetComponent<CalendarDateItem>()!.ApreteDiaCalendario();
            return calendario.cantPrefabs;
        }

        /// <summary>What the calendar cannot do without: the bytes of its three files, read from the page cache.</summary>
        public long LeerArchivos()
        {
            long n = 0;
            foreach (var f in new[] { CalendarController.ArchivoCrisis, CalendarController.ArchivoRecordatorios, CalendarController.ArchivoCitas })
            {
                var path = store.PathFor(f);
                if (File.Exists(path)) n += File.ReadAllBytes(path).Length;
            }
            return n;
        }

        /// <summary>The search of 1/1/2024 to 31/12/2024 up to the start of the picture sequence; returns the lines found.</summary>
        public int BuscarUnAnio()
        {
            reporte.GenerarContenidoReporte();
            return reporte.listaAcomodada.Count;
        }

        public void Dispose()
        {
            app.UnloadAll();
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// One Stopwatch table (median of 15 runs after a warm-up) with the floor measured beside each row in the same
    /// run, and the bytes allocated per operation on this thread; for a quick look without the statistics run.
    /// </summary>
    public static int Tabla()
    {
        Console.WriteLine($"| {"interaction",-22} | {"n",6} | {"ms",8} | {"floor ms",8} | {"ratio",6} | {"alloc B/op",11} |");
        Console.WriteLine($"|{new string('-', 24)}|{new string('-', 8)}|{new string('-', 10)}|{new string('-', 10)}|{new string('-', 8)}|{new string('-', 13)}|");
        foreach (var n in new[] { 1_000, 10_000, 50_000 })
        {
            using var d = new Diario(n);
            static (double ms, long bytes) Medir(Action a)
            {
                a();
                a();
                var t = new List<double>();
                long antes = GC.GetAllocatedBytesForCurrentThread();
                const int veces = 15;
                for (int i = 0; i < veces; i++)
                {
                    var sw = Stopwatch.StartNew();
                    a();
                    t.Add(sw.Elapsed.TotalMilliseconds);
                }
                long bytes = (GC.GetAllocatedBytesForCurrentThread() - antes) / veces;
                t.Sort();
                return (t[veces / 2], bytes);
            }
            void Fila(string que, Action a)
            {
                var (ms, bytes) = Medir(a);
                var (suelo, _) = Medir(() => d.LeerArchivos());
                Console.WriteLine($"| {que,-22} | {n,6} | {ms,8:F3} | {suelo,8:F3} | {ms / suelo,6:F2} | {bytes,11:N0} |");
            }
            Fila("change month", d.RedibujarMes);
            Fila("open the day view", () => d.AbrirDia());
            Fila("report search, 1 year", () => d.BuscarUnAnio());
        }
        return 0;
    }
}
