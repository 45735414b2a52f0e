using Halvora.Agenda;
using Halvora.Crisis;
using Halvora.Engine;
using Halvora.Store;

namespace Halvora.Scenes;

/// <summary>"Calendario": the month calendar card of the home page and its day detail view.</summary>
public static class PanelCalendario
{
    // Card layout (card-local pixels).
    // The home page's floating button sits over the card's bottom-right corner: the list keeps clear of it.
    private const float EspacioFlotante = 150;
    private const float CalArea = 640, CalAreaY = 150, CalSpacingX = 16, CalSpacingY = 4, CalHeaderH = 44, CalGridY = 50;
    private static readonly Ui.MonthNavStyle Cabecera = new(ButtonSize: 112, ButtonTop: 26, MonthTop: 22, MonthHeight: 70,
        MonthFont: Theme.Heading, YearTop: 92, YearHeight: 48, YearFont: Theme.Small);

    /// <param name="Tarjeta">The card, hidden until the start-up gate shows it.</param>
    public sealed record Controles(GameObject Tarjeta, CalendarController Control);

    public static Controles Build(GameObject page, GuardarDatos datos)
    {
        const float cardW = Theme.ContentWidth, cardH = 1000;
        var card = Ui.Card(page, "Calendario", Theme.Margin, 390, cardW, cardH);
        card.SetActive(false);

        var cc = card.AddComponent<CalendarController>();
        var cont = Ui.Obj(card, "ContenidoCalendario");
        cont.Rect.Stretch();
        cc.calendario = cont;

        (cc._monthNumText, cc._yearNumText) = Ui.MonthNav(cont, cardW, cc, Cabecera);

        // The calendar area: its size gives the cell size (width / 9, height / 8).
        var area = Ui.Obj(cont, "AreaCalendario");
        area.Rect.TopLeft(0, CalAreaY, cardW, CalArea);
        cc._calendarPanel = area;
        float cw = cardW / 9f, chh = CalArea * 0.125f;
        float gridW = 7 * cw + 6 * CalSpacingX;
        float gx = (cardW - gridW) / 2;

        Ui.WeekRow(area, gx, 0, cw, CalSpacingX, CalHeaderH, Theme.Muted);
        var numeros = Ui.DayGrid(area, gx, CalGridY, cw, chh, CalSpacingX, CalSpacingY);
        cc.panelNumeros = numeros;
        cc._item = Celda(numeros, cw, chh);

        float bajo = CalAreaY + CalGridY + 6 * chh + 5 * CalSpacingY + 12;
        Leyenda(cont, 24, bajo, cardW - 48);
        Ui.Label(cont, "Ayuda", "Toca un día con marcas para ver sus registros", 24, bajo + 70, cardW - 48 - EspacioFlotante,
            100, 32, Theme.Muted, HAlign.Center);

        DiaDetalle(cc, cont, 24, bajo + 54, cardW - 48, cardH - bajo - 54 - 16);
        // Editing a seizure from the list closes the list.
        datos.panelEventos = cc.panelEventos;
        return new Controles(card, cc);
    }

    // The cell template: background, day number as first child, one marker per kind.
    private static GameObject Celda(GameObject numeros, float w, float h)
    {
        var celda = Ui.Obj(numeros, "Item1");
        celda.Rect.TopLeft(0, 0, w, h);
        var fondo = celda.AddComponent<Image>();
        fondo.Color = Theme.CeldaDia; fondo.CornerRadius = 20; fondo.RaycastTarget = false;
        var boton = celda.AddComponent<Button>();
        boton.Transparent = true; boton.CornerRadius = 20;
        var item = celda.AddComponent<CalendarDateItem>();
        boton.OnClick.Bind(item, nameof(CalendarDateItem.ApreteDiaCalendario));

        Ui.DayNumber(celda, 36, 0.62f, 4);

        Ui.DayMarker(celda, CalendarController.NombreMedicina, IconosAgenda.MedicinaBadge, IconosAgenda.ColorMedicina, -30, 24);
        Ui.DayMarker(celda, CalendarController.NombreCita, IconosAgenda.CitaBadge, IconosAgenda.ColorCita, 0, 24);
        Ui.DayMarker(celda, CalendarController.NombreCrisis, IconosAgenda.CrisisBadge, IconosAgenda.ColorCrisis, 30, 24);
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

    // The day detail view: heading, close control, scrolling list of rows, and the row template.
    private static void DiaDetalle(CalendarController cc, GameObject parent, float x, float y, float w, float h)
    {
        var panel = Ui.Obj(parent, "PanelEventos", active: false);
        panel.Rect.TopLeft(x, y, w, h);
        var bg = panel.AddComponent<Image>();
        bg.Color = Theme.Background; bg.CornerRadius = 24;
        cc.panelEventos = panel;

        cc.fechaEventoText = Ui.Label(panel, "FechaEvento", "", 24, 4, w - 120, 58, 34, Theme.Text, style: FontStyle.Bold);
        var cerrar = Ui.Button(panel, "CerrarEventos", "", w - 84, 6, 72, 54, secondary: true);
        cerrar.Icon = IconosAgenda.Cerrar; cerrar.IconSize = 40; cerrar.CornerRadius = 27;
        cerrar.OnClick.Bind(cc, nameof(CalendarController.CerrarEventos));

        float lh = h - 70;
        float lw = w - 16 - EspacioFlotante;
        var content = Ui.ScrollColumn(panel, "ScrollArchivos", 8, 66, lw, lh, spacing: 8);
        var lista = content.GetComponent<VerticalLayout>()!;
        // The side margin leaves the scroll bar its own lane.
        lista.PaddingBottom = 8; lista.PaddingX = 14;
        cc.scrollViewArchivos = content.Parent!;
        cc.contentGO = content;
        cc.iconos = IconosAgenda.PorTipo();
        cc.plantillaEvento = Fila(panel, lw - 28);
    }

    private static GameObject Fila(GameObject parent, float w)
    {
        const float h = 92;
        var fila = Ui.Obj(parent, "Evento", active: false);
        fila.Rect.AnchorMin = new Vec2(0, 0); fila.Rect.AnchorMax = new Vec2(1, 0); fila.Rect.Pivot = new Vec2(0.5f, 0);
        fila.Rect.SizeDelta = new Vec2(0, h);
        var bg = fila.AddComponent<Image>();
        bg.Color = Theme.Card; bg.CornerRadius = 20; bg.RaycastTarget = false;

        Ui.Picture(fila, "TipoID_Image", IconosAgenda.CrisisBadge, 14, 14, 64, 64);
        var titulo = Ui.Label(fila, "Evento_Text", "", 92, 4, w - 92 - 120, 46, 30, Theme.Text, style: FontStyle.Bold);
        titulo.Wrap = false;
        var hora = Ui.Label(fila, "Hora_Text", "", 92, 50, 170, 38, 28, Theme.Muted);
        hora.Wrap = false;
        var info = Ui.Label(fila, "Informacion_Text", "", 262, 50, w - 262 - 120, 38, 28, Theme.Muted);
        info.Wrap = false;

        var editar = Ui.Button(fila, "EditarCrisis_Button", "", w - 108, 10, 96, 72, secondary: true);
        editar.Icon = IconosAgenda.Editar; editar.IconSize = 44; editar.CornerRadius = 20;
        editar.Interactable = false;
        var editor = editar.GameObject.AddComponent<CrisisAEditar>();
        editar.OnClick.Bind(editor, nameof(CrisisAEditar.Editar));
        return fila;
    }
}
