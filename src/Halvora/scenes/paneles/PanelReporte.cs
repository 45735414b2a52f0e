using Halvora.Agenda;
using Halvora.Engine;
using Halvora.Report;
using Halvora.Shell;

namespace Halvora.Scenes;

/// <summary>
/// "Reporte": period choice with two pop-up month calendars, the search, the share control, and the
/// white cover with the month picture that the capture takes.
/// </summary>
public static class PanelReporte
{
    /// <summary>The capture area with the default borders of 0.1: the month picture fills it exactly.</summary>
    public static readonly RectF AreaFoto = new(App.VirtualWidth * 0.1f, App.VirtualHeight * 0.1f,
        App.VirtualWidth * 0.8f, App.VirtualHeight * 0.8f);

    public sealed record Controles(GenerarReporte Reporte, Calendario_Rango Rango, ResumenReporte Resumen);

    // The screen scrolls below the panel's title once the summary card makes it taller than the panel.
    // Y turns the panel positions the screen had before into positions in the scrolled content, so at the
    // top of the scroll everything stands where it always stood.
    private const float Arriba = 130;
    private static float Y(float enPanel) => enPanel - Arriba;

    /// <summary>Fills the report panel; the white cover of the pictures goes under <paramref name="root"/>, over everything.</summary>
    public static Controles Build(GameObject panel, GameObject root)
    {
        const float x = Theme.Margin, w = Theme.ContentWidth;

        var rep = panel.AddComponent<GenerarReporte>();
        var rango = panel.AddComponent<Calendario_Rango>();
        var captura = panel.AddComponent<CapturaPantalla>();
        var pdf = panel.AddComponent<SimplePDF>();
        var informe = panel.AddComponent<InformeA4>();
        rep.captura = captura;
        rep.nombreJson = CalendarController.ArchivoCrisis;
        rep.nombreJsonMedicamento = CalendarController.ArchivoRecordatorios;

        var vista = Ui.Obj(panel, "Desplazable");
        vista.Rect.TopLeft(0, Arriba, Theme.Width, Theme.PanelHeight - Arriba);
        vista.AddComponent<Image>().Color = Color.Transparent;
        var sv = vista.AddComponent<ScrollView>();
        sv.AutoContentHeight = true; sv.Padding = 40;
        var cont = Ui.Obj(vista, "Contenido");
        sv.Content = cont;

        // Period card: the two dates, each a button that opens the pop-up for its own label.
        var card = Ui.Card(cont, "Periodo", x, Y(150), w, 560);
        Ui.Picture(card, "Icono", Icons.Calendario, 40, 32, 76, 76).Color = Theme.Accent;
        Ui.Label(card, "Titulo", "Elige el periodo del informe", 140, 30, w - 180, 80, Theme.Body, style: FontStyle.Bold);
        var desde = BotonFecha(card, "FechaInicial", "Desde", 130, w);
        var hasta = BotonFecha(card, "FechaFinal", "Hasta", 340, w);

        var buscar = Ui.Button(cont, "Buscar", "Buscar crisis", x, Y(750), w);
        buscar.Interactable = false;
        buscar.OnClick.Bind(rep, nameof(GenerarReporte.GenerarContenidoReporte));

        var mensaje = Ui.Label(cont, "Mensaje", "", x, Y(920), w, 160, Theme.Body - 4, Theme.Muted, HAlign.Center, FontStyle.Bold);
        mensaje.GameObject.SetActive(false);

        // The share zone: summary line, the summary card (after a search that found something) and the share control.
        var zona = Ui.Obj(cont, "ZonaCompartir");
        zona.Rect.TopLeft(x, Y(920), w, 330);
        var flujo = zona.AddComponent<VerticalLayout>();
        flujo.Spacing = 10; flujo.FitHeight = true;
        var resumen = Ui.Label(zona, "Resumen", "", 0, 0, w, 90, Theme.Body - 4, Theme.Success, HAlign.Center, FontStyle.Bold);
        // No height of its own: with the card hidden the share control keeps its old place, 20 below the line.
        Ui.Obj(zona, "Hueco").Rect.SizeDelta = new Vec2(0, 0);
        var (tarjeta, cifras) = TarjetaResumen.Build(zona, w, rep);
        cifras.vista = sv;
        cifras.mostrarArriba = zona;
        buscar.OnClick.Bind(cifras, nameof(ResumenReporte.Actualizar));
        var compartir = Ui.Button(zona, "Compartir", "Compartir informe PDF", 0, 110, w);
        compartir.Icon = Icons.Documento; compartir.IconSize = 64;
        compartir.OnClick.Bind(pdf, nameof(SimplePDF.CreatePDF));
        compartir.OnClick.Bind(rep, nameof(GenerarReporte.LimpiarDespuesDeCompartirReporte));
        compartir.GameObject.SetActive(false);
        // Same period as the share control, but it leaves the search as it is: both reports can be made from one search.
        var a4 = Ui.Button(zona, "InformeA4", "Informe A4 para imprimir", 0, 260, w, secondary: true);
        a4.Icon = Icons.Documento; a4.IconSize = 64;
        a4.OnClick.Bind(informe, nameof(InformeA4.CrearInforme));
        a4.GameObject.SetActive(false);
        compartir.GameObject.AddComponent<MostrarJunto>().otro = a4.GameObject;
        Ui.Label(zona, "Ayuda", "Incluye las crisis, los medicamentos y un calendario por mes", 0, 400, w, 70, 30, Theme.Muted, HAlign.Center)
            .GameObject.SetActive(false);
        // The help line and the summary follow the share control, so a search without seizures shows only its message.
        compartir.GameObject.AddComponent<MostrarJunto>().otro = zona.Find("Ayuda");
        resumen.GameObject.SetActive(false);
        compartir.GameObject.AddComponent<MostrarJunto>().otro = resumen.GameObject;
        compartir.GameObject.AddComponent<MostrarJunto>().otro = tarjeta;

        rep.mensaje = mensaje;
        rep.btnCompartir = compartir.GameObject;
        rep.btnBuscar = buscar;
        rep.btn_CompartirReporte = zona;
        rep.fechaInicialTextBtn = desde.etiqueta;
        rep.fechaFinalTextBtn = hasta.etiqueta;
        rep.resumenText = resumen;

        rango.fechaInicial_Text = desde.etiqueta;
        rango.fechaFinal_Text = hasta.etiqueta;
        rango.btn_IniciarBusqueda = buscar;
        rango.btn_Compartir = compartir.GameObject;
        rango.textoBusquedaResultado = mensaje.GameObject;
        desde.boton.OnClick.Bind(rango, nameof(Calendario_Rango.SetPeriodoDeRango), true);
        desde.boton.OnClick.Bind(rango, nameof(Calendario_Rango.ShowCalendar), desde.etiqueta);
        hasta.boton.OnClick.Bind(rango, nameof(Calendario_Rango.SetPeriodoDeRango), false);
        hasta.boton.OnClick.Bind(rango, nameof(Calendario_Rango.ShowCalendar), hasta.etiqueta);

        PopupRango(panel, rango);
        CubiertaFotos(root, rep);
        return new Controles(rep, rango, cifras);
    }

