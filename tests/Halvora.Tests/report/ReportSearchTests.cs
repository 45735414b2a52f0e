/*
 * Checks the seizure search in two layers: first the static steps of GenerarReporte (ordering,
 * selecting by period, listing pictures, building report lines), then the whole screen up to the
 * shared PDF. The static tests work on pairs of a record and its stored text, because ordering
 * reads the record and selection reads the text. The screen tests go through ReportScreen, the
 * helper at the end, which opens the diary on its report panel. There Pick or Period must come
 * before Search, since search stays disabled until two dates are chosen.
 */
using Halvora.Agenda;
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Report;
using Halvora.Shell;
using Halvora.Store;
using Halvora.Tests.AR;
using Xunit;
using Sz = Halvora.Tests.Agenda.Crisis;

namespace Halvora.Tests.Report;

public class ReportSearchTests
{
    /// <summary>
    /// The record is parsed back from the serialized text, so a test sees the values a stored line
    /// would give and not the object it built.
    /// </summary>
    private static List<RegistrosDeCrisis> Pares(params Sz[] cs) =>
        cs.Select(c => { var raw = RecordJson.Serialize(c); return new RegistrosDeCrisis(RecordJson.Parse<RegistroCrisis>(raw), raw); }).ToList();

    /// <summary>
    /// The keys are day of the month, then time, then file order; month and year play no part. The
    /// four valid times on day 1 come first (09:05, 09:15 twice, 18:30), an unreadable hour closes
    /// that day, and 2 February follows although it is earlier than 1 March.
    /// </summary>
    [Fact]
    public void OneDayIsOrderedByHourAndMinuteThenFileOrder()
    {
        var a = Sz.El(1, 3, 2024, "09:15"); a.comentario = "a";
        var b = Sz.El(3, 3, 2024, "10:00"); b.comentario = "b";
        var c = Sz.El(1, 3, 2024, "18:30"); c.comentario = "c";
        var d = Sz.El(1, 3, 2024, "09:05"); d.comentario = "d";
        var e = Sz.El(1, 3, 2024, "09:15"); e.comentario = "e"; // same minute as a: keeps file order
        var f = Sz.El(1, 3, 2024, "sin hora"); f.comentario = "f";
        var g = Sz.El(2, 2, 2024, "23:00"); g.comentario = "g"; // day before month: months come from the walk
        var orden = GenerarReporte.Ordenar(Pares(a, b, c, d, e, f, g)).Select(p => p.Registro.comentario);
        Assert.Equal(new[] { "d", "a", "e", "c", "f", "g", "b" }, orden);
    }

