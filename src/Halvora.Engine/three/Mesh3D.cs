/*
 * Holds triangle meshes as vertex arrays plus an index list and builds primitives, combinations
 * and altered copies of them. Every mesh goes through the one constructor, which checks the arrays
 * against each other before keeping them. Tube is assembled from Cylinder and two Spheres, turned
 * into place by RotationFromTo and merged by Combine, while Displaced gets its new normals from
 * SmoothNormals. NormalMatrix and SafeNormalize carry normals through a transform, both in Combine
 * and when View3D shades a frame.
 */
using System.Numerics;

namespace Halvora.Engine;

/// <summary>
/// A triangle mesh as plain data (positions, normals, optional colours, counter-clockwise triangles
/// seen from outside). Built in code; nothing here touches the GPU.
/// </summary>
public sealed class Mesh3D
{
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    /// <summary>Per-vertex colours multiplied with the renderer's colour; null means white.</summary>
    public Color[]? Colors { get; }
    public int[] Indices { get; }
    public int TriangleCount => Indices.Length / 3;

    /// <summary>
    /// The arrays are kept by reference, not copied, so Tinted and Displaced results share some
    /// with their source. Writing into them later changes those meshes too and bypasses the checks
    /// below.
    /// </summary>
    public Mesh3D(Vector3[] positions, Vector3[] normals, int[] indices, Color[]? colors = null)
    {
        if (normals.Length != positions.Length) throw new ArgumentException("one normal per position");
        if (colors != null && colors.Length != positions.Length) throw new ArgumentException("one colour per position");
        if (indices.Length % 3 != 0) throw new ArgumentException("indices come in triangles");
        // As a uint, -1 becomes 4294967295, so a single comparison rejects both negative and too
        // large indices.
        foreach (var i in indices) if ((uint)i >= (uint)positions.Length) throw new ArgumentException("index out of range");
        Positions = positions; Normals = normals; Indices = indices; Colors = colors;
    }

    // ---- builders ----

