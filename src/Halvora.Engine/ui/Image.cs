namespace Halvora.Engine;

/// <summary>A picture or a plain colour (rounded rectangle) in its rectangle. Can be disabled apart from its object.</summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;
    public Sprite? Sprite { get => _sprite; set { _sprite = value; GameObject?.App?.MarkDirty(); } }
    public float CornerRadius { get; set; }
    public bool PreserveAspect { get; set; } = true;
    /// <summary>Optional outline drawn on top of the fill.</summary>
    public Color? Outline { get; set; }
    public float OutlineWidth { get; set; } = 3;

    public override void Draw(DrawContext ctx, RectF rect)
    {
        if (_sprite == null)
        {
            ctx.Rect(rect, Color, CornerRadius);
        }
        else
        {
            var r = rect;
            if (PreserveAspect && _sprite.Width > 0 && _sprite.Height > 0)
            {
                float s = MathF.Min(rect.W / _sprite.Width, rect.H / _sprite.Height);
                float w = _sprite.Width * s, h = _sprite.Height * s;
                r = new RectF(rect.X + (rect.W - w) / 2, rect.Y + (rect.H - h) / 2, w, h);
            }
            ctx.Image(_sprite, r, Color, Rect.Rotation);
        }
        if (Outline is { } o) ctx.RectLines(rect, o, OutlineWidth, CornerRadius);
    }
}
