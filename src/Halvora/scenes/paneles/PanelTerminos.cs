/*
 * Builds the hidden terms panel: a header, a scrolling card with the text, and two buttons that
 * pass the answer to MostrarTerminos. The gate receives the panel through panelTerminos, and the
 * caller gets it as the return value.
 */
using Halvora.Engine;
using Halvora.Shell;

namespace Halvora.Scenes;

/// <summary>"Términos y condiciones de uso": shown until the user accepts them.</summary>
public static class PanelTerminos
{
    public static GameObject Build(GameObject root, MostrarTerminos gate, GameObject blur)
    {
        var panel = Ui.Panel(root, "PanelTerminos", Theme.Background, active: false);
        var head = Ui.Obj(panel, "Cabecera"); head.Rect.TopBand(0, 260);
        var hi = head.AddComponent<Image>(); hi.Color = Theme.Header; hi.RaycastTarget = false;
        Ui.Picture(head, "Logo", Icons.Cerebro, Theme.Margin, 90, 110, 110).Color = Theme.OnAccent;
        Ui.Label(head, "Titulo", Textos.TituloTerminos, 190, 90, Theme.Width - 240, 110, Theme.Heading, Theme.OnAccent, style: FontStyle.Bold);
        var col = Ui.ScrollColumn(panel, "Desplazable", 0, 290, Theme.Width, 1260);
        // Item and card are 1500 tall in a 1260 window, which leaves 240 to scroll. The heights
        // are fixed, so a longer text needs item, card and label raised together.
        var item = Ui.Obj(col, "Texto"); item.Rect.SizeDelta = new Vec2(0, 1500);
        var card = Ui.Card(item, "Tarjeta", Theme.Margin, 0, Theme.ContentWidth, 1500);
        Ui.Label(card, "Cuerpo", Textos.Terminos, 48, 40, Theme.ContentWidth - 96, 1420, Theme.Small + 4, valign: VAlign.Top);

        // Two buttons and the gap of 40 fill the content width exactly.
        float bw = (Theme.ContentWidth - 40) / 2;
        var no = Ui.Button(panel, "NoAcepto", "No acepto", Theme.Margin, 1620, bw, secondary: true);
        var si = Ui.Button(panel, "Acepto", "Acepto", Theme.Margin + bw + 40, 1620, bw);
        // Refusing shows the blur object as well as telling the gate.
        Ui.BindShow(no.OnClick, no.GameObject, blur, true);
        no.OnClick.Bind(gate, nameof(MostrarTerminos.NoAceptoTerminos));
        si.OnClick.Bind(gate, nameof(MostrarTerminos.AceptarTerminos));
        gate.panelTerminos = panel;
        return panel;
    }
}
