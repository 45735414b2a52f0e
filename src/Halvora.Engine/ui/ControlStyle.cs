namespace Halvora.Engine;

/// <summary>
/// The colours the engine's controls draw with when a control has none of its own. An app sets its
/// style once (<see cref="App.Style"/>) from its theme; the defaults are the engine's neutral look.
/// </summary>
public sealed record ControlStyle
{
    public static readonly ControlStyle Default = new();

    /// <summary>Primary fill (buttons, toggles on), focus border, caret, open drop-down, chosen row.</summary>
    public Color Accent { get; init; } = new(38, 110, 180);
    public Color AccentPressed { get; init; } = new(24, 80, 138);
    /// <summary>Ink of captions, typed text and labels.</summary>
    public Color Text { get; init; } = new(33, 37, 41);
    /// <summary>Ink on an accent fill.</summary>
    public Color OnAccent { get; init; } = Color.White;
    public Color DisabledText { get; init; } = new(120, 127, 136);
    public Color Placeholder { get; init; } = new(138, 145, 154);
    /// <summary>Fill of fields, drop-downs, their lists and the toggle knob.</summary>
    public Color Surface { get; init; } = Color.White;
    public Color PressedSurface { get; init; } = new(238, 243, 249);
    public Color DisabledSurface { get; init; } = new(238, 240, 243);
    public Color DisabledFill { get; init; } = new(208, 213, 220);
    public Color Border { get; init; } = new(190, 197, 206);
    /// <summary>Off track of a toggle, chevron of a disabled drop-down.</summary>
    public Color Inactive { get; init; } = new(186, 192, 200);
    public Color Highlight { get; init; } = new(226, 236, 247);
    public Color SelectedRow { get; init; } = new(240, 245, 251);
    public Color Separator { get; init; } = new(226, 229, 233);
    public Color Selection { get; init; } = new(38, 110, 180, 60);
    public Color FocusRing { get; init; } = new(30, 110, 200);
    public Color ScrollThumb { get; init; } = new(60, 64, 72, 110);
    /// <summary>Soft drop shadow under pop-up lists and toggle knobs.</summary>
    public Color Shadow { get; init; } = new(0, 0, 0, 40);
    /// <summary>Darkening over a pressed transparent button.</summary>
    public Color PressedOverlay { get; init; } = new(0, 0, 0, 46);
    /// <summary>Tint over the blurred screen behind a message.</summary>
    public Color Veil { get; init; } = new(245, 248, 252, 150);
}
