/*
 * Fills a diary in a temporary folder for each of two sizes, times the stages that turn it into an
 * A4 PDF, and returns how many times the budget was exceeded. Tabla loads the fonts first, then
 * sets up one RecordStore and one SettingsStore per size and runs InformeA4.Leer, Componer and
 * Escribir under Medir.Mediana. The stages are timed apart and then as a whole, on the same store
 * throughout. The last whole run leaves the path from which the file size is read, so it must come
 * before the rows are printed.
 */
using System.Diagnostics;
using Halvora.Crisis;
using Halvora.Platform;
using Halvora.Reminders;
using Halvora.Report;
using Halvora.Store;

namespace Halvora.Bench;

/// <summary>
/// The printable A4 report of a year of seizures, from the diary's files to the written PDF, as the button does
/// it (share left out). Each row is set beside a floor measured in the same run: reading the seizure file's bytes
/// (its records through the store, cached after the first read, are shown too).
/// </summary>
public static class InformeBench
{
    /// <summary>
    /// Milliseconds for the whole report, from reading to the written file. It is applied to the
    /// 2,000-seizure diary only.
    /// </summary>
    const double Presupuesto = 1000;

    /// <summary>
    /// Record i of n, spaced evenly by dividing the 366 days of 2024 by n. For n = 2,000 the gap is
    /// 263.52 minutes, so record 1,000 falls 183 days in, on 2 July at 06:00. The type repeats
    /// every 6 records, the duration runs from 1 to 7 minutes, and every third record has a
    /// trigger.
    /// </summary>
    static string Linea(int i, int n)
    {
        var t = new DateTime(2024, 1, 1, 6, 0, 0).AddMinutes(366.0 * 24 * 60 * i / n);
        string m = Meses.Nombre(t.Month);
        string[] tipos = DatosCrisis.Tipos;
        int tipo = i % 6;
        // The comments rotate through Spanish, Russian, Greek with an emoji, and none, so the
        // layout and the font subset have to handle more than Latin letters.
        string comentario = (i % 4) switch
        {
            0 => "Tras una noche sin dormir, dolor de cabeza y cansancio durante la tarde",
            1 => "Приступ во сне, потом сильная головная боль",
            2 => "Κρίση μετά το φαγητό 😀",
            _ => "",
        };
        return "{\"nombreEvento\":\"Crisis: " + tipos[tipo] + "\",\"informacion\":\"Duración: 2 minutos\",\"fechaCrisis\":\"" + t.Day + "-" + m + "-" + t.Year +
               "\",\"duracionCrisis\":\"" + (i % 7 + 1) + " minutos\",\"tipoCrisis\":\"" + tipos[tipo] + "\",\"comentario\":\"" + comentario + "\",\"fechaPeriodo\":\"\",\"anio\":\"" + t.Year +
               "\",\"anioPeriodo\":\"N/A\",\"hora\":\"" + t.ToString("HH:mm") + "\",\"idDia\":" + t.Day + ",\"idMes\":" + t.Month +
               ",\"idHora\":-1,\"idMinutos\":-1,\"idCrisis\":" + tipo + ",\"idDiaPeriodo\":-1,\"idMesPeriodo\":-1,\"idTipo\":2,\"desencadenante\":\"" + (i % 3 == 0 ? "Estrés" : "") + "\",\"idDesencadenante\":0}";
    }

