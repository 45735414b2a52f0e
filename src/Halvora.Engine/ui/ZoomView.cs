namespace Halvora.Engine;

/// <summary>
/// Zooms and pans a picture inside its home rectangle: the wheel zooms about the pointer, a drag moves the
/// zoomed picture, and <see cref="ZoomIn"/> / <see cref="ZoomOut"/> step about the centre (for buttons).
/// A zoomed picture always covers its home rectangle; at 1x it sits exactly there.
/// </summary>
public sealed class ZoomView : Component, IScrollHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The picture that moves; its rectangle at 1x (in its parent's space) is <see cref="Home"/>.</summary>
    public GameObject? Target { get; set; }
    public RectF Home { get; set; }
    public float MinZoom { get; set; } = 1f;
    public float MaxZoom { get; set; } = 4f;
    public float Step { get; set; } = 1.5f;

    public float Zoom { get; private set; } = 1f;
    // Top-left of the picture relative to Home's top-left, in parent pixels.
    private Vec2 _offset;

    public void ZoomIn() => ZoomAbout(Zoom * Step, HomeWorld.Center);
    public void ZoomOut() => ZoomAbout(Zoom / Step, HomeWorld.Center);

    /// <summary>Back to 1x in place (when the view is shown again).</summary>
    public void Reset() { Zoom = 1f; _offset = Vec2.Zero; Apply(); }

    protected internal override void OnEnable() => Reset();

    public void OnScroll(PointerEventData e)
    {
        if (e.ScrollDelta == 0) return;
        ZoomAbout(e.ScrollDelta > 0 ? Zoom * 1.25f : Zoom / 1.25f, e.Position);
    }

    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e)
    {
        if (Zoom <= MinZoom) return;
        _offset += e.Delta;
        Apply();
    }
    public void OnEndDrag(PointerEventData e) { }

    /// <summary>Zooms so that the picture point under <paramref name="focus"/> (screen pixels) stays under it.</summary>
    public void ZoomAbout(float zoom, Vec2 focus)
    {
        zoom = Math.Clamp(zoom, MinZoom, MaxZoom);
        var home = HomeWorld;
        // The focus in picture units (0-1) before the change, kept at the same screen point after.
        var pic = PictureWorld;
        var u = new Vec2((focus.X - pic.X) / pic.W, (focus.Y - pic.Y) / pic.H);
        float w = home.W * zoom, h = home.H * zoom;
        var topLeft = new Vec2(focus.X - u.X * w, focus.Y - u.Y * h);
        Zoom = zoom;
        _offset = topLeft - home.Min;
        Apply();
    }

    // Home on the virtual screen (rectangles are laid out in virtual pixels, so only the parent's origin moves it).
    private RectF HomeWorld
    {
        get
        {
            var p = Target?.Parent?.Rect.WorldRect ?? default;
            return new RectF(p.X + Home.X, p.Y + Home.Y, Home.W, Home.H);
        }
    }
    private RectF PictureWorld => Target?.Rect.WorldRect ?? HomeWorld;

    private void Apply()
    {
        if (Target == null) return;
        float w = Home.W * Zoom, h = Home.H * Zoom;
        // Keep the home rectangle covered: no empty band opens on any side.
        float ox = Math.Clamp(_offset.X, Home.W - w, 0), oy = Math.Clamp(_offset.Y, Home.H - h, 0);
        _offset = new Vec2(ox, oy);
        Target.Rect.TopLeft(Home.X + ox, Home.Y + oy, w, h);
        GameObject?.App?.MarkDirty();
    }
}
