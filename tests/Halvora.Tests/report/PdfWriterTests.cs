/*
 * Exercises the PDF writer from the outside: a test builds a document through Halvora.Platform,
 * turns it into bytes or a file, and inspects the result. PdfPig, opened through PdfProbe, shows
 * what a reader gets back, while searches in the raw streams pin down the exact bytes and
 * operators. Further tests cover JPEG parsing, table cell fitting, saving to disk and refused
 * arguments. The saving test also runs qpdf, so that program must be installed.
 */
using System.Globalization;
using System.Text;
using Halvora.Platform;
using Xunit;

namespace Halvora.Tests.Report;

public sealed class PdfWriterTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case has its own
    /// directory and the saving test can list it without seeing other files.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("halvora-pdfw-").FullName;

    /// <summary>
    /// A file still held open must not turn a passed test into a failure, so an IOException during
    /// the clean-up is ignored.
    /// </summary>
    public void Dispose() { try { Directory.Delete(root, true); } catch (IOException) { } }

    // Every character WinAnsi can show, one string per font.
    static string AllWinAnsi()
    {
        var sb = new StringBuilder();
        // The counter is an int because a char would wrap from 0xFFFF to 0 and the loop would
        // never end.
        for (int c = 0x20; c <= 0xFFFF; c++)
        {
            var b = PdfFontMetrics.ToWinAnsi((char)c);
            // A character without a WinAnsi code gives null, which fails the pattern. The space,
            // the no-break space (0xA0) and the soft hyphen (0xAD) are left out, since they have
            // no ordinary visible glyph to compare.
            if (b is >= 0x21 && b != 0xA0 && b != 0xAD) sb.Append((char)c);
        }
        return sb.ToString();
    }

    [Theory]
    [InlineData("Helvetica")]
    [InlineData("Helvetica-Bold")]
    [InlineData("Helvetica-Oblique")]
    [InlineData("Times-Roman")]
    [InlineData("Courier")]
    public void WidthTablesAgreeWithTheReadersStandardMetrics(string font)
    {
        var all = AllWinAnsi();
        // 94 printable ASCII characters, 27 from 0x80 to 0x9F and 94 from 0xA1 to 0xFF without the
        // soft hyphen. The count catches a gap in the encoding table that the loop below would
        // silently skip.
        Assert.Equal(215, all.Length);
        var doc = new Halvora.Platform.PdfDocument();
        // The page is wide enough to hold the whole string on one line, since DrawText is given a
        // single start point.
        doc.AddPage(20000, 200).DrawText(all, 10, 100, font, 10, PdfColor.Black);
        using var pdf = PdfProbe.Open(doc.ToArray());
        var letters = pdf.GetPage(1).Letters.ToList();
        // Checked first because the loop pairs characters and letters by index; one missing letter
        // would shift all the later comparisons.
        Assert.Equal(all.Length, letters.Count);
        for (int i = 0; i < all.Length; i++)
        {
            Assert.Equal(all[i].ToString(), letters[i].Value);
            double mine = PdfFontMetrics.Width(font, all[i].ToString(), 10);
            Assert.True(Math.Abs(mine - letters[i].Width) < 0.01, $"{font} '{all[i]}' (U+{(int)all[i]:X4}): ours {mine}, reader {letters[i].Width}");
        }
        Assert.StartsWith(font, letters[0].FontName);
    }

    [Fact]
    public void TextComesBackAsWrittenAndForeignCharactersBecomeQuestionMarks()
    {
        var doc = new Halvora.Platform.PdfDocument { Compress = false };
        var page = doc.AddPage(1000, 300);
        page.DrawText("Año (1) \\ ) ( ñÑáéíóú ü ¿¡ € … «»", 10, 200, "Helvetica", 20, PdfColor.Black);
        page.DrawText("a→b 😀 c\u0007\td", 10, 100, "Helvetica-Bold", 20, PdfColor.Black);
        var bytes = doc.ToArray();
        using var pdf = PdfProbe.Open(bytes);
        var p = pdf.GetPage(1);
        Assert.Equal("Año (1) \\ ) ( ñÑáéíóú ü ¿¡ € … «»", PdfProbe.TextAt(p, 200));
        // One '?' per arrow, per emoji (a surrogate pair) and per control character; a tab is a space.
        Assert.Equal("a?b ? c? d", PdfProbe.TextAt(p, 100));
        var content = PdfProbe.Streams(bytes).Single();
        // Strings are compared as Latin-1 bytes, where ñ is the single byte F1. The \x escape
        // takes up to four hex digits and stops here because "o" is not one; a following letter
        // from a to f would become part of the number.
        Assert.True(PdfProbe.Contains(content, Encoding.Latin1.GetBytes("(A\xF1o \\(1\\) \\\\ \\) \\( ")), "parentheses and backslash escaped, ñ as one byte");
    }

    [Fact]
    public void NoBreakSpaceIsWrittenAsByteA0()
    {
        var doc = new Halvora.Platform.PdfDocument { Compress = false };
        doc.AddPage(500, 100).DrawText("Dicho\u00A0informe", 10, 50, "Helvetica-Oblique", 12, PdfColor.Black);
        var content = PdfProbe.Streams(doc.ToArray()).Single();
        // Looks for the byte between its neighbours, because a reader may report a no-break space
        // as an ordinary one and hide the difference.
        Assert.True(PdfProbe.Contains(content, new byte[] { (byte)'o', 0xA0, (byte)'i' }));
        Assert.Equal(PdfFontMetrics.Width("Helvetica", " ", 12), PdfFontMetrics.Width("Helvetica", "\u00A0", 12));
    }

    [Fact]
    public void NumbersUseThePointUnderASpanishCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Spanish formatting uses a decimal comma, which PDF syntax does not accept in
            // numbers. The culture belongs to the running thread, so it is put back in the finally
            // block even when an assertion fails.
            CultureInfo.CurrentCulture = new CultureInfo("es-ES");
            var doc = new Halvora.Platform.PdfDocument { Compress = false };
            var page = doc.AddPage(2500.5, 3000);
            page.DrawText("x", 25.25, 2900.125, "Helvetica", 12.5, new PdfColor(1, 0.25, 0));
            page.DrawLine(0.5, 1, 2, 3, 1.5, PdfColor.Black);
            var bytes = doc.ToArray();
            var content = Encoding.ASCII.GetString(PdfProbe.Streams(bytes).Single());
            Assert.Contains("/F1 12.5 Tf 1 0.25 0 rg 25.25 2900.125 Td", content);
            Assert.Contains("1.5 w 0 0 0 RG 0.5 1 m 2 3 l S", content);
            // The page size is stored in the page object and not in the content stream, so the
            // whole file is searched.
            Assert.Contains("/MediaBox [0 0 2500.5 3000]", Encoding.ASCII.GetString(bytes));
            Assert.DoesNotContain(",", content);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void JpegIsEmbeddedUnchangedWithItsFrameSize()
    {
        var jpeg = PdfProbe.Jpeg(37, 21);
        var img = PdfImage.FromJpeg(jpeg);
        Assert.Equal((37, 21, 3, 8), (img.Width, img.Height, img.Components, img.BitsPerComponent));
        var doc = new Halvora.Platform.PdfDocument();
        doc.AddPage(400, 400).DrawImage(img, 10, 20, 300, 200);
        using var pdf = PdfProbe.Open(doc.ToArray());
        var placed = pdf.GetPage(1).GetImages().Single();
        // Byte equality shows that the JPEG is passed through without being decoded and compressed
        // again.
        Assert.Equal(jpeg, placed.RawBytes.ToArray());
        // The first two arguments of DrawImage are the lower-left corner, as in PDF coordinates.
        // The placed size is independent of the pixels: 37 x 21 samples are stretched over 300 x
        // 200 points.
        Assert.Equal((10.0, 20.0, 300.0, 200.0), (placed.Bounds.Left, placed.Bounds.Bottom, placed.Bounds.Width, placed.Bounds.Height));
        Assert.Equal((37, 21), (placed.WidthInSamples, placed.HeightInSamples));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void FrameHeaderGivesSizeAndComponentsAfterOtherSegments(int comps)
    {
        // SOI, an APP0 segment, then a baseline frame header of 300 x 2 (height 2, width 300).
        var bytes = new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 4, 1, 2, 0xFF, 0xC0, 0, 11, 8, 0, 2, 0x01, 0x2C, (byte)comps, 1, 0x11, 0, 0xFF, 0xD9 };
        // The parser must step over the APP0 segment by its length, 4, which counts the two length
        // bytes themselves. Sizes are big-endian, height first: 0x01 0x2C is 256 + 44 = 300. The
        // component count comes from the byte after the width.
        var img = PdfImage.FromJpeg(bytes);
        Assert.Equal((300, 2, comps), (img.Width, img.Height, img.Components));
    }

    [Fact]
    public void BrokenJpegsAreRefused()
    {
        var good = PdfProbe.Jpeg(8, 8);
        var cases = new[]
        {
            Array.Empty<byte>(),
            new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 },
            good[..20],                                   // cut before the frame header
            new byte[] { 0xFF, 0xD8, 0xFF, 0xC0, 0, 11, 8, 0, 0, 0, 8, 3, 1, 0x22, 0 }, // height 0
        };
        // Assert.Throws wants exactly FormatException, so an index error from reading past the end
        // of a cut file would fail the test.
        foreach (var c in cases) Assert.Throws<FormatException>(() => PdfImage.FromJpeg(c));
    }

    [Fact]
    public void InfoStringsSurviveInAsciiAndInUtf16()
    {
        // The title is pure ASCII, while the author needs UTF-16: a hexadecimal string that starts
        // with the byte order mark FEFF, followed by 004A for "J". The emoji checks that a
        // surrogate pair survives.
        var doc = new Halvora.Platform.PdfDocument("Reporte de Crisis (v2)", "José Peña → 😀");
        doc.AddPage(100, 100);
        var bytes = doc.ToArray();
        using var pdf = PdfProbe.Open(bytes);
        Assert.Equal("Reporte de Crisis (v2)", pdf.Information.Title);
        Assert.Equal("José Peña → 😀", pdf.Information.Author);
        Assert.Contains("/Author <FEFF004A006F007300E9", Encoding.Latin1.GetString(bytes));
    }

    [Fact]
    public void TableCellsThatDoNotFitShrinkThenEndWithAnEllipsis()
    {
        // Padding of 10 on both sides leaves 180 of the column's 200 points for text, which is the
        // limit behind the sizes below.
        var t = new PdfTable { CellPadding = 10, RowStyle = new PdfCellStyle("Helvetica", 20, PdfColor.Black, PdfColor.White) };
        t.AddColumn("A", 200, PdfAlign.Center, PdfAlign.Left);
        t.AddRow(t.CreateRow().Set(0, "corto"));
        t.AddRow(t.CreateRow().Set(0, "MMMMMMMMMMMM"));                     // 200 wide: fits once drawn smaller
        t.AddRow(t.CreateRow().Set(0, new string('m', 40) + " resto que no cabe"));
        Assert.Equal(("corto", 20.0), t.Fit("corto", 200, "Helvetica", 20));
        var (shrunk, size) = t.Fit("MMMMMMMMMMMM", 200, "Helvetica", 20);
        Assert.Equal("MMMMMMMMMMMM", shrunk);
        // Twelve M of 0.833 em are 9.996 em wide, so the largest size that fits is 180 / 9.996 =
        // 18.007.
        Assert.Equal(18.007, size, 3);
        var (cut, s2) = t.Fit(new string('m', 40), 200, "Helvetica", 20);
        Assert.EndsWith("…", cut);
        // Forty m would still need about 500 points at size 15, so shrinking stops there and the
        // text is cut. Thirteen m and the ellipsis take about 177 of the 180 points.
        Assert.Equal(15, s2);
        Assert.InRange(PdfFontMetrics.Width("Helvetica", cut, s2), 150, 180);

        var doc = new Halvora.Platform.PdfDocument();
        var page = doc.AddPage(400, 400);
        double bottom = page.DrawTable(t, 50, 350);
        // DrawTable returns the y coordinate under the last row, from which a caller can continue
        // down the page.
        Assert.Equal(350 - t.HeaderRowHeight - 3 * t.BodyRowHeight, bottom, 6);
        using var pdf = PdfProbe.Open(doc.ToArray());
        // The column ends at 50 + 200 = 250, and the right padding brings the limit for text to
        // 240.
        Assert.All(pdf.GetPage(1).Letters, l => Assert.InRange(l.EndBaseLine.X, 50, 240.01));
    }

    [Fact]
    public void SaveReplacesAnEarlierFileAndLeavesNoTemporaryFile()
    {
        var path = Path.Combine(root, "a.pdf");
        File.WriteAllText(path, "old");
        var doc = new Halvora.Platform.PdfDocument("t", "a");
        var page = doc.AddPage(600, 800);
        page.DrawText("Hola señor", 20, 700, "Times-Roman", 30, PdfColor.Black);
        page.FillRect(20, 20, 100, 50, new PdfColor(1, 0.75, 0));
        page.StrokeRect(20, 20, 100, 50, 2, new PdfColor(1, 0.25, 0));
        page.DrawImage(PdfImage.FromJpeg(PdfProbe.Jpeg(16, 16)), 200, 200, 64, 64);
        doc.AddPage(600, 800).DrawText("2", 20, 20, "Courier-Bold", 10, PdfColor.Black);
        doc.Save(path);
        Assert.Equal(new[] { "a.pdf" }, Directory.GetFiles(root).Select(Path.GetFileName));
        // Also requires that writing the same document twice gives identical bytes, so nothing in
        // the output may depend on the moment of the call.
        Assert.Equal(doc.ToArray(), File.ReadAllBytes(path));
        PdfProbe.QpdfCheck(path);
        // The same document is saved again over its own earlier file, so qpdf sees the structure
        // with and without compressed streams.
        doc.Compress = false;
        doc.Save(path);
        PdfProbe.QpdfCheck(path);
    }

    [Fact]
    public void WrongArgumentsAreRefusedClearly()
    {
        var doc = new Halvora.Platform.PdfDocument();
        // Must run before the first AddPage: a document without pages cannot be written.
        Assert.Throws<InvalidOperationException>(() => doc.ToArray());
        var page = doc.AddPage(100, 100);
        Assert.Throws<ArgumentException>(() => page.DrawText("x", 0, 0, "Arial", 10, PdfColor.Black));
        // NaN has no representation as a PDF number, so it is refused at the drawing call instead
        // of surfacing later in the file. The exact exception type is checked, which a plain
        // ArgumentException would not satisfy.
        Assert.Throws<ArgumentOutOfRangeException>(() => page.DrawLine(0, double.NaN, 1, 1, 1, PdfColor.Black));
        Assert.Throws<ArgumentOutOfRangeException>(() => doc.AddPage(0, 100));
    }
}
