using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>Released: fires a trigger on an animator.</summary>
public sealed class ActivaAnimacion : Component, IPointerUpHandler
{
    public string nameAnimation = "";
    public Animator? animacion;

    public void OnPointerUp(PointerEventData e) => animacion?.SetTrigger(nameAnimation);
}
