using Halvora.Agenda;
using Halvora.Crisis;
using Halvora.Engine;
using Halvora.Store;

namespace Halvora.Scenes;

/// <summary>"Calendario": the month calendar card of the home page and its day detail view.</summary>
public static class PanelCalendario
{
    // Card layout (card-local pixels). Day cells are 120 x 120 with 24 px between them, so the seven
    // columns take the card's whole width; the cell size comes from the calendar area (a ninth of its
    // width, an eighth of its height), which is therefore wider than the card.
    private const float Celda = Ui.MinTarget, Hueco = Ui.Gap;
    private const float CalAreaY = 152, CalHeaderH = 40, CalGridY = 46;
    private const float GridH = 6 * Celda + 5 * Hueco;
    /// <summary>The card's height: month header, week days, the grid, the legend and the help line.</summary>
    public const float Alto = CalAreaY + CalGridY + GridH + 108;
    private static readonly Ui.MonthNavStyle Cabecera = new(ButtonSize: Ui.MinTarget, ButtonTop: 16, MonthTop: 14, MonthHeight: 70,
        MonthFont: Theme.Heading, YearTop: 84, YearHeight: 48, YearFont: Theme.Small);

    /// <param name="Tarjeta">The card, hidden until the start-up gate shows it.</param>
    public sealed record Controles(GameObject Tarjeta, CalendarController Control);

    public static Controles Build(GameObject page, GuardarDatos datos, float y)
    {
        const float cardW = Theme.ContentWidth, cardH = Alto;
        var card = Ui.Card(page, "Calendario", Theme.Margin, y, cardW, cardH);
        card.SetActive(false);

        var cc = card.AddComponent<CalendarController>();
        var cont = Ui.Obj(card, "ContenidoCalendario");
        cont.Rect.Stretch();
        cc.calendario = cont;

        (cc._monthNumText, cc._yearNumText) = Ui.MonthNav(cont, cardW, cc, Cabecera);

        // The calendar area: 9 x 8 cells, centred on the card, so its ninth and eighth are the cell.
        float areaW = 9 * Celda, areaH = 8 * Celda, ax = (cardW - areaW) / 2;
        var area = Ui.Obj(cont, "AreaCalendario");
        area.Rect.TopLeft(ax, CalAreaY, areaW, areaH);
        cc._calendarPanel = area;
        float gridW = 7 * Celda + 6 * Hueco;
        float gx = (areaW - gridW) / 2;

        Ui.WeekRow(area, gx, 0, Celda, Hueco, CalHeaderH, Theme.Muted);
        var numeros = Ui.DayGrid(area, gx, CalGridY, Celda, Celda, Hueco, Hueco);
        cc.panelNumeros = numeros;
        cc._item = CeldaDia(numeros);

        float bajo = CalAreaY + CalGridY + GridH + 12;
        Leyenda(cont, 24, bajo, cardW - 48);
        Ui.Label(cont, "Ayuda", "Toca un día con marcas para ver sus registros", 24, bajo + 48, cardW - 48, 44, 30, Theme.Muted, HAlign.Center);

        // The day view covers the grid, under the month header (a finger's gap below its arrows).
        float arriba = Cabecera.ButtonTop + Ui.MinTarget + Ui.Gap - 12;
        DiaDetalle(cc, cont, 12, arriba, cardW - 24, cardH - arriba - 12);
        // Editing a seizure from the list closes the list.
        datos.panelEventos = cc.panelEventos;
        return new Controles(card, cc);
    }

    // The cell template: background, day number as first child, one 40 px marker per kind along the
    // bottom, and the seizure count in the top corner when a day holds more than one.
    private static GameObject CeldaDia(GameObject numeros)
    {
        var celda = Ui.Obj(numeros, "Item1");
        celda.Rect.TopLeft(0, 0, Celda, Celda);
        var fondo = celda.AddComponent<Image>();
        fondo.Color = Theme.CeldaDia; fondo.CornerRadius = 24; fondo.RaycastTarget = false;
        var boton = celda.AddComponent<Button>();
        boton.Transparent = true; boton.CornerRadius = 24;
        var item = celda.AddComponent<CalendarDateItem>();
        boton.OnClick.Bind(item, nameof(CalendarDateItem.ApreteDiaCalendario));

        Ui.DayNumber(celda, 40, 0.62f, 2);

        const float m = CalendarController.TamanoMarca;
        Ui.DayMarker(celda, CalendarController.NombreMedicina, IconosAgenda.MedicinaBadge, IconosAgenda.ColorMedicina, -m, m);
        Ui.DayMarker(celda, CalendarController.NombreCita, IconosAgenda.CitaBadge, IconosAgenda.ColorCita, 0, m);
        Ui.DayMarker(celda, CalendarController.NombreCrisis, IconosAgenda.CrisisBadge, IconosAgenda.ColorCrisis, m, m);
        Ui.DayCount(celda, CalendarController.NombreCuenta, IconosAgenda.ColorCrisis, m);
        return celda;
    }

