namespace Halvora.Engine;

/// <summary>
/// A pressable rounded button with a caption and/or an icon. A click, Enter or Space runs OnClick
/// while the button is interactable. Transparent buttons are invisible hit areas over pictures.
/// </summary>
public sealed class Button : Selectable, IDrawable, IRaycastTarget, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();
    public bool RaycastTarget { get; set; } = true;

    private Color? _normalColor;
    public Color NormalColor { get => _normalColor ?? Look.Accent; set => _normalColor = value; }
    private Color? _pressedColor;
    public Color PressedColor { get => _pressedColor ?? Look.AccentPressed; set => _pressedColor = value; }
    private Color? _disabledColor;
    public Color DisabledColor { get => _disabledColor ?? Look.DisabledFill; set => _disabledColor = value; }
    private Color? _textColor;
    public Color TextColor { get => _textColor ?? Look.OnAccent; set => _textColor = value; }
    private Color? _disabledTextColor;
    public Color DisabledTextColor { get => _disabledTextColor ?? Look.DisabledText; set => _disabledTextColor = value; }
    /// <summary>Outline drawn over the fill (secondary buttons: white fill, accent outline and text).</summary>
    public Color? OutlineColor { get; set; }
    public float OutlineWidth { get; set; } = 4;
    /// <summary>Tint for the icon; null uses the text colour.</summary>
    public Color? IconTint { get; set; }

    public float CornerRadius { get; set; } = 28;
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 46;
    public FontStyle Style { get; set; } = FontStyle.Bold;
    public Sprite? Icon { get; set; }
    /// <summary>Icon edge length; 0 sizes it from the font size and the button height.</summary>
    public float IconSize { get; set; }
    /// <summary>Draws nothing but the pressed highlight and the focus ring.</summary>
    public bool Transparent { get; set; }
    /// <summary>Icon on top and caption underneath (tab bars).</summary>
    public bool IconAbove { get; set; }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0) return;
        Activate();
    }

    protected override void Activate()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }

    public void Draw(DrawContext ctx, RectF rect)
    {
        bool on = Interactable;
        if (Transparent)
        {
            if (on && Pressed) ctx.Rect(rect, Look.PressedOverlay, CornerRadius);
            DrawFocusRing(ctx, rect, CornerRadius);
            return;
        }

        Color fill = !on ? DisabledColor
            : Pressed ? PressedColor
            : Hovered ? Color.Lerp(NormalColor, Color.White, 0.12f)
            : NormalColor;
        ctx.Rect(rect, fill, CornerRadius);
        if (OutlineColor is { } oc) ctx.RectLines(rect, on ? oc : DisabledTextColor, OutlineWidth, CornerRadius);

        var textColor = on ? TextColor : DisabledTextColor;
        float pad = MathF.Min(32, rect.W * 0.08f);
        var inner = new RectF(rect.X + pad, rect.Y, MathF.Max(0, rect.W - 2 * pad), rect.H);

        if (Icon != null)
        {
            float s = IconSize > 0 ? IconSize : MathF.Min(rect.H * 0.6f, FontSize * 1.4f);
            var tint = on ? IconTint ?? textColor : DisabledTextColor;
            if (IconAbove && !string.IsNullOrEmpty(Text))
            {
                float th = FontSize * 1.3f, gap = FontSize * 0.2f;
                float top = rect.Y + (rect.H - (s + gap + th)) / 2;
                ctx.Image(Icon, new RectF(rect.Center.X - s / 2, top, s, s), tint);
                ctx.FittedText(Text, new RectF(rect.X + 4, top + s + gap, rect.W - 8, th), FontSize, textColor, HAlign.Center, VAlign.Middle, false, Style);
            }
            else if (string.IsNullOrEmpty(Text))
            {
                ctx.Image(Icon, new RectF(rect.Center.X - s / 2, rect.Center.Y - s / 2, s, s), tint);
            }
            else
            {
                // Icon and caption are centred together as one group.
                float gap = FontSize * 0.4f;
                float avail = MathF.Max(0, inner.W - s - gap);
                float tw = MathF.Min(ctx.Metrics.Measure(Text, FontSize, Style), avail);
                float x = inner.X + (inner.W - (s + gap + tw)) / 2;
                ctx.Image(Icon, new RectF(x, rect.Center.Y - s / 2, s, s), tint);
                ctx.FittedText(Text, new RectF(x + s + gap, rect.Y, tw, rect.H), FontSize, textColor, HAlign.Center, VAlign.Middle, true, Style);
            }
        }
        else
        {
            ctx.FittedText(Text, inner, FontSize, textColor, HAlign.Center, VAlign.Middle, true, Style);
        }
        DrawFocusRing(ctx, rect, CornerRadius);
    }
}
