using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>Released: fires a trigger only while the animator rests in a given state.</summary>
public sealed class AnimacionPorState : Component, IPointerUpHandler
{
    public string nameAnimation = "";
    public string nameStatus = "";
    /// <summary>The animator of the object; the scene may point it at a parent's.</summary>
    public Animator? animator;

    protected override void Start() => animator ??= GetComponent<Animator>();

    public void OnPointerUp(PointerEventData e)
    {
        var a = animator ?? GetComponent<Animator>();
        if (a != null && a.CurrentState == nameStatus) a.SetTrigger(nameAnimation);
    }
}
