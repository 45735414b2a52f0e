/*
 * Builds and opens a pop-up that edits the time held in a label. Construir assembles it hidden: an
 * animator for the fades, a backdrop, and a card holding two alternative pickers, of which the
 * switch shows one at a time. Rueda makes one stepping wheel and Paginado one swipeable row of
 * numbers; each is called twice, for hours and for minutes. The pickers share the destination
 * label, and their accept buttons are bound to PonerHora and ObtenerValorReloj respectively. Call
 * Construir once per label, keep the object it returns, and pass that to Abrir whenever the pop-up
 * is needed.
 */
using Halvora.Engine;
using Halvora.Reminders;
using Halvora.Shell;

namespace Halvora.Scenes;

/// <summary>
/// A time-picker pop-up for a time label ("HH:MM"): two stepping wheels, or two paged views when the
/// switch is on. Aceptar writes the label; Cancelar, Esc or a press outside the card leave it as it was.
/// </summary>
public static class SelectorHora
{
    /// <summary>
    /// The card leaves 60 on either side of the screen. Its height has to hold the pickers, which
    /// start at 290, and the button row at the bottom.
    /// </summary>
    public const float AnchoTarjeta = App.VirtualWidth - 120, AltoTarjeta = 1280;
    /// <summary>
    /// These names link the states, the transitions, the backdrop's condition and the Play call in
    /// Abrir, so use the constants rather than repeating the text.
    /// </summary>
    public const string EstadoEntrando = "Entrando", EstadoAbierto = "Abierto", EstadoCerrado = "Cerrado";

    static readonly Sprite Arriba = new("flecha-arriba", (c, r, t) =>
    {
        // Half the shorter side: an 80-unit icon gives 40, so the arrow is 48 wide and 32 tall.
        float s = MathF.Min(r.W, r.H) * 0.5f;
        var m = r.Center;
        c.Triangle(new Vec2(m.X, m.Y - s * 0.45f), new Vec2(m.X + s * 0.6f, m.Y + s * 0.35f), new Vec2(m.X - s * 0.6f, m.Y + s * 0.35f), t);
    });

    static readonly Sprite Abajo = new("flecha-abajo", (c, r, t) =>
    {
        float s = MathF.Min(r.W, r.H) * 0.5f;
        var m = r.Center;
        c.Triangle(new Vec2(m.X - s * 0.6f, m.Y - s * 0.35f), new Vec2(m.X + s * 0.6f, m.Y - s * 0.35f), new Vec2(m.X, m.Y + s * 0.45f), t);
    });

    static readonly Sprite IconoRuedas = new("icono-ruedas", (c, r, t) =>
    {
        float s = MathF.Min(r.W, r.H);
        for (int i = 0; i < 2; i++)
        {
            // The two columns stand at 0.3 and 0.7 of the width, echoing the hour and minute
            // wheels.
            float x = r.X + r.W * (0.3f + 0.4f * i);
            c.Line(new Vec2(x, r.Y + s * 0.15f), new Vec2(x, r.Y + s * 0.85f), s * 0.1f, t.WithAlpha(0.35f));
            c.Circle(new Vec2(x, r.Center.Y), s * 0.13f, t);
        }
    });

    static readonly Sprite IconoPaginas = new("icono-paginas", (c, r, t) =>
    {
        float s = MathF.Min(r.W, r.H);
        c.RectLines(new RectF(r.Center.X - s * 0.3f, r.Y + s * 0.2f, s * 0.6f, s * 0.6f), t, s * 0.08f, s * 0.08f);
        c.Triangle(new Vec2(r.X + s * 0.02f, r.Center.Y), new Vec2(r.X + s * 0.14f, r.Center.Y - s * 0.1f), new Vec2(r.X + s * 0.14f, r.Center.Y + s * 0.1f), t);
        c.Triangle(new Vec2(r.Right - s * 0.02f, r.Center.Y), new Vec2(r.Right - s * 0.14f, r.Center.Y - s * 0.1f), new Vec2(r.Right - s * 0.14f, r.Center.Y + s * 0.1f), t);
    });

