using System.Globalization;
using System.Text;
using Halvora.Store;

namespace Halvora.Reminders;

/// <summary>
/// The 31-day course of dose notifications shared by saving a reminder and renewing it at start-up:
/// dose moments, the texts stored with them, and the names and dates a reminder record carries.
/// </summary>
public static class CursoDosis
{
    public const int Dias = 31;
    public const string Titulo = "Recordatorio de toma de medicamento";
    public const string IconoChico = "icon_0";
    public const string IconoGrande = "icon_1";
    public const string ArchivoLista = "Recordatorios";

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Lower-case month name of month 1-12; any other number gives an empty text.</summary>
    public static string MesEnTexto(int mes) => Meses.Minuscula(mes);

    /// <summary>Doses a day for a frequency index: 1 to 4, anything else none.</summary>
    public static int DosisPorDia(int frecuencia) => frecuencia is >= 1 and <= 4 ? frecuencia : 0;

    /// <summary>"0" … "9" become "00" … "09"; every other text is returned unchanged.</summary>
    public static string DosDigitos(string valor) =>
        valor is { Length: 1 } && valor[0] is >= '0' and <= '9' ? "0" + valor : valor;

    static bool Entero(string? s, out int v) => int.TryParse(s, NumberStyles.Integer, Inv, out v);

    /// <summary>A time of day written as two numbers joined by ":" (08:30, 8:5), within a day.</summary>
    public static bool TryHora(string? texto, out int hora, out int minuto)
    {
        hora = minuto = 0;
        var partes = (texto ?? "").Split(':');
        return partes.Length == 2 && Entero(partes[0], out hora) && Entero(partes[1], out minuto)
               && hora is >= 0 and <= 23 && minuto is >= 0 and <= 59;
    }

    /// <summary>
    /// The start date from the form's year text, month index and day caption. False when any part is not a
    /// number or the date does not exist (31 April, 29 February 2023), or its course would run past the calendar.
    /// </summary>
    public static bool TryFechaInicio(string? anio, int mes, string? dia, out DateTime fecha)
    {
        fecha = default;
        if (!Entero(anio, out int y) || !Entero(dia, out int d)) return false;
        if (y < 1 || y > 9998 || mes < 1 || mes > 12 || d < 1 || d > DateTime.DaysInMonth(y, mes)) return false;
        fecha = new DateTime(y, mes, d);
        return true;
    }

    /// <summary>
    /// Base name of a reminder's future-dose file: name, "_", day month year, "_", hour minute, numbers without
    /// leading zeros. Separators become "_" so the file stays directly inside the saves folder.
    /// </summary>
    public static string Archivo(string nombre, DateTime inicio, int hora, int minuto)
    {
        var limpio = (nombre ?? "").Replace('/', '_').Replace('\\', '_').Replace('\0', '_')
            // The record store refuses "..": a name such as "Vit..C" must still get a file.
            .Replace("..", "__");
        return limpio + "_" + inicio.Day.ToString(Inv) + inicio.Month.ToString(Inv) + inicio.Year.ToString(Inv)
               + "_" + hora.ToString(Inv) + minuto.ToString(Inv);
    }

    /// <summary>The date 31 days after the start, as day-month-year without leading zeros (15-4-2024).</summary>
    public static string FechaFinal(DateTime inicio)
    {
        var f = inicio.AddDays(Dias);
        return f.Day.ToString(Inv) + "-" + f.Month.ToString(Inv) + "-" + f.Year.ToString(Inv);
    }

    /// <summary>A dose's date for its future-dose line: 5-marzo-2024.</summary>
    public static string FechaDosis(DateTime t) => t.Day.ToString(Inv) + "-" + MesEnTexto(t.Month) + "-" + t.Year.ToString(Inv);

    /// <summary>A dose's time for its future-dose line: 8:5, 20:30.</summary>
    public static string HoraDosis(DateTime t) => t.Hour.ToString(Inv) + ":" + t.Minute.ToString(Inv);

    /// <summary>Dose moments in scheduling order: day by day from the base date, slot 1 first within a day.</summary>
    public static IEnumerable<(DateTime momento, int slot)> Momentos(DateTime fechaBase, IReadOnlyList<(int hora, int minuto)> horas)
    {
        var dia0 = fechaBase.Date;
        for (int i = 0; i < Dias; i++)
            for (int s = 0; s < horas.Count; s++)
                yield return (dia0.AddHours(horas[s].hora).AddMinutes(horas[s].minuto).AddDays(i), s);
    }

