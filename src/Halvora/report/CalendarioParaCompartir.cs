using System.Globalization;
using Halvora.Agenda;
using Halvora.Engine;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Report;

/// <summary>
/// The month picture of the report: each time its panel is shown it draws the month of the report's
/// current picture with the medication and seizure markers of that month, for the capture to take.
/// </summary>
public sealed class CalendarioParaCompartir : DiaryComponent
{
    public const int Celdas = 42;

    public GameObject panelNumeros = null!;
    public GameObject _calendarPanel = null!;
    public Label _yearNumText = null!, _monthNumText = null!;
    public GameObject _item = null!;
    public List<GameObject> _dateItems = new();
    public DateTime _dateTime;
    public string jsonMedicinas = CalendarController.ArchivoRecordatorios;
    public string jsonCrisis = CalendarController.ArchivoCrisis;
    public List<string> listaMedicinas = new(), listaMedicinasTmp = new();
    public List<string> listaCrisis = new(), listaCrisisTmp = new();
    public float tamCalendarX, tamCalendarY;

    public string anioActual = "";
    public string mesActual = "";
    public int diaFechaNueva;
    public DateTime dateValue = DateTime.MinValue;

    protected override void OnEnable()
    {
        var area = _calendarPanel.Rect.WorldRect;
        tamCalendarX = area.W / 9f;
        tamCalendarY = area.H * 0.125f;
        var grid = panelNumeros.GetComponent<GridLayout>();
        if (grid != null) grid.CellSize = new Vec2(tamCalendarX, tamCalendarY);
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

        var rep = App.FindObjectOfType<GenerarReporte>(includeInactive: true);
        if (rep == null || rep.idFoto < 0 || rep.idFoto >= rep.fechaAnioNuevo.Count || rep.idFoto >= rep.fechaMesNuevo.Count)
        {
            DebugLog.Log("calendario para compartir: no hay foto " + (rep?.idFoto.ToString(CultureInfo.InvariantCulture) ?? "-"));
            return;
        }
        anioActual = rep.fechaAnioNuevo[rep.idFoto];
        mesActual = rep.fechaMesNuevo[rep.idFoto];
        _yearNumText.Text = anioActual;
        int mes = MesDeToken(mesActual);
        if (mes > 0)
        {
            _monthNumText.Text = CalendarController.NombresMeses[mes - 1];
            diaFechaNueva = mes;
        }

        Cargar(jsonMedicinas, null, listaMedicinas, listaMedicinasTmp, Probes.MonthName(_monthNumText.Text));
        Cargar(jsonCrisis, rep.listaCrisisDelMes, listaCrisis, listaCrisisTmp, Probes.MonthIndex(diaFechaNueva));

        if (diaFechaNueva is >= 1 and <= 12 &&
            int.TryParse(_yearNumText.Text, NumberStyles.None, CultureInfo.InvariantCulture, out int anio) && anio is >= 1 and <= 9999)
            dateValue = new DateTime(anio, diaFechaNueva, 1);
        else
            DebugLog.Log("error");
        _dateTime = dateValue;
        CreateCalendar();
    }

    protected override void OnDisable()
    {
        QuitarCopias();
        _dateItems.RemoveAll(o => o != _item);
    }

    private void QuitarCopias()
    {
        foreach (var ch in panelNumeros.Children.ToArray())
            if (ch != _item) App.Destroy(ch);
    }

    /// <summary>Month number of a month token (`idMes":3` gives 3), or 0 when it is none of the twelve.</summary>
    public static int MesDeToken(string token)
    {
        for (int m = 1; m <= 12; m++)
            if (token == GenerarReporte.TokenMes(m)) return m;
        return 0;
    }

    // Seizure lines come from the report's period when the seizure file exists; medication from its file.
    private void Cargar(string baseName, List<string>? delReporte, List<string> todas, List<string> delMes, string sondaMes)
    {
        todas.Clear();
        delMes.Clear();
        try
        {
            if (!Records.SavesFolderExists() || !Records.FileExists(baseName)) return;
            todas.AddRange(delReporte ?? (IEnumerable<string>)Records.ReadLines(baseName));
        }
        catch (ArgumentException e)
        {
            DebugLog.Log("calendario para compartir: " + e.Message);
            return;
        }
        string sondaAnio = Probes.Year(anioActual);
        foreach (var linea in todas)
            if (Probes.Has(linea, sondaAnio) && Probes.Has(linea, sondaMes)) delMes.Add(linea);
    }

    public void CreateCalendar()
    {
        var first = new DateTime(_dateTime.Year, _dateTime.Month, 1);
        int offset = (int)first.DayOfWeek;
        int n = 0;
        var medicinas = CalendarController.DiasMarcados(listaMedicinasTmp);
        var crisis = CalendarController.DiasMarcados(listaCrisisTmp);
        for (int i = 0; i < _dateItems.Count && i < Celdas; i++)
        {
            var celda = _dateItems[i];
            var numero = CalendarController.Numero(celda);
            var fondo = celda.GetComponent<Image>();
            foreach (var img in celda.GetComponentsInChildren<Image>(includeInactive: true)) img.Enabled = false;
            if (numero != null) numero.Enabled = false;
            if (i < offset) continue;
            var date = first.AddDays(n);
            if (date.Month != first.Month) continue;
            if (fondo != null) fondo.Enabled = true;
            if (numero != null) numero.Enabled = true;
            n++;
            if (numero != null) numero.Text = n.ToString(CultureInfo.InvariantCulture);
            Marcar(celda, CalendarController.NombreMedicina, medicinas[n]);
            Marcar(celda, CalendarController.NombreCrisis, crisis[n]);
        }
        _yearNumText.Text = _dateTime.Year.ToString(CultureInfo.InvariantCulture);
    }

    private static void Marcar(GameObject celda, string nombre, bool visible)
    {
        if (visible && celda.Find(nombre)?.GetComponent<Image>() is { } img) img.Enabled = true;
    }
}