    /// <summary>
    /// Both the text walk and the indexed search run on these rows, so a new row tests the two
    /// together. In the first row 27 January and 4 February lie just outside the period, and 29
    /// January 2023 fits by day and month but not by year. A month without a selected seizure gives
    /// no picture, as the last row shows.
    /// </summary>
    public static TheoryData<int[], int[][], int[][], string[]> Periodos() => new()
    {
        // period (d1,m1,y1,d2,m2,y2), stored seizures (d,m,y) in file order, selected in order, pictures
        {
            new[] { 28, 1, 2024, 3, 2, 2024 },
            new[] { new[] { 2, 2, 2024 }, new[] { 27, 1, 2024 }, new[] { 28, 1, 2024 }, new[] { 3, 2, 2024 }, new[] { 31, 1, 2024 }, new[] { 4, 2, 2024 }, new[] { 29, 1, 2023 } },
            new[] { new[] { 28, 1, 2024 }, new[] { 31, 1, 2024 }, new[] { 2, 2, 2024 }, new[] { 3, 2, 2024 } },
            new[] { "2024 idMes\":1", "2024 idMes\":2" }
        },
        {
            new[] { 30, 12, 2023, 2, 1, 2024 },
            new[] { new[] { 1, 1, 2024 }, new[] { 30, 12, 2023 }, new[] { 2, 1, 2024 }, new[] { 31, 12, 2023 }, new[] { 3, 1, 2024 }, new[] { 29, 12, 2023 } },
            new[] { new[] { 30, 12, 2023 }, new[] { 31, 12, 2023 }, new[] { 1, 1, 2024 }, new[] { 2, 1, 2024 } },
            new[] { "2023 idMes\":12", "2024 idMes\":1" }
        },
        {
            // month 1 is not month 10 to 12, day 3 not 30 or 31
            new[] { 30, 10, 2024, 31, 12, 2024 },
            new[] { new[] { 3, 1, 2024 }, new[] { 3, 10, 2024 }, new[] { 30, 10, 2024 }, new[] { 5, 11, 2024 }, new[] { 31, 12, 2024 } },
            new[] { new[] { 30, 10, 2024 }, new[] { 5, 11, 2024 }, new[] { 31, 12, 2024 } },
            new[] { "2024 idMes\":10", "2024 idMes\":11", "2024 idMes\":12" }
        },
        {
            // an unchosen start (all 0) still finds the period's years, and year 202 is not 2024
            new[] { 0, 0, 0, 10, 3, 2024 },
            new[] { new[] { 11, 3, 2024 }, new[] { 10, 3, 2024 }, new[] { 1, 6, 2023 } },
            new[] { new[] { 1, 6, 2023 }, new[] { 10, 3, 2024 } },
            new[] { "2023 idMes\":6", "2024 idMes\":3" }
        },
        { new[] { 1, 5, 2024, 31, 5, 2024 }, new[] { new[] { 1, 4, 2024 } }, Array.Empty<int[]>(), Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Periodos))]
    public void SelectionWalksThePeriodMonthByMonth(int[] p, int[][] guardadas, int[][] esperadas, string[] fotos)
    {
        // Sorting comes first because Seleccionar returns indexes into the list it is given. It
        // walks month by month and takes matches in list order, so day order inside a month comes
        // from this sort. Its arguments run year, month, day, the reverse of the order in p.
        var pares = GenerarReporte.Ordenar(Pares(guardadas.Select(g => Sz.El(g[0], g[1], g[2])).ToArray()));
        var meses = new List<MesRecorrido>();
        var sel = GenerarReporte.Seleccionar(pares.Select(x => x.Raw).ToList(), p[2], p[1], p[0], p[5], p[4], p[3], meses);
        var got = sel.Select(i => pares[i].Registro).Select(r => new[] { r.idDia, r.idMes, int.Parse(r.anio) }).ToArray();
        Assert.Equal(esperadas, got);
        // The walk notes a month for each selected seizure, and ListaFotos reduces them to one
        // picture per month: four seizures in January and February give two.
        Assert.Equal(fotos, GenerarReporte.ListaFotos(meses).Select(f => f.anio + " " + f.token));
    }

    /// <summary>
    /// The month counts only when the years are equal, and the day only when the months are too. So
    /// 31/12/2023 to 1/1/2024 is a right period although day and month both go down, and a single
    /// day is right as well. An end left at 0, 0, 0 falls before any real start.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2024, 1, 1, 2023, true)]   // a: end year before start year
    [InlineData(1, 5, 2024, 30, 4, 2024, true)]  // b: end month before start month
    [InlineData(10, 5, 2024, 5, 5, 2024, true)]  // c: end day before start day
    [InlineData(5, 3, 2024, 0, 0, 0, true)]      // an end never chosen
    [InlineData(31, 12, 2023, 1, 1, 2024, false)]
    [InlineData(5, 5, 2024, 5, 5, 2024, false)]
    [InlineData(31, 5, 2024, 1, 6, 2024, false)]
    public void WrongPeriods(int d1, int m1, int y1, int d2, int m2, int y2, bool mal)
    {
        // The method takes year, month, day, while the rows above are written day first.
        Assert.Equal(mal, GenerarReporte.EsPeriodoIncorrecto(y1, m1, d1, y2, m2, d2));
    }

    /// <summary>
    /// Each field sits on its own line, so breaks inside a comment become single spaces; "\r\n"
    /// gives one space, not two. A cell keeps all that follows its label's colon, with the leading
    /// space, which is why "10:30:" inside the comment survives. The prefix "Crisis: " is dropped
    /// from the type, but "Otro: " stays in the trigger.
    /// </summary>
    [Fact]
    public void ReportLineShowsTypedValuesAndItsCellsKeepWholeValues()
    {
        var c = Sz.El(5, 3, 2024, "09:05");
        c.nombreEvento = "Crisis: Focal";
        c.informacion = "Duración: 5 minutos";
        c.desencadenante = "Otro: luz 50% \"estroboscópica\"";
        c.comentario = "A las 10:30: mareo\\ 100% \"raro\"\r\nluego\ndormí";
        var raw = RecordJson.Serialize(c);
        var linea = GenerarReporte.LineaReporte(RecordJson.Parse<RegistroCrisis>(raw));
        Assert.Equal("Fecha: 5-Marzo-2024\nHora: 09:05\nTipo de Crisis: Focal\nDuración: 5 minutos\n" +
                     "Desencadenante: Otro: luz 50% \"estroboscópica\"\nComentarios: A las 10:30: mareo\\ 100% \"raro\" luego dormí", linea);
        Assert.Equal(new[] { " 5-Marzo-2024", " 09:05", " Focal", " 5 minutos", " Otro: luz 50% \"estroboscópica\"", " A las 10:30: mareo\\ 100% \"raro\" luego dormí" },
            GenerarReporte.Celdas(linea));
    }

    [Fact]
    public void ScreenSearchMakesOnePicturePerMonthUnderTheCoverAndSharesThePdf()
    {
        using var r = new ReportScreen();
        // Stored out of date order, and with 4 February one day past the end, so the result shows
        // both the sorting and the cut.
        r.Add(Sz.El(28, 1, 2024, "08:00"), Sz.El(3, 2, 2024, "12:00"), Sz.El(1, 2, 2024, "07:00"), Sz.El(4, 2, 2024));
        r.Store.Append(CalendarController.ArchivoRecordatorios, new Halvora.Tests.Agenda.Recordatorio { fecha = "2-Febrero-2024", mes = "Febrero", anio = "2024", idMes = 2, idDia = 2 });
        r.Period(28, 1, 2024, 3, 2, 2024);
        Assert.Equal("28 / Enero / 2024", r.Rango.fechaInicial_Text.Text);
        Assert.Equal("3 / Febrero / 2024", r.Rango.fechaFinal_Text.Text);
        Assert.True(r.Rep.btnBuscar.Interactable);

        r.H.Tap(r.Rep.btnBuscar);
        // While the pictures are made the screen is covered and says how far it got.
        Assert.True(r.Rep.panelFondoBlancoBusqueda.ActiveInHierarchy);
        Assert.True(r.Rep.prefab_Calendario.ActiveInHierarchy);
        Assert.Equal("Preparando el informe… 1 de 2", r.Rep.progresoText!.Text);
        var menu = r.H.Live<Halvora.Shell.ComandosMenu>().botones[0].GameObject;
        // The cover must take the hit even over the menu bar; otherwise a tap could change the
        // panel while pictures are still being made.
        Assert.Same(r.Rep.panelFondoBlancoBusqueda, r.H.App.Events.HitTest(menu.Rect.WorldRect.Center));
        r.H.Wait(1.1);
        Assert.Equal("Preparando el informe… 2 de 2", r.Rep.progresoText.Text);
        r.H.Wait(1.2);
        Assert.False(r.Rep.panelFondoBlancoBusqueda.ActiveInHierarchy);
        Assert.Equal(2, r.Rep.idFoto);
        // The two lists run in parallel: entry n of each names the year and month of picture n.
        Assert.Equal(new[] { "2024", "2024" }, r.Rep.fechaAnioNuevo);
        Assert.Equal(new[] { "idMes\":1", "idMes\":2" }, r.Rep.fechaMesNuevo);
        Assert.Equal(3, r.Rep.listaAcomodada.Count);
        Assert.StartsWith("Fecha: 28-Enero-2024\nHora: 08:00", r.Rep.listaAcomodada[0]);
        Assert.StartsWith("Fecha: 1-Febrero-2024", r.Rep.listaAcomodada[1]);
        // The February reminder is gathered during the same search, ready for the PDF.
        Assert.Single(r.Rep.listaMedicamento);
        // File numbers start at 0, so two pictures end at screenshot_1.
        foreach (var n in new[] { 0, 1 })
            Assert.Equal((1069, 1900), EscenaRATests.JpegSize(File.ReadAllBytes(r.Fotos + "/screenshot_" + n + ".jpg")));
        Assert.False(File.Exists(r.Fotos + "/screenshot_2.jpg"));
        Assert.True(r.Rep.btnCompartir.ActiveInHierarchy);
        Assert.Equal("3 crisis en 2 meses", r.Rep.resumenText!.Text);
        Assert.True(r.Rep.resumenText.GameObject.ActiveInHierarchy);

        r.H.Tap(r.Rep.btnCompartir);
        var pedido = r.H.App.GetService<ShareSheet>().LastRequest!;
        var pdf = Assert.Single(pedido.Files);
        // The file name carries the profile's name, which ReportScreen sets to Lucía unless told
        // otherwise.
        Assert.Equal(r.H.Paths.DataDir + "/ReportePDF/Reporte_Lucía.pdf", pdf);
        Assert.True(new FileInfo(pdf).Length > 1000);
        // After sharing the screen is ready for a new period and the PDF took the lists.
        Assert.Empty(r.Rep.listaAcomodada);
        Assert.Empty(r.Rep.listaMedicamento);
        Assert.False(r.Rep.btnCompartir.ActiveSelf);
        Assert.False(r.Rep.resumenText.GameObject.ActiveInHierarchy, "no summary of a report already shared");
        Assert.Equal("dd/mm/aaaa", r.Rango.fechaInicial_Text.Text);
        Assert.False(r.Rep.btnBuscar.Interactable);
    }

    [Theory]
    [InlineData(1, 1, 2024, 1, 1, 2023)]
    [InlineData(1, 5, 2024, 30, 4, 2024)]
    [InlineData(10, 5, 2024, 5, 5, 2024)]
    public void WrongPeriodOnScreenAnswersAndTakesNoPicture(int d1, int m1, int y1, int d2, int m2, int y2)
    {
        using var r = new ReportScreen();
        r.Add(Sz.El(5, 5, 2024), Sz.El(1, 1, 2024));
        Directory.CreateDirectory(r.Fotos);
        // A leftover from an earlier search. Were it to stay, it could be taken for a picture of
        // the new period.
        File.WriteAllText(r.Fotos + "/screenshot_0.jpg", "old");
        r.Period(d1, m1, y1, d2, m2, y2);
        // Search is enabled by the number of dates chosen, not by their order, so a wrong period
        // is found only after the press.
        r.Search();
        Assert.Equal(GenerarReporte.PeriodoIncorrecto, r.Rep.mensaje.Text);
        Assert.True(r.Rep.mensaje.GameObject.ActiveInHierarchy);
        Assert.False(r.Rep.btnCompartir.ActiveInHierarchy);
        Assert.Empty(r.Rep.listaCrisisDelMes);
        Assert.False(Directory.Exists(r.Fotos), "old pictures go, no new ones come");

        // A right period afterwards brings the share control back.
        r.Period(1, 1, 2024, 31, 1, 2024);
        r.Search();
        Assert.True(r.Rep.btnCompartir.ActiveInHierarchy);
        Assert.True(File.Exists(r.Fotos + "/screenshot_0.jpg"));
    }

    [Fact]
    public void EndNeverChosenNoFileAndNoSeizureGiveTheirMessages()
    {
        using var r = new ReportScreen();
        // No "/saves/" folder at all.
        r.Pick(true, 5, 3, 2024);
        // Both picks go to the start, so the end stays at 0, 0, 0.
        r.Pick(true, 6, 3, 2024); // the start twice also enables the search; the end was never chosen
        r.Search();
        Assert.Equal(GenerarReporte.SinCrisis, r.Rep.mensaje.Text);

        r.Store.Append("Citas", new Halvora.Tests.Agenda.Recordatorio()); // a saves folder without seizures
        r.Pick(true, 5, 3, 2024); r.Pick(true, 6, 3, 2024);
        r.Search();
        Assert.Equal(GenerarReporte.SinCrisis, r.Rep.mensaje.Text);
        Assert.Contains(r.H.Log.Lines, l => l.StartsWith("no existe el json de las crisis: ", StringComparison.Ordinal));

        // From here a seizure exists, and the same two picks now give the wrong-period message.
        // Before, the missing file was answered first, whatever the period.
        r.Add(Sz.El(6, 3, 2024));
        r.Pick(true, 5, 3, 2024); r.Pick(true, 6, 3, 2024);
        r.Search();
        Assert.Equal(GenerarReporte.PeriodoIncorrecto, r.Rep.mensaje.Text);

        // After a period with seizures, one without shows only its message: no summary beside it.
        r.Period(1, 3, 2024, 31, 3, 2024);
        r.Search();
        Assert.True(r.Rep.resumenText!.GameObject.ActiveInHierarchy);
        r.Period(1, 4, 2024, 30, 4, 2024);
        r.Search();
        Assert.Equal(GenerarReporte.SinCrisis, r.Rep.mensaje.Text);
        Assert.False(r.Rep.btnCompartir.ActiveInHierarchy);
        Assert.False(r.Rep.resumenText.GameObject.ActiveInHierarchy);
        Assert.False(Directory.Exists(r.Fotos));
    }

    [Theory]
    [MemberData(nameof(Periodos))]
    public void TheIndexedSearchSelectsWhatTheWholeFileWalkSelects(int[] p, int[][] guardadas, int[][] esperadas, string[] fotos)
    {
        // These belong to the shared rows but are not needed: the expected result is worked out
        // below with the whole-file walk.
        _ = esperadas; _ = fotos;
        var root = Directory.CreateTempSubdirectory("halvora-busqueda-").FullName;
        try
        {
            // A store on its own temporary folder, with no screen or app around it.
            var store = new RecordStore(Path.Combine(root, "data"), new DebugLog(null));
            var lineas = new List<string>();
            foreach (var g in guardadas)
            {
                // Days divisible by 3 get a later time than the others, and each comment is
                // numbered, so comparing raw text tells apart lines that share a date.
                var c = Sz.El(g[0], g[1], g[2], (g[0] % 3 == 0 ? "08:00" : "07:30"));
                c.comentario = "n" + lineas.Count;
                lineas.Add(RecordJson.Serialize(c));
            }
            // A damaged line holding the first seizure's probes, and a copy of it written again (same day and time).
            lineas.Insert(1, lineas[0][..(lineas[0].Length / 2)]);
            // Same day and time as the first line but different text, so the two tie in the
            // ordering and must keep their file order in both searches.
            lineas.Add(lineas[0].Replace("\"n0\"", "\"otra\""));
            store.RewriteRaw("registroCrisis", lineas);

            var todas = GenerarReporte.Ordenar(store.Read<RegistroCrisis>("registroCrisis").Select(t => new RegistrosDeCrisis(t.rec, t.raw)));
            var meses = new List<MesRecorrido>();
            var sel = GenerarReporte.Seleccionar(todas.Select(x => x.Raw).ToList(), p[2], p[1], p[0], p[5], p[4], p[3], meses);
            // Selected lines and noted months have the same length, so position k pairs each line
            // with the month it was found under.
            var esperado = sel.Select((i, k) => (todas[i].Raw, meses[k])).ToList();

            var dañadas = new List<string>();
            // Keys are compared by reference, not by text. A second search finds its entries only
            // if the index hands out the same string objects again, and lines with equal text keep
            // separate entries.
            var cache = new Dictionary<string, RegistroCrisis?>(ReferenceEqualityComparer.Instance);
            for (int vez = 0; vez < 2; vez++) // the second search takes the parsed lines of the first
            {
                var got = GenerarReporte.BuscarEnIndice(store, "registroCrisis", p[2], p[1], p[0], p[5], p[4], p[3], cache, (l, _) => dañadas.Add(l));
                Assert.Equal(esperado, got.Select(x => (x.par.Raw, x.mes)).ToList());
            }
            // The damaged line may be reported once, or not at all when the period does not reach
            // it. The second search must not report it again.
            Assert.True(dañadas.Count <= 1);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void DamagedLinesAreLeftOutAndTheReportStillComes()
    {
        using var r = new ReportScreen();
        r.Add(Sz.El(2, 3, 2024, "10:00"));
        // Cut off before its closing brace, yet with a year, month and day inside the period, so a
        // probe of the text alone would take it. The next line is not JSON at all.
        r.Store.AppendRaw("registroCrisis", "{\"nombreEvento\":\"Crisis: Focal\",\"anio\":\"2024\",\"idDia\":3,\"idMes\":3,");
        r.Store.AppendRaw("registroCrisis", "basura");
        r.Add(Sz.El(4, 3, 2024, "11:00"));
        // Reminders are read for the report as well, so a damaged one must not stop the PDF
        // either.
        r.Store.AppendRaw("Recordatorios", "{roto");
        r.Period(1, 3, 2024, 31, 3, 2024);
        r.Search();
        // The two whole seizures remain, one stored before the damaged lines and one after.
        Assert.Equal(2, r.Rep.listaCrisisDelMes.Count);
        Assert.Contains(r.H.Log.Lines, l => l.Contains("línea dañada"));
        r.H.Tap(r.Rep.btnCompartir);
        Assert.True(File.Exists(r.H.Paths.DataDir + "/ReportePDF/Reporte_Lucía.pdf"));
    }

    /// <summary>
    /// The name becomes part of a file name, so separators and dots in it could move the PDF
    /// elsewhere. The test compares the exact folder, then counts the PDFs in the whole data folder
    /// to be sure there is one.
    /// </summary>
    [Theory]
    [InlineData("../../fuera")]
    [InlineData("Ana/Luz")]
    [InlineData("..")]
    public void ProfileNameWithSeparatorsStaysInsideTheReportFolder(string nombre)
    {
        using var r = new ReportScreen(nombre);
        r.Add(Sz.El(2, 3, 2024));
        r.Period(1, 3, 2024, 31, 3, 2024);
        r.Search();
        r.H.Tap(r.Rep.btnCompartir);
        var pdf = Assert.Single(r.H.App.GetService<ShareSheet>().LastRequest!.Files);
        Assert.Equal(Path.Combine(r.H.Paths.DataDir, "ReportePDF"), Path.GetDirectoryName(pdf));
        Assert.StartsWith("Reporte_", Path.GetFileName(pdf));
        Assert.DoesNotContain("..", Path.GetFileName(pdf));
        Assert.Single(Directory.GetFiles(r.H.Paths.DataDir, "*.pdf", SearchOption.AllDirectories));
    }

    [Fact]
    public void TwoThousandSeizuresInOneMonthMakeOnePictureAndAFullPdf()
    {
        using var r = new ReportScreen();
        // Day, hour and minute cycle at different lengths, so file order is not time order: i =
        // 140 is day 1 at 20:20, and i = 168 is day 1 at 00:48. Each day gets 71 or 72 seizures.
        var lineas = Enumerable.Range(0, 2000).Select(i => RecordJson.Serialize(Sz.El(1 + i % 28, 2, 2024, $"{i % 24:00}:{i % 60:00}")));
        r.Store.RewriteRaw("registroCrisis", lineas);
        r.Period(1, 2, 2024, 29, 2, 2024);
        r.Search();
        Assert.Equal(2000, r.Rep.listaAcomodada.Count);
        Assert.Equal(1, r.Rep.idFoto);
        // Day order inside the month, hours in order inside a day.
        var dias = r.Rep.listaCrisisDelMes.Select(l => RecordJson.Parse<RegistroCrisis>(l)).ToList();
        // Compares each line with the next: the day must rise, or stay the same with a time that
        // does not fall.
        Assert.True(dias.Zip(dias.Skip(1)).All(p => p.First.idDia < p.Second.idDia ||
            (p.First.idDia == p.Second.idDia && GenerarReporte.Minutos(p.First.hora) <= GenerarReporte.Minutos(p.Second.hora))));
        r.H.Tap(r.Rep.btnCompartir);
        // Latin-1 turns every byte into one character, so the binary parts of the PDF do not
        // disturb the search.
        var pdf = File.ReadAllText(r.H.Paths.DataDir + "/ReportePDF/Reporte_Lucía.pdf", System.Text.Encoding.Latin1);
        // The last character class leaves out "/Pages", the tree node, so single pages are
        // counted. 2000 / 38 is integer division: at least 52 pages.
        Assert.True(System.Text.RegularExpressions.Regex.Matches(pdf, "/Type\\s*/Page[^s]").Count >= 2000 / 38);
    }
}

/// <summary>The diary on its report screen, with dates picked and buttons pressed through the pointer.</summary>
public sealed class ReportScreen : IDisposable
{
    public DiaryHarness H { get; }
    /// <summary>
    /// Looked up again at each use, so a test reads the component that is live at that moment and
    /// holds no old one.
    /// </summary>
    public GenerarReporte Rep => H.Live<GenerarReporte>();
    public Calendario_Rango Rango => H.Live<Calendario_Rango>();
    public RecordStore Store => H.App.GetService<RecordStore>();
    public string Fotos => H.Paths.DataDir + "/imageFotos";

    /// <summary>
    /// The test's data is written before the report panel is opened. The fixed clock keeps the
    /// month in which the pop-up starts the same on every run.
    /// </summary>
    public ReportScreen(string nombre = "Lucía", DateTime? now = null, IBackend? backend = null, Action<RecordStore>? datos = null)
    {
        H = new DiaryHarness(now ?? new DateTime(2024, 4, 10, 9, 0, 0), backend: backend, settings: new Perfil(nombre));
        datos?.Invoke(Store);
        H.Wait(0.3);
        Menu(4);
        Assert.True(Rep.GameObject.ActiveInHierarchy, "report screen in front");
    }

    /// <summary>Presses a menu button and lets the panel change finish.</summary>
    public void Menu(int panel)
    {
        var menu = H.Live<ComandosMenu>();
        H.Tap(menu.botones[panel]);
        // The frame limit turns a panel change that does not finish into a failed assertion below
        // instead of an endless loop.
        for (int i = 0; i < 300 && menu.CambioEnCurso; i++) H.Frames(1);
        Assert.Equal(panel, menu.panelActual);
    }

    public void Add(params Sz[] crisis)
    {
        foreach (var c in crisis) Store.Append(CalendarController.ArchivoCrisis, c);
    }

    /// <summary>Opens the pop-up for one end, moves to the month and taps the day.</summary>
    public void Pick(bool inicio, int dia, int mes, int anio)
    {
        var label = inicio ? Rango.fechaInicial_Text : Rango.fechaFinal_Text;
        H.Tap(label.GameObject.Parent!);
        Assert.True(Rango._calendarPanel.ActiveInHierarchy, "pop-up open");
        var tarjeta = Rango._calendarPanel.Find("Tarjeta")!;
        // The year is set first, then the month. Month steps go towards the target inside that
        // year, at most 11 of them, and so do not cross into another year. From March 2024 to
        // January 2025 it takes one step forward by year and two back by month.
        for (int guard = 0; guard < 400 && Rango._dateTime.Year != anio; guard++)
            H.Tap(tarjeta.Find(Rango._dateTime.Year < anio ? "AnioSiguiente" : "AnioAnterior")!);
        for (int guard = 0; guard < 24 && Rango._dateTime.Month != mes; guard++)
            H.Tap(tarjeta.Find(Rango._dateTime.Month < mes ? "MesSiguiente" : "MesAnterior")!);
        // Blank cells are left out by Interactable. A day the month does not have, such as 31
        // April, makes First throw, so a mistyped date fails here.
        var celda = Rango._dateItems.First(c => c.GetComponent<Button>()!.Interactable && CalendarController.Numero(c)!.Text == dia.ToString());
        H.Tap(celda);
    }

    public void Period(int d1, int m1, int y1, int d2, int m2, int y2)
    {
        // Two choices, the number that enables search.
        Pick(true, d1, m1, y1);
        Pick(false, d2, m2, y2);
    }

    /// <summary>Presses search and lets the whole picture sequence run.</summary>
    public void Search(double wait = 0)
    {
        // The tap comes first because it sets how many pictures will be taken, and the wait is
        // worked out from that number: 1.5 s for none or one, 2.7 s for two. A positive argument
        // replaces the calculation.
        H.Tap(Rep.btnBuscar);
        H.Wait(wait > 0 ? wait : 1.2 * Math.Max(1, Rep.cantDeFotosATomar) + 0.3);
    }

    public void Dispose() => H.Dispose();
}
