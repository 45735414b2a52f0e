using Halvora.Engine;

namespace Halvora.Scenes;

/// <summary>The message overlay: a blurred veil over the screen with one message card.</summary>
public static class PanelMensaje
{
    public sealed record Controles(GameObject Blur, Label Texto);

    /// <summary>Built before the panels so every form gets it handed in; the scene moves it to the top at the end.</summary>
    public static Controles Build(GameObject root)
    {
        float w = App.VirtualWidth;
        var blur = Ui.Obj(root, "PanelBlur", active: false);
        blur.Rect.Stretch();
        blur.AddComponent<BlurOverlay>();
        var card = Ui.Card(blur, "Mensaje", 90, 760, w - 180, 400);
        var texto = Ui.Label(card, "Texto", "", 48, 40, w - 180 - 96, 320, Theme.Body, Theme.Text, HAlign.Center, FontStyle.Bold);
        return new Controles(blur, texto);
    }
}
