namespace Halvora.Engine;

public enum Key { None, Enter, Escape, Tab, Backspace, Delete, Left, Right, Up, Down, Home, End, PageUp, PageDown, Space, A, C, V, X }

public sealed class PointerEventData
{
    public Vec2 Position;
    public Vec2 PressPosition;
    public Vec2 Delta;
    public int Button;
    /// <summary>Fingers on the screen (mouse: 1).</summary>
    public int PointerCount = 1;
    public GameObject? PressTarget;
    public bool Dragging;
    public float ScrollDelta;
    /// <summary>A handler sets this to keep the event from bubbling to parents.</summary>
    public bool Used;
}

public readonly record struct KeyEvent(Key Key, bool Ctrl, bool Shift);

public interface IRaycastTarget { bool RaycastTarget { get; } }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>A control that takes keyboard focus (Tab order is hierarchy order).</summary>
public interface IFocusable
{
    bool CanFocus { get; }
    bool HasFocus { get; set; }
    /// <summary>Returns true when the key was used.</summary>
    bool OnKey(KeyEvent e);
    void OnChar(int codepoint) { }
}

/// <summary>Routes pointer and keyboard input to objects by hit testing their laid-out rectangles.</summary>
public sealed class EventSystem
{
    private abstract record InputEvent;
    private sealed record PDown(Vec2 P, int Button, int Count) : InputEvent;
    private sealed record PMove(Vec2 P, int Count) : InputEvent;
    private sealed record PUp(Vec2 P, int Button) : InputEvent;
    private sealed record PWheel(Vec2 P, float Dy) : InputEvent;
    private sealed record KDown(KeyEvent K) : InputEvent;
    private sealed record KChar(int Cp) : InputEvent;

    private readonly App _app;
    private readonly Queue<InputEvent> _queue = new();
    private PointerEventData? _press;
    private GameObject? _dragTarget;
    private readonly List<GameObject> _hovered = new();
    private Vec2 _last;
    public const float DragThreshold = 12f;

    internal EventSystem(App app) => _app = app;

    public Vec2 PointerPosition => _last;
    public bool PointerIsDown => _press != null;
    public IFocusable? Focused { get; private set; }
    /// <summary>The focus came from the keyboard (Tab): only then do pressable controls show a focus ring.</summary>
    public bool FocusFromKeyboard { get; private set; }
    /// <summary>Escape that no focused control used (closing overlays is the program's call).</summary>
    public event Action? UnhandledEscape;

    /// <summary>Input events queued and not yet routed (the backend's pacing watches it).</summary>
    public int Pending => _queue.Count;

    public void PointerDown(Vec2 p, int button = 0, int pointerCount = 1) => _queue.Enqueue(new PDown(p, button, pointerCount));
    public void PointerMove(Vec2 p, int pointerCount = 1) => _queue.Enqueue(new PMove(p, pointerCount));
    public void PointerUp(Vec2 p, int button = 0) => _queue.Enqueue(new PUp(p, button));
    public void Wheel(Vec2 p, float dy) => _queue.Enqueue(new PWheel(p, dy));
    public void KeyDown(Key k, bool ctrl = false, bool shift = false) => _queue.Enqueue(new KDown(new KeyEvent(k, ctrl, shift)));
    public void Char(int codepoint) => _queue.Enqueue(new KChar(codepoint));

    internal void Process()
    {
        while (_queue.Count > 0)
        {
            var e = _queue.Dequeue();
            switch (e)
            {
                case PDown d: OnDown(d.P, d.Button, d.Count); break;
                case PMove m: OnMove(m.P, m.Count); break;
                case PUp u: OnUp(u.P, u.Button); break;
                case PWheel w: OnWheel(w.P, w.Dy); break;
                case KDown k: OnKeyDown(k.K); break;
                case KChar c: if (Focused is { } f) Call(f, () => f.OnChar(c.Cp)); _app.MarkDirty(); break;
            }
        }
    }

