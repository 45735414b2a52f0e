using System.Globalization;
using Halvora.Engine;
using Halvora.Scenes;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Agenda;

/// <summary>
/// The month calendar: 42 day cells, Sunday first, with a marker per kind on the days that have a
/// reminder start, an appointment or a seizure. Each draw takes the month's lines of the three record
/// files from the store's validated copies (what the substring probes on the raw text pick); it never
/// parses them. The cells outlive a hide: showing the calendar again redraws only when its month, today
/// or one of the files changed since the last draw.
/// </summary>
public sealed partial class CalendarController : DiaryComponent, INavegacionMes
{
    /// <summary>Base name of the appointment file under "/saves/"; the appointment form and list use the same.</summary>
    public const string ArchivoCitas = "Citas";
    public const string ArchivoRecordatorios = "Recordatorios";
    public const string ArchivoCrisis = "registroCrisis";
    public const int Celdas = CuadriculaMes.Celdas;

    public const string NombreMedicina = "Medicina_Image", NombreCita = "Cita_Image", NombreCrisis = "Crisis_Image";
    /// <summary>The badge with the number of seizures of a day that holds more than one.</summary>
    public const string NombreCuenta = "Cuenta_Image";
    /// <summary>Side of a day's markers and of its count badge.</summary>
    public const float TamanoMarca = 40;

    public static readonly Color ColorHoy = Theme.DiaHoy;
    public static readonly Color ColorNumero = Theme.NumeroDia;

    public GameObject panelNumeros = null!;
    public GameObject _calendarPanel = null!;
    public Label _yearNumText = null!;
    public Label _monthNumText = null!;
    public GameObject _item = null!;
    public List<GameObject> _dateItems = new();
    public GameObject calendario = null!;
    public DateTime _dateTime;
    public int mesNum;
    /// <summary>The month the next showing opens at instead of today's (a bar of the report's chart); used once.</summary>
    public DateTime? mesPedido;

    public string jsonMedicinas = ArchivoRecordatorios;
    public string jsonCita = ArchivoCitas;
    public string jsonCrisis = ArchivoCrisis;

    public List<string> listaMedicinas = new(), listaCitas = new(), listaCrisis = new();
    public List<string> listaMedicinasTmp = new(), listaCitasTmp = new(), listaCrisisTmp = new();

    public float tamCalendarX, tamCalendarY;

    // Day bits of each month line (bit d: the line holds the day probe of d), beside the month lists.
    private readonly List<uint> diasMedicinas = new(), diasCitas = new(), diasCrisis = new();
    private PartesCelda[] partes = [];
    // What the grid was last drawn from; the same on a new showing means nothing to redraw.
    private (DateTime mes, DateTime hoy, long medicinas, long citas, long crisis)? dibujado;
    private int anioSonda = int.MinValue;
    private string sondaAnio = "";
    private readonly string[] textosAnio = new string[1];

    protected override void OnEnable()
    {
        calendario.SetActive(true);
        OcultarEventos();

        if (!CeldasListas())
        {
            // Copies left behind (a show without the hide before it) would make more than 42 cells.
            CuadriculaMes.QuitarCopias(App, panelNumeros, _item);
            (tamCalendarX, tamCalendarY) = CuadriculaMes.PrepararCeldas(App, _calendarPanel, panelNumeros, _item, _dateItems);
            partes = _dateItems.Select(PartesCelda.De).ToArray();
            dibujado = null;
        }

        _dateTime = mesPedido ?? Now;
        mesPedido = null;
        mesNum = _dateTime.Month;
        if (dibujado == Huella()) return;
        GetMonthName(mesNum);
    }

    // The 42 cells of the last showing are still the grid's children, in order.
    private bool CeldasListas()
    {
        if (partes.Length != Celdas || _dateItems.Count != Celdas || panelNumeros.Children.Count != Celdas) return false;
        for (int i = 0; i < Celdas; i++)
            if (_dateItems[i].IsDestroyed || panelNumeros.Children[i] != _dateItems[i] || partes[i].Celda != _dateItems[i]) return false;
        return true;
    }

