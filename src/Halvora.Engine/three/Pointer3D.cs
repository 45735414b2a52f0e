namespace Halvora.Engine;

/// <summary>
/// Hands pointer events to a 3D object's own handlers, bubbling up through 3D parents, the way the
/// event system does for 2D objects. Each call gets its own event copy that names the 3D object.
/// </summary>
public static class Pointer3D
{
    public static PointerEventData For(GameObject target, PointerEventData e) => new()
    {
        Position = e.Position, PressPosition = e.PressPosition, Delta = e.Delta, Button = e.Button,
        PointerCount = e.PointerCount, PressTarget = target, Dragging = e.Dragging, ScrollDelta = e.ScrollDelta,
    };

    /// <summary>The first object from target upwards (3D objects only) with an enabled T.</summary>
    public static GameObject? Receiver<T>(GameObject? target) where T : class
    {
        for (var cur = target; cur != null && cur.GetComponent<Transform3D>() != null; cur = cur.Parent)
            foreach (var c in cur.Components)
                if (c is T && c.IsActiveAndEnabled) return cur;
        return null;
    }

    /// <summary>Calls act on every enabled T of the receiving object; false when none took it.</summary>
    public static bool Send<T>(GameObject? target, PointerEventData e, Action<T, PointerEventData> act) where T : class
    {
        var o = Receiver<T>(target);
        if (o == null || o.App is not { } app) return false;
        var copy = For(target!, e);
        foreach (var c in o.Components.ToArray())
            if (c is T h && c.IsActiveAndEnabled)
            {
                try { act(h, copy); }
                catch (Exception ex) { if (app.ReportError(c, ex)) throw; }
            }
        return true;
    }
}
