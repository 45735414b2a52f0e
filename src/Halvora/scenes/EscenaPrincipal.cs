using Halvora.Engine;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Scenes;

/// <summary>
/// The main scene: header with the welcome line, the panels in their animated frames, the menu bar,
/// the profile form, the terms of use and the message overlay. Each panel's content is made by the
/// builder named after its title (scenes/paneles), called here in order.
/// </summary>
public static class EscenaPrincipal
{
    public static readonly int Paneles = Enum.GetValues<NumeroPanel>().Length;
    private const float W = Theme.Width;

    public static void Construir(App app, GameObject root)
    {
        // First, so every form that shows a message gets the overlay handed in; moved to the top at the end.
        var mensaje = PanelMensaje.Build(root);

        var fondo = Ui.Panel(root, "Fondo", Theme.Background);
        fondo.GetComponent<Image>()!.RaycastTarget = false;
        var persistente = Ui.Obj(root, "DontDestroy");
        persistente.AddComponent<DontDestroy>();

        var gate = root.AddComponent<MostrarTerminos>();
        var datos = root.AddComponent<GuardarDatos>();
        var menu = root.AddComponent<ComandosMenu>();

        var encabezado = Encabezado(root);
        var contenido = Ui.Obj(root, "Paneles");
        contenido.Rect.Stretch(0, Theme.ContentTop, 0, Theme.MenuHeight);
        var panel = new GameObject[Paneles];
        for (int i = 0; i < Paneles; i++) panel[i] = MarcoPanel(contenido, i);
        GameObject Panel(NumeroPanel n) => panel[(int)n];

        var inicio = PanelInicio.Build(Panel(NumeroPanel.Inicio), gate, datos, menu);
        var calendario = inicio.Calendario.Tarjeta;
        var crisis = PanelNuevaCrisis.Build(Panel(NumeroPanel.NuevaCrisis), root, datos, menu);
        datos.tituloFormulario = Panel(NumeroPanel.NuevaCrisis).Find("Titulo")?.GetComponent<Label>();
        PanelHistorial.Build(Panel(NumeroPanel.Historial));
        // The infographic views go under the share chooser, so it opens on top of them.
        PanelAprender.Build(Panel(NumeroPanel.Aprender), root);
        PanelCompartir.Build(root);
        var notificaciones = BannerNotificaciones.Build(root).Centro;
        // Before the pop-ups, which then open over the timer's view.
        // The timer's start sits in the header, in sight from the first screen and from every panel.
        var cronometrarCabecera = PanelCronometro.BotonCabecera(encabezado);
        var cronometro = PanelCronometro.Build(root, encabezado, datos, menu, [cronometrarCabecera, crisis.Cronometrar]).Cronometro;
        cronometro.inicioCabecera = cronometrarCabecera.GameObject;

        var citas = PanelCitas.Build(Panel(NumeroPanel.Citas), root);
        var editarCita = PanelEditarCita.Build(Panel(NumeroPanel.EditarCita), root, citas);
        foreach (var c in new[] { citas.Nueva, editarCita.Form }) { c.blurPanel = mensaje.Blur; c.textoMensaje = mensaje.Texto; }

        var medicamentos = PanelMedicamentos.Build(Panel(NumeroPanel.Medicamentos), root, notificaciones);
        var editarRecordatorio = PanelEditarRecordatorio.Build(Panel(NumeroPanel.EditarRecordatorio), root, medicamentos, menu,
            calendario, notificaciones);
        foreach (var f in new[] { medicamentos.Nuevo, editarRecordatorio.Form }) { f.blurPanel = mensaje.Blur; f.textoMensaje = mensaje.Texto; }

        // One delete question and one undo bar for the seizure, reminder and appointment forms.
        var confirmar = DialogoConfirmar.Build(root);
        datos.confirmacion = citas.Edicion.confirmacion = editarRecordatorio.Edicion.confirmacion = confirmar.Confirmacion;
        datos.avisoDeshacer = citas.Edicion.avisoDeshacer = editarRecordatorio.Edicion.avisoDeshacer = confirmar.Deshacer;
        medicamentos.AvisarCerrado.confirmacion = confirmar.Confirmacion;
        cronometro.confirmacion = confirmar.Confirmacion;

        var reporte = PanelReporte.Build(Panel(NumeroPanel.Reporte), root);
        // A bar of the summary chart opens its month on the home calendar.
        var grafico = reporte.Resumen.grafico;
        grafico.menu = menu;
        grafico.calendario = inicio.Calendario.Control;
        grafico.paginas = inicio.Paginas.GetComponent<PagedView>();
        grafico.paginaCalendario = PanelInicio.PaginaCalendario;
        grafico.vistaCalendario = inicio.Calendario.Tarjeta.Parent?.Parent?.GetComponent<ScrollView>();
        grafico.panelCalendario = (int)NumeroPanel.Inicio;
        Menu(root, menu);
        PanelCronometro.AlCambiarPanel(cronometro, menu.botones);
        PanelPerfil.Build(root, datos, gate, inicio.EditarPerfil, menu);
        DialogoCopias.Build(root, inicio.PaginaPerfil, mensaje);
        PanelTerminos.Build(root, gate, mensaje.Blur);
        mensaje.Blur.SetAsLastSibling();

        // Fields the gate needs.
        gate.panelCalendario = calendario;
        gate.panelSoloMujer = crisis.SoloMujer;
        gate.panelBlur = mensaje.Blur;
        gate.panelesMovimiento = inicio.Paginas;
        gate.warningText = mensaje.Texto;

        menu.panelComandos = panel.ToList();
        menu.controlCallendar = calendario;

        datos.warningText = mensaje.Texto;
        datos.blurPanel = mensaje.Blur;
        datos.panelSoloMujer = crisis.SoloMujer;
        datos.calendarControlGral = calendario;
    }

