using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>Scene wiring: Esc presses a panel's own back or close button while that button can be pressed.</summary>
public sealed class PulsarConEscape : Component
{
    public Button? boton;

    protected override void OnEnable() => App.Events.AddEscapeHandler(this, Pulsar);

    protected override void OnDisable() => GameObject.App?.Events.RemoveEscapeHandler(this);

    private bool Pulsar()
    {
        if (boton == null || !boton.IsActiveAndEnabled || !boton.Interactable || !App.Events.IsOnScreen(boton.GameObject)) return false;
        boton.OnClick.Invoke();
        return true;
    }
}
