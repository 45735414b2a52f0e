/*
 * Builds the infographic gallery on panel 5, a full-screen view for each drawing, and the card on
 * the information page that leads there. A single ShareInfografia on the panel serves them all: a
 * gallery card tells it which number was chosen and shows the matching view, and the view's share
 * button hands it the file name. Views are created under the root and start hidden. Numbers run
 * from 1, while the array of views starts at 0.
 */
using Halvora.Engine;
using Halvora.Report;
using Halvora.Shell;

namespace Halvora.Scenes;

public static partial class EscenaPrincipal
{
    public sealed partial class Partes
    {
        public ShareInfografia Infografias = null!;
        /// <summary>The full-screen view of each infographic, 1 to 4 at [0] to [3].</summary>
        public GameObject[] VistasInfografia = new GameObject[Report.Infografias.Cantidad];
    }

    /// <summary>
    /// Also the sum of the card's inner layout: 24 above, the 472 miniature frame and 24 below.
    /// </summary>
    public const float AltoTarjetaInfografia = 520;

    // The learning panel: a scrolling gallery of the infographics, each opening a full-screen view
    // with share and close buttons; reached from a card on the information page.
    static partial void ConstruirInfografias(Partes p)
    {
        // The entry card on the information page opens this panel by the same number, 5.
        var panel = p.Panel[5];
        var share = panel.AddComponent<ShareInfografia>();
        p.Infografias = share;

        Ui.Label(panel, "Ayuda", "Toca una infografía para verla y compartirla.", Theme.Margin, 120, W - 2 * Theme.Margin, 60, Theme.Small, Theme.Muted);
        // The 200 taken off is the strip above the gallery that holds the title and the help line.
        float alto = Theme.ContentBottom - Theme.ContentTop - 200;
        var col = Ui.ScrollColumn(panel, "Galeria", 0, 200, W, alto);
        // ScrollColumn returns the moving content, so clipping goes on its parent, the viewport;
        // otherwise cards would be drawn over the help line while scrolling.
        col.Parent!.ClipChildren = true;

        for (int n = 1; n <= Report.Infografias.Cantidad; n++)
        {
            // The view is made before its card because the card's press needs it as a target.
            var vista = Vista(p, share, n);
            p.VistasInfografia[n - 1] = vista;
            var boton = Tarjeta(col, n);
            boton.OnClick.Bind(share, nameof(ShareInfografia.AssignInfografiaName), n);
            Ui.BindShow(boton.OnClick, boton.GameObject, vista, true);
        }

        EntradaInformacion(p);
    }

    /// <summary>
    /// Returns the button unbound; the caller adds the actions, since it alone holds both the card
    /// and its view.
    /// </summary>
    private static Button Tarjeta(GameObject col, int n)
    {
        // The outer item is the row that the column stacks; the inner object carries the side
        // margins and the button.
        var item = Ui.Obj(col, "Infografia" + n);
        item.Rect.SizeDelta = new Vec2(0, AltoTarjetaInfografia);
        var go = Ui.Obj(item, "Tarjeta");
        go.Rect.TopLeft(Theme.Margin, 0, W - 2 * Theme.Margin, AltoTarjetaInfografia);
        var b = go.AddComponent<Button>();
        b.NormalColor = Theme.Card; b.PressedColor = Theme.AccentSoft; b.OutlineColor = Theme.Line; b.OutlineWidth = 2;
        b.CornerRadius = Theme.Radius;

        // The miniature: the same drawing as the file, on a thin frame.
        var marco = Ui.Obj(go, "Marco");
        // Four units larger than the picture on each side: 264 by 472 around 256 by 464. It
        // ignores presses, so they reach the card's button beneath.
        marco.Rect.TopLeft(28, 24, 264, 472);
        var mi = marco.AddComponent<Image>();
        mi.Color = Theme.Line; mi.CornerRadius = 10; mi.RaycastTarget = false;
        Ui.Picture(go, "Miniatura", Report.Infografias.Imagen(n), 32, 28, 256, 464);

        // Text starts 38 to the right of the frame, which ends at 292, and stops 40 before the
        // card's edge.
        float x = 330, w = W - 2 * Theme.Margin - x - 40;
        var color = Report.Infografias.ColorDe(n);
        Ui.Label(go, "Numero", "Infografía " + n, x, 40, w, 50, Theme.Small - 4, color, style: FontStyle.Bold);
        var titulo = Ui.Label(go, "Titulo", Report.Infografias.Titulo(n), x, 96, w, 130, Theme.Body, Theme.Text, style: FontStyle.Bold, valign: VAlign.Top);
        titulo.Wrap = true;
        var resumen = Ui.Label(go, "Resumen", Report.Infografias.Resumen(n), x, 236, w, 170, Theme.Small, Theme.Muted, valign: VAlign.Top);
        resumen.Wrap = true;
        Ui.Label(go, "Ver", "Ver y compartir", x, 420, w, 60, Theme.Small, Theme.AccentDark, style: FontStyle.Bold);
        return b;
    }

