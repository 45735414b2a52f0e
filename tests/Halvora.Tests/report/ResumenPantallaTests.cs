/*
 * Seeds small seizure diaries through a `RecordStore` callback and checks the texts, chart and
 * navigation that the summary cards build from them. The screen tests drive a whole report or home
 * page with a fixed diary and read the labels back, while the `ResumenHoy` and `UltimaCrisis`
 * tests call the calculation directly with a given "now". The window test captures real pixels to
 * check the bars. Expected figures depend on the seeded dates, so a changed record in a diary
 * means working out the sums again.
 */
using Halvora.Agenda;
using Halvora.Engine;
using Halvora.Reminders;
using Halvora.Report;
using Halvora.Scenes;
using Halvora.Shell;
using Halvora.Store;
using Halvora.Tests.Render;
using Xunit;
using Sz = Halvora.Tests.Agenda.Crisis;

namespace Halvora.Tests.Report;

/// <summary>The report screen's Resumen card and the home page's "Hoy" card on small diaries.</summary>
public class ResumenPantallaTests
{
    /// <summary>
    /// The type number is written twice, as `idCrisis` and as its name from `Tipos`, so the two
    /// agree; it must be a valid index of `Tipos`. The window tests use this helper too, hence
    /// `internal`.
    /// </summary>
    internal static Sz C(int dia, int mes, int anio, string hora, int tipo, string duracion, string desencadenante)
    {
        var c = Sz.El(dia, mes, anio, hora);
        c.idCrisis = tipo; c.tipoCrisis = Halvora.Crisis.DatosCrisis.Tipos[tipo]; c.duracionCrisis = duracion; c.desencadenante = desencadenante;
        return c;
    }

    /// <summary>
    /// Passed to `ReportScreen` as the seeding callback, so the records are in the store that the
    /// screen reads. Adding a record here changes the figures in both report screen tests.
    /// </summary>
    static void Diario(RecordStore s)
    {
        // A cluster across midnight (one of 6 minutes), a leap-day seizure of unknown length, a damaged line, another year.
        s.Append(CalendarController.ArchivoCrisis, C(30, 1, 2024, "23:00", 1, "2 minutos", "Estrés"));
        s.Append(CalendarController.ArchivoCrisis, C(31, 1, 2024, "01:00", 1, "6 minutos", "Estrés"));
        s.Append(CalendarController.ArchivoCrisis, C(31, 1, 2024, "08:00", 0, "30 segundos", ""));
        // "abc" is no number, so the seizure still counts in the total, in its month and under its
        // trigger, but its length goes to "duración desconocida".
        s.Append(CalendarController.ArchivoCrisis, C(29, 2, 2024, "12:00", 2, "abc segundos", "Fiebre"));
        // Appended raw because a serialised record would come out as whole JSON; this line stops
        // in the middle of a key and must end up in "1 línea dañada", not among the seizures.
        s.AppendRaw(CalendarController.ArchivoCrisis, "{\"nombreEvento\":\"Crisis: Focal\",\"anio");
        // Its 9 minutes would raise "De 5 minutos o más" to 2, and its Fiebre that trigger's count
        // to 2, if the period filter ignored the year.
        s.Append(CalendarController.ArchivoCrisis, C(15, 3, 2023, "12:00", 2, "9 minutos", "Fiebre"));
        s.Append(CalendarController.ArchivoRecordatorios, Halvora.Tests.Agenda.Recordatorio.Desde(1, "Marzo", 3, 2024));
        // Answers the 08:00 dose of 1 March, one of the 62 doses that the reminder above yields in
        // March.
        s.Append(RespuestasToma.Archivo, new TomaRespondida { medicamento = "Valproato 500 mg", momento = "2024-03-01T08:00:00", respuesta = "tomada", respondida = "2024-03-01T08:01:00" });
    }

