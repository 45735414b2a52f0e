using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace Halvora.Platform;

/// <summary>An RGB colour, each channel from 0 to 1.</summary>
public readonly record struct PdfColor(double R, double G, double B)
{
    public static readonly PdfColor Black = new(0, 0, 0);
    public static readonly PdfColor White = new(1, 1, 1);
}

public enum PdfAlign { Left, Center, Right }

/// <summary>Font, size, text colour and background of one kind of table row.</summary>
public sealed record PdfCellStyle(string Font, double Size, PdfColor Text, PdfColor Background);

/// <summary>A JPEG picture embedded unchanged; size and colour layout come from its frame header.</summary>
public sealed class PdfImage
{
    PdfImage(byte[] data, int width, int height, int components, int bits, bool adobe)
    {
        Data = data; Width = width; Height = height; Components = components; BitsPerComponent = bits; AdobeMarker = adobe;
    }

    public byte[] Data { get; }
    public int Width { get; }
    public int Height { get; }
    public int Components { get; }
    public int BitsPerComponent { get; }
    // Adobe-written CMYK JPEGs store inverted values; the marker tells us to flip them back.
    internal bool AdobeMarker { get; }

    public static PdfImage FromJpegFile(string path) => FromJpeg(File.ReadAllBytes(path));

    /// <summary>Reads the frame header (SOFn) of a JPEG. Throws FormatException for anything that is not a usable JPEG.</summary>
    public static PdfImage FromJpeg(byte[] jpeg)
    {
        ArgumentNullException.ThrowIfNull(jpeg);
        if (jpeg.Length < 4 || jpeg[0] != 0xFF || jpeg[1] != 0xD8) throw new FormatException("not a JPEG file (no SOI marker)");
        bool adobe = false;
        int i = 2;
        while (i + 4 <= jpeg.Length)
        {
            if (jpeg[i] != 0xFF) throw new FormatException($"JPEG marker expected at byte {i}");
            byte marker = jpeg[i + 1];
            if (marker == 0xFF) { i++; continue; } // fill byte
            if (marker == 0xD8 || marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7)) { i += 2; continue; }
            if (marker == 0xD9 || marker == 0xDA) break; // end of image or start of scan before any frame header
            int len = (jpeg[i + 2] << 8) | jpeg[i + 3];
            if (len < 2 || i + 2 + len > jpeg.Length) throw new FormatException("truncated JPEG segment");
            if (marker == 0xEE && len >= 7 && Encoding.ASCII.GetString(jpeg, i + 4, 5) == "Adobe") adobe = true;
            bool sof = marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
            if (sof)
            {
                if (len < 8) throw new FormatException("short JPEG frame header");
                int bits = jpeg[i + 4];
                int height = (jpeg[i + 5] << 8) | jpeg[i + 6];
                int width = (jpeg[i + 7] << 8) | jpeg[i + 8];
                int comps = jpeg[i + 9];
                if (width == 0 || height == 0) throw new FormatException("JPEG without a size in its frame header");
                if (comps != 1 && comps != 3 && comps != 4) throw new FormatException($"JPEG with {comps} components");
                if (bits != 8 && bits != 12) throw new FormatException($"JPEG with {bits}-bit samples");
                // Look for an Adobe marker after the frame header as well; it may come later.
                if (!adobe) adobe = FindAdobeMarker(jpeg, i + 2 + len);
                return new PdfImage(jpeg, width, height, comps, bits, adobe);
            }
            i += 2 + len;
        }
        throw new FormatException("JPEG without a frame header");
    }

    static bool FindAdobeMarker(byte[] jpeg, int i)
    {
        while (i + 4 <= jpeg.Length && jpeg[i] == 0xFF && jpeg[i + 1] != 0xDA && jpeg[i + 1] != 0xD9)
        {
            int len = (jpeg[i + 2] << 8) | jpeg[i + 3];
            if (len < 2 || i + 2 + len > jpeg.Length) return false;
            if (jpeg[i + 1] == 0xEE && len >= 7 && Encoding.ASCII.GetString(jpeg, i + 4, 5) == "Adobe") return true;
            i += 2 + len;
        }
        return false;
    }
}

/// <summary>One column of a table: header text and alignment, width in points, alignment of its cells.</summary>
public sealed record PdfColumn(string Header, double Width, PdfAlign HeaderAlign, PdfAlign CellAlign);