    public static int Tabla()
    {
        int fallos = 0;
        // The first report of a session also finds and reads the font files.
        var sw = Stopwatch.StartNew();
        // Run once, before any row, so that the cost of loading the fonts is reported on its own
        // and stays out of the medians below.
        InformeA4.Fuentes();
        double fuentes = sw.Elapsed.TotalMilliseconds;

        Console.WriteLine($"{"A4 report",-46} | {"n",6} | {"pages",5} | {"ms",8} | {"floor ms",8} | {"ratio",7} | {"KB",6}");
        foreach (var n in new[] { 2_000, 10_000 })
        {
            var root = Directory.CreateTempSubdirectory("halvora-bench-").FullName;
            try
            {
                var log = new DebugLog(null);
                var store = new RecordStore(root, log);
                var ajustes = new SettingsStore(Path.Combine(root, "ajustes.json"), log);
                ajustes.SetString(ClavesAjustes.Nombre, "Lucía Peña"); ajustes.SetString(ClavesAjustes.Sexo, "Mujer");
                ajustes.SetString(ClavesAjustes.FechaNacimiento, "3/Julio/1990"); ajustes.SetString(ClavesAjustes.Diagnostico, "Epilepsia focal");
                store.RewriteRaw(DatosCrisis.Archivo, Enumerable.Range(0, n).Select(i => Linea(i, n)));
                for (int i = 0; i < 6; i++)
                    store.Append(CursoDosis.ArchivoLista, new DatosRecordatorio
                    {
                        nombreEvento = "Medicamento " + i, informacion = "500 mg", frecuencia = "3 veces al día", idFrecuencia = 3,
                        hora = "08:00", hora2 = "14:00", hora3 = "20:00", fecha = "1-Enero-2024", anio = "2024", idMes = 1, idDia = 1,
                    });
                // A year of answers for the first medicine.
                store.AppendAll(RespuestasToma.Archivo, Enumerable.Range(0, 366).Select(d => (object)new TomaRespondida
                {
                    // The medicine is written as the reminder's name followed by its informacion,
                    // "Medicamento 0" and "500 mg". Only the 08:00 dose is answered, and days 0,
                    // 10, up to 360 give 37 doses not taken out of 366.
                    medicamento = "Medicamento 0 500 mg", momento = new DateTime(2024, 1, 1, 8, 0, 0).AddDays(d).ToString("yyyy-MM-ddTHH:mm:ss"),
                    respuesta = d % 10 == 0 ? "no tomada" : "tomada",
                }));
                // The report is dated after the period ends, so the whole year already lies in the
                // past.
                var desde = new DateOnly(2024, 1, 1); var hasta = new DateOnly(2024, 12, 31); var ahora = new DateTime(2025, 1, 2, 9, 0, 0);
                var archivo = store.PathFor(DatosCrisis.Archivo);

                double bytes = Medir.Mediana(() => File.ReadAllBytes(archivo), 9);
                // Count() walks the whole result, so producing every record falls inside the
                // timing.
                double registros = Medir.Mediana(() => store.Read<DatosCrisis>(DatosCrisis.Archivo).Count(), 9);
                string ruta = "";
                double leer = Medir.Mediana(() => InformeA4.Leer(store, ajustes, log, desde, hasta, ahora), 9);
                // Read once outside the timing, so that Componer is measured on ready data with no
                // file work in it.
                var datos = InformeA4.Leer(store, ajustes, log, desde, hasta, ahora);
                double componer = Medir.Mediana(() => InformeA4.Componer(datos).ToArray(), 9);
                // The delegate also stores the path it wrote; after the nine runs, ruta holds the
                // last one, which the size below relies on.
                double total = Medir.Mediana(() => ruta = InformeA4.Escribir(InformeA4.Leer(store, ajustes, log, desde, hasta, ahora), root), 9);
                int paginas = InformeA4.Componer(datos).Pages.Count;
                long kb = new FileInfo(ruta).Length / 1024;

                // With propio false the page and KB cells stay blank, because those figures
                // describe the A4 report and not the one in that row.
                void Fila(string que, double ms, double suelo, bool propio = true) =>
                    Console.WriteLine($"{que,-46} | {n,6} | {(propio ? paginas.ToString() : ""),5} | {ms,8:F1} | {suelo,8:F2} | {ms / Math.Max(suelo, 1e-6),7:F1} | {(propio ? kb.ToString() : ""),6}");
                // For scale: the 2500 x 3000 base-14 report of the same number of seizures.
                double base14 = Medir.Mediana(() => SimplePDF.Escribir(ReportePdfBench.Datos(n, root), root), 5);
                Fila("files + figures (Leer)", leer, bytes);
                Fila("layout + subset + PDF bytes (Componer)", componer, bytes);
                Fila("whole: Leer + Componer + write the file", total, bytes);
                // Datos is called inside the timed delegate, so this row includes preparing the
                // data as well as writing the PDF.
                Fila("  for scale: base-14 report, same n", base14, bytes, propio: false);
                Console.WriteLine($"{"  floors: seizure file bytes / records (store)",-46} | {n,6} | {"",5} | {bytes,8:F2} | {registros,8:F2}");
                // The larger diary shows how the cost grows and can't fail the run, so the
                // returned count is 0 or 1.
                if (n == 2_000 && total > Presupuesto)
                {
                    Console.WriteLine($"OVER BUDGET: {total:F0} ms > {Presupuesto:F0} ms for a year of 2,000 seizures");
                    fallos++;
                }
            }
            finally { Directory.Delete(root, true); }
        }
        Console.WriteLine($"first report of a session also finds and reads the fonts: {fuentes:F1} ms (budget for 2,000 seizures: {Presupuesto:F0} ms)");
        return fallos;
    }
}
