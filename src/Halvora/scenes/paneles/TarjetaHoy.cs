/*
 * Lays out the home card at the height the caller gives and returns its ResumenInicio, with three
 * empty labels assigned for the text of days, appointment and doses.
 */
using Halvora.Engine;
using Halvora.Report;

namespace Halvora.Scenes;

/// <summary>"Hoy": the home card with the days since the last seizure, the next appointment and today's doses.</summary>
public static class TarjetaHoy
{
    public static ResumenInicio Build(GameObject col, float y)
    {
        const float w = Theme.ContentWidth, x = 48, ancho = w - 96;
        var card = Ui.Card(col, "Hoy", Theme.Margin, y, w, 470);
        Ui.Picture(card, "Icono", Icons.Calendario, x, 34, 64, 64).Color = Theme.Accent;
        Ui.Label(card, "Titulo", "Hoy", x + 90, 26, ancho - 90, 80, Theme.Heading, style: FontStyle.Bold);
        var r = card.AddComponent<ResumenInicio>();
        // Lines wrap from the top within a fixed height, so a long text does not push down the
        // next one.
        Label Linea(string name, float ly, float h, float size, Color color, FontStyle style = FontStyle.Regular)
        {
            var l = Ui.Label(card, name, "", x, ly, ancho, h, size, color, style: style, valign: VAlign.Top);
            l.Wrap = true;
            return l;
        }
        // Positions must leave room for the heights: 124 + 60 ends at 184 before 196, 196 + 100 at
        // 296 before 306, and 306 + 140 at 446 inside the card's 470.
        r.diasText = Linea("Dias", 124, 60, Theme.Body - 4, Theme.AccentDark, FontStyle.Bold);
        r.citaText = Linea("Cita", 196, 100, Theme.Small, Theme.Text);
        r.tomasText = Linea("Tomas", 306, 140, Theme.Small, Theme.Text);
        return r;
    }
}
