/*
 * Holds a boolean and draws it as a sliding knob with a label. A primary click runs Activate,
 * which flips IsOn, and the setter stores the value, asks for a redraw and then notifies
 * listeners. SetIsOnWithoutNotify skips the notification, and colours that were never set are read
 * from Look at each use.
 */
namespace Halvora.Engine;

/// <summary>An on/off switch (a pill with a knob) with a label to its right. Click, Enter or Space flips it.</summary>
public sealed class Toggle : Selectable, IDrawable, IRaycastTarget, IPointerClickHandler
{
    private bool _isOn;

    public UIEvent<bool> OnValueChanged { get; } = new();
    public bool RaycastTarget { get; set; } = true;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            // Lets a listener write the same value back without starting another round of events.
            if (_isOn == value) return;
            _isOn = value;
            GameObject?.App?.MarkDirty();
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        GameObject?.App?.MarkDirty();
    }

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 44;
    public FontStyle Style { get; set; } = FontStyle.Regular;
    private Color? _onColor;
    public Color OnColor { get => _onColor ?? Look.Accent; set => _onColor = value; }
    private Color? _offColor;
    public Color OffColor { get => _offColor ?? Look.Inactive; set => _offColor = value; }
    private Color? _knobColor;
    public Color KnobColor { get => _knobColor ?? Look.Surface; set => _knobColor = value; }
    private Color? _textColor;
    public Color TextColor { get => _textColor ?? Look.Text; set => _textColor = value; }
    private Color? _disabledTextColor;
    public Color DisabledTextColor { get => _disabledTextColor ?? Look.DisabledText; set => _disabledTextColor = value; }
    /// <summary>Height of the switch; its width is 1.8 times that.</summary>
    public float SwitchHeight { get; set; } = 64;

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0) return;
        Activate();
    }

    protected override void Activate()
    {
        // Guards user input only; code can still set IsOn on a toggle that is not interactable.
        if (!Interactable || !IsActiveAndEnabled) return;
        IsOn = !IsOn;
    }

    public void Draw(DrawContext ctx, RectF rect)
    {
        // Means that the control can be used, not that it is switched on; that is _isOn.
        bool on = Interactable;
        float h = MathF.Min(SwitchHeight, rect.H);
        float w = h * 1.8f;
        var pill = new RectF(rect.X + 6, rect.Center.Y - h / 2, w, h);

        var track = _isOn ? OnColor : OffColor;
        // Disabled wins over pressed, and pressed over hovered.
        if (!on) track = Color.Lerp(track, Color.White, 0.55f);
        else if (Pressed) track = Color.Lerp(track, Color.Black, 0.15f);
        else if (Hovered) track = Color.Lerp(track, Color.White, 0.1f);
        ctx.Rect(pill, track, h / 2);

        float r = h / 2 - 6;
        // The knob's centre sits half a height from the pill's end, in line with its rounding. A
        // height of 64 gives a radius of 26, leaving a 6 pixel rim.
        float cx = _isOn ? pill.Right - h / 2 : pill.X + h / 2;
        ctx.Circle(new Vec2(cx, pill.Center.Y + 2), r, Look.Shadow);
        ctx.Circle(new Vec2(cx, pill.Center.Y), r, on ? KnobColor : Look.PressedSurface);

        float tx = pill.Right + 28;
        // Skips the label when the pill leaves it no width.
        if (!string.IsNullOrEmpty(Text) && rect.Right > tx)
            ctx.FittedText(Text, new RectF(tx, rect.Y, rect.Right - tx, rect.H), FontSize, on ? TextColor : DisabledTextColor, HAlign.Left, VAlign.Middle, true, Style);

        DrawFocusRing(ctx, rect, 20);
    }
}