/// <summary>A table row: one text and one alignment per column; a new row takes its columns' alignments.</summary>
public sealed class PdfTableRow
{
    internal PdfTableRow(IReadOnlyList<PdfColumn> columns)
    {
        Cells = new string[columns.Count];
        Align = new PdfAlign[columns.Count];
        for (int i = 0; i < columns.Count; i++) { Cells[i] = ""; Align[i] = columns[i].CellAlign; }
    }

    public string[] Cells { get; }
    public PdfAlign[] Align { get; }

    public PdfTableRow Set(int cell, string text) { Cells[cell] = text ?? ""; return this; }
    public PdfTableRow SetAlign(int cell, PdfAlign align) { Align[cell] = align; return this; }
}

/// <summary>
/// A ruled table: a header row and body rows that alternate two styles, a border grid, fixed row heights.
/// A text wider than its cell is first drawn smaller (down to MinFontScale of its size), then cut with an ellipsis.
/// </summary>
public sealed class PdfTable
{
    readonly List<PdfColumn> columns = new();
    readonly List<PdfTableRow> rows = new();

    public double BorderWidth { get; set; } = 1;
    public PdfColor BorderColor { get; set; } = PdfColor.Black;
    public PdfCellStyle HeaderStyle { get; set; } = new("Helvetica-Bold", 12, PdfColor.Black, PdfColor.White);
    public PdfCellStyle RowStyle { get; set; } = new("Helvetica", 12, PdfColor.Black, PdfColor.White);
    public PdfCellStyle AlternateRowStyle { get; set; } = new("Helvetica", 12, PdfColor.Black, PdfColor.White);
    public double CellPadding { get; set; } = 4;
    /// <summary>Fixed heights; null means the font size plus line gap plus twice the padding.</summary>
    public double? HeaderHeight { get; set; }
    public double? RowHeight { get; set; }
    public double MinFontScale { get; set; } = 0.75;

    public IReadOnlyList<PdfColumn> Columns => columns;
    public IReadOnlyList<PdfTableRow> Rows => rows;

    public PdfTable AddColumn(string header, double width, PdfAlign headerAlign = PdfAlign.Center, PdfAlign? cellAlign = null)
    {
        if (rows.Count > 0) throw new InvalidOperationException("columns must be defined before rows");
        if (!(width > 0) || double.IsInfinity(width)) throw new ArgumentOutOfRangeException(nameof(width));
        columns.Add(new PdfColumn(header ?? "", width, headerAlign, cellAlign ?? headerAlign));
        return this;
    }

    public PdfTableRow CreateRow() => new(columns);

    public void AddRow(PdfTableRow row)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (row.Cells.Length != columns.Count) throw new ArgumentException("row made for another table", nameof(row));
        rows.Add(row);
    }

    public double Width => columns.Sum(c => c.Width);
    public double HeaderRowHeight => HeaderHeight ?? HeaderStyle.Size * 1.2 + 2 * CellPadding;
    public double BodyRowHeight => RowHeight ?? RowStyle.Size * 1.2 + 2 * CellPadding;
    public double Height => HeaderRowHeight + rows.Count * BodyRowHeight;

    /// <summary>The text and size a cell is drawn with so that it fits its column.</summary>
    public (string Text, double Size) Fit(string text, double columnWidth, string font, double size)
    {
        double room = columnWidth - 2 * CellPadding;
        double w = PdfFontMetrics.Width(font, text, size);
        if (w <= room || room <= 0) return (text, size);
        double s = Math.Max(size * MinFontScale, size * room / w);
        // A hair of tolerance: the shrunk size is computed to fill the room exactly.
        room += 1e-6;
        if (PdfFontMetrics.Width(font, text, s) <= room) return (text, s);
        const string ellipsis = "\u2026";
        int lo = 0, hi = text.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (PdfFontMetrics.Width(font, Prefix(text, mid) + ellipsis, s) <= room) lo = mid; else hi = mid - 1;
        }
        return (Prefix(text, lo).TrimEnd() + ellipsis, s);
    }

    // Never split a surrogate pair.
    static string Prefix(string t, int n) => n > 0 && n < t.Length && char.IsHighSurrogate(t[n - 1]) ? t[..(n - 1)] : t[..n];
}

