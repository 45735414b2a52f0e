using System.Numerics;
using System.Runtime.CompilerServices;

namespace Halvora.Engine;

/// <summary>A corner of a lit, projected triangle in virtual-screen pixels; Depth runs 0 (near) to 1 (far).</summary>
public readonly record struct ScreenVertex(float X, float Y, float Depth, Color Color);

/// <summary>
/// Shows the 3D objects under World through Camera in its rectangle, lit by one directional light.
/// The projection and shading are done here in plain math; only the final triangles go to the window
/// (through the custom-renderer hook), so picking and layout work the same without a window.
/// Pointer events on the view are passed to the 3D object under the pointer (see Pointer3D).
/// </summary>
public sealed class View3D : Component, IDrawable, ICustomRenderer, IRaycastTarget,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IFocusable
{
    public Camera3D? Camera { get; set; }
    /// <summary>Root of the objects shown; null means this view's own object.</summary>
    public GameObject? World { get; set; }
    /// <summary>Filled under the models by the 2D pass; transparent leaves what is behind.</summary>
    public Color Background { get; set; } = Color.Transparent;
    /// <summary>Direction the light travels, in world space.</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(0.4f, -0.55f, -0.75f));
    /// <summary>Light every face gets, 0..1.</summary>
    public float Ambient { get; set; } = 0.34f;
    public float Specular { get; set; } = 0.22f;
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Keeps each 3D object's 2D rectangle on its drawn position, so it can be aimed at like a control.</summary>
    public bool TrackRects { get; set; } = true;

    /// <summary>The 3D object picked by the current (or last) press.</summary>
    public GameObject? Pressed { get; private set; }
    /// <summary>The last pressed object that has gestures: wheel and keys act on it.</summary>
    public GameObject? Selected { get; set; }

    private GameObject? _dragging;

    private GameObject WorldRoot => World ?? GameObject;
    private RectF ViewRect => GameObject.Rect.WorldRect;

    // ---- drawing ----
    public void Draw(DrawContext ctx, RectF rect)
    {
        if (Background.A > 0) ctx.Rect(rect, Background);
        if (Camera == null) return;
        ctx.Custom(rect, this, ContentKey(rect));
        if (HasFocus && ctx.App.Events.FocusFromKeyboard && Selected is { ActiveInHierarchy: true } s)
            ctx.RectLines(s.Rect.WorldRect.Inset(-8), Look.FocusRing, 5, 16);
    }

    /// <summary>Changes whenever anything drawn changes: rectangle, camera, light, meshes, colours, transforms.</summary>
    public long ContentKey(RectF rect)
    {
        var h = new HashCode();
        h.Add(rect); h.Add(Camera?.StateHash() ?? 0); h.Add(LightDirection); h.Add(Ambient); h.Add(Specular);
        foreach (var (mr, t) in Renderers())
        {
            h.Add(RuntimeHelpers.GetHashCode(mr.Mesh!)); h.Add(mr.Color);
            h.Add(t.WorldMatrix);
        }
        return h.ToHashCode();
    }

    private IEnumerable<(MeshRenderer3D Renderer, Transform3D Transform)> Renderers()
    {
        foreach (var mr in WorldRoot.GetComponentsInChildren<MeshRenderer3D>())
            if (mr.Enabled && mr.Mesh != null && mr.GameObject.GetComponent<Transform3D>() is { } t)
                yield return (mr, t);
    }

    public void Render(RectF r) => View3DGl.Submit(BuildFrame(r));

