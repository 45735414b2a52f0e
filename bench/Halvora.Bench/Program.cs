/*
 * Times the writing of a report PDF and serves as the entry point for the other benches. Main runs
 * the first bench whose flag it finds, in the order of its tests, and returns that bench's exit
 * code. With --quick it times the PDF itself, and with no known flag it hands the arguments to
 * BenchmarkDotNet. Both PDF routes take their input from ReportePdfBench.Datos and write to a
 * temporary folder that is deleted afterwards.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using Halvora.Report;
using Halvora.Store;

namespace Halvora.Bench;

/// <summary>Time to lay out and write a report PDF for a large seizure history.</summary>
[MemoryDiagnoser]
public class ReportePdfBench
{
    [Params(1_000, 10_000, 50_000)]
    public int Crisis;

    string dir = "";
    ReporteDatos datos = null!;

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("halvora-bench-").FullName;
        // Built here so that generating the strings stays out of the measured time.
        datos = Datos(Crisis, dir);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, true);

    [Benchmark]
    public string EscribirReporte() => SimplePDF.Escribir(datos, dir);

    /// <summary>
    /// Every value comes from the index, so runs of the same size get equal input: i = 100 gives
    /// 17-Marzo at 04:40. Days stay within 1 to 28, and ToArray builds the lines now instead of
    /// during the timed write.
    /// </summary>
    public static ReporteDatos Datos(int n, string dataDir) => new()
    {
        Nombre = "Lucía Peña",
        Menstruacion = "12-Marzo-2024",
        LineasReporte = Enumerable.Range(0, n).Select(i =>
            $"Fecha: {i % 28 + 1}-Marzo-2024\nHora: {i % 24:00}:{i % 60:00}\nTipo de Crisis: Focal\nDuración: 5 minutos\nDesencadenante: Estrés\nComentarios: Se cayó en la cocina y tuvo sueño después, sin fiebre").ToArray(),
        LineasMedicamento = Enumerable.Range(0, 12).Select(i => RecordJson.Serialize(new DatosMedicinas
        {
            nombreEvento = "Levetiracetam " + i, informacion = "500 mg", hora = "08:30", fecha = "15-Marzo-2024", frecuencia = "2 veces al día",
        })).ToArray(),
    };
}

public static class Program
{
    public static int Main(string[] args)
    {
        // --quick: one Stopwatch pass per size, for a fast look without the statistics run.
        if (args.Contains("--busqueda")) return ReporteBusquedaBench.Tabla();
        if (args.Contains("--interacciones")) return InteraccionesBench.Tabla();
        if (args.Contains("--historial")) return HistorialBench.Tabla();
        if (args.Contains("--notificador")) return NotificadorBench.Tabla(args);
        if (args.Contains("--tus-datos")) return TusDatosBench.Tabla();
        if (args.Contains("--informe")) return InformeBench.Tabla();
        if (args.Contains("--cifras")) return CifrasBench.Tabla();
        if (args.Contains("--ventana")) return VentanaBench.Tabla(args);
        if (args.Contains("--arranque")) return ArranqueBench.Tabla(args);
        // Contains compares whole arguments, so this flag does not trigger the --ventana test
        // above.
        if (args.Contains("--solo-ventana")) return ArranqueBench.SoloVentana();
        if (args.Contains("--renovacion")) return RenovacionBench.Tabla(args);
        if (args.Contains("--quick"))
        {
            Console.WriteLine($"{"Crisis",10} {"Páginas",8} {"ms",10} {"KB",10}");
            foreach (var n in new[] { 1_000, 10_000, 50_000 })
            {
                var dir = Directory.CreateTempSubdirectory("halvora-bench-").FullName;
                try
                {
                    var d = ReportePdfBench.Datos(n, dir);
                    SimplePDF.Escribir(ReportePdfBench.Datos(10, dir), dir); // warm-up
                    var sw = Stopwatch.StartNew();
                    var path = SimplePDF.Escribir(d, dir);
                    sw.Stop();
                    // Composes the report a second time just to count pages, after the clock has
                    // stopped.
                    int pages = SimplePDF.Componer(d).Pages.Count;
                    // The size is read before the finally block deletes the folder, and the
                    // integer division rounds it down to whole KB.
                    Console.WriteLine($"{n,10} {pages,8} {sw.Elapsed.TotalMilliseconds,10:F1} {new FileInfo(path).Length / 1024,10}");
                }
                finally { Directory.Delete(dir, true); }
            }
            return 0;
        }
        var config = DefaultConfig.Instance.AddJob(Job.ShortRun.WithId("ShortRun"));
        BenchmarkRunner.Run<ReportePdfBench>(config, args);
        return 0;
    }
}
