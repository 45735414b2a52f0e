/*
 * Builds small and long diaries as plain records, has InformeA4.Armar turn them into report data,
 * and checks the resulting PDF with independent readers. C makes one seizure record, and Fixture
 * and Largo assemble whole diaries from such records. Tests that need a file go through Write,
 * then qpdf and pdftotext by way of PdfProbe and Tool, while the geometry and chart tests open the
 * bytes of InformeA4.Componer in memory. Expected figures are literals worked out from Fixture, so
 * a change to a seizure, medicine or dose there must be carried into the assertions.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Halvora.Crisis;
using Halvora.Platform;
using Halvora.Reminders;
using Halvora.Report;
using Xunit;

namespace Halvora.Tests.Report;

/// <summary>The printable A4 report of a diary written in many scripts, read back with qpdf, pdftotext and PdfPig.</summary>
public class InformeA4Tests
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// 92 letters without a space, so wrapping at word boundaries cannot help and the layout must
    /// break inside the word. It is a separate constant because a later assertion looks for it
    /// whole once line breaks are removed.
    /// </summary>
    public const string LargaPalabra = "Electroencefalogramadecontrolsolicitadoporlaneuróloga" + "Electroencefalogramadecontrolsolicitado";

    /// <summary>Comments in several scripts; the CJK one is what DejaVu Sans lacks.</summary>
    public static readonly string[] Comentarios =
    {
        "Приступ во сне, потом сильная головная боль",
        "Κρίση μετά το φαγητό, κούραση",
        "Se cayó en la cocina 😀 y después durmió; mañana pedirá cita con la neuróloga para revisar la medicación, porque las crisis de esta semana fueron más largas que las anteriores y duraron más de lo habitual",
        "Sin novedad",
        "Olvidó la toma de la noche: " + LargaPalabra,
        "Crisis al despertar",
        "发作后睡了很久",
        "Tras el café",
    };

    /// <summary>
    /// Kept out of Comentarios because Fixture appends it to the last comment, which puts
    /// right-to-left text on the same line as Latin text.
    /// </summary>
    public const string Arabe = "نوبة قصيرة";

    /// <summary>
    /// Derives year, month and day from the one ISO date, so the separate fields cannot disagree
    /// with fechaCrisis. The year is stored as text and the month and day as numbers; a malformed
    /// date throws here, before a report is built.
    /// </summary>
    static DatosCrisis C(string fecha, string hora, int tipo, string duracion, string desenc, string comentario)
    {
        var f = DateOnly.ParseExact(fecha, "yyyy-MM-dd", Inv);
        return new DatosCrisis
        {
            anio = f.Year.ToString(Inv), idMes = f.Month, idDia = f.Day, hora = hora, idCrisis = tipo,
            tipoCrisis = DatosCrisis.NombreTipo(tipo), duracionCrisis = duracion, desencadenante = desenc, comentario = comentario,
            fechaCrisis = fecha,
        };
    }

    /// <summary>A year of a small diary: a cluster across midnight, long seizures, one unknown duration, a seizure outside the period.</summary>
    public static DatosInforme Fixture()
    {
        // The rows are chosen for their edges. 14 Feb 23:30 to 15 Feb 07:45 puts three seizures
        // within 8 h 15 min, "5 minutos" sits exactly on the long-seizure limit, "abc segundos"
        // has no readable number, and the 2025 row must be left out of the totals.
        var crisis = new List<DatosCrisis>
        {
            C("2024-01-05", "08:10", 1, "2 minutos", "Estrés", Comentarios[0]),
            C("2024-02-14", "23:30", 2, "6 minutos", "Falta de sueño", Comentarios[1]),
            C("2024-02-15", "01:15", 0, "30 segundos", "Falta de sueño", Comentarios[2]),
            C("2024-02-15", "07:45", 1, "5 minutos", "", Comentarios[3]),
            C("2024-04-20", "12:00", 3, "abc segundos", "Fiebre", Comentarios[4]),
            C("2024-07-01", "09:00", 4, "1 horas", "Estrés", Comentarios[5]),
            C("2024-09-09", "18:20", 5, "40 segundos", "", Comentarios[6]),
            C("2024-12-31", "22:05", 1, "3 minutos", "Alcohol", Comentarios[7] + " " + Arabe),
            C("2025-01-02", "10:00", 1, "9 minutos", "", "fuera del periodo"),
        };
        // Levetiracetam starts on 1 December, so the period holds 31 days of 3 doses, 93 in total.
        // Ácido valproico has a single time and no answered doses, which exercises the "sin datos"
        // adherence text.
        var meds = new List<DatosRecordatorio>
        {
            new() { nombreEvento = "Levetiracetam", informacion = "500 mg", frecuencia = "3 veces al día", idFrecuencia = 3,
                hora = "08:00", hora2 = "14:30", hora3 = "21:15", fecha = "1-Diciembre-2024", anio = "2024", idMes = 12, idDia = 1 },
            new() { nombreEvento = "Ácido valproico", informacion = "200 mg", frecuencia = "1 vez al día", idFrecuencia = 1,
                hora = "22:00", fecha = "1-Enero-2024", anio = "2024", idMes = 1, idDia = 1 },
        };
        // The medicamento text is the name and the dose joined by a space, matching nombreEvento
        // plus informacion above. Two doses taken out of 93 give the expected 2 %.
        var tomas = new List<TomaRespondida>
        {
            new() { medicamento = "Levetiracetam 500 mg", momento = "2024-12-30T08:00:00", respuesta = "tomada" },
            new() { medicamento = "Levetiracetam 500 mg", momento = "2024-12-30T14:30:00", respuesta = "tomada" },
        };
        var paciente = new PacienteInforme("Zoë Ñúñez-Петрова", "03/07/1990", "Mujer", "Epilepsia focal del lóbulo temporal, diagnosticada en 2019 (Ελλάδα)");
        return InformeA4.Armar(paciente, crisis, meds, tomas, new DateOnly(2024, 1, 1), new DateOnly(2024, 12, 31), new DateTime(2025, 1, 3, 10, 30, 0));
    }

    /// <summary>
    /// Runs a command-line program and returns its standard output, failing the test with the error
    /// text on a non-zero exit code. Standard error is read asynchronously while standard output is
    /// drained; reading one after the other could hang once the program fills the pipe nobody is
    /// reading.
    /// </summary>
    static string Tool(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string o = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, program + " failed: " + err.Result);
        return o;
    }

    /// <summary>
    /// Gives each call a fresh temporary directory, so reports with the same file name do not
    /// overwrite one another when tests run side by side.
    /// </summary>
    static string Write(DatosInforme d, out string dir)
    {
        dir = Directory.CreateTempSubdirectory("halvora-informe-").FullName;
        return InformeA4.Escribir(d, dir);
    }

    /// <summary>The text with every space, line break and bidi mark taken out: a word broken over lines reads whole.</summary>
    static string Flat(string t) => Regex.Replace(t, @"[\s\u200E\u200F\u202A-\u202E\u2066-\u2069]", "");

    /// <summary>A text as the report draws it: characters DejaVu Sans lacks as the placeholder.</summary>
    static string Drawn(string t)
    {
        // The document is a throwaway, needed only because the character mapping belongs to an
        // embedded font. The expected text thus comes from the report's own mapping, which is why
        // the caller also asserts the literal placeholders.
        var doc = new Halvora.Platform.PdfDocument();
        return string.Concat(doc.EmbedFont(InformeA4.Fuentes().Regular).Map(t).Select(m => m.Text));
    }

    /// <summary>
    /// Reads the same file in two ways. The layout text keeps a label and its value on one line,
    /// which the figure checks rely on; the flat text has no whitespace, so names and comments
    /// match wherever the report wrapped them.
    /// </summary>
    [Fact]
    public void ManyScriptDiaryChecksCleanAndEveryFigureDoseTimeAndCommentWordReadsBack()
    {
        var path = Write(Fixture(), out _);
        Assert.EndsWith("/ReportePDF/Informe_Zoë Ñúñez-Петрова_2024-01-01_2024-12-31.pdf", path);
        PdfProbe.QpdfCheck(path);
        string layout = Tool("pdftotext", "-layout", "-enc", "UTF-8", path, "-");
        string flat = Flat(Tool("pdftotext", "-enc", "UTF-8", path, "-"));

        // Header: patient, period and date made.
        foreach (var s in new[] { "Paciente: Zoë Ñúñez-Петрова", "Fecha de nacimiento: 03/07/1990", "Sexo: Mujer",
                     "Diagnóstico: Epilepsia focal del lóbulo temporal, diagnosticada en 2019 (Ελλάδα)",
                     "Periodo: 01/01/2024 a 31/12/2024 (366 días)", "Fecha de elaboración: 03/01/2025 10:30" })
            Assert.Contains(Flat(s), flat);

        // Each figure beside its label, worked out by hand for the fixture.
        foreach (var (label, value) in new[]
                 {
                     ("Crisis en total", "8"), ("Crisis cada 28 días", "0,6"), ("Días sin crisis", "359 de 366"),
                     ("Intervalo más largo sin crisis", "112 días (10/09/2024 a 30/12/2024)"),
                     ("Crisis de 5 minutos o más", "3"), ("Crisis de duración desconocida", "1"),
                     ("Racimos (3 o más crisis en 24 horas)", "1"),
                     ("Tendencia (últimos 3 meses frente a los 3 anteriores)", "-50 % (1 frente a 2)"),
                     ("Última crisis del periodo", "31/12/2024 22:05"),
                     ("Tipo: Ausencia", "1"), ("Tipo: Focal", "3"), ("Tipo: Tónico clónica generalizada", "1"),
                     ("Tipo: Mioclónica", "1"), ("Tipo: Atónica", "1"), ("Tipo: Otro / Desconocido", "1"),
                     ("Desencadenante: Estrés", "2"), ("Desencadenante: Falta de sueño", "2"),
                     ("Desencadenante: Sin desencadenante", "2"), ("Desencadenante: Alcohol", "1"), ("Desencadenante: Fiebre", "1"),
                 })
            Assert.Matches(new Regex("(?m)^" + Regex.Escape(label) + @"\s+" + Regex.Escape(value) + @"\s*$"), layout);
        // January to December, adding up to the 8 seizures in the period. February's 3 are the
        // whole cluster, because 14 and 15 February fall in the same month.
        int[] meses = { 1, 3, 0, 1, 0, 0, 1, 0, 1, 0, 0, 1 };
        string[] nombres = { "ene", "feb", "mar", "abr", "may", "jun", "jul", "ago", "sep", "oct", "nov", "dic" };
        // The table runs four months across, so one pattern covers a row: the first is "ene 2024 1
        // feb 2024 3 mar 2024 0 abr 2024 1", with free spacing between the parts.
        for (int m = 0; m < 12; m += 4)
            Assert.Matches(new Regex(string.Join(@"\s+", Enumerable.Range(m, 4).Select(k => nombres[k] + " 2024\\s+" + meses[k]))), layout);
        // The 5-minute seizures and the cluster, by date and time.
        Assert.Matches(@"14/02/2024\s+23:30\s+6 minutos\s+Tónico clónica generalizada", layout);
        // Exactly 5 minutes must be listed, so the limit is inclusive.
        Assert.Matches(@"15/02/2024\s+07:45\s+5 minutos\s+Focal", layout);
        // "1 horas" only qualifies if the unit is read as well as the number.
        Assert.Matches(@"01/07/2024\s+09:00\s+1 horas\s+Atónica", layout);
        // Start of the cluster, number of seizures, then its last seizure. The three fall on two
        // calendar dates, so counting by day instead of over a running 24 hours would miss it.
        Assert.Matches(@"14/02/2024 23:30\s+3\s+15/02/2024 07:45", layout);

        // Every dose time of every medicine, and its adherence.
        foreach (var s in new[] { "08:00,14:30,21:15", "22:00", "2de93(2%)", "sindatos", "500mg", "200mg", "Ácidovalproico" })
            Assert.Contains(s, flat);

        // Every comment word, in any script; what DejaVu Sans lacks reads as the placeholder, never as the lost character.
        foreach (var c in Comentarios.Append(Arabe))
            foreach (var w in Drawn(c).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                Assert.Contains(Flat(w), flat);
        Assert.Contains(LargaPalabra, flat);
        // One placeholder for each of the seven characters in the Chinese comment. Together with
        // the next check it shows that they were replaced rather than dropped or left in the text
        // layer.
        Assert.Contains("□□□□□□□", flat);
        Assert.DoesNotContain(flat, ch => ch is >= '\u4E00' and <= '\u9FFF');
        Assert.Contains("😀", flat);
        Assert.Contains("نوبةقصيرة", flat); // right-to-left text in its typed order
        // The comment of the January 2025 seizure, which lies two days after the period ends.
        Assert.DoesNotContain("fueradelperiodo", flat);

        // The notice is shared with the other report. Its no-break spaces become plain ones and
        // then go with the rest of the whitespace, so only the wording and its order are compared.
        Assert.Contains(Flat(string.Join(" ", SimplePDF.Aviso).Replace('\u00A0', ' ')), flat);
        using var pdf = PdfProbe.Open(path);
        Assert.Equal(2, pdf.NumberOfPages);
        for (int n = 1; n <= 2; n++) Assert.Contains($"Página {n} de 2", string.Concat(pdf.GetPage(n).Letters.Select(l => l.Value)));
    }

    /// <summary>A long year: 400 seizures with comments, one of them longer than a page.</summary>
    public static DatosInforme Largo(int n = 400, string? enorme = null)
    {
        // A fixed seed repeats the same hours, types and durations on each run, so a layout
        // failure can be reproduced.
        var r = new Random(7);
        var crisis = new List<DatosCrisis>();
        for (int i = 0; i < n; i++)
        {
            // Integer division spreads the rows evenly over the leap year in date order: with n =
            // 400, row 0 falls on 1 January and row 399 on day offset 399 * 366 / 400 = 365, which
            // is 31 December. No row leaves the period.
            var f = new DateOnly(2024, 1, 1).AddDays(i * 366 / n);
            crisis.Add(C(f.ToString("yyyy-MM-dd", Inv), $"{r.Next(24):00}:{r.Next(60):00}", r.Next(6), $"{r.Next(1, 12)} minutos",
                i % 3 == 0 ? "Estrés" : "", "Comentario número " + i + (i % 5 == 0 ? " con una descripción bastante más larga de lo que pasó antes y después" : "")));
        }
        // Added after the December rows although it is dated in June, so the list passed to Armar
        // is not in date order.
        if (enorme != null) crisis.Add(C("2024-06-15", "12:00", 1, "2 minutos", "", enorme));
        // Both times come from i % 12, with the second in the afternoon: medicine 14 gets 02:15
        // and 14:45. The layout assertion in the long-diary test repeats these formulas, so the
        // two must change together.
        var meds = Enumerable.Range(0, 30).Select(i => new DatosRecordatorio
        {
            nombreEvento = "Medicamento " + i, informacion = (100 + i) + " mg", frecuencia = "2 veces al día", idFrecuencia = 2,
            hora = $"{i % 12:00}:15", hora2 = $"{12 + i % 12:00}:45", anio = "2024", idMes = 1, idDia = 1, fecha = "1-Enero-2024",
        }).ToList();
        return InformeA4.Armar(new PacienteInforme("Lucía", "", "", ""), crisis, meds, null,
            new DateOnly(2024, 1, 1), new DateOnly(2024, 12, 31), new DateTime(2025, 1, 1, 9, 0, 0));
    }

    /// <summary>
    /// Numbered words make a lost, repeated or swapped word visible when the text is compared as a
    /// sequence.
    /// </summary>
    static string Enorme() => string.Join(" ", Enumerable.Range(0, 1500).Select(i => "palabra" + i));

    [Fact]
    public void LongDiaryNumbersEveryPageAndCarriesACommentLongerThanAPageWhole()
    {
        var enorme = Enorme();
        var path = Write(Largo(enorme: enorme), out _);
        PdfProbe.QpdfCheck(path);
        using var pdf = PdfProbe.Open(path);
        int total = pdf.NumberOfPages;
        Assert.True(total > 10, $"{total} pages");
        for (int n = 1; n <= total; n++)
        {
            var page = pdf.GetPage(n);
            // Words whose box starts below the bottom margin are taken as the footer. Comparing
            // the joined words for equality also proves that no body text has run down into that
            // strip.
            var foot = page.GetWords().Where(w => w.BoundingBox.Bottom < InformeA4.Margen).Select(w => w.Text);
            Assert.Equal($"Página {n} de {total}", string.Join(" ", foot));
        }
        // The huge comment goes on over pages in order, every word of it; so do all 400 short ones and all medicines.
        string text = Tool("pdftotext", "-enc", "UTF-8", path, "-");
        // An exact sequence comparison: a word dropped, doubled or moved at a page break fails it.
        Assert.Equal(Enumerable.Range(0, 1500).Select(i => "palabra" + i),
            text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).Where(w => w.StartsWith("palabra", StringComparison.Ordinal)));
        // Sorted before comparing, because 400 seizures in 366 days share dates and their random
        // hours may put them in another order than they were created. A missing or repeated number
        // still fails.
        Assert.Equal(Enumerable.Range(0, 400), Regex.Matches(text, @"Comentario número (\d+)").Select(m => int.Parse(m.Groups[1].Value, Inv)).Order());
        string layout = Tool("pdftotext", "-layout", "-enc", "UTF-8", path, "-");
        for (int i = 0; i < 30; i++)
            Assert.Matches($@"Medicamento {i}\s+{100 + i} mg\s+2 veces al día\s+{i % 12:00}:15, {12 + i % 12:00}:45\s+1-Enero-2024\s+sin datos", layout);
    }

    /// <summary>
    /// Covers both the diary with mixed scripts and the one with a comment longer than a page,
    /// since substituted glyphs and page breaks are different ways for text to leave its box.
    /// </summary>
    [Theory]
    [InlineData("muchas escrituras")]
    [InlineData("largo")]
    public void EveryLetterIsInsideTheMarginsAndAtLeastNinePoints(string diario)
    {
        var d = diario == "largo" ? Largo(enorme: Enorme()) : Fixture();
        using var pdf = PdfProbe.Open(InformeA4.Componer(d).ToArray());
        foreach (var page in pdf.GetPages())
        {
            Assert.Equal((595.0, 842.0), (page.Width, page.Height));
            foreach (var l in page.Letters)
            {
                // The small allowance absorbs floating-point error in the size the reader
                // calculates; it does not admit a smaller font.
                Assert.True(l.PointSize >= 9 - 1e-6, $"\"{l.Value}\" at {l.PointSize} pt on page {page.Number}");
                Assert.InRange(l.StartBaseLine.X, InformeA4.Margen - 0.01, 595 - InformeA4.Margen + 0.01);
                Assert.InRange(l.EndBaseLine.X, InformeA4.Margen - 0.01, 595 - InformeA4.Margen + 0.01);
                // The lower limit is 20 and not the margin because the page number is drawn inside
                // the bottom margin.
                Assert.InRange(l.StartBaseLine.Y, 20, 842 - InformeA4.Margen);
            }
        }
    }

    /// <summary>
    /// Recovers the chart from the filled rectangles on page 1: colour gives the seizure type, the
    /// left edge gives the month and the height gives the count.
    /// </summary>
    [Fact]
    public void MonthlyChartIsStackedRectanglesOfTheTypeColoursNotAPicture()
    {
        using var pdf = PdfProbe.Open(InformeA4.Componer(Fixture()).ToArray());
        var page = pdf.GetPage(1);
        Assert.Empty(page.GetImages());
        var bars = new List<(int Tipo, double X, double Bottom, double Height)>();
        foreach (var p in page.Paths)
        {
            // Outlines, fills without a colour and shapes narrower than 10 points are not bars and
            // would disturb the grouping by month.
            if (!p.IsFilled || p.FillColor == null || p.GetBoundingRectangle() is not { } box || box.Width < 10) continue;
            var (r, g, b) = p.FillColor.ToRGBValues();
            // The position in ColoresTipo is the type number. The tolerance allows for rounding
            // when colours are written to the file, and -1 means that the fill is not in a type
            // colour.
            int t = Array.FindIndex(InformeA4.ColoresTipo, c => Math.Abs(c.R - r) < 0.01 && Math.Abs(c.G - g) < 0.01 && Math.Abs(c.B - b) < 0.01);
            if (t >= 0) bars.Add((t, Math.Round(box.Left, 2), box.Bottom, box.Height));
        }
        // Rounded left edges group the pieces of one bar, and sorting by them puts the months in
        // calendar order. Months without seizures leave no group, so index 1 is February.
        var porMes = bars.GroupBy(b => b.X).OrderBy(g => g.Key).ToList();
        // Jan, Feb, Apr, Jul, Sep and Dec have seizures; February's three stack Ausencia, Focal, Tónico clónica.
        Assert.Equal(6, porMes.Count);
        var feb = porMes[1].OrderBy(b => b.Bottom).ToList();
        Assert.Equal(new[] { 0, 1, 2 }, feb.Select(b => b.Tipo));
        // Each piece must start where the one below it ends, leaving neither a gap nor an overlap.
        for (int i = 1; i < 3; i++) Assert.Equal(feb[i - 1].Bottom + feb[i - 1].Height, feb[i].Bottom, 3);
        // The other months have one seizure each, so their single rectangle must be as high as one
        // piece of February's bar: the scale is the same across the chart.
        Assert.All(porMes.Where(g => g.Key != porMes[1].Key), g => Assert.Equal(feb[0].Height, Assert.Single(g).Height, 3));
        Assert.Equal(porMes[0].Single().Bottom, feb[0].Bottom, 3);
    }

    /// <summary>
    /// Dots, slashes and the colon each become an underscore, so "../x/y:z" turns into "___x_y_z"
    /// and cannot name another directory. An empty name is accepted and leaves two underscores
    /// together.
    /// </summary>
    [Theory]
    [InlineData("Lucía", "Informe_Lucía_2024-02-01_2024-02-29.pdf")]
    [InlineData("../x/y:z", "Informe____x_y_z_2024-02-01_2024-02-29.pdf")]
    [InlineData("", "Informe__2024-02-01_2024-02-29.pdf")]
    public void FileNameMakesTheProfileNameSafeAsTheOtherReportDoes(string nombre, string archivo)
    {
        Assert.Equal(archivo, InformeA4.NombreArchivo(nombre, new DateOnly(2024, 2, 1), new DateOnly(2024, 2, 29)));
        // Cuts the cleaned name out from between the prefix and the dates and expects it in the
        // other report's file name, so the two reports cannot drift apart in how they clean it.
        Assert.Equal("Reporte_" + archivo["Informe_".Length..^"_2024-02-01_2024-02-29.pdf".Length] + ".pdf", SimplePDF.NombreArchivo(nombre));
    }

    [Fact]
    public void EmptyOneDayPeriodStillMakesACleanReport()
    {
        // Both ends of the period count, so equal dates make one day. Lists are empty, the doses
        // are null and the patient fields are blank, which forces the fallback texts.
        var d = InformeA4.Armar(new PacienteInforme("", "", "", ""), [], [], null, new DateOnly(2024, 2, 29), new DateOnly(2024, 2, 29), new DateTime(2024, 3, 1));
        var path = Write(d, out _);
        PdfProbe.QpdfCheck(path);
        string text = Tool("pdftotext", "-layout", "-enc", "UTF-8", path, "-");
        foreach (var s in new[] { "Periodo: 29/02/2024 a 29/02/2024 (1 día)", "No hay crisis registradas en el periodo.", "Ninguna en el periodo.",
                     "No hay medicamentos registrados.", "Paciente: —" })
            Assert.Contains(s, text);
        int pages = PdfProbe.Open(path).NumberOfPages;
        for (int n = 1; n <= pages; n++) Assert.Contains($"Página {n} de {pages}", text);
        Assert.Matches(@"(?m)^Tendencia \(últimos 3 meses frente a los 3 anteriores\)\s+sin datos suficientes\s*$", text);
        // With no seizure to bound it, the longest interval is the whole period, here one day.
        Assert.Matches(@"(?m)^Intervalo más largo sin crisis\s+1 día \(29/02/2024 a 29/02/2024\)\s*$", text);
    }
}