    /// <summary>The visible triangles, projected, lit and clipped to r; every three vertices form one triangle.</summary>
    public List<ScreenVertex> BuildFrame(RectF r)
    {
        var list = new List<ScreenVertex>();
        if (Camera is not { } cam || r.IsEmpty) return list;
        var vp = cam.ViewMatrix * cam.ProjectionMatrix(r.W / r.H);
        var eye = cam.Position;
        var toLight = -Vector3.Normalize(LightDirection);
        var fill = Vector3.Normalize(new Vector3(0.6f, 0.2f, 0.5f));
        var poly = new List<ScreenVertex>(8);
        var tmp = new List<ScreenVertex>(8);
        foreach (var (mr, t) in Renderers())
        {
            var mesh = mr.Mesh!;
            var world = t.WorldMatrix;
            var nm = Mesh3D.NormalMatrix(world);
            bool mirrored = world.GetDeterminant() < 0;
            var mvp = world * vp;
            int n = mesh.Positions.Length;
            var wp = new Vector3[n];
            var sv = new ScreenVertex[n];
            var ok = new bool[n];
            for (int i = 0; i < n; i++)
            {
                wp[i] = Vector3.Transform(mesh.Positions[i], world);
                var c = Vector4.Transform(new Vector4(mesh.Positions[i], 1), mvp);
                ok[i] = c.W > cam.Near * 0.999f;
                if (!ok[i]) continue;
                float ix = c.X / c.W, iy = c.Y / c.W, iz = c.Z / c.W;
                var wn = Mesh3D.SafeNormalize(Vector3.TransformNormal(mesh.Normals[i], nm));
                var baseC = mesh.Colors is { } cols ? Mul(mr.Color, cols[i]) : mr.Color;
                sv[i] = new ScreenVertex(r.X + (ix * 0.5f + 0.5f) * r.W, r.Y + (0.5f - iy * 0.5f) * r.H, iz,
                    Shade(baseC, wn, Vector3.Normalize(eye - wp[i]), toLight, fill));
            }
            var idx = mesh.Indices;
            for (int k = 0; k < idx.Length; k += 3)
            {
                int a = idx[k], b = idx[k + 1], c = idx[k + 2];
                if (!ok[a] || !ok[b] || !ok[c]) continue;
                var fn = Vector3.Cross(wp[b] - wp[a], wp[c] - wp[a]);
                float facing = Vector3.Dot(fn, eye - wp[a]);
                if (mirrored ? facing >= 0 : facing <= 0) continue;
                var A = sv[a]; var B = sv[b]; var C = sv[c];
                if (MathF.Max(A.X, MathF.Max(B.X, C.X)) < r.X || MathF.Min(A.X, MathF.Min(B.X, C.X)) > r.Right
                    || MathF.Max(A.Y, MathF.Max(B.Y, C.Y)) < r.Y || MathF.Min(A.Y, MathF.Min(B.Y, C.Y)) > r.Bottom) continue;
                bool inside = Inside(A, r) && Inside(B, r) && Inside(C, r);
                if (inside) { list.Add(A); list.Add(B); list.Add(C); continue; }
                poly.Clear(); poly.Add(A); poly.Add(B); poly.Add(C);
                ClipPolygon(poly, tmp, r);
                for (int i = 1; i + 1 < poly.Count; i++) { list.Add(poly[0]); list.Add(poly[i]); list.Add(poly[i + 1]); }
            }
        }
        return list;
    }

    private Color Shade(Color c, Vector3 n, Vector3 toEye, Vector3 toLight, Vector3 fill)
    {
        float diffuse = MathF.Max(0, Vector3.Dot(n, toLight));
        float back = MathF.Max(0, Vector3.Dot(n, fill)) * 0.18f;
        float k = Ambient + (1 - Ambient) * diffuse + back;
        var half = Vector3.Normalize(toLight + toEye);
        float spec = Specular * MathF.Pow(MathF.Max(0, Vector3.Dot(n, half)), 28);
        byte Ch(byte v) => (byte)Math.Clamp((int)MathF.Round(v * k + 255 * spec), 0, 255);
        return new Color(Ch(c.R), Ch(c.G), Ch(c.B), 255);
    }

    private static Color Mul(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    private static bool Inside(ScreenVertex v, RectF r) => v.X >= r.X && v.X <= r.Right && v.Y >= r.Y && v.Y <= r.Bottom;

    // Sutherland–Hodgman against the four edges of r, interpolating depth and colour.
    private static void ClipPolygon(List<ScreenVertex> poly, List<ScreenVertex> tmp, RectF r)
    {
        for (int edge = 0; edge < 4 && poly.Count > 0; edge++)
        {
            tmp.Clear();
            for (int i = 0; i < poly.Count; i++)
            {
                var p = poly[i]; var q = poly[(i + 1) % poly.Count];
                float dp = Dist(p, edge, r), dq = Dist(q, edge, r);
                if (dp >= 0) tmp.Add(p);
                if ((dp >= 0) != (dq >= 0)) tmp.Add(Lerp(p, q, dp / (dp - dq)));
            }
            poly.Clear(); poly.AddRange(tmp);
        }
    }

    private static float Dist(ScreenVertex v, int edge, RectF r) => edge switch
    {
        0 => v.X - r.X,
        1 => r.Right - v.X,
        2 => v.Y - r.Y,
        _ => r.Bottom - v.Y,
    };

    private static ScreenVertex Lerp(ScreenVertex a, ScreenVertex b, float t) =>
        new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Depth + (b.Depth - a.Depth) * t, Color.Lerp(a.Color, b.Color, t));

