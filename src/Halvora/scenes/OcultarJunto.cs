using Halvora.Engine;

namespace Halvora.Scenes;

/// <summary>Scene wiring: another object is hidden while this one is shown, and comes back when it hides.</summary>
public sealed class OcultarJunto : Component
{
    public GameObject? otro;
    protected override void OnEnable() => otro?.SetActive(false);
    protected override void OnDisable() => otro?.SetActive(true);
}
