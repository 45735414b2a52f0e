using Halvora.Engine;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Scenes;

/// <summary>
/// "Inicio": five swiped pages (profile, what to do during a seizure, the home card with the calendar,
/// everyday advice, information), the page dots, the swipe hint, the "+" for a new seizure and the seizure timer's start.
/// </summary>
public static class PanelInicio
{
    private const float W = Theme.Width, AltoPagina = Theme.PanelHeight - AltoPuntos, AltoPuntos = 60;
    /// <summary>The page that holds the calendar, shown first.</summary>
    public const int PaginaCalendario = 2;

    /// <param name="Paginas">The paged view of the five pages.</param>
    /// <param name="EditarPerfil">The profile page's button; the profile form wires it.</param>
    /// <param name="PaginaPerfil">The profile page, which also holds the data buttons.</param>
    public sealed record Controles(GameObject Paginas, PanelCalendario.Controles Calendario, Button EditarPerfil, Button NuevaCrisis,
        GameObject PaginaPerfil);

    public static Controles Build(GameObject home, MostrarTerminos gate, GuardarDatos datos, ComandosMenu menu)
    {
        var pagesGo = Ui.Obj(home, "Paginas");
        pagesGo.Rect.Stretch(0, 0, 0, AltoPuntos);
        var hit = pagesGo.AddComponent<Image>(); hit.Color = Color.Transparent;
        var pager = pagesGo.AddComponent<PagedView>();
        var content = Ui.Obj(pagesGo, "Content");
        content.Rect.Stretch();
        pager.Content = content;

        var pages = new GameObject[5];
        for (int i = 0; i < 5; i++)
        {
            pages[i] = Ui.Obj(content, "Pagina" + i);
            pages[i].Rect.Stretch();
        }
        var dots = Ui.Obj(home, "Puntos");
        dots.Rect.BottomBand(0, AltoPuntos);
        dots.AddComponent<IndicadorPaginas>().pager = pager;

        var editarPerfil = PaginaPerfil(pages[0]);
        PaginaTexto(pages[1], Textos.TituloCrisis, Textos.DuranteCrisis, Icons.Corazon);
        var (calendario, nuevaCrisis) = PaginaInicio(pages[PaginaCalendario], gate, datos, menu);
        PaginaTexto(pages[3], Textos.TituloConsejos, Textos.Consejos, Icons.Pastilla);
        PaginaInformacion(pages[4], menu);
        pager.GoToPage(PaginaCalendario, false);

        PistaDeslizar(home, pagesGo, pager);
        return new Controles(pagesGo, calendario, editarPerfil, nuevaCrisis, pages[0]);
    }

    private static Button PaginaPerfil(GameObject page)
    {
        Ui.Label(page, "Titulo", Textos.TituloPerfil, Theme.Margin, 30, Theme.ContentWidth, 90, Theme.Heading, style: FontStyle.Bold);
        var card = Ui.Card(page, "Tarjeta", Theme.Margin, 150, Theme.ContentWidth, 420);
        Ui.Picture(card, "Icono", Icons.Cerebro, 48, 48, 110, 110).Color = Theme.Accent;
        Ui.Label(card, "Texto", Textos.AyudaPerfil, 190, 40, Theme.ContentWidth - 240, 340, Theme.Small + 4, valign: VAlign.Top);
        return Ui.Button(page, "EditarPerfil", "Editar perfil", Theme.Margin, 620, Theme.ContentWidth, secondary: true);
    }

    private static (PanelCalendario.Controles calendario, Button nuevaCrisis) PaginaInicio(GameObject page, MostrarTerminos gate,
        GuardarDatos d, ComandosMenu menu)
    {
        // The page scrolls: below the profile and the calendar, which keep their places at the top of the
        // scroll, comes the "Hoy" card (and room for more controls under it).
        var vista = Ui.Obj(page, "Desplazable");
        vista.Rect.TopLeft(0, 0, W, AltoPagina);
        vista.AddComponent<Image>().Color = Color.Transparent;
        var sv = vista.AddComponent<ScrollView>();
        sv.AutoContentHeight = true; sv.Padding = 60;
        var col = Ui.Obj(vista, "Contenido");
        sv.Content = col;

        // The home card shows the profile labels of both the gate and the profile form: right after the
        // profile is stored they carry their prefixes ("Nombre: …"), from the next start the plain values.
        // The "+" sits on the card's right, so nothing of the calendar below is ever under it, with
        // "Aprender" beside it so the infographics are one tap from the first screen.
        const float arriba = 20, alto = 220, lado = 150;
        var card = Ui.Card(col, "Resumen", Theme.Margin, arriba, Theme.ContentWidth, alto);
        const float w = Theme.ContentWidth - 48 - 2 * lado - 3 * Ui.Gap - 24;
        gate.nombrePerfil = d.nombrePerfil = Ui.Label(card, "Nombre", "", 48, 14, w, 64, 48, style: FontStyle.Bold);
        gate.fechaNacimiento = d.fechaNacimientoText = Ui.Label(card, "FechaNacimiento", "", 48, 80, w, 44, 34);
        gate.sexo = d.sexoText = Ui.Label(card, "Sexo", "", 48, 124, w, 44, 34);
        d.diagnosticoText = Ui.Label(card, "Diagnostico", "", 48, 168, w, 44, 34, Theme.Muted);

        float yCalendario = arriba + alto + Ui.Gap;
        var calendario = PanelCalendario.Build(col, d, yCalendario);
        // Under the calendar, reached by scrolling.
        TarjetaHoy.Build(col, yCalendario + PanelCalendario.Alto + Ui.Gap);

        // The "+" opens a fresh seizure form.
        var mas = Ui.Button(col, "NuevaCrisis", "", W - Theme.Margin - 24 - lado, arriba + (alto - lado) / 2, lado, lado);
        mas.Icon = Icons.Mas; mas.IconTint = Theme.OnAccent; mas.IconSize = 70; mas.CornerRadius = lado / 2;
        mas.OnClick.Bind(menu, nameof(ComandosMenu.ActivarPanelParaEditar), (int)NumeroPanel.NuevaCrisis);
        mas.OnClick.Bind(d, nameof(GuardarDatos.YaCompartiOGuarde));
        mas.OnClick.Bind(d, nameof(GuardarDatos.LimpiarYPreLlenarDatos));
        var aprender = Ui.Button(col, "Aprender", "Aprender", W - Theme.Margin - 24 - 2 * lado - Ui.Gap, arriba + (alto - lado) / 2, lado, lado,
            secondary: true);
        aprender.Icon = Icons.Documento; aprender.IconAbove = true; aprender.IconSize = 56; aprender.FontSize = 30;
        aprender.OnClick.Bind(menu, nameof(ComandosMenu.AbrirAprender));
        return (calendario, mas);
    }

