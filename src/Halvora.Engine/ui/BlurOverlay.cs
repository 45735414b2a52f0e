namespace Halvora.Engine;

/// <summary>
/// A full-panel veil behind a message: blurs what is drawn under it and takes every pointer hit, so
/// nothing underneath can be pressed. The window backend does the real blur for BlurCmd.
/// </summary>
public sealed class BlurOverlay : Graphic
{
    public float Radius { get; set; } = 18;
    private Color? _veil;
    public Color Veil { get => _veil ?? Look.Veil; set => _veil = value; }

    public override void Draw(DrawContext ctx, RectF rect) => ctx.Blur(rect, Radius, Veil);
}
