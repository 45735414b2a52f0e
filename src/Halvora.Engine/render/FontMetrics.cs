namespace Halvora.Engine;

/// <summary>Text metrics from real font data; the same numbers in the window and headless.</summary>
public sealed class FontMetrics(FontFace regular, FontFace bold) : ITextMeasurer
{
    public FontFace Regular { get; } = regular;
    public FontFace Bold { get; } = bold;

    public FontFace Face(FontStyle style) => style == FontStyle.Bold ? Bold : Regular;

    public float Measure(string text, float size, FontStyle style = FontStyle.Regular) =>
        string.IsNullOrEmpty(text) ? 0 : Face(style).Measure(text, size);

    public float LineHeight(float size) => size * 1.25f;

    /// <summary>Loads the system fonts (bold falls back to regular); null when there are none.</summary>
    public static FontMetrics? LoadSystem()
    {
        var regular = FontFace.Load(FontLocator.Find(false));
        if (regular == null) return null;
        var bold = FontFace.Load(FontLocator.Find(true)) ?? regular;
        return new FontMetrics(regular, bold);
    }
}
