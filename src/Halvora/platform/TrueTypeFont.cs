using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;

namespace Halvora.Platform;

/// <summary>
/// A TrueType font read from its file: the character map (formats 4 and 12), advance widths, the glyph
/// outlines' locations and the few header values a PDF font descriptor needs. Throws FormatException for
/// a file that is not a TrueType font with glyf outlines (an OpenType/CFF font cannot go into FontFile2).
/// </summary>
public sealed class TrueTypeFont
{
    readonly byte[] data;
    readonly Dictionary<string, (int Offset, int Length)> tables = new(StringComparer.Ordinal);
    readonly Dictionary<int, int> cmap = new();
    readonly int[] advances;
    readonly int[] loca;
    readonly int glyfOffset;

    public TrueTypeFont(byte[] bytes)
    {
        data = bytes ?? throw new ArgumentNullException(nameof(bytes));
        if (data.Length < 12) throw new FormatException("font file too short");
        uint version = U32(0);
        if (version != 0x00010000 && version != 0x74727565) throw new FormatException("not a TrueType font (version " + version.ToString("X8") + ")");
        int n = U16(4);
        if (12 + 16 * n > data.Length) throw new FormatException("truncated table directory");
        for (int i = 0; i < n; i++)
        {
            int e = 12 + 16 * i;
            string tag = Encoding.ASCII.GetString(data, e, 4);
            long off = U32(e + 8), len = U32(e + 12);
            if (off + len > data.Length) throw new FormatException("table " + tag + " outside the file");
            tables[tag] = ((int)off, (int)len);
        }
        foreach (var t in new[] { "head", "hhea", "maxp", "hmtx", "loca", "glyf", "cmap" })
            if (!tables.ContainsKey(t)) throw new FormatException("font without a " + t + " table");

        int head = tables["head"].Offset;
        UnitsPerEm = U16(head + 18);
        if (UnitsPerEm < 16) throw new FormatException("bad unitsPerEm");
        BBox = (S16(head + 36), S16(head + 38), S16(head + 40), S16(head + 42));
        bool longLoca = S16(head + 50) == 1;

        NumGlyphs = U16(tables["maxp"].Offset + 4);
        int hhea = tables["hhea"].Offset;
        Ascent = S16(hhea + 4);
        Descent = S16(hhea + 6);
        int numH = U16(hhea + 34);
        if (numH < 1 || numH > NumGlyphs) throw new FormatException("bad numberOfHMetrics");

        var (hm, hmLen) = tables["hmtx"];
        if (hmLen < 4 * numH) throw new FormatException("short hmtx");
        advances = new int[NumGlyphs];
        for (int g = 0; g < NumGlyphs; g++) advances[g] = U16(hm + 4 * Math.Min(g, numH - 1));

        var (lo, loLen) = tables["loca"];
        if (loLen < (NumGlyphs + 1) * (longLoca ? 4 : 2)) throw new FormatException("short loca");
        loca = new int[NumGlyphs + 1];
        for (int g = 0; g <= NumGlyphs; g++)
        {
            long v = longLoca ? U32(lo + 4 * g) : 2 * U16(lo + 2 * g);
            loca[g] = v <= int.MaxValue ? (int)v : throw new FormatException("loca past the end");
        }
        glyfOffset = tables["glyf"].Offset;
        int glyfLen = tables["glyf"].Length;
        for (int g = 0; g < NumGlyphs; g++)
            if (loca[g] > loca[g + 1] || loca[g + 1] > glyfLen) throw new FormatException("loca out of order or past glyf");

        if (tables.TryGetValue("OS/2", out var os2) && os2.Length >= 90 && U16(os2.Offset) >= 2) CapHeight = S16(os2.Offset + 88);
        else CapHeight = Ascent;
        if (tables.TryGetValue("post", out var post) && post.Length >= 8) ItalicAngle = (short)U16(post.Offset + 4) + U16(post.Offset + 6) / 65536.0;
        PostScriptName = ReadPostScriptName() ?? "EmbeddedFont";
        ReadCmap();
    }