    [Fact]
    public void CardShowsThePeriodsFiguresAndABarOpensItsMonthOnTheCalendar()
    {
        using var r = new ReportScreen(datos: Diario);
        var resumen = r.H.Live<ResumenReporte>();
        r.Period(1, 1, 2024, 31, 3, 2024);
        Assert.False(resumen.totalText.GameObject.ActiveInHierarchy, "no card before a search");
        r.Search();

        Assert.True(resumen.totalText.GameObject.ActiveInHierarchy);
        // The sums: 31 + 29 + 31 = 91 days, and 4 × 28 / 91 = 1.23, shown as 1,2. The seizures
        // fall on three dates (30 and 31 January, 29 February), which leaves 88 days. The free
        // stretches are 29, 28 and 31 days, so March is the longest. The three seizures from 23:00
        // to 08:00 lie 9 hours apart and make the one group. 1 of 62 doses is 1.6, rounded to 2 %.
        Assert.Equal(new[]
        {
            "4 crisis en 91 días · 1,2 cada 28 días",
            "Días sin crisis: 88 de 91 · Periodo más largo sin crisis: 31 días, del 1/Marzo/2024 al 31/Marzo/2024",
            "De 5 minutos o más: 1 · duración desconocida: 1 · Grupos de 3 o más en 24 h: 1",
            "Tendencia (últimos 3 meses frente a los 3 anteriores): sin datos suficientes",
            "Desencadenantes: Estrés 2, Fiebre 1, Sin desencadenante 1",
            // 1-31 March at 08:00 and 20:00, one answered "tomada".
            "Tomas: Valproato 1 de 62 (2 %)",
            "No cuentan: 1 línea dañada",
        }, new[] { resumen.totalText, resumen.sinCrisisText, resumen.largasText, resumen.tendenciaText, resumen.desencadenantesText, resumen.tomasText, resumen.avisoText }
            .Select(l => l.Text));
        // A month without seizures keeps its place with a 0, so a bar's index is the month's
        // offset from the start of the period.
        Assert.Equal(new[] { 3, 1, 0 }, resumen.grafico.meses.Select(m => m.Total));
        // The share control is still on screen under the card.
        Assert.True(r.H.App.Events.IsOnScreen(r.Rep.btnCompartir));

        // February's bar, pressed where a finger would press it.
        var g = resumen.grafico;
        Assert.True(r.H.App.Events.IsOnScreen(g.GameObject));
        // Index 1 is the second month, February. The tap goes to a screen point instead of to the
        // object, so it also tests that the chart turns a position into the right month.
        r.H.TapAt(g.Columna(g.GameObject.Rect.WorldRect, 1).Center);
        var menu = r.H.Live<ComandosMenu>();
        // The panel change takes several frames. The limit of 300 lets a change that never ends
        // fall through to the assertions instead of hanging the run.
        for (int i = 0; i < 300 && menu.CambioEnCurso; i++) r.H.Frames(1);
        Assert.Equal((int)NumeroPanel.Inicio, menu.panelActual);
        var cal = r.H.Live<CalendarController>();
        Assert.True(cal.GameObject.ActiveInHierarchy);
        Assert.Equal(("Febrero", "2024"), (cal._monthNumText.Text, cal._yearNumText.Text));
        Assert.True(r.H.App.Events.IsOnScreen(cal._monthNumText.GameObject), "the calendar is in view");
        // The month opened once: the next showing of the calendar is today's month again.
        r.Menu((int)NumeroPanel.Reporte);
        // Leaving for the report and coming back is needed to tell a month opened once from a
        // month that stays set: February would still show here if the bar's choice were kept.
        r.Menu((int)NumeroPanel.Inicio);
        Assert.Equal("Abril", cal._monthNumText.Text);
    }

