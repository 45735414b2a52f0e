namespace Halvora.Engine;

/// <summary>One laid-out line: its text, where its glyph box starts (top-left) and its width.</summary>
public readonly record struct TextLine(string Text, float X, float Y, float Width);

/// <summary>Splits text into lines (hard breaks, word wrap on spaces) and places them in a rectangle.</summary>
public static class TextLayout
{
    public static List<TextLine> Layout(ITextMeasurer m, TextCmd t) =>
        Layout(m, t.Text, t.R, t.Size, t.H, t.V, t.Wrap, t.Style);

    public static List<TextLine> Layout(ITextMeasurer m, string text, RectF r, float size, HAlign h, VAlign v, bool wrap, FontStyle style)
    {
        var lines = Lines(m, text, size, style, wrap ? r.W : float.PositiveInfinity);
        float lineH = m.LineHeight(size);
        float block = lines.Count * lineH;
        float top = v switch
        {
            VAlign.Top => r.Y,
            VAlign.Bottom => r.Bottom - block,
            _ => r.Y + (r.H - block) / 2,
        };
        var result = new List<TextLine>(lines.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            float w = m.Measure(lines[i], size, style);
            float x = h switch
            {
                HAlign.Center => r.X + (r.W - w) / 2,
                HAlign.Right => r.Right - w,
                _ => r.X,
            };
            result.Add(new TextLine(lines[i], x, top + i * lineH + (lineH - size) / 2, w));
        }
        return result;
    }

    /// <summary>Lines of text that fit maxWidth, breaking at spaces; a word wider than the line is broken between letters.</summary>
    public static List<string> Lines(ITextMeasurer m, string text, float size, FontStyle style, float maxWidth)
    {
        var result = new List<string>();
        foreach (var para in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth) || m.Measure(para, size, style) <= maxWidth)
            {
                result.Add(para);
                continue;
            }
            float space = m.Measure(" ", size, style);
            var line = new System.Text.StringBuilder();
            float lineW = 0;
            foreach (var word in para.Split(' '))
            {
                float ww = m.Measure(word, size, style);
                if (line.Length > 0 && lineW + space + ww <= maxWidth)
                {
                    line.Append(' ').Append(word);
                    lineW += space + ww;
                    continue;
                }
                if (line.Length > 0) { result.Add(line.ToString()); line.Clear(); lineW = 0; }
                if (ww <= maxWidth) { line.Append(word); lineW = ww; continue; }
                // A word longer than the whole line: split it where it overflows.
                var chars = word.EnumerateRunes().Select(x => x.ToString()).ToList();
                var piece = new System.Text.StringBuilder();
                float pw = 0;
                for (int i = 0; i < chars.Count; i++)
                {
                    float cw = m.Measure(chars[i], size, style);
                    if (piece.Length > 0 && pw + cw > maxWidth) { result.Add(piece.ToString()); piece.Clear(); pw = 0; }
                    piece.Append(chars[i]);
                    pw += cw;
                }
                line.Append(piece);
                lineW = pw;
            }
            result.Add(line.ToString());
        }
        return result;
    }
}

/// <summary>
/// Makes text fit its box: the given size when it fits, else a smaller one down to a floor, else the
/// floor size with the text cut short by an ellipsis (the last line that fits ends in "…").
/// </summary>
public static class TextFit
{
    public const string Ellipsis = "…";
    /// <summary>The smallest size a fitted text is given, as a share of its own size (and never under 20 px).</summary>
    public const float MinShare = 0.7f, MinSize = 20f;

    public static (string Text, float Size) Fit(ITextMeasurer m, string text, RectF r, float size, bool wrap, FontStyle style)
    {
        if (string.IsNullOrEmpty(text) || r.W <= 0 || r.H <= 0 || Fits(m, text, r, size, wrap, style)) return (text, size);
        float floor = MathF.Max(MathF.Min(size, MinSize), size * MinShare);
        for (float s = size - 2; s > floor; s -= 2)
            if (Fits(m, text, r, s, wrap, style)) return (text, s);
        if (Fits(m, text, r, floor, wrap, style)) return (text, floor);
        return (Cut(m, text, r, floor, wrap, style), floor);
    }

    /// <summary>
    /// The height n lines need: every line's pitch but the last, whose glyphs sit half a leading below its
    /// top (what top- or bottom-aligned text takes; centred text takes a little less).
    /// </summary>
    public static float BlockHeight(ITextMeasurer m, int lines, float size) =>
        lines <= 0 ? 0 : (lines - 1) * m.LineHeight(size) + (m.LineHeight(size) + size) / 2;

    private static bool Fits(ITextMeasurer m, string text, RectF r, float size, bool wrap, FontStyle style)
    {
        var lines = TextLayout.Lines(m, text, size, style, wrap ? r.W : float.PositiveInfinity);
        if (BlockHeight(m, lines.Count, size) > r.H + 0.5f) return false;
        foreach (var l in lines) if (m.Measure(l, size, style) > r.W + 0.5f) return false;
        return true;
    }

    private static string Cut(ITextMeasurer m, string text, RectF r, float size, bool wrap, FontStyle style)
    {
        var lines = TextLayout.Lines(m, text, size, style, wrap ? r.W : float.PositiveInfinity);
        int room = 1;
        while (room < lines.Count && BlockHeight(m, room + 1, size) <= r.H + 0.5f) room++;
        var kept = lines.Take(room).ToList();
        bool cutShort = room < lines.Count;
        for (int i = 0; i < kept.Count; i++)
        {
            bool last = i == kept.Count - 1;
            if (m.Measure(kept[i], size, style) > r.W + 0.5f || (last && cutShort))
                kept[i] = Shorten(m, kept[i], r.W, size, style);
        }
        return string.Join("\n", kept);
    }

    // The longest start of the line that fits with an ellipsis after it (whole letters, trailing spaces dropped).
    private static string Shorten(ITextMeasurer m, string line, float width, float size, FontStyle style)
    {
        var runes = line.EnumerateRunes().Select(x => x.ToString()).ToList();
        string Con(int n) => string.Concat(runes.Take(n)).TrimEnd() + Ellipsis;
        // A longer start is never narrower, so the longest one that fits is found by halving.
        int lo = 0, hi = runes.Count;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (m.Measure(Con(mid), size, style) <= width + 0.5f) lo = mid; else hi = mid - 1;
        }
        return Con(lo);
    }
}
