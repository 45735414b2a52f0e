using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace Halvora.Platform;

/// <summary>
/// A TrueType font embedded in one document as a Type0 font (Identity-H, CIDToGIDMap Identity, so a CID
/// is a glyph ID), with widths, a ToUnicode map for text extraction and the outlines of the glyphs drawn.
/// A character the font has no glyph for is drawn as the font's "□" (white square), or its .notdef box
/// when it lacks that too, and reads back as "□".
/// </summary>
public sealed class PdfEmbeddedFont
{
    public const string PlaceholderText = "\u25A1";

    readonly PdfDocument doc;
    readonly TrueTypeFont font;
    // Glyph → the text it stands for, the first seen wins (two characters may share one glyph).
    readonly SortedDictionary<int, string> glyphs = new();
    readonly int placeholder;

    internal PdfEmbeddedFont(PdfDocument doc, TrueTypeFont font, string resource)
    {
        this.doc = doc;
        this.font = font;
        Resource = resource;
        placeholder = font.GlyphId(0x25A1);
    }

    public TrueTypeFont Font => font;
    internal string Resource { get; }
    internal bool Used => glyphs.Count > 0;
    internal bool BelongsTo(PdfDocument d) => ReferenceEquals(d, doc);

    /// <summary>Whether the font draws the character itself (false: it shows the placeholder).</summary>
    public bool Has(int codePoint) => font.Has(codePoint);

    /// <summary>The glyph and source text of each character as drawn: tabs and other controls become spaces, missing characters the placeholder.</summary>
    public IEnumerable<(int Glyph, string Text)> Map(string text)
    {
        var list = new List<(int, int)>();
        Glyphs(text, list);
        return list.Select(x => (x.Item1, x.Item2 < 0 ? PlaceholderText : char.ConvertFromUtf32(x.Item2)));
    }

