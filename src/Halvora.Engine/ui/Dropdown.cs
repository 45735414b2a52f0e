/*
 * Implements a drop-down box whose list exists only while it is open. Open creates a full-screen
 * blocker and a popup with a scroll view under the box, BuildRows fills the popup with a row for
 * each option, and Place sizes and positions both until Close destroys them. The row, blocker and
 * background components keep only their owner (and a row its index) and hand clicks, hover and
 * drawing back to the Dropdown. While the list is open, keys and hover move just _highlight; Pick
 * commits a choice, and value changes pass through SetValue, which clamps them and raises the
 * event.
 */
namespace Halvora.Engine;

/// <summary>
/// A choice among options: a white box with the chosen caption that opens a scrollable list on top
/// of everything. The change event fires whenever the value changes, by the user or by program.
/// </summary>
public sealed class Dropdown : Selectable, IDrawable, IRaycastTarget, IPointerClickHandler
{
    /// <summary>Distance from one row to the next: a 120 px band and the 24 px gap that keeps presses apart.</summary>
    public const float RowHeight = 144f, RowGap = 24f;
    private const float Gap = 8f, ScreenMargin = 16f, Radius = 20f;


    private List<string> _options = new();
    /// <summary>
    /// Index into _options, or 0 when there are none. SetValue alone writes it, so the clamp cannot
    /// be skipped.
    /// </summary>
    private int _value;
    private bool _open;
    /// <summary>
    /// Kept apart from _value so that browsing the open list changes nothing until Pick; Escape or
    /// a tap outside leaves the value as it was.
    /// </summary>
    private int _highlight;
    /// <summary>
    /// Filled by Open and nulled by Close, so both are null while the list is closed.
    /// </summary>
    private GameObject? _blocker, _popup;
    private ScrollView? _list;
    private List<GameObject> _rows = new();
    /// <summary>
    /// The box's world rectangle at the last placement; Place compares against it to skip work
    /// while the box stands still.
    /// </summary>
    private RectF _placedFor;
    private bool _above;

    /// <summary>
    /// This is the live list. Edits made directly on it bypass the clamp, the row rebuild and the
    /// event, so replace options through SetOptions.
    /// </summary>
    public List<string> Options => _options;
    public UIEvent<int> OnValueChanged { get; } = new();
    public bool RaycastTarget { get; set; } = true;
    public float FontSize { get; set; } = 44;
    /// <summary>Shown when there is nothing to choose.</summary>
    public string Placeholder { get; set; } = "";
    /// <summary>Rows shown at once before the list scrolls.</summary>
    public int MaxVisibleRows { get; set; } = 8;

    public bool IsOpen => _open;
    /// <summary>The row marked by the keyboard (or the pointer) while open.</summary>
    public int HighlightIndex => _highlight;
    public GameObject? Popup => _popup;

    public int Value
    {
        get => _value;
        set => SetValue(value, notify: true);
    }

    public string Caption => _value >= 0 && _value < _options.Count ? _options[_value] : "";

    public void SetValueWithoutNotify(int value) => SetValue(value, notify: false);

    /// <summary>Replaces the options; the value is clamped into the new list (and announced if it moved).</summary>
    public void SetOptions(IEnumerable<string> options)
    {
        // Copied before the clear because the argument may be Options itself or a lazy query over
        // it, which would be empty afterwards.
        var list = options.ToList();
        _options.Clear();
        _options.AddRange(list);
        // The inner Math.Max keeps the upper bound at 0 for an empty list, as Math.Clamp throws
        // when its maximum is below its minimum.
        if (_open) { BuildRows(); _highlight = Math.Clamp(_highlight, 0, Math.Max(0, _options.Count - 1)); }
        GameObject?.App?.MarkDirty();
        // Runs after the new options are in place: value 5 with three options left becomes 2 and
        // is announced. An index that still fits raises no event, even if its caption changed.
        SetValue(_value, notify: true);
    }

    private void SetValue(int value, bool notify)
    {
        // With no options every value becomes 0, so a value assigned before the options are set is
        // lost.
        int v = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        if (v == _value) return;
        _value = v;
        GameObject?.App?.MarkDirty();
        if (notify) OnValueChanged.Invoke(v);
    }

