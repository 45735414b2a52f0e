using Halvora.Engine;

namespace Halvora.Scenes;

/// <summary>Lets a button open a time-picker pop-up (scene wiring).</summary>
public sealed class AbrirSelectorHora : Component
{
    public GameObject selector;

    public void Abrir() => SelectorHora.Abrir(selector);
}
