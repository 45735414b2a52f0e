namespace Halvora.Engine;

/// <summary>
/// Anchored rectangle relative to the parent's rectangle (y down). The anchor area is the part of the
/// parent spanned by AnchorMin..AnchorMax; SizeDelta is added to it, Pivot places it, AnchoredPosition shifts it.
/// </summary>
public sealed class RectTransform
{
    internal GameObject Owner = null!;
    public Vec2 AnchorMin = new(0.5f, 0.5f);
    public Vec2 AnchorMax = new(0.5f, 0.5f);
    public Vec2 Pivot = new(0.5f, 0.5f);
    public Vec2 AnchoredPosition = Vec2.Zero;
    public Vec2 SizeDelta = new(100, 100);
    /// <summary>Uniform scale about the pivot, inherited by children.</summary>
    public float Scale = 1f;
    /// <summary>Rotation in degrees about the rectangle centre; used when drawing pictures.</summary>
    public float Rotation;
    /// <summary>Opacity multiplier for this object and its children.</summary>
    public float Alpha = 1f;
    /// <summary>Placed by someone else (a virtual list's rows): the parent's layout leaves it alone.</summary>
    public bool IgnoreLayout;

    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = new(0, 0); AnchorMax = new(1, 1); Pivot = new(0.5f, 0.5f);
        SizeDelta = new(-(left + right), -(top + bottom));
        AnchoredPosition = new((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>Fixed-size rectangle whose top-left corner sits at (x, y) of the parent's top-left.</summary>
    public RectTransform TopLeft(float x, float y, float w, float h)
    {
        AnchorMin = AnchorMax = new(0, 0); Pivot = new(0, 0);
        AnchoredPosition = new(x, y); SizeDelta = new(w, h);
        return this;
    }

    /// <summary>Full width of the parent, fixed height, at y from the top.</summary>
    public RectTransform TopBand(float y, float h, float marginX = 0)
    {
        AnchorMin = new(0, 0); AnchorMax = new(1, 0); Pivot = new(0.5f, 0);
        AnchoredPosition = new(0, y); SizeDelta = new(-2 * marginX, h);
        return this;
    }

    /// <summary>Full width of the parent, fixed height, its bottom edge y above the parent's bottom.</summary>
    public RectTransform BottomBand(float y, float h, float marginX = 0)
    {
        AnchorMin = new(0, 1); AnchorMax = new(1, 1); Pivot = new(0.5f, 1);
        AnchoredPosition = new(0, -y); SizeDelta = new(-2 * marginX, h);
        return this;
    }

    public RectTransform Centered(float w, float h, float dx = 0, float dy = 0)
    {
        AnchorMin = AnchorMax = Pivot = new(0.5f, 0.5f);
        AnchoredPosition = new(dx, dy); SizeDelta = new(w, h);
        return this;
    }

    public RectF LocalRect(RectF parent)
    {
        float ax0 = parent.X + parent.W * AnchorMin.X, ay0 = parent.Y + parent.H * AnchorMin.Y;
        float ax1 = parent.X + parent.W * AnchorMax.X, ay1 = parent.Y + parent.H * AnchorMax.Y;
        float w = (ax1 - ax0) + SizeDelta.X, h = (ay1 - ay0) + SizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y;
        if (Scale != 1f) { w *= Scale; h *= Scale; }
        return new RectF(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }

    /// <summary>The rectangle in virtual-screen pixels.</summary>
    public RectF WorldRect
    {
        get
        {
            var parent = Owner.Parent;
            RectF pr = parent == null ? Owner.App?.ScreenRect ?? new RectF(0, 0, 1080, 1920) : parent.Rect.WorldRect;
            return LocalRect(pr);
        }
    }

    public float WorldAlpha => Owner.Parent == null ? Alpha : Alpha * Owner.Parent.Rect.WorldAlpha;
}
