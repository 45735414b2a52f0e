using System.Collections;
using System.Globalization;
using System.Text;
using Halvora.Engine;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Report;

/// <summary>A seizure line as the report reads it: the writer's fields that the report shows or orders by.</summary>
public sealed class RegistroCrisis
{
    public string nombreEvento = "";
    public string informacion = "";
    public string fechaCrisis = "";
    public string duracionCrisis = "";
    public string comentario = "";
    public string anio = "";
    public string hora = "";
    public int idDia;
    public int idMes;
    public string desencadenante = "";
}

/// <summary>A parsed seizure travelling with its raw line.</summary>
public readonly record struct RegistrosDeCrisis(RegistroCrisis Registro, string Raw);

/// <summary>One month of the selection walk: its year and month, and the day range tested (null: every day).</summary>
public readonly record struct MesRecorrido(int Anio, int Mes, int? Desde, int? Hasta);

/// <summary>
/// The report search: checks the period, orders and selects the seizure lines of the period, builds one
/// report line per seizure and the list of month pictures, then takes the pictures under a white cover.
/// </summary>
public sealed class GenerarReporte : DiaryComponent, IMaterialReporte
{
    public const string SinCrisis = "No existen crisis registradas en ese periodo";
    public const string PeriodoIncorrecto = "Periodo de fechas incorrecto, por favor vuelve a revisar";
    public const string SinFecha = "dd/mm/aaaa";
    public const string CarpetaFotos = "/imageFotos";

    public Label mensaje = null!;
    public GameObject btnCompartir = null!;
    public Button btnBuscar = null!;
    public int mesElegido, yearElegido;
    public string nombreJson = "registroCrisis";
    public string nombreJsonMedicamento = "Recordatorios";
    public List<string> listaCrisis = new();
    public List<string> listaCrisisDelMes = new();
    public List<string> listaAcomodada = new();
    public List<string> listaMedicamento = new();
    public int anioInicial, mesInicial, diaInicia;
    public int anioFinal, mesFinal, diaFinal;
    public GameObject? btn_CompartirReporte;
    public GameObject prefab_Calendario = null!;
    public bool deboSacarFoto;
    public bool termineLaFoto = true;
    public int idFoto;
    public int cantDeFotosATomar = 1;
    public List<string> fechaAnioNuevo = new();
    public List<string> fechaMesNuevo = new();
    public GameObject panelFondoBlancoBusqueda = null!;
    public Label fechaInicialTextBtn = null!, fechaFinalTextBtn = null!;

    /// <summary>The capture used for the pictures; the live one when not set.</summary>
    public CapturaPantalla? captura;
    /// <summary>Progress line on the white cover, optional.</summary>
    public Label? progresoText;
    /// <summary>Summary next to the share control ("3 crisis en 2 meses"), optional.</summary>
    public Label? resumenText;

    /// <summary>The records of listaCrisisDelMes, same order.</summary>
    private readonly List<RegistroCrisis> delPeriodo = new();
    private Coroutine? secuencia;

    IReadOnlyList<string> IMaterialReporte.LineasReporte => listaAcomodada;
    IReadOnlyList<string> IMaterialReporte.LineasMedicamento => listaMedicamento;
    int IMaterialReporte.CantidadFotos => idFoto;
    void IMaterialReporte.VaciarTrasPdf()
    {
        listaAcomodada.Clear();
        listaMedicamento.Clear();
    }

    /// <summary>True while the pictures are being taken.</summary>
    public bool TomandoFotos => secuencia is { Running: true };

    protected override void OnEnable()
    {
        deboSacarFoto = false;
        termineLaFoto = true;
    }

    protected override void OnDisable()
    {
        // A sequence stopped half-way must not leave the screen covered.
        secuencia = null;
        termineLaFoto = true;
        if (panelFondoBlancoBusqueda != null) panelFondoBlancoBusqueda.SetActive(false);
        if (prefab_Calendario != null) prefab_Calendario.SetActive(false);
    }

    public void Default() => btnCompartir.SetActive(false);

    public void LimpiarDespuesDeCompartirReporte()
    {
        btnCompartir.SetActive(false);
        btnBuscar.Interactable = false;
        fechaFinalTextBtn.Text = SinFecha;
        fechaInicialTextBtn.Text = SinFecha;
    }

