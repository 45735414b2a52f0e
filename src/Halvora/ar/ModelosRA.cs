/*
 * Builds the brain, neuron and medicine box from primitive shapes: each part is optionally
 * displaced, then tinted, placed by a matrix and merged by Mesh3D.Combine. The methods keep no
 * state between calls. CentroHemisferio serves both Cerebro and SobreHemisferio, so points placed
 * over the surface follow the halves when that centre moves.
 */
using System.Numerics;
using Halvora.Engine;
using Halvora.Scenes;

namespace Halvora.AR;

/// <summary>The 3D models of the scene, built from simple meshes: a brain, a neuron and a medicine box.</summary>
public static class ModelosRA
{
    public static readonly Color Rosa = Theme.Rosa;
    public static readonly Color RosaOscuro = Theme.RosaOscuro;
    public static readonly Color Tallo = Theme.Tallo;
    public static readonly Color Oro = Theme.Oro;
    public static readonly Color Mielina = Theme.Mielina;
    public static readonly Color Caja = Theme.Caja;
    public static readonly Color Banda = Theme.Accent;
    public static readonly Color Cruz = Theme.Cruz;
    public static readonly Color Punto = Theme.Punto;

    /// <summary>
    /// In System.Numerics the left factor applies first: S * T scales about the part's own centre
    /// and then moves it. Swapped, the cerebellum's -0.55 height would itself be scaled by 0.3, to
    /// -0.165.
    /// </summary>
    private static Matrix4x4 T(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);
    private static Matrix4x4 S(float x, float y, float z) => Matrix4x4.CreateScale(x, y, z);
    private static Matrix4x4 R(float pitch, float yaw, float roll) => Matrix4x4.CreateFromQuaternion(Transform3D.FromEuler(new Vector3(pitch, yaw, roll)));

    /// <summary>Half-axes of one hemisphere and where its centre sits (side -1 left, 1 right).</summary>
    public static readonly Vector3 RadiosHemisferio = new(0.62f, 0.75f, 1.03f);
    public static Vector3 CentroHemisferio(float side) => new(0.34f * side, 0.05f, 0);

    /// <summary>A point just outside a hemisphere's surface in the given direction.</summary>
    public static Vector3 SobreHemisferio(float side, Vector3 dir) =>
        CentroHemisferio(side) + Vector3.Normalize(dir) * RadiosHemisferio * 1.1f;

    /// <summary>Two wrinkled hemispheres with a flat inner side, the cerebellum and the brain stem; about 2 units wide.</summary>
    public static Mesh3D Cerebro()
    {
        Mesh3D Hemisferio(float side)
        {
            return Mesh3D.Sphere(1f, 34, 52).Displaced((p, n) =>
            {
                var q = p;
                // The inner face is flattened where the two halves meet.
                if (q.X * side < 0) q.X *= 0.35f;
                // The sines stay within ±1, so folds stays within ±0.045 × 1.6 = ±0.072.
                float folds = 0.045f * (MathF.Sin(7.5f * p.X + 3.1f * p.Y) * MathF.Sin(6.3f * p.Z + 2.2f * p.Y)
                              + 0.6f * MathF.Sin(11f * p.Y + 4f * p.Z) * MathF.Cos(9f * p.X - 2f * p.Z));
                // Flattening leaves the inner side at 0.35 × 0.6 = 0.21 from a centre 0.34 off the
                // middle, so even a 0.072 fold does not reach the other half. SobreHemisferio
                // relies on these half-axes too: its sideways reach of 0.62 × 1.1 = 0.682 just
                // clears 0.6 + 0.072.
                return q * new Vector3(0.6f, 0.72f, 1f) + n * folds;
            }).Tinted(Rosa);
        }
        // The sine depends on height alone, giving about 12 level ridges from pole to pole.
        var cerebelo = Mesh3D.Sphere(1f, 20, 32).Displaced((p, n) => p + n * 0.03f * MathF.Sin(38f * p.Y)).Tinted(RosaOscuro);
        var tallo = Mesh3D.Cylinder(0.16f, 0.75f, 18, true, 0.12f).Tinted(Tallo);
        return Mesh3D.Combine(
            (Hemisferio(1), Matrix4x4.CreateTranslation(CentroHemisferio(1))),
            (Hemisferio(-1), Matrix4x4.CreateTranslation(CentroHemisferio(-1))),
            (cerebelo, S(0.55f, 0.3f, 0.36f) * T(0, -0.55f, -0.55f)),
            (tallo, R(-25, 0, 0) * T(0, -0.8f, -0.25f)));
    }