    /// <summary>Builds the pop-up (hidden) under parent for the label destino; show it with <see cref="Abrir"/>.</summary>
    public static GameObject Construir(GameObject parent, Label destino)
    {
        var popup = Ui.Obj(parent, "SelectorHora", active: false);
        popup.DrawOnTop = true;
        popup.Rect.Stretch();
        var anim = popup.AddComponent<Animator>();
        anim.AddState(new AnimState { Name = EstadoEntrando, Alpha = 0 });
        anim.AddState(new AnimState { Name = EstadoAbierto, Alpha = 1 });
        // The closed state ends with the object inactive, which is why Abrir has to activate it
        // again before playing anything.
        anim.AddState(new AnimState { Name = EstadoCerrado, Alpha = 0, ActiveAtEnd = false });
        anim.DefaultState = EstadoAbierto;
        // This transition leaves only from the entering state, so the trigger works after that
        // state has been played.
        anim.AddTransition("Abrir", EstadoEntrando, EstadoAbierto, 0.15f);
        anim.AddTransition("Cerrar", EstadoAbierto, EstadoCerrado, 0.15f);
        popup.AddComponent<CerrarConEscape>().objetivo = popup;

        // A press outside the card closes it, once the opening fade has finished.
        var fondo = Ui.Obj(popup, "Fondo");
        fondo.Rect.Stretch();
        var fi = fondo.AddComponent<Image>();
        fi.Color = Theme.Backdrop;
        var fuera = fondo.AddComponent<AnimacionPorState>();
        fuera.animator = anim; fuera.nameStatus = EstadoAbierto; fuera.nameAnimation = "Cerrar";

        var card = Ui.Card(popup, "Tarjeta", 0, 0, AnchoTarjeta, AltoTarjeta);
        // Replaces the top-left placement that Ui.Card has just made with the 0, 0 position.
        card.Rect.Centered(AnchoTarjeta, AltoTarjeta);
        // Ui.Card turns this off. It must be on here, or a press on an empty part of the card
        // would reach the backdrop behind it and close the pop-up.
        card.GetComponent<Image>()!.RaycastTarget = true;
        float w = AnchoTarjeta - 96;
        Ui.Label(card, "Titulo", "Elige la hora", 48, 40, w, 90, Theme.Heading, style: FontStyle.Bold);

        // Mode switch: the picture shows which picker is in use.
        var icono = Ui.Picture(card, "IconoModo", IconoRuedas, 48, 160, 90, 90);
        icono.Color = Theme.Accent;
        var modoGo = Ui.Obj(card, "Modo");
        modoGo.Rect.TopLeft(170, 145, w - 122, Ui.MinTarget);
        var modo = modoGo.AddComponent<Toggle>();
        modo.Text = "Elegir con páginas"; modo.FontSize = Theme.Small;
        var cambio = modoGo.AddComponent<ToggleOnOff>();
        cambio.imagenToggle = icono; cambio.offSprite = IconoRuedas; cambio.onSprite = IconoPaginas;

        var ruedas = Ui.Obj(card, "Ruedas");
        ruedas.Rect.Stretch();
        // Starts hidden so that the wheels are the first picker shown, in agreement with the
        // picture's initial sprite, IconoRuedas.
        var paginas = Ui.Obj(card, "Paginas", active: false);
        paginas.Rect.Stretch();
        var alternar = modoGo.AddComponent<AlternarObjetos>();
        alternar.toggle = modo; alternar.siActivo = paginas; alternar.siInactivo = ruedas;
        // One change of the switch drives two listeners: this one for the picture, the next for
        // which picker is visible.
        modo.OnValueChanged.Bind(cambio, nameof(ToggleOnOff.OnToggleChange));
        modo.OnValueChanged.Bind(alternar, nameof(AlternarObjetos.Aplicar));

        const float arriba = 290, ancho = 300;
        // The columns sit either side of the card's centre line, 40 away from it, and the 80
        // between them is exactly the colon's width.
        float cx = AnchoTarjeta / 2;
        var horas = Rueda(ruedas, "Horas", destino, true, cx - 40 - ancho, arriba, ancho);
        var minutos = Rueda(ruedas, "Minutos", destino, false, cx + 40, arriba, ancho);
        // Each wheel needs a reference to the other, so the links can be made only once both
        // exist.
        horas.GameObject.GetComponent<DesactivarScrolls>()!.otroGo = minutos.GameObject;
        minutos.GameObject.GetComponent<DesactivarScrolls>()!.otroGo = horas.GameObject;
        // Centred on the wheels' highlighted band: 350 + 120 / 2 and 345 + 130 / 2 both give 410
        // below the top.
        Ui.Label(ruedas, "DosPuntos", ":", cx - 40, arriba + 350, 80, 120, Theme.Title, Theme.Text, HAlign.Center, FontStyle.Bold);
        var poner = popup.AddComponent<PonerHora>();
        // The source labels are the wheels' middle ones, the values shown on the highlighted
        // bands.
        poner.textoHorasGeneral = destino; poner.textoHoras = horas.valorActual; poner.textoMinutos = minutos.valorActual;

        var reloj = paginas.AddComponent<ObtenerValorReloj>();
        reloj.text_HorarioElegido = destino;
        // Besides returning the view, Paginado fills the list passed last, so reloj ends up with
        // 24 hour labels and, from the next call, 60 minute labels.
        reloj.horarioScroll = Paginado(paginas, "PaginasHoras", 24, cx - 40 - ancho, arriba + 160, ancho, reloj.horaPanels);
        reloj.minutosScroll = Paginado(paginas, "PaginasMinutos", 60, cx + 40, arriba + 160, ancho, reloj.minutosPanels);
        Ui.Label(paginas, "DosPuntos", ":", cx - 40, arriba + 250, 80, 120, Theme.Title, Theme.Text, HAlign.Center, FontStyle.Bold);
        Ui.Label(paginas, "Ayuda", "Desliza cada número a los lados", 48, arriba + 520, w, 70, Theme.Small, Theme.Muted, HAlign.Center);

        // The buttons start at 1280 - 48 - 130 = 1102, clear of the wheels, which end at 290 + 760
        // = 1050. Two widths of bw and the gap of 40 add up to w.
        float by = AltoTarjeta - 48 - Theme.ControlHeight, bw = (w - 40) / 2;
        var cancelar = Ui.Button(card, "Cancelar", "Cancelar", 48, by, bw, secondary: true);
        Ui.BindShow(cancelar.OnClick, cancelar.GameObject, popup, false);
        // Each mode has its own accept button, so only the picker on screen writes the label.
        var aceptar = Ui.Button(ruedas, "Aceptar", "Aceptar", 48 + bw + 40, by, bw);
        aceptar.OnClick.Bind(poner, nameof(PonerHora.PonerHoraGeneral));
        // Bound after the handler that takes the time, as with the paged button below; keep the
        // pair in this order.
        Ui.BindShow(aceptar.OnClick, aceptar.GameObject, popup, false);
        var aceptarPaginas = Ui.Button(paginas, "Aceptar", "Aceptar", 48 + bw + 40, by, bw);
        aceptarPaginas.OnClick.Bind(reloj, nameof(ObtenerValorReloj.SeleccionHorario));
        Ui.BindShow(aceptarPaginas.OnClick, aceptarPaginas.GameObject, popup, false);
        return popup;
    }

