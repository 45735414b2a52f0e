/*
 * Adds a card to the information page whose button loads the augmented reality scene, through a
 * CargarEscena component placed on the button itself. It also lets another scene build the share
 * chooser under its own root.
 */
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Shell;

namespace Halvora.Scenes;

public static partial class EscenaPrincipal
{
    // A card on the information page that leaves for the 3D scene.
    static partial void ConstruirRA(Partes p)
    {
        // The page must already exist; without it no card is added.
        var col = p.Paginas.Find("Content/Pagina4/Desplazable/Content");
        if (col == null) return;
        const float h = 380;
        var item = Ui.Obj(col, "ModelosRA");
        item.Rect.SizeDelta = new Vec2(0, h);
        // Moves the card up to index 1 instead of leaving it at the end of the page.
        item.SetSiblingIndex(1);
        var card = Ui.Card(item, "Tarjeta", Theme.Margin, 0, W - 2 * Theme.Margin, h);
        float w = W - 2 * Theme.Margin - 96;
        Ui.Picture(card, "Icono", Icons.Cerebro, 48, 30, 90, 90).Color = Theme.Accent;
        Ui.Label(card, "Titulo", "Explora en 3D", 160, 30, w - 112, 90, Theme.Body, Theme.AccentDark, style: FontStyle.Bold);
        Ui.Label(card, "Texto", "Mira un cerebro, una neurona y una caja de medicina, y tómales una foto.", 48, 120, w, 100, Theme.Small, Theme.Text);
        // Ends at 350, which leaves 30 inside the card's 380.
        var boton = Ui.Button(card, "VerModelos3D", "Ver modelos 3D", 48, 230, w, 120);
        var cargar = boton.GameObject.AddComponent<CargarEscena>();
        boton.OnClick.Bind(cargar, nameof(CargarEscena.ChangeScene), Escenas.RealidadAumentada);
    }

    /// <summary>The share chooser pop-up, for another scene that shares files.</summary>
    internal static SelectorCompartir SelectorParaOtraEscena(GameObject root) => SelectorDeCompartir(root);
}
