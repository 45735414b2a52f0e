namespace Halvora.Engine;

/// <summary>Draws a mesh at its object's Transform3D in the views that show the object.</summary>
public sealed class MeshRenderer3D : Component
{
    private Mesh3D? _mesh;
    private Color _color = Color.White;

    public Mesh3D? Mesh { get => _mesh; set { _mesh = value; GameObject?.App?.MarkDirty(); } }
    public Color Color { get => _color; set { _color = value; GameObject?.App?.MarkDirty(); } }
}
