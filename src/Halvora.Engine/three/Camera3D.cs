using System.Numerics;

namespace Halvora.Engine;

/// <summary>A perspective camera looking from Position at Target.</summary>
public sealed class Camera3D : Component
{
    public Vector3 Position { get; set; } = new(0, 0, 5);
    public Vector3 Target { get; set; } = Vector3.Zero;
    public Vector3 Up { get; set; } = Vector3.UnitY;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 45f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 100f;

    public Matrix4x4 ViewMatrix => Matrix4x4.CreateLookAt(Position, Target, Up);

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, MathF.Max(aspect, 1e-3f), Near, Far);

    public Vector3 Forward => Vector3.Normalize(Target - Position);
    public Vector3 Right => Vector3.Normalize(Vector3.Cross(Forward, Up));
    public Vector3 TrueUp => Vector3.Cross(Right, Forward);

    /// <summary>World units per screen pixel at a given distance along the view, for a view h pixels high.</summary>
    public float UnitsPerPixel(float distance, float h) =>
        2f * distance * MathF.Tan(FieldOfView * MathF.PI / 360f) / MathF.Max(h, 1f);

    internal int StateHash() => HashCode.Combine(Position, Target, Up, FieldOfView, Near, Far);
}

/// <summary>A ray in world space: points are Origin + t × Direction.</summary>
public readonly record struct Ray3D(Vector3 Origin, Vector3 Direction)
{
    public Vector3 At(float t) => Origin + Direction * t;
}