    /// <summary>
    /// Sends every dose of the course as one batch (one write of the pending list) and returns the ids with
    /// their moments, in scheduling order. A refused send cancels what this call sent and gives null: a
    /// course is whole or absent, and no -1 is ever written as an id.
    /// </summary>
    public static List<(int id, DateTime momento)>? Programar(NotificationCenter centro, DateTime fechaBase,
        IReadOnlyList<(int hora, int minuto)> horas, Func<int, string> cuerpo, Action<string> log)
    {
        var enviados = new List<(int, DateTime)>();
        using (centro.Lote())
        {
            foreach (var (momento, slot) in Momentos(fechaBase, horas))
            {
                int id = centro.SendNotification(Titulo, cuerpo(slot), momento, null, null, true, IconoChico, IconoGrande);
                if (id < 0)
                {
                    log("no se pudo programar la toma del " + FechaDosis(momento) + " a las " + HoraDosis(momento)
                        + ": el servicio de notificaciones no la aceptó; se anula el curso entero");
                    centro.CancelarVarias(enviados.Select(e => e.Item1));
                    return null;
                }
                enviados.Add((id, momento));
            }
        }
        return enviados;
    }

    /// <summary>
    /// The future-dose lines of a course as the record store writes them (<see cref="Lineas"/> serialised), made
    /// directly: the start-up renewal writes every reminder's course, thousands of lines, at each start.
    /// </summary>
    public static List<string> LineasJson(IReadOnlyList<(int id, DateTime momento)> curso)
    {
        var lineas = new List<string>(curso.Count);
        var sb = new StringBuilder(96);
        foreach (var (id, momento) in curso)
        {
            sb.Clear().Append("{\"idNotificacionString\":");
            RecordJson.AppendString(sb, id.ToString(Inv));
            sb.Append(",\"fecha\":");
            RecordJson.AppendString(sb, FechaDosis(momento));
            sb.Append(",\"hora\":");
            RecordJson.AppendString(sb, HoraDosis(momento));
            lineas.Add(sb.Append('}').ToString());
        }
        return lineas;
    }

    /// <summary>The future-dose lines of a course.</summary>
    public static IEnumerable<IdRecordatorios> Lineas(IEnumerable<(int id, DateTime momento)> curso) =>
        curso.Select(c => new IdRecordatorios
        {
            idNotificacionString = c.id.ToString(Inv),
            fecha = FechaDosis(c.momento),
            hora = HoraDosis(c.momento),
        });

    /// <summary>
    /// A pending notification that is a dose of this reminder: the dose title, a body that begins with the
    /// reminder's name and dose, and (when its times are known) a moment at one of its dose times. Used to
    /// cancel what a damaged or missing future-dose file no longer lists.
    /// </summary>
    public static bool EsDosisDe(Platform.PendingNotification p, string nombre, string informacion, IReadOnlyList<(int hora, int minuto)>? horas) =>
        p.Title == Titulo && p.Body.StartsWith(nombre + " " + informacion + "\na las ", StringComparison.Ordinal)
        && (horas == null || horas.Contains((p.At.Hour, p.At.Minute)));

    /// <summary>The ids a future-dose file lists; unreadable ids are logged and left out.</summary>
    public static List<int> IdsDelArchivo(Store.RecordStore store, string archivo, Action<string> log)
    {
        var ids = new List<int>();
        if (string.IsNullOrEmpty(archivo)) return ids;
        try
        {
            if (!store.FileExists(archivo)) return ids;
        }
        catch (ArgumentException) { return ids; }
        foreach (var (_, d) in store.Read<IdRecordatorios>(archivo))
        {
            if (int.TryParse(d.idNotificacionString, NumberStyles.Integer, Inv, out int n)) ids.Add(n);
            else log("id de notificación no válido en " + archivo + ".json: \"" + d.idNotificacionString + "\"");
        }
        return ids;
    }

    /// <summary>The dose times of the slots a frequency uses, or null when one of them is not a time.</summary>
    public static List<(int, int)>? Horas(string h1, int frecuencia, string h2, string h3, string h4)
    {
        var textos = new[] { h1, h2, h3, h4 };
        var horas = new List<(int, int)>();
        for (int s = 0; s < DosisPorDia(frecuencia); s++)
        {
            if (!TryHora(textos[s], out int h, out int m)) return null;
            horas.Add((h, m));
        }
        return horas;
    }
}