    /// <summary>A soma with branching dendrites and a myelinated axon ending in terminals; about 2.6 units tall.</summary>
    public static Mesh3D Neurona()
    {
        var parts = new List<(Mesh3D, Matrix4x4)>();
        var soma = Mesh3D.Sphere(0.3f, 18, 28).Displaced((p, n) => p + n * 0.025f * MathF.Sin(9 * p.X) * MathF.Cos(8 * p.Y)).Tinted(Oro);
        parts.Add((soma, Matrix4x4.Identity));
        // The fixed seed gives the same twig lengths on each build.
        var rnd = new Random(3);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI * 2 / 6 + 0.3f;
            // The height term stays between 0.3 and 0.8, so the dendrites all rise, away from the
            // axon below.
            var dir = Vector3.Normalize(new Vector3(MathF.Cos(a), 0.55f + 0.25f * MathF.Sin(2 * a), MathF.Sin(a) * 0.6f));
            // Starts inside the soma, whose radius is at least 0.275, so no gap shows at the root.
            var start = dir * 0.22f;
            var mid = dir * 0.75f;
            parts.Add((Mesh3D.Tube(start, mid, 0.065f, 10, 0.035f).Tinted(Oro), Matrix4x4.Identity));
            for (int k = -1; k <= 1; k += 2)
            {
                var side = Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitZ + new Vector3(0, 0.01f, 0))) * k;
                // Each twig runs 0.35 to 0.5 further along dir and 0.22 to its own side, forming a
                // fork.
                var tip = mid + dir * (0.35f + (float)rnd.NextDouble() * 0.15f) + side * 0.22f;
                parts.Add((Mesh3D.Tube(mid, tip, 0.035f, 8, 0.018f).Tinted(Oro), Matrix4x4.Identity));
            }
        }
        var axonEnd = new Vector3(0, -1.55f, 0);
        parts.Add((Mesh3D.Tube(new Vector3(0, -0.2f, 0), axonEnd, 0.05f, 10).Tinted(Oro), Matrix4x4.Identity));
        // Sleeve centres run from -0.5 to -1.31 in steps of 0.27; being 0.2 long, they leave bare
        // axon between them.
        for (int s = 0; s < 4; s++)
            parts.Add((Mesh3D.Cylinder(0.1f, 0.2f, 18).Tinted(Mielina), T(0, -0.5f - s * 0.27f, 0)));
        for (int k = -1; k <= 1; k++)
        {
            var tip = axonEnd + new Vector3(k * 0.28f, -0.3f, k * 0.08f);
            parts.Add((Mesh3D.Tube(axonEnd, tip, 0.035f, 8).Tinted(Oro), Matrix4x4.Identity));
            parts.Add((Mesh3D.Sphere(0.07f, 8, 12).Tinted(Oro), T(tip.X, tip.Y, tip.Z)));
        }
        return Mesh3D.Combine(parts.ToArray());
    }

    /// <summary>A white box with a blue band and a green cross on the front; 1 × 0.62 × 0.34 units.</summary>
    public static Mesh3D CajaMedicina()
    {
        // The band is 0.012 larger than the box in width and depth, so it stands 0.006 proud
        // instead of sharing its faces. The front face lies at z 0.17; the cross and lines start
        // just behind it and end in front. Both metal lines begin at x = 0, since each centre is
        // half its length.
        return Mesh3D.Combine(
            (Mesh3D.Cube(new Vector3(1f, 0.62f, 0.34f)).Tinted(Caja), Matrix4x4.Identity),
            (Mesh3D.Cube(new Vector3(1.012f, 0.14f, 0.352f)).Tinted(Banda), T(0, -0.17f, 0)),
            (Mesh3D.Cube(new Vector3(0.2f, 0.06f, 0.02f)).Tinted(Cruz), T(-0.28f, 0.12f, 0.175f)),
            (Mesh3D.Cube(new Vector3(0.06f, 0.2f, 0.02f)).Tinted(Cruz), T(-0.28f, 0.12f, 0.175f)),
            (Mesh3D.Cube(new Vector3(0.36f, 0.035f, 0.012f)).Tinted(Theme.Metal), T(0.18f, 0.16f, 0.172f)),
            (Mesh3D.Cube(new Vector3(0.3f, 0.035f, 0.012f)).Tinted(Theme.Metal), T(0.15f, 0.08f, 0.172f)));
    }

    /// <summary>A small glowing press target.</summary>
    public static Mesh3D PuntoObjetivo() => Mesh3D.Sphere(0.09f, 12, 18);
}