    [Fact]
    public void ASearchWithoutSeizuresShowsNoCardAndSharingHidesIt()
    {
        using var r = new ReportScreen(datos: Diario);
        var resumen = r.H.Live<ResumenReporte>();
        r.Period(1, 6, 2024, 30, 6, 2024);
        r.Search();
        Assert.Equal(GenerarReporte.SinCrisis, r.Rep.mensaje.Text);
        Assert.False(resumen.totalText.GameObject.ActiveInHierarchy);
        // The figures are null as well as the card hidden, so nothing from an empty search can be
        // read as a result.
        Assert.Null(resumen.Cifras);

        // Searching again on the same screen shows that an empty result does not keep the card
        // hidden for good; it also brings the card back for the sharing check.
        r.Period(1, 1, 2024, 31, 3, 2024);
        r.Search();
        Assert.True(resumen.totalText.GameObject.ActiveInHierarchy);
        r.H.Tap(r.Rep.btnCompartir);
        Assert.False(resumen.totalText.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void HomeCardSaysDaysSinceTheLastSeizureTheNextAppointmentAndTodaysDoses()
    {
        // The clock is fixed at 5 March 2024, 09:05, so "today", "already begun" and "days since"
        // come out the same on any day the test is run.
        using var cal = new Halvora.Tests.Agenda.Calendario(new DateTime(2024, 3, 5, 9, 5, 0), s =>
        {
            s.Append(CalendarController.ArchivoCrisis, Sz.El(1, 3, 2024, "10:00"));
            s.Append(CalendarController.ArchivoCrisis, Sz.El(20, 3, 2024, "10:00")); // later than today: not the last one
            s.Append(CalendarController.ArchivoCitas, Halvora.Tests.Agenda.Cita.El(5, "Marzo", 3, 2024, "Dra. Hoy")); // today at 12:00
            var pasada = Halvora.Tests.Agenda.Cita.El(5, "Marzo", 3, 2024, "Dr. Temprano");
            pasada.hora = "08:00"; // already begun
            s.Append(CalendarController.ArchivoCitas, pasada);
            s.Append(CalendarController.ArchivoCitas, Halvora.Tests.Agenda.Cita.El(12, "Marzo", 3, 2024, "Dra. Luna"));
            s.Append(CalendarController.ArchivoRecordatorios, Halvora.Tests.Agenda.Recordatorio.Desde(1, "Marzo", 3, 2024));
            s.Append(CalendarController.ArchivoRecordatorios, Halvora.Tests.Agenda.Recordatorio.Desde(6, "Marzo", 3, 2024)); // from tomorrow
            // The answer is stamped 08:10, ten minutes after the dose, and still has to be matched
            // to the 08:00 dose in the text below.
            s.Append(RespuestasToma.Archivo, new TomaRespondida { medicamento = "Valproato 500 mg", momento = "2024-03-05T08:10:00", respuesta = "tomada", respondida = "2024-03-05T08:11:00" });
        });
        // The card refreshes about once a second, so the wait has to be a little longer than that
        // before its texts are read.
        cal.H.Wait(1.1);
        var hoy = cal.H.Live<ResumenInicio>();
        Assert.True(hoy.GameObject.ActiveInHierarchy);
        // From the 1st to the 5th is 4 days; counting from the seizure on the 20th would give a
        // negative number.
        Assert.Equal("4 días sin crisis (última: 1/Marzo/2024)", hoy.diasText.Text);
        Assert.Equal("Próxima cita: 5/Marzo/2024 a las 12:00, Dra. Hoy", hoy.citaText.Text);
        // The second reminder only starts on the 6th, so just one pair of doses is listed, and
        // only the answered one carries its answer in brackets.
        Assert.Equal("Tomas de hoy: 08:00 Valproato (tomada), 20:00 Valproato", hoy.tomasText.Text);

        // A seizure registered today shows within a second; so does the appointment once it has begun.
        cal.Store.Append(CalendarController.ArchivoCrisis, Sz.El(5, 3, 2024, "09:00"));
        // One minute past 12:00 today's appointment has begun, so the next one is on the 12th. The
        // new seizure makes the day count zero, which has a wording of its own instead of "0
        // días".
        cal.H.App.Clock.SetNow(new DateTime(2024, 3, 5, 12, 1, 0));
        cal.H.Wait(1.1);
        Assert.Equal("Última crisis: hoy", hoy.diasText.Text);
        Assert.Equal("Próxima cita: 12/Marzo/2024 a las 12:00, Dra. Luna", hoy.citaText.Text);
    }
}

/// <summary>The card's texts for the odd cases of a diary.</summary>
public class ResumenHoyTests
{
    static readonly DateTime Ahora = new(2024, 3, 5, 9, 5, 0);

    [Fact]
    public void EmptyDiarySaysSoOnEveryLine()
    {
        // Null is accepted as the fourth argument, here and in the next test, where the doses are
        // then listed without an answer.
        var r = ResumenHoy.Calcular([], [], [], null, Ahora);
        Assert.Equal((ResumenHoy.SinCrisis, ResumenHoy.SinCitas, ResumenHoy.SinTomas), (r.TextoDias, r.TextoCita, r.TextoTomas));
    }

    [Fact]
    public void UnreadableDatesAreSkippedAndLongDoseListsAreCounted()
    {
        // The first year is not a number and 30 February does not exist, so only 4 March is left,
        // one day before `Ahora`.
        var crisis = new[]
        {
            new Halvora.Crisis.DatosCrisis { anio = "dos mil", idMes = 3, idDia = 4 },
            new Halvora.Crisis.DatosCrisis { anio = "2024", idMes = 2, idDia = 30 },
            new Halvora.Crisis.DatosCrisis { anio = "2024", idMes = 3, idDia = 4 },
        };
        var citas = new[] { new DatosCitas { anio = "2024", idMes = 4, idDia = 31, hora = "10:00" }, new DatosCitas { anio = "2024", idMes = 4, idDia = 1, hora = "x", nombreEvento = "Dra. Sol" } };
        // Three reminders with two times each make six doses today: 08:00, 08:01 and 08:02, then
        // three at 21:00.
        var rec = Enumerable.Range(0, 3).Select(i => new DatosRecordatorio
        {
            nombreEvento = "M" + i, informacion = "1 mg", anio = "2024", idMes = 3, idDia = 1, idFrecuencia = 2, hora = "08:0" + i, hora2 = "21:00",
        }).ToArray();
        var r = ResumenHoy.Calcular(crisis, citas, rec, null, Ahora);
        Assert.Equal("1 día sin crisis (última: 4/Marzo/2024)", r.TextoDias);
        // 31 April does not exist; a time that does not read starts the day.
        Assert.Equal("Próxima cita: 1/Abril/2024 a las 00:00, Dra. Sol", r.TextoCita);
        // Doses are sorted by time across the reminders, not grouped by reminder. Four are named
        // and the other two counted; of the three at 21:00, the first reminder's is the one named.
        Assert.Equal("Tomas de hoy: 08:00 M0, 08:01 M1, 08:02 M2, 21:00 M0 y 2 más", r.TextoTomas);
    }
}

/// <summary>The summary chart in the real window: the bars are drawn in their types' colours, stacked.</summary>
public class ResumenWindowTests(WindowFixture window) : WindowTest(window)
{
    protected override int Tolerance => 16;

    [WindowFact]
    public void ChartStacksTheMonthsSeizuresInTheirTypesColours()
    {
        // February gets two seizures of type 1 and one of type 0, March one of type 3, and January
        // none, so each month tests a different case: stacked, single and empty.
        using var r = new ReportScreen(backend: Backend, datos: s =>
        {
            s.Append(CalendarController.ArchivoCrisis, ResumenPantallaTests.C(5, 2, 2024, "10:00", 1, "2 minutos", ""));
            s.Append(CalendarController.ArchivoCrisis, ResumenPantallaTests.C(6, 2, 2024, "10:00", 1, "2 minutos", ""));
            s.Append(CalendarController.ArchivoCrisis, ResumenPantallaTests.C(7, 2, 2024, "10:00", 0, "2 minutos", ""));
            s.Append(CalendarController.ArchivoCrisis, ResumenPantallaTests.C(8, 3, 2024, "10:00", 3, "2 minutos", ""));
        });
        r.Period(1, 1, 2024, 31, 3, 2024);
        r.Search();
        var g = r.H.Live<ResumenReporte>().grafico;
        var rect = g.GameObject.Rect.WorldRect;
        Assert.True(r.H.App.Events.IsOnScreen(g.GameObject));
        // The frames run after the search and before the capture, so that the captured picture can
        // contain the card it opened.
        r.H.Frames(2);
        var px = r.H.Backend.CaptureScreen(out _, out _);

        (int n, float y) Pixeles(int mes, int tipo)
        {
            // Scans the month's whole column and counts the pixels close to the type's colour,
            // adding up their rows so that the mean height of that segment can be compared.
            var col = g.Columna(rect, mes);
            int n = 0; float ys = 0;
            for (int y = (int)col.Y; y < (int)col.Bottom; y++)
                for (int x = (int)col.X; x < (int)col.Right; x++)
                    if (Near(r.H.Pixel(px, x, y), Theme.TiposCrisis[tipo])) { n++; ys += y; }
            // Without a matching pixel the mean would be 0 / 0, so it is given as 0; only `n` says
            // whether anything was found.
            return (n, n == 0 ? 0 : ys / n);
        }
        Assert.Equal(0, Pixeles(0, 1).n);                       // January: no bar
        var focal = Pixeles(1, 1);
        var ausencia = Pixeles(1, 0);
        // This lower bound must come before the ratio below, because with no pixels of either
        // colour the range would be 0 to 0 and would pass.
        Assert.True(ausencia.n > 1000, $"Ausencia in February: {ausencia.n}");
        // Two Focal over one Ausencia: twice the area, stacked above it (type order from the bottom).
        Assert.InRange(focal.n, ausencia.n * 1.7, ausencia.n * 2.3);
        // Rows count downwards from the top of the screen, so the smaller mean is the higher
        // segment.
        Assert.True(focal.y < ausencia.y);
        Assert.True(Pixeles(2, 3).n > 1000, "Mioclónica in March");
        Assert.Equal(0, Pixeles(2, 1).n);
        // The legend's swatches carry the same colours.
        var leyenda = g.GameObject.Parent!.Parent!.Find("Leyenda")!;
        for (int t = 0; t < 6; t++)
            Assert.True(DiaryHarness.CountNear(px, leyenda.Find("Color" + t)!.Rect.WorldRect, Theme.TiposCrisis[t], Tolerance) > 500, $"swatch {t}");
    }
}

/// <summary>The last seizure kept over the lines the store hands out, reading only what was added.</summary>
public class UltimaCrisisTests
{
    /// <summary>
    /// Builds one stored line from a "year-month-day" text. The year stays text, so "abcd" gets
    /// through to the code under test, while month and day must be digits or `int.Parse` throws
    /// here.
    /// </summary>
    static string L(string fecha)
    {
        var f = fecha.Split('-');
        return Halvora.Store.RecordJson.Serialize(new Halvora.Crisis.DatosCrisis { anio = f[0], idMes = int.Parse(f[1]), idDia = int.Parse(f[2]) });
    }

    [Fact]
    public void AppendsNewCopiesDamagedLinesAndTheNextDay()
    {
        // The same object serves the calls that follow, because what it keeps between them is what
        // the test is about; a new one each time would hide a stale result.
        var u = new UltimaCrisis();
        var hoy = new DateOnly(2024, 3, 5);
        var lineas = new List<string> { L("2024-03-01"), L("2024-03-09"), L("2023-12-31") };
        // The lines are not in date order: the last one is from 2023. The answer is the greatest
        // date not after `hoy`, not the last line.
        Assert.Equal(new DateOnly(2024, 3, 1), u.Buscar(lineas, hoy));    // the 9th is still to come

        lineas.Add(L("2024-02-01"));                                       // an earlier one appended: no change
        Assert.Equal(new DateOnly(2024, 3, 1), u.Buscar(lineas, hoy));
        lineas.Add(L("2024-03-04"));
        Assert.Equal(new DateOnly(2024, 3, 4), u.Buscar(lineas, hoy));

        // A rewrite (the store's new copy: new strings) without the 4th goes back to the 1st.
        var reescrito = lineas.Where(l => !l.Contains("\"idDia\":4,")).Select(l => new string(l.AsSpan())).ToList();
        // A remembered maximum alone would still say the 4th. The copied strings are equal in text
        // but are new objects, as after a rewrite, so the search has to notice that its earlier
        // reading no longer applies.
        Assert.Equal(new DateOnly(2024, 3, 1), u.Buscar(reescrito, hoy));

        // A damaged latest line is no seizure; a year of letters is none either.
        reescrito.Add(L("2024-03-05")[..60]);
        reescrito.Add(L("abcd-03-05"));
        // The cut line would have been today's seizure. The next call passes the same list with
        // only a later `hoy`, so a date skipped as still to come must not be forgotten once its
        // line has been read.
        Assert.Equal(new DateOnly(2024, 3, 1), u.Buscar(reescrito, hoy));

        // On the 9th the seizure of the 9th is the last one.
        Assert.Equal(new DateOnly(2024, 3, 9), u.Buscar(reescrito, new DateOnly(2024, 3, 9)));
        // With no lines there is no date, and the result is null instead of a default date.
        Assert.Null(new UltimaCrisis().Buscar([], hoy));
    }
}
