/*
 * Builds two separate overlays under one host stretched over the root: a modal card that asks a
 * question with two answers, and a bar that offers to undo. Build creates the controls, hands them
 * to Confirmacion and AvisoDeshacer on that host, and binds each button to a method of its
 * component. The question and the bar's text start empty, and their labels are passed to those
 * components.
 */
using Halvora.Engine;
using Halvora.Shell;

namespace Halvora.Scenes;

/// <summary>
/// The confirmation pop-up every delete goes through ("Cancelar" left, "Eliminar" in the danger colour right)
/// and the "Deshacer" bar shown after a delete, both over every panel.
/// </summary>
public static class DialogoConfirmar
{
    public sealed record Controles(Confirmacion Confirmacion, AvisoDeshacer Deshacer);

    public const float AnchoTarjeta = Theme.Width - 2 * 90, AltoTarjeta = 520;

    public static Controles Build(GameObject root)
    {
        var host = Ui.Obj(root, "Confirmar");
        host.Rect.Stretch();

        var (panel, card) = Ui.ModalCard(host, "Dialogo", AnchoTarjeta, AltoTarjeta);
        // Laid out from the bottom: the buttons end 48 above the card's lower edge, and two halves
        // with a gap of 40 fill w. The question gets the rest, from 48 below the top to 48 above
        // the buttons.
        const float pad = 48, w = AnchoTarjeta - 2 * pad, mitad = (w - 40) / 2, botonesY = AltoTarjeta - pad - Theme.ControlHeight;
        var pregunta = Ui.Label(card, "Pregunta", "", pad, pad, w, botonesY - 2 * pad, Theme.Body, Theme.Text, HAlign.Center, FontStyle.Bold);
        var cancelar = Ui.Button(card, "Cancelar", "Cancelar", pad, botonesY, mitad, secondary: true);
        var eliminar = Ui.Button(card, "Eliminar", "Eliminar", pad + mitad + 40, botonesY, mitad);
        eliminar.NormalColor = Theme.Danger; eliminar.PressedColor = Theme.DangerPressed;

        var c = host.AddComponent<Confirmacion>();
        c.panel = panel; c.preguntaText = pregunta; c.botonCancelar = cancelar; c.botonEliminar = eliminar;
        c.colorAceptar = Theme.Accent; c.colorAceptarPulsado = Theme.AccentDark;
        cancelar.OnClick.Bind(c, nameof(Confirmacion.Cancelar));
        eliminar.OnClick.Bind(c, nameof(Confirmacion.Eliminar));

        // Above the menu bar, clear of the panels' action bars.
        const float alto = 170, anchoBoton = 300;
        // A child of the host and not of the dialog's panel, so the bar can show while the dialog
        // is hidden.
        var barra = Ui.Obj(host, "Deshacer", active: false);
        barra.DrawOnTop = true;
        barra.Rect.TopLeft(60, Theme.ContentBottom - Ui.ActionBarHeight - alto - 20, Theme.Width - 120, alto);
        var fondo = barra.AddComponent<Image>();
        fondo.Color = Theme.Toast; fondo.CornerRadius = 40;
        float bw = Theme.Width - 120;
        // The text ends at bw - 348 and the button starts at bw - 320, which keeps 28 between them
        // at any bar width.
        var texto = Ui.Label(barra, "Texto", "", 48, 0, bw - anchoBoton - 96, alto, Theme.Body - 4, Theme.OnAccent);
        var deshacer = Ui.Button(barra, "Deshacer", "Deshacer", bw - anchoBoton - 20, 20, anchoBoton, alto - 40, secondary: true);

        var d = host.AddComponent<AvisoDeshacer>();
        d.barra = barra; d.texto = texto; d.botonDeshacer = deshacer;
        deshacer.OnClick.Bind(d, nameof(AvisoDeshacer.Deshacer));
        return new Controles(c, d);
    }
}