    /// <summary>The search button's operation.</summary>
    public void GenerarContenidoReporte()
    {
        idFoto = 0;
        cantDeFotosATomar = 1;
        fechaAnioNuevo.Clear();
        fechaMesNuevo.Clear();
        btnCompartir.SetActive(false);
        btnBuscar.Interactable = false;
        deboSacarFoto = false;

        if (!Records.SavesFolderExists())
        {
            listaCrisis.Clear();
            listaCrisisDelMes.Clear();
            delPeriodo.Clear();
            btn_CompartirReporte?.SetActive(false);
            Mostrar(SinCrisis);
            return;
        }
        if (!Records.FileExists(nombreJson))
        {
            DebugLog.Log("no existe el json de las crisis: " + Records.PathFor(nombreJson) + " (aún no hay crisis registradas)");
            btnCompartir.SetActive(false);
            Mostrar(SinCrisis);
            return;
        }

        listaCrisis.Clear();
        listaCrisisDelMes.Clear();
        listaAcomodada.Clear();
        delPeriodo.Clear();

        var meses = new List<MesRecorrido>();
        if (EsPeriodoIncorrecto(anioInicial, mesInicial, diaInicia, anioFinal, mesFinal, diaFinal))
        {
            btn_CompartirReporte?.SetActive(false);
            Mostrar(PeriodoIncorrecto);
        }
        else
        {
            // From the store's month index: only the lines of the period's months are looked at and parsed.
            long version = Records.ContentVersion(nombreJson);
            if (version != _versionLeida) { _leidas.Clear(); _versionLeida = version; }
            var seleccion = BuscarEnIndice(Records, nombreJson, anioInicial, mesInicial, diaInicia, anioFinal, mesFinal, diaFinal, _leidas,
                (linea, error) => DebugLog.Log("línea dañada " + Records.PathFor(nombreJson) + ": " + error));
            foreach (var (par, mes) in seleccion)
            {
                listaCrisis.Add(par.Raw);
                listaCrisisDelMes.Add(par.Raw);
                delPeriodo.Add(par.Registro);
                meses.Add(mes);
            }
            if (seleccion.Count > 0)
            {
                btnCompartir.SetActive(true);
                btn_CompartirReporte?.SetActive(true);
                mensaje.GameObject.SetActive(false);
                deboSacarFoto = true;
            }
            else
            {
                Mostrar(SinCrisis);
                btnCompartir.SetActive(false);
            }
        }

        Records.DeleteFolder(CarpetaFotos);

        foreach (var r in delPeriodo) listaAcomodada.Add(LineaReporte(r));
        var fotos = ListaFotos(meses);
        if (fotos.Count > 0)
        {
            cantDeFotosATomar = fotos.Count;
            foreach (var (anio, token) in fotos) { fechaAnioNuevo.Add(anio); fechaMesNuevo.Add(token); }
        }

        if (Records.FileExists(nombreJsonMedicamento))
        {
            listaMedicamento.Clear();
            foreach (var linea in Records.ReadLines(nombreJsonMedicamento))
            {
                // A reminder line the PDF cannot read would stop the whole PDF.
                if (!RecordJson.TryParse<DatosMedicinas>(linea, out _, out var error))
                {
                    DebugLog.Log("recordatorio dañado fuera del reporte: " + error);
                    continue;
                }
                listaMedicamento.Add(linea);
                if (Probes.Has(linea, Probes.Year(yearElegido)) && Probes.Has(linea, Probes.MonthIndex(mesElegido)))
                {
                    btnCompartir.SetActive(true);
                    mensaje.GameObject.SetActive(false);
                }
            }
        }

        if (resumenText != null)
            resumenText.Text = Resumen(listaCrisisDelMes.Count, deboSacarFoto ? cantDeFotosATomar : 0);

        if (deboSacarFoto) secuencia = StartCoroutine(Fotografia());
    }

    private void Mostrar(string texto)
    {
        mensaje.Text = texto;
        mensaje.GameObject.SetActive(true);
    }

    public static string Resumen(int crisis, int meses) =>
        (crisis == 1 ? "1 crisis" : crisis.ToString(CultureInfo.InvariantCulture) + " crisis") + " en " +
        (meses == 1 ? "1 mes" : meses.ToString(CultureInfo.InvariantCulture) + " meses");

    public static string Progreso(int foto, int total) =>
        "Preparando el informe… " + foto.ToString(CultureInfo.InvariantCulture) + " de " + total.ToString(CultureInfo.InvariantCulture);