    // ---- projection and picking (pure math) ----

    /// <summary>The ray from the camera through a virtual-screen point of this view.</summary>
    public Ray3D? RayAt(Vec2 p)
    {
        if (Camera is not { } cam) return null;
        var r = ViewRect;
        if (r.IsEmpty) return null;
        float nx = (p.X - r.X) / r.W * 2 - 1, ny = 1 - (p.Y - r.Y) / r.H * 2;
        float tanY = MathF.Tan(cam.FieldOfView * MathF.PI / 360f), tanX = tanY * r.W / r.H;
        var dir = Vector3.Normalize(cam.Forward + cam.Right * (nx * tanX) + cam.TrueUp * (ny * tanY));
        return new Ray3D(cam.Position, dir);
    }

    /// <summary>The shown object whose collider the ray through p meets first, with that collider.</summary>
    public (GameObject Object, Collider3D Collider, float Distance)? Pick(Vec2 p)
    {
        if (RayAt(p) is not { } ray) return null;
        (GameObject, Collider3D, float)? best = null;
        foreach (var col in WorldRoot.GetComponentsInChildren<Collider3D>())
        {
            if (!col.Enabled) continue;
            if (col.Raycast(ray) is { } t && (best == null || t < best.Value.Item3)) best = (col.GameObject, col, t);
        }
        return best;
    }

    public GameObject? PickObject(Vec2 p) => Pick(p)?.Object;

    /// <summary>Where a world point is drawn, or null when it is behind the camera.</summary>
    public Vec2? Project(Vector3 world)
    {
        if (Camera is not { } cam) return null;
        var r = ViewRect;
        if (r.IsEmpty) return null;
        var c = Vector4.Transform(new Vector4(world, 1), cam.ViewMatrix * cam.ProjectionMatrix(r.W / r.H));
        if (c.W <= cam.Near * 0.999f) return null;
        return new Vec2(r.X + (c.X / c.W * 0.5f + 0.5f) * r.W, r.Y + (0.5f - c.Y / c.W * 0.5f) * r.H);
    }

    /// <summary>Where the object's centre (its collider's centre when it has one) is drawn.</summary>
    public Vec2? ScreenPointOf(Transform3D t)
    {
        var col = t.GameObject.GetComponent<Collider3D>();
        return Project(t.TransformPoint(col?.Center ?? Vector3.Zero));
    }

    /// <summary>A movement of the pointer in pixels as a world movement in the plane facing the camera through at.</summary>
    public Vector3 ScreenDeltaToWorld(Vec2 delta, Vector3 at)
    {
        if (Camera is not { } cam) return Vector3.Zero;
        float dist = MathF.Max(Vector3.Dot(at - cam.Position, cam.Forward), cam.Near);
        float u = cam.UnitsPerPixel(dist, ViewRect.H);
        return cam.Right * (delta.X * u) - cam.TrueUp * (delta.Y * u);
    }

    /// <summary>The view that shows an object: the nearest View3D above it, else the first in its app.</summary>
    public static View3D? Of(GameObject go)
    {
        for (var p = go; p != null; p = p.Parent)
            if (p.GetComponent<View3D>() is { } v) return v;
        return go.App?.FindObjectOfType<View3D>();
    }

    protected internal override void LateUpdate()
    {
        if (TrackRects) SyncRects();
    }