    public static TrueTypeFont FromFile(string path) => new(File.ReadAllBytes(path));

    public int UnitsPerEm { get; }
    public int NumGlyphs { get; }
    public int Ascent { get; }
    public int Descent { get; }
    public int CapHeight { get; }
    public double ItalicAngle { get; }
    public (int XMin, int YMin, int XMax, int YMax) BBox { get; }
    /// <summary>The name the font gives itself (name ID 6), letters, digits and '-' only.</summary>
    public string PostScriptName { get; }

    /// <summary>Glyph of a Unicode code point, 0 (.notdef) when the font has none.</summary>
    public int GlyphId(int codePoint) => cmap.TryGetValue(codePoint, out var g) && g < NumGlyphs ? g : 0;

    public bool Has(int codePoint) => GlyphId(codePoint) != 0;

    /// <summary>Advance of a glyph in font units.</summary>
    public int Advance(int glyph) => glyph >= 0 && glyph < NumGlyphs ? advances[glyph] : advances[0];

    /// <summary>
    /// A copy of the font that keeps every glyph ID but only the outlines of the given glyphs (and the
    /// components of composite ones, and glyph 0): the others become empty, so CIDs stay glyph IDs. Only
    /// the tables a PDF viewer reads are kept (no cmap: the PDF maps CIDs to glyphs itself); checksums
    /// and the head adjustment are recomputed.
    /// </summary>
    public byte[] Subset(IEnumerable<int> glyphs)
    {
        var keep = new HashSet<int> { 0 };
        var todo = new Stack<int>(glyphs.Where(g => g > 0 && g < NumGlyphs));
        while (todo.Count > 0)
        {
            int g = todo.Pop();
            if (!keep.Add(g)) continue;
            // A component number past the glyph count (a broken font) is skipped, not followed.
            foreach (var c in Components(g)) if (c < NumGlyphs && !keep.Contains(c)) todo.Push(c);
        }

        // New glyf with the kept outlines in glyph order, each padded to 4 bytes; loca in the long form.
        using var glyf = new MemoryStream();
        var newLoca = new byte[4 * (NumGlyphs + 1)];
        for (int g = 0; g < NumGlyphs; g++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(newLoca.AsSpan(4 * g), (uint)glyf.Length);
            if (!keep.Contains(g)) continue;
            int len = loca[g + 1] - loca[g];
            glyf.Write(data, glyfOffset + loca[g], len);
            while (glyf.Length % 4 != 0) glyf.WriteByte(0);
        }
        BinaryPrimitives.WriteUInt32BigEndian(newLoca.AsSpan(4 * NumGlyphs), (uint)glyf.Length);

        var head = Table("head");
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(8), 0); // checkSumAdjustment, set at the end
        BinaryPrimitives.WriteInt16BigEndian(head.AsSpan(50), 1); // long loca