    private (DateTime, DateTime, long, long, long) Huella() =>
        (new DateTime(_dateTime.Year, _dateTime.Month, 1), Now.Date, Version(jsonMedicinas), Version(jsonCita), Version(jsonCrisis));

    private long Version(string baseName)
    {
        try { return Records.ContentVersion(baseName); }
        catch (ArgumentException) { return -1; }
    }

    // The cells stay for the next showing (rebuilding them on every showing re-read every file for nothing).
    protected override void OnDisable() { }

    public void YearPrev() => Mover(meses: 0, anios: -1);
    public void YearNext() => Mover(meses: 0, anios: 1);
    public void MonthPrev() => Mover(meses: -1, anios: 0);
    public void MonthNext() => Mover(meses: 1, anios: 0);

    private void Mover(int meses, int anios)
    {
        if (!CuadriculaMes.Mover(ref _dateTime, meses, anios)) return;
        mesNum = _dateTime.Month;
        GetMonthName(mesNum);
    }

    /// <summary>Shows a month: at once when the calendar is on screen, else at its next showing.</summary>
    public void AbrirMes(int anio, int mes)
    {
        if (anio is < 1 or > 9999 || mes is < 1 or > 12) return;
        var m = new DateTime(anio, mes, 1);
        if (!GameObject.ActiveInHierarchy) { mesPedido = m; return; }
        _dateTime = m;
        mesNum = mes;
        GetMonthName(mes);
    }

    /// <summary>Shows the calendar area; the label is not used.</summary>
    public void ShowCalendar(Label label) => _calendarPanel.SetActive(true);

    public void GetMonthName(int month)
    {
        OcultarEventos();
        if (month >= 1 && month <= 12) _monthNumText.Text = Meses.Nombres[month - 1];
        CargarMedicinas();
    }

    public void CargarMedicinas()
    {
        Cargar(jsonMedicinas, listaMedicinas, listaMedicinasTmp, diasMedicinas, CuadriculaMes.SondaNombreMes(_monthNumText.Text));
        CargarCitas();
    }

    public void CargarCitas()
    {
        Cargar(jsonCita, listaCitas, listaCitasTmp, diasCitas, CuadriculaMes.SondaNombreMes(_monthNumText.Text));
        CargarCrisis();
    }

    public void CargarCrisis()
    {
        Cargar(jsonCrisis, listaCrisis, listaCrisisTmp, diasCrisis, mesNum is >= 0 and <= 12 ? CuadriculaMes.SondasMes[mesNum] : Probes.MonthIndex(mesNum));
        CreateCalendar();
    }

    // The month list keeps the lines with the year and month probes, taken from the store's index.
    private void Cargar(string baseName, List<string> todas, List<string> delMes, List<uint> dias, string sondaMes) =>
        CuadriculaMes.LeerDelMes(Records, DebugLog, "calendario", baseName, null, todas, delMes, SondaAnio(), sondaMes, dias);

    private string SondaAnio()
    {
        if (anioSonda != _dateTime.Year)
        {
            anioSonda = _dateTime.Year;
            sondaAnio = Probes.Year(anioSonda);
            textosAnio[0] = anioSonda.ToString(CultureInfo.InvariantCulture);
        }
        return sondaAnio;
    }

