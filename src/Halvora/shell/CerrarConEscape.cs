using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>Scene wiring: Esc hides the object while it is shown (pop-ups); only the top-most layer closes.</summary>
public sealed class CerrarConEscape : Component
{
    public GameObject? objetivo;

    protected override void OnEnable() => App.Events.AddEscapeHandler(this, Cerrar);

    protected override void OnDisable() => GameObject.App?.Events.RemoveEscapeHandler(this);

    private bool Cerrar()
    {
        var o = objetivo ?? GameObject;
        if (!o.ActiveInHierarchy) return false;
        o.SetActive(false);
        return true;
    }
}
