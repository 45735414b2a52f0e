/*
 * Adds a fixed-height card to the given column and returns its button, whose click loads the
 * RealidadAumentada scene.
 */
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Shell;

namespace Halvora.Scenes;

/// <summary>"Explora en 3D": a card on the information page that leaves for the 3D scene.</summary>
public static class TarjetaExploraEn3D
{
    public static Button Build(GameObject col)
    {
        // The rows are placed by hand: the text ends at 220, the button runs from 230 to 350, and
        // 30 remain below it.
        const float h = 380, w = Theme.ContentWidth - 96;
        var item = Ui.Obj(col, "ModelosRA");
        item.Rect.SizeDelta = new Vec2(0, h);
        var card = Ui.Card(item, "Tarjeta", Theme.Margin, 0, Theme.ContentWidth, h);
        Ui.Picture(card, "Icono", Icons.Cerebro, 48, 30, 90, 90).Color = Theme.Accent;
        Ui.Label(card, "Titulo", "Explora en 3D", 160, 30, w - 112, 90, Theme.Body, Theme.AccentDark, style: FontStyle.Bold);
        Ui.Label(card, "Texto", "Mira un cerebro, una neurona y una caja de medicina, y tómales una foto.", 48, 120, w, 100, Theme.Small, Theme.Text);
        var boton = Ui.Button(card, "VerModelos3D", "Ver modelos 3D", 48, 230, w, 120);
        // The loader sits on the button's own object, so it lives and dies with the button.
        var cargar = boton.GameObject.AddComponent<CargarEscena>();
        boton.OnClick.Bind(cargar, nameof(CargarEscena.ChangeScene), Escenas.RealidadAumentada);
        return boton;
    }
}