    public void CreateCalendar()
    {
        var hoy = Now.Date;
        // The day bits give the same answer as probing every month line for every day, in one pass.
        uint medicinas = Union(listaMedicinasTmp, diasMedicinas);
        uint citas = Union(listaCitasTmp, diasCitas);
        uint crisis = Union(listaCrisisTmp, diasCrisis);
        if (partes.Length != _dateItems.Count) partes = _dateItems.Select(PartesCelda.De).ToArray();

        int offset = (int)new DateTime(_dateTime.Year, _dateTime.Month, 1).DayOfWeek;
        int largo = DateTime.DaysInMonth(_dateTime.Year, _dateTime.Month);
        bool mesDeHoy = hoy.Year == _dateTime.Year && hoy.Month == _dateTime.Month;
        for (int i = 0; i < partes.Length && i < Celdas; i++)
        {
            var c = partes[i];
            int dia = i - offset + 1;
            if (dia < 1 || dia > largo) dia = 0;
            foreach (var img in c.Imagenes) img.Enabled = false;
            if (c.Numero != null) c.Numero.Enabled = false;
            // A blank cell takes no tap and no focus.
            if (c.Boton != null) c.Boton.Interactable = false;
            if (c.CuentaTexto != null) c.CuentaTexto.Text = "";
            if (dia == 0) continue;

            if (c.Fondo != null) c.Fondo.Enabled = true;
            if (c.Boton != null) c.Boton.Interactable = true;
            bool esHoy = mesDeHoy && dia == hoy.Day;
            if (c.Numero != null)
            {
                c.Numero.Enabled = true;
                c.Numero.Color = esHoy ? Theme.OnAccent : ColorNumero;
                c.Numero.Text = dia.ToString(CultureInfo.InvariantCulture);
            }
            if (c.Fondo != null) c.Fondo.Color = esHoy ? ColorHoy : Theme.CeldaDia;

            uint bit = 1u << dia;
            if ((medicinas & bit) != 0 && c.Medicina != null) c.Medicina.Enabled = true;
            if ((citas & bit) != 0 && c.Cita != null) c.Cita.Enabled = true;
            if ((crisis & bit) != 0 && c.Crisis != null) c.Crisis.Enabled = true;
            int n = (crisis & bit) != 0 ? Cuantas(diasCrisis, bit) : 0;
            if (c.Cuenta != null) c.Cuenta.Enabled = n > 1;
            if (c.CuentaTexto != null) c.CuentaTexto.Text = n > 1 ? n.ToString(CultureInfo.InvariantCulture) : "";
        }
        SondaAnio();
        _yearNumText.Text = textosAnio[0];
        dibujado = Huella();
    }

    // Seizures of one day: each line is one seizure, and its bits name its day.
    private static int Cuantas(List<uint> dias, uint bit)
    {
        int n = 0;
        foreach (var d in dias) if ((d & bit) != 0) n++;
        return n;
    }

    // Lines put in a month list by hand (not by the load) have no day bits yet: they are probed here.
    private static uint Union(List<string> lineas, List<uint> dias)
    {
        while (dias.Count > lineas.Count) dias.RemoveAt(dias.Count - 1);
        for (int i = dias.Count; i < lineas.Count; i++) dias.Add(lineas[i] == null ? 0 : CuadriculaMes.DiasDe(lineas[i]));
        uint u = 0;
        foreach (var d in dias) u |= d;
        return u;
    }

    /// <summary>The day-number label: the label on the cell's first child.</summary>
    public static Label? Numero(GameObject celda) =>
        celda.Children.Count > 0 ? celda.Children[0].GetComponent<Label>() : null;

    /// <summary>
    /// Days 1 to 31 for which some line contains the day-index probe (`idDia":` + day + comma).
    /// Entry 0 is unused.
    /// </summary>
    public static bool[] DiasMarcados(IEnumerable<string> lineas)
    {
        const string clave = "idDia\":";
        var dias = new bool[32];
        foreach (var linea in lineas)
        {
            if (linea == null) continue;
            int p = 0;
            while ((p = linea.IndexOf(clave, p, StringComparison.Ordinal)) >= 0)
            {
                p += clave.Length;
                int inicio = p;
                while (p < linea.Length && char.IsAsciiDigit(linea[p])) p++;
                int largo = p - inicio;
                // The probe text has no leading zero and ends in a comma right after the digits.
                if (largo is 1 or 2 && p < linea.Length && linea[p] == ',' && linea[inicio] != '0')
                {
                    int d = largo == 1 ? linea[inicio] - '0' : (linea[inicio] - '0') * 10 + (linea[inicio + 1] - '0');
                    if (d <= 31) dias[d] = true;
                }
            }
        }
        return dias;
    }
}