    private IEnumerator Fotografia()
    {
        if (!deboSacarFoto) yield break;
        panelFondoBlancoBusqueda.SetActive(true);
        // The cover lies over the header and menu too; later-built parts of the scene sit above it otherwise.
        panelFondoBlancoBusqueda.SetAsLastSibling();
        deboSacarFoto = false;
        var cam = captura ?? App.FindObjectOfType<CapturaPantalla>();
        for (int k = 0; k < cantDeFotosATomar; k++)
        {
            termineLaFoto = false;
            if (progresoText != null) progresoText.Text = Progreso(idFoto + 1, cantDeFotosATomar);
            prefab_Calendario.SetActive(true);
            if (cam != null) cam.TomarFotoReporte(idFoto);
            else DebugLog.Log("reporte: no hay captura de pantalla");
            StartCoroutine(QuitarCalendarioCompartir());
            yield return new WaitUntil(() => termineLaFoto);
        }
        panelFondoBlancoBusqueda.SetActive(false);
        secuencia = null;
    }

    private IEnumerator QuitarCalendarioCompartir()
    {
        yield return new WaitForSeconds(1f);
        prefab_Calendario.SetActive(false);
        idFoto++;
        yield return new WaitForSeconds(0.01f);
        termineLaFoto = true;
    }

    // ---- pure steps of the search ----

    /// <summary>
    /// Report order inside the file: by day of the month, then by hour and minute, then file order.
    /// Months and years are ordered by the selection walk.
    /// </summary>
    public static List<RegistrosDeCrisis> Ordenar(IEnumerable<RegistrosDeCrisis> pares) =>
        pares.OrderBy(p => p.Registro.idDia).ThenBy(p => Minutos(p.Registro.hora)).ToList();

