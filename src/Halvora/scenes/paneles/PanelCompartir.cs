/*
 * Builds the object tree of a share chooser and wires its parts into a SelectorCompartir, which
 * the caller gets back. The selector sits on a host that is left active, while the modal panel and
 * the floating notice are separate children that start hidden, so the notice can show with the
 * panel closed. The subject, the warning and the notice text start empty and the list starts
 * without buttons.
 */
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Shell;

namespace Halvora.Scenes;

/// <summary>"Compartir": the share chooser pop-up and the floating notice it leaves, for any scene that shares files.</summary>
public static class PanelCompartir
{
    public static SelectorCompartir Build(GameObject root)
    {
        var host = Ui.Obj(root, "Compartir");
        host.Rect.Stretch();
        var s = host.AddComponent<SelectorCompartir>();

        var panel = Ui.Obj(host, "Selector", active: false);
        panel.DrawOnTop = true;
        panel.Rect.Stretch();
        // The dimmed backdrop takes every press so nothing underneath reacts while choosing.
        var fondo = panel.AddComponent<Image>();
        fondo.Color = Theme.Backdrop;

        var card = Ui.Card(panel, "Tarjeta", 0, 0, SelectorCompartir.AnchoTarjeta, 800);
        card.GetComponent<Image>()!.RaycastTarget = true;
        // Leaves 48 px on each side: the children start at x = 48 and are 96 px narrower than the
        // card.
        float w = SelectorCompartir.AnchoTarjeta - 96;
        Ui.Label(card, "Titulo", "Compartir", 48, 40, w, 90, Theme.Heading, style: FontStyle.Bold);
        var asunto = Ui.Label(card, "Asunto", "", 48, 140, w, 90, Theme.Small, Theme.Muted);
        asunto.Wrap = false;

        var view = Ui.Obj(card, "Lista");
        view.Rect.TopLeft(48, 250, w, 400);
        view.ClipChildren = true;
        // Draws nothing, but gives the whole list area a surface for presses, including the gaps
        // between buttons.
        var hit = view.AddComponent<Image>(); hit.Color = Color.Transparent;
        var sv = view.AddComponent<ScrollView>();
        var content = Ui.Obj(view, "Content");
        // Anchored to both sides of the view's top edge, so a width delta of 0 means the view's
        // full width and extra height extends downwards.
        content.Rect.AnchorMin = new Vec2(0, 0); content.Rect.AnchorMax = new Vec2(1, 0); content.Rect.Pivot = new Vec2(0.5f, 0);
        content.Rect.SizeDelta = new Vec2(0, 400);
        var layout = content.AddComponent<VerticalLayout>();
        layout.Spacing = SelectorCompartir.Separacion;
        sv.Content = content;
        var ajuste = content.AddComponent<AjustarTamanoContent>();

        var aviso = Ui.Label(card, "Aviso", "", 48, 660, w, 70, Theme.Small, Theme.Danger, HAlign.Center);
        var cancelar = Ui.Button(card, "Cancelar", "Cancelar", 48, 740, w, secondary: true);
        cancelar.OnClick.Bind(s, nameof(SelectorCompartir.Cancelar));

        var toast = Ui.Obj(host, "AvisoFlotante", active: false);
        toast.DrawOnTop = true;
        toast.Rect.TopLeft(90, Theme.ContentBottom - 190, Theme.Width - 180, 150);
        var ti = toast.AddComponent<Image>();
        ti.Color = Theme.Toast; ti.CornerRadius = 75;
        // Tapping the notice fades it away at once.
        var ta = toast.AddComponent<Animator>();
        ta.AddState(new AnimState { Name = SelectorCompartir.EstadoAvisoVisible, Alpha = 1 });
        // ActiveAtEnd = false switches the notice off once faded; at alpha 0 alone it would stay
        // active.
        ta.AddState(new AnimState { Name = SelectorCompartir.EstadoAvisoOculto, Alpha = 0, ActiveAtEnd = false });
        ta.DefaultState = SelectorCompartir.EstadoAvisoVisible;
        ta.AddTransition("Ocultar", SelectorCompartir.EstadoAvisoVisible, SelectorCompartir.EstadoAvisoOculto, 0.2f);
        var tap = toast.AddComponent<ActivaAnimacion>();
        // The name must match the transition added above, or the tap finds nothing to play.
        tap.animacion = ta; tap.nameAnimation = "Ocultar";
        // Inset 40 px on both sides: the notice is Width - 180 wide, less 80 gives Width - 260.
        var tt = Ui.Label(toast, "Texto", "", 40, 0, Theme.Width - 260, 150, Theme.Small, Theme.OnAccent, HAlign.Center);

        s.panel = panel;
        s.tarjeta = card;
        s.asuntoText = asunto;
        s.vistaLista = view;
        s.listaBotones = content;
        s.ajusteLista = ajuste;
        s.avisoText = aviso;
        s.cancelarBoton = cancelar;
        s.avisoFlotante = toast;
        s.avisoFlotanteText = tt;
        return s;
    }
}
