/*
 * Sets a picture's sprite from the toggle's state, at start and on each OnToggleChange call.
 */
using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>Shows one of two pictures according to a toggle.</summary>
public sealed class ToggleOnOff : Component
{
    public Sprite? offSprite, onSprite;
    public Image? imagenToggle;
    public Toggle? toggle;

    protected override void Start()
    {
        // Overwrites any toggle assigned earlier, and must come first because OnToggleChange does
        // nothing while it is null.
        toggle = GetComponent<Toggle>();
        OnToggleChange();
    }

    public void OnToggleChange()
    {
        if (imagenToggle == null || toggle == null) return;
        imagenToggle.Sprite = toggle.IsOn ? onSprite : offSprite;
    }
}
