using System.Globalization;
using Halvora.Agenda;
using Halvora.Crisis;
using Halvora.Platform;
using Halvora.Reminders;
using Halvora.Store;

namespace Halvora.Report;

/// <summary>One dose of today: its moment, the medicine and its dose, and whether it was answered "tomada".</summary>
public sealed record TomaDeHoy(DateTime Momento, string Medicamento, bool Tomada);

/// <summary>
/// What the home card says: days since the last seizure, the next appointment and today's doses. Pure: records in,
/// texts out; Leer takes them from the diary's files.
/// </summary>
public sealed record ResumenHoy(DateOnly Hoy, DateOnly? UltimaCrisis, DateTime? ProximaCita, string CitaNombre, IReadOnlyList<TomaDeHoy> Tomas)
{
    public const string SinCrisis = "Sin crisis registradas";
    public const string SinCitas = "Sin citas próximas";
    public const string SinTomas = "Sin tomas programadas hoy";
    /// <summary>Doses listed by name on the card; more are counted.</summary>
    public const int TomasVisibles = 4;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Fecha(DateOnly d) => d.Day.ToString(Inv) + "/" + Meses.Nombre(d.Month) + "/" + d.Year.ToString(Inv);

    public string TextoDias
    {
        get
        {
            if (UltimaCrisis is not { } u) return SinCrisis;
            int n = Hoy.DayNumber - u.DayNumber;
            if (n == 0) return "Última crisis: hoy";
            return (n == 1 ? "1 día sin crisis" : n.ToString(Inv) + " días sin crisis") + " (última: " + Fecha(u) + ")";
        }
    }

    public string TextoCita => ProximaCita is not { } c ? SinCitas
        : "Próxima cita: " + Fecha(DateOnly.FromDateTime(c)) + " a las " + c.ToString("HH:mm", Inv) + (CitaNombre.Length > 0 ? ", " + CitaNombre : "");

    public string TextoTomas
    {
        get
        {
            if (Tomas.Count == 0) return SinTomas;
            var partes = Tomas.Take(TomasVisibles).Select(t => t.Momento.ToString("HH:mm", Inv) + " " + t.Medicamento + (t.Tomada ? " (tomada)" : ""));
            var texto = "Tomas de hoy: " + string.Join(", ", partes);
            int resto = Tomas.Count - TomasVisibles;
            return resto > 0 ? texto + " y " + resto.ToString(Inv) + " más" : texto;
        }
    }

    /// <summary>
    /// The last seizure on or before today (one later in the day still counts: the day is what the card shows),
    /// the first appointment not yet begun, and the doses of every reminder started by today at its dose times.
    /// A "tomada" answer covers the last dose at or before its moment, as in the period figures.
    /// </summary>
    public static ResumenHoy Calcular(IEnumerable<DatosCrisis> crisis, IEnumerable<DatosCitas> citas, IEnumerable<DatosRecordatorio> recordatorios,
        IEnumerable<TomaRespondida>? tomas, DateTime ahora)
    {
        var hoy = DateOnly.FromDateTime(ahora);
        DateOnly? ultima = null;
        foreach (var c in crisis)
            if (c != null && CifrasPeriodo.TryFecha(c, out var f) && f <= hoy && (ultima == null || f > ultima)) ultima = f;
        return Calcular(ultima, citas, recordatorios, tomas, ahora);
    }

    /// <summary>The same with the last seizure's day already found (the home card keeps it up to date itself).</summary>
    public static ResumenHoy Calcular(DateOnly? ultima, IEnumerable<DatosCitas> citas, IEnumerable<DatosRecordatorio> recordatorios,
        IEnumerable<TomaRespondida>? tomas, DateTime ahora)
    {
        var hoy = DateOnly.FromDateTime(ahora);

        DateTime? proxima = null;
        string nombre = "";
        foreach (var c in citas)
        {
            if (c == null || !TryMomentoCita(c, out var m) || m < ahora) continue;
            if (proxima == null || m < proxima)
            {
                proxima = m;
                nombre = c.nombreEvento.Length > 0 ? c.nombreEvento : c.especialidad;
            }
        }

        var lista = new List<(DateTime momento, string clave, string nombre)>();
        foreach (var r in recordatorios)
        {
            if (r == null) continue;
            var horas = CursoDosis.Horas(r.hora, r.idFrecuencia, r.hora2, r.hora3, r.hora4);
            if (horas == null || !CursoDosis.TryFechaInicio(r.anio, r.idMes, r.idDia.ToString(Inv), out var inicio) || DateOnly.FromDateTime(inicio) > hoy) continue;
            foreach (var (h, mi) in horas)
                lista.Add((hoy.ToDateTime(new TimeOnly(h, mi)), r.nombreEvento + " " + r.informacion, r.nombreEvento));
        }
        lista.Sort((a, b) => a.momento != b.momento ? a.momento.CompareTo(b.momento) : string.CompareOrdinal(a.nombre, b.nombre));

        var cubiertas = new HashSet<int>();
        foreach (var t in tomas ?? [])
        {
            if (t?.respuesta != "tomada" || !DateTime.TryParseExact(t.momento, "yyyy-MM-ddTHH:mm:ss", Inv, DateTimeStyles.None, out var m)
                || DateOnly.FromDateTime(m) != hoy) continue;
            int k = lista.FindLastIndex(x => x.clave == t.medicamento && x.momento <= m);
            if (k >= 0) cubiertas.Add(k);
        }
        var deHoy = lista.Select((x, i) => new TomaDeHoy(x.momento, x.nombre, cubiertas.Contains(i))).ToArray();
        return new ResumenHoy(hoy, ultima, proxima, nombre, deHoy);
    }

    static bool TryMomentoCita(DatosCitas c, out DateTime m)
    {
        m = default;
        var a = c.anio.AsSpan().Trim();
        if (!int.TryParse(a, NumberStyles.None, Inv, out int y) || y is < 1 or > 9999 || c.idMes is < 1 or > 12
            || c.idDia < 1 || c.idDia > DateTime.DaysInMonth(y, c.idMes)) return false;
        // An appointment whose time does not read is taken at the start of its day.
        int min = GenerarReporte.Minutos(c.hora);
        m = new DateTime(y, c.idMes, c.idDia).AddMinutes(min == int.MaxValue ? 0 : min);
        return true;
    }

    /// <summary>The card's facts from the files.</summary>
    public static ResumenHoy Leer(RecordStore store, DebugLog log, DateTime ahora)
    {
        ArgumentNullException.ThrowIfNull(store);
        bool hay(string archivo) => store.SavesFolderExists() && store.FileExists(archivo);
        DateOnly? ultima = hay(DatosCrisis.Archivo) ? new UltimaCrisis().Buscar(store.ReadLines(DatosCrisis.Archivo), DateOnly.FromDateTime(ahora)) : null;
        var citas = hay(CalendarController.ArchivoCitas) ? store.Read<DatosCitas>(CalendarController.ArchivoCitas).Select(t => t.rec) : [];
        var tomas = hay(RespuestasToma.Archivo)
            ? CifrasPeriodo.LineasDelPeriodo<TomaRespondida>(store.ReadLines(RespuestasToma.Archivo), CifrasPeriodo.ClaveMomento, ahora.Year, ahora.Year, out _)
            : null;
        var recordatorios = FilasRecordatorio.Leer(store, CursoDosis.ArchivoLista, log).Select(f => f.Datos);
        return Calcular(ultima, citas, recordatorios, tomas, ahora);
    }
}