    /// <summary>Lays each 3D object's rectangle over its drawn centre, sized by its collider.</summary>
    public void SyncRects()
    {
        if (Camera is not { } cam) return;
        var vr = ViewRect;
        foreach (var t in WorldRoot.GetComponentsInChildren<Transform3D>(includeInactive: true))
        {
            var go = t.GameObject;
            var parentRect = go.Parent?.Rect.WorldRect ?? vr;
            var at = ScreenPointOf(t);
            float size = 0;
            if (at != null)
            {
                // Its own collider, else the parts' colliders (a model whose touch areas sit on its mesh).
                float radius = go.GetComponent<Collider3D>() is { } own ? Reach(own)
                    : go.GetComponentsInChildren<Collider3D>().Select(Reach).DefaultIfEmpty(0).Max();
                var m = t.WorldMatrix;
                float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
                float dist = MathF.Max(Vector3.Dot(t.WorldPosition - cam.Position, cam.Forward), cam.Near);
                size = MathF.Max(2, 2 * radius * scale / cam.UnitsPerPixel(dist, vr.H));
            }
            var c = at ?? new Vec2(-100000, -100000);
            var rt = go.Rect;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vec2.Zero;
            rt.Scale = 1;
            rt.SizeDelta = new Vec2(size, size);
            rt.AnchoredPosition = new Vec2(c.X - size / 2 - parentRect.X, c.Y - size / 2 - parentRect.Y);
        }
    }

    private static float Reach(Collider3D c) => c.Center.Length() + c switch
    {
        SphereCollider3D s => s.Radius * MathF.Max(s.Stretch.X, MathF.Max(s.Stretch.Y, s.Stretch.Z)),
        BoxCollider3D b => b.Size.Length() / 2,
        _ => 0,
    };

    // ---- pointer: passed on to the 3D object under the press ----
    public void OnPointerDown(PointerEventData e)
    {
        Pressed = PickObject(e.Position);
        if (Pressed != null && Pointer3D.Receiver<ModelGestures>(Pressed) is { } g) Selected = g;
        Pointer3D.Send<IPointerDownHandler>(Pressed, e, (h, x) => h.OnPointerDown(x));
    }

    public void OnPointerUp(PointerEventData e) =>
        Pointer3D.Send<IPointerUpHandler>(Pressed, e, (h, x) => h.OnPointerUp(x));

    public void OnPointerClick(PointerEventData e)
    {
        var at = PickObject(e.Position);
        var receiver = Pointer3D.Receiver<IPointerClickHandler>(Pressed);
        if (receiver == null || receiver != Pointer3D.Receiver<IPointerClickHandler>(at)) return;
        Pointer3D.Send<IPointerClickHandler>(Pressed, e, (h, x) => h.OnPointerClick(x));
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _dragging = Pointer3D.Receiver<IDragHandler>(Pressed);
        Pointer3D.Send<IBeginDragHandler>(_dragging, e, (h, x) => h.OnBeginDrag(x));
    }

    public void OnDrag(PointerEventData e)
    {
        if (_dragging is { ActiveInHierarchy: true } d) Pointer3D.Send<IDragHandler>(d, e, (h, x) => h.OnDrag(x));
    }

    public void OnEndDrag(PointerEventData e)
    {
        var d = _dragging;
        _dragging = null;
        Pointer3D.Send<IEndDragHandler>(d, e, (h, x) => h.OnEndDrag(x));
    }

    // ---- keyboard: arrows move the selected model, Page Up/Down scale it ----
    public bool CanFocus => IsActiveAndEnabled && Selected is { ActiveInHierarchy: true };
    public bool HasFocus { get; set; }

    public bool OnKey(KeyEvent k)
    {
        if (Selected?.GetComponent<ModelGestures>() is not { } g) return false;
        const float step = 24;
        switch (k.Key)
        {
            case Key.Left: g.Nudge(new Vec2(-step, 0)); return true;
            case Key.Right: g.Nudge(new Vec2(step, 0)); return true;
            case Key.Up: g.Nudge(new Vec2(0, -step)); return true;
            case Key.Down: g.Nudge(new Vec2(0, step)); return true;
            case Key.PageUp: g.Nudge(Vec2.Zero, g.WheelStep); return true;
            case Key.PageDown: g.Nudge(Vec2.Zero, 1 / g.WheelStep); return true;
        }
        return false;
    }

    public void OnScroll(PointerEventData e)
    {
        var target = PickObject(e.Position) ?? (Selected is { ActiveInHierarchy: true } s ? s : null);
        Pointer3D.Send<IScrollHandler>(target, e, (h, x) => h.OnScroll(x));
    }
}
