using System.Diagnostics;
using System.Globalization;
using Halvora.Crisis;
using Halvora.Platform;
using Halvora.Reminders;
using Halvora.Report;
using Halvora.Store;

namespace Halvora.Bench;

/// <summary>
/// The figures of one year (2024) from a ten-year diary (2015-2024): the seizure file, three reminders and the
/// dose answers of every day. Timed with a fresh store (its line copies built first, once per program run) and
/// with the store's kept copy (the window's case: the calendar has read the files already); the floor is
/// reading the three files' bytes. The budget holds the kept-copy case.
/// </summary>
public static class CifrasBench
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    const double Presupuesto = 200;

    static string[] Triggers = { "", "Falta de sueño", "Estrés", "Olvido de medicación", "Fiebre" };
    static string[] Duraciones = { "30 segundos", "2 minutos", "5 minutos", "abc segundos", "1 horas", "45 segundos" };

    static DatosCrisis Crisis(int i, int n, Random r)
    {
        // Spread evenly over 3,653 days, a few minutes apart where several fall on one day.
        var inicio = new DateTime(2015, 1, 1);
        var t = inicio.AddMinutes((long)i * (3653L * 24 * 60) / n + r.Next(0, 30));
        int tipo = r.Next(0, 6);
        string dur = Duraciones[r.Next(Duraciones.Length)];
        string tr = Triggers[r.Next(Triggers.Length)];
        return new DatosCrisis
        {
            nombreEvento = "Crisis: " + DatosCrisis.Tipos[tipo], informacion = "Duración: " + dur,
            fechaCrisis = t.Day.ToString(Inv) + "-" + Meses.Nombre(t.Month) + "-" + t.Year.ToString(Inv), duracionCrisis = dur,
            tipoCrisis = DatosCrisis.Tipos[tipo], comentario = "Tras una noche sin dormir", anio = t.Year.ToString(Inv), anioPeriodo = "N/A",
            hora = t.ToString("HH:mm", Inv), idDia = t.Day, idMes = t.Month, idCrisis = tipo, desencadenante = tr, idDesencadenante = Array.IndexOf(Triggers, tr),
        };
    }

    static void Llenar(RecordStore store, int n)
    {
        var r = new Random(15);
        store.EnsureSavesFolder();
        store.RewriteRecords(DatosCrisis.Archivo, Enumerable.Range(0, n).Select(i => (object)Crisis(i, n, r)));
        var nombres = new[] { "Levetiracetam", "Lamotrigina", "Valproato" };
        store.RewriteRecords(CursoDosis.ArchivoLista, nombres.Select(m => (object)new DatosRecordatorio
        {
            nombreEvento = m, informacion = "500 mg", anio = "2015", idMes = 1, idDia = 1, dia = "1", mes = "Enero",
            idFrecuencia = 2, hora = "08:00", hora2 = "20:00", archivo = m + "_112015_80",
        }));
        var tomas = new List<object>();
        for (var d = new DateTime(2015, 1, 1); d.Year < 2025; d = d.AddDays(1))
            foreach (var m in nombres)
                foreach (var h in new[] { 8, 20 })
                {
                    if (r.Next(10) == 0) continue; // some doses go unanswered
                    var mo = d.AddHours(h).ToString("yyyy-MM-ddTHH:mm:ss", Inv);
                    tomas.Add(new TomaRespondida { medicamento = m + " 500 mg", momento = mo, respuesta = r.Next(8) == 0 ? "omitida" : "tomada", respondida = mo });
                }
        store.RewriteRecords(RespuestasToma.Archivo, tomas);
    }

    public static int Tabla()
    {
        var log = new DebugLog(null);
        var desde = new DateOnly(2024, 1, 1);
        var hasta = new DateOnly(2024, 12, 31);
        var ahora = new DateTime(2024, 12, 31, 23, 0, 0);
        Console.WriteLine($"| {"figures of 2024",-28} | {"seizures",8} | {"ms",8} | {"floor ms",8} | {"ratio",6} | {"budget",6} |");
        Console.WriteLine($"|{new string('-', 30)}|{new string('-', 10)}|{new string('-', 10)}|{new string('-', 10)}|{new string('-', 8)}|{new string('-', 8)}|");
        bool dentro = true;
        foreach (var n in new[] { 5_000, 50_000 })
        {
            var dir = Directory.CreateTempSubdirectory("halvora-cifras-").FullName;
            try
            {
                var store = new RecordStore(dir, log);
                Llenar(store, n);
                var nombres = new[] { DatosCrisis.Archivo, CursoDosis.ArchivoLista, RespuestasToma.Archivo };
                var archivos = nombres.Select(store.PathFor).ToArray();
                double suelo = Medir.Mediana(() => { foreach (var f in archivos) File.ReadAllBytes(f); });
                CifrasPeriodo c = null!;
                double frio = Medir.Mediana(() => c = CifrasPeriodo.Leer(new RecordStore(dir, log), log, desde, hasta, ahora));
                double tibio = Medir.Mediana(() => c = CifrasPeriodo.Leer(store, log, desde, hasta, ahora));
                // What a fresh store costs before any figure: building its line copies of the three files.
                double copia = Medir.Mediana(() => { var st = new RecordStore(dir, log); foreach (var f in nombres) st.ReadLines(f); });
                var registros = store.Read<DatosCrisis>(DatosCrisis.Archivo).Select(t => t.rec).ToList();
                var respuestas = store.Read<TomaRespondida>(RespuestasToma.Archivo).Select(t => t.rec).ToList();
                var recs = store.Read<DatosRecordatorio>(CursoDosis.ArchivoLista).Select(t => t.rec).ToList();
                double puro = Medir.Mediana(() => CifrasPeriodo.Calcular(registros, desde, hasta, respuestas, recs, ahora));
                // The home card's first look: every seizure line's date read from its text, the answers of the year.
                double hoy = Medir.Mediana(() => ResumenHoy.Leer(store, log, ahora));
                foreach (var (que, ms) in new[] { ("store line copies only", copia), ("figures, fresh store", frio), ("figures, store's kept copy", tibio), ("Calcular on parsed records", puro), ("home card, first look", hoy) })
                {
                    Console.WriteLine($"| {que,-28} | {n,8} | {ms,8:F1} | {suelo,8:F1} | {ms / suelo,6:F1} | {(ms <= Presupuesto ? "ok" : "OVER"),6} |");
                    if (n == 50_000 && que == "figures, store's kept copy" && ms > Presupuesto) dentro = false;
                }
                Console.WriteLine($"  {c.Total} seizures in 2024, {c.Racimos.Count} clusters, {c.DeCincoMinutosOMas.Count} of 5 min or more, "
                    + $"{c.DuracionDesconocida} unknown durations, adherence {string.Join(", ", c.Adherencia.Select(a => a.Medicamento + " " + a.Texto))}");
            }
            finally { Directory.Delete(dir, true); }
        }
        return dentro ? 0 : 1;
    }
}
