using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Halvora.Platform;
using Halvora.Report;
using Xunit;

namespace Halvora.Tests.Report;

/// <summary>The TrueType reader, the glyph-emptying subset and the embedded Type0 font.</summary>
public sealed class TrueTypeFontTests
{
    /// <summary>
    /// A hand-made font of six glyphs: 0 .notdef, 1 'A', 2 'B', 3 'C' built from A and B (composite), 4 never
    /// used, 5 for U+1F600. cmap format 4 maps A-B through idDelta and C through idRangeOffset; format 12
    /// (when asked for) also maps the emoji, which format 4 cannot.
    /// </summary>
    public static byte[] SmallFont(bool format12)
    {
        byte[] Simple(short x)
        {
            var g = new byte[32];
            BinaryPrimitives.WriteInt16BigEndian(g, 1);
            BinaryPrimitives.WriteInt16BigEndian(g.AsSpan(6), (short)(x + 100));
            BinaryPrimitives.WriteInt16BigEndian(g.AsSpan(8), 700);
            BinaryPrimitives.WriteUInt16BigEndian(g.AsSpan(10), 2);  // 3 points
            g[14] = g[15] = g[16] = 0x01;                             // on curve, 16-bit deltas
            BinaryPrimitives.WriteInt16BigEndian(g.AsSpan(17), x);
            BinaryPrimitives.WriteInt16BigEndian(g.AsSpan(19), 50);
            BinaryPrimitives.WriteInt16BigEndian(g.AsSpan(21), 50);
            BinaryPrimitives.WriteInt16BigEndian(g.AsSpan(25), 700);
            BinaryPrimitives.WriteInt16BigEndian(g.AsSpan(27), -700);
            return g;
        }
        var comp = new byte[28];
        BinaryPrimitives.WriteInt16BigEndian(comp, -1);
        BinaryPrimitives.WriteUInt16BigEndian(comp.AsSpan(10), 0x0021); // words, more components
        BinaryPrimitives.WriteUInt16BigEndian(comp.AsSpan(12), 1);
        BinaryPrimitives.WriteUInt16BigEndian(comp.AsSpan(18), 0x0001);
        BinaryPrimitives.WriteUInt16BigEndian(comp.AsSpan(20), 2);
        var glyphs = new[] { Simple(10), Simple(20), Simple(30), comp, Simple(40), Simple(50) };

        var glyf = glyphs.SelectMany(g => g).ToArray();
        var loca = new byte[2 * (glyphs.Length + 1)];
        int at = 0;
        for (int i = 0; i <= glyphs.Length; i++)
        {
            BinaryPrimitives.WriteUInt16BigEndian(loca.AsSpan(2 * i), (ushort)(at / 2));
            if (i < glyphs.Length) at += glyphs[i].Length;
        }
        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head, 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), 2048);
        BinaryPrimitives.WriteInt16BigEndian(head.AsSpan(38), -400);
        BinaryPrimitives.WriteInt16BigEndian(head.AsSpan(40), 1800);
        BinaryPrimitives.WriteInt16BigEndian(head.AsSpan(42), 1900);
        var hhea = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 1900);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -400);
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), 4); // glyphs 4 and 5 share the last advance
        var maxp = new byte[6];
        BinaryPrimitives.WriteUInt32BigEndian(maxp, 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), (ushort)glyphs.Length);
        var hmtx = new byte[16];
        ushort[] adv = { 1000, 1200, 1300, 1500 };
        for (int i = 0; i < 4; i++) BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan(4 * i), adv[i]);

        // Format 4: segment A-B by delta (65 + delta = 1), segment C by range offset to a glyph array, end segment.
        var f4 = new List<byte>();
        void U(List<byte> l, int v) { l.Add((byte)(v >> 8)); l.Add((byte)v); }
        int segs = 3;
        U(f4, 4); U(f4, 16 + 8 * segs + 2); U(f4, 0); U(f4, 2 * segs); U(f4, 4); U(f4, 1); U(f4, 2);
        U(f4, 'B'); U(f4, 'C'); U(f4, 0xFFFF); U(f4, 0);
        U(f4, 'A'); U(f4, 'C'); U(f4, 0xFFFF);
        U(f4, 1 - 'A'); U(f4, 0); U(f4, 1);
        U(f4, 0); U(f4, 4); U(f4, 0); // C: its range offset word + 4 bytes = the glyph array below
        U(f4, 3);
        var f12 = new List<byte>();
        void U32(List<byte> l, uint v) { U(l, (int)(v >> 16)); U(l, (int)(v & 0xFFFF)); }
        U(f12, 12); U(f12, 0); U32(f12, 16 + 12 * 2); U32(f12, 0); U32(f12, 2);
        U32(f12, 'A'); U32(f12, 'C'); U32(f12, 1);
        U32(f12, 0x1F600); U32(f12, 0x1F600); U32(f12, 5);
        var cmap = new List<byte>();
        int subtables = format12 ? 2 : 1;
        U(cmap, 0); U(cmap, subtables);
        U(cmap, 3); U(cmap, 1); U32(cmap, (uint)(4 + 8 * subtables));
        if (format12) { U(cmap, 3); U(cmap, 10); U32(cmap, (uint)(4 + 8 * subtables + f4.Count)); }
        cmap.AddRange(f4);
        if (format12) cmap.AddRange(f12);

        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["cmap"] = cmap.ToArray(), ["glyf"] = glyf, ["head"] = head, ["hhea"] = hhea, ["hmtx"] = hmtx, ["loca"] = loca, ["maxp"] = maxp,
        };
        var o = new List<byte>();
        U32(o, 0x00010000); U(o, tables.Count); U(o, 0); U(o, 0); U(o, 0);
        int off = 12 + 16 * tables.Count;
        foreach (var (tag, b) in tables)
        {
            o.AddRange(Encoding.ASCII.GetBytes(tag)); U32(o, TrueTypeFont.Checksum(b)); U32(o, (uint)off); U32(o, (uint)b.Length);
            off += (b.Length + 3) & ~3;
        }
        foreach (var b in tables.Values) { o.AddRange(b); while (o.Count % 4 != 0) o.Add(0); }
        return o.ToArray();
    }

    [Theory]
    [InlineData(false, 'A', 1)]
    [InlineData(false, 'B', 2)]
    [InlineData(false, 'C', 3)]      // through idRangeOffset
    [InlineData(false, 'D', 0)]
    [InlineData(false, 0x1F600, 0)]  // format 4 holds only the BMP
    [InlineData(true, 0x1F600, 5)]   // format 12 preferred when present
    [InlineData(true, 'C', 3)]
    public void CharacterMapsOfBothFormatsAreRead(bool format12, int codePoint, int glyph)
    {
        var f = new TrueTypeFont(SmallFont(format12));
        Assert.Equal(glyph, f.GlyphId(codePoint));
    }

    [Fact]
    public void AdvancesRepeatTheLastLongMetric()
    {
        var f = new TrueTypeFont(SmallFont(false));
        Assert.Equal(new[] { 1000, 1200, 1300, 1500, 1500, 1500 }, Enumerable.Range(0, 6).Select(f.Advance));
        Assert.Equal(2048, f.UnitsPerEm);
    }

    static (int Off, int Len, uint Sum)[] Directory(byte[] font, out string[] tags)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        tags = new string[n];
        var res = new (int, int, uint)[n];
        for (int i = 0; i < n; i++)
        {
            int e = 12 + 16 * i;
            tags[i] = Encoding.ASCII.GetString(font, e, 4);
            res[i] = ((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(e + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(e + 12)),
                BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(e + 4)));
        }
        return res;
    }

    [Fact]
    public void SubsetKeepsGlyphIdsAndTheOutlinesOfUsedGlyphsWithTheirComponents()
    {
        var source = SmallFont(true);
        var f = new TrueTypeFont(source);
        var sub = f.Subset(new[] { 3 }); // the composite: A and B must come along
        var s = new TrueTypeFont(WithCmapOf(sub, source));
        Assert.Equal(f.NumGlyphs, s.NumGlyphs);
        Assert.Equal(Enumerable.Range(0, 6).Select(f.Advance), Enumerable.Range(0, 6).Select(s.Advance));
        Assert.Equal(new[] { 1, 2 }, s.Components(3));

        var dir = Directory(sub, out var tags);
        Assert.DoesNotContain("cmap", tags);
        Assert.Equal(tags.OrderBy(t => t, StringComparer.Ordinal), tags);
        var (go, gl, _) = dir[Array.IndexOf(tags, "glyf")];
        var (lo, _, _) = dir[Array.IndexOf(tags, "loca")];
        int Len(int g) => (int)(BinaryPrimitives.ReadUInt32BigEndian(sub.AsSpan(lo + 4 * g + 4)) - BinaryPrimitives.ReadUInt32BigEndian(sub.AsSpan(lo + 4 * g)));
        Assert.Equal(new[] { 32, 32, 32, 28, 0, 0 }, Enumerable.Range(0, 6).Select(Len));
        // The kept outlines are the source's bytes.
        var (sgo, _, _) = Directory(source, out var stags)[Array.IndexOf(stags, "glyf")];
        Assert.Equal(source.AsSpan(sgo + 32, 32).ToArray(), sub.AsSpan(go + 32, 32).ToArray());

        // Every table's checksum matches its bytes, and the whole file sums to the magic number.
        // The head table's own sum is taken with its checkSumAdjustment as zero.
        for (int i = 0; i < dir.Length; i++)
        {
            var bytes = sub.AsSpan(dir[i].Off, dir[i].Len).ToArray();
            if (tags[i] == "head") BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(8), 0);
            Assert.Equal(TrueTypeFont.Checksum(bytes), dir[i].Sum);
        }
        Assert.Equal(0xB1B0AFBAu, TrueTypeFont.Checksum(sub));
        Assert.True(gl % 4 == 0);
    }

    [Fact]
    public void ComponentPastTheGlyphCountIsSkippedNotFollowed()
    {
        var f = SmallFont(false);
        var dir = Directory(f, out var tags);
        var (go, _, _) = dir[Array.IndexOf(tags, "glyf")];
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(go + 3 * 32 + 20), 999); // the composite's second component
        var font = new TrueTypeFont(f);
        var sub = new TrueTypeFont(WithCmapOf(font.Subset(new[] { 3 }), f));
        Assert.Equal(new[] { 1, 999 }, sub.Components(3));
        Assert.Equal(0xB1B0AFBAu, TrueTypeFont.Checksum(font.Subset(new[] { 3 })));
    }

    // The subset has no cmap (PDF maps CIDs itself); to read it back with the reader, graft the source's cmap on.
    static byte[] WithCmapOf(byte[] sub, byte[] source)
    {
        var sdir = Directory(source, out var stags);
        var (co, cl, _) = sdir[Array.IndexOf(stags, "cmap")];
        var cmap = source.AsSpan(co, cl).ToArray();
        var dir = Directory(sub, out var tags);
        var all = tags.Select((t, i) => (t, sub.AsSpan(dir[i].Off, dir[i].Len).ToArray())).Append(("cmap", cmap)).OrderBy(x => x.Item1, StringComparer.Ordinal).ToList();
        var o = new List<byte>();
        void U16(int v) { o.Add((byte)(v >> 8)); o.Add((byte)v); }
        void U32(uint v) { U16((int)(v >> 16)); U16((int)(v & 0xFFFF)); }
        U32(0x00010000); U16(all.Count); U16(0); U16(0); U16(0);
        int off = 12 + 16 * all.Count;
        foreach (var (t, b) in all) { o.AddRange(Encoding.ASCII.GetBytes(t)); U32(0); U32((uint)off); U32((uint)b.Length); off += (b.Length + 3) & ~3; }
        foreach (var (_, b) in all) { o.AddRange(b); while (o.Count % 4 != 0) o.Add(0); }
        return o.ToArray();
    }

    [Theory]
    [InlineData("short")]
    [InlineData("otto")]
    [InlineData("noglyf")]
    [InlineData("badloca")]
    public void BrokenOrUnusableFontFilesAreRefused(string kind)
    {
        var f = SmallFont(false);
        switch (kind)
        {
            case "short": f = f[..40]; break;
            case "otto": Encoding.ASCII.GetBytes("OTTO").CopyTo(f, 0); break; // CFF outlines cannot go into FontFile2
            case "noglyf":
                for (int i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4)); i++)
                    if (Encoding.ASCII.GetString(f, 12 + 16 * i, 4) == "glyf") Encoding.ASCII.GetBytes("gly_").CopyTo(f, 12 + 16 * i);
                break;
            case "badloca":
                var dir = Directory(f, out var tags);
                var (lo, _, _) = dir[Array.IndexOf(tags, "loca")];
                BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(lo + 2), 0x7FFF); // past the glyf table
                break;
        }
        Assert.Throws<FormatException>(() => new TrueTypeFont(f));
    }

    static PdfEmbeddedFont DejaVu(out Halvora.Platform.PdfDocument doc)
    {
        doc = new Halvora.Platform.PdfDocument();
        return doc.EmbedFont(InformeA4.Fuentes().Regular);
    }

    /// <summary>What each character is drawn as: itself when DejaVu Sans has it, the "□" placeholder otherwise.</summary>
    [Theory]
    [InlineData("Aé", "Aé")]
    [InlineData("Жω", "Жω")]
    [InlineData("中文", "□□")]            // no CJK in DejaVu Sans
    [InlineData("a<lone>b", "a□b")]       // a lone surrogate (written in below: test data cannot carry one)
    [InlineData("x\ty", "x y")]
    [InlineData("❤\uFE0F", "❤")]          // the emoji selector alone draws nothing
    public void CharactersTheFontLacksBecomeThePlaceholder(string text, string drawn)
    {
        var f = DejaVu(out _);
        text = text.Replace("<lone>", "\uD800");
        Assert.Equal(drawn, string.Concat(f.Map(text).Select(m => m.Text)));
        Assert.Equal(f.Width(drawn, 10), f.Width(text, 10), 6);
        Assert.True(f.Has(0x25A1), "the placeholder is a glyph of the font, not the .notdef box");
    }

    /// <summary>Arabic letters take their joined forms (given as presentation-form code points); the text behind stays the typed letters.</summary>
    [Theory]
    [InlineData("\u0628\u0628", "FE91 FE90")]              // beh beh: initial, final
    [InlineData("\u0628\u0628\u0628", "FE91 FE92 FE90")]    // initial, medial, final
    [InlineData("\u062F\u0628", "FEA9 FE8F")]              // dal never joins the letter after it
    [InlineData("\u0628\u064E\u0628", "FE91 064E FE90")]    // a vowel mark between does not break the join
    [InlineData("\u0644\u0627", "FEFB")]                   // lam alef: one ligature
    [InlineData("\u0628\u0644\u0627", "FE91 FEFC")]        // the ligature's final form after a joining letter
    [InlineData("\u0621", "FE80")]
    public void ArabicLettersAreJoined(string text, string forms)
    {
        var f = DejaVu(out _);
        var expected = forms.Split(' ').Select(h => f.Font.GlyphId(Convert.ToInt32(h, 16))).ToArray();
        Assert.DoesNotContain(0, expected);
        var map = f.Map(text).ToList();
        Assert.Equal(expected, map.Select(m => m.Glyph));
        Assert.Equal(text, string.Concat(map.Select(m => m.Text)));
    }

    [Fact]
    public void EmbeddedFontIsASubsetCidTrueTypeFontWithUnicodeMap()
    {
        var f = DejaVu(out var doc);
        var page = doc.AddPage(300, 100);
        page.DrawText("Hola Ωμέγα Ж 中", 10, 50, f, 12, PdfColor.Black);
        var path = Path.Combine(System.IO.Directory.CreateTempSubdirectory("halvora-ttf-").FullName, "f.pdf");
        doc.Save(path);
        PdfProbe.QpdfCheck(path);

        var psi = new ProcessStartInfo("pdffonts") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(path);
        using var p = Process.Start(psi)!;
        var fonts = p.StandardOutput.ReadToEnd().Split('\n').Where(l => l.Contains("DejaVuSans")).ToList();
        p.WaitForExit();
        // name, type "CID TrueType", encoding "Identity-H", embedded, subset, unicode map.
        var row = Assert.Single(fonts);
        Assert.Matches(@"^[A-Z]{6}\+DejaVuSans\s+CID TrueType\s+Identity-H\s+yes\s+yes\s+yes", row);

        using var pdf = PdfProbe.Open(path);
        Assert.Equal("Hola Ωμέγα Ж □", string.Concat(pdf.GetPage(1).Letters.Select(l => l.Value)));
        // The file carries only the drawn outlines: far smaller than DejaVu Sans itself (about 700 KB).
        Assert.True(new FileInfo(path).Length < 60_000, $"{new FileInfo(path).Length} bytes");
    }
}
