namespace Halvora.Engine;

/// <summary>Draws its own content (a 3D view) into a rectangle of the virtual screen, inside the window's render pass.</summary>
public interface ICustomRenderer
{
    void Render(RectF r);
}
