using System.Numerics;

namespace Halvora.Engine;

/// <summary>What the gesture layer tells listeners when a drag starts on its object.</summary>
public readonly record struct DragStart(int PointerCount, int Button, Vec2 Position);

/// <summary>
/// The touch-gesture layer for one 3D model: a one-finger (left) drag moves it in the plane facing the
/// camera, the wheel or a two-finger pinch (vertical movement) scales it, a right drag or a two-finger
/// twist (horizontal movement) turns it. Listeners hear of every drag start with its finger count and
/// may stop the moving part of that drag.
/// </summary>
public sealed class ModelGestures : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public bool CanMove { get; set; } = true;
    public bool CanScale { get; set; } = true;
    public bool CanTurn { get; set; } = true;
    /// <summary>Degrees of turn per pixel of movement.</summary>
    public float TurnSpeed { get; set; } = 0.4f;
    /// <summary>Scale factor per wheel notch.</summary>
    public float WheelStep { get; set; } = 1.12f;
    /// <summary>Scale change per pixel of two-finger pinch.</summary>
    public float PinchSpeed { get; set; } = 0.004f;
    public float MinScale { get; set; } = 0.05f;
    public float MaxScale { get; set; } = 20f;

    public event Action<DragStart>? DragStarted;
    public bool Dragging { get; private set; }
    /// <summary>True once the current drag's movement was stopped (pinch and twist go on).</summary>
    public bool MoveStopped { get; private set; }

    private Transform3D? T => GameObject.GetComponent<Transform3D>();
    private Vec2 _last;

    /// <summary>Stops moving the model for the rest of the current drag.</summary>
    public void StopDrag() => MoveStopped = true;

    public void OnBeginDrag(PointerEventData e)
    {
        Dragging = true;
        MoveStopped = false;
        // The movement before the drag threshold was passed counts too.
        _last = e.PressPosition;
        if (DragStarted is { } h)
            foreach (var d in h.GetInvocationList().Cast<Action<DragStart>>())
            {
                try { d(new DragStart(e.PointerCount, e.Button, e.Position)); }
                catch (Exception ex) { if (App.ReportError(d.Target ?? this, ex)) throw; }
            }
    }

    public void OnDrag(PointerEventData e)
    {
        if (!Dragging || T is not { } t) return;
        var delta = e.Position - _last;
        _last = e.Position;
        var view = View3D.Of(GameObject);
        if (e.Button == 1)
        {
            if (CanTurn) Turn(t, view, delta);
            return;
        }
        if (!MoveStopped && CanMove && view != null)
            MoveBy(t, view.ScreenDeltaToWorld(delta, t.WorldPosition));
        if (e.PointerCount >= 2)
        {
            if (CanScale && delta.Y != 0) ScaleBy(t, 1 - delta.Y * PinchSpeed);
            if (CanTurn && delta.X != 0) Twist(t, view, delta.X);
        }
    }

    public void OnEndDrag(PointerEventData e)
    {
        Dragging = false;
        MoveStopped = false;
    }

    public void OnScroll(PointerEventData e)
    {
        if (CanScale && T is { } t && e.ScrollDelta != 0) ScaleBy(t, MathF.Pow(WheelStep, e.ScrollDelta));
    }

    private static void MoveBy(Transform3D t, Vector3 world)
    {
        // The movement is given in world space; the parent's matrix takes it to local space.
        if (t.Parent is { } p && Matrix4x4.Invert(p.WorldMatrix, out var inv))
            world = Vector3.TransformNormal(world, inv);
        t.LocalPosition += world;
    }

    public void ScaleBy(float factor)
    {
        if (T is { } t) ScaleBy(t, factor);
    }

    private void ScaleBy(Transform3D t, float factor)
    {
        if (!(factor > 0)) return;
        var s = t.LocalScale * factor;
        float m = MathF.Max(s.X, MathF.Max(s.Y, s.Z)), n = MathF.Min(s.X, MathF.Min(s.Y, s.Z));
        if (m > MaxScale) s *= MaxScale / m;
        else if (n < MinScale) s *= MinScale / n;
        t.LocalScale = s;
    }

    private void Turn(Transform3D t, View3D? view, Vec2 delta)
    {
        var up = view?.Camera?.TrueUp ?? Vector3.UnitY;
        var right = view?.Camera?.Right ?? Vector3.UnitX;
        const float k = MathF.PI / 180f;
        var q = Quaternion.CreateFromAxisAngle(up, delta.X * TurnSpeed * k) * Quaternion.CreateFromAxisAngle(right, delta.Y * TurnSpeed * k);
        t.RotateWorld(q);
    }

    private void Twist(Transform3D t, View3D? view, float dx)
    {
        var axis = view?.Camera is { } c ? -c.Forward : Vector3.UnitZ;
        t.RotateWorld(Quaternion.CreateFromAxisAngle(axis, -dx * TurnSpeed * MathF.PI / 180f));
    }

    /// <summary>Keyboard: arrows move, +/- (PageUp/PageDown) scale; used by the view for its selected model.</summary>
    public void Nudge(Vec2 pixels, float scaleFactor = 1f)
    {
        if (T is not { } t) return;
        if (pixels != Vec2.Zero && CanMove && View3D.Of(GameObject) is { } v) MoveBy(t, v.ScreenDeltaToWorld(pixels, t.WorldPosition));
        if (scaleFactor != 1f && CanScale) ScaleBy(t, scaleFactor);
    }
}