    // A faulty handler is logged like any other component step and the rest of the input still runs.
    private void Call(object handler, Action a)
    {
        try { a(); }
        catch (Exception e) { if (_app.ReportError(handler, e)) throw; }
    }

    // ---- hit testing ----
    /// <summary>The top-most shown object under p that takes pointer events.</summary>
    public GameObject? HitTest(Vec2 p)
    {
        GameObject? best = null;
        var topLayer = new List<GameObject>();
        foreach (var r in _app.Roots.ToArray()) Walk(r, p, true, topLayer, ref best, false);
        GameObject? topBest = null;
        foreach (var o in topLayer) Walk(o, p, true, null, ref topBest, true);
        return topBest ?? best;
    }

    private static void Walk(GameObject o, Vec2 p, bool insideClip, List<GameObject>? topLayer, ref GameObject? best, bool inTopPass)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.DrawOnTop && topLayer != null && !inTopPass) { topLayer.Add(o); return; }
        inTopPass = false;
        if (o.Rect.WorldAlpha <= 0.001f) return;
        var rect = o.Rect.WorldRect;
        if (insideClip && rect.Contains(p))
            foreach (var c in o.Components)
                if (c is IRaycastTarget t && t.RaycastTarget && c.Enabled) { best = o; break; }
        bool childClip = insideClip && (!o.ClipChildren || rect.Contains(p));
        foreach (var ch in o.Children) Walk(ch, p, childClip, topLayer, ref best, false);
    }

    private static T? Bubble<T>(GameObject? o) where T : class
    {
        for (var cur = o; cur != null; cur = cur.Parent)
            foreach (var c in cur.Components)
                if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    private static GameObject? BubbleObject<T>(GameObject? o) where T : class
    {
        for (var cur = o; cur != null; cur = cur.Parent)
            foreach (var c in cur.Components)
                if (c is T && c.IsActiveAndEnabled) return cur;
        return null;
    }

    // ---- pointer ----
    private void OnDown(Vec2 p, int button, int count)
    {
        if (_press != null) CancelPress();
        _last = p;
        UpdateHover(p, count);
        var hit = HitTest(p);
        _press = new PointerEventData { Position = p, PressPosition = p, Button = button, PointerCount = count, PressTarget = hit };
        // Clicking elsewhere takes focus away from a text field.
        var focusTarget = Bubble<IFocusable>(hit);
        FocusFromKeyboard = false;
        if (focusTarget == null || focusTarget != Focused) SetFocus(focusTarget != null && focusTarget.CanFocus ? focusTarget : null);
        var h = Bubble<IPointerDownHandler>(hit);
        var press = _press;
        if (h != null) Call(h, () => h.OnPointerDown(press));
        _app.MarkDirty();
    }

    private void OnMove(Vec2 p, int count)
    {
        var delta = p - _last;
        _last = p;
        UpdateHover(p, count);
        if (_press == null) return;
        var press = _press;
        press.Position = p; press.Delta = delta; press.PointerCount = count;
        if (!press.Dragging && (p - press.PressPosition).Length >= DragThreshold)
        {
            press.Dragging = true;
            _dragTarget = BubbleObject<IDragHandler>(_press.PressTarget);
            if (_dragTarget != null)
                foreach (var c in _dragTarget.Components.ToArray())
                    if (c is IBeginDragHandler b && c.IsActiveAndEnabled) Call(c, () => b.OnBeginDrag(press));
        }
        if (press.Dragging && _dragTarget != null && _dragTarget.ActiveInHierarchy)
            foreach (var c in _dragTarget.Components.ToArray())
                if (c is IDragHandler d && c.IsActiveAndEnabled) Call(c, () => d.OnDrag(press));
        _app.MarkDirty();
    }

    private void OnUp(Vec2 p, int button)
    {
        if (_press == null) return;
        if ((p - _last).Length > 0) OnMove(p, _press.PointerCount);
        var e = _press;
        e.Position = p;
        _press = null;
        var up = Bubble<IPointerUpHandler>(e.PressTarget);
        if (up != null) Call(up, () => up.OnPointerUp(e));
        if (e.Dragging) EndDrag(e);
        else
        {
            var hit = HitTest(p);
            var pressClick = BubbleObject<IPointerClickHandler>(e.PressTarget);
            var upClick = BubbleObject<IPointerClickHandler>(hit);
            if (pressClick != null && pressClick == upClick)
                foreach (var c in pressClick.Components)
                    if (c is IPointerClickHandler ch && c.IsActiveAndEnabled) { Call(c, () => ch.OnPointerClick(e)); break; }
        }
        _app.MarkDirty();
    }

    private void EndDrag(PointerEventData e)
    {
        var target = _dragTarget;
        _dragTarget = null;
        if (target != null)
            foreach (var c in target.Components.ToArray())
                if (c is IEndDragHandler d && c.IsActiveAndEnabled) Call(c, () => d.OnEndDrag(e));
    }

    // A second press without a release (a lost pointer-up): finish the old one without a click.
    private void CancelPress()
    {
        var e = _press!;
        _press = null;
        var up = Bubble<IPointerUpHandler>(e.PressTarget);
        if (up != null) Call(up, () => up.OnPointerUp(e));
        if (e.Dragging) EndDrag(e);
    }

    private void OnWheel(Vec2 p, float dy)
    {
        var hit = HitTest(p);
        var e = new PointerEventData { Position = p, ScrollDelta = dy };
        for (var cur = hit; cur != null && !e.Used; cur = cur.Parent)
            foreach (var c in cur.Components)
                if (c is IScrollHandler s && c.IsActiveAndEnabled) { Call(c, () => s.OnScroll(e)); e.Used = true; break; }
        _app.MarkDirty();
    }

    private void UpdateHover(Vec2 p, int count)
    {
        var hit = HitTest(p);
        var chain = new List<GameObject>();
        for (var cur = hit; cur != null; cur = cur.Parent) chain.Add(cur);
        var e = new PointerEventData { Position = p, PointerCount = count };
        foreach (var old in _hovered.ToArray())
            if (!chain.Contains(old))
            {
                _hovered.Remove(old);
                foreach (var c in old.Components.ToArray()) if (c is IPointerExitHandler x && c.IsActiveAndEnabled) Call(c, () => x.OnPointerExit(e));
            }
        foreach (var o in chain)
            if (!_hovered.Contains(o))
            {
                _hovered.Add(o);
                foreach (var c in o.Components.ToArray()) if (c is IPointerEnterHandler x && c.IsActiveAndEnabled) Call(c, () => x.OnPointerEnter(e));
            }
    }

    /// <summary>A hidden or destroyed object loses hover, press and focus.</summary>
    internal void OnObjectHidden(GameObject go)
    {
        _hovered.Remove(go);
        if (Focused is Component fc && fc.GameObject == go) SetFocus(null);
        if (_press?.PressTarget == go) _press.PressTarget = null;
        if (_dragTarget == go) _dragTarget = null;
    }

    /// <summary>A disabled or removed component gives up the focus.</summary>
    internal void OnComponentGone(Component c)
    {
        if (ReferenceEquals(Focused, c)) SetFocus(null);
    }

    // ---- keyboard ----
    public void SetFocus(IFocusable? f)
    {
        if (Focused == f) return;
        var old = Focused;
        Focused = f;
        if (old != null) Call(old, () => old.HasFocus = false);
        if (f != null) Call(f, () => f.HasFocus = true);
        _app.MarkDirty();
    }

    private void OnKeyDown(KeyEvent k)
    {
        bool used = RunShortcuts(k);
        if (!used && Focused is { } f && f.CanFocus) Call(f, () => used = f.OnKey(k));
        if (!used)
        {
            if (k.Key == Key.Tab) MoveFocus(k.Shift ? -1 : 1);
            else if (k.Key == Key.Escape && !RunEscapeHandlers())
            {
                if (Focused != null) SetFocus(null); else UnhandledEscape?.Invoke();
            }
        }
        _app.MarkDirty();
    }

    // ---- shortcuts: keys the program may take before the focused control sees them ----
    private readonly List<(Component Owner, Func<KeyEvent, bool> Handler)> _shortcuts = new();

    /// <summary>
    /// Offers every key to owner, while it is shown, before the focused control; the handler returns true
    /// when it used the key (it decides itself when the focused control should have it, such as a text field).
    /// </summary>
    public void AddShortcut(Component owner, Func<KeyEvent, bool> handler) => _shortcuts.Add((owner, handler));

    public void RemoveShortcut(Component owner) => _shortcuts.RemoveAll(e => e.Owner == owner);

    private bool RunShortcuts(KeyEvent k)
    {
        foreach (var (owner, handler) in _shortcuts.Where(e => e.Owner.IsActiveAndEnabled).ToList())
        {
            bool used = false;
            Call(owner, () => used = handler(k));
            if (used) return true;
        }
        return false;
    }

    // ---- Escape: the top-most shown layer that wants it closes, and only that one ----
    private readonly List<(Component Owner, Func<bool> Handler, GameObject? Layer)> _escape = new();

    /// <summary>
    /// Offers Escape to owner while it is shown; the handler returns true when it used the key.
    /// layer, when given, is the object whose place on screen decides who goes first (a pop-up panel).
    /// </summary>
    public void AddEscapeHandler(Component owner, Func<bool> handler, GameObject? layer = null) => _escape.Add((owner, handler, layer));

    public void RemoveEscapeHandler(Component owner) => _escape.RemoveAll(e => e.Owner == owner);

    private bool RunEscapeHandlers()
    {
        var live = _escape.Where(e => e.Owner.IsActiveAndEnabled).ToList();
        if (live.Count == 0) return false;
        var order = new Dictionary<GameObject, int>();
        int i = 0;
        foreach (var o in _app.AllObjects()) order[o] = i++;
        // Pop-up layers first, then whatever is drawn later (on top) first.
        foreach (var (owner, handler, _) in live.OrderByDescending(e => IsInTopLayer(e.Layer ?? e.Owner.GameObject))
                     .ThenByDescending(e => order.GetValueOrDefault(e.Layer ?? e.Owner.GameObject, -1)))
        {
            bool used = false;
            Call(owner, () => used = handler());
            if (used) return true;
        }
        return false;
    }

    public void MoveFocus(int dir)
    {
        var list = new List<IFocusable>();
        foreach (var o in _app.AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is IFocusable f && c.IsActiveAndEnabled && f.CanFocus && IsOnScreen(o)) list.Add(f);
        }
        // Pop-up layers (drawn on top) keep the focus inside themselves.
        var top = list.Where(f => IsInTopLayer(((Component)f).GameObject)).ToList();
        if (top.Count > 0) list = top;
        if (list.Count == 0) { SetFocus(null); return; }
        int i = Focused == null ? -1 : list.IndexOf(Focused);
        int next = i < 0 ? (dir > 0 ? 0 : list.Count - 1) : ((i + dir) % list.Count + list.Count) % list.Count;
        FocusFromKeyboard = true;
        SetFocus(list[next]);
    }

    private static bool IsInTopLayer(GameObject o)
    {
        for (var cur = o; cur != null; cur = cur.Parent) if (cur.DrawOnTop) return true;
        return false;
    }

    /// <summary>Shown, not fully transparent, inside the screen and every clipping parent.</summary>
    public bool IsOnScreen(GameObject o)
    {
        if (!o.ActiveInHierarchy || o.Rect.WorldAlpha <= 0.001f) return false;
        var r = o.Rect.WorldRect;
        var c = r.Center;
        if (!_app.ScreenRect.Contains(c)) return false;
        // A pop-up layer (drawn on top) escapes the clipping of the parents it hangs under.
        if (o.DrawOnTop) return true;
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            if (p.ClipChildren && !p.Rect.WorldRect.Contains(c)) return false;
            if (p.DrawOnTop) break;
        }
        return true;
    }
}
