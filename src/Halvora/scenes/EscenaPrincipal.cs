using Halvora.Engine;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Scenes;

/// <summary>
/// The main scene: header with the welcome line, the navigable panels, the menu bar, the profile
/// form, the terms of use and the message overlay. Later panels plug into the frames made here.
/// </summary>
public static partial class EscenaPrincipal
{
    public const int Paneles = 9;
    public const float W = App.VirtualWidth;
    public static readonly string[] Sexos = { "Sexo", "Hombre", "Mujer", "Otro" };

    /// <summary>Objects the scene parts hand to each other while building.</summary>
    public sealed partial class Partes
    {
        public GameObject Root = null!;
        public GameObject[] Panel = new GameObject[Paneles];
        public GameObject Contenido = null!;
        public GameObject Blur = null!;
        public Label Mensaje = null!;
        public GameObject Calendario = null!;
        public GameObject SoloMujer = null!;
        public GameObject Paginas = null!;
        public GuardarDatos Datos = null!;
        public ComandosMenu Menu = null!;
        public MostrarTerminos Gate = null!;
        public Button EditarPerfil = null!;
    }

    public static void Construir(App app, GameObject root)
    {
        var p = new Partes { Root = root };
        var mensaje = PanelMensaje.Build(root);
        p.Blur = mensaje.Blur;
        p.Mensaje = mensaje.Texto;
        var fondo = Ui.Panel(root, "Fondo", Theme.Background);
        fondo.GetComponent<Image>()!.RaycastTarget = false;

        var persistente = Ui.Obj(root, "DontDestroy");
        persistente.AddComponent<DontDestroy>();

        p.Gate = root.AddComponent<MostrarTerminos>();
        p.Datos = root.AddComponent<GuardarDatos>();
        p.Menu = root.AddComponent<ComandosMenu>();

        Encabezado(root);
        p.Contenido = Ui.Obj(root, "Paneles");
        p.Contenido.Rect.Stretch(0, Theme.ContentTop, 0, Theme.MenuHeight);
        for (int i = 0; i < Paneles; i++) p.Panel[i] = MarcoPanel(p.Contenido, i);

        Inicio(p);
        ConstruirCalendario(p);
        var crisis = PanelNuevaCrisis.Build(p.Panel[(int)NumeroPanel.NuevaCrisis], root, p.Datos, p.Menu);
        p.SoloMujer = crisis.SoloMujer;
        PanelHistorial.Build(p.Panel[(int)NumeroPanel.Historial]);
        ConstruirExtras(p);
        ConstruirNotificaciones(p);
        ConstruirRA(p);
        var citas = PanelCitas.Build(p.Panel[(int)NumeroPanel.Citas], root);
        var editarCita = PanelEditarCita.Build(p.Panel[(int)NumeroPanel.EditarCita], root, citas);
        foreach (var c in new[] { citas.Nueva, editarCita.Form }) { c.blurPanel = p.Blur; c.textoMensaje = p.Mensaje; }
        var medicamentos = PanelMedicamentos.Build(p.Panel[(int)NumeroPanel.Medicamentos], root, p.Notificaciones);
        var editarRecordatorio = PanelEditarRecordatorio.Build(p.Panel[(int)NumeroPanel.EditarRecordatorio], root, medicamentos, p.Menu,
            p.Calendario, p.Notificaciones);
        foreach (var f in new[] { medicamentos.Nuevo, editarRecordatorio.Form }) { f.blurPanel = p.Blur; f.textoMensaje = p.Mensaje; }
        ConstruirInfografias(p);
        PanelReporte.Build(p.Panel[(int)NumeroPanel.Reporte], root);
        Menu(p);
        Perfil(p);
        Terminos(p);
        p.Blur.SetAsLastSibling();

        // Fields the gate needs.
        var g = p.Gate;
        g.panelCalendario = p.Calendario;
        g.panelSoloMujer = p.SoloMujer;
        g.panelBlur = p.Blur;
        g.panelesMovimiento = p.Paginas;
        g.warningText = p.Mensaje;

        var m = p.Menu;
        m.panelComandos = p.Panel.ToList();
        m.controlCallendar = p.Calendario;

        var d = p.Datos;
        d.warningText = p.Mensaje;
        d.blurPanel = p.Blur;
        d.panelSoloMujer = p.SoloMujer;
        d.calendarControlGral = p.Calendario;
    }

