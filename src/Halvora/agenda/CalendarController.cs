using System.Globalization;
using Halvora.Engine;
using Halvora.Scenes;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Agenda;

/// <summary>
/// The month calendar: 42 day cells, Sunday first, with a marker per kind on the days that have a
/// reminder start, an appointment or a seizure. Each draw re-reads the three record files whole and
/// picks lines by substring probes on their raw text; it never parses them.
/// </summary>
public sealed partial class CalendarController : DiaryComponent, INavegacionMes
{
    /// <summary>Base name of the appointment file under "/saves/"; the appointment form and list use the same.</summary>
    public const string ArchivoCitas = "Citas";
    public const string ArchivoRecordatorios = "Recordatorios";
    public const string ArchivoCrisis = "registroCrisis";
    public const int Celdas = CuadriculaMes.Celdas;

    public const string NombreMedicina = "Medicina_Image", NombreCita = "Cita_Image", NombreCrisis = "Crisis_Image";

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

    public string jsonMedicinas = ArchivoRecordatorios;
    public string jsonCita = ArchivoCitas;
    public string jsonCrisis = ArchivoCrisis;

    public List<string> listaMedicinas = new(), listaCitas = new(), listaCrisis = new();
    public List<string> listaMedicinasTmp = new(), listaCitasTmp = new(), listaCrisisTmp = new();

    public float tamCalendarX, tamCalendarY;

    protected override void OnEnable()
    {
        calendario.SetActive(true);
        OcultarEventos();

        // Copies left behind (a show without the hide before it) would make more than 42 cells.
        CuadriculaMes.QuitarCopias(App, panelNumeros, _item);
        (tamCalendarX, tamCalendarY) = CuadriculaMes.PrepararCeldas(App, _calendarPanel, panelNumeros, _item, _dateItems);

        _dateTime = Now;
        mesNum = _dateTime.Month;
        GetMonthName(mesNum);
    }

    protected override void OnDisable()
    {
        calendario.SetActive(false);
        CuadriculaMes.QuitarCopias(App, panelNumeros, _item);
        _dateItems.RemoveAll(o => o != _item);
        calendario.SetActive(true);
    }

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
        Cargar(jsonMedicinas, listaMedicinas, listaMedicinasTmp, Probes.MonthName(_monthNumText.Text));
        CargarCitas();
    }

    public void CargarCitas()
    {
        Cargar(jsonCita, listaCitas, listaCitasTmp, Probes.MonthName(_monthNumText.Text));
        CargarCrisis();
    }

    public void CargarCrisis()
    {
        Cargar(jsonCrisis, listaCrisis, listaCrisisTmp, Probes.MonthIndex(mesNum));
        CreateCalendar();
    }

    // One read of the whole file per draw; the month list keeps the lines with the year and month probes.
    private void Cargar(string baseName, List<string> todas, List<string> delMes, string sondaMes) =>
        CuadriculaMes.LeerDelMes(Records, DebugLog, "calendario", baseName, null, todas, delMes, Probes.Year(_dateTime.Year), sondaMes);

    public void CreateCalendar()
    {
        var hoy = Now.Date;
        // The day sets give the same answer as probing every month line for every day, in one pass.
        var medicinas = DiasMarcados(listaMedicinasTmp);
        var citas = DiasMarcados(listaCitasTmp);
        var crisis = DiasMarcados(listaCrisisTmp);

        foreach (var (celda, dia) in CuadriculaMes.Dias(_dateItems, _dateTime))
        {
            var numero = Numero(celda);
            var boton = celda.GetComponent<Button>();
            var fondo = celda.GetComponent<Image>();
            foreach (var img in celda.GetComponentsInChildren<Image>(includeInactive: true)) img.Enabled = false;
            if (numero != null) numero.Enabled = false;
            // A blank cell takes no tap and no focus.
            if (boton != null) boton.Interactable = false;
            if (dia == 0) continue;

            if (fondo != null) fondo.Enabled = true;
            if (numero != null) numero.Enabled = true;
            if (boton != null) boton.Interactable = true;

            bool esHoy = new DateTime(_dateTime.Year, _dateTime.Month, dia) == hoy;
            if (numero != null) numero.Color = esHoy ? Theme.OnAccent : ColorNumero;
            if (fondo != null) fondo.Color = esHoy ? ColorHoy : Theme.CeldaDia;
            if (numero != null) numero.Text = dia.ToString(CultureInfo.InvariantCulture);

            CuadriculaMes.Marcar(celda, NombreMedicina, medicinas[dia]);
            CuadriculaMes.Marcar(celda, NombreCita, citas[dia]);
            CuadriculaMes.Marcar(celda, NombreCrisis, crisis[dia]);
        }
        _yearNumText.Text = _dateTime.Year.ToString(CultureInfo.InvariantCulture);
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
