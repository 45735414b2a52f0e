namespace Halvora.Engine;

/// <summary>Something drawn in its object's rectangle with a colour; it takes pointer hits when RaycastTarget.</summary>
public abstract class Graphic : Component, IDrawable, IRaycastTarget
{
    private Color? _color;
    public Color Color { get => _color ?? DefaultColor; set { _color = value; GameObject?.App?.MarkDirty(); } }
    /// <summary>The colour until one is set.</summary>
    protected virtual Color DefaultColor => Color.White;
    public bool RaycastTarget { get; set; } = true;
    public abstract void Draw(DrawContext ctx, RectF rect);
}

/// <summary>
/// Base of pressable controls: interactable flag, keyboard focus with a visible ring, pressed and
/// hovered states. Subclasses draw themselves and react to Activate (click, Enter or Space).
/// </summary>
public abstract class Selectable : Component, IFocusable, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    /// <summary>The default style's focus ring; a running control draws its app's.</summary>
    public static Color FocusRingColor => ControlStyle.Default.FocusRing;

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; if (!value) { Pressed = false; } GameObject?.App?.MarkDirty(); }
    }
    public bool Pressed { get; protected set; }
    public bool Hovered { get; protected set; }
    public bool HasFocus { get; set; }
    public virtual bool CanFocus => Interactable && IsActiveAndEnabled;

    public virtual void OnPointerDown(PointerEventData e) { if (Interactable && e.Button == 0) Pressed = true; }
    public virtual void OnPointerUp(PointerEventData e) { Pressed = false; }
    public virtual void OnPointerEnter(PointerEventData e) { Hovered = true; }
    public virtual void OnPointerExit(PointerEventData e) { Hovered = false; Pressed = false; }

    public virtual bool OnKey(KeyEvent e)
    {
        if (!Interactable) return false;
        if (e.Key is Key.Enter or Key.Space) { Activate(); return true; }
        return false;
    }

    public virtual void OnChar(int codepoint) { }

    /// <summary>What a click, Enter or Space does.</summary>
    protected virtual void Activate() { }

    protected internal override void OnDisable() { Pressed = false; Hovered = false; }

    protected void DrawFocusRing(DrawContext ctx, RectF rect, float radius)
    {
        if (HasFocus && GameObject.App?.Events.FocusFromKeyboard != false) ctx.RectLines(rect.Inset(-6), Look.FocusRing, 5, radius + 6);
    }
}
