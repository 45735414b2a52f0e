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
        return list.Select(x => (x.Item1, TextOf(x.Item2)));
    }

    // A lam-alef ligature stands for two characters: its code is this plus the alef's.
    const int LamAlef = 0x110000;

    static string TextOf(int cp) => cp < 0 ? PlaceholderText : cp >= LamAlef ? "\u0644" + (char)(cp - LamAlef) : char.ConvertFromUtf32(cp);

    /// <summary>Glyphs with their code points (-1: the placeholder), without a string per character: widths are asked for every word.</summary>
    void Glyphs(string text, List<(int Glyph, int CodePoint)> into)
    {
        int i = 0, start = into.Count;
        bool arabe = false;
        while (i < text.Length)
        {
            int cp;
            if (char.IsSurrogatePair(text, i)) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i += 2; }
            else { cp = char.IsSurrogate(text[i]) ? -1 : text[i]; i++; }
            if (cp >= 0 && cp < 0x20 || cp is >= 0x7F and < 0xA0) cp = ' ';
            // Variation selectors and joiners only steer emoji; drawn alone they would be placeholders.
            if (cp is 0xFE0F or 0xFE0E or 0x200D) continue;
            arabe |= cp is >= 0x0621 and <= 0x064A;
            int g = cp < 0 ? 0 : font.GlyphId(cp);
            into.Add(g == 0 ? (placeholder, -1) : (g, cp));
        }
        if (arabe) Unir(into, start);
    }

    // Presentation forms of the Arabic letters 0621-064A: isolated, final, initial, medial (0: none).
    // Letters with only two forms join the letter before them, never the one after.
    static readonly Dictionary<int, int[]> Formas = BuildFormas();

    static Dictionary<int, int[]> BuildFormas()
    {
        var d = new Dictionary<int, int[]>();
        int[] dos = { 0x0622, 0x0623, 0x0624, 0x0625, 0x0627, 0x0629, 0x062F, 0x0630, 0x0631, 0x0632, 0x0648, 0x0649 };
        int form = 0xFE81;
        d[0x0621] = new[] { 0xFE80, 0, 0, 0 };
        foreach (int cp in Enumerable.Range(0x0622, 0x064A - 0x0622 + 1))
        {
            if (cp is >= 0x063B and <= 0x0640) continue; // no presentation forms (0640 tatweel joins on both sides)
            if (dos.Contains(cp)) { d[cp] = new[] { form, form + 1, 0, 0 }; form += 2; }
            else { d[cp] = new[] { form, form + 1, form + 2, form + 3 }; form += 4; }
        }
        return d;
    }

    static bool Transparente(int cp) => cp is >= 0x064B and <= 0x065F or 0x0670;
    static bool UneDespues(int cp) => cp == 0x0640 || Formas.TryGetValue(cp, out var f) && f[2] != 0;
    static bool UneAntes(int cp) => cp == 0x0640 || Formas.TryGetValue(cp, out var f) && f[1] != 0;

    /// <summary>
    /// Arabic letters take their joined forms from the font's presentation forms (the text behind them stays
    /// the plain letters), and lam before alef becomes their ligature. Shaping as simple as that reads right
    /// for Arabic itself; it is not a full text shaper (no marks positioning, no other scripts' joining).
    /// </summary>
    void Unir(List<(int Glyph, int CodePoint)> g, int start)
    {
        // Every form is decided from the letters as typed; ligatures drop their alef at the end.
        var cps = g.Select(x => x.CodePoint).ToArray();
        int Vecino(int i, int paso)
        {
            for (int k = i + paso; k >= start && k < cps.Length; k += paso)
                if (!Transparente(cps[k])) return k;
            return -1;
        }
        var quitar = new List<int>();
        for (int i = start; i < cps.Length; i++)
        {
            int cp = cps[i];
            if (!Formas.TryGetValue(cp, out var f)) continue;
            int a = Vecino(i, -1), b = Vecino(i, +1);
            bool antes = f[1] != 0 && a >= 0 && UneDespues(cps[a]);
            bool despues = f[2] != 0 && b >= 0 && UneAntes(cps[b]);
            if (cp == 0x0644 && i + 1 < cps.Length && cps[i + 1] is 0x0622 or 0x0623 or 0x0625 or 0x0627)
            {
                int baseLig = cps[i + 1] switch { 0x0622 => 0xFEF5, 0x0623 => 0xFEF7, 0x0625 => 0xFEF9, _ => 0xFEFB };
                int lig = font.GlyphId(baseLig + (antes ? 1 : 0));
                if (lig != 0)
                {
                    g[i] = (lig, LamAlef + cps[i + 1]);
                    quitar.Add(++i);
                    continue;
                }
            }
            int forma = antes && despues ? f[3] : antes ? f[1] : despues ? f[2] : f[0];
            int glyph = forma == 0 ? 0 : font.GlyphId(forma);
            if (glyph != 0) g[i] = (glyph, cp);
        }
        for (int k = quitar.Count - 1; k >= 0; k--) g.RemoveAt(quitar[k]);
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
            if (!glyphs.ContainsKey(g)) glyphs[g] = TextOf(cp);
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
            return cp >= LamAlef || cp is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF;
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