    // Each panel's content is built in its own file; a missing one leaves the frame empty.
    static partial void ConstruirCalendario(Partes p);
    static partial void ConstruirExtras(Partes p);
    static partial void ConstruirNotificaciones(Partes p);
    static partial void ConstruirRA(Partes p);
    static partial void ConstruirInfografias(Partes p);

    private static void Encabezado(GameObject root)
    {
        var h = Ui.Obj(root, "Encabezado");
        h.Rect.TopBand(0, Theme.HeaderHeight);
        var img = h.AddComponent<Image>();
        img.Color = Theme.Header; img.RaycastTarget = false;
        Ui.Picture(h, "Logo", Icons.Cerebro, Theme.Margin, 50, 110, 110).Color = Color.White;
        Ui.Label(h, "Titulo", "Halvora", 180, 40, 600, 80, Theme.Title, Color.White, style: FontStyle.Bold);
        var welcome = Ui.Label(h, "Bienvenida", "Bienvenido", 180, 118, 860, 60, Theme.Small, Color.Hex(0xDCEAF7));
        var ms = h.AddComponent<MainScene>();
        ms.welcomeText = welcome;
    }

    private static readonly string[] Titulos =
    {
        "Historial de crisis", "Medicamentos", "Inicio", "Citas médicas", "Reporte", "Aprender",
        "Editar recordatorio", "Editar cita", "Nueva crisis",
    };

    private static GameObject MarcoPanel(GameObject parent, int i)
    {
        var panel = Ui.Panel(parent, "Panel" + i + "_" + Titulos[i].Replace(' ', '_'), Theme.Background, active: i == 2);
        var anim = panel.AddComponent<Animator>();
        anim.AddState(new AnimState { Name = ComandosMenu.EstadoDentro, Position = new Vec2(0, 0), Alpha = 1 });
        anim.AddState(new AnimState { Name = ComandosMenu.EstadoFuera, Position = new Vec2(-W * 0.25f, 0), Alpha = 0 });
        anim.DefaultState = ComandosMenu.EstadoDentro;
        anim.AddTransition("Salida", "*", ComandosMenu.EstadoFuera, 0.3f);
        anim.AddTransition("RegresoPanel", "*", ComandosMenu.EstadoFuera, 0.3f);
        if (i != 2)
            Ui.Label(panel, "Titulo", Titulos[i], Theme.Margin, 30, W - 2 * Theme.Margin, 90, Theme.Heading, Theme.Text, style: FontStyle.Bold);
        return panel;
    }

    private static void Inicio(Partes p)
    {
        var home = p.Panel[2];
        var pagesGo = Ui.Obj(home, "Paginas");
        pagesGo.Rect.Stretch(0, 0, 0, 60);
        var hit = pagesGo.AddComponent<Image>(); hit.Color = Color.Transparent;
        var pager = pagesGo.AddComponent<PagedView>();
        var content = Ui.Obj(pagesGo, "Content");
        content.Rect.Stretch();
        pager.Content = content;
        p.Paginas = pagesGo;

        var pages = new GameObject[5];
        for (int i = 0; i < 5; i++)
        {
            pages[i] = Ui.Obj(content, "Pagina" + i);
            pages[i].Rect.Stretch();
        }
        var dots = Ui.Obj(home, "Puntos");
        dots.Rect.AnchorMin = new Vec2(0, 1); dots.Rect.AnchorMax = new Vec2(1, 1); dots.Rect.Pivot = new Vec2(0.5f, 1);
        dots.Rect.SizeDelta = new Vec2(0, 60); dots.Rect.AnchoredPosition = Vec2.Zero;
        var ind = dots.AddComponent<IndicadorPaginas>();
        ind.pager = pager;

        PaginaPerfil(p, pages[0]);
        PaginaTexto(pages[1], Textos.TituloCrisis, Textos.DuranteCrisis, Icons.Corazon);
        PaginaInicio(p, pages[2]);
        PaginaTexto(pages[3], Textos.TituloConsejos, Textos.Consejos, Icons.Pastilla);
        PaginaInformacion(pages[4]);
        pager.GoToPage(2, false);
    }

