using System.Numerics;

namespace Halvora.Engine;

/// <summary>The touch area of a 3D object, in the object's own space. Picking hits the nearest one.</summary>
public abstract class Collider3D : Component
{
    public Vector3 Center { get; set; }

    /// <summary>Distance along the world ray to the first hit, or null.</summary>
    public float? Raycast(Ray3D worldRay)
    {
        var t = GameObject.GetComponent<Transform3D>();
        if (t == null) return null;
        if (!Matrix4x4.Invert(t.WorldMatrix, out var inv)) return null;
        // The ray parameter is kept through the affine change of space, so the distance stays a world distance.
        var o = Vector3.Transform(worldRay.Origin, inv);
        var d = Vector3.TransformNormal(worldRay.Direction, inv);
        return LocalRaycast(o - Center, d);
    }

    protected abstract float? LocalRaycast(Vector3 origin, Vector3 dir);
}

/// <summary>A sphere, or an ellipsoid when Stretch is not one on every axis.</summary>
public sealed class SphereCollider3D : Collider3D
{
    public float Radius { get; set; } = 0.5f;
    public Vector3 Stretch { get; set; } = Vector3.One;

    protected override float? LocalRaycast(Vector3 o, Vector3 d)
    {
        // Squashing space by the stretch makes the ellipsoid a sphere and keeps the ray parameter.
        if (Stretch != Vector3.One) { o /= Stretch; d /= Stretch; }
        float a = Vector3.Dot(d, d);
        if (a < 1e-20f) return null;
        float b = Vector3.Dot(o, d), c = Vector3.Dot(o, o) - Radius * Radius;
        float disc = b * b - a * c;
        if (disc < 0) return null;
        float s = MathF.Sqrt(disc);
        float t0 = (-b - s) / a, t1 = (-b + s) / a;
        if (t0 >= 0) return t0;
        return t1 >= 0 ? 0 : null; // the camera is inside
    }
}

public sealed class BoxCollider3D : Collider3D
{
    public Vector3 Size { get; set; } = Vector3.One;

    protected override float? LocalRaycast(Vector3 o, Vector3 d)
    {
        var h = Size / 2;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], hi = h[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return null;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1); tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return null;
        }
        if (tmax < 0) return null;
        return MathF.Max(tmin, 0);
    }
}