    private static (Button boton, Label etiqueta) BotonFecha(GameObject card, string name, string titulo, float y, float w)
    {
        Ui.Label(card, "Etiqueta" + name, titulo, 48, y, w - 96, 60, Theme.Small, Theme.Muted);
        var b = Ui.Button(card, name, "", 48, y + 64, w - 96, Theme.ControlHeight, secondary: true);
        Ui.Picture(b.GameObject, "Icono", Icons.Calendario, 36, 35, 60, 60).Color = Theme.AccentDark;
        var l = Ui.Label(b.GameObject, "Fecha", GenerarReporte.SinFecha, 120, 0, w - 96 - 160, Theme.ControlHeight, Theme.Body, Theme.AccentDark, style: FontStyle.Bold);
        l.Wrap = false;
        return (b, l);
    }

    // The pop-up month calendar of the range picker (panel-local). The pop-up object's size gives the cell
    // size (a ninth of its width, an eighth of its height): full width and 8 cells tall make the day
    // cells 120 x 136, and the card inside it is as tall as it needs.
    private const float RangoY = 40, CeldaAlto = 136, RangoH = 8 * CeldaAlto, TarjetaH = 1330, RangoCabecera = 340;
    private static readonly Ui.MonthNavStyle CabeceraRango = new(ButtonSize: Ui.MinTarget, ButtonTop: 160, MonthTop: 156, MonthHeight: 64,
        MonthFont: Theme.Body, YearTop: 218, YearHeight: 44, YearFont: 32);

