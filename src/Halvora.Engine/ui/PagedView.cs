namespace Halvora.Engine;

/// <summary>
/// A horizontal pager: its object is the clipped viewport, the shown children of Content are pages of
/// full viewport width side by side. Dragging moves the pages; on release it settles on a page.
/// </summary>
public sealed class PagedView : Component, IRaycastTarget, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float SwipeFraction = 0.15f;
    public const float AnimationSeconds = 0.3f;

    private GameObject? _content;
    private float _offset;
    private int _current;
    private int _dragStartPage;
    private float _dragStartOffset;
    private bool _animating;
    private float _animFrom, _animTo, _animElapsed;
    private GameObject? _forwardTo;

    public bool RaycastTarget { get; set; } = true;
    public UIEvent<int> OnPageChanged { get; } = new();
    public bool Dragging { get; private set; }
    public bool Animating => _animating;

    /// <summary>Holder of the pages; it is stretched over the viewport and moved sideways.</summary>
    public GameObject? Content
    {
        get => _content;
        set
        {
            _content = value;
            _content?.Rect.Stretch();
            Layout();
        }
    }

    public int PageCount => _content?.ActiveChildCount ?? 0;
    public int CurrentPage => _current;
    public float PageWidth => Rect.WorldRect.W;
    /// <summary>How far the pages are moved left, in pixels (page i is in front at i × width).</summary>
    public float Offset => _offset;

    public GameObject? Page(int index) => _content?.ActiveChild(index);

    public void GoToPage(int page, bool animate = true)
    {
        int n = PageCount;
        page = n == 0 ? 0 : Math.Clamp(page, 0, n - 1);
        float target = page * PageWidth;
        if (animate && MathF.Abs(target - _offset) > 0.5f && GameObject.ActiveInHierarchy)
        {
            _animating = true;
            _animFrom = _offset;
            _animTo = target;
            _animElapsed = 0;
        }
        else
        {
            _animating = false;
            SetOffset(target);
        }
        if (page != _current)
        {
            _current = page;
            GameObject.App?.MarkDirty();
            OnPageChanged.Invoke(page);
        }
    }

    protected internal override void Awake()
    {
        GameObject.ClipChildren = true;
        _content?.Rect.Stretch();
        Layout();
    }

    protected internal override void OnDisable()
    {
        Dragging = false;
        if (_animating) { _animating = false; SetOffset(_animTo); }
    }

    protected internal override void Update()
    {
        if (!_animating) return;
        _animElapsed += App.DeltaTime;
        float t = Math.Clamp(_animElapsed / AnimationSeconds, 0, 1);
        float s = t * t * (3 - 2 * t);
        SetOffset(_animFrom + (_animTo - _animFrom) * s);
        if (t >= 1) _animating = false;
        App.MarkDirty();
    }

    protected internal override void LateUpdate()
    {
        Layout();
        int n = PageCount;
        if (n > 0 && _current > n - 1) GoToPage(n - 1, false);
        // Keep the page in front when the viewport changes size.
        if (!Dragging && !_animating) SetOffset(_current * PageWidth);
    }

    /// <summary>Puts every page at full viewport width side by side.</summary>
    public void Layout()
    {
        if (_content == null) return;
        float w = PageWidth;
        bool changed = false;
        int i = 0;
        foreach (var p in _content.Children)
        {
            if (!p.ActiveSelf) continue;
            var r = p.Rect;
            var min = new Vec2(0, 0); var max = new Vec2(0, 1); var pivot = new Vec2(0, 0);
            var pos = new Vec2(i * w, 0); var size = new Vec2(w, 0);
            if (r.AnchorMin != min || r.AnchorMax != max || r.Pivot != pivot || r.AnchoredPosition != pos || r.SizeDelta != size)
            {
                r.AnchorMin = min; r.AnchorMax = max; r.Pivot = pivot; r.AnchoredPosition = pos; r.SizeDelta = size;
                changed = true;
            }
            i++;
        }
        if (changed) GameObject.App?.MarkDirty();
    }

    public void OnBeginDrag(PointerEventData e)
    {
        var d = e.Position - e.PressPosition;
        // A mostly vertical drag belongs to an outer list.
        _forwardTo = MathF.Abs(d.Y) > MathF.Abs(d.X) * 1.2f ? DragRelay.FindOuter(GameObject) : null;
        if (_forwardTo != null) { DragRelay.Begin(_forwardTo, e); return; }
        Dragging = true;
        _animating = false;
        _dragStartPage = _current;
        _dragStartOffset = _offset;
    }

    public void OnDrag(PointerEventData e)
    {
        if (_forwardTo != null) { DragRelay.Drag(_forwardTo, e); return; }
        if (!Dragging) return;
        float o = _dragStartOffset - (e.Position.X - e.PressPosition.X);
        float max = MathF.Max(0, (PageCount - 1) * PageWidth);
        // Past the first or last page the pages follow the finger reluctantly.
        if (o < 0) o *= 0.3f;
        else if (o > max) o = max + (o - max) * 0.3f;
        SetOffset(o);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (_forwardTo != null) { DragRelay.End(_forwardTo, e); _forwardTo = null; return; }
        if (!Dragging) return;
        Dragging = false;
        float w = PageWidth;
        if (w <= 0) { GoToPage(_dragStartPage, false); return; }
        float moved = (e.Position.X - e.PressPosition.X) / w;
        int target = (int)MathF.Round(_offset / w);
        if (target == _dragStartPage && MathF.Abs(moved) > SwipeFraction)
            target = _dragStartPage + (moved < 0 ? 1 : -1);
        // Also eases back when the page stays the same.
        GoToPage(target, true);
    }

    private void SetOffset(float o)
    {
        if (_offset == o && (_content == null || _content.Rect.AnchoredPosition.X == -o)) return;
        _offset = o;
        if (_content != null)
        {
            var r = _content.Rect;
            r.AnchoredPosition = new Vec2(-o, r.AnchoredPosition.Y);
        }
        GameObject.App?.MarkDirty();
    }
}