    private static void PaginaPerfil(Partes p, GameObject page)
    {
        Ui.Label(page, "Titulo", Textos.TituloPerfil, Theme.Margin, 30, W - 2 * Theme.Margin, 90, Theme.Heading, style: FontStyle.Bold);
        var card = Ui.Card(page, "Tarjeta", Theme.Margin, 150, W - 2 * Theme.Margin, 420);
        Ui.Picture(card, "Icono", Icons.Cerebro, 48, 48, 110, 110).Color = Theme.Accent;
        Ui.Label(card, "Texto", Textos.AyudaPerfil, 190, 40, W - 2 * Theme.Margin - 240, 340, Theme.Small + 4, valign: VAlign.Top);
        // Wired in Perfil(), once the form exists.
        p.EditarPerfil = Ui.Button(page, "EditarPerfil", "Editar perfil", Theme.Margin, 620, W - 2 * Theme.Margin, secondary: true);
    }

    private static void PaginaInicio(Partes p, GameObject page)
    {
        // The home card shows the profile labels of both the gate and the profile form: right after the
        // profile is stored they carry their prefixes ("Nombre: …"), from the next start the plain values.
        var card = Ui.Card(page, "Resumen", Theme.Margin, 30, W - 2 * Theme.Margin, 330);
        float w = W - 2 * Theme.Margin - 96;
        var g = p.Gate;
        var d = p.Datos;
        g.nombrePerfil = d.nombrePerfil = Ui.Label(card, "Nombre", "", 48, 26, w, 80, Theme.Heading, style: FontStyle.Bold);
        g.fechaNacimiento = d.fechaNacimientoText = Ui.Label(card, "FechaNacimiento", "", 48, 112, w, 64, Theme.Body - 4);
        g.sexo = d.sexoText = Ui.Label(card, "Sexo", "", 48, 178, w, 64, Theme.Body - 4);
        d.diagnosticoText = Ui.Label(card, "Diagnostico", "", 48, 244, w, 64, Theme.Body - 4, Theme.Muted);

        var cal = Ui.Card(page, "Calendario", Theme.Margin, 390, W - 2 * Theme.Margin, 1000);
        cal.SetActive(false);
        p.Calendario = cal;
        Ui.Picture(cal, "Icono", Icons.Calendario, 48, 40, 90, 90).Color = Theme.Accent;
        Ui.Label(cal, "Titulo", "Calendario", 160, 40, 700, 90, Theme.Heading, style: FontStyle.Bold);

        // The "+" opens a fresh seizure form.
        var mas = Ui.Button(page, "NuevaCrisis", "", W - Theme.Margin - 150, Theme.PanelHeight - 60 - 150 - 24, 150, 150);
        mas.Icon = Icons.Mas; mas.IconTint = Color.White; mas.IconSize = 70; mas.CornerRadius = 75;
        mas.OnClick.Bind(p.Menu, nameof(ComandosMenu.ActivarPanelParaEditar), (int)NumeroPanel.NuevaCrisis);
        mas.OnClick.Bind(d, nameof(GuardarDatos.YaCompartiOGuarde));
        mas.OnClick.Bind(d, nameof(GuardarDatos.LimpiarYPreLlenarDatos));
    }

    private static void PaginaTexto(GameObject page, string titulo, string texto, Sprite icono)
    {
        var col = Ui.ScrollColumn(page, "Desplazable", 0, 0, W, Theme.ContentBottom - Theme.ContentTop - 60);
        var head = Ui.Obj(col, "Cabecera"); head.Rect.SizeDelta = new Vec2(0, 150);
        Ui.Picture(head, "Icono", icono, Theme.Margin, 40, 100, 100).Color = Theme.Accent;
        Ui.Label(head, "Titulo", titulo, Theme.Margin + 130, 40, W - 2 * Theme.Margin - 130, 100, Theme.Heading, style: FontStyle.Bold);
        var body = Ui.Obj(col, "Texto"); body.Rect.SizeDelta = new Vec2(0, 1150);
        var card = Ui.Card(body, "Tarjeta", Theme.Margin, 0, W - 2 * Theme.Margin, 1150);
        Ui.Label(card, "Cuerpo", texto, 48, 40, W - 2 * Theme.Margin - 96, 1070, Theme.Body, valign: VAlign.Top);
    }

    private static void PaginaInformacion(GameObject page)
    {
        var col = Ui.ScrollColumn(page, "Desplazable", 0, 0, W, Theme.ContentBottom - Theme.ContentTop - 60);
        var head = Ui.Obj(col, "Cabecera"); head.Rect.SizeDelta = new Vec2(0, 150);
        Ui.Picture(head, "Icono", Icons.Info, Theme.Margin, 40, 100, 100).Color = Theme.Accent;
        Ui.Label(head, "Titulo", "Información", Theme.Margin + 130, 40, 800, 100, Theme.Heading, style: FontStyle.Bold);
        Bloque(col, "QueEs", Textos.TituloInformacion, Textos.Informacion, 760);
        Bloque(col, "DuranteCrisis", Textos.TituloCrisis, Textos.DuranteCrisis, 1120);
    }