    private static void Leyenda(GameObject parent, float x, float y, float w)
    {
        var fila = Ui.Obj(parent, "Leyenda");
        fila.Rect.TopLeft(x, y, w, 44);
        var items = new (string texto, Sprite icono, Color color)[]
        {
            ("Medicamento", IconosAgenda.MedicinaBadge, IconosAgenda.ColorMedicina),
            ("Cita", IconosAgenda.CitaBadge, IconosAgenda.ColorCita),
            ("Crisis", IconosAgenda.CrisisBadge, IconosAgenda.ColorCrisis),
        };
        float col = w / items.Length;
        for (int i = 0; i < items.Length; i++)
        {
            var (texto, icono, color) = items[i];
            float cx = i * col + 30;
            Ui.Picture(fila, "Icono" + texto, icono, cx, 4, 36, 36).Color = color;
            Ui.Label(fila, texto, texto, cx + 48, 0, col - 80, 44, 30, Theme.Muted);
        }
    }

    // The day detail view: heading, close control, and a scrolling list with room for at least four rows.
    private static void DiaDetalle(CalendarController cc, GameObject parent, float x, float y, float w, float h)
    {
        var panel = Ui.Obj(parent, "PanelEventos", active: false);
        panel.Rect.TopLeft(x, y, w, h);
        var bg = panel.AddComponent<Image>();
        bg.Color = Theme.Background; bg.CornerRadius = 24;
        cc.panelEventos = panel;

        const float b = Ui.MinTarget;
        cc.fechaEventoText = Ui.Label(panel, "FechaEvento", "", 24, 12, w - 24 - b - 36, b, 38, Theme.Text, style: FontStyle.Bold);
        var cerrar = Ui.Button(panel, "CerrarEventos", "", w - 12 - b, 12, b, b, secondary: true);
        cerrar.Icon = IconosAgenda.Cerrar; cerrar.IconSize = 52; cerrar.CornerRadius = b / 2;
        cerrar.OnClick.Bind(cc, nameof(CalendarController.CerrarEventos));

        float top = 12 + b + Ui.Gap;
        float lh = h - top - 8, lw = w - 16;
        var content = Ui.ScrollColumn(panel, "ScrollArchivos", 8, top, lw, lh, spacing: Ui.Gap);
        var lista = content.GetComponent<VerticalLayout>()!;
        // The side margin leaves the scroll bar its own lane.
        lista.PaddingBottom = 8; lista.PaddingX = 14;
        cc.scrollViewArchivos = content.Parent!;
        cc.contentGO = content;
        cc.iconos = IconosAgenda.PorTipo();
        cc.plantillaEvento = Fila(panel, lw - 28);
    }

    /// <summary>Height of one row of the day view.</summary>
    public const float AltoFila = Ui.MinTarget + 16;

    private static GameObject Fila(GameObject parent, float w)
    {
        const float h = AltoFila, b = Ui.MinTarget;
        var fila = Ui.Obj(parent, "Evento", active: false);
        fila.Rect.AnchorMin = new Vec2(0, 0); fila.Rect.AnchorMax = new Vec2(1, 0); fila.Rect.Pivot = new Vec2(0.5f, 0);
        fila.Rect.SizeDelta = new Vec2(0, h);
        var bg = fila.AddComponent<Image>();
        bg.Color = Theme.Card; bg.CornerRadius = 20; bg.RaycastTarget = false;

        Ui.Picture(fila, "TipoID_Image", IconosAgenda.CrisisBadge, 14, (h - 64) / 2, 64, 64);
        float texto = w - 92 - b - 32;
        var titulo = Ui.Label(fila, "Evento_Text", "", 92, 14, texto, 56, 32, Theme.Text, style: FontStyle.Bold);
        titulo.Wrap = false;
        var hora = Ui.Label(fila, "Hora_Text", "", 92, 74, 170, 46, 28, Theme.Muted);
        hora.Wrap = false;
        var info = Ui.Label(fila, "Informacion_Text", "", 262, 74, texto - 170, 46, 28, Theme.Muted);
        info.Wrap = false;

        var editar = Ui.Button(fila, "EditarCrisis_Button", "", w - 8 - b, (h - b) / 2, b, b, secondary: true);
        editar.Icon = IconosAgenda.Editar; editar.IconSize = 52; editar.CornerRadius = 24;
        editar.Interactable = false;
        var editor = editar.GameObject.AddComponent<CrisisAEditar>();
        editar.OnClick.Bind(editor, nameof(CrisisAEditar.Editar));
        return fila;
    }
}
