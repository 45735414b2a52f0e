using System.Globalization;
using Halvora.Crisis;
using Halvora.Platform;
using Halvora.Reminders;
using Halvora.Store;

namespace Halvora.Report;

/// <summary>A seizure of the figures with its readable date; Minutos is -1 when its time does not read.</summary>
public sealed record CrisisFechada(DateOnly Fecha, int Minutos, string Hora, string Duracion, string Tipo)
{
    /// <summary>The moment, or null without a readable time.</summary>
    public DateTime? Momento => Minutos < 0 ? null : Fecha.ToDateTime(TimeOnly.MinValue).AddMinutes(Minutos);
}

/// <summary>The seizures of one calendar month of the period; PorTipo holds the six types in type order.</summary>
public sealed record CifrasMes(int Anio, int Mes, int Total, IReadOnlyList<int> PorTipo);

/// <summary>The longest run of whole days without a seizure, first and last day included.</summary>
public sealed record IntervaloSinCrisis(int Dias, DateOnly Primero, DateOnly Ultimo);

/// <summary>Three or more seizures within 24 hours: the first one, how many, and the last one.</summary>
public sealed record Racimo(CrisisFechada Primera, int Cantidad, CrisisFechada Ultima);

/// <summary>
/// Seizures of the last 3 months of the period against the 3 months before. Porcentaje is null when the
/// period is shorter than 6 months, or when the earlier months hold no seizure and the later ones do.
/// </summary>
public sealed record Tendencia(bool Suficiente, int Ultimos, int Anteriores, int? Porcentaje)
{
    public const string SinDatos = "sin datos suficientes";

    public string Texto => Porcentaje switch
    {
        null => SinDatos,
        0 => "0 %",
        int p when p > 0 => "+" + p.ToString(CultureInfo.InvariantCulture) + " %",
        int p => "-" + (-p).ToString(CultureInfo.InvariantCulture) + " %",
    };
}

/// <summary>Doses answered "tomada" against doses scheduled for one medicine; ConDatos false without any answer of it.</summary>
public sealed record Adherencia(string Medicamento, int Tomadas, int Programadas, bool ConDatos)
{
    public const string SinDatos = "sin datos";

    public string Texto => !ConDatos ? SinDatos
        : Tomadas.ToString(CultureInfo.InvariantCulture) + " de " + Programadas.ToString(CultureInfo.InvariantCulture)
          + (Programadas > 0 ? " (" + Math.Round(100.0 * Tomadas / Programadas, MidpointRounding.AwayFromZero).ToString(CultureInfo.InvariantCulture) + " %)" : "");
}

/// <summary>
/// The figures of a period from day Desde to day Hasta, both included, computed in one place for the summary
/// card, the home card and the printable report. Pure: records in, figures out.
/// </summary>
public sealed record CifrasPeriodo
{
    public const string SinDesencadenante = "Sin desencadenante";
    /// <summary>Five minutes, the duration from which a seizure is listed apart.</summary>
    public const int SegundosLarga = 5 * 60;

    static readonly CultureInfo Es = CultureInfo.GetCultureInfo("es-ES");
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public DateOnly Desde { get; init; }
    public DateOnly Hasta { get; init; }
    /// <summary>Days of the period, both ends included.</summary>
    public int Dias { get; init; }
    public int Total { get; init; }
    /// <summary>Stored seizures left out of every figure because their date does not read (a year of letters, 31 April).</summary>
    public int SinFecha { get; init; }
    /// <summary>Every calendar month the period touches, in order, empty months included.</summary>
    public IReadOnlyList<CifrasMes> PorMes { get; init; } = [];
    /// <summary>Total × 28 / days, rounded to one decimal.</summary>
    public double Por28Dias { get; init; }
    /// <summary>The six types in type order (DatosCrisis.Tipos).</summary>
    public IReadOnlyList<int> PorTipo { get; init; } = [];
    /// <summary>Seizures whose stored type index is none of the six.</summary>
    public int TipoSinDatos { get; init; }
    /// <summary>Trigger captions with their seizures, most frequent first (ties by caption).</summary>
    public IReadOnlyList<(string Desencadenante, int Crisis)> PorDesencadenante { get; init; } = [];
    public int DiasSinCrisis { get; init; }
    /// <summary>Null only when every day of the period has a seizure.</summary>
    public IntervaloSinCrisis? IntervaloMasLargo { get; init; }
    /// <summary>Seizures of 5 minutes or more, in time order.</summary>
    public IReadOnlyList<CrisisFechada> DeCincoMinutosOMas { get; init; } = [];
    /// <summary>Seizures whose stored duration does not read as "N unidad".</summary>
    public int DuracionDesconocida { get; init; }
    public IReadOnlyList<Racimo> Racimos { get; init; } = [];
    public Tendencia Tendencia { get; init; } = new(false, 0, 0, null);
    /// <summary>One entry per stored reminder, in file order.</summary>
    public IReadOnlyList<Adherencia> Adherencia { get; init; } = [];
    /// <summary>Lines of the files read that did not parse (only from Leer).</summary>
    public int LineasDanadas { get; init; }
    /// <summary>The last seizure of the period, or null.</summary>
    public CrisisFechada? Ultima { get; init; }