    /// <summary>Glyphs with their code points (-1: the placeholder), without a string per character: widths are asked for every word.</summary>
    void Glyphs(string text, List<(int Glyph, int CodePoint)> into)
    {
        int i = 0;
        while (i < text.Length)
        {
            int cp;
            if (char.IsSurrogatePair(text, i)) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i += 2; }
            else { cp = char.IsSurrogate(text[i]) ? -1 : text[i]; i++; }
            if (cp >= 0 && cp < 0x20 || cp is >= 0x7F and < 0xA0) cp = ' ';
            // Variation selectors and joiners only steer emoji; drawn alone they would be placeholders.
            if (cp is 0xFE0F or 0xFE0E or 0x200D) continue;
            int g = cp < 0 ? 0 : font.GlyphId(cp);
            into.Add(g == 0 ? (placeholder, -1) : (g, cp));
        }
    }

    [ThreadStatic] static List<(int, int)>? scratch;

    /// <summary>Width of a text at a size, in points.</summary>
    public double Width(string text, double size)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var l = scratch ??= new List<(int, int)>();
        l.Clear();
        Glyphs(text, l);
        long units = 0;
        foreach (var (g, _) in l) units += font.Advance(g);
        return units * size / font.UnitsPerEm;
    }

    /// <summary>The hex string of the text's glyph IDs; records the glyphs for the subset and the ToUnicode map.</summary>
    internal string Encode(string text)
    {
        var list = new List<(int Glyph, int CodePoint)>(text.Length);
        Glyphs(text, list);
        var sb = new StringBuilder(list.Count * 4);
        foreach (var (g, cp) in Visual(list))
        {
            if (!glyphs.ContainsKey(g)) glyphs[g] = cp < 0 ? PlaceholderText : char.ConvertFromUtf32(cp);
            sb.Append(Hex[g >> 12]).Append(Hex[(g >> 8) & 15]).Append(Hex[(g >> 4) & 15]).Append(Hex[g & 15]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Right-to-left runs (Hebrew, Arabic) put in drawing order, so they read from the right as written and
    /// text extraction gives them back in their typed order. Letters are not joined: Arabic shows its
    /// isolated forms, still readable, not typeset.
    /// </summary>
    const string Hex = "0123456789ABCDEF";

    static List<(int Glyph, int CodePoint)> Visual(List<(int Glyph, int CodePoint)> g)
    {
        static bool Rtl(int cp)
        {
            return cp is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF;
        }
        static bool Neutral(int cp) => cp is >= 0 and < 0x10000 && (char.IsWhiteSpace((char)cp) || char.IsPunctuation((char)cp));
        int i = 0;
        while (i < g.Count)
        {
            if (!Rtl(g[i].CodePoint)) { i++; continue; }
            int end = i, j = i + 1;
            // The run goes on over spaces and punctuation only up to its last right-to-left character.
            while (j < g.Count && (Rtl(g[j].CodePoint) || Neutral(g[j].CodePoint)))
            {
                if (Rtl(g[j].CodePoint)) end = j;
                j++;
            }
            g.Reverse(i, end - i + 1);
            i = end + 1;
        }
        return g;
    }

    /// <summary>The font's five objects from number first on: Type0, CIDFont, descriptor, font file, ToUnicode.</summary>
    internal IEnumerable<(int Number, string Dict, byte[]? Stream)> Objects(int first, bool compress)
    {
        string name = Tag() + "+" + font.PostScriptName;
        double k = 1000.0 / font.UnitsPerEm;
        string N(double v) => PdfPage.Num(Math.Round(v));

        yield return (first, $"<< /Type /Font /Subtype /Type0 /BaseFont /{name} /Encoding /Identity-H /DescendantFonts [{first + 1} 0 R] /ToUnicode {first + 4} 0 R >>", null);

        var w = new StringBuilder();
        int? runStart = null, prev = -2;
        foreach (var g in glyphs.Keys)
        {
            if (g != prev + 1) { if (runStart != null) w.Append("] "); w.Append(g).Append(" ["); runStart = g; }
            else w.Append(' ');
            w.Append(N(font.Advance(g) * k));
            prev = g;
        }
        if (runStart != null) w.Append(']');
        yield return (first + 1, $"<< /Type /Font /Subtype /CIDFontType2 /BaseFont /{name} /CIDSystemInfo << /Registry (Adobe) /Ordering (Identity) /Supplement 0 >> /FontDescriptor {first + 2} 0 R /DW {N(font.Advance(0) * k)} /W [{w}] /CIDToGIDMap /Identity >>", null);

        var bb = font.BBox;
        // Flags 32: nonsymbolic (Latin text); 64 for an italic face.
        int flags = 32 | (font.ItalicAngle != 0 ? 64 : 0);
        yield return (first + 2, $"<< /Type /FontDescriptor /FontName /{name} /Flags {flags} /FontBBox [{N(bb.XMin * k)} {N(bb.YMin * k)} {N(bb.XMax * k)} {N(bb.YMax * k)}] /ItalicAngle {PdfPage.Num(font.ItalicAngle)} /Ascent {N(font.Ascent * k)} /Descent {N(font.Descent * k)} /CapHeight {N(font.CapHeight * k)} /StemV 80 /FontFile2 {first + 3} 0 R >>", null);

        var file = font.Subset(glyphs.Keys);
        var (fileData, fileFilter) = Pack(file, compress);
        yield return (first + 3, $"<< /Length {fileData.Length} /Length1 {file.Length}{fileFilter} >>", fileData);

        var (cmapData, cmapFilter) = Pack(Encoding.ASCII.GetBytes(ToUnicode()), compress);
        yield return (first + 4, $"<< /Length {cmapData.Length}{cmapFilter} >>", cmapData);
    }

    string ToUnicode()
    {
        var sb = new StringBuilder();
        sb.Append("/CIDInit /ProcSet findresource begin\n12 dict begin\nbegincmap\n");
        sb.Append("/CIDSystemInfo << /Registry (Adobe) /Ordering (UCS) /Supplement 0 >> def\n/CMapName /Adobe-Identity-UCS def\n/CMapType 2 def\n");
        sb.Append("1 begincodespacerange\n<0000> <FFFF>\nendcodespacerange\n");
        var all = glyphs.ToList();
        // At most 100 entries per block.
        for (int i = 0; i < all.Count; i += 100)
        {
            var block = all.Skip(i).Take(100).ToList();
            sb.Append(block.Count).Append(" beginbfchar\n");
            foreach (var (g, t) in block)
            {
                sb.Append('<').Append(g.ToString("X4", CultureInfo.InvariantCulture)).Append("> <");
                foreach (var b in Encoding.BigEndianUnicode.GetBytes(t)) sb.Append(b.ToString("X2", CultureInfo.InvariantCulture));
                sb.Append(">\n");
            }
            sb.Append("endbfchar\n");
        }
        sb.Append("endcmap\nCMapName currentdict /CMap defineresource pop\nend\nend\n");
        return sb.ToString();
    }

    static (byte[] Data, string Filter) Pack(byte[] data, bool compress)
    {
        if (!compress) return (data, "");
        using var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(data, 0, data.Length);
        return (ms.ToArray(), " /Filter /FlateDecode");
    }

    // Six capital letters from the glyph set, as subset fonts are named; the same glyphs give the same tag.
    string Tag()
    {
        uint h = 2166136261;
        foreach (var g in glyphs.Keys) h = unchecked((h ^ (uint)g) * 16777619);
        var c = new char[6];
        for (int i = 0; i < 6; i++) { c[i] = (char)('A' + h % 26); h /= 26; }
        return new string(c);
    }
}
