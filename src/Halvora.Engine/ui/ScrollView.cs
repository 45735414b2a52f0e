/*
 * Scrolls a content object by holding an offset and writing its negative into the content's
 * anchored position. Wheel, drag, glide and focus changes all go through the ScrollY and ScrollX
 * setters, which clamp before Apply moves anything. Drag events move the content at once and add
 * up the pointer's motion; Update turns that sum into a speed while dragging and spends the speed
 * as a glide after release. LateUpdate then measures again, clamps again and follows the focus.
 * The thumb only reads the view it belongs to, and DragRelay carries a whole drag, from begin to
 * end, to an outer handler picked when the drag starts.
 */
namespace Halvora.Engine;

/// <summary>
/// A clipped viewport (its own object) over a taller content child. Scrolls with the wheel and by
/// dragging, with a short glide after a drag is released.
/// </summary>
public sealed class ScrollView : Component, IRaycastTarget, IScrollHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float WheelStep = 120f;
    private const float MaxGlideSpeed = 6000f, GlideTimeConstant = 0.1f, GlideMaxSeconds = 0.5f, GlideMinSpeed = 30f;

    private GameObject? _content;
    private GameObject? _scrollbar;
    private float _scrollY, _scrollX;
    private bool _dragging;
    private Vec2 _dragAccum;
    private Vec2 _velocity;
    private double _glideStart;
    private bool _gliding;
    private GameObject? _forwardTo;
    private IFocusable? _lastFocused;

    public bool RaycastTarget { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    /// <summary>Content height follows its lowest top-anchored child.</summary>
    public bool AutoContentHeight { get; set; }
    /// <summary>Space added below the lowest child when the height is automatic.</summary>
    public float Padding { get; set; }
    public bool Dragging => _dragging;

    /// <summary>The scrolled child; it is made top-anchored so its SizeDelta.Y is its height.</summary>
    public GameObject? Content
    {
        get => _content;
        set { _content = value; ConfigureContent(); Apply(); }
    }

    public float ViewportHeight => Rect.WorldRect.H;
    public float ViewportWidth => Rect.WorldRect.W;

    /// <summary>
    /// With automatic height this measures the children on each read, so it can be ahead of the
    /// content's SizeDelta.Y until UpdateContentHeight writes it there.
    /// </summary>
    public float ContentHeight
    {
        get
        {
            if (_content == null) return 0;
            if (AutoContentHeight) return MeasureContentHeight();
            return MathF.Max(0, _content.Rect.SizeDelta.Y);
        }
    }

    public float ContentWidth => _content == null ? 0 : _content.Rect.WorldRect.W;
    public float MaxScrollY => MathF.Max(0, ContentHeight - ViewportHeight);
    public float MaxScrollX => Horizontal ? MathF.Max(0, ContentWidth - ViewportWidth) : 0;

    /// <summary>Distance scrolled from the top, kept inside [0, MaxScrollY].</summary>
    public float ScrollY
    {
        get => _scrollY;
        set
        {
            // Content 1000 tall in a 400 viewport gives a limit of 600, so 750 becomes 600. A
            // value that is not finite becomes 0, so infinity goes to the top, not to the end.
            float v = Math.Clamp(float.IsFinite(value) ? value : 0, 0, MaxScrollY);
            // An unchanged offset still gets applied when something else has moved the content;
            // the self-assignment in LateUpdate relies on this to put it back.
            if (v == _scrollY && AppliedY()) return;
            _scrollY = v;
            Apply();
        }
    }

    public float ScrollX
    {
        get => _scrollX;
        set
        {
            float v = Math.Clamp(float.IsFinite(value) ? value : 0, 0, MaxScrollX);
            if (v == _scrollX) return;
            _scrollX = v;
            Apply();
        }
    }

    public void ScrollTo(float y)
    {
        StopGlide();
        ScrollY = y;
    }

    /// <summary>Scrolls the least needed so the child (anywhere below Content) is fully in view.</summary>
    public void EnsureVisible(GameObject child)
    {
        if (_content == null) return;
        UpdateContentHeight();
        var c = _content.Rect.WorldRect;
        var r = child.Rect.WorldRect;
        // Both rectangles move together with the scroll, so their difference is the child's place
        // within the content whatever the current offset.
        float top = r.Y - c.Y, bottom = top + r.H;
        float view = ViewportHeight;
        if (top < _scrollY) ScrollTo(top);
        else if (bottom > _scrollY + view) ScrollTo(MathF.Min(top, bottom - view));
        if (Horizontal)
        {
            float left = r.X - c.X, right = left + r.W;
            if (left < _scrollX) ScrollX = left;
            else if (right > _scrollX + ViewportWidth) ScrollX = MathF.Min(left, right - ViewportWidth);
        }
    }

    protected internal override void Awake()
    {
        GameObject.ClipChildren = true;
        // Done again here because the pivot and width depend on Horizontal, whose setter does not
        // reconfigure content assigned earlier.
        ConfigureContent();
        // A copy made from a template already carries its scrollbar.
        foreach (var ch in GameObject.Children)
            if (ch.GetComponent<ScrollbarThumb>() is { } t) { t.View = this; _scrollbar = ch; }
        if (_scrollbar == null)
        {
            _scrollbar = new GameObject("Scrollbar", GameObject);
            _scrollbar.Rect.Stretch();
            _scrollbar.AddComponent<ScrollbarThumb>().View = this;
        }
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        StopGlide();
    }

    public void OnScroll(PointerEventData e)
    {
        StopGlide();
        // A positive wheel delta moves towards the top. When both axes are on, the wheel drives
        // only the vertical one.
        if (Vertical) ScrollY -= e.ScrollDelta * WheelStep;
        else if (Horizontal) ScrollX -= e.ScrollDelta * WheelStep;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        StopGlide();
        var d = e.Position - e.PressPosition;
        // A drag across the axis this view does not scroll belongs to an outer pager or list.
        bool across = (Vertical && !Horizontal && MathF.Abs(d.X) > MathF.Abs(d.Y) * 1.2f) ||
                      (Horizontal && !Vertical && MathF.Abs(d.Y) > MathF.Abs(d.X) * 1.2f);
        _forwardTo = across ? DragRelay.FindOuter(GameObject) : null;
        if (_forwardTo != null) { DragRelay.Begin(_forwardTo, e); return; }
        _dragging = true;
        _dragAccum = Vec2.Zero;
        _velocity = Vec2.Zero;
        // OnDrag follows with this move's delta; the part before it (under the drag threshold) counts too.
        Move(d - e.Delta);
    }

    public void OnDrag(PointerEventData e)
    {
        if (_forwardTo != null) { DragRelay.Drag(_forwardTo, e); return; }
        if (!_dragging) return;
        Move(e.Delta);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (_forwardTo != null) { DragRelay.End(_forwardTo, e); _forwardTo = null; return; }
        if (!_dragging) return;
        _dragging = false;
        if (_velocity.Length > GlideMinSpeed)
        {
            _gliding = true;
            _glideStart = App.Time;
        }
    }

    /// <summary>
    /// The content follows the pointer, so a downward move lowers ScrollY. The sum takes the raw
    /// delta even where the offset is clamped, and several moves in one frame count as one motion
    /// for the speed.
    /// </summary>
    private void Move(Vec2 delta)
    {
        _dragAccum += delta;
        if (Vertical) ScrollY -= delta.Y;
        if (Horizontal) ScrollX -= delta.X;
    }

    protected internal override void Update()
    {
        float dt = App.DeltaTime;
        if (_dragging)
        {
            if (dt > 0)
            {
                // Smoothed pointer speed, in scroll units per second.
                var inst = new Vec2(-_dragAccum.X / dt, -_dragAccum.Y / dt);
                // Blending steadies uneven frames: 10 pixels up in 0.01 s is 1000, which gives 600
                // on the first frame and 840 on the second. Frames without motion pull the speed
                // towards zero, so holding still before release leaves no glide.
                _velocity = Vec2.Lerp(_velocity, inst, 0.6f);
                float len = _velocity.Length;
                // Scales both parts alike, so the cap keeps the direction.
                if (len > MaxGlideSpeed) _velocity = _velocity * (MaxGlideSpeed / len);
            }
            _dragAccum = Vec2.Zero;
        }
        else if (_gliding && dt > 0)
        {
            float beforeY = _scrollY, beforeX = _scrollX;
            if (Vertical) ScrollY += _velocity.Y * dt;
            if (Horizontal) ScrollX += _velocity.X * dt;
            // Exponential decay tied to elapsed time, so frame rate hardly alters the feel. A
            // glide starting at 1000 falls below the minimum speed after about 0.35 s; one
            // starting at 6000 is still above it at 0.5 s and is ended by the time limit.
            _velocity = _velocity * MathF.Exp(-dt / GlideTimeConstant);
            bool stuck = beforeY == _scrollY && beforeX == _scrollX;
            if (stuck || _velocity.Length < GlideMinSpeed || App.Time - _glideStart >= GlideMaxSeconds) StopGlide();
            App.MarkDirty();
        }
    }

    protected internal override void LateUpdate()
    {
        UpdateContentHeight();
        // Re-clamp: the content or the viewport may have changed size.
        ScrollY = _scrollY;
        ScrollX = _scrollX;
        var f = App.Events.Focused;
        // Reacts only to a change of focus; otherwise the user could not scroll away from the
        // focused control.
        if (f != _lastFocused)
        {
            _lastFocused = f;
            if (f is Component fc && _content != null && IsBelow(fc.GameObject, _content)) EnsureVisible(fc.GameObject);
        }
        // Children added later would come after the scrollbar, so its place is checked each frame.
        // A scrollbar moved to another parent is left alone.
        if (_scrollbar != null && _scrollbar.Parent == GameObject && _scrollbar.SiblingIndex != GameObject.Children.Count - 1)
            _scrollbar.SetAsLastSibling();
    }

    private void StopGlide()
    {
        _gliding = false;
        _velocity = Vec2.Zero;
    }

    private void ConfigureContent()
    {
        if (_content == null) return;
        var r = _content.Rect;
        r.AnchorMin = new(0, 0);
        r.AnchorMax = new(1, 0);
        // With a left pivot, width beyond the viewport extends to the right only, so offset 0
        // shows the left edge. Without horizontal scrolling the width is tied to the viewport.
        r.Pivot = new(Horizontal ? 0 : 0.5f, 0);
        if (!Horizontal) r.SizeDelta = new(0, r.SizeDelta.Y);
    }

    private void UpdateContentHeight()
    {
        if (_content == null || !AutoContentHeight) return;
        float h = MeasureContentHeight();
        if (_content.Rect.SizeDelta.Y != h)
        {
            _content.Rect.SizeDelta = new(_content.Rect.SizeDelta.X, h);
            GameObject.App?.MarkDirty();
        }
    }

    /// <summary>
    /// Measures from the content's own top, so scrolling does not alter the result. Child bottoms
    /// at 80 and 200 with a padding of 20 give 220; with no child counted the height is 0, without
    /// padding.
    /// </summary>
    private float MeasureContentHeight()
    {
        var content = _content!;
        float top = content.Rect.WorldRect.Y, bottom = 0;
        bool any = false;
        foreach (var ch in content.Children)
        {
            if (!ch.ActiveSelf) continue;
            // Children anchored to the content's height would feed back into it.
            if (ch.Rect.AnchorMin.Y != 0 || ch.Rect.AnchorMax.Y != 0) continue;
            bottom = MathF.Max(bottom, ch.Rect.WorldRect.Bottom - top);
            any = true;
        }
        return any ? bottom + Padding : 0;
    }

    private bool AppliedY() => _content == null || _content.Rect.AnchoredPosition.Y == -_scrollY;

    private void Apply()
    {
        if (_content == null) return;
        var p = new Vec2(Horizontal ? -_scrollX : 0, -_scrollY);
        if (_content.Rect.AnchoredPosition == p) return;
        _content.Rect.AnchoredPosition = p;
        GameObject?.App?.MarkDirty();
    }

    /// <summary>
    /// The search starts at the parent, so an object is not below itself.
    /// </summary>
    private static bool IsBelow(GameObject o, GameObject ancestor)
    {
        for (var cur = o.Parent; cur != null; cur = cur.Parent) if (cur == ancestor) return true;
        return false;
    }
}

