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

    /// <summary>A headless diary on the main scene with a generated seizure file.</summary>
    public sealed class Diario : IDisposable
    {
        readonly string root = Directory.CreateTempSubdirectory("halvora-bench-").FullName;
        readonly App app;
        readonly CalendarController calendario;
        readonly GenerarReporte reporte;
        int paso = 1;

        public Diario(int n)
        {
            var paths = DataPaths.UnderRoot(root);
            var log = new DebugLog(null);
            var s = new SettingsStore(paths.SettingsFile, log);
            s.SetInt("acepto", 1); s.SetString("nombre", "Lucía"); s.SetString("sexo", "Mujer");
            app = HalvoraHost.Start(new HeadlessBackend(), paths, log, new DateTime(2024, 6, 10, 9, 0, 0), Escenas.Principal);
            app.Advance(0.5);
            var store = app.GetService<RecordStore>();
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

    /// <summary>One Stopwatch table (median of 7 runs after a warm-up), for a quick look without the statistics run.</summary>
    public static int Tabla()
    {
        Console.WriteLine($"{"Crisis",10} {"Mes (ms)",12} {"Año (ms)",12} {"Líneas",8}");
        foreach (var n in new[] { 1_000, 10_000, 50_000 })
        {
            using var d = new Diario(n);
            double Mediana(Action a)
            {
                a();
                var t = new List<double>();
                for (int i = 0; i < 7; i++)
                {
                    var sw = Stopwatch.StartNew();
                    a();
                    t.Add(sw.Elapsed.TotalMilliseconds);
                }
                t.Sort();
                return t[3];
            }
            int lineas = 0;
            double mes = Mediana(d.RedibujarMes);
            double anio = Mediana(() => lineas = d.BuscarUnAnio());
            Console.WriteLine($"{n,10} {mes,12:F1} {anio,12:F1} {lineas,8}");
        }
        return 0;
    }
}
