using Halvora.Engine;
using Halvora.Store;

namespace Halvora.Scenes;

/// <summary>Small builders so scene descriptions read as layout, not plumbing.</summary>
public static class Ui
{
    /// <summary>The smallest side of anything pressable, and the least room between two of them.</summary>
    public const float MinTarget = 120, Gap = 24;

    public static GameObject Obj(GameObject parent, string name, bool active = true)
    {
        var go = new GameObject(name, parent);
        if (!active) go.SetActive(false);
        return go;
    }

    public static GameObject Panel(GameObject parent, string name, Color color, bool active = true, float radius = 0)
    {
        var go = Obj(parent, name, active);
        go.Rect.Stretch();
        var img = go.AddComponent<Image>();
        img.Color = color; img.CornerRadius = radius;
        return go;
    }

    public static GameObject Card(GameObject parent, string name, float x, float y, float w, float h)
    {
        var go = Obj(parent, name);
        go.Rect.TopLeft(x, y, w, h);
        var img = go.AddComponent<Image>();
        img.Color = Theme.Card; img.CornerRadius = Theme.Radius; img.Outline = Theme.Line; img.OutlineWidth = 2;
        img.RaycastTarget = false;
        return go;
    }

    /// <summary>
    /// A pop-up: a hidden full-screen panel whose dimmed backdrop takes every press, so nothing underneath
    /// reacts while it is open, and a centred card on it.
    /// </summary>
    public static (GameObject panel, GameObject card) ModalCard(GameObject parent, string name, float w, float h)
    {
        var panel = Obj(parent, name, active: false);
        panel.DrawOnTop = true;
        panel.Rect.Stretch();
        panel.AddComponent<Image>().Color = Theme.Backdrop;
        var card = Card(panel, "Tarjeta", 0, 0, w, h);
        card.Rect.Centered(w, h);
        card.GetComponent<Image>()!.RaycastTarget = true;
        return (panel, card);
    }

    /// <summary>How a label's text looks, so a call names its style instead of five positional values.</summary>
    public sealed record TextStyle(float Size = Theme.Body, Color? Color = null, HAlign Align = HAlign.Left,
        FontStyle Weight = FontStyle.Regular, VAlign VAlign = VAlign.Middle);

    /// <summary>The small grey caption over a field.</summary>
    public static readonly TextStyle Caption = new(Theme.Small, Theme.Muted);

    public static Label Label(GameObject parent, string name, string text, float x, float y, float w, float h, TextStyle s) =>
        Label(parent, name, text, x, y, w, h, s.Size, s.Color, s.Align, s.Weight, s.VAlign);

    public static Label Label(GameObject parent, string name, string text, float x, float y, float w, float h,
        float size = Theme.Body, Color? color = null, HAlign align = HAlign.Left, FontStyle style = FontStyle.Regular, VAlign valign = VAlign.Middle)
    {
        var go = Obj(parent, name);
        go.Rect.TopLeft(x, y, w, h);
        var l = go.AddComponent<Label>();
        l.Text = text; l.FontSize = size; l.Color = color ?? Theme.Text; l.Align = align; l.Style = style; l.VAlign = valign;
        return l;
    }

    public static Button Button(GameObject parent, string name, string text, float x, float y, float w, float h = Theme.ControlHeight,
        bool secondary = false)
    {
        var go = Obj(parent, name);
        go.Rect.TopLeft(x, y, w, h);
        var b = go.AddComponent<Button>();
        b.Text = text;
        if (secondary)
        {
            b.NormalColor = Theme.AccentSoft; b.TextColor = Theme.AccentDark; b.PressedColor = Theme.AccentSoftPressed;
        }
        else
        {
            b.NormalColor = Theme.Accent; b.PressedColor = Theme.AccentDark;
        }
        return b;
    }

    public static InputField Input(GameObject parent, string name, string placeholder, float x, float y, float w, float h = Theme.ControlHeight)
    {
        var go = Obj(parent, name);
        go.Rect.TopLeft(x, y, w, h);
        var f = go.AddComponent<InputField>();
        f.Placeholder = placeholder;
        f.CounterColor = Theme.Danger;
        return f;
    }

    public static Dropdown Dropdown(GameObject parent, string name, IEnumerable<string> options, float x, float y, float w, float h = Theme.ControlHeight)
    {
        var go = Obj(parent, name);
        go.Rect.TopLeft(x, y, w, h);
        var d = go.AddComponent<Dropdown>();
        d.SetOptions(options);
        return d;
    }