    // ---- pop-up list ----
    public void Open()
    {
        // Refusing an empty list also keeps the clamp below valid, since its upper bound would be
        // -1.
        if (_open || _options.Count == 0 || !IsActiveAndEnabled) return;
        _open = true;
        _highlight = Math.Clamp(_value, 0, _options.Count - 1);

        _blocker = new GameObject("Blocker", GameObject) { DrawOnTop = true };
        _blocker.AddComponent<DropdownBlocker>().Owner = this;

        _popup = new GameObject("Popup", GameObject) { DrawOnTop = true };
        var content = new GameObject("Content", _popup);
        var bg = _popup.AddComponent<DropdownListBackground>();
        bg.Owner = this;
        _list = _popup.AddComponent<ScrollView>();
        // Must come before BuildRows, which returns at once when the scroll view has no content.
        _list.Content = content;
        BuildRows();
        Place(force: true);
        // Comes after Place, because scrolling the chosen row into view depends on the height the
        // list was given.
        if (_highlight < _rows.Count) _list.EnsureVisible(_rows[_highlight]);
        App.MarkDirty();
    }

    public void Close()
    {
        // Makes repeated calls harmless; Pick, the blocker, OnDisable and LateUpdate can each call
        // this without checking first.
        if (!_open) return;
        _open = false;
        var app = GameObject.App;
        if (_popup != null) app?.Destroy(_popup);
        if (_blocker != null) app?.Destroy(_blocker);
        _popup = _blocker = null;
        _list = null;
        // The row objects sit under the popup's content, so only the references are dropped here.
        _rows.Clear();
        app?.MarkDirty();
    }

    /// <summary>The list row of an option while open, scrolled into view; null when closed.</summary>
    public GameObject? ItemObject(int index)
    {
        if (!_open || _list == null || index < 0 || index >= _rows.Count) return null;
        Place(force: false);
        _list.EnsureVisible(_rows[index]);
        return _rows[index];
    }

    /// <summary>Picks an option from the list: sets the value and closes.</summary>
    public void Pick(int index)
    {
        if (index < 0 || index >= _options.Count) return;
        // Closes before setting the value, so OnValueChanged listeners see a closed list and may
        // reopen it or replace the options. Picking the current value just closes, without an
        // event.
        Close();
        Value = index;
    }

    internal void SetHighlight(int index)
    {
        if (_options.Count == 0) return;
        // Clamping makes keys stop at the ends instead of wrapping: PageDown from row 3 of 6 with
        // 8 visible rows asks for 11 and lands on 5.
        index = Math.Clamp(index, 0, _options.Count - 1);
        if (index == _highlight) return;
        _highlight = index;
        if (_open && _list != null && index < _rows.Count) _list.EnsureVisible(_rows[index]);
        GameObject.App?.MarkDirty();
    }

    private void BuildRows()
    {
        if (_list?.Content is not { } content) return;
        foreach (var r in _rows) App.Destroy(r);
        _rows.Clear();
        for (int i = 0; i < _options.Count; i++)
        {
            var row = new GameObject("Item " + i, content);
            // Half the gap goes above each band and half below: row 0 covers 12 to 132 and row 1
            // covers 156 to 276.
            row.Rect.TopBand(i * RowHeight + RowGap / 2, RowHeight - RowGap);
            var item = row.AddComponent<DropdownItem>();
            item.Owner = this;
            item.Index = i;
            _rows.Add(row);
        }
        content.Rect.SizeDelta = new(0, _options.Count * RowHeight);
        // Assigning the offset to itself runs the scroll view's setter again now that the content
        // height has changed.
        _list.ScrollY = _list.ScrollY;
        Place(force: true);
    }