    /// <summary>Shows the pop-up in front, fading in; the wheels load the label's time as it appears.</summary>
    public static void Abrir(GameObject popup)
    {
        popup.SetActive(true);
        popup.SetAsLastSibling();
        var anim = popup.GetComponent<Animator>();
        // Without an animator the pop-up is already visible at this point and simply appears with
        // no fade.
        if (anim == null) return;
        // Returns the animator to the transparent state on every opening, whatever state the last
        // closing left it in; the trigger then fades from there.
        anim.Play(EstadoEntrando);
        anim.SetTrigger("Abrir");
    }

    /// <summary>
    /// Builds one wheel: an up button, five stacked number labels and a down button in a 760-high
    /// column. The labels start empty and are handed to the returned component, whose flag tells
    /// hours from minutes.
    /// </summary>
    private static pruebaScroll Rueda(GameObject parent, string name, Label destino, bool horas, float x, float y, float w)
    {
        var go = Ui.Obj(parent, name);
        go.Rect.TopLeft(x, y, w, 760);
        // An invisible surface over the whole column, so the pointer is also caught between the
        // labels.
        var hit = go.AddComponent<Image>(); hit.Color = Color.Transparent;
        var r = go.AddComponent<pruebaScroll>();
        r.horaGlobaltext = destino;
        r.bSonValoresDeHora = horas;

        var sube = Ui.Button(go, "Sumar", "", 0, 0, w, Ui.MinTarget, secondary: true);
        sube.Icon = Arriba; sube.IconSize = 80;
        sube.OnClick.Bind(r, nameof(pruebaScroll.Sumar));
        Ui.Label(go, "Etiqueta", horas ? "Horas" : "Minutos", 0, 120, w, 50, Theme.Small - 6, Theme.Muted, HAlign.Center);
        r.valorMenosDos = Ui.Label(go, "MenosDos", "", 0, 175, w, 70, Theme.Body - 4, Theme.Line, HAlign.Center);
        r.valorMenosUno = Ui.Label(go, "MenosUno", "", 0, 250, w, 90, Theme.Body, Theme.Muted, HAlign.Center);
        // Created before the middle label so that it lies behind the number, and set to ignore
        // presses so they reach the wheel.
        var banda = Ui.Obj(go, "Banda");
        banda.Rect.TopLeft(0, 345, w, 130);
        var bi = banda.AddComponent<Image>(); bi.Color = Theme.AccentSoft; bi.CornerRadius = 24; bi.RaycastTarget = false;
        r.valorActual = Ui.Label(go, "Actual", "", 0, 345, w, 130, Theme.Title + 16, Theme.AccentDark, HAlign.Center, FontStyle.Bold);
        r.valorMasUno = Ui.Label(go, "MasUno", "", 0, 480, w, 90, Theme.Body, Theme.Muted, HAlign.Center);
        r.valorMasDos = Ui.Label(go, "MasDos", "", 0, 575, w, 70, Theme.Body - 4, Theme.Line, HAlign.Center);
        var baja = Ui.Button(go, "Restar", "", 0, 760 - Ui.MinTarget, w, Ui.MinTarget, secondary: true);
        baja.Icon = Abajo; baja.IconSize = 80;
        baja.OnClick.Bind(r, nameof(pruebaScroll.Restar));

        // Swipes step the wheel; they listen only while the pointer is over this wheel.
        var up = go.AddComponent<DeslizarArea>();
        // Swiping up does the same as the upper button, and swiping down the same as the lower
        // one. Both areas start disabled.
        up.direccion = Direccion.Arriba; up.OnSwipe.Bind(r, nameof(pruebaScroll.Sumar)); up.Enabled = false;
        var down = go.AddComponent<DeslizarArea>();
        down.direccion = Direccion.Abajo; down.OnSwipe.Bind(r, nameof(pruebaScroll.Restar)); down.Enabled = false;
        go.AddComponent<DesactivarScrolls>();
        return r;
    }

