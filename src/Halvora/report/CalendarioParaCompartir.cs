/*
 * Showing the panel runs the whole job: the grid cells are rebuilt, the report's idFoto picks a
 * year and a month token, and the medication and seizure lines of that month are loaded into the
 * two Tmp lists. CreateCalendar then draws from those lists and _dateTime, so both must be filled
 * before it runs. Hiding the panel takes the copied cells away again, so the next showing starts
 * from the template cell.
 */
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
    public const int Celdas = CuadriculaMes.Celdas;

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
        CuadriculaMes.QuitarCopias(App, panelNumeros, _item);
        (tamCalendarX, tamCalendarY) = CuadriculaMes.PrepararCeldas(App, _calendarPanel, panelNumeros, _item, _dateItems);

        var rep = App.FindObjectOfType<GenerarReporte>(includeInactive: true);
        // idFoto indexes both the year and the month list, so it must fit both; otherwise nothing
        // is loaded or drawn.
        if (rep == null || rep.idFoto < 0 || rep.idFoto >= rep.fechaAnioNuevo.Count || rep.idFoto >= rep.fechaMesNuevo.Count)
        {
            DebugLog.Log("calendario para compartir: no hay foto " + (rep?.idFoto.ToString(CultureInfo.InvariantCulture) ?? "-"));
            return;
        }
        anioActual = rep.fechaAnioNuevo[rep.idFoto];
        mesActual = rep.fechaMesNuevo[rep.idFoto];
        _yearNumText.Text = anioActual;
        // The token for March gives 3, which is Nombres[2] because the name array starts at zero.
        // An unknown token gives 0 and leaves the month label and number untouched.
        int mes = MesDeToken(mesActual);
        if (mes > 0)
        {
            _monthNumText.Text = Meses.Nombres[mes - 1];
            // Holds a month number from 1 to 12, not a day; the seizure filter and the date below
            // both use it.
            diaFechaNueva = mes;
        }

        // The medication filter is built from the month label's text and the seizure filter from
        // the month number, so both must be set before these calls.
        Cargar(jsonMedicinas, null, listaMedicinas, listaMedicinasTmp, Probes.MonthName(_monthNumText.Text));
        Cargar(jsonCrisis, rep.listaCrisisDelMes, listaCrisis, listaCrisisTmp, Probes.MonthIndex(diaFechaNueva));

        // NumberStyles.None takes digits only, and the ranges match what DateTime accepts, so the
        // constructor cannot throw.
        if (diaFechaNueva is >= 1 and <= 12 &&
            int.TryParse(_yearNumText.Text, NumberStyles.None, CultureInfo.InvariantCulture, out int anio) && anio is >= 1 and <= 9999)
            dateValue = new DateTime(anio, diaFechaNueva, 1);
        else
            DebugLog.Log($"error: fecha del calendario para compartir no válida (mes \"{mesActual}\", año \"{_yearNumText.Text}\"): se dibuja sin fecha");
        _dateTime = dateValue;
        CreateCalendar();
    }

    protected override void OnDisable()
    {
        CuadriculaMes.QuitarCopias(App, panelNumeros, _item);
        // The template stays in the list; only the references to its copies go.
        _dateItems.RemoveAll(o => o != _item);
    }

    /// <summary>Month number of a month token (`idMes":3` gives 3), or 0 when it is none of the twelve.</summary>
    public static int MesDeToken(string token)
    {
        // Whole tokens are compared, so month 1 is not mistaken for 10, 11 or 12.
        for (int m = 1; m <= 12; m++)
            if (token == GenerarReporte.TokenMes(m)) return m;
        return 0;
    }

    // Seizure lines come from the report's period when the seizure file exists; medication from its file.
    private void Cargar(string baseName, List<string>? delReporte, List<string> todas, List<string> delMes, string sondaMes) =>
        CuadriculaMes.LeerDelMes(Records, DebugLog, "calendario para compartir", baseName, delReporte, todas, delMes, Probes.Year(anioActual), sondaMes);

    public void CreateCalendar()
    {
        // Both results are indexed by day of the month.
        var medicinas = CalendarController.DiasMarcados(listaMedicinasTmp);
        var crisis = CalendarController.DiasMarcados(listaCrisisTmp);
        foreach (var (celda, dia) in CuadriculaMes.Dias(_dateItems, _dateTime))
        {
            var numero = CalendarController.Numero(celda);
            var fondo = celda.GetComponent<Image>();
            // Everything in the cell is switched off first, so a cell with no day (dia 0) stays
            // blank and markers from an earlier drawing do not linger.
            foreach (var img in celda.GetComponentsInChildren<Image>(includeInactive: true)) img.Enabled = false;
            if (numero != null) numero.Enabled = false;
            if (dia == 0) continue;
            if (fondo != null) fondo.Enabled = true;
            if (numero != null) numero.Enabled = true;
            if (numero != null) numero.Text = dia.ToString(CultureInfo.InvariantCulture);
            CuadriculaMes.Marcar(celda, CalendarController.NombreMedicina, medicinas[dia]);
            CuadriculaMes.Marcar(celda, CalendarController.NombreCrisis, crisis[dia]);
        }
        // Rewritten from the date drawn, so the label loses any leading zeros the report's text
        // had.
        _yearNumText.Text = _dateTime.Year.ToString(CultureInfo.InvariantCulture);
    }
}