    /// <summary>A UV sphere about the origin.</summary>
    public static Mesh3D Sphere(float radius = 0.5f, int rings = 20, int segments = 32)
    {
        // Smaller counts are raised to 3 rather than rejected, which also keeps the divisions
        // below away from zero.
        rings = Math.Max(rings, 3); segments = Math.Max(segments, 3);
        var pos = new List<Vector3>(); var nor = new List<Vector3>(); var idx = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // The inclusive bound gives each ring segments + 1 vertices, so the last quad uses its
            // own end column instead of wrapping to the first. The row stride below relies on
            // this.
            for (int s = 0; s <= segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                // The unit direction serves as the normal and, scaled, as the position. Z is
                // negated so that the index order below winds counter-clockwise from outside.
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), -MathF.Sin(phi) * MathF.Sin(th));
                pos.Add(n * radius); nor.Add(n);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + row, c = b + 1, d = a + 1;
                // In the first row a and d meet at the pole, and in the last row b and c do, so
                // the triangle that would have no area is left out. With 3 rings and 3 segments
                // that leaves 3 × (6 - 2) = 12 triangles.
                if (r != 0) { idx.Add(a); idx.Add(b); idx.Add(d); }
                if (r != rings - 1) { idx.Add(d); idx.Add(b); idx.Add(c); }
            }
        return new Mesh3D(pos.ToArray(), nor.ToArray(), idx.ToArray());
    }

    /// <summary>A box of the given size centred on the origin, flat-shaded faces.</summary>
    public static Mesh3D Cube(Vector3 size)
    {
        var h = size / 2;
        var pos = new List<Vector3>(); var nor = new List<Vector3>(); var idx = new List<int>();
        // Each face adds its own four corners, since sharing them would mix the normals of
        // neighbouring faces. For size (2, 4, 6), h is (1, 2, 3) and the +X face starts at corner
        // (1, -2, 3).
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // u × v = n, so corners go counter-clockwise seen from outside.
            int b = pos.Count;
            var c = n * h;
            var du = u * h; var dv = v * h;
            pos.Add(c - du - dv); pos.Add(c + du - dv); pos.Add(c + du + dv); pos.Add(c - du + dv);
            for (int i = 0; i < 4; i++) nor.Add(n);
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return new Mesh3D(pos.ToArray(), nor.ToArray(), idx.ToArray());
    }

    public static Mesh3D Cube(float size = 1f) => Cube(new Vector3(size));

    /// <summary>A cylinder along Y centred on the origin; radiusTop 0 gives a cone.</summary>
    public static Mesh3D Cylinder(float radius = 0.5f, float height = 1f, int segments = 24, bool caps = true, float? radiusTop = null)
    {
        segments = Math.Max(segments, 3);
        float rt = radiusTop ?? radius, hh = height / 2;
        var pos = new List<Vector3>(); var nor = new List<Vector3>(); var idx = new List<int>();
        // Tilts the side normals to stand square on a tapered wall. With radius 0.5, top 0 and
        // height 1 the slope is 0.5, and the normal (1, 0.5) is perpendicular to the wall
        // direction (-0.5, 1). The lower limit on height avoids dividing by zero.
        float slope = (radius - rt) / MathF.Max(height, 1e-6f);
        for (int s = 0; s <= segments; s++)
        {
            float th = 2 * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Cos(th), 0, -MathF.Sin(th));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            pos.Add(dir * radius + new Vector3(0, -hh, 0)); nor.Add(n);
            pos.Add(dir * rt + new Vector3(0, hh, 0)); nor.Add(n);
        }
        for (int s = 0; s < segments; s++)
        {
            // Vertices were added in bottom, top pairs, so even indices lie on the bottom ring and
            // odd ones on the top.
            int a = 2 * s, b = a + 1, c = a + 2, d = a + 3;
            idx.AddRange(new[] { a, c, b, b, c, d });
        }
        if (caps)
        {
            // Caps repeat the rim vertices because they need a straight up or down normal, not the
            // side's.
            void Cap(float y, float r, bool up)
            {
                if (r <= 0) return;
                int centre = pos.Count;
                var n = up ? Vector3.UnitY : -Vector3.UnitY;
                pos.Add(new Vector3(0, y, 0)); nor.Add(n);
                for (int s = 0; s <= segments; s++)
                {
                    float th = 2 * MathF.PI * s / segments;
                    pos.Add(new Vector3(MathF.Cos(th) * r, y, -MathF.Sin(th) * r)); nor.Add(n);
                }
                for (int s = 0; s < segments; s++)
                {
                    int a = centre + 1 + s, b = a + 1;
                    // Rim points run counter-clockwise seen from above, so the bottom cap reverses
                    // them to face down.
                    if (up) idx.AddRange(new[] { centre, a, b }); else idx.AddRange(new[] { centre, b, a });
                }
            }
            Cap(hh, rt, true);
            Cap(-hh, radius, false);
        }
        return new Mesh3D(pos.ToArray(), nor.ToArray(), idx.ToArray());
    }

    /// <summary>A round-ended tube between two points (a limb, an axon segment).</summary>
    public static Mesh3D Tube(Vector3 from, Vector3 to, float radius, int segments = 12, float radiusEnd = -1)
    {
        // A negative radiusEnd means the same radius at both ends; 0 is a real value and tapers
        // the body to a point.
        float re = radiusEnd < 0 ? radius : radiusEnd;
        var axis = to - from;
        float len = axis.Length();
        if (len < 1e-6f) return Sphere(radius, 6, segments);
        // The caps are left off because the spheres close the ends.
        var body = Cylinder(radius, len, segments, caps: false, radiusTop: re);
        var rot = RotationFromTo(Vector3.UnitY, axis / len);
        var mid = (from + to) / 2;
        // With row vectors the left matrix applies first: the body turns about its own centre,
        // then moves to the midpoint. The other order would swing the midpoint around the origin.
        var m = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(mid);
        return Combine(
            (body, m),
            (Sphere(radius, 6, segments), Matrix4x4.CreateTranslation(from)),
            (Sphere(re, 6, segments), Matrix4x4.CreateTranslation(to)));
    }

    /// <summary>Joins meshes, each placed by its own matrix, into one.</summary>
    public static Mesh3D Combine(params (Mesh3D Mesh, Matrix4x4 Transform)[] parts)
    {
        var pos = new List<Vector3>(); var nor = new List<Vector3>(); var idx = new List<int>();
        // Colours stay null unless some part has them; then uncoloured parts are filled with white
        // to keep one colour per vertex.
        List<Color>? cols = parts.Any(p => p.Mesh.Colors != null) ? new List<Color>() : null;
        foreach (var (mesh, m) in parts)
        {
            // Shifts this part's indices past the vertices already added: after a 24-vertex cube,
            // index 0 becomes 24.
            int b = pos.Count;
            var nm = NormalMatrix(m);
            bool flip = m.GetDeterminant() < 0;
            for (int i = 0; i < mesh.Positions.Length; i++)
            {
                pos.Add(Vector3.Transform(mesh.Positions[i], m));
                nor.Add(SafeNormalize(Vector3.TransformNormal(mesh.Normals[i], nm)));
                cols?.Add(mesh.Colors?[i] ?? Color.White);
            }
            for (int i = 0; i < mesh.Indices.Length; i += 3)
            {
                // A mirroring matrix turns the winding inside out: swap to keep it counter-clockwise.
                idx.Add(b + mesh.Indices[i]);
                idx.Add(b + mesh.Indices[i + (flip ? 2 : 1)]);
                idx.Add(b + mesh.Indices[i + (flip ? 1 : 2)]);
            }
        }
        return new Mesh3D(pos.ToArray(), nor.ToArray(), idx.ToArray(), cols?.ToArray());
    }

    /// <summary>The same mesh with every vertex coloured.</summary>
    public Mesh3D Tinted(Color c) => new(Positions, Normals, Indices, Enumerable.Repeat(c, Positions.Length).ToArray());

    /// <summary>Moves every vertex (position, normal) → new position, then recomputes smooth normals.</summary>
    public Mesh3D Displaced(Func<Vector3, Vector3, Vector3> move)
    {
        var pos = new Vector3[Positions.Length];
        // Vertices that share a position can have different normals, as at a cube's corners, so a
        // move that depends on the normal can pull them apart and open the surface.
        for (int i = 0; i < pos.Length; i++) pos[i] = move(Positions[i], Normals[i]);
        return new Mesh3D(pos, SmoothNormals(pos, Indices, Normals), Indices, Colors);
    }

    /// <summary>Area-weighted vertex normals; vertices that share a position (seams) share a normal.</summary>
    public static Vector3[] SmoothNormals(Vector3[] pos, int[] idx, Vector3[]? fallback = null)
    {
        // Positions are matched by exact equality, with no tolerance.
        var sum = new Dictionary<Vector3, Vector3>();
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = pos[idx[i]]; var b = pos[idx[i + 1]]; var c = pos[idx[i + 2]];
            // The cross product is left unnormalised because its length is twice the area: legs of
            // 2 and 2 weigh 4, legs of 1 and 1 weigh 1.
            var n = Vector3.Cross(b - a, c - a);
            foreach (var p in new[] { a, b, c }) sum[p] = sum.TryGetValue(p, out var s) ? s + n : n;
        }
        var res = new Vector3[pos.Length];
        for (int i = 0; i < pos.Length; i++)
        {
            var n = sum.TryGetValue(pos[i], out var s) ? s : Vector3.Zero;
            // Vertices in no triangle, or whose sum is nearly zero, take the fallback normal, or
            // up without one. A fallback must therefore be as long as pos.
            res[i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : fallback?[i] ?? Vector3.UnitY;
        }
        return res;
    }

    /// <summary>
    /// The inverse transpose keeps normals perpendicular under uneven scale. Scaling X by 2 turns
    /// the tangent (1, -1, 0) into (2, -1, 0) and the normal (1, 1, 0) into (0.5, 1, 0), whose dot
    /// product is still 0. Lengths change, so callers normalise afterwards. A matrix without an
    /// inverse leaves normals as they were.
    /// </summary>
    internal static Matrix4x4 NormalMatrix(Matrix4x4 m)
    {
        var l = m with { M41 = 0, M42 = 0, M43 = 0 };
        return Matrix4x4.Invert(l, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
    }

    internal static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : Vector3.UnitY;

    public static Quaternion RotationFromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from); to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        // For opposite directions the cross product and 1 + d both approach zero, so a half turn
        // about some perpendicular axis is used. Z replaces X when from lies along X.
        if (d < -0.99999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        // (cross, 1 + dot) normalises to the half-angle quaternion without trigonometry. From Y to
        // X it is (0, 0, -1, 1) before normalising, a turn of -90° about Z.
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1 + d));
    }
}