    private static void PopupRango(GameObject panel, Calendario_Rango rango)
    {
        const float W = Theme.Width, lado = Ui.Gap, w = W - 2 * lado;
        var pop = Ui.Obj(panel, "CalendarioRango", active: false);
        pop.Rect.TopLeft(0, RangoY, W, RangoH);
        pop.AddComponent<CerrarConEscape>();
        rango._calendarPanel = pop;

        // A dim backdrop over the whole screen; a tap on it closes the pop-up.
        var fondo = Ui.Obj(pop, "Fondo");
        fondo.Rect.TopLeft(0, -RangoY - Theme.ContentTop, W, App.VirtualHeight);
        var fi = fondo.AddComponent<Image>(); fi.Color = Theme.BackdropLight;
        var cerrarFondo = fondo.AddComponent<Button>(); cerrarFondo.Transparent = true; cerrarFondo.CornerRadius = 0;
        cerrarFondo.OnClick.Bind(rango, nameof(Calendario_Rango.CerrarCalendario));

        var tarjeta = Ui.Card(pop, "Tarjeta", lado, 0, w, TarjetaH);
        tarjeta.GetComponent<Image>()!.RaycastTarget = true;
        rango.tituloText = Ui.Label(tarjeta, "Titulo", "Fecha de inicio", 40, 16, w - 160, 70, Theme.Small, Theme.Muted, style: FontStyle.Bold);
        var cerrar = Ui.Button(tarjeta, "Cerrar", "", w - 24 - Ui.MinTarget, 16, Ui.MinTarget, Ui.MinTarget, secondary: true);
        cerrar.Icon = IconosAgenda.Cerrar; cerrar.IconSize = 52; cerrar.CornerRadius = Ui.MinTarget / 2;
        cerrar.OnClick.Bind(rango, nameof(Calendario_Rango.CerrarCalendario));

        (rango._monthNumText, rango._yearNumText) = Ui.MonthNav(tarjeta, w, rango, CabeceraRango);

        float cw = W / 9f, ch = RangoH * 0.125f, sx = Ui.Gap, sy = Ui.Gap;
        float gridW = 7 * cw + 6 * sx, gx = (w - gridW) / 2;
        Ui.WeekRow(tarjeta, gx, RangoCabecera - 60, cw, sx, 50, Theme.Muted);
        var numeros = Ui.DayGrid(tarjeta, gx, RangoCabecera, cw, ch, sx, sy);
        rango.panelNumeros = numeros;

        var celda = Ui.Obj(numeros, "Item1");
        celda.Rect.TopLeft(0, 0, cw, ch);
        var bg = celda.AddComponent<Image>(); bg.Color = Theme.Background; bg.CornerRadius = 24; bg.RaycastTarget = false;
        var boton = celda.AddComponent<Button>(); boton.Transparent = true; boton.CornerRadius = 24;
        var item = celda.AddComponent<CalendarDataItem_Rango>();
        boton.OnClick.Bind(item, nameof(CalendarDataItem_Rango.OnDateItemClick));
        Ui.DayNumber(celda, 40);
        rango._item = celda;
    }

