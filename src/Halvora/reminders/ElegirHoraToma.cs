using Halvora.Engine;
using Halvora.Scenes;

namespace Halvora.Reminders;

/// <summary>A time slot's button: points the shared time-picker pop-up at this slot's label and opens it.</summary>
public sealed class ElegirHoraToma : Component
{
    public GameObject selector;
    public Label destino;

    public void Abrir()
    {
        if (selector == null || destino == null) return;
        foreach (var r in selector.GetComponentsInChildren<pruebaScroll>(includeInactive: true)) r.horaGlobaltext = destino;
        foreach (var p in selector.GetComponentsInChildren<PonerHora>(includeInactive: true)) p.textoHorasGeneral = destino;
        foreach (var o in selector.GetComponentsInChildren<ObtenerValorReloj>(includeInactive: true)) o.text_HorarioElegido = destino;
        SelectorHora.Abrir(selector);
    }
}