    private static void Bloque(GameObject col, string name, string titulo, string texto, float h)
    {
        var item = Ui.Obj(col, name); item.Rect.SizeDelta = new Vec2(0, h);
        var card = Ui.Card(item, "Tarjeta", Theme.Margin, 0, W - 2 * Theme.Margin, h);
        Ui.Label(card, "Titulo", titulo, 48, 30, W - 2 * Theme.Margin - 96, 80, Theme.Body, Theme.AccentDark, style: FontStyle.Bold);
        Ui.Label(card, "Cuerpo", texto, 48, 120, W - 2 * Theme.Margin - 96, h - 150, Theme.Small + 4, valign: VAlign.Top);
    }

    private static void Menu(Partes p)
    {
        var bar = Ui.Obj(p.Root, "Menu");
        bar.Rect.AnchorMin = new Vec2(0, 1); bar.Rect.AnchorMax = new Vec2(1, 1); bar.Rect.Pivot = new Vec2(0.5f, 1);
        bar.Rect.SizeDelta = new Vec2(0, Theme.MenuHeight); bar.Rect.AnchoredPosition = Vec2.Zero;
        var img = bar.AddComponent<Image>(); img.Color = Theme.Card; img.Outline = Theme.Line; img.OutlineWidth = 2;
        var items = new (string texto, Sprite icono, int panel)[]
        {
            ("Historial", Icons.Lista, 0), ("Medicinas", Icons.Pastilla, 1), ("Inicio", Icons.Casa, 2),
            ("Citas", Icons.Agenda, 3), ("Reporte", Icons.Documento, 4),
        };
        var botones = new Button[Paneles];
        float bw = W / items.Length;
        for (int i = 0; i < items.Length; i++)
        {
            var (texto, icono, panel) = items[i];
            var b = Ui.Button(bar, "Boton" + panel, texto, i * bw + 8, 12, bw - 16, Theme.MenuHeight - 24);
            b.Icon = icono; b.IconAbove = true; b.IconSize = 76; b.FontSize = 34; b.NormalColor = Theme.Card; b.TextColor = Theme.Muted;
            b.PressedColor = Theme.AccentSoft; b.DisabledColor = Theme.AccentSoft; b.DisabledTextColor = Theme.AccentDark;
            b.OnClick.Bind(p.Menu, nameof(ComandosMenu.ChangePanel), panel);
            botones[panel] = b;
        }
        // Panels without a menu button (forms) get a hidden stand-in so button i stays panel i.
        for (int i = 0; i < Paneles; i++)
        {
            if (botones[i] != null) continue;
            var b = Ui.Button(bar, "BotonOculto" + i, "", 0, 0, 1, 1);
            b.GameObject.SetActive(false);
            botones[i] = b;
        }
        botones[2].Interactable = false;
        p.Menu.botones = botones.ToList();
    }