    /// <summary>Por28Dias with a decimal comma, as the diary writes numbers.</summary>
    public string Por28DiasTexto => Por28Dias.ToString("0.0", Es);

    /// <summary>
    /// The figures of the period. ahora bounds the doses counted as scheduled (default: the end of Hasta).
    /// A period that ends before it starts is refused.
    /// </summary>
    public static CifrasPeriodo Calcular(IEnumerable<DatosCrisis> crisis, DateOnly desde, DateOnly hasta,
        IEnumerable<TomaRespondida>? tomas = null, IEnumerable<DatosRecordatorio>? recordatorios = null, DateTime? ahora = null)
    {
        ArgumentNullException.ThrowIfNull(crisis);
        if (hasta < desde) throw new ArgumentException("el periodo termina antes de empezar: " + desde.ToString("yyyy-MM-dd", Inv) + " a " + hasta.ToString("yyyy-MM-dd", Inv));
        int dias = hasta.DayNumber - desde.DayNumber + 1;

        int sinFecha = 0;
        // Seizures of the period with their file position, to keep file order among equal moments.
        var lista = new List<(CrisisFechada c, int tipo, string desenc, int orden)>();
        int n = 0;
        foreach (var d in crisis)
        {
            n++;
            if (d == null) continue;
            if (!TryFecha(d, out var f)) { sinFecha++; continue; }
            if (f < desde || f > hasta) continue;
            int min = GenerarReporte.Minutos(d.hora);
            var c = new CrisisFechada(f, min == int.MaxValue ? -1 : min, d.hora ?? "", d.duracionCrisis ?? "",
                DatosCrisis.NombreTipo(d.idCrisis));
            lista.Add((c, d.idCrisis, string.IsNullOrEmpty(d.desencadenante) ? SinDesencadenante : d.desencadenante, n));
        }
        // A seizure without a readable time sorts last in its day.
        lista.Sort((a, b) =>
        {
            int r = a.c.Fecha.CompareTo(b.c.Fecha);
            if (r != 0) return r;
            r = (a.c.Minutos < 0 ? int.MaxValue : a.c.Minutos).CompareTo(b.c.Minutos < 0 ? int.MaxValue : b.c.Minutos);
            return r != 0 ? r : a.orden.CompareTo(b.orden);
        });

        // Months, types, triggers.
        var meses = new List<(int y, int m, int total, int[] tipos)>();
        for (var m = new DateOnly(desde.Year, desde.Month, 1); m <= hasta; m = m.AddMonths(1)) meses.Add((m.Year, m.Month, 0, new int[6]));
        var porTipo = new int[6];
        int tipoSinDatos = 0;
        var desenc = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (c, tipo, ds, _) in lista)
        {
            int i = (c.Fecha.Year - desde.Year) * 12 + c.Fecha.Month - desde.Month;
            var mes = meses[i];
            mes.total++;
            if (tipo is >= 0 and < 6) { mes.tipos[tipo]++; porTipo[tipo]++; }
            else tipoSinDatos++;
            meses[i] = mes;
            desenc[ds] = desenc.GetValueOrDefault(ds) + 1;
        }

