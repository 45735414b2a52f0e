using System.Diagnostics;
using Halvora.Crisis;
using Halvora.Platform;
using Halvora.Store;

namespace Halvora.Bench;

/// <summary>
/// The profile page's data operations on diaries of 1k/10k/50k seizures: a backup, reading and checking it,
/// restoring it over the same data (replace) and into a diary holding every other seizure (combine), the
/// spreadsheet export, and merging a synchroniser's conflict copy that adds one line. Median of five runs.
/// </summary>
public static class TusDatosBench
{
    static string Linea(int i)
    {
        var t = new DateTime(2010, 1, 1, 7, 0, 0).AddMinutes(97.0 * i);
        return RecordJson.Serialize(new DatosCrisis
        {
            nombreEvento = "Crisis: Focal", fechaCrisis = t.Day + "-" + Meses.Nombre(t.Month) + "-" + t.Year, duracionCrisis = "2 minutos",
            tipoCrisis = "Focal", comentario = "comentario " + i + ", con acentos: día", anio = t.Year.ToString(), hora = t.ToString("H:mm"),
            idDia = t.Day, idMes = t.Month, anioPeriodo = "N/A",
        });
    }

    // Each step undoes what the one before it wrote, untimed, so every run starts from the same folder.
    static double Mediana(Action antes, Action a) => Medir.Mediana(a, 5, antes, calentar: false);

    public static int Tabla()
    {
        Console.WriteLine($"{"Crisis",8} {"copia ms",10} {"abrir ms",10} {"reemplazar ms",14} {"combinar ms",12} {"exportar ms",12} {"conflicto ms",13} {"zip KB",8}");
        foreach (var n in new[] { 1_000, 10_000, 50_000 })
        {
            var root = Directory.CreateTempSubdirectory("halvora-bench-").FullName;
            try
            {
                var log = new DebugLog(null);
                var paths = DataPaths.UnderRoot(Path.Combine(root, "a"));
                var store = new RecordStore(paths.DataDir, log);
                var lineas = Enumerable.Range(0, n).Select(Linea).ToList();
                store.RewriteRaw(DatosCrisis.Archivo, lineas);
                var b = new DiaryBackup(paths, log, store);
                var copias = Path.Combine(root, "copias");
                Directory.CreateDirectory(copias);
                string zip = "";
                double copia = Mediana(() => { foreach (var f in Directory.GetFiles(copias)) File.Delete(f); }, () => zip = b.Write(copias, DateTime.Now));
                OpenedBackup abierta = null!;
                double abrir = Mediana(() => { }, () => abierta = b.Open(zip));
                var previas = Path.Combine(root, "previas");
                double reemplazar = Mediana(() => { }, () => b.Restore(abierta, RestoreMode.Reemplazar, DateTime.Now, previas));
                double combinar = Mediana(() => store.RewriteRaw(DatosCrisis.Archivo, lineas.Where((_, i) => i % 2 == 0)),
                    () => b.Restore(abierta, RestoreMode.Combinar, DateTime.Now, previas));
                double exportar = Mediana(() => { }, () => DiaryExport.Write(store, Path.Combine(root, "hoja"), log));
                var conflicto = paths.DataDir + "/saves/registroCrisis.sync-conflict-20240305-090500-ABCDEFG.json";
                double conflictoMs = Mediana(() => File.WriteAllLines(conflicto, [.. lineas.Take(n - 1), Linea(n)]),
                    () => SyncConflicts.MergeAll(store, log));
                Console.WriteLine($"{n,8} {copia,10:F1} {abrir,10:F1} {reemplazar,14:F1} {combinar,12:F1} {exportar,12:F1} {conflictoMs,13:F1} {new FileInfo(zip).Length / 1024,8}");
            }
            finally
            {
                Directory.Delete(root, true);
            }
        }
        return 0;
    }
}