    /// <summary>
    /// Builds one page per value from 0 to cuenta - 1 and appends each page's label to paginas. The
    /// caller's list should start empty, so that an index in it equals both the page number and the
    /// value shown.
    /// </summary>
    private static PagedView Paginado(GameObject parent, string name, int cuenta, float x, float y, float w, List<Label> paginas)
    {
        var go = Ui.Obj(parent, name);
        go.Rect.TopLeft(x, y, w, 300);
        // Keeps neighbouring pages from showing outside the 300-high window while they slide.
        go.ClipChildren = true;
        var bg = go.AddComponent<Image>(); bg.Color = Theme.AccentSoft; bg.CornerRadius = 32;
        var pv = go.AddComponent<PagedView>();
        var content = Ui.Obj(go, "Content");
        content.Rect.Stretch();
        pv.Content = content;
        for (int i = 0; i < cuenta; i++)
        {
            var page = Ui.Obj(content, "Pagina" + i);
            page.Rect.Stretch();
            var l = Ui.Label(page, "Valor", pruebaScroll.DosCifras(i), 0, 0, w, 300, Theme.Title + 40, Theme.AccentDark, HAlign.Center, FontStyle.Bold);
            // Overrides the fixed size given above so the number follows its page.
            l.GameObject.Rect.Stretch();
            paginas.Add(l);
        }
        return pv;
    }
}