    // The white cover over the whole screen while the pictures are taken, with the month picture in the
    // capture area and a progress line outside it.
    private static void CubiertaFotos(GameObject root, GenerarReporte rep)
    {
        var cubierta = Ui.Panel(root, "PanelFondoBlanco", Theme.Paper, active: false);
        rep.panelFondoBlancoBusqueda = cubierta;
        const float W = Theme.Width;
        var a = AreaFoto;
        rep.progresoText = Ui.Label(cubierta, "Progreso", GenerarReporte.Progreso(1, 1), Theme.Margin, a.Bottom + 40,
            W - 2 * Theme.Margin, 90, Theme.Small, Theme.Muted, HAlign.Center, FontStyle.Bold);
        Ui.Label(cubierta, "Aviso", "Un momento, estamos dibujando los calendarios", Theme.Margin, a.Y - 130,
            W - 2 * Theme.Margin, 90, 32, Theme.Muted, HAlign.Center);

        var foto = Ui.Obj(cubierta, "CalendarioCompartir", active: false);
        foto.Rect.TopLeft(a.X, a.Y, a.W, a.H);
        var fondo = foto.AddComponent<Image>(); fondo.Color = Theme.Paper; fondo.Outline = Theme.Line; fondo.OutlineWidth = 3;
        fondo.RaycastTarget = false;
        rep.prefab_Calendario = foto;
        var cal = foto.AddComponent<CalendarioParaCompartir>();

        float w = a.W;
        var banda = Ui.Obj(foto, "Banda");
        banda.Rect.TopLeft(0, 0, w, 240);
        var bi = banda.AddComponent<Image>(); bi.Color = Theme.Header; bi.RaycastTarget = false;
        Ui.Picture(banda, "Logo", Icons.Cerebro, 36, 36, 84, 84).Color = Theme.OnAccent;
        Ui.Label(banda, "Marca", "Halvora · Registro de crisis", 140, 40, w - 180, 76, 36, Theme.AccentSoft, style: FontStyle.Bold);
        cal._monthNumText = Ui.Label(banda, "Mes", "", 36, 130, w * 0.62f, 96, Theme.Title, Theme.OnAccent, style: FontStyle.Bold);
        cal._yearNumText = Ui.Label(banda, "Anio", "", w * 0.62f, 130, w * 0.38f - 36, 96, Theme.Title, Theme.OnAccent, HAlign.Right);

        // The calendar area: width / 9 and height / 8 give the cells.
        const float areaY = 300, areaH = 960, sx = 12, sy = 6;
        var area = Ui.Obj(foto, "AreaCalendario");
        area.Rect.TopLeft(0, areaY, w, areaH);
        cal._calendarPanel = area;
        float cw = w / 9f, ch = areaH * 0.125f;
        float gridW = 7 * cw + 6 * sx, gx = (w - gridW) / 2;
        Ui.WeekRow(area, gx, 0, cw, sx, 50, Theme.Muted);
        var numeros = Ui.DayGrid(area, gx, 70, cw, ch, sx, sy);
        cal.panelNumeros = numeros;

        var celda = Ui.Obj(numeros, "Item1");
        celda.Rect.TopLeft(0, 0, cw, ch);
        var bg = celda.AddComponent<Image>(); bg.Color = Theme.Background; bg.CornerRadius = 18; bg.RaycastTarget = false;
        Ui.DayNumber(celda, 38, 0.6f, 6);
        Ui.DayMarker(celda, CalendarController.NombreMedicina, IconosAgenda.MedicinaBadge, IconosAgenda.ColorMedicina, -20, 30);
        Ui.DayMarker(celda, CalendarController.NombreCrisis, IconosAgenda.CrisisBadge, IconosAgenda.ColorCrisis, 20, 30);
        cal._item = celda;

        var leyenda = Ui.Obj(foto, "Leyenda");
        leyenda.Rect.TopLeft(60, 1300, w - 120, 60);
        Ui.Picture(leyenda, "IconoMedicina", IconosAgenda.MedicinaBadge, 0, 6, 48, 48).Color = IconosAgenda.ColorMedicina;
        Ui.Label(leyenda, "Medicina", "Inicio de medicamento", 64, 0, 380, 60, 32, Theme.Muted);
        Ui.Picture(leyenda, "IconoCrisis", IconosAgenda.CrisisBadge, 470, 6, 48, 48).Color = IconosAgenda.ColorCrisis;
        Ui.Label(leyenda, "Crisis", "Día con crisis", 534, 0, 240, 60, 32, Theme.Muted);
    }
}