    public static Image Picture(GameObject parent, string name, Sprite sprite, float x, float y, float w, float h)
    {
        var go = Obj(parent, name);
        go.Rect.TopLeft(x, y, w, h);
        var img = go.AddComponent<Image>();
        img.Sprite = sprite; img.RaycastTarget = false;
        return img;
    }

    /// <summary>A scrolling column: returns the content object that children go into (stacked by a vertical layout).</summary>
    public static GameObject ScrollColumn(GameObject parent, string name, float x, float y, float w, float h, float spacing = 24)
    {
        var view = Obj(parent, name);
        view.Rect.TopLeft(x, y, w, h);
        var hit = view.AddComponent<Image>();
        hit.Color = Color.Transparent;
        var sv = view.AddComponent<ScrollView>();
        var content = Obj(view, "Content");
        content.Rect.AnchorMin = new Vec2(0, 0); content.Rect.AnchorMax = new Vec2(1, 0); content.Rect.Pivot = new Vec2(0.5f, 0);
        content.Rect.SizeDelta = new Vec2(0, h);
        var layout = content.AddComponent<VerticalLayout>();
        layout.Spacing = spacing; layout.FitHeight = true; layout.PaddingBottom = 40;
        sv.Content = content;
        return content;
    }

    /// <summary>Where a form row's controls start, below its caption.</summary>
    public const float FormRowTop = 64;

    /// <summary>A column item with a small caption on top; its controls go below <see cref="FormRowTop"/>.</summary>
    public static GameObject FormRow(GameObject col, string name, string caption, float height, float captionHeight = 60,
        string captionName = "Etiqueta")
    {
        var item = Obj(col, name);
        item.Rect.SizeDelta = new Vec2(0, height);
        Label(item, captionName, caption, Theme.Margin, 0, Theme.ContentWidth, captionHeight, Caption);
        return item;
    }

    /// <summary>
    /// Why the row above cannot be stored, in the danger colour: a column item of its own, put right after
    /// the row and hidden (taking no room) until the form writes a reason into it.
    /// </summary>
    public static Label FieldNote(GameObject col, string name)
    {
        var item = Obj(col, name, active: false);
        item.Tag = Halvora.Shell.Faltantes.EtiquetaNota;
        item.Rect.SizeDelta = new Vec2(0, 48);
        return Label(item, "Texto", "", Theme.Margin, 0, Theme.ContentWidth, 48, 32, Theme.Danger, style: FontStyle.Bold);
    }

    /// <summary>
    /// The same reason on the right of a row's caption band, for a form whose rows cannot move;
    /// <paramref name="left"/> keeps it clear of the caption's own text.
    /// </summary>
    public static Label CaptionNote(GameObject row, float left, float captionHeight, string name = "Motivo") =>
        Label(row, name, "", Theme.Margin + left, 0, Theme.ContentWidth - left, captionHeight, 32, Theme.Danger, HAlign.Right, FontStyle.Bold);

    /// <summary>A column that stacks its items from <paramref name="y"/> down, full width, without scrolling.</summary>
    public static GameObject Column(GameObject parent, string name, float y, float spacing)
    {
        var col = Obj(parent, name);
        col.Rect.TopBand(y, 0);
        var layout = col.AddComponent<VerticalLayout>();
        layout.Spacing = spacing; layout.FitHeight = true;
        return col;
    }

    /// <summary>Day and month drop-downs and a year field side by side, a third of the width each.</summary>
    public static (Dropdown dia, Dropdown mes, InputField anio) DateFields(GameObject parent, float x, float y, float w, float h = Theme.ControlHeight)
    {
        float tercio = (w - 2 * Gap) / 3;
        var dia = Dropdown(parent, "Dia", DiasConPrompt(), x, y, tercio, h);
        var mes = Dropdown(parent, "Mes", MesesConPrompt(), x + tercio + Gap, y, tercio, h);
        var anio = Input(parent, "Anio", "Año", x + 2 * (tercio + Gap), y, tercio, h);
        return (dia, mes, anio);
    }

    /// <summary>The bar along a form's bottom edge that holds its two main buttons and the line under them.</summary>
    public const float ActionBarHeight = 230;

