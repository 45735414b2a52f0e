using Halvora.Engine;
using Xunit;

namespace Halvora.Tests.Render;

public class TextTests
{
    // Approximate metrics: every character is size * 0.52 wide, so widths are easy to predict.
    private static readonly ApproxTextMeasurer M = new();

    [Theory]
    [InlineData("uno dos tres", 1000, new[] { "uno dos tres" })]
    [InlineData("uno dos tres", 190, new[] { "uno dos", "tres" })] // 7 chars = 182 px fit, 8 do not
    [InlineData("uno\ndos tres", 1000, new[] { "uno", "dos tres" })]
    [InlineData("a\r\n\nb", 1000, new[] { "a", "", "b" })]
    [InlineData("abcdefghij", 104, new[] { "abcd", "efgh", "ij" })] // a word wider than the line breaks between letters
    [InlineData("", 100, new[] { "" })]
    public void WrapsOnSpacesAndHardBreaks(string text, float width, string[] expected)
    {
        Assert.Equal(expected, TextLayout.Lines(M, text, 50, FontStyle.Regular, width));
    }

    [Fact]
    public void UnwrappedTextKeepsLongLinesButHonoursBreaks()
    {
        var lines = TextLayout.Layout(M, "uno dos tres\ncuatro", new RectF(0, 0, 50, 100), 50, HAlign.Left, VAlign.Top, false, FontStyle.Regular);
        Assert.Equal(new[] { "uno dos tres", "cuatro" }, lines.Select(l => l.Text));
    }

    [Theory]
    [InlineData(HAlign.Left, VAlign.Top, 100, 200 + 6.25f)]
    [InlineData(HAlign.Center, VAlign.Middle, 100 + (400 - 78) / 2f, 200 + (300 - 62.5f) / 2 + 6.25f)]
    [InlineData(HAlign.Right, VAlign.Bottom, 500 - 78, 500 - 62.5f + 6.25f)]
    public void PlacesTheLineBoxByAlignment(HAlign h, VAlign v, float x, float y)
    {
        // "abc" at 50 px is 78 px wide; a line is 62.5 px tall and the 50 px glyph box sits in its middle.
        var line = Assert.Single(TextLayout.Layout(M, "abc", new RectF(100, 200, 400, 300), 50, h, v, true, FontStyle.Regular));
        Assert.Equal(x, line.X, 3);
        Assert.Equal(y, line.Y, 3);
    }

    [Fact]
    public void SystemFontCoversSpanishAndFixesTheNoBreakSpace()
    {
        var path = FontLocator.Find(false);
        Assert.NotNull(path);
        Assert.True(File.Exists(path));
        var face = FontFace.Load(path)!;
        foreach (var ch in "ñÑáéíóúüÁÉÍÓÚ¿¡€“”…•✓")
            Assert.True(face.Has(ch), $"font lacks {ch}");
        Assert.Equal(face.Measure("a b", 40), face.Measure("a\u00A0b", 40), 3);
        Assert.True(face.Measure("\u00A0", 40) > 0);
        // Missing glyphs are drawn and measured as '?'.
        Assert.Equal(face.Measure("?", 40), face.Measure("\u4e00", 40), 3);
        Assert.Null(FontFace.Load("/nonexistent/font.ttf"));
    }

    [Fact]
    public void BoldIsAnotherFileWhenTheSystemHasOne()
    {
        var regular = FontLocator.Find(false);
        var bold = FontLocator.Find(true);
        Assert.NotNull(bold);
        Assert.NotEqual(regular, bold);
        var m = FontMetrics.LoadSystem()!;
        Assert.True(m.Measure("Negrita", 40, FontStyle.Bold) > m.Measure("Negrita", 40));
    }
}
