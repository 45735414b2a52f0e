using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>Two swipe areas that take turns: only the one under the pointer listens.</summary>
public sealed class DesactivarScrolls : Component, IPointerEnterHandler, IPointerExitHandler
{
    public GameObject? otroGo;

    public void OnPointerEnter(PointerEventData e)
    {
        Poner(GameObject, true);
        Poner(otroGo, false);
    }

    public void OnPointerExit(PointerEventData e)
    {
        Poner(GameObject, false);
        Poner(otroGo, false);
    }

    private static void Poner(GameObject? go, bool on)
    {
        if (go == null) return;
        foreach (var s in go.Components.OfType<DeslizarArea>().Take(2)) s.Enabled = on;
    }
}
