namespace Halvora.Engine;

/// <summary>Lets a control's event show or hide another object (scene wiring, no code of its own).</summary>
public sealed class ShowObject : Component
{
    public GameObject? Target;

    public void Show() => Target?.SetActive(true);
    public void Hide() => Target?.SetActive(false);
}