/// <summary>A page and its drawing operators. Coordinates are points, origin bottom-left, y up.</summary>
public sealed class PdfPage
{
    readonly PdfDocument doc;
    internal readonly MemoryStream Content = new();
    internal readonly List<string> Fonts = new();
    internal readonly List<PdfEmbeddedFont> EmbeddedFonts = new();
    internal readonly List<PdfImage> Images = new();

    internal PdfPage(PdfDocument doc, double width, double height)
    {
        this.doc = doc;
        Width = width;
        Height = height;
    }

    public double Width { get; }
    public double Height { get; }

    /// <summary>Draws text with its baseline starting at (x, y). Characters outside WinAnsi are drawn as '?'.</summary>
    public void DrawText(string text, double x, double y, string font, double size, PdfColor color)
    {
        if (!PdfFontMetrics.IsStandardFont(font)) throw new ArgumentException($"not a standard PDF font: {font}", nameof(font));
        var bytes = PdfFontMetrics.Encode(text ?? "");
        if (bytes.Length == 0) return;
        Use(font);
        Ops($"BT /{doc.FontResource(font)} {Num(size)} Tf {Rgb(color)} rg {Num(x)} {Num(y)} Td ");
        WriteLiteral(Content, bytes);
        Ops(" Tj ET\n");
    }

