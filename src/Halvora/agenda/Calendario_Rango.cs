using System.Globalization;
using System.Runtime.CompilerServices;
using Halvora.Engine;
using Halvora.Report;
using Halvora.Shell;

namespace Halvora.Agenda;

/// <summary>
/// The date-range picker of the report screen: a pop-up month calendar that writes the chosen start or
/// end date into the report search and enables the search once two dates were chosen. The dates are not
/// compared here; the search checks the period.
/// </summary>
public sealed class Calendario_Rango : DiaryComponent, INavegacionMes
{
    public const int Celdas = CuadriculaMes.Celdas;

    public GameObject _calendarPanel = null!;
    public GameObject panelNumeros = null!;
    public Label _yearNumText = null!, _monthNumText = null!;
    public GameObject _item = null!;
    public List<GameObject> _dateItems = new();
    public DateTime _dateTime;
    public int mesNum;
    public float tamCalendarX, tamCalendarY;
    public Label fechaInicial_Text = null!, fechaFinal_Text = null!;
    public Button btn_IniciarBusqueda = null!;
    public GameObject btn_Compartir = null!;
    public GameObject textoBusquedaResultado = null!;
    public bool fechaInicial;
    public int cantDeFechasElegidas;
    public Label? _target;
    /// <summary>Heading of the pop-up ("Fecha de inicio" / "Fecha final"), optional.</summary>
    public Label? tituloText;

    // One registration per running app, so several apps (tests) can live in one process.
    private static readonly ConditionalWeakTable<App, Calendario_Rango> Actual = new();

    /// <summary>The registered picker of an app (the cells reach their picker through it).</summary>
    public static Calendario_Rango? De(App? app) =>
        app != null && Actual.TryGetValue(app, out var c) && !c.IsDestroyed ? c : null;

    protected override void Start()
    {
        Actual.AddOrUpdate(App, this);
        (tamCalendarX, tamCalendarY) = CuadriculaMes.PrepararCeldas(App, _calendarPanel, panelNumeros, _item, _dateItems);
        _dateTime = Now;
        mesNum = _dateTime.Month;
        _monthNumText.Text = Store.Meses.Nombres[mesNum - 1];
        CreateCalendar();
    }

    protected override void OnDestroy()
    {
        if (GameObject.App is { } app && Actual.TryGetValue(app, out var c) && c == this) Actual.Remove(app);
    }

    protected override void OnDisable()
    {
        cantDeFechasElegidas = 0;
        fechaInicial_Text.Text = GenerarReporte.SinFecha;
        fechaFinal_Text.Text = GenerarReporte.SinFecha;
        btn_IniciarBusqueda.Interactable = false;
        _calendarPanel.SetActive(false);
    }

    public void YearPrev() => Mover(0, -1);
    public void YearNext() => Mover(0, 1);
    public void MonthPrev() => Mover(-1, 0);
    public void MonthNext() => Mover(1, 0);

    private void Mover(int meses, int anios)
    {
        if (CuadriculaMes.Mover(ref _dateTime, meses, anios)) CreateCalendar();
    }

    public void SetPeriodoDeRango(bool edo) => fechaInicial = edo;

    public void ShowCalendar(Label target)
    {
        _calendarPanel.SetActive(true);
        _target = target;
        if (tituloText != null) tituloText.Text = fechaInicial ? "Fecha de inicio" : "Fecha final";
        btn_Compartir.SetActive(false);
        textoBusquedaResultado.SetActive(false);
    }

    /// <summary>Closes the pop-up without choosing (backdrop, Esc).</summary>
    public void CerrarCalendario() => _calendarPanel.SetActive(false);

    public void OnDateItemClick(string day)
    {
        mesNum = _dateTime.Month;
        _monthNumText.Text = Store.Meses.Nombres[mesNum - 1];
        if (_target != null) _target.Text = day + " / " + _monthNumText.Text + " / " + _yearNumText.Text;
        _calendarPanel.SetActive(false);

        int.TryParse(day, NumberStyles.Integer, CultureInfo.InvariantCulture, out int dia);
        int.TryParse(_yearNumText.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int anio);
        var rep = App.FindObjectOfType<GenerarReporte>(includeInactive: true);
        if (rep != null)
        {
            if (fechaInicial) { rep.diaInicia = dia; rep.mesInicial = _dateTime.Month; rep.anioInicial = anio; }
            else { rep.diaFinal = dia; rep.mesFinal = _dateTime.Month; rep.anioFinal = anio; }
        }
        else DebugLog.Log("rango: no hay reporte (ningún GenerarReporte en la escena): la fecha elegida no se guarda");

        cantDeFechasElegidas++;
        if (cantDeFechasElegidas > 1) btn_IniciarBusqueda.Interactable = true;
    }

    /// <summary>The grid of the shown month: numbers only, no markers, no colours, no today highlight.</summary>
    public void CreateCalendar()
    {
        foreach (var (celda, n) in CuadriculaMes.Dias(_dateItems, _dateTime))
        {
            celda.SetActive(true);
            var numero = CalendarController.Numero(celda);
            var boton = celda.GetComponent<Button>();
            var fondo = celda.GetComponent<Image>();
            bool dia = n != 0;
            if (numero != null) numero.Enabled = dia;
            if (fondo != null) fondo.Enabled = dia;
            // A blank cell takes no tap: it would hand over the number it showed last.
            if (boton != null) boton.Interactable = dia;
            if (!dia) continue;
            if (numero != null) numero.Text = n.ToString(CultureInfo.InvariantCulture);
        }
        _yearNumText.Text = _dateTime.Year.ToString(CultureInfo.InvariantCulture);
        _monthNumText.Text = Store.Meses.Nombres[_dateTime.Month - 1];
    }
}