    /// <summary>A form's bottom action bar; its buttons take the left or the right half, its note the band under them.</summary>
    public sealed class ActionBar
    {
        // The top gap keeps the buttons a finger apart from a control scrolled to the column's edge above.
        private const float Gap = 30, Top = Ui.Gap;
        private static readonly float Half = (Theme.ContentWidth - Gap) / 2;
        public GameObject Bar { get; }

        public ActionBar(GameObject host)
        {
            Bar = Obj(host, "Acciones");
            Bar.Rect.BottomBand(0, ActionBarHeight);
            var fondo = Bar.AddComponent<Image>();
            fondo.Color = Theme.Card; fondo.Outline = Theme.Line; fondo.OutlineWidth = 2;
        }

        public Button Left(string name, string text, bool secondary = false) =>
            Ui.Button(Bar, name, text, Theme.Margin, Top, Half, secondary: secondary);

        public Button Right(string name, string text, bool secondary = false) =>
            Ui.Button(Bar, name, text, Theme.Margin + Half + Gap, Top, Half, secondary: secondary);

        /// <summary>The line under the buttons (what a disabled main button still needs), up to two lines long.</summary>
        public Label Note(string name = "Falta") => MissingNote(Bar, name, Theme.Margin, Top + Theme.ControlHeight, Theme.ContentWidth);
    }

    /// <summary>The small line under a form's main button that says what is missing ("Falta: …").</summary>
    public static Label MissingNote(GameObject parent, string name, float x, float y, float w) =>
        Label(parent, name, "", x, y, w, 76, 30, Theme.Muted, HAlign.Center);

    /// <summary>Sizes of a month header: arrow buttons, and the month and year lines between them.</summary>
    public sealed record MonthNavStyle(float ButtonSize, float ButtonTop, float MonthTop, float MonthHeight, float MonthFont,
        float YearTop, float YearHeight, float YearFont);

    /// <summary>
    /// A month header across <paramref name="width"/>: year and month arrows on either side of the month
    /// name and the year. Returns the two labels the calendar writes.
    /// </summary>
    public static (Label mes, Label anio) MonthNav<T>(GameObject parent, float width, T calendar, MonthNavStyle s)
        where T : Component, Halvora.Agenda.INavegacionMes
    {
        const float side = 24, gap = Gap;
        float b = s.ButtonSize;
        NavButton(parent, "AnioAnterior", Halvora.Agenda.IconosAgenda.AnioAnterior, side, s.ButtonTop, b, calendar, nameof(Halvora.Agenda.INavegacionMes.YearPrev));
        NavButton(parent, "MesAnterior", Halvora.Agenda.IconosAgenda.Anterior, side + b + gap, s.ButtonTop, b, calendar, nameof(Halvora.Agenda.INavegacionMes.MonthPrev));
        NavButton(parent, "MesSiguiente", Halvora.Agenda.IconosAgenda.Siguiente, width - side - 2 * b - gap, s.ButtonTop, b, calendar, nameof(Halvora.Agenda.INavegacionMes.MonthNext));
        NavButton(parent, "AnioSiguiente", Halvora.Agenda.IconosAgenda.AnioSiguiente, width - side - b, s.ButtonTop, b, calendar, nameof(Halvora.Agenda.INavegacionMes.YearNext));
        float tx = side + 2 * b + 2 * gap, tw = width - 2 * tx;
        var mes = Label(parent, "Mes", "", tx, s.MonthTop, tw, s.MonthHeight, s.MonthFont, Theme.Text, HAlign.Center, FontStyle.Bold);
        var anio = Label(parent, "Anio", "", tx, s.YearTop, tw, s.YearHeight, s.YearFont, Theme.Muted, HAlign.Center);
        return (mes, anio);
    }

    private static void NavButton(GameObject parent, string name, Sprite icono, float x, float y, float s, Component target, string op)
    {
        var b = Button(parent, name, "", x, y, s, s, secondary: true);
        b.Icon = icono;
        b.IconSize = s * 0.62f;
        b.CornerRadius = s / 2;
        b.OnClick.Bind(target, op);
    }

    public static readonly string[] DiasSemana = { "Dom", "Lun", "Mar", "Mié", "Jue", "Vie", "Sáb" };