    /// <summary>Draws text in an embedded font with its baseline starting at (x, y); a character the font lacks shows its placeholder.</summary>
    public void DrawText(string text, double x, double y, PdfEmbeddedFont font, double size, PdfColor color)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (!font.BelongsTo(doc)) throw new ArgumentException("font embedded in another document", nameof(font));
        var hex = font.Encode(text ?? "");
        if (hex.Length == 0) return;
        if (!EmbeddedFonts.Contains(font)) EmbeddedFonts.Add(font);
        Ops($"BT /{font.Resource} {Num(size)} Tf {Rgb(color)} rg {Num(x)} {Num(y)} Td <{hex}> Tj ET\n");
    }

    public void DrawLine(double x1, double y1, double x2, double y2, double width, PdfColor color) =>
        Ops($"{Num(width)} w {Rgb(color)} RG {Num(x1)} {Num(y1)} m {Num(x2)} {Num(y2)} l S\n");

    public void FillRect(double x, double y, double w, double h, PdfColor color) =>
        Ops($"{Rgb(color)} rg {Num(x)} {Num(y)} {Num(w)} {Num(h)} re f\n");

    public void StrokeRect(double x, double y, double w, double h, double width, PdfColor color) =>
        Ops($"{Num(width)} w {Rgb(color)} RG {Num(x)} {Num(y)} {Num(w)} {Num(h)} re S\n");

    /// <summary>Draws a picture with its bottom-left corner at (x, y), stretched to w by h.</summary>
    public void DrawImage(PdfImage image, double x, double y, double w, double h)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (!Images.Contains(image)) Images.Add(image);
        Ops($"q {Num(w)} 0 0 {Num(h)} {Num(x)} {Num(y)} cm /{doc.ImageResource(image)} Do Q\n");
    }

    /// <summary>Draws a table with its top-left corner at (x, top); returns the y of its bottom edge.</summary>
    public double DrawTable(PdfTable table, double x, double top)
    {
        ArgumentNullException.ThrowIfNull(table);
        var cols = table.Columns;
        if (cols.Count == 0) return top;
        double width = table.Width, hh = table.HeaderRowHeight, rh = table.BodyRowHeight;

        FillRect(x, top - hh, width, hh, table.HeaderStyle.Background);
        for (int r = 0; r < table.Rows.Count; r++)
        {
            var st = r % 2 == 0 ? table.RowStyle : table.AlternateRowStyle;
            FillRect(x, top - hh - (r + 1) * rh, width, rh, st.Background);
        }

        double cx = x;
        for (int c = 0; c < cols.Count; c++)
        {
            CellText(table, cols[c].Header, cols[c].HeaderAlign, table.HeaderStyle, cx, top, cols[c].Width, hh);
            for (int r = 0; r < table.Rows.Count; r++)
            {
                var row = table.Rows[r];
                var st = r % 2 == 0 ? table.RowStyle : table.AlternateRowStyle;
                CellText(table, row.Cells[c], row.Align[c], st, cx, top - hh - r * rh, cols[c].Width, rh);
            }
            cx += cols[c].Width;
        }

        double bottom = top - table.Height;
        if (table.BorderWidth > 0)
        {
            StrokeRect(x, bottom, width, top - bottom, table.BorderWidth, table.BorderColor);
            for (int r = 0; r < table.Rows.Count; r++)
            {
                double y = top - hh - r * rh;
                DrawLine(x, y, x + width, y, table.BorderWidth, table.BorderColor);
            }
            cx = x;
            for (int c = 0; c < cols.Count - 1; c++)
            {
                cx += cols[c].Width;
                DrawLine(cx, top, cx, bottom, table.BorderWidth, table.BorderColor);
            }
        }
        return bottom;
    }

    void CellText(PdfTable t, string text, PdfAlign align, PdfCellStyle st, double x, double top, double w, double h)
    {
        if (string.IsNullOrEmpty(text)) return;
        var (fit, size) = t.Fit(text, w, st.Font, st.Size);
        double tw = PdfFontMetrics.Width(st.Font, fit, size);
        double tx = align switch
        {
            PdfAlign.Left => x + t.CellPadding,
            PdfAlign.Right => x + w - t.CellPadding - tw,
            _ => x + (w - tw) / 2,
        };
        // Centre the capital height in the row: about 0.7 of the size for these fonts.
        double baseline = top - h / 2 - size * 0.35;
        DrawText(fit, tx, baseline, st.Font, size, st.Text);
    }

    void Use(string font)
    {
        if (!Fonts.Contains(font)) Fonts.Add(font);
    }

    void Ops(string s)
    {
        var b = Encoding.ASCII.GetBytes(s);
        Content.Write(b, 0, b.Length);
    }

    internal static void WriteLiteral(Stream s, byte[] bytes)
    {
        s.WriteByte((byte)'(');
        foreach (var b in bytes)
        {
            if (b == '(' || b == ')' || b == '\\') { s.WriteByte((byte)'\\'); s.WriteByte(b); }
            else if (b < 0x20)
            {
                s.WriteByte((byte)'\\');
                s.WriteByte((byte)('0' + ((b >> 6) & 7)));
                s.WriteByte((byte)('0' + ((b >> 3) & 7)));
                s.WriteByte((byte)('0' + (b & 7)));
            }
            else s.WriteByte(b);
        }
        s.WriteByte((byte)')');
    }

    static string Rgb(PdfColor c) => $"{Num(Clamp01(c.R))} {Num(Clamp01(c.G))} {Num(Clamp01(c.B))}";

    static double Clamp01(double v) => double.IsNaN(v) ? 0 : Math.Clamp(v, 0, 1);

    /// <summary>A number in PDF syntax: invariant culture, at most four decimals, never an exponent.</summary>
    internal static string Num(double v)
    {
        if (!double.IsFinite(v)) throw new ArgumentOutOfRangeException(nameof(v), "coordinates and sizes must be finite");
        v = Math.Round(v, 4);
        if (v == 0) return "0";
        return v.ToString("0.####", CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// A small PDF 1.4 writer: pages, the standard fonts (not embedded, WinAnsiEncoding), text, lines,
/// rectangles, ruled tables and JPEG pictures (DCTDecode, bytes unchanged).
/// </summary>
public sealed class PdfDocument
{
    readonly List<PdfPage> pages = new();
    readonly List<string> fontOrder = new();
    readonly List<PdfImage> imageOrder = new();
    readonly List<PdfEmbeddedFont> embedded = new();

    public PdfDocument(string title = "", string author = "")
    {
        Title = title ?? "";
        Author = author ?? "";
    }

    public string Title { get; set; }
    public string Author { get; set; }
    /// <summary>Whether a viewer should open the bookmarks pane.</summary>
    public bool ShowBookmarks { get; set; }
    /// <summary>Deflate the page contents (on by default; off makes the operators readable in the file).</summary>
    public bool Compress { get; set; } = true;

    public IReadOnlyList<PdfPage> Pages => pages;

    public PdfPage AddPage(double width, double height)
    {
        if (!(width > 0) || !(height > 0) || !double.IsFinite(width) || !double.IsFinite(height))
            throw new ArgumentOutOfRangeException(nameof(width), "page size must be positive");
        var p = new PdfPage(this, width, height);
        pages.Add(p);
        return p;
    }

    /// <summary>Embeds a TrueType font in this document; only the glyphs drawn with it are written.</summary>
    public PdfEmbeddedFont EmbedFont(TrueTypeFont font)
    {
        ArgumentNullException.ThrowIfNull(font);
        var f = new PdfEmbeddedFont(this, font, "E" + (embedded.Count + 1).ToString(CultureInfo.InvariantCulture));
        embedded.Add(f);
        return f;
    }

    internal string FontResource(string font)
    {
        int i = fontOrder.IndexOf(font);
        if (i < 0) { fontOrder.Add(font); i = fontOrder.Count - 1; }
        return "F" + (i + 1).ToString(CultureInfo.InvariantCulture);
    }

    internal string ImageResource(PdfImage img)
    {
        int i = imageOrder.IndexOf(img);
        if (i < 0) { imageOrder.Add(img); i = imageOrder.Count - 1; }
        return "Im" + (i + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Writes the file to a path through a temporary file in the same folder and a rename.</summary>
    public void Save(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        var tmp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
            {
                Write(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    public byte[] ToArray()
    {
        using var ms = new MemoryStream();
        Write(ms);
        return ms.ToArray();
    }

    public void Write(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (pages.Count == 0) throw new InvalidOperationException("a document needs at least one page");
        var w = new Out(output);
        // Object numbers: 1 catalog, 2 page tree, 3 info, then fonts, images, and a page + contents pair per page.
        int firstFont = 4, firstImage = firstFont + fontOrder.Count, firstPage = firstImage + imageOrder.Count;
        // Embedded fonts come last, five objects each, so documents without them keep their old layout.
        int firstEmbedded = firstPage + 2 * pages.Count;
        var used = embedded.Where(f => f.Used).ToList();
        int count = firstEmbedded + 5 * used.Count;
        var offsets = new long[count];

        w.Ascii("%PDF-1.4\n");
        w.Bytes(new byte[] { (byte)'%', 0xE2, 0xE3, 0xCF, 0xD3, (byte)'\n' });

        offsets[1] = w.Position;
        w.Ascii($"1 0 obj\n<< /Type /Catalog /Pages 2 0 R /PageMode /{(ShowBookmarks ? "UseOutlines" : "UseNone")} >>\nendobj\n");

        offsets[2] = w.Position;
        var kids = new StringBuilder();
        for (int i = 0; i < pages.Count; i++) kids.Append(firstPage + 2 * i).Append(" 0 R ");
        w.Ascii($"2 0 obj\n<< /Type /Pages /Kids [ {kids}] /Count {pages.Count} >>\nendobj\n");

        offsets[3] = w.Position;
        w.Ascii("3 0 obj\n<< /Title ");
        w.Bytes(TextString(Title));
        w.Ascii(" /Author ");
        w.Bytes(TextString(Author));
        w.Ascii(" /Producer (Halvora) >>\nendobj\n");

        for (int i = 0; i < fontOrder.Count; i++)
        {
            offsets[firstFont + i] = w.Position;
            w.Ascii($"{firstFont + i} 0 obj\n<< /Type /Font /Subtype /Type1 /BaseFont /{fontOrder[i]} /Encoding /WinAnsiEncoding >>\nendobj\n");
        }

        for (int i = 0; i < imageOrder.Count; i++)
        {
            var img = imageOrder[i];
            offsets[firstImage + i] = w.Position;
            string cs = img.Components switch { 1 => "DeviceGray", 4 => "DeviceCMYK", _ => "DeviceRGB" };
            string decode = img.Components == 4 && img.AdobeMarker ? " /Decode [1 0 1 0 1 0 1 0]" : "";
            w.Ascii($"{firstImage + i} 0 obj\n<< /Type /XObject /Subtype /Image /Width {img.Width} /Height {img.Height} /ColorSpace /{cs} /BitsPerComponent {img.BitsPerComponent}{decode} /Filter /DCTDecode /Length {img.Data.Length} >>\nstream\n");
            w.Bytes(img.Data);
            w.Ascii("\nendstream\nendobj\n");
        }

        for (int i = 0; i < pages.Count; i++)
        {
            var p = pages[i];
            int pageObj = firstPage + 2 * i, contentObj = pageObj + 1;
            var res = new StringBuilder("<< /ProcSet [/PDF /Text /ImageB /ImageC]");
            if (p.Fonts.Count > 0 || p.EmbeddedFonts.Count > 0)
            {
                res.Append(" /Font <<");
                foreach (var f in p.Fonts) res.Append(" /").Append(FontResource(f)).Append(' ').Append(firstFont + fontOrder.IndexOf(f)).Append(" 0 R");
                foreach (var f in p.EmbeddedFonts) res.Append(" /").Append(f.Resource).Append(' ').Append(firstEmbedded + 5 * used.IndexOf(f)).Append(" 0 R");
                res.Append(" >>");
            }

            if (p.Images.Count > 0)
            {
                res.Append(" /XObject <<");
                foreach (var img in p.Images) res.Append(" /").Append(ImageResource(img)).Append(' ').Append(firstImage + imageOrder.IndexOf(img)).Append(" 0 R");
                res.Append(" >>");
            }
            res.Append(" >>");
            offsets[pageObj] = w.Position;
            w.Ascii($"{pageObj} 0 obj\n<< /Type /Page /Parent 2 0 R /MediaBox [0 0 {PdfPage.Num(p.Width)} {PdfPage.Num(p.Height)}] /Resources {res} /Contents {contentObj} 0 R >>\nendobj\n");

            byte[] data = p.Content.ToArray();
            string filter = "";
            if (Compress)
            {
                using var ms = new MemoryStream();
                using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(data, 0, data.Length);
                data = ms.ToArray();
                filter = " /Filter /FlateDecode";
            }
            offsets[contentObj] = w.Position;
            w.Ascii($"{contentObj} 0 obj\n<< /Length {data.Length}{filter} >>\nstream\n");
            w.Bytes(data);
            w.Ascii("\nendstream\nendobj\n");
        }

        for (int k = 0; k < used.Count; k++)
        {
            int o = firstEmbedded + 5 * k;
            foreach (var (num, dict, stream) in used[k].Objects(o, Compress))
            {
                offsets[num] = w.Position;
                w.Ascii($"{num} 0 obj\n{dict}\n");
                if (stream != null)
                {
                    w.Ascii("stream\n");
                    w.Bytes(stream);
                    w.Ascii("\nendstream\n");
                }
                w.Ascii("endobj\n");
            }
        }

        long xref = w.Position;
        var sb = new StringBuilder();
        sb.Append("xref\n0 ").Append(count).Append('\n');
        sb.Append("0000000000 65535 f\r\n");
        for (int i = 1; i < count; i++) sb.Append(offsets[i].ToString("D10", CultureInfo.InvariantCulture)).Append(" 00000 n\r\n");
        sb.Append($"trailer\n<< /Size {count} /Root 1 0 R /Info 3 0 R >>\nstartxref\n{xref}\n%%EOF\n");
        w.Ascii(sb.ToString());
        output.Flush();
    }

    /// <summary>A document text string: a literal for plain ASCII, otherwise UTF-16BE with a byte order mark.</summary>
    internal static byte[] TextString(string s)
    {
        s ??= "";
        using var ms = new MemoryStream();
        if (s.All(c => c >= 0x20 && c <= 0x7E))
        {
            PdfPage.WriteLiteral(ms, Encoding.ASCII.GetBytes(s));
            return ms.ToArray();
        }
        // Lone surrogates would make invalid UTF-16; the encoder replaces them with U+FFFD.
        var utf16 = new UnicodeEncoding(bigEndian: true, byteOrderMark: false, throwOnInvalidBytes: false).GetBytes(s);
        var hex = new StringBuilder("<FEFF", 6 + utf16.Length * 2);
        foreach (var b in utf16) hex.Append(b.ToString("X2", CultureInfo.InvariantCulture));
        hex.Append('>');
        return Encoding.ASCII.GetBytes(hex.ToString());
    }

    // Counts bytes so xref offsets are right even for streams that cannot seek.
    sealed class Out
    {
        readonly Stream s;
        public Out(Stream s) => this.s = s;
        public long Position { get; private set; }
        public void Ascii(string t) => Bytes(Encoding.ASCII.GetBytes(t));
        public void Bytes(byte[] b) { s.Write(b, 0, b.Length); Position += b.Length; }
    }
}