    /// <summary>Puts the list below the box, or above it when the screen has no room below.</summary>
    private void Place(bool force)
    {
        if (_popup == null || _blocker == null) return;
        var me = Rect.WorldRect;
        // Unforced calls do nothing until the box moves or changes size. BuildRows forces a pass
        // because a new option count alters the height while the box stays put.
        if (!force && me == _placedFor) return;
        var screen = GameObject.App?.ScreenRect ?? new RectF(0, 0, App.VirtualWidth, App.VirtualHeight);
        int rows = Math.Max(1, Math.Min(_options.Count, Math.Max(1, MaxVisibleRows)));
        float want = rows * RowHeight;
        // Room on each side after the gap to the box and the screen margin. On a 1920 high screen
        // with the box from 1500 to 1600, below is 296 and above is 1476, so eight rows (1152)
        // open upwards.
        float below = screen.Bottom - ScreenMargin - (me.Bottom + Gap);
        float above = me.Y - Gap - (screen.Y + ScreenMargin);
        if (force || me != _placedFor)
            _above = want > below && above > below;
        float room = _above ? above : below;
        // A list that doesn't fit is cut to whole rows: a room of 1000 gives 6 rows, or 864. It
        // never goes under one row, even if that exceeds the room.
        float h = want <= room ? want : MathF.Max(RowHeight, MathF.Floor(room / RowHeight) * RowHeight);
        float y = _above ? me.Y - Gap - h : me.Bottom + Gap;
        // Positions are relative to the box, so its own world position is subtracted; the blocker
        // gets a negative offset to reach the screen's corner.
        _popup.Rect.TopLeft(0, y - me.Y, me.W, h);
        _blocker.Rect.TopLeft(screen.X - me.X, screen.Y - me.Y, screen.W, screen.H);
        _placedFor = me;
        GameObject.App?.MarkDirty();
    }

    protected internal override void LateUpdate()
    {
        if (_open && !Interactable) Close();
        // Checked each frame so the list follows a box that moves while open.
        if (_open) Place(force: false);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Close();
    }

    protected internal override void OnDestroy() => _rows.Clear();

    // ---- input ----
    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0 || !Interactable) return;
        Activate();
    }

    protected override void Activate()
    {
        if (!Interactable) return;
        if (_open) Close(); else Open();
    }

    public override bool OnKey(KeyEvent e)
    {
        if (!Interactable) return false;
        int last = _options.Count - 1;
        if (_open)
        {
            switch (e.Key)
            {
                case Key.Up: SetHighlight(_highlight - 1); return true;
                case Key.Down: SetHighlight(_highlight + 1); return true;
                case Key.PageUp: SetHighlight(_highlight - MaxVisibleRows); return true;
                case Key.PageDown: SetHighlight(_highlight + MaxVisibleRows); return true;
                case Key.Home: SetHighlight(0); return true;
                case Key.End: SetHighlight(last); return true;
                case Key.Enter or Key.Space: Pick(_highlight); return true;
                case Key.Escape: Close(); return true;
                // Closes the list but returns false, as for keys not handled here, so the caller
                // can still act on Tab.
                case Key.Tab: Close(); return false;
            }
            return false;
        }
        switch (e.Key)
        {
            case Key.Enter or Key.Space: Open(); return true;
            // On a closed box the arrows change the value directly and raise the event; at either
            // end the clamp leaves it unchanged and silent. The key counts as handled even without
            // options.
            case Key.Up: if (_options.Count > 0) Value = _value - 1; return true;
            case Key.Down: if (_options.Count > 0) Value = _value + 1; return true;
            case Key.Home: if (_options.Count > 0) Value = 0; return true;
            case Key.End: if (_options.Count > 0) Value = last; return true;
        }
        return false;
    }

    // ---- look ----
    public void Draw(DrawContext ctx, RectF rect)
    {
        bool on = Interactable;
        var st = Look;
        var fill = !on ? st.DisabledSurface : Pressed ? st.PressedSurface : st.Surface;
        ctx.Rect(rect, fill, Radius);
        ctx.RectLines(rect, _open ? st.Accent : st.Border, 3, Radius);
        var textColor = on ? st.Text : st.DisabledText;
        string caption = _options.Count == 0 ? Placeholder : Caption;
        // The 96 px kept free on the right hold the chevron, which spans 38 to 66 px from the
        // edge.
        var textRect = new RectF(rect.X + 32, rect.Y, MathF.Max(0, rect.W - 32 - 96), rect.H);
        ctx.FittedText(caption, textRect, FontSize, _options.Count == 0 ? st.DisabledText : textColor);
        float cx = rect.Right - 52, cy = rect.Y + rect.H / 2, s = 14;
        var chevron = on ? st.Accent : st.Inactive;
        // Flips the chevron: with y growing downwards, 1 puts its tip below the centre and -1
        // above it.
        float dir = _open ? -1 : 1;
        ctx.Line(new Vec2(cx - s, cy - dir * s / 2), new Vec2(cx, cy + dir * s / 2), 5, chevron);
        ctx.Line(new Vec2(cx, cy + dir * s / 2), new Vec2(cx + s, cy - dir * s / 2), 5, chevron);
        DrawFocusRing(ctx, rect, Radius);
    }

    internal void DrawRow(DrawContext ctx, RectF rect, int index)
    {
        if (index < 0 || index >= _options.Count) return;
        bool selected = index == _value;
        var st = Look;
        var band = new RectF(rect.X + 4, rect.Y, MathF.Max(0, rect.W - 8), rect.H);
        // The highlight wins over the selected fill when one row is both; bold accent text and the
        // check mark still show the selection.
        if (index == _highlight) ctx.Rect(band, st.Highlight, 12);
        else if (selected) ctx.Rect(band, st.SelectedRow, 12);
        if (index > 0) ctx.Line(new Vec2(rect.X + 24, rect.Y), new Vec2(rect.Right - 24, rect.Y), 1, st.Separator);
        var textRect = new RectF(rect.X + 32, rect.Y, MathF.Max(0, rect.W - 32 - 96), rect.H);
        ctx.FittedText(_options[index], textRect, FontSize, selected ? st.Accent : st.Text, HAlign.Left, VAlign.Middle, false,
            selected ? FontStyle.Bold : FontStyle.Regular);
        if (selected)
        {
            // A check mark at the right edge.
            float cx = rect.Right - 56, cy = rect.Y + rect.H / 2;
            ctx.Line(new Vec2(cx - 14, cy), new Vec2(cx - 4, cy + 11), 5, st.Accent);
            ctx.Line(new Vec2(cx - 4, cy + 11), new Vec2(cx + 16, cy - 12), 5, st.Accent);
        }
    }

    internal void DrawListBackground(DrawContext ctx, RectF rect)
    {
        var st = Look;
        // Drawn first and shifted 6 px down, so the card covers all but a strip along the bottom.
        ctx.Rect(rect.Offset(0, 6), st.Shadow, Radius);
        ctx.Rect(rect, st.Surface, Radius);
        ctx.RectLines(rect, st.Border, 2, Radius);
    }

    protected internal override Component CloneForInstantiate()
    {
        var c = (Dropdown)base.CloneForInstantiate();
        // The copy needs its own lists, or changing one drop-down's options would change the
        // other's. It starts closed because the popup and rows belong to the source.
        c._options = new List<string>(_options);
        c._open = false;
        c._popup = c._blocker = null;
        c._list = null;
        c._rows = new List<GameObject>();
        return c;
    }
}

