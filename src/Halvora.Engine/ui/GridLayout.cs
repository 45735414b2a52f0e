namespace Halvora.Engine;

/// <summary>Places the shown children of its object in fixed-size cells, row by row.</summary>
public sealed class GridLayout : Component
{
    public Vec2 CellSize { get; set; } = new(150, 150);
    public Vec2 Spacing { get; set; }
    public int Columns { get; set; } = 7;
    public float PaddingLeft { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    /// <summary>Sets this object's height to the rows' height (only when its rectangle is top-anchored).</summary>
    public bool FitHeight { get; set; }

    public int Rows => (GameObject.ActiveChildCount + Math.Max(1, Columns) - 1) / Math.Max(1, Columns);

    /// <summary>Height of the rows with their padding.</summary>
    public float ContentHeight
    {
        get
        {
            int rows = Rows;
            return PaddingTop + PaddingBottom + (rows == 0 ? 0 : rows * CellSize.Y + (rows - 1) * Spacing.Y);
        }
    }

    protected internal override void LateUpdate() => Layout();

    /// <summary>Lays the children out now; returns whether anything moved.</summary>
    public bool Layout()
    {
        int cols = Math.Max(1, Columns);
        bool changed = false;
        int i = 0;
        foreach (var ch in GameObject.Children)
        {
            if (!ch.ActiveSelf || ch.Rect.IgnoreLayout) continue;
            int col = i % cols, row = i / cols;
            float x = PaddingLeft + col * (CellSize.X + Spacing.X);
            float y = PaddingTop + row * (CellSize.Y + Spacing.Y);
            changed |= LayoutUtil.PlaceTopLeft(ch.Rect, x, y, CellSize.X, CellSize.Y);
            i++;
        }
        if (FitHeight) changed |= LayoutUtil.FitHeight(Rect, ContentHeight);
        if (changed) GameObject.App?.MarkDirty();
        return changed;
    }
}

/// <summary>Stacks the shown children of its object from the top; each keeps its own height.</summary>
public sealed class VerticalLayout : Component
{
    public float Spacing { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    /// <summary>Left and right margin of every child.</summary>
    public float PaddingX { get; set; }
    public bool FitHeight { get; set; }

    public float ContentHeight { get; private set; }

    // Laid out the moment it shows, so a column that was hidden is in place before the first press reaches it.
    protected internal override void OnEnable() => Layout();
    protected internal override void LateUpdate() => Layout();

    public bool Layout()
    {
        bool changed = false;
        float y = PaddingTop;
        bool any = false;
        foreach (var ch in GameObject.Children)
        {
            if (!ch.ActiveSelf || ch.Rect.IgnoreLayout) continue;
            // Nested layouts that size themselves go first so their height is current.
            if (ch.GetComponent<GridLayout>() is { FitHeight: true } g) changed |= g.Layout();
            if (ch.GetComponent<VerticalLayout>() is { FitHeight: true } v) changed |= v.Layout();
            var r = ch.Rect;
            float h = LayoutUtil.CurrentHeight(ch);
            var min = new Vec2(0, 0); var max = new Vec2(1, 0); var pivot = new Vec2(0.5f, 0);
            var pos = new Vec2(0, y); var size = new Vec2(-2 * PaddingX, h);
            if (r.AnchorMin != min || r.AnchorMax != max || r.Pivot != pivot || r.AnchoredPosition != pos || r.SizeDelta != size)
            {
                r.AnchorMin = min; r.AnchorMax = max; r.Pivot = pivot; r.AnchoredPosition = pos; r.SizeDelta = size;
                changed = true;
            }
            y += h + Spacing;
            any = true;
        }
        if (any) y -= Spacing;
        ContentHeight = y + PaddingBottom;
        if (FitHeight) changed |= LayoutUtil.FitHeight(Rect, ContentHeight);
        if (changed) GameObject.App?.MarkDirty();
        return changed;
    }
}

internal static class LayoutUtil
{
    public static bool PlaceTopLeft(RectTransform r, float x, float y, float w, float h)
    {
        var zero = new Vec2(0, 0);
        var pos = new Vec2(x, y); var size = new Vec2(w, h);
        if (r.AnchorMin == zero && r.AnchorMax == zero && r.Pivot == zero && r.AnchoredPosition == pos && r.SizeDelta == size) return false;
        r.TopLeft(x, y, w, h);
        return true;
    }

    /// <summary>Sets the height of a rectangle whose top and bottom anchors coincide.</summary>
    public static bool FitHeight(RectTransform r, float h)
    {
        if (r.AnchorMin.Y != r.AnchorMax.Y || r.SizeDelta.Y == h) return false;
        r.SizeDelta = new(r.SizeDelta.X, h);
        return true;
    }

    /// <summary>A child's own height: its SizeDelta.Y unless its anchors stretch it vertically.</summary>
    public static float CurrentHeight(GameObject ch)
    {
        var r = ch.Rect;
        if (r.AnchorMin.Y == r.AnchorMax.Y) return r.SizeDelta.Y;
        return ch.Rect.WorldRect.H;
    }
}