    /// <summary>The week-day heading over a month grid, Sunday (in the seizure colour) first.</summary>
    public static GameObject WeekRow(GameObject parent, float x, float y, float cellW, float spacingX, float h, Color color)
    {
        var semana = Obj(parent, "Semana");
        semana.Rect.TopLeft(x, y, 7 * cellW + 6 * spacingX, h);
        for (int i = 0; i < 7; i++)
            Label(semana, DiasSemana[i], DiasSemana[i], i * (cellW + spacingX), 0, cellW, h, 30,
                i == 0 ? Halvora.Agenda.IconosAgenda.ColorCrisis : color, HAlign.Center, FontStyle.Bold);
        return semana;
    }

    /// <summary>The 7 x 6 grid that holds a month calendar's day cells.</summary>
    public static GameObject DayGrid(GameObject parent, float x, float y, float cellW, float cellH, float spacingX, float spacingY)
    {
        var numeros = Obj(parent, "Numeros");
        numeros.Rect.TopLeft(x, y, 7 * cellW + 6 * spacingX, 6 * cellH + 5 * spacingY);
        var grid = numeros.AddComponent<GridLayout>();
        grid.Columns = 7;
        grid.CellSize = new Vec2(cellW, cellH);
        grid.Spacing = new Vec2(spacingX, spacingY);
        return numeros;
    }

    /// <summary>
    /// A day cell's number label, its first child (the calendars find it there), over the top
    /// <paramref name="height"/> fraction of the cell and moved down by <paramref name="dy"/>.
    /// </summary>
    public static Label DayNumber(GameObject celda, float fontSize, float height = 1f, float dy = 0)
    {
        var num = Obj(celda, "Numero");
        num.Rect.AnchorMin = new Vec2(0, 0); num.Rect.AnchorMax = new Vec2(1, height);
        num.Rect.Pivot = new Vec2(0.5f, 0.5f); num.Rect.SizeDelta = Vec2.Zero; num.Rect.AnchoredPosition = new Vec2(0, dy);
        var l = num.AddComponent<Label>();
        l.FontSize = fontSize; l.Align = HAlign.Center; l.Wrap = false; l.Color = Halvora.Agenda.CalendarController.ColorNumero;
        return l;
    }

    /// <summary>A day cell's marker badge, centred above the number and hidden until the calendar shows it.</summary>
    public static Image DayMarker(GameObject celda, string name, Sprite sprite, Color color, float dx, float size)
    {
        var go = Obj(celda, name);
        go.Rect.AnchorMin = go.Rect.AnchorMax = new Vec2(0.5f, 0.8f);
        go.Rect.Pivot = new Vec2(0.5f, 0.5f);
        go.Rect.SizeDelta = new Vec2(size, size);
        go.Rect.AnchoredPosition = new Vec2(dx, 0);
        var img = go.AddComponent<Image>();
        img.Sprite = sprite; img.Color = color; img.RaycastTarget = false; img.Enabled = false;
        return img;
    }

    /// <summary>
    /// A day cell's count badge in its top-right corner: a disc with a number, hidden until the calendar
    /// writes a count. The number is the disc's child "Numero".
    /// </summary>
    public static Image DayCount(GameObject celda, string name, Color color, float size)
    {
        var go = Obj(celda, name);
        go.Rect.AnchorMin = go.Rect.AnchorMax = new Vec2(1, 0);
        go.Rect.Pivot = new Vec2(1, 0);
        go.Rect.SizeDelta = new Vec2(size, size);
        go.Rect.AnchoredPosition = new Vec2(-2, 2);
        var img = go.AddComponent<Image>();
        img.Color = color; img.CornerRadius = size / 2; img.RaycastTarget = false; img.Enabled = false;
        var num = Obj(go, "Numero");
        num.Rect.Stretch();
        var l = num.AddComponent<Label>();
        l.FontSize = size * 0.62f; l.Color = Theme.OnAccent; l.Style = FontStyle.Bold; l.Align = HAlign.Center; l.Wrap = false;
        return img;
    }

    public static List<string> DiasConPrompt(string prompt = "Día")
    {
        var l = new List<string> { prompt };
        for (int i = 1; i <= 31; i++) l.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return l;
    }

    public static List<string> MesesConPrompt(string prompt = "Mes") => Meses.ConPrompt(prompt);

    /// <summary>Binds a control event to show or hide another object, through a small wiring component.</summary>
    public static void BindShow(UIEvent e, GameObject host, GameObject target, bool show)
    {
        var s = host.AddComponent<ShowObject>();
        s.Target = target;
        e.Bind(s, show ? nameof(ShowObject.Show) : nameof(ShowObject.Hide));
    }
}