    private static GameObject Encabezado(GameObject root)
    {
        var h = Ui.Obj(root, "Encabezado");
        h.Rect.TopBand(0, Theme.HeaderHeight);
        var img = h.AddComponent<Image>();
        img.Color = Theme.Header; img.RaycastTarget = false;
        Ui.Picture(h, "Logo", Icons.Cerebro, Theme.Margin, 50, 110, 110).Color = Theme.OnAccent;
        const float textoW = Theme.Width - 180 - PanelCronometro.AnchoCabecera - Theme.Margin - 24;
        Ui.Label(h, "Titulo", "Halvora", 180, 40, textoW, 80, Theme.Title, Theme.OnAccent, style: FontStyle.Bold);
        var welcome = Ui.Label(h, "Bienvenida", "Bienvenido", 180, 118, textoW, 60, Theme.Small, Theme.AccentSoft);
        welcome.Wrap = false; // one line under the title: a long name is fitted and cut, never grown over it
        var ms = h.AddComponent<MainScene>();
        ms.welcomeText = welcome;
        return h;
    }

    // The title of each panel, by its number; the home page has none.
    private static readonly string[] Titulos =
    {
        "Historial de crisis", "Medicamentos", "Inicio", "Citas médicas", "Reporte", "Aprender",
        "Editar recordatorio", "Editar cita", "Nueva crisis",
    };

    private static GameObject MarcoPanel(GameObject parent, int i)
    {
        bool inicio = i == (int)NumeroPanel.Inicio;
        var panel = Ui.Panel(parent, "Panel" + i + "_" + Titulos[i].Replace(' ', '_'), Theme.Background, active: inicio);
        var anim = panel.AddComponent<Animator>();
        anim.AddState(new AnimState { Name = ComandosMenu.EstadoDentro, Position = new Vec2(0, 0), Alpha = 1 });
        anim.AddState(new AnimState { Name = ComandosMenu.EstadoFuera, Position = new Vec2(-W * 0.25f, 0), Alpha = 0 });
        anim.DefaultState = ComandosMenu.EstadoDentro;
        anim.AddTransition("Salida", "*", ComandosMenu.EstadoFuera, 0.3f);
        anim.AddTransition("RegresoPanel", "*", ComandosMenu.EstadoFuera, 0.3f);
        if (!inicio)
            Ui.Label(panel, "Titulo", Titulos[i], Theme.Margin, 30, Theme.ContentWidth, 90, Theme.Heading, Theme.Text, style: FontStyle.Bold);
        return panel;
    }

    private static void Menu(GameObject root, ComandosMenu menu)
    {
        var bar = Ui.Obj(root, "Menu");
        bar.Rect.BottomBand(0, Theme.MenuHeight);
        var img = bar.AddComponent<Image>(); img.Color = Theme.Card; img.Outline = Theme.Line; img.OutlineWidth = 2;
        var items = new (string texto, Sprite icono, int panel)[]
        {
            ("Historial", Icons.Lista, (int)NumeroPanel.Historial), ("Medicinas", Icons.Pastilla, (int)NumeroPanel.Medicamentos),
            ("Inicio", Icons.Casa, (int)NumeroPanel.Inicio), ("Citas", Icons.Agenda, (int)NumeroPanel.Citas),
            ("Reporte", Icons.Documento, (int)NumeroPanel.Reporte),
        };
        var botones = new Button[Paneles];
        float bw = W / items.Length;
        for (int i = 0; i < items.Length; i++)
        {
            var (texto, icono, panel) = items[i];
            var b = Ui.Button(bar, "Boton" + panel, texto, i * bw + Ui.Gap / 2, 12, bw - Ui.Gap, Theme.MenuHeight - 24);
            b.Icon = icono; b.IconAbove = true; b.IconSize = 76; b.FontSize = 34; b.NormalColor = Theme.Card; b.TextColor = Theme.Muted;
            b.PressedColor = Theme.AccentSoft; b.DisabledColor = Theme.AccentSoft; b.DisabledTextColor = Theme.AccentDark;
            b.OnClick.Bind(menu, nameof(ComandosMenu.ChangePanel), panel);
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
        botones[(int)NumeroPanel.Inicio].Interactable = false;
        menu.botones = botones.ToList();
    }
}
