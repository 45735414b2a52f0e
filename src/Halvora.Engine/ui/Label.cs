namespace Halvora.Engine;

/// <summary>Text drawn inside its rectangle.</summary>
public sealed class Label : Graphic
{
    private string _text = "";
    public string Text { get => _text; set { if (_text == value) return; _text = value ?? ""; GameObject?.App?.MarkDirty(); } }
    public float FontSize { get; set; } = 44;
    public FontStyle Style { get; set; } = FontStyle.Regular;
    public HAlign Align { get; set; } = HAlign.Left;
    public VAlign VAlign { get; set; } = VAlign.Middle;
    public bool Wrap { get; set; } = true;

    public Label() { RaycastTarget = false; }
    protected override Color DefaultColor => Look.Text;

    public override void Draw(DrawContext ctx, RectF rect) =>
        ctx.Text(_text, rect, FontSize, Color, Align, VAlign, Wrap, Style);
}
