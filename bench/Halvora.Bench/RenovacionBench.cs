using System.Diagnostics;
using Halvora.Platform;
using Halvora.Reminders;
using Halvora.Store;

namespace Halvora.Bench;

/// <summary>
/// The start-up renewal of dose notifications on a copy of a data folder (36 reminders): the first pass in
/// this process (cold, as at a start) and the next ones (warm), each on a fresh copy.
/// </summary>
public static class RenovacionBench
{
    public static int Tabla(string origen)
    {
        if (!Directory.Exists(Path.Combine(origen, "data", "saves")))
        {
            Console.Error.WriteLine("--renovacion DIR: DIR needs data/saves (a data folder with reminders)");
            return 2;
        }
        Console.WriteLine($"| {"pass",-6} | {"ms",8} | {"alloc KB",9} |");
        for (int pasada = 0; pasada < 4; pasada++)
        {
            var root = Directory.CreateTempSubdirectory("halvora-renov-").FullName;
            try
            {
                Copiar(origen, root);
                var paths = DataPaths.UnderRoot(root);
                var log = new DebugLog(null) ;
                if (Environment.GetEnvironmentVariable("HALVORA_BENCH_LOG") != null) log = new DebugLog(Path.Combine(root, "bench.log"), true);
                var now = DateTime.Now;
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                var settings = new SettingsStore(paths.SettingsFile, log);
                var store = new RecordStore(paths.DataDir, log);
                using var servicio = new NotificationService(paths, log, () => now);
                servicio.Initialize(NotificationCenter.Canales());
                double tServ = sw.Elapsed.TotalMilliseconds;
                VolverAPonerNotificaciones.Renovar(store, settings, NotificationCenter.Sobre(servicio), now, log, CursoDosis.ArchivoLista);
                Console.WriteLine($"| {(pasada == 0 ? "cold" : "warm"),-6} | {sw.Elapsed.TotalMilliseconds - tServ,8:F1} | {(GC.GetAllocatedBytesForCurrentThread() - b0) / 1024,9} |  (services {tServ:F1} ms)");
            }
            finally
            {
                var bl = Path.Combine(root, "bench.log");
                if (File.Exists(bl)) foreach (var l in File.ReadLines(bl)) Console.WriteLine("    " + l);
                Directory.Delete(root, true);
            }
        }
        return 0;
    }

    static void Copiar(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(d.Replace(from, to));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            if (!f.EndsWith(".lock") && !f.EndsWith("debug.log")) File.Copy(f, f.Replace(from, to), true);
    }
}
