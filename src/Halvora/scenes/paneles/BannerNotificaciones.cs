/*
 * Builds the notification banner as a tree of objects under the given root and wires it to its
 * components. Build puts a NotificationCenter on the root and an AvisoNotificacion on the banner's
 * host, and hands both the same NotificationService. A tap on the card closes the banner, while
 * the answer buttons, in a row that starts hidden, call the other operations of AvisoNotificacion.
 * The caller gets both components back in Controles.
 */
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Reminders;

namespace Halvora.Scenes;

/// <summary>The notification banner across the top of the screen, and the notification center behind it.</summary>
public static class BannerNotificaciones
{
    public sealed record Controles(NotificationCenter Centro, AvisoNotificacion Aviso);

    public static Controles Build(GameObject root)
    {
        // The root must already belong to an App, because the service is looked up through it.
        var servicio = root.App!.GetService<NotificationService>();
        var centro = root.AddComponent<NotificationCenter>();
        centro.manager = servicio;

        // Drawn over everything, the message overlay included; without a graphic of its own it lets taps through.
        var host = Ui.Obj(root, "AvisoNotificacion");
        host.Rect.TopBand(0, 520);
        host.DrawOnTop = true;

        const float w = Theme.ContentWidth, h = 300;
        var tarjeta = Ui.Obj(host, "Tarjeta");
        tarjeta.Rect.TopLeft(Theme.Margin, 24, w, h);
        var sombra = Ui.Obj(tarjeta, "Sombra");
        sombra.Rect.TopLeft(4, 8, w - 8, h);
        var si = sombra.AddComponent<Image>();
        si.Color = Theme.Shadow; si.CornerRadius = Theme.Radius; si.RaycastTarget = false;

        var boton = Ui.Obj(tarjeta, "Fondo");
        boton.Rect.TopLeft(0, 0, w, h);
        var b = boton.AddComponent<Button>();
        b.NormalColor = Theme.Card; b.PressedColor = Theme.AccentSoft; b.CornerRadius = Theme.Radius;
        b.OutlineColor = Theme.Line; b.OutlineWidth = 2;

        var icono = Ui.Obj(tarjeta, "Icono");
        icono.Rect.TopLeft(44, 36, 88, 88);
        var fondoIcono = icono.AddComponent<Image>();
        fondoIcono.Color = Theme.AccentSoft; fondoIcono.CornerRadius = 44; fondoIcono.RaycastTarget = false;
        Ui.Picture(icono, "Campana", Icons.Campana, 18, 18, 52, 52).Color = Theme.Accent;

        // Text starts 28 to the right of the icon, which ends at 44 + 88 = 132, and stops 40 short
        // of the card's edge. The heading is 120 narrower, so it ends at w - 160, just where the
        // pending label begins.
        float x = 160, tw = w - x - 40;
        var a = host.AddComponent<AvisoNotificacion>();
        a.servicio = servicio;
        a.tarjeta = tarjeta;
        a.encabezado = Ui.Label(tarjeta, "Encabezado", "Halvora", x, 30, tw - 120, 48, Theme.Small - 4, Theme.Muted);
        a.pendientes = Ui.Label(tarjeta, "Pendientes", "", w - 160, 30, 120, 48, Theme.Small - 4, Theme.AccentDark, HAlign.Right, FontStyle.Bold);
        a.titulo = Ui.Label(tarjeta, "Titulo", "", x, 80, tw, 64, Theme.Body - 4, Theme.Text, style: FontStyle.Bold);
        a.titulo.Wrap = false;
        a.cuerpo = Ui.Label(tarjeta, "Cuerpo", "", x, 150, tw, 124, Theme.Small, Theme.Text, valign: VAlign.Top);
        b.OnClick.Bind(a, nameof(AvisoNotificacion.Cerrar));

        // The dose answers, as on the desktop's notification; the card grows to hold them.
        const float alto = 460, pad = 32, sep = 20, bh = Theme.ControlHeight, bw = (w - 2 * pad - 2 * sep) / 3;
        a.altoSinAcciones = h;
        a.altoConAcciones = alto;
        // Shadow and background are given their own height of 300, so they are listed beside the
        // card; one left out would not match the others at 460.
        a.crecenConAcciones.AddRange(new[] { tarjeta, sombra, boton });
        var acciones = Ui.Obj(tarjeta, "Acciones", active: false);
        // The row starts at 290, below the body text that ends at 150 + 124 = 274.
        acciones.Rect.TopLeft(pad, h - 10, w - 2 * pad, bh);
        // Entry i takes its caption from Etiquetas[i], so both orders must agree or a button would
        // show one answer and run another.
        var textos = new[] { ("Tomada", nameof(AvisoNotificacion.Tomada), false), ("Posponer", nameof(AvisoNotificacion.Posponer), true), ("Omitir", nameof(AvisoNotificacion.Omitir), true) };
        for (int i = 0; i < 3; i++)
        {
            var (nombre, operacion, secundario) = textos[i];
            var etiqueta = Halvora.Reminders.RespuestasToma.Etiquetas[i];
            var bt = Ui.Button(acciones, nombre, etiqueta, i * (bw + sep), 0, bw, bh, secondary: secundario);
            bt.FontSize = Theme.Small;
            bt.OnClick.Bind(a, operacion);
        }
        a.acciones = acciones;
        host.AddComponent<TomasSinConfirmar>().aviso = a;
        return new Controles(centro, a);
    }
}