/// <summary>The thin thumb of a scroll view, drawn above its content.</summary>
public sealed class ScrollbarThumb : Component, IDrawable
{
    /// <summary>
    /// Set by the view's Awake, also on a copied scrollbar, so that the thumb reads its own view.
    /// </summary>
    public ScrollView? View;

    public void Draw(DrawContext ctx, RectF rect)
    {
        var v = View;
        if (v == null || v.Content == null) return;
        float contentH = v.ContentHeight, viewH = rect.H;
        if (contentH <= viewH + 0.5f || viewH <= 0) return;
        // A 400 view over 1600 of content gives a thumb of 100. At ScrollY 600 of 1200 it has
        // covered half of the 288 pixels left after the thumb and the 6 pixel gaps.
        float thumbH = MathF.Max(48, viewH * viewH / contentH);
        float max = contentH - viewH;
        float y = rect.Y + 6 + (viewH - 12 - thumbH) * (max <= 0 ? 0 : v.ScrollY / max);
        ctx.Rect(new RectF(rect.Right - 14, y, 8, thumbH), Look.ScrollThumb, 4);
    }
}

/// <summary>Hands a drag on to the nearest outer drag handler (a list inside a pager and the reverse).</summary>
internal static class DragRelay
{
    /// <summary>
    /// Starts at the parent so that a view never hands a drag to itself, and stops at the nearest
    /// ancestor with an active drag handler.
    /// </summary>
    public static GameObject? FindOuter(GameObject from)
    {
        for (var cur = from.Parent; cur != null; cur = cur.Parent)
            foreach (var c in cur.Components)
                if (c is IDragHandler && c.IsActiveAndEnabled) return cur;
        return null;
    }

    public static void Begin(GameObject o, PointerEventData e)
    {
        foreach (var c in o.Components) if (c is IBeginDragHandler h && c.IsActiveAndEnabled) h.OnBeginDrag(e);
    }

    public static void Drag(GameObject o, PointerEventData e)
    {
        foreach (var c in o.Components) if (c is IDragHandler h && c.IsActiveAndEnabled) h.OnDrag(e);
    }

    public static void End(GameObject o, PointerEventData e)
    {
        foreach (var c in o.Components) if (c is IEndDragHandler h && c.IsActiveAndEnabled) h.OnEndDrag(e);
    }
}
