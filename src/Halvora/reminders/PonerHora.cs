using Halvora.Engine;

namespace Halvora.Reminders;

/// <summary>Writes the hour and minute wheels' values to a time label as "HH:MM".</summary>
public sealed class PonerHora : Component
{
    public Label? textoHorasGeneral;
    public Label? textoHoras;
    public Label? textoMinutos;

    public void PonerHoraGeneral()
    {
        if (textoHorasGeneral == null) return;
        textoHorasGeneral.Text = (textoHoras?.Text ?? "") + ":" + (textoMinutos?.Text ?? "");
    }
}
