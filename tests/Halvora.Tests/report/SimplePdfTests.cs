/*
 * Writes reports with `SimplePDF` into a temporary folder and reads them back with PdfPig,
 * checking where tables, pictures, the last-period line and the footer land, in points from the
 * page's lower left corner. `Datos` and `Fotos` build the input, `PdfProbe` makes the sample lines
 * and finds words and table headers, and the small counting helpers turn a page into row counts.
 * Later tests cover text encoding, file names, failures that must leave an earlier report
 * untouched, and `CreatePDF` running as a component in a scene with a recording share sheet.
 */
using System.Text;
using System.Text.RegularExpressions;
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Report;
using UglyToad.PdfPig.Content;
using Xunit;

namespace Halvora.Tests.Report;

/// <summary>
/// xUnit makes a new instance for each test case, so each works in a folder of its own and
/// `Dispose` removes it afterwards. That is why tests may assert that a folder holds exactly one
/// file.
/// </summary>
public sealed class SimplePdfTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("halvora-pdf-").FullName;
    /// <summary>
    /// Kept as a field because the missing picture test reads its lines to see that the error was
    /// logged.
    /// </summary>
    readonly DebugLog log = new(null);

    /// <summary>
    /// An `IOException`, such as a file still in use, is swallowed so that a failed clean-up does
    /// not turn a passed test into a failed one.
    /// </summary>
    public void Dispose() { try { Directory.Delete(root, true); } catch (IOException) { } }

    string DataDir => Path.Combine(root, "data");
    /// <summary>
    /// `Escribir` is only given `DataDir` and adds this subfolder itself, so the expected paths are
    /// built here separately.
    /// </summary>
    string ReportDir => Path.Combine(DataDir, "ReportePDF");

    // The first column starts at x = 25; the comments column at 25 + 260 + 130 + 370 + 200 + 300.
    const double Comentarios = 1285;

    /// <summary>
    /// Makes a report with `n` seizures and `m` medicines. Leaving `menstruacion` null leaves out
    /// the last-period block, and no pictures means no picture pages.
    /// </summary>
    static ReporteDatos Datos(int n, int m = 0, string? menstruacion = null, IReadOnlyList<string>? fotos = null, string nombre = "Lucía") => new()
    {
        Nombre = nombre,
        Menstruacion = menstruacion,
        LineasReporte = PdfProbe.Lineas(n),
        LineasMedicamento = PdfProbe.Medicinas(m),
        Fotos = fotos ?? Array.Empty<string>(),
    };

    /// <summary>
    /// Each JPEG gets its own width and shade, so the files differ in their bytes and a swapped
    /// picture is noticed. The names must match those that `RutasFotos` builds. Some tests ignore
    /// the result and call this only to put the files on disk.
    /// </summary>
    IReadOnlyList<string> Fotos(int count)
    {
        var dir = Directory.CreateDirectory(Path.Combine(DataDir, "imageFotos")).FullName;
        for (int j = 0; j < count; j++) File.WriteAllBytes(Path.Combine(dir, $"screenshot_{j}.jpg"), PdfProbe.Jpeg(40 + j, 70, shade: (byte)(40 * j)));
        return ReporteDatos.RutasFotos(DataDir, count);
    }

    static int Count(Page p, string pattern) => p.GetWords().Count(w => Regex.IsMatch(w.Text, pattern));
    /// <summary>
    /// Counts date words, one to a row. The last-period line also ends in such a date, so this
    /// count only fits reports without that line. The sample dates run past 31, as in
    /// 39-Marzo-2024, which keeps every row's date different.
    /// </summary>
    static int SeizureRows(Page p) => Count(p, @"^\d+-Marzo-2024$");
    /// <summary>
    /// Matches exactly two digits, so it counts the sample medicines from Med00 to Med99 and not
    /// the column header "Medicamento".
    /// </summary>
    static int MedicineRows(Page p) => Count(p, @"^Med\d\d$");
    /// <summary>
    /// The exact start point is part of the test, so the word "Este" elsewhere on the page is not
    /// taken for the footer.
    /// </summary>
    static bool HasFooter(Page p) => p.GetWords().Any(w => w.Text == "Este" && w.Letters[0].StartBaseLine == new UglyToad.PdfPig.Core.PdfPoint(70, 180));

    /// <summary>
    /// Rounded to three decimals so that the tuples can be compared for equality in spite of
    /// floating-point noise.
    /// </summary>
    static (double X, double Y) At(Word w) => (Math.Round(w.Letters[0].StartBaseLine.X, 3), Math.Round(w.Letters[0].StartBaseLine.Y, 3));

    /// <summary>
    /// `rows` gives the seizures expected on each page, and its length the page count: 39 seizures
    /// give 38 and 1. With 0 seizures there is still one page, which holds the title only.
    /// </summary>
    [Theory]
    [InlineData(0, new int[] { 0 })]
    [InlineData(1, new[] { 1 })]
    [InlineData(38, new[] { 38 })]
    [InlineData(39, new[] { 38, 1 })]
    [InlineData(77, new[] { 38, 38, 1 })]
    public void SeizureTablesHoldThirtyEightRowsAPage(int n, int[] rows)
    {
        using var pdf = PdfProbe.Open(SimplePDF.Escribir(Datos(n), DataDir));
        Assert.Equal(rows.Length, pdf.NumberOfPages);
        var first = pdf.GetPage(1);
        Assert.Equal((25.0, 2900.0), At(PdfProbe.Word(first, "Reporte")));
        Assert.Equal("Reporte de Crisis de Lucía", PdfProbe.TextAt(first, 2900));
        for (int i = 0; i < rows.Length; i++)
        {
            var page = pdf.GetPage(i + 1);
            Assert.Equal(rows[i], SeizureRows(page));
            // Header rows are found by their fill colour, here the full orange; the striped data
            // rows use a lighter one.
            var headers = PdfProbe.HeaderRows(page, 1, 0.5, 0);
            // An empty report must have neither a table header nor a footer, so the checks below
            // do not apply to it.
            if (rows[i] == 0) { Assert.Empty(headers); Assert.False(HasFooter(page)); continue; }
            // On the first page the title takes the top line and the table starts at 2850; the
            // following pages have no title and start at 2900.
            Assert.Equal((25.0, i == 0 ? 2850.0 : 2900.0, 2440.0), headers.Single());
            Assert.True(HasFooter(page), $"footer on page {i + 1}");
        }
        if (n > 38)
        {
            // The 39th seizure is the first row of the second page, just under its header.
            var p2 = pdf.GetPage(2);
            // The baseline of a first row: the table's top, less the header's height, less 33 and
            // 8.75 within the row. The range from 25 to 285 is the date column, 260 wide.
            Assert.Equal(" 39-Marzo-2024", PdfProbe.TextAt(p2, 2900 - SimplePDF.AltoEncabezadoCrisis - 33 - 8.75, 25, 285));
        }
    }

    // The medication's start depends on the rows left on the last seizure page (L = 4 + rows there).
    [Theory]
    [InlineData(3, 30, 1, 25, 2524, 70, 2456, 2350, new[] { 24, 6 })]      // case B: C = 24 under 3 seizures
    [InlineData(30, 5, 1, 25, 688, 70, 620, 2350, new[] { 3, 2 })]         // case B at L = 34: C = 3
    [InlineData(0, 40, 1, 25, 2728, 70, 2660, 2350, new[] { 27, 13 })]     // no seizures: C = 27
    [InlineData(34, 2, 2, 60, 2900, 130, 2850, 2250, new[] { 0, 2 })]      // case C: a new page, wider first column
    [InlineData(31, 80, 2, 60, 2900, 130, 2850, 2250, new[] { 0, 38, 38, 4 })]
    public void MedicationTablesStartWhereTheSeizuresLeaveRoom(int n, int m, int page, double headX, double headY,
        double tableX, double tableTop, double width, int[] rows)
    {
        // The sample rows fit a height of 3000 - 68 × L for the heading, with the table 68 below
        // it: 3 seizures give L = 7, so 2524 and 2456. 30 seizures (L = 34) still leave room for
        // the table, while 31 (L = 35) send it to a new page, where the heading is at 2900 and the
        // table at 2850.
        using var pdf = PdfProbe.Open(SimplePDF.Escribir(Datos(n, m), DataDir));
        Assert.Equal(rows.Length, pdf.NumberOfPages);
        var p = pdf.GetPage(page);
        Assert.Equal((headX, headY), At(PdfProbe.Word(p, "Medicamentos")));
        Assert.Contains((tableX, tableTop, width), PdfProbe.HeaderRows(p, 1, 0.5, 0));
        // Headers are centred in their columns: the first is 700 wide from the left, 1000 when the medication has its own page.
        var med = PdfProbe.Word(p, "Medicamento").BoundingBox;
        Assert.Equal(tableX + (width == 2350 ? 350 : 500), (med.Left + med.Right) / 2, 1);
        // `rows` counts medicines from page 1 on, so a leading 0 means that the seizure page holds
        // none of them.
        for (int i = 0; i < rows.Length; i++) Assert.Equal(rows[i], MedicineRows(pdf.GetPage(i + 1)));
        // Pages after the one where the medication starts repeat the header at the top, with the
        // same left edge and width as the first table, and carry the footer.
        for (int i = page + 1; i <= rows.Length; i++)
        {
            Assert.Contains((tableX, 2900.0, width), PdfProbe.HeaderRows(pdf.GetPage(i), 1, 0.5, 0));
            Assert.True(HasFooter(pdf.GetPage(i)));
        }
        // The rows keep the file order and the cells their columns.
        var first = PdfProbe.Word(p, "Med00");
        // Med00 and the time 08:30 share a baseline, so both cells belong to the same row.
        Assert.Equal(first.Letters[0].StartBaseLine.Y, PdfProbe.Word(p, "08:30").Letters[0].StartBaseLine.Y, 3);
    }

    /// <summary>
    /// `perPage` lists the pictures on each page after the seizures: 5 pictures give 2, 2 and 1. No
    /// pictures means no additional page.
    /// </summary>
    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(1, new[] { 1 })]
    [InlineData(2, new[] { 2 })]
    [InlineData(3, new[] { 2, 1 })]
    [InlineData(5, new[] { 2, 2, 1 })]
    public void PicturesGoTwoToAPageAndAnOddLastOneIsCentred(int count, int[] perPage)
    {
        var fotos = Fotos(count);
        using var pdf = PdfProbe.Open(SimplePDF.Escribir(Datos(2, fotos: fotos), DataDir));
        // The two seizures fill just one page, so the picture pages begin at page 2.
        Assert.Equal(1 + perPage.Length, pdf.NumberOfPages);
        int j = 0;
        for (int i = 0; i < perPage.Length; i++)
        {
            var page = pdf.GetPage(i + 2);
            // Sorted from left to right, because the order in which the reader returns images is
            // not what is being tested; the order on the paper is.
            var images = page.GetImages().OrderBy(im => im.Bounds.Left).ToList();
            var expectedX = perPage[i] == 2 ? new[] { 70.0, 1350.0 } : new[] { 700.0 };
            Assert.Equal(expectedX, images.Select(im => Math.Round(im.Bounds.Left, 3)));
            foreach (var im in images)
            {
                // Every picture is drawn at the same size, whatever its pixels: the samples are 40
                // by 70 and a little wider, and still come out 1069 by 1900.
                Assert.Equal((600.0, 1069.0, 1900.0), (Math.Round(im.Bounds.Bottom, 3), Math.Round(im.Bounds.Width, 3), Math.Round(im.Bounds.Height, 3)));
                // The stored image is the file byte for byte, so the JPEG is embedded without
                // being encoded again. `j` runs on across the pages, which also checks the order
                // of the pictures.
                Assert.Equal(File.ReadAllBytes(fotos[j++]), im.RawBytes.ToArray());
            }
            Assert.True(HasFooter(page));
        }
        Assert.Equal(count, j);
    }

    // The last-period line follows the medication, on the same page while the row counters leave room.
    [Theory]
    [InlineData(1, 0, 1, 70, 2660, 2592)]     // no medication, L = 5
    [InlineData(31, 0, 2, 70, 2850, 2750)]    // no medication, L = 35: a page of its own
    [InlineData(3, 5, 1, 60, 1504, 1436)]     // one medication table, M = 16
    [InlineData(3, 30, 2, 60, 2388, 2320)]    // two tables, M = 41 - 38 = 3
    [InlineData(3, 24, 2, 70, 2850, 2750)]    // one full table, M = 35: a page of its own
    [InlineData(34, 2, 2, 70, 2524, 2456)]    // medication on its own page, N = 6
    public void MenstruationBlockWithDefaultLabels(int n, int m, int page, double x, double yHead, double yLine)
    {
        var settings = new SettingsStore(Path.Combine(root, "settings.json"), log);
        // The block needs both "Mujer" and a stored date. The remaining keys hold the words used
        // as labels, which `DesdeAjustes` reads from the settings together with the name.
        foreach (var (k, v) in new[] { ("nombre", "Lucía"), ("sexo", "Mujer"), ("menstruacion", "12-Marzo-2024"),
                     ("crisis", "Crisis"), ("duracion", "Duración"), ("informacion", "Información"), ("ultima", "último") })
            settings.SetString(k, v);
        var datos = ReporteDatos.DesdeAjustes(settings, PdfProbe.Lineas(n), PdfProbe.Medicinas(m), Array.Empty<string>());
        using var pdf = PdfProbe.Open(SimplePDF.Escribir(datos, DataDir));
        // The block comes last, so the page it is expected on is also the page count.
        Assert.Equal(page, pdf.NumberOfPages);
        var p = pdf.GetPage(page);
        // M is L + 4 + the medicines. Under a medication table the heading is at 2592 - 68 × M: 3
        // seizures and 5 medicines give M = 16 and 1504, with the date 68 lower. 24 medicines give
        // M = 35, which no longer fits, so the block moves to a page of its own at 2850, with the
        // date 100 lower.
        Assert.Equal((x, yHead), At(PdfProbe.Word(p, "Información")));
        Assert.Equal("Información complementaria", PdfProbe.TextAt(p, yHead, x));
        Assert.Equal("Fecha de último periodo: 12-Marzo-2024", PdfProbe.TextAt(p, yLine, x));
        Assert.True(HasFooter(p));
    }

    /// <summary>
    /// Each case meets one of the two conditions: a man with a stored date, and a woman without
    /// one. Either way the block must be missing from both the data and the page.
    /// </summary>
    [Theory]
    [InlineData("Hombre", true)]
    [InlineData("Mujer", false)]
    public void MenstruationBlockOnlyForAWomanWithAStoredDate(string sexo, bool storeDate)
    {
        var settings = new SettingsStore(Path.Combine(root, "settings.json"), log);
        settings.SetString("sexo", sexo);
        if (storeDate) settings.SetString("menstruacion", "12-Marzo-2024");
        var datos = ReporteDatos.DesdeAjustes(settings, PdfProbe.Lineas(1), Array.Empty<string>(), Array.Empty<string>());
        Assert.Null(datos.Menstruacion);
        using var pdf = PdfProbe.Open(SimplePDF.Escribir(datos, DataDir));
        Assert.Equal(1, pdf.NumberOfPages);
        // Looks for a word of the block's heading that appears nowhere else in the report. No name
        // is stored in this test, so the title below stops after "de ".
        Assert.DoesNotContain(pdf.GetPage(1).GetWords(), w => w.Text == "complementaria");
        // Missing label keys fall back to the default texts.
        Assert.Equal("Reporte de Crisis de ", PdfProbe.TextAt(pdf.GetPage(1), 2900));
    }

    [Fact]
    public void FontsSizesAndColoursOfTheLayout()
    {
        // The bytes are read once and used twice: parsed by the reader for fonts and colours, and
        // searched as raw text further down.
        var bytes = File.ReadAllBytes(SimplePDF.Escribir(Datos(2, 2, "1-Marzo-2024"), DataDir));
        using var pdf = PdfProbe.Open(bytes);
        var p = pdf.GetPage(1);
        Assert.All(p.Letters, l => Assert.Contains(l.FontName, new[] { "Helvetica", "Helvetica-Bold", "Helvetica-Oblique" }));
        // One sample word for each text style of the page; the colours are red, green and blue
        // from 0 to 1. The words must be found on page 1, so the data is kept small enough for
        // every block to fit there.
        var cases = new (string Word, string Font, double Size, double R, double G, double B)[]
        {
            ("Reporte", "Helvetica-Oblique", 50, 1, 0.25, 0),
            ("Fecha", "Helvetica-Bold", 35, 0, 0, 0),
            ("1-Marzo-2024", "Helvetica", 25, 0, 0, 0),
            ("Medicamentos", "Helvetica-Oblique", 50, 1, 0.5, 0),
            ("Medicamento", "Helvetica-Bold", 30, 0, 0, 0),
            ("complementaria", "Helvetica-Oblique", 50, 1, 0.5, 0),
            ("periodo:", "Helvetica-Oblique", 40, 0, 0, 0),
            ("Vestrin", "Helvetica-Oblique", 40, 0, 0, 0),
        };
        foreach (var c in cases)
        {
            var l = PdfProbe.Word(p, c.Word).Letters[0];
            // The word stands on both sides of the comparison only so that a failure names the
            // word it is about.
            Assert.Equal((c.Word, c.Font, c.Size), (c.Word, l.FontName, l.PointSize));
            var (r, g, b) = l.Color.ToRGBValues();
            Assert.Equal((c.R, c.G, c.B), (Math.Round(r, 3), Math.Round(g, 3), Math.Round(b, 3)));
        }
        // The second row uses the alternate light-orange background.
        Assert.Single(PdfProbe.HeaderRows(p, 1, 0.75, 0), h => h.X == 25);

        // Latin-1 turns each byte into the character of the same number, so a binary file can be
        // searched as text without losing anything.
        var raw = Encoding.Latin1.GetString(bytes);
        Assert.DoesNotContain("/FontFile", raw);
        // Three fonts and no embedded font file: the report relies on the standard Helvetica faces
        // that PDF readers supply, which limits its text to the WinAnsi characters.
        Assert.Equal(3, Regex.Matches(raw, @"/Subtype /Type1 /BaseFont /Helvetica[-A-Za-z]* /Encoding /WinAnsiEncoding").Count);
        Assert.Equal("Reporte de Crisis", pdf.Information.Title);
        Assert.Equal("Lucía", pdf.Information.Author);

        // The disclaimer's no-break space is the single byte A0, the accents single WinAnsi bytes.
        var content = PdfProbe.Streams(bytes).Select(s => Encoding.Latin1.GetString(s)).Single(s => s.Contains("Vestrin"));
        Assert.Contains("'Halvora'. Dicho\u00A0informe detalla", content);
        // In UTF-8 the ó would take two bytes and show up here as two characters, so this match
        // proves the single-byte encoding.
        Assert.Contains("aplicaci\u00F3n", content);
        // The reader names that glyph "space" and hands it back as a plain space.
        Assert.Equal("Este reporte fue creado en base a datos ingresados por el usuario en la aplicación 'Halvora'. Dicho informe detalla las crisis,",
            PdfProbe.TextAt(p, 180, 70).Replace('\u00A0', ' '));
    }

    /// <summary>
    /// Brackets and backslashes delimit and escape strings in PDF, so unescaped ones would cut or
    /// garble the cell. Characters that WinAnsi lacks become one question mark each, and an emoji,
    /// though two UTF-16 units, gives one as well. The leading space is part of what the cell
    /// shows.
    /// </summary>
    [Theory]
    [InlineData("50% \"dijo\" \\ (pausa) ) ( fin", " 50% \"dijo\" \\ (pausa) ) ( fin")]
    [InlineData("A las 21:00: antes: después", " A las 21:00: antes: después")] // colons stay in the cell
    [InlineData("mareo → caída 😀", " mareo ? caída ?")]
    public void CommentCellShowsTheTextAsTyped(string comentario, string shown)
    {
        var d = new ReporteDatos { Nombre = "Lucía", LineasReporte = new[] { PdfProbe.Linea(0, comentario) } };
        using var pdf = PdfProbe.Open(SimplePDF.Escribir(d, DataDir));
        var page = pdf.GetPage(1);
        // The comment is in the first row of the first page, so the table's top is 2850, not the
        // 2900 of later pages.
        double baseline = 2850 - SimplePDF.AltoEncabezadoCrisis - 33 - 8.75;
        Assert.Equal(shown, PdfProbe.TextAt(page, baseline, Comentarios));
        // Left-aligned after the cell padding.
        var firstX = page.Letters.Where(l => Math.Abs(l.StartBaseLine.Y - baseline) < 0.5 && l.StartBaseLine.X >= Comentarios).Min(l => l.StartBaseLine.X);
        // The padding is 20, so the first glyph, the leading space, starts at 1285 + 20 = 1305.
        Assert.Equal(Comentarios + 20, firstX, 3);
    }

    /// <summary>
    /// The name is used in three places with different limits: the file name and the document's
    /// author keep the arrow and the emoji, and only the text drawn on the page has to give them
    /// up.
    /// </summary>
    [Fact]
    public void CharactersOutsideWinAnsiInTheNameBecomeQuestionMarks()
    {
        var path = SimplePDF.Escribir(Datos(1, nombre: "Ana → 😀"), DataDir);
        Assert.Equal(Path.Combine(ReportDir, "Reporte_Ana → 😀.pdf"), path);
        using var pdf = PdfProbe.Open(path);
        Assert.Equal("Reporte de Crisis de Ana ? ?", PdfProbe.TextAt(pdf.GetPage(1), 2900));
        Assert.Equal("Ana → 😀", pdf.Information.Author);
    }

    /// <summary>
    /// Separators, dots and control characters each become one underscore: "../../" is six
    /// characters, so six underscores follow the one after "Reporte". Accents and spaces stay.
    /// </summary>
    [Theory]
    [InlineData("../../fuera", "Reporte_______fuera.pdf")]
    [InlineData("..", "Reporte___.pdf")]
    [InlineData("a/b\\c", "Reporte_a_b_c.pdf")]
    [InlineData("x\0y\nz", "Reporte_x_y_z.pdf")]
    [InlineData("José Peña", "Reporte_José Peña.pdf")]
    public void TheFileAlwaysLandsInTheReportFolder(string nombre, string file)
    {
        var path = SimplePDF.Escribir(Datos(1, nombre: nombre), DataDir);
        Assert.Equal(Path.Combine(ReportDir, file), path);
        // Searches the whole temporary root, not just the report folder, so a file that landed one
        // or two levels up would be found.
        Assert.Equal(new[] { path }, Directory.GetFiles(root, "*", SearchOption.AllDirectories));
        using var pdf = PdfProbe.Open(path);
        // Only the file name is changed; the author field still holds the name as given, even with
        // its NUL and line break.
        Assert.Equal(nombre, pdf.Information.Author);
    }

    [Fact]
    public void AVeryLongNameStillMakesAFile()
    {
        // "ñandú " is 8 bytes in UTF-8, so 60 repeats are 480 bytes, more than the 255 that common
        // file systems allow for one name.
        var nombre = string.Concat(Enumerable.Repeat("ñandú ", 60));
        var path = SimplePDF.Escribir(Datos(1, nombre: nombre), DataDir);
        Assert.True(File.Exists(path));
        // With at most 200 bytes of name, "Reporte_" and ".pdf" bring the file name to 212 bytes
        // at most. The lower bound of 100 catches a cut that takes away too much.
        Assert.InRange(Encoding.UTF8.GetByteCount(Path.GetFileName(path)), 100, 255);
        Assert.StartsWith("Reporte_ñandú ñandú", Path.GetFileName(path));
    }

    // The cut of the file name: 200 bytes of UTF-8 at most, never half of a surrogate pair.
    [Theory]
    [InlineData(196, "😀", "😀")]
    [InlineData(197, "😀", "")]
    [InlineData(198, "ñ", "ñ")]
    [InlineData(199, "ñ", "")]
    [InlineData(250, "", "")]
    public void TheFileNameIsCutAtTwoHundredBytes(int letters, string tail, string kept)
    {
        // The emoji is 4 bytes and ñ is 2: 196 + 4 and 198 + 2 make exactly 200 and stay, while
        // 197 + 4 and 199 + 2 make 201, so the whole character is dropped.
        var file = SimplePDF.NombreArchivo(new string('a', letters) + tail);
        Assert.Equal("Reporte_" + new string('a', Math.Min(letters, 200)) + kept + ".pdf", file);
    }

    // A million characters: the old cut, one character at a time and counting the whole name each time,
    // took minutes on a name this long, so this test only ends with a cut that costs one pass.
    [Fact]
    public void AMillionCharacterNameMakesItsReport()
    {
        // Each repeat is 9 UTF-16 units, because the emoji counts as two, so the name is 1,125,000
        // long.
        var nombre = string.Concat(Enumerable.Repeat("Lucía/😀 ", 125_000));
        Assert.True(nombre.Length > 1_000_000);
        // 12 bytes a repeat once made safe: 16 repeats, then "Lucía_" fills 199 bytes and the emoji would pass 200.
        var expected = "Reporte_" + string.Concat(Enumerable.Repeat("Lucía_😀 ", 16)) + "Lucía_.pdf";

        Assert.Equal(expected, SimplePDF.NombreArchivo(nombre));
        var path = SimplePDF.Escribir(Datos(1, nombre: nombre), DataDir);
        Assert.Equal(Path.Combine(ReportDir, expected), path);
        // The cut applies to the file name only; the document still carries the full name, so it
        // must be larger than the name is long.
        Assert.True(new FileInfo(path).Length > nombre.Length);
    }

    [Fact]
    public void AFullReportPassesQpdfAndReplacesTheEarlierOne()
    {
        // Both reports are for the same name, so the second must take the first one's place
        // instead of adding a file beside it.
        var first = SimplePDF.Escribir(Datos(1), DataDir);
        var path = SimplePDF.Escribir(Datos(45, 50, "1-Marzo-2024", Fotos(3)), DataDir);
        Assert.Equal(first, path);
        Assert.Single(Directory.GetFiles(ReportDir));
        // A second opinion on the file's structure from the qpdf tool, since PdfPig may read a
        // file that is not strictly well formed.
        PdfProbe.QpdfCheck(path);
        using var pdf = PdfProbe.Open(path);
        // Two seizure pages (L = 11); 21 reminders under them, 29 on a third page with the last-period line; two picture pages.
        Assert.Equal(5, pdf.NumberOfPages);
        // 45 seizures fill one page and leave 7 on the second, hence L = 11. The 50 medicines
        // split into 21 and 29, and the three pictures add two pages without medicines.
        Assert.Equal(new[] { 0, 21, 29, 0, 0 }, Enumerable.Range(1, 5).Select(i => MedicineRows(pdf.GetPage(i))));
        Assert.Contains(pdf.GetPage(3).GetWords(), w => w.Text == "complementaria");
    }

    /// <summary>
    /// The input has to be read and checked in full before the old report is replaced; otherwise a
    /// bad picture or line would cost the user the earlier file.
    /// </summary>
    [Fact]
    public void WhatStopsTheReportStopsItBeforeAnyFileIsWritten()
    {
        var earlier = SimplePDF.Escribir(Datos(1), DataDir);
        var before = File.ReadAllBytes(earlier);
        var fotos = Fotos(2);
        // The first picture stays valid, so the error only turns up once part of the input has
        // already been accepted.
        File.Delete(fotos[1]);
        File.WriteAllBytes(Path.Combine(DataDir, "imageFotos", "roto.jpg"), new byte[] { 1, 2, 3 });
        // In order: a picture that is not there, a file that is no JPEG, a seizure line with only
        // its date and hour, and a reminder cut off in its JSON.
        var cases = new (ReporteDatos Datos, Type Error)[]
        {
            (Datos(2, fotos: fotos), typeof(FileNotFoundException)),
            (Datos(2, fotos: new[] { Path.Combine(DataDir, "imageFotos", "roto.jpg") }), typeof(FormatException)),
            (new ReporteDatos { LineasReporte = new[] { "Fecha: 1-Marzo-2024\nHora: 09:15" } }, typeof(FormatException)),
            (new ReporteDatos { LineasMedicamento = new[] { "{\"nombreEvento\":" } }, typeof(FormatException)),
        };
        foreach (var (datos, error) in cases)
        {
            var e = Record.Exception(() => SimplePDF.Escribir(datos, DataDir));
            Assert.IsAssignableFrom(error, e);
            Assert.Equal(before, File.ReadAllBytes(earlier));
            // The last two cases do not set the name Lucía, so a file written for them could have
            // another name and leave the earlier one unchanged; counting the files catches that.
            Assert.Single(Directory.GetFiles(ReportDir));
        }
    }

    /// <summary>
    /// Supplies the report's material from within the scene. `SimplePDF` is not handed this object
    /// by the test, but has to find it through `IMaterialReporte`.
    /// </summary>
    sealed class Material : Component, IMaterialReporte
    {
        public List<string> listaAcomodada = new(), listaMedicamento = new();
        public int idFoto;
        public IReadOnlyList<string> LineasReporte => listaAcomodada;
        public IReadOnlyList<string> LineasMedicamento => listaMedicamento;
        public int CantidadFotos => idFoto;
        /// <summary>
        /// Empties the two lists but leaves `idFoto` alone; the tests use the emptied lists as the
        /// sign that a report succeeded.
        /// </summary>
        public void VaciarTrasPdf() { listaAcomodada.Clear(); listaMedicamento.Clear(); }
    }

    (App App, SimplePDF Pdf, Material Material, ShareSheet Sheet) Scene()
    {
        var paths = DataPaths.UnderRoot(root);
        var app = new App(new HeadlessBackend(), new DateTime(2024, 3, 5, 9, 5, 0)) { ThrowOnComponentError = true };
        var settings = new SettingsStore(paths.SettingsFile, log);
        settings.SetString("nombre", "Lucía");
        // Recording only, so the test can read `LastRequest` and no system share window opens.
        var sheet = new ShareSheet(log, paths, recordOnly: true);
        // The services are registered before the scene is loaded, so they are there when its
        // components come to look for them.
        app.AddService(paths);
        app.AddService(log);
        app.AddService(settings);
        app.AddService(sheet);
        SimplePDF? pdf = null;
        Material? mat = null;
        // The callback runs only when the scene is loaded, and that is when `mat` and `pdf` get
        // their values; the return below depends on it.
        app.RegisterScene(new SceneDefinition("R", (a, r) =>
        {
            mat = new GameObject("reporte", r).AddComponent<Material>();
            pdf = new GameObject("compartir", r).AddComponent<SimplePDF>();
        }));
        app.LoadSceneNow("R");
        // One frame runs before a test calls `CreatePDF`, which gives the new components the
        // chance to start.
        app.Step(0.02f);
        return (app, pdf!, mat!, sheet);
    }

    [Fact]
    public void CreatePdfWritesSharesAndEmptiesTheReportLists()
    {
        var (_, pdf, mat, sheet) = Scene();
        mat.listaAcomodada.AddRange(PdfProbe.Lineas(3));
        mat.listaMedicamento.AddRange(PdfProbe.Medicinas(2));
        // The count and the files on disk are set separately and must agree; the next test makes
        // them differ on purpose.
        mat.idFoto = 1;
        Fotos(1);
        pdf.CreatePDF();
        var path = Path.Combine(ReportDir, "Reporte_Lucía.pdf");
        Assert.Equal("Reporte_Lucía.pdf", pdf.attachName);
        Assert.Equal(new ShareRequest("", "", new[] { path }), sheet.LastRequest, new ShareComparer());
        Assert.Empty(mat.listaAcomodada);
        Assert.Empty(mat.listaMedicamento);
        using var doc = PdfProbe.Open(path);
        // Three seizures and two medicines share the first page, and the picture takes the second.
        Assert.Equal(2, doc.NumberOfPages);
        Assert.Equal(3, SeizureRows(doc.GetPage(1)));
        Assert.Equal(2, MedicineRows(doc.GetPage(1)));
    }

    /// <summary>
    /// Two pictures are announced but only one exists. `CreatePDF` must not let the error out: it
    /// logs it, shares nothing and keeps the lists, so the user can try again.
    /// </summary>
    [Fact]
    public void AMissingPictureSharesNothingAndKeepsTheLists()
    {
        var (_, pdf, mat, sheet) = Scene();
        mat.listaAcomodada.AddRange(PdfProbe.Lineas(3));
        mat.idFoto = 2;
        Fotos(1);
        pdf.CreatePDF();
        Assert.Null(sheet.LastRequest);
        Assert.Equal(3, mat.listaAcomodada.Count);
        // Either outcome is accepted, a folder that was never made or an empty one; only a file in
        // it is a failure.
        Assert.False(Directory.Exists(ReportDir) && Directory.GetFiles(ReportDir).Length > 0);
        Assert.Contains(log.Lines, l => l.StartsWith("error al crear el PDF"));
    }

    /// <summary>
    /// Compares the file lists item by item, because two arrays with the same paths are not equal
    /// by themselves. Null on either side counts as different, so a share that never happened fails
    /// the assertion.
    /// </summary>
    sealed class ShareComparer : IEqualityComparer<ShareRequest?>
    {
        public bool Equals(ShareRequest? a, ShareRequest? b) =>
            a != null && b != null && a.Subject == b.Subject && a.Text == b.Text && a.Files.SequenceEqual(b.Files);
        /// <summary>
        /// A constant keeps the rule that equal requests have equal hashes; it would only be slow
        /// in a large hash table, and here the comparer serves a single comparison.
        /// </summary>
        public int GetHashCode(ShareRequest? r) => 0;
    }
}
