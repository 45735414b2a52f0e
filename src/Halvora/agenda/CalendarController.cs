using System.Globalization;
using Halvora.Engine;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Agenda;

/// <summary>
/// The month calendar: 42 day cells, Sunday first, with a marker per kind on the days that have a
/// reminder start, an appointment or a seizure. Each draw re-reads the three record files whole and
/// picks lines by substring probes on their raw text; it never parses them.
/// </summary>
public sealed partial class CalendarController : DiaryComponent
{
    /// <summary>Base name of the appointment file under "/saves/"; the appointment form and list use the same.</summary>
    public const string ArchivoCitas = "Citas";
    public const string ArchivoRecordatorios = "Recordatorios";
    public const string ArchivoCrisis = "registroCrisis";
    public const int Celdas = 42;

    public static readonly string[] NombresMeses =
        { "Enero", "Febrero", "Marzo", "Abril", "Mayo", "Junio", "Julio", "Agosto", "Septiembre", "Octubre", "Noviembre", "Diciembre" };

    public const string NombreMedicina = "Medicina_Image", NombreCita = "Cita_Image", NombreCrisis = "Crisis_Image";

    public static readonly Color ColorHoy = new(128, 128, 128);
    public static readonly Color ColorNumero = new(50, 50, 50);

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

        var area = _calendarPanel.Rect.WorldRect;
        tamCalendarX = area.W / 9f;
        tamCalendarY = area.H * 0.125f;
        var grid = panelNumeros.GetComponent<GridLayout>();
        if (grid != null) grid.CellSize = new Vec2(tamCalendarX, tamCalendarY);

        // Copies left behind (a show without the hide before it) would make more than 42 cells.
        QuitarCopias();
        _dateItems.Clear();
        _dateItems.Add(_item);
        for (int k = 2; k <= Celdas; k++)
        {
            var copia = App.Instantiate(_item, _item.Parent);
            copia.Name = "Item" + k.ToString(CultureInfo.InvariantCulture);
            copia.Rect.Scale = 1f;
            copia.Rect.Rotation = 0f;
            copia.Rect.AnchoredPosition = Vec2.Zero;
            _dateItems.Add(copia);
        }
        grid?.Layout();

        _dateTime = Now;
        mesNum = _dateTime.Month;
        GetMonthName(mesNum);
    }

    protected override void OnDisable()
    {
        calendario.SetActive(false);
        QuitarCopias();
        _dateItems.RemoveAll(o => o != _item);
        calendario.SetActive(true);
    }

    private void QuitarCopias()
    {
        foreach (var ch in panelNumeros.Children.ToArray())
            if (ch != _item) App.Destroy(ch);
    }

    public void YearPrev() => Mover(meses: 0, anios: -1);
    public void YearNext() => Mover(meses: 0, anios: 1);
    public void MonthPrev() => Mover(meses: -1, anios: 0);
    public void MonthNext() => Mover(meses: 1, anios: 0);

    private void Mover(int meses, int anios)
    {
        // DateTime's arithmetic already clamps 31 January + 1 month to the end of February.
        var nuevo = _dateTime;
        try { nuevo = anios != 0 ? _dateTime.AddYears(anios) : _dateTime.AddMonths(meses); }
        catch (ArgumentOutOfRangeException) { return; }
        _dateTime = nuevo;
        mesNum = _dateTime.Month;
        GetMonthName(mesNum);
    }

    /// <summary>Shows the calendar area; the label is not used.</summary>
    public void ShowCalendar(Label label) => _calendarPanel.SetActive(true);

    public void GetMonthName(int month)
    {
        OcultarEventos();
        if (month >= 1 && month <= 12) _monthNumText.Text = NombresMeses[month - 1];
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
    private void Cargar(string baseName, List<string> todas, List<string> delMes, string sondaMes)
    {
        todas.Clear();
        delMes.Clear();
        try
        {
            if (!Records.SavesFolderExists() || !Records.FileExists(baseName)) return;
            todas.AddRange(Records.ReadLines(baseName));
        }
        catch (ArgumentException e)
        {
            DebugLog.Log("calendario: " + e.Message);
            return;
        }
        string sondaAnio = Probes.Year(_dateTime.Year);
        foreach (var linea in todas)
            if (Probes.Has(linea, sondaAnio) && Probes.Has(linea, sondaMes)) delMes.Add(linea);
    }

    public void CreateCalendar()
    {
        var first = new DateTime(_dateTime.Year, _dateTime.Month, 1);
        int offset = (int)first.DayOfWeek;
        int n = 0;
        var hoy = Now.Date;
        // The day sets give the same answer as probing every month line for every day, in one pass.
        var medicinas = DiasMarcados(listaMedicinasTmp);
        var citas = DiasMarcados(listaCitasTmp);
        var crisis = DiasMarcados(listaCrisisTmp);

        for (int i = 0; i < _dateItems.Count && i < Celdas; i++)
        {
            var celda = _dateItems[i];
            var numero = Numero(celda);
            var boton = celda.GetComponent<Button>();
            var fondo = celda.GetComponent<Image>();
            foreach (var img in celda.GetComponentsInChildren<Image>(includeInactive: true)) img.Enabled = false;
            if (numero != null) numero.Enabled = false;
            // A blank cell takes no tap and no focus.
            if (boton != null) boton.Interactable = false;

            if (i < offset) continue;
            var date = first.AddDays(n);
            if (date.Month != first.Month) continue;

            if (fondo != null) fondo.Enabled = true;
            if (numero != null) numero.Enabled = true;
            if (boton != null) boton.Interactable = true;

            bool esHoy = date == hoy;
            if (numero != null) numero.Color = esHoy ? Color.White : ColorNumero;
            if (fondo != null) fondo.Color = esHoy ? ColorHoy : Color.White;

            n++;
            if (numero != null) numero.Text = n.ToString(CultureInfo.InvariantCulture);

            Marcar(celda, NombreMedicina, medicinas[n]);
            Marcar(celda, NombreCita, citas[n]);
            Marcar(celda, NombreCrisis, crisis[n]);
        }
        _yearNumText.Text = _dateTime.Year.ToString(CultureInfo.InvariantCulture);
    }

    private static void Marcar(GameObject celda, string nombre, bool visible)
    {
        if (visible && celda.Find(nombre)?.GetComponent<Image>() is { } img) img.Enabled = true;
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
