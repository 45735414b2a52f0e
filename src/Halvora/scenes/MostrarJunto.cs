using Halvora.Engine;

namespace Halvora.Scenes;

/// <summary>Scene wiring: another object is shown and hidden together with this one.</summary>
public sealed class MostrarJunto : Component
{
    public GameObject? otro;
    protected override void OnEnable() => otro?.SetActive(true);
    protected override void OnDisable() => otro?.SetActive(false);
}
