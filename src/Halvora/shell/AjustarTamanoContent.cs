using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>Sizes a scroll content to its item count when its panel is shown.</summary>
public sealed class AjustarTamanoContent : Component
{
    public int cantidadElementos;
    public int tamanoNormal = 168;

    protected override void OnEnable() => Ajustar();

    public void Ajustar()
    {
        Rect.SizeDelta = new Vec2(0, cantidadElementos * tamanoNormal);
        App.MarkDirty();
    }
}