    private static GameObject Vista(Partes p, ShareInfografia share, int n)
    {
        // A child of the root and not of panel 5, so it can cover the whole screen, frame
        // included. If the share chooser is missing or has another parent, the view keeps the
        // place it got when created.
        var vista = Ui.Obj(p.Root, "VistaInfografia" + n, active: false);
        vista.DrawOnTop = true;
        vista.Rect.Stretch();
        // Under the share chooser, so the chooser opens on top of the view.
        if (p.Compartir?.GameObject is { } selector && selector.Parent == p.Root) vista.SetSiblingIndex(selector.SiblingIndex);
        var fondo = vista.AddComponent<Image>();
        fondo.Color = new Color(20, 28, 38, 252); // takes every press: nothing underneath reacts
        var esc = vista.AddComponent<CerrarConEscape>();
        esc.objetivo = vista;

        // Height follows from the drawing's proportions: a 1000 by 1800 drawing would be shown 882
        // by 1587.6. The float width comes first, so the division is never between two integers.
        const float ancho = 882, alto = ancho * Report.Infografias.Alto / Report.Infografias.Ancho;
        var marco = Ui.Obj(vista, "Marco");
        marco.Rect.TopLeft((W - ancho) / 2 - 4, 46, ancho + 8, alto + 8);
        var mi = marco.AddComponent<Image>();
        mi.Color = new Color(255, 255, 255, 60); mi.CornerRadius = 8; mi.RaycastTarget = false;
        Ui.Picture(vista, "Imagen", Report.Infografias.Imagen(n), (W - ancho) / 2, 50, ancho, alto);

        // The buttons sit 40 below the picture, so their position moves with its proportions.
        float bw = (W - 2 * Theme.Margin - 40) / 2, y = 50 + alto + 40;
        var cerrar = Ui.Button(vista, "Cerrar", "Cerrar", Theme.Margin, y, bw, secondary: true);
        Ui.BindShow(cerrar.OnClick, cerrar.GameObject, vista, false);
        var compartir = Ui.Button(vista, "Compartir", "Compartir", Theme.Margin + bw + 40, y, bw);
        // The file name is bound here for this view, so each share button always sends its own
        // drawing.
        compartir.OnClick.Bind(share, nameof(ShareInfografia.SharePDF), "/" + Report.Infografias.Archivo(n));
        return vista;
    }

    // A card at the end of the information page that opens the learning panel.
    private static void EntradaInformacion(Partes p)
    {
        // The information page must be built before this runs. Without it the card is skipped, but
        // the gallery already exists by then.
        var col = p.Paginas.Find("Content/Pagina4/Desplazable/Content");
        if (col == null) return;
        const float h = 360;
        var item = Ui.Obj(col, "Infografias");
        item.Rect.SizeDelta = new Vec2(0, h);
        var card = Ui.Card(item, "Tarjeta", Theme.Margin, 0, W - 2 * Theme.Margin, h);
        // Card width less 48 on both sides. The title starts at 160 and is 112 narrower, so it
        // ends at the same right edge as the text.
        float w = W - 2 * Theme.Margin - 96;
        Ui.Picture(card, "Icono", Icons.Documento, 48, 30, 90, 90).Color = Theme.Accent;
        Ui.Label(card, "Titulo", "Aprende y comparte", 160, 30, w - 112, 90, Theme.Body, Theme.AccentDark, style: FontStyle.Bold);
        Ui.Label(card, "Texto", "Primeros auxilios, desencadenantes, medicación y tipos de crisis.", 48, 120, w, 90, Theme.Small, Theme.Text).Wrap = true;
        var boton = Ui.Button(card, "Infografias", "Infografías", 48, 220, w, 120);
        boton.OnClick.Bind(p.Menu, nameof(ComandosMenu.ChangePanel), 5);
    }
}