        // Seizure-free days and the longest run without one.
        var conCrisis = new SortedSet<DateOnly>(lista.Select(x => x.c.Fecha));
        IntervaloSinCrisis? mejor = null;
        var inicio = desde;
        foreach (var f in conCrisis.Append(hasta.AddDays(1)))
        {
            int largo = f.DayNumber - inicio.DayNumber;
            if (largo > 0 && (mejor == null || largo > mejor.Dias)) mejor = new IntervaloSinCrisis(largo, inicio, f.AddDays(-1));
            inicio = f.AddDays(1);
        }

        // Durations of 5 minutes or more; unknown ones counted apart.
        var largas = new List<CrisisFechada>();
        int desconocidas = 0;
        foreach (var (c, _, _, _) in lista)
        {
            var s = Segundos(c.Duracion);
            if (s == null) desconocidas++;
            else if (s >= SegundosLarga) largas.Add(c);
        }

        return new CifrasPeriodo
        {
            Desde = desde,
            Hasta = hasta,
            Dias = dias,
            Total = lista.Count,
            SinFecha = sinFecha,
            PorMes = meses.Select(m => new CifrasMes(m.y, m.m, m.total, m.tipos)).ToArray(),
            Por28Dias = Math.Round(lista.Count * 28.0 / dias, 1, MidpointRounding.AwayFromZero),
            PorTipo = porTipo,
            TipoSinDatos = tipoSinDatos,
            PorDesencadenante = desenc.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal)
                .Select(p => (p.Key, p.Value)).ToArray(),
            DiasSinCrisis = dias - conCrisis.Count,
            IntervaloMasLargo = mejor,
            DeCincoMinutosOMas = largas,
            DuracionDesconocida = desconocidas,
            Racimos = BuscarRacimos(lista.Select(x => x.c)),
            Tendencia = CalcularTendencia(lista.Select(x => x.c.Fecha), desde, hasta),
            Adherencia = CalcularAdherencia(recordatorios, tomas, desde, hasta, ahora ?? hasta.ToDateTime(new TimeOnly(23, 59, 59))),
            Ultima = lista.Count > 0 ? lista[^1].c : null,
        };
    }

    /// <summary>
    /// The figures from the diary's files: the seizure file, the reminder list and the dose answers. Lines that
    /// do not read are left out and counted in LineasDanadas. Only lines of the period's years are parsed: a
    /// ten-year diary is read in a fraction of the time, and a line whose year does not read is still examined
    /// (it counts in SinFecha).
    /// </summary>
    public static CifrasPeriodo Leer(RecordStore store, DebugLog log, DateOnly desde, DateOnly hasta, DateTime ahora)
    {
        ArgumentNullException.ThrowIfNull(store);
        bool hay(string archivo) => store.SavesFolderExists() && store.FileExists(archivo);
        int danadas = 0, d = 0;
        var crisis = hay(DatosCrisis.Archivo)
            ? LineasDelPeriodo<DatosCrisis>(store.ReadLines(DatosCrisis.Archivo), ClaveAnio, desde.Year, hasta.Year, out d) : [];
        danadas += d;
        d = 0;
        var tomas = hay(RespuestasToma.Archivo)
            ? LineasDelPeriodo<TomaRespondida>(store.ReadLines(RespuestasToma.Archivo), ClaveMomento, desde.Year, hasta.Year, out d) : null;
        danadas += d;
        var recordatorios = FilasRecordatorio.Leer(store, CursoDosis.ArchivoLista, log).Select(f => f.Datos);
        if (danadas > 0) log.Log("cifras del periodo: " + danadas.ToString(Inv) + " líneas dañadas fuera de las cuentas");
        return Calcular(crisis, desde, hasta, tomas, recordatorios, ahora) with { LineasDanadas = danadas };
    }

    /// <summary>Where a seizure line's year and a dose answer's moment start.</summary>
    public const string ClaveAnio = "\"anio\":\"", ClaveMomento = "\"momento\":\"";

    /// <summary>
    /// The records of the lines whose text value under clave starts with a year from y1 to y2, or whose year does
    /// not read (they are parsed, so a damaged year is still seen); lines that do not parse are counted in danadas.
    /// </summary>
    public static List<T> LineasDelPeriodo<T>(IReadOnlyList<string> lineas, string clave, int y1, int y2, out int danadas) where T : new()
    {
        danadas = 0;
        var res = new List<T>();
        foreach (var linea in lineas)
        {
            if (AnioTras(linea, clave) is int y && (y < y1 || y > y2)) continue;
            if (RecordJson.TryParse<T>(linea, out var r, out _)) res.Add(r!);
            else danadas++;
        }
        return res;
    }

    // The year a line's text value under clave starts with (4 digits), or null when it does not read so.
    internal static int? AnioTras(string linea, string clave)
    {
        int p = linea.IndexOf(clave, StringComparison.Ordinal);
        if (p < 0 || p + clave.Length + 4 > linea.Length) return null;
        var t = linea.AsSpan(p + clave.Length, 4);
        foreach (var ch in t) if (!char.IsAsciiDigit(ch)) return null;
        // "20245" is no year of the period: only a 4-digit value followed by its end or the time's dash.
        if (p + clave.Length + 4 < linea.Length && linea[p + clave.Length + 4] is not ('"' or '-')) return null;
        return int.Parse(t, NumberStyles.None, Inv);
    }

    /// <summary>The seizure's date from its year text, month index and day index; false when they make no date.</summary>
    public static bool TryFecha(DatosCrisis d, out DateOnly fecha)
    {
        fecha = default;
        var a = d.anio.AsSpan().Trim();
        if (a.Length is 0 or > 4 || !int.TryParse(a, NumberStyles.None, Inv, out int y) || y < 1) return false;
        if (d.idMes is < 1 or > 12 || d.idDia < 1 || d.idDia > DateTime.DaysInMonth(y, d.idMes)) return false;
        fecha = new DateOnly(y, d.idMes, d.idDia);
        return true;
    }

    /// <summary>
    /// Seconds of a stored duration "N unidad": an amount (digits, one decimal comma or point allowed) and
    /// "segundos", "minutos" or "horas" in any letter case. Null for anything else ("abc segundos", "5").
    /// </summary>
    public static double? Segundos(string? duracion)
    {
        var partes = (duracion ?? "").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (partes.Length != 2) return null;
        var cantidad = partes[0].Replace(',', '.');
        if (cantidad.Length == 0 || cantidad.Count(ch => ch == '.') > 1 || cantidad.Any(ch => ch != '.' && !char.IsAsciiDigit(ch))
            || cantidad[0] == '.' || cantidad[^1] == '.'
            || !double.TryParse(cantidad, NumberStyles.AllowDecimalPoint, Inv, out double v))
            return null;
        double? factor = partes[1].ToLowerInvariant() switch { "segundos" => 1, "minutos" => 60, "horas" => 3600, _ => null };
        return factor == null ? null : v * factor;
    }

    /// <summary>
    /// Clusters in time order: from a seizure, the seizures up to 24 hours after it (24 h included); three or more
    /// make a cluster listed by that first seizure, and the search goes on after the cluster's last one, so a
    /// seizure belongs to one cluster at most. Seizures without a readable time are left out.
    /// </summary>
    static List<Racimo> BuscarRacimos(IEnumerable<CrisisFechada> ordenadas)
    {
        var con = ordenadas.Where(c => c.Minutos >= 0).ToList();
        var res = new List<Racimo>();
        int i = 0;
        while (i < con.Count)
        {
            var t0 = con[i].Momento!.Value;
            int j = i;
            while (j + 1 < con.Count && con[j + 1].Momento!.Value - t0 <= TimeSpan.FromHours(24)) j++;
            if (j - i + 1 >= 3)
            {
                res.Add(new Racimo(con[i], j - i + 1, con[j]));
                i = j + 1;
            }
            else i++;
        }
        return res;
    }

    /// <summary>
    /// Counted back from the day after Hasta, so whole calendar months stay whole (a period ending 30 June
    /// compares April-June with January-March). The period must hold all 6 months.
    /// </summary>
    static Tendencia CalcularTendencia(IEnumerable<DateOnly> fechas, DateOnly desde, DateOnly hasta)
    {
        var fin = hasta.AddDays(1);
        var corte = fin.AddMonths(-3);    // first day of the last 3 months
        var comienzo = fin.AddMonths(-6); // first day of the 3 before
        if (comienzo < desde) return new Tendencia(false, 0, 0, null);
        int ultimos = 0, anteriores = 0;
        foreach (var f in fechas)
        {
            if (f >= corte) ultimos++;
            else if (f >= comienzo) anteriores++;
        }
        int? pct = anteriores == 0
            ? (ultimos == 0 ? 0 : null)
            : (int)Math.Round(100.0 * (ultimos - anteriores) / anteriores, MidpointRounding.AwayFromZero);
        return new Tendencia(true, ultimos, anteriores, pct);
    }

    /// <summary>
    /// Scheduled doses of a reminder: every day from its start date (the date on the reminder; the course is
    /// renewed at each start-up, so it runs on), at each of its dose times, that falls in the period and is not
    /// later than now. Each "tomada" answer of the medicine counts for the last scheduled dose at or before its
    /// moment (a postponed dose is answered later), and a dose counts once however often it was answered.
    /// </summary>
    static List<Adherencia> CalcularAdherencia(IEnumerable<DatosRecordatorio>? recordatorios, IEnumerable<TomaRespondida>? tomas,
        DateOnly desde, DateOnly hasta, DateTime ahora)
    {
        var res = new List<Adherencia>();
        if (recordatorios == null) return res;
        var inicioPeriodo = desde.ToDateTime(TimeOnly.MinValue);
        var finPeriodo = hasta.ToDateTime(new TimeOnly(23, 59, 59));
        var tope = ahora < finPeriodo ? ahora : finPeriodo;
        // Answers by the notification's first body line: the reminder's name, a space and its dose. Only answers
        // of the period say whether the doses were answered then at all (notifications may have been off).
        var conRespuesta = new HashSet<string>(StringComparer.Ordinal);
        string desdeTexto = desde.ToString("yyyy-MM-dd", Inv), hastaTexto = hasta.ToString("yyyy-MM-dd", Inv) + "T23:59:59";
        var tomadas = new Dictionary<string, List<DateTime>>(StringComparer.Ordinal);
        foreach (var t in tomas ?? [])
        {
            // The stored form sorts as text: answers of other years are passed over without parsing their moment.
            if (t == null || t.momento == null || string.CompareOrdinal(t.momento, desdeTexto) < 0 || string.CompareOrdinal(t.momento, hastaTexto) > 0) continue;
            if (!DateTime.TryParseExact(t.momento, "yyyy-MM-ddTHH:mm:ss", Inv, DateTimeStyles.None, out var m)) continue;
            if (m < inicioPeriodo || m > finPeriodo) continue;
            conRespuesta.Add(t.medicamento ?? "");
            if (t.respuesta == "tomada") Agregar(tomadas, t.medicamento ?? "", m);
        }

        foreach (var r in recordatorios)
        {
            if (r == null) continue;
            string clave = r.nombreEvento + " " + r.informacion;
            var horas = CursoDosis.Horas(r.hora, r.idFrecuencia, r.hora2, r.hora3, r.hora4) ?? [];
            var programadas = new List<DateTime>();
            if (horas.Count > 0 && CursoDosis.TryFechaInicio(r.anio, r.idMes, r.idDia.ToString(Inv), out var inicioCurso))
            {
                var dia = inicioCurso > inicioPeriodo ? inicioCurso.Date : inicioPeriodo;
                for (; dia <= tope.Date; dia = dia.AddDays(1))
                    foreach (var (h, m) in horas.OrderBy(x => x))
                    {
                        var momento = dia.AddHours(h).AddMinutes(m);
                        if (momento >= inicioPeriodo && momento <= tope) programadas.Add(momento);
                    }
            }
            bool conDatos = conRespuesta.Contains(clave);
            int cuenta = 0;
            if (tomadas.TryGetValue(clave, out var respuestas) && programadas.Count > 0)
            {
                var cubiertas = new HashSet<int>();
                foreach (var m in respuestas)
                {
                    int k = programadas.BinarySearch(m);
                    if (k < 0) k = ~k - 1;
                    // An answer before the first dose, or the day after the last one, belongs to no dose counted here.
                    if (k >= 0 && m - programadas[k] < TimeSpan.FromDays(1)) cubiertas.Add(k);
                }
                cuenta = cubiertas.Count;
            }
            res.Add(new Adherencia(r.nombreEvento, cuenta, programadas.Count, conDatos));
        }
        return res;
    }

    static void Agregar(Dictionary<string, List<DateTime>> d, string clave, DateTime m)
    {
        if (!d.TryGetValue(clave, out var l)) d[clave] = l = new List<DateTime>();
        l.Add(m);
    }
}