    /// <summary>Minutes since midnight of an "HH:MM" text; an hour that cannot be read goes after every other of its day.</summary>
    public static int Minutos(string? hora)
    {
        if (hora == null) return int.MaxValue;
        int c = hora.IndexOf(':');
        if (c <= 0 ||
            !int.TryParse(hora.AsSpan(0, c), NumberStyles.None, CultureInfo.InvariantCulture, out int h) ||
            !int.TryParse(hora.AsSpan(c + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int m) ||
            h > 23 || m > 59)
            return int.MaxValue;
        return h * 60 + m;
    }

    /// <summary>End year, month or day (of the same month) before the start.</summary>
    public static bool EsPeriodoIncorrecto(int y1, int m1, int d1, int y2, int m2, int d2) =>
        y2 < y1 || (y1 == y2 && m2 < m1) || (y1 == y2 && m1 == m2 && d2 < d1);

    /// <summary>The months of a period in calendar order with their day ranges (ranges run to 31 whatever the month).</summary>
    public static IEnumerable<MesRecorrido> Meses(int y1, int m1, int d1, int y2, int m2, int d2, Func<int, bool>? anioPosible = null)
    {
        if (EsPeriodoIncorrecto(y1, m1, d1, y2, m2, d2)) yield break;
        anioPosible ??= _ => true;
        if (y1 == y2 && m1 == m2)
        {
            if (anioPosible(y1)) yield return new MesRecorrido(y1, m1, d1, d2);
            yield break;
        }
        for (int y = y1; y <= y2; y++)
        {
            if (!anioPosible(y)) continue;
            int desde = y == y1 ? m1 : 1, hasta = y == y2 ? m2 : 12;
            for (int m = desde; m <= hasta; m++)
            {
                int? a = null, b = null;
                if (y == y1 && m == m1) { a = d1; b = 31; }
                if (y == y2 && m == m2) { a ??= 1; b = d2; }
                yield return new MesRecorrido(y, m, a, b);
            }
        }
    }

    /// <summary>
    /// Indices of the selected lines, in selection order: for each month walked, the lines in their order that
    /// hold the month's year and month-index probes and, for a month with a day range, a day-index probe of the range.
    /// <paramref name="mesesDeCadaLinea"/> receives the walked month of every selected line.
    /// </summary>
    public static List<int> Seleccionar(IReadOnlyList<string> lineas, int y1, int m1, int d1, int y2, int m2, int d2,
        List<MesRecorrido>? mesesDeCadaLinea = null)
    {
        var res = new List<int>();
        // The year probe ends at the closing quote, so year 202 does not pick the lines of 2024.
        string SondaAnio(int y) => Probes.Year(y) + "\"";
        // Only years that some line holds are walked: an unchosen start (year 0) does not walk two thousand empty years.
        var anios = new HashSet<int>();
        var anioDe = new int?[lineas.Count];
        for (int i = 0; i < lineas.Count; i++)
        {
            anioDe[i] = AnioDe(lineas[i]);
            if (anioDe[i] is int a) anios.Add(a);
        }
        foreach (var mes in Meses(y1, m1, d1, y2, m2, d2, anios.Contains))
        {
            string sa = SondaAnio(mes.Anio), sm = Probes.MonthIndex(mes.Mes);
            for (int i = 0; i < lineas.Count; i++)
            {
                // A line of another year cannot hold this year's probe; the probe itself still decides.
                if (anioDe[i] != mes.Anio) continue;
                var l = lineas[i];
                if (!Probes.Has(l, sa) || !Probes.Has(l, sm)) continue;
                if (mes.Desde is int a && mes.Hasta is int b && !TieneDia(l, a, b)) continue;
                res.Add(i);
                mesesDeCadaLinea?.Add(mes);
            }
        }
        return res;
    }

    private static readonly string[] SondasDia = Enumerable.Range(0, 32).Select(Probes.DayIndex).ToArray();

    // Lines parsed by earlier searches of the same file content, by the line's own string.
    private readonly Dictionary<string, RegistroCrisis?> _leidas = new(ReferenceEqualityComparer.Instance);
    private long _versionLeida = -1;

    /// <summary>
    /// The selection <see cref="Ordenar"/> and <see cref="Seleccionar"/> make of the whole file, taken from the
    /// store's month index: each month of the period gets the lines that hold its month probe, filtered by the
    /// year probe and the day range, parsed (lines that do not parse are left out, as the full read leaves them
    /// out) and put in the order by day and time, file order on a tie. Each selected line comes with its month.
    /// leidas keeps the parsed lines for the next search of the same content.
    /// </summary>
    public static List<(RegistrosDeCrisis par, MesRecorrido mes)> BuscarEnIndice(RecordStore store, string archivo,
        int y1, int m1, int d1, int y2, int m2, int d2, Dictionary<string, RegistroCrisis?>? leidas = null, Action<string, string>? dañada = null)
    {
        var res = new List<(RegistrosDeCrisis, MesRecorrido)>();
        if (EsPeriodoIncorrecto(y1, m1, d1, y2, m2, d2)) return res;
        leidas ??= new(ReferenceEqualityComparer.Instance);
        // The lines of each month number the period can touch, with their day masks and years.
        var porMes = new Dictionary<int, (List<string> lineas, List<uint> dias, int?[] anios)>();
        var numeros = new SortedSet<int>();
        foreach (var mes in Meses(y1, m1, d1, y2, m2, d2)) numeros.Add(mes.Mes);
        var anios = new HashSet<int>();
        foreach (int m in numeros)
        {
            var lineas = new List<string>();
            var dias = new List<uint>();
            string sm = Probes.MonthIndex(m);
            store.SelectLines(archivo, sm, sm, lineas, dias);
            var a = new int?[lineas.Count];
            for (int i = 0; i < lineas.Count; i++) if ((a[i] = AnioDe(lineas[i])) is int y) anios.Add(y);
            porMes[m] = (lineas, dias, a);
        }
        var delMes = new List<(RegistrosDeCrisis par, int clave, int i)>();
        foreach (var mes in Meses(y1, m1, d1, y2, m2, d2, anios.Contains))
        {
            if (!porMes.TryGetValue(mes.Mes, out var b)) continue;
            string sa = Probes.Year(mes.Anio) + "\"";
            uint rango = uint.MaxValue;
            if (mes.Desde is int desde && mes.Hasta is int hasta)
            {
                rango = 0;
                for (int d = Math.Max(desde, 0); d <= Math.Min(hasta, 31); d++) rango |= 1u << d;
            }
            delMes.Clear();
            for (int i = 0; i < b.lineas.Count; i++)
            {
                var l = b.lineas[i];
                if (b.anios[i] != mes.Anio || (b.dias[i] & rango) == 0 || !Probes.Has(l, sa)) continue;
                if (!leidas.TryGetValue(l, out var r))
                {
                    r = RecordJson.TryParse<RegistroCrisis>(l, out var rec, out var error) ? rec : null;
                    if (r == null) dañada?.Invoke(l, error ?? "");
                    leidas[l] = r;
                }
                if (r != null) delMes.Add((new RegistrosDeCrisis(r, l), 0, i));
            }
            // Ordenar's order within the month: by day, then time, file order on a tie.
            delMes.Sort((x, y) =>
            {
                int c = x.par.Registro.idDia.CompareTo(y.par.Registro.idDia);
                if (c == 0) c = Minutos(x.par.Registro.hora).CompareTo(Minutos(y.par.Registro.hora));
                return c != 0 ? c : x.i.CompareTo(y.i);
            });
            foreach (var x in delMes) res.Add((x.par, mes));
        }
        return res;
    }

    private static bool TieneDia(string linea, int desde, int hasta)
    {
        for (int d = Math.Max(desde, 0); d <= Math.Min(hasta, 31); d++)
            if (Probes.Has(linea, SondasDia[d])) return true;
        return false;
    }

    // The year a line's probe can match: the digits after `anio":"` up to the closing quote.
    private static int? AnioDe(string linea)
    {
        const string clave = "anio\":\"";
        int p = linea.IndexOf(clave, StringComparison.Ordinal);
        if (p < 0) return null;
        p += clave.Length;
        int fin = linea.IndexOf('"', p);
        if (fin < 0) return null;
        var texto = linea.AsSpan(p, fin - p);
        return texto.Length is > 0 and <= 9 && int.TryParse(texto, NumberStyles.None, CultureInfo.InvariantCulture, out int y)
               && y.ToString(CultureInfo.InvariantCulture).AsSpan().SequenceEqual(texto) ? y : null;
    }

    /// <summary>Month token of a month: `idMes":` and the month number, as it stands in a seizure line.</summary>
    public static string TokenMes(int mes) => "idMes\":" + mes.ToString(CultureInfo.InvariantCulture);

    /// <summary>One picture per month that holds a selected seizure: (year text, month token), in order.</summary>
    public static List<(string anio, string token)> ListaFotos(IEnumerable<MesRecorrido> mesesDeCadaLinea)
    {
        var res = new List<(string, string)>();
        MesRecorrido? actual = null;
        foreach (var m in mesesDeCadaLinea)
        {
            if (actual is { } a && a.Anio == m.Anio && a.Mes == m.Mes) continue;
            actual = m;
            res.Add((m.Anio.ToString(CultureInfo.InvariantCulture), TokenMes(m.Mes)));
        }
        return res;
    }

    /// <summary>The six-line report text of a seizure, from its parsed values; a line break inside a value becomes a space.</summary>
    public static string LineaReporte(RegistroCrisis r)
    {
        ArgumentNullException.ThrowIfNull(r);
        return "Fecha: " + UnaLinea(r.fechaCrisis) + "\nHora: " + UnaLinea(r.hora) + "\nTipo de " + UnaLinea(r.nombreEvento) +
               "\n" + UnaLinea(r.informacion) + "\nDesencadenante: " + UnaLinea(r.desencadenante) + "\nComentarios: " + UnaLinea(r.comentario);
    }

    private static string UnaLinea(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        if (s.AsSpan().IndexOfAny("\r\n\u0085\u2028\u2029") < 0) return s;
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\r' && i + 1 < s.Length && s[i + 1] == '\n') i++;
            sb.Append(c is '\r' or '\n' or '\u0085' or '\u2028' or '\u2029' ? ' ' : c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// The six table cells of a report line: the line is cut at its five line feeds and each part after the colon
    /// of its label, so a value keeps its own colons (a comment "10:30: tras el desayuno" stays whole).
    /// </summary>
    public static string[] Celdas(string linea)
    {
        var partes = (linea ?? "").Split('\n');
        if (partes.Length != 6) throw new FormatException($"línea de reporte con {partes.Length} renglones");
        var res = new string[6];
        for (int i = 0; i < 6; i++)
        {
            // The type line reads "Tipo de Crisis: Focal": its label ends at the colon of the stored event name.
            int c = partes[i].IndexOf(':');
            if (c < 0) throw new FormatException($"renglón {i + 1} sin etiqueta");
            res[i] = partes[i][(c + 1)..];
        }
        return res;
    }
}