    private static void Perfil(Partes p)
    {
        var contenedor = Ui.Obj(p.Root, "PanelPerfil");
        contenedor.Rect.Stretch();
        var form = Ui.Panel(contenedor, "Registro", Theme.Background, active: false);
        var head = Ui.Obj(form, "Cabecera"); head.Rect.TopBand(0, 300);
        var hi = head.AddComponent<Image>(); hi.Color = Theme.Header; hi.RaycastTarget = false;
        Ui.Label(head, "Titulo", Textos.TituloFormulario, Theme.Margin, 90, W - 2 * Theme.Margin, 100, Theme.Title, Color.White, style: FontStyle.Bold);
        Ui.Label(head, "Ayuda", Textos.AyudaFormulario, Theme.Margin, 190, W - 2 * Theme.Margin, 90, Theme.Small, Color.Hex(0xDCEAF7));

        float x = Theme.Margin, w = W - 2 * Theme.Margin, y = 360;
        var d = p.Datos;
        Ui.Label(form, "EtiquetaNombre", "Nombre", x, y, w, 60, Theme.Small, Theme.Muted); y += 64;
        d.nombre_text = Ui.Input(form, "Nombre", "Tu nombre", x, y, w); y += 170;
        Ui.Label(form, "EtiquetaNacimiento", "Fecha de nacimiento", x, y, w, 60, Theme.Small, Theme.Muted); y += 64;
        float third = (w - 40) / 3;
        d.dia_dropdown = Ui.Dropdown(form, "Dia", Ui.DiasConPrompt(), x, y, third);
        d.mes_dropdown = Ui.Dropdown(form, "Mes", Ui.MesesConPrompt(), x + third + 20, y, third);
        d.year_text = Ui.Input(form, "Anio", "Año", x + 2 * (third + 20), y, third); y += 170;
        Ui.Label(form, "EtiquetaSexo", "Sexo", x, y, w, 60, Theme.Small, Theme.Muted); y += 64;
        d.sexo = Ui.Dropdown(form, "Sexo", Sexos, x, y, w); y += 170;
        Ui.Label(form, "EtiquetaDiagnostico", "Diagnóstico", x, y, w, 60, Theme.Small, Theme.Muted); y += 64;
        d.diagnostico = Ui.Input(form, "Diagnostico", "Por ejemplo: epilepsia focal", x, y, w); y += 200;
        d.registrarBoton = Ui.Button(form, "Registrar", "Guardar perfil", x, y, w);
        d.registrarBoton.OnClick.Bind(d, nameof(GuardarDatos.SalvarDatos));
        d.registroPanel = form;
        d.perfilPanel = contenedor;

        d.nombre_text.OnValueChanged.Bind(d, nameof(GuardarDatos.PuedoRegistrar));
        d.dia_dropdown.OnValueChanged.Bind(d, nameof(GuardarDatos.PuedoRegistrar));
        d.mes_dropdown.OnValueChanged.Bind(d, nameof(GuardarDatos.PuedoRegistrar));
        d.year_text.OnValueChanged.Bind(d, nameof(GuardarDatos.PuedoRegistrar));
        d.sexo.OnValueChanged.Bind(d, nameof(GuardarDatos.PuedoRegistrar));
        d.diagnostico.OnValueChanged.Bind(d, nameof(GuardarDatos.PuedoRegistrar));

        p.Gate.panelRegistro = form;

        // Editing the profile reopens the same form, pre-filled with name and diagnosis.
        var editar = p.EditarPerfil;
        Ui.BindShow(editar.OnClick, editar.GameObject, contenedor, true);
        Ui.BindShow(editar.OnClick, editar.GameObject, form, true);
        editar.OnClick.Bind(d, nameof(GuardarDatos.EditarDatosPerfil));
    }

    private static void Terminos(Partes p)
    {
        var panel = Ui.Panel(p.Root, "PanelTerminos", Theme.Background, active: false);
        var head = Ui.Obj(panel, "Cabecera"); head.Rect.TopBand(0, 260);
        var hi = head.AddComponent<Image>(); hi.Color = Theme.Header; hi.RaycastTarget = false;
        Ui.Picture(head, "Logo", Icons.Cerebro, Theme.Margin, 90, 110, 110).Color = Color.White;
        Ui.Label(head, "Titulo", Textos.TituloTerminos, 190, 90, W - 240, 110, Theme.Heading, Color.White, style: FontStyle.Bold);
        var col = Ui.ScrollColumn(panel, "Desplazable", 0, 290, W, 1260);
        var item = Ui.Obj(col, "Texto"); item.Rect.SizeDelta = new Vec2(0, 1500);
        var card = Ui.Card(item, "Tarjeta", Theme.Margin, 0, W - 2 * Theme.Margin, 1500);
        Ui.Label(card, "Cuerpo", Textos.Terminos, 48, 40, W - 2 * Theme.Margin - 96, 1420, Theme.Small + 4, valign: VAlign.Top);

        float bw = (W - 2 * Theme.Margin - 40) / 2;
        var no = Ui.Button(panel, "NoAcepto", "No acepto", Theme.Margin, 1620, bw, secondary: true);
        var si = Ui.Button(panel, "Acepto", "Acepto", Theme.Margin + bw + 40, 1620, bw);
        Ui.BindShow(no.OnClick, no.GameObject, p.Blur, true);
        no.OnClick.Bind(p.Gate, nameof(MostrarTerminos.NoAceptoTerminos));
        si.OnClick.Bind(p.Gate, nameof(MostrarTerminos.AceptarTerminos));
        p.Gate.panelTerminos = panel;
    }
}
