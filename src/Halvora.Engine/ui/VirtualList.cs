namespace Halvora.Engine;

/// <summary>What a virtual list shows: how many rows, how tall each is, and how a row object shows one.</summary>
public interface IVirtualListSource
{
    int Count { get; }
    float HeightOf(int index);
    /// <summary>A new row object under parent; called only while the pool is short of rows.</summary>
    GameObject CreateRow(GameObject parent);
    /// <summary>Makes a (possibly recycled) row object show row index.</summary>
    void Bind(GameObject row, int index);
}

/// <summary>
/// A long list that keeps row objects only for the rows in its scroll view's sight (plus a margin) and reuses
/// them as it scrolls. Its own object takes the whole list's height (for a column to stack); the rows sit over
/// it, as its children or, with <see cref="RowsBeside"/>, as siblings just before it, so paths into the column
/// (".../1/...") reach the first rows as they would reach any other items.
/// </summary>
public sealed class VirtualList : Component
{
    public IVirtualListSource? Source { get; set; }
    public float Spacing { get; set; }
    /// <summary>Extra height above and below the view that keeps its rows ready.</summary>
    public float Margin { get; set; } = 400;
    public bool RowsBeside { get; set; }

    // _tops[i] is row i's top; _tops[Count] the list's height plus one spacing.
    private float[] _tops = [0];
    private int _count;
    private readonly List<(int Index, GameObject Row)> _shown = new();
    private readonly List<(int Index, GameObject Row)> _keep = new();
    private readonly Stack<GameObject> _free = new();
    private ScrollView? _view;
    private int _first = -1, _last = -1;
    private float _base = float.NaN;

    /// <summary>Row objects made so far (shown and pooled).</summary>
    public int RowObjects => _shown.Count + _free.Count;
    public int Count => _count;
    public float TotalHeight => _count == 0 ? 0 : _tops[_count] - Spacing;

    /// <summary>Where row index starts, from the list's top.</summary>
    public float TopOf(int index) => _tops[Math.Clamp(index, 0, _count)];

    /// <summary>The row object showing index, if it is made.</summary>
    public GameObject? RowFor(int index)
    {
        foreach (var (i, r) in _shown) if (i == index) return r;
        return null;
    }

    /// <summary>The data changed: measure every row again and show the rows in sight afresh.</summary>
    public void Refresh()
    {
        _count = Math.Max(0, Source?.Count ?? 0);
        if (_tops.Length < _count + 1) _tops = new float[_count + 1];
        float y = 0;
        for (int i = 0; i < _count; i++)
        {
            _tops[i] = y;
            y += MathF.Max(0, Source!.HeightOf(i)) + Spacing;
        }
        _tops[_count] = y;
        float h = TotalHeight;
        if (Rect.SizeDelta.Y != h) Rect.SizeDelta = new Vec2(Rect.SizeDelta.X, h);
        foreach (var (_, row) in _shown) Release(row);
        _shown.Clear();
        _first = _last = -1;
        Place();
    }

    protected internal override void OnEnable() => Place();
    protected internal override void LateUpdate() => Place();

    private GameObject RowParent => RowsBeside && GameObject.Parent != null ? GameObject.Parent : GameObject;

    /// <summary>Makes and places the rows in sight; does nothing when the view and the data stand still.</summary>
    public void Place()
    {
        if (Source == null || GameObject == null || !GameObject.ActiveInHierarchy) return;
        _view ??= FindView();
        var self = Rect.WorldRect;
        var view = _view != null ? _view.Rect.WorldRect : App.ScreenRect;
        float top = view.Y - self.Y - Margin, bottom = view.Bottom - self.Y + Margin;
        int first = 0, last = -1;
        if (_count > 0 && bottom > 0 && top < TotalHeight)
        {
            first = Math.Max(0, UpperBound(top) - 1);
            last = Math.Min(_count - 1, LowerBound(bottom) - 1);
        }
        float baseY = RowsBeside ? Rect.AnchoredPosition.Y : 0;
        if (first == _first && last == _last && baseY == _base) return;
        bool moved = baseY != _base;
        _first = first; _last = last; _base = baseY;

        _keep.Clear();
        foreach (var s in _shown)
        {
            if (s.Index >= first && s.Index <= last) _keep.Add(s);
            else Release(s.Row);
        }
        bool changed = _keep.Count != _shown.Count;
        _shown.Clear();
        int k = 0;
        for (int i = first; i <= last; i++)
        {
            if (k < _keep.Count && _keep[k].Index == i)
            {
                _shown.Add(_keep[k]);
                if (moved) Position(_keep[k].Row, i, baseY);
                k++;
                continue;
            }
            var row = _free.Count > 0 ? _free.Pop() : NewRow();
            Position(row, i, baseY);
            Source.Bind(row, i);
            if (!row.ActiveSelf) row.SetActive(true);
            _shown.Add((i, row));
            changed = true;
        }
        if (changed) Order();
        App?.MarkDirty();
    }

    private GameObject NewRow()
    {
        var row = Source!.CreateRow(RowParent);
        row.Rect.IgnoreLayout = true;
        return row;
    }

    private void Release(GameObject row)
    {
        if (row.ActiveSelf) row.SetActive(false);
        _free.Push(row);
    }

    private void Position(GameObject row, int i, float baseY)
    {
        var r = row.Rect;
        r.AnchorMin = new Vec2(0, 0); r.AnchorMax = new Vec2(1, 0); r.Pivot = new Vec2(0.5f, 0);
        r.AnchoredPosition = new Vec2(RowsBeside ? Rect.AnchoredPosition.X : 0, baseY + _tops[i]);
        r.SizeDelta = new Vec2(RowsBeside ? Rect.SizeDelta.X : 0, _tops[i + 1] - _tops[i] - Spacing);
    }

    // Shown rows in list order (and, beside the list, right before it), so child paths follow what is seen.
    private void Order()
    {
        if (RowsBeside)
            foreach (var (_, row) in _shown)
            {
                // Right before the list: taking a row out from before it moves the list up by one.
                int list = GameObject.SiblingIndex;
                row.SetSiblingIndex(row.SiblingIndex < list ? list - 1 : list);
            }
        else
            for (int k = 0; k < _shown.Count; k++) _shown[k].Row.SetSiblingIndex(k);
    }

    // First row whose top is above y (strictly greater than).
    private int UpperBound(float y)
    {
        int lo = 0, hi = _count;
        while (lo < hi) { int m = (lo + hi) >>> 1; if (_tops[m] <= y) lo = m + 1; else hi = m; }
        return lo;
    }

    // First row whose top is at or below y.
    private int LowerBound(float y)
    {
        int lo = 0, hi = _count;
        while (lo < hi) { int m = (lo + hi) >>> 1; if (_tops[m] < y) lo = m + 1; else hi = m; }
        return lo;
    }

    private ScrollView? FindView()
    {
        for (var o = GameObject.Parent; o != null; o = o.Parent)
            if (o.GetComponent<ScrollView>() is { } v) return v;
        return null;
    }
}