        var outTables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["head"] = head, ["hhea"] = Table("hhea"), ["maxp"] = Table("maxp"), ["hmtx"] = Table("hmtx"),
            ["loca"] = newLoca, ["glyf"] = glyf.ToArray(),
        };
        // Hinting programs: the glyphs' instructions call into them.
        foreach (var t in new[] { "cvt ", "fpgm", "prep" })
            if (tables.ContainsKey(t)) outTables[t] = Table(t);

        int n = outTables.Count;
        int sel = 0;
        while ((2 << sel) <= n) sel++;
        int searchRange = 16 << sel;
        using var o = new MemoryStream();
        var hdr = new byte[12 + 16 * n];
        BinaryPrimitives.WriteUInt32BigEndian(hdr, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(hdr.AsSpan(4), (ushort)n);
        BinaryPrimitives.WriteUInt16BigEndian(hdr.AsSpan(6), (ushort)searchRange);
        BinaryPrimitives.WriteUInt16BigEndian(hdr.AsSpan(8), (ushort)sel);
        BinaryPrimitives.WriteUInt16BigEndian(hdr.AsSpan(10), (ushort)(16 * n - searchRange));
        int offset = hdr.Length, i = 0, headAt = 0;
        foreach (var (tag, bytes) in outTables)
        {
            int e = 12 + 16 * i++;
            Encoding.ASCII.GetBytes(tag, 0, 4, hdr, e);
            BinaryPrimitives.WriteUInt32BigEndian(hdr.AsSpan(e + 4), Checksum(bytes));
            BinaryPrimitives.WriteUInt32BigEndian(hdr.AsSpan(e + 8), (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(hdr.AsSpan(e + 12), (uint)bytes.Length);
            if (tag == "head") headAt = offset;
            offset += (bytes.Length + 3) & ~3;
        }
        o.Write(hdr);
        foreach (var bytes in outTables.Values)
        {
            o.Write(bytes);
            for (int p = bytes.Length; p % 4 != 0; p++) o.WriteByte(0);
        }
        var font = o.ToArray();
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(headAt + 8), unchecked(0xB1B0AFBA - Checksum(font)));
        return font;
    }

    /// <summary>The glyphs a composite glyph is built from (none for a simple or empty glyph).</summary>
    public IEnumerable<int> Components(int glyph)
    {
        if (glyph < 0 || glyph >= NumGlyphs) yield break;
        int start = glyfOffset + loca[glyph], end = glyfOffset + loca[glyph + 1];
        if (end - start < 10 || S16(start) >= 0) yield break;
        int p = start + 10;
        while (p + 4 <= end)
        {
            int flags = U16(p), g = U16(p + 2);
            yield return g;
            p += 4 + ((flags & 0x0001) != 0 ? 4 : 2); // ARG_1_AND_2_ARE_WORDS
            if ((flags & 0x0008) != 0) p += 2;        // WE_HAVE_A_SCALE
            else if ((flags & 0x0040) != 0) p += 4;   // X_AND_Y_SCALE
            else if ((flags & 0x0080) != 0) p += 8;   // TWO_BY_TWO
            if ((flags & 0x0020) == 0) yield break;   // MORE_COMPONENTS
        }
    }

    /// <summary>The sum of a table's big-endian 32-bit words, zero-padded.</summary>
    public static uint Checksum(ReadOnlySpan<byte> b)
    {
        uint sum = 0;
        int i = 0;
        for (; i + 4 <= b.Length; i += 4) sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(b[i..]));
        if (i < b.Length)
        {
            Span<byte> last = stackalloc byte[4];
            last.Clear();
            b[i..].CopyTo(last);
            sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(last));
        }
        return sum;
    }

    byte[] Table(string tag)
    {
        var (off, len) = tables[tag];
        return data.AsSpan(off, len).ToArray();
    }

    void ReadCmap()
    {
        var (c, len) = tables["cmap"];
        int n = U16(c + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < n && c + 4 + 8 * i + 8 <= c + len; i++)
        {
            int e = c + 4 + 8 * i;
            int platform = U16(e), encoding = U16(e + 2);
            long subL = c + (long)U32(e + 4);
            if (subL + 2 > data.Length) continue;
            int sub = (int)subL;
            int format = U16(sub);
            // Prefer the full Unicode map (format 12) over the BMP one (format 4).
            int rank = format == 12 && (platform == 3 && encoding == 10 || platform == 0) ? 2
                : format == 4 && (platform == 3 && encoding is 1 or 0 || platform == 0) ? 1 : -1;
            if (rank > bestRank) { best = sub; bestRank = rank; }
        }
        if (best < 0) throw new FormatException("font without a Unicode character map");
        if (U16(best) == 12) ReadFormat12(best); else ReadFormat4(best);
    }

    void ReadFormat4(int s)
    {
        int segX2 = U16(s + 6);
        int ends = s + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        if (ranges + segX2 > data.Length) throw new FormatException("truncated cmap format 4");
        for (int i = 0; i < segX2 / 2; i++)
        {
            int end = U16(ends + 2 * i), start = U16(starts + 2 * i), delta = S16(deltas + 2 * i), ro = U16(ranges + 2 * i);
            for (int ch = start; ch <= end && ch != 0xFFFF; ch++)
            {
                int g;
                if (ro == 0) g = (ch + delta) & 0xFFFF;
                else
                {
                    int at = ranges + 2 * i + ro + 2 * (ch - start);
                    if (at + 2 > data.Length) continue;
                    g = U16(at);
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g != 0) cmap.TryAdd(ch, g);
            }
        }
    }

    void ReadFormat12(int s)
    {
        long groups = U32(s + 12);
        if (s + 16 + groups * 12 > data.Length) throw new FormatException("truncated cmap format 12");
        for (int i = 0; i < groups; i++)
        {
            int e = s + 16 + 12 * i;
            long start = U32(e), end = U32(e + 4), g = U32(e + 8);
            if (end < start || end > 0x10FFFF) continue;
            for (long ch = start; ch <= end; ch++) if (g + ch - start != 0) cmap.TryAdd((int)ch, (int)(g + ch - start));
        }
    }

    string? ReadPostScriptName()
    {
        if (!tables.TryGetValue("name", out var t) || t.Length < 6) return null;
        int n = U16(t.Offset + 2), strings = t.Offset + U16(t.Offset + 4);
        for (int i = 0; i < n; i++)
        {
            int e = t.Offset + 6 + 12 * i;
            if (e + 12 > t.Offset + t.Length) break;
            int platform = U16(e), nameId = U16(e + 6), len = U16(e + 8), off = U16(e + 10);
            if (nameId != 6 || strings + off + len > data.Length) continue;
            string s = platform is 0 or 3 ? Encoding.BigEndianUnicode.GetString(data, strings + off, len) : Encoding.Latin1.GetString(data, strings + off, len);
            s = new string(s.Where(ch => char.IsAsciiLetterOrDigit(ch) || ch == '-').ToArray());
            if (s.Length > 0) return s;
        }
        return null;
    }

    int U16(int at) => at + 2 <= data.Length ? BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at)) : throw new FormatException("read past the end of the font");
    int S16(int at) => (short)U16(at);
    uint U32(int at) => at + 4 <= data.Length ? BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at)) : throw new FormatException("read past the end of the font");
}