/// <summary>One option row of an open drop-down list.</summary>
public sealed class DropdownItem : Component, IDrawable, IRaycastTarget, IPointerClickHandler, IPointerEnterHandler
{
    public Dropdown? Owner;
    public int Index;
    public bool RaycastTarget => true;

    public string Text => Owner != null && Index < Owner.Options.Count ? Owner.Options[Index] : "";

    public void Draw(DrawContext ctx, RectF rect) => Owner?.DrawRow(ctx, rect, Index);

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button == 0) Owner?.Pick(Index);
    }

    public void OnPointerEnter(PointerEventData e)
    {
        // Ignored while the pointer is down, so dragging across rows neither moves the highlight
        // nor triggers the scrolling that SetHighlight does.
        if (!App.Events.PointerIsDown) Owner?.SetHighlight(Index);
    }
}

/// <summary>The invisible full-screen layer behind an open list: a tap on it closes the list.</summary>
public sealed class DropdownBlocker : Component, IRaycastTarget, IPointerClickHandler
{
    public Dropdown? Owner;
    public bool RaycastTarget => true;
    public void OnPointerClick(PointerEventData e) => Owner?.Close();
}

/// <summary>The white card behind the rows; it also catches taps between rows.</summary>
public sealed class DropdownListBackground : Component, IDrawable, IRaycastTarget
{
    public Dropdown? Owner;
    /// <summary>
    /// Has no click handler on purpose of hit-testing alone: a tap in the gap between rows stops
    /// here rather than reaching the blocker and closing the list.
    /// </summary>
    public bool RaycastTarget => true;
    public void Draw(DrawContext ctx, RectF rect) => Owner?.DrawListBackground(ctx, rect);
}
