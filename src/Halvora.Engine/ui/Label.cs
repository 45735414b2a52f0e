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
    /// <summary>Shrinks, then cuts short, text that would run out of the rectangle (on unless told).</summary>
    public bool Fit { get; set; } = true;

    private (string, float, float, float, bool, FontStyle) _fitKey;
    private (string Text, float Size) _fitted;

    public Label() { RaycastTarget = false; }
    protected override Color DefaultColor => Look.Text;

    public override void Draw(DrawContext ctx, RectF rect)
    {
        if (!Fit) { ctx.Text(_text, rect, FontSize, Color, Align, VAlign, Wrap, Style); return; }
        // Fitting measures the text several times: done again only when text, box or style change.
        var key = (_text, rect.W, rect.H, FontSize, Wrap, Style);
        if (key != _fitKey) { _fitted = TextFit.Fit(ctx.Metrics, _text, rect, FontSize, Wrap, Style); _fitKey = key; }
        ctx.Text(_fitted.Text, rect, _fitted.Size, Color, Align, VAlign, Wrap, Style);
    }
}
