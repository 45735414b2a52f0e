using System.Numerics;

namespace Halvora.Engine;

/// <summary>
/// Position, scale and rotation of a 3D object relative to the nearest ancestor that has one.
/// Row-vector convention (System.Numerics): world = local × parent's world.
/// </summary>
public sealed class Transform3D : Component
{
    private Vector3 _position;
    private Vector3 _scale = Vector3.One;
    private Quaternion _rotation = Quaternion.Identity;

    public Vector3 LocalPosition { get => _position; set { _position = value; Changed(); } }
    public Vector3 LocalScale { get => _scale; set { _scale = value; Changed(); } }
    public Quaternion LocalRotation { get => _rotation; set { _rotation = Quaternion.Normalize(value); Changed(); } }

    /// <summary>Rotation as Euler degrees: X pitch, Y yaw, Z roll (applied roll, pitch, then yaw).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_rotation);
        set => LocalRotation = FromEuler(value);
    }

    /// <summary>Bumped on every change, so views know when to draw again.</summary>
    public int Version { get; private set; }

    private void Changed()
    {
        Version++;
        GameObject?.App?.MarkDirty();
    }

    /// <summary>The nearest ancestor's transform, or null for a top 3D object.</summary>
    public Transform3D? Parent
    {
        get
        {
            for (var p = GameObject.Parent; p != null; p = p.Parent)
                if (p.GetComponent<Transform3D>() is { } t) return t;
            return null;
        }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_scale) * Matrix4x4.CreateFromQuaternion(_rotation) * Matrix4x4.CreateTranslation(_position);

    public Matrix4x4 WorldMatrix => Parent is { } p ? LocalMatrix * p.WorldMatrix : LocalMatrix;

    public Vector3 WorldPosition => WorldMatrix.Translation;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    /// <summary>Turns by a world-space rotation about the object's own origin.</summary>
    public void RotateWorld(Quaternion worldDelta)
    {
        // Expressed in the parent's frame so the turn looks the same whatever the parent's rotation.
        var parentRot = Parent is { } p ? Quaternion.CreateFromRotationMatrix(Normalized(p.WorldMatrix)) : Quaternion.Identity;
        var local = Quaternion.Inverse(parentRot) * worldDelta * parentRot;
        LocalRotation = local * _rotation;
    }

    private static Matrix4x4 Normalized(Matrix4x4 m)
    {
        Matrix4x4.Decompose(m, out _, out var r, out _);
        return Matrix4x4.CreateFromQuaternion(r);
    }

    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * k, degrees.X * k, degrees.Z * k);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        const float k = 180f / MathF.PI;
        float pitch = MathF.Asin(Math.Clamp(-m.M32, -1f, 1f));
        float yaw, roll;
        if (MathF.Abs(m.M32) < 0.9999f)
        {
            yaw = MathF.Atan2(m.M31, m.M33);
            roll = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // Looking straight up or down: yaw and roll share one axis; put it all in yaw.
            yaw = MathF.Atan2(-m.M13, m.M11);
            roll = 0;
        }
        return new Vector3(pitch * k, yaw * k, roll * k);
    }
}
