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
