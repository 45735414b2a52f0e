using Halvora.Engine;
using Halvora.Report;
using Halvora.Shell;

namespace Halvora.Scenes;

/// <summary>
/// "Aprender": a scrolling gallery of the infographics, each opening a full-screen view with share and
/// close buttons. The views go under the scene root; the scene builds them before the share chooser,
/// so the chooser opens on top of a view.
/// </summary>
public static class PanelAprender
{
    public const float AltoTarjetaInfografia = 520;

    /// <param name="Vistas">The full-screen view of each infographic, 1 to 4 at [0] to [3].</param>
    public sealed record Controles(ShareInfografia Compartir, GameObject[] Vistas);

    public static Controles Build(GameObject panel, GameObject root)
    {
        var share = panel.AddComponent<ShareInfografia>();
        Ui.Label(panel, "Ayuda", "Toca una infografía para verla y compartirla.", Theme.Margin, 120, Theme.ContentWidth, 60, Theme.Small, Theme.Muted);
        var col = Ui.ScrollColumn(panel, "Galeria", 0, 200, Theme.Width, Theme.PanelHeight - 200);
        col.Parent!.ClipChildren = true;

        var vistas = new GameObject[Infografias.Cantidad];
        for (int n = 1; n <= Infografias.Cantidad; n++)
        {
            var vista = vistas[n - 1] = Vista(root, share, n);
            var boton = Tarjeta(col, n);
            boton.OnClick.Bind(share, nameof(ShareInfografia.AssignInfografiaName), n);
            Ui.BindShow(boton.OnClick, boton.GameObject, vista, true);
        }
        return new Controles(share, vistas);
    }

    private static Button Tarjeta(GameObject col, int n)
    {
        var item = Ui.Obj(col, "Infografia" + n);
        item.Rect.SizeDelta = new Vec2(0, AltoTarjetaInfografia);
        var go = Ui.Obj(item, "Tarjeta");
        go.Rect.TopLeft(Theme.Margin, 0, Theme.ContentWidth, AltoTarjetaInfografia);
        var b = go.AddComponent<Button>();
        b.NormalColor = Theme.Card; b.PressedColor = Theme.AccentSoft; b.OutlineColor = Theme.Line; b.OutlineWidth = 2;
        b.CornerRadius = Theme.Radius;

        // The miniature: the same drawing as the file, on a thin frame.
        var marco = Ui.Obj(go, "Marco");
        marco.Rect.TopLeft(28, 24, 264, 472);
        var mi = marco.AddComponent<Image>();
        mi.Color = Theme.Line; mi.CornerRadius = 10; mi.RaycastTarget = false;
        Ui.Picture(go, "Miniatura", Infografias.Imagen(n), 32, 28, 256, 464);

        float x = 330, w = Theme.ContentWidth - x - 40;
        var color = Infografias.ColorDe(n);
        Ui.Label(go, "Numero", "Infografía " + n, x, 40, w, 50, Theme.Small - 4, color, style: FontStyle.Bold);
        var titulo = Ui.Label(go, "Titulo", Infografias.Titulo(n), x, 96, w, 130, Theme.Body, Theme.Text, style: FontStyle.Bold, valign: VAlign.Top);
        titulo.Wrap = true;
        var resumen = Ui.Label(go, "Resumen", Infografias.Resumen(n), x, 236, w, 170, Theme.Small, Theme.Muted, valign: VAlign.Top);
        resumen.Wrap = true;
        Ui.Label(go, "Ver", "Ver y compartir", x, 420, w, 60, Theme.Small, Theme.AccentDark, style: FontStyle.Bold);
        return b;
    }

    private static GameObject Vista(GameObject root, ShareInfografia share, int n)
    {
        var vista = Ui.Obj(root, "VistaInfografia" + n, active: false);
        vista.DrawOnTop = true;
        vista.Rect.Stretch();
        var fondo = vista.AddComponent<Image>();
        fondo.Color = Theme.BackdropOpaque; // takes every press: nothing underneath reacts
        var esc = vista.AddComponent<CerrarConEscape>();
        esc.objetivo = vista;

        const float ancho = 882, alto = ancho * Infografias.Alto / Infografias.Ancho;
        var marco = Ui.Obj(vista, "Marco");
        marco.Rect.TopLeft((Theme.Width - ancho) / 2 - 4, 46, ancho + 8, alto + 8);
        var mi = marco.AddComponent<Image>();
        mi.Color = Theme.FrameOnDark; mi.CornerRadius = 8; mi.RaycastTarget = false;
        var imagen = Ui.Picture(vista, "Imagen", Infografias.Imagen(n), (Theme.Width - ancho) / 2, 50, ancho, alto);
        // Zoom: the wheel about the pointer, a drag to move, and two big buttons on the picture's corner.
        var zoom = vista.AddComponent<ZoomView>();
        zoom.Target = imagen.GameObject;
        zoom.Home = new RectF((Theme.Width - ancho) / 2, 50, ancho, alto);
        const float b = Ui.MinTarget, bx = Theme.Width - Theme.Margin - b;
        var ampliar = Ui.Button(vista, "Ampliar", "+", bx, 80, b, b, secondary: true);
        // ASCII "-": the system font has no U+2212 minus sign.
        var reducir = Ui.Button(vista, "Reducir", "-", bx, 80 + b + Ui.Gap, b, b, secondary: true);
        foreach (var z in new[] { ampliar, reducir }) { z.FontSize = Theme.Title; z.CornerRadius = b / 2; }
        ampliar.OnClick.Bind(zoom, nameof(ZoomView.ZoomIn));
        reducir.OnClick.Bind(zoom, nameof(ZoomView.ZoomOut));

        float bw = (Theme.ContentWidth - 40) / 2, y = 50 + alto + 40;
        var cerrar = Ui.Button(vista, "Cerrar", "Cerrar", Theme.Margin, y, bw, secondary: true);
        Ui.BindShow(cerrar.OnClick, cerrar.GameObject, vista, false);
        var compartir = Ui.Button(vista, "Compartir", "Compartir", Theme.Margin + bw + 40, y, bw);
        compartir.OnClick.Bind(share, nameof(ShareInfografia.SharePDF), "/" + Infografias.Archivo(n));
        return vista;
    }
}