/// <summary>Finds installed font files through fontconfig, with the usual install paths as a fallback.</summary>
public static class SystemFonts
{
    static readonly Dictionary<string, string?> found = new(StringComparer.Ordinal);

    static readonly string[] Dirs =
    {
        "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu", "/usr/share/fonts/truetype",
        "/usr/local/share/fonts", "/usr/share/fonts",
    };

    /// <summary>
    /// The file of a font family and style (fontconfig pattern, e.g. "DejaVu Sans:bold"), or null. fontconfig
    /// answers with a substitute when the family is missing, so its answer counts only when the file name is
    /// the expected one (fileName, e.g. "DejaVuSans-Bold.ttf"); otherwise the known folders are looked through.
    /// </summary>
    public static string? Find(string pattern, string fileName)
    {
        string key = pattern + "|" + fileName;
        lock (found)
        {
            if (found.TryGetValue(key, out var cached)) return cached;
            string? path = FromFontconfig(pattern);
            if (path == null || !string.Equals(Path.GetFileName(path), fileName, StringComparison.OrdinalIgnoreCase) || !File.Exists(path))
                path = Dirs.Select(d => Path.Combine(d, fileName)).FirstOrDefault(File.Exists);
            found[key] = path;
            return path;
        }
    }

    static string? FromFontconfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            string outText = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 && outText.Trim().Length > 0 ? outText.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fontconfig not installed
        }
    }
}