    private static GameObject Cabecera(GameObject col, string titulo, Sprite icono, float anchoTitulo)
    {
        var head = Ui.Obj(col, "Cabecera"); head.Rect.SizeDelta = new Vec2(0, 150);
        Ui.Picture(head, "Icono", icono, Theme.Margin, 40, 100, 100).Color = Theme.Accent;
        Ui.Label(head, "Titulo", titulo, Theme.Margin + 130, 40, anchoTitulo, 100, Theme.Heading, style: FontStyle.Bold);
        return head;
    }

    private static void PaginaTexto(GameObject page, string titulo, string texto, Sprite icono)
    {
        var col = Ui.ScrollColumn(page, "Desplazable", 0, 0, W, AltoPagina);
        Cabecera(col, titulo, icono, Theme.ContentWidth - 130);
        var body = Ui.Obj(col, "Texto"); body.Rect.SizeDelta = new Vec2(0, 1150);
        var card = Ui.Card(body, "Tarjeta", Theme.Margin, 0, Theme.ContentWidth, 1150);
        Ui.Label(card, "Cuerpo", texto, 48, 40, Theme.ContentWidth - 96, 1070, Theme.Body, valign: VAlign.Top);
    }

    private static void PaginaInformacion(GameObject page, ComandosMenu menu)
    {
        var col = Ui.ScrollColumn(page, "Desplazable", 0, 0, W, AltoPagina);
        Cabecera(col, "Información", Icons.Info, 800);
        TarjetaExploraEn3D.Build(col);
        Bloque(col, "QueEs", Textos.TituloInformacion, Textos.Informacion, 760);
        Bloque(col, "DuranteCrisis", Textos.TituloCrisis, Textos.DuranteCrisis, 1120);
        TarjetaAprendeYComparte.Build(col, menu);
    }

    private static void Bloque(GameObject col, string name, string titulo, string texto, float h)
    {
        var item = Ui.Obj(col, name); item.Rect.SizeDelta = new Vec2(0, h);
        var card = Ui.Card(item, "Tarjeta", Theme.Margin, 0, Theme.ContentWidth, h);
        Ui.Label(card, "Titulo", titulo, 48, 30, Theme.ContentWidth - 96, 80, Theme.Body, Theme.AccentDark, style: FontStyle.Bold);
        Ui.Label(card, "Cuerpo", texto, 48, 120, Theme.ContentWidth - 96, h - 150, Theme.Small + 4, valign: VAlign.Top);
    }

    // "Swipe for more" under the pages: pulses, goes away once the user changes page,
    // and comes back whenever the home panel is shown again.
    private static void PistaDeslizar(GameObject home, GameObject pagesGo, PagedView pager)
    {
        const float ancho = 420;
        var pista = Ui.Label(home, "PistaDeslizar", "Desliza para ver más", W - Theme.Margin - ancho, 0, ancho, AltoPuntos, 30, Theme.Muted, HAlign.Right);
        var r = pista.GameObject.Rect;
        r.AnchorMin = new Vec2(0, 1); r.AnchorMax = new Vec2(0, 1); r.Pivot = new Vec2(0, 1);
        r.AnchoredPosition = new Vec2(W - Theme.Margin - ancho, 0);
        var fade = pista.GameObject.AddComponent<FadeInOutText>();
        fade.timerAlpha = 40;
        fade.ciclos = 3;
        Ui.BindShow(pager.OnPageChanged, pagesGo, pista.GameObject, false);
        var alInicio = Ui.Obj(home, "AlMostrarInicio");
        alInicio.AddComponent<ActivarGOAlInicio>().prenderElementos.Add(pista.GameObject);
    }
}
