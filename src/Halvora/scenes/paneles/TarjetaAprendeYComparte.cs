/*
 * Adds a fixed-height card to the given column and returns its button, which asks ComandosMenu to
 * change to the Aprender panel.
 */
using Halvora.Engine;
using Halvora.Shell;

namespace Halvora.Scenes;

/// <summary>"Aprende y comparte": the card at the end of the information page that opens the learning panel.</summary>
public static class TarjetaAprendeYComparte
{
    public static Button Build(GameObject col, ComandosMenu menu)
    {
        // The inner width leaves 48 on both sides; the title starts 112 further in, past the icon,
        // hence w - 112 below.
        const float h = 360, w = Theme.ContentWidth - 96;
        var item = Ui.Obj(col, "Infografias");
        item.Rect.SizeDelta = new Vec2(0, h);
        var card = Ui.Card(item, "Tarjeta", Theme.Margin, 0, Theme.ContentWidth, h);
        Ui.Picture(card, "Icono", Icons.Documento, 48, 30, 90, 90).Color = Theme.Accent;
        Ui.Label(card, "Titulo", "Aprende y comparte", 160, 30, w - 112, 90, Theme.Body, Theme.AccentDark, style: FontStyle.Bold);
        Ui.Label(card, "Texto", "Primeros auxilios, desencadenantes, medicación y tipos de crisis.", 48, 120, w, 90, Theme.Small, Theme.Text).Wrap = true;
        var boton = Ui.Button(card, "Infografias", "Infografías", 48, 220, w, 120);
        // The panel number travels as the bound argument, cast from the enum to int.
        boton.OnClick.Bind(menu, nameof(ComandosMenu.ChangePanel), (int)NumeroPanel.Aprender);
        return boton;
    }
}
