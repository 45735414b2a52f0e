using System.Globalization;
using Halvora.Platform;
using Halvora.Store;

namespace Halvora.Reminders;

public enum EstadoToma { Pendiente, Tomada, Omitida, SinConfirmar }

/// <summary>One dose of a reminder at its moment, with what became of it.</summary>
public sealed record TomaDelDia(string Medicamento, DateTime Momento, EstadoToma Estado);

/// <summary>
/// The doses the stored reminders call for and their state from the dose-answer file: taken, skipped, still
/// to come, or left without an answer for more than two hours. A postponed dose is followed to the reminder
/// its postponement scheduled (ten minutes after the answer), and takes that one's answer.
/// </summary>
public static class EstadoTomas
{
    public static readonly TimeSpan SinConfirmarTras = TimeSpan.FromHours(2);
    public static readonly TimeSpan Ventana = TimeSpan.FromHours(24);
    const string Formato = "yyyy-MM-ddTHH:mm:ss";
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The fields the dose states read of a reminder line.</summary>
    public sealed class Recordatorio
    {
        public string nombreEvento = "";
        public string informacion = "";
        public string hora = "";
        public string hora2 = "";
        public string hora3 = "";
        public string hora4 = "";
        public int idFrecuencia;
        public string dia = "";
        public int idMes;
        public string anio = "";
        public string archivo = "";
    }

    public static string Texto(EstadoToma e) => e switch
    {
        EstadoToma.Tomada => "tomada",
        EstadoToma.Omitida => "omitida",
        EstadoToma.SinConfirmar => "sin confirmar",
        _ => "pendiente",
    };

    /// <summary>The name the dose-answer file gives the reminder's medicine (the first line of its notification).</summary>
    public static string Medicamento(Recordatorio r) => r.nombreEvento + " " + r.informacion;

    /// <summary>The reminders of the list, each line as a row reads it.</summary>
    public static List<Recordatorio> Leer(RecordStore store, DebugLog log) =>
        FilasRecordatorio.Leer(store, CursoDosis.ArchivoLista, log).Select(FilasRecordatorio.Como<Recordatorio>).ToList();

    /// <summary>
    /// The dose moments of r from desde to hasta (both included): only a reminder saved with notifications has
    /// doses to answer, and none before its start date.
    /// </summary>
    public static IEnumerable<DateTime> Momentos(Recordatorio r, DateTime desde, DateTime hasta)
    {
        if (string.IsNullOrEmpty(r.archivo)) yield break;
        var horas = CursoDosis.Horas(r.hora, r.idFrecuencia, r.hora2, r.hora3, r.hora4);
        if (horas == null) yield break;
        DateTime? inicio = CursoDosis.TryFechaInicio(r.anio, r.idMes, r.dia, out var f) ? f : null;
        for (var dia = desde.Date; dia <= hasta.Date; dia = dia.AddDays(1))
        {
            if (inicio is { } i && dia < i) continue;
            foreach (var (h, m) in horas.OrderBy(x => x))
            {
                var t = dia.AddHours(h).AddMinutes(m);
                if (t >= desde && t <= hasta) yield return t;
            }
        }
    }

    static bool Cerca(string momento, DateTime t) =>
        DateTime.TryParseExact(momento, Formato, Inv, DateTimeStyles.None, out var m) && Math.Abs((m - t).TotalSeconds) < 60;

    /// <summary>A dose's state at ahora, and the moment its last reminder was (or is) due.</summary>
    public static (EstadoToma Estado, DateTime Ultimo) Estado(string medicamento, DateTime momento, IReadOnlyList<TomaRespondida> respuestas, DateTime ahora)
    {
        var t = momento;
        // Bounded: a damaged file must not loop for ever.
        for (int vuelta = 0; vuelta < 100; vuelta++)
        {
            var r = respuestas.LastOrDefault(x => x.medicamento == medicamento && Cerca(x.momento, t));
            if (r == null) return (ahora >= t + SinConfirmarTras ? EstadoToma.SinConfirmar : EstadoToma.Pendiente, t);
            if (r.respuesta == "tomada") return (EstadoToma.Tomada, t);
            if (r.respuesta == "omitida") return (EstadoToma.Omitida, t);
            if (!DateTime.TryParseExact(r.respondida, Formato, Inv, DateTimeStyles.None, out var cuando)) break;
            t = cuando + RespuestasToma.Aplazamiento;
        }
        return (ahora >= t + SinConfirmarTras ? EstadoToma.SinConfirmar : EstadoToma.Pendiente, t);
    }

    /// <summary>Today's doses of one reminder, earliest first.</summary>
    public static List<TomaDelDia> Hoy(Recordatorio r, IReadOnlyList<TomaRespondida> respuestas, DateTime ahora)
    {
        var med = Medicamento(r);
        return Momentos(r, ahora.Date, ahora.Date.AddDays(1).AddTicks(-1))
            .Select(t => new TomaDelDia(med, t, Estado(med, t, respuestas, ahora).Estado)).ToList();
    }

    /// <summary>
    /// Doses of the last 24 hours whose moment (or postponed moment) has come and that have no answer
    /// "tomada" or "omitida".
    /// </summary>
    public static int SinRespuesta(IEnumerable<Recordatorio> recordatorios, IReadOnlyList<TomaRespondida> respuestas, DateTime ahora)
    {
        int n = 0;
        foreach (var r in recordatorios)
        {
            var med = Medicamento(r);
            foreach (var t in Momentos(r, ahora - Ventana, ahora))
            {
                var (e, ultimo) = Estado(med, t, respuestas, ahora);
                if (e is EstadoToma.Pendiente or EstadoToma.SinConfirmar && ultimo <= ahora) n++;
            }
        }
        return n;
    }

    /// <summary>"Hoy: 08:00 tomada · 20:00 pendiente", or empty for a reminder with no dose today.</summary>
    public static string Resumen(IReadOnlyList<TomaDelDia> tomas) =>
        tomas.Count == 0 ? "" : "Hoy: " + string.Join(" · ", tomas.Select(t => t.Momento.ToString("HH:mm", Inv) + " " + Texto(t.Estado)));

    /// <summary>The start-up notice's text: "Tienes 1 toma sin confirmar", "Tienes 3 tomas sin confirmar".</summary>
    public static string Aviso(int n) => n == 1 ? "Tienes 1 toma sin confirmar" : "Tienes " + n.ToString(Inv) + " tomas sin confirmar";
}
