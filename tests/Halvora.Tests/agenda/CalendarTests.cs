using Xunit;
using Halvora.Agenda;
using Halvora.Engine;
using Halvora.Store;

namespace Halvora.Tests.Agenda;

public class CalendarTests
{
    [Fact]
    public void DaySetsAgreeWithTheDayProbeOnLookAlikeLines()
    {
        var lineas = new[]
        {
            "{\"idDia\":1,\"idMes\":3,",            // day 1 only
            "{\"idDia\":10,\"x\":0}",                 // 10, not 1
            "{\"idDia\":21,\"idDiaPeriodo\":3,",     // 21; the period day is another key
            "{\"idDia\":05,\"idMes\":3,",            // leading zero: no probe matches
            "{\"idDia\": 7,\"idMes\":3,",            // a space: no probe matches
            "{\"idDia\":31}",                        // no comma after the number
            "{\"idDia\":-1,\"idDia\":30,",           // a second member still counts
            "{\"idDiaPeriodo\":4,\"idDia\":19,",
            "{\"idDia\":123,",
            "",
        };
        foreach (var linea in lineas)
        {
            var dias = CalendarController.DiasMarcados(new[] { linea });
            for (int d = 1; d <= 31; d++)
                Assert.True(dias[d] == Probes.Has(linea, Probes.DayIndex(d)), $"day {d} on {linea}");
        }
        Assert.Equal(new[] { 1, 10, 19, 21, 30 },
            Enumerable.Range(1, 31).Where(d => CalendarController.DiasMarcados(lineas)[d]).ToArray());
    }

    [Theory]
    [InlineData(2024, 9, 0, 30)]   // 1 September 2024 is a Sunday
    [InlineData(2024, 6, 6, 30)]   // 1 June 2024 is a Saturday
    [InlineData(2025, 3, 6, 31)]   // Saturday start, 31 days: ends in the 37th cell
    [InlineData(2024, 2, 4, 29)]   // leap February
    [InlineData(2023, 2, 3, 28)]   // common February
    public void GridPlacesTheMonthSundayFirstAndHighlightsOnlyToday(int year, int month, int offset, int days)
    {
        using var cal = new Calendario(new DateTime(year, month, 15, 9, 0, 0));
        var c = cal.C;
        Assert.Equal(Halvora.Store.Meses.Nombres[month - 1], c._monthNumText.Text);
        Assert.Equal(year.ToString(), c._yearNumText.Text);
        Assert.Equal(42, cal.Celdas.Count);
        Assert.Equal(42, c.panelNumeros.Children.Count);
        for (int i = 0; i < 42; i++)
        {
            var celda = cal.Celdas[i];
            bool dentro = i >= offset && i < offset + days;
            Assert.Equal(dentro, Calendario.Numerada(celda));
            Assert.Equal(dentro, celda.GetComponent<Image>()!.Enabled);
            Assert.Equal(dentro, celda.GetComponent<Button>()!.Interactable);
            if (!dentro) continue;
            int dia = i - offset + 1;
            Assert.Equal(dia.ToString(), CalendarController.Numero(celda)!.Text);
            bool hoy = dia == 15;
            Assert.Equal(hoy ? CalendarController.ColorHoy : Color.White, celda.GetComponent<Image>()!.Color);
            Assert.Equal(hoy ? Color.White : CalendarController.ColorNumero, CalendarController.Numero(celda)!.Color);
        }
        // No record files at all: numbers and today, no markers.
        Assert.False(cal.AlgunMarcador);
        // The grid lays the cells out in 7 columns of the week header.
        var r0 = cal.Celdas[0].Rect.WorldRect; var r7 = cal.Celdas[7].Rect.WorldRect; var r6 = cal.Celdas[6].Rect.WorldRect;
        Assert.Equal(r0.X, r7.X, 0.5f);
        Assert.True(r7.Y > r0.Y && r6.X > r0.X && r6.Y == r0.Y);
    }

    [Fact]
    public void NavigationCrossesTheYearAndClampsTheDay()
    {
        using var cal = new Calendario(new DateTime(2024, 12, 31, 9, 0, 0));
        var c = cal.C;
        string Mes() => c._monthNumText.Text + " " + c._yearNumText.Text;
        bool HayHoy() => cal.Celdas.Any(x => Calendario.Numerada(x) && x.GetComponent<Image>()!.Color == CalendarController.ColorHoy);

        Assert.True(HayHoy());
        cal.Pulsar("MesSiguiente");
        Assert.Equal("Enero 2025", Mes());
        Assert.Equal(3, cal.Celdas.ToList().FindIndex(Calendario.Numerada)); // 1 January 2025 is a Wednesday
        Assert.False(HayHoy());
        cal.Pulsar("MesSiguiente");
        // 31 January + 1 month is the end of February.
        Assert.Equal("Febrero 2025", Mes());
        Assert.Equal(28, cal.Celdas.Count(Calendario.Numerada));
        cal.Pulsar("MesAnterior");
        cal.Pulsar("MesAnterior");
        Assert.Equal("Diciembre 2024", Mes());
        Assert.Equal(new DateTime(2024, 12, 28), c._dateTime.Date);
        cal.Pulsar("AnioSiguiente");
        Assert.Equal("Diciembre 2025", Mes());
        cal.Pulsar("AnioAnterior");
        cal.Pulsar("AnioAnterior");
        Assert.Equal("Diciembre 2023", Mes());
    }

    [Fact]
    public void HidingAndShowingTheCardKeepsIts42CellsAndReturnsToTheCurrentMonth()
    {
        using var cal = new Calendario(new DateTime(2024, 3, 5, 9, 0, 0));
        var celdas = cal.Celdas.ToList();
        cal.Pulsar("MesSiguiente");
        Assert.Equal("Abril", cal.C._monthNumText.Text);
        var menu = cal.H.App.SceneRoot!.Find("Menu");
        for (int vuelta = 0; vuelta < 2; vuelta++)
        {
            cal.H.Tap(menu!.Find("Boton1")!);
            cal.H.Wait(1.5);
            Assert.False(cal.C.IsActiveAndEnabled);
            Assert.Equal(42, cal.C.panelNumeros.Children.Count);
            cal.H.Tap(menu.Find("Boton2")!);
            cal.H.Wait(1.5);
            Assert.Equal(celdas, cal.C.panelNumeros.Children);
            Assert.Equal(celdas, cal.Celdas);
            Assert.Equal("Marzo", cal.C._monthNumText.Text);
        }
    }

    [Fact]
    public void ShowingAgainDrawsWhatTheFilesHoldNowAndClosesTheDayView()
    {
        using var cal = new Calendario(new DateTime(2024, 3, 5, 9, 0, 0),
            s => s.Append(CalendarController.ArchivoCrisis, Crisis.El(5, 3, 2024)));
        Assert.Equal(new[] { 5 }, cal.DiasCon(CalendarController.NombreCrisis));
        cal.H.Tap(cal.Celda(5));
        Assert.True(cal.C.panelEventos.ActiveInHierarchy);
        var menu = cal.H.App.SceneRoot!.Find("Menu")!;

        // While the home page is away: the program adds a seizure, another program rewrites the file
        // with a line of the same size (same day count, another day), then the program adds one more.
        cal.H.Tap(menu.Find("Boton1")!);
        cal.H.Wait(1.5);
        cal.Store.Append(CalendarController.ArchivoCrisis, Crisis.El(9, 3, 2024));
        var ruta = cal.Store.PathFor(CalendarController.ArchivoCrisis);
        File.WriteAllText(ruta, File.ReadAllText(ruta).Replace("\"idDia\":5,", "\"idDia\":6,"));
        cal.Store.Append(CalendarController.ArchivoCrisis, Crisis.El(20, 3, 2024));
        cal.H.Tap(menu.Find("Boton2")!);
        cal.H.Wait(1.5);

        Assert.Equal(new[] { 6, 9, 20 }, cal.DiasCon(CalendarController.NombreCrisis));
        Assert.False(cal.C.panelEventos.ActiveInHierarchy);

        // And back once more with nothing changed: the same marks.
        cal.H.Tap(menu.Find("Boton1")!);
        cal.H.Wait(1.5);
        cal.H.Tap(menu.Find("Boton2")!);
        cal.H.Wait(1.5);
        Assert.Equal(new[] { 6, 9, 20 }, cal.DiasCon(CalendarController.NombreCrisis));
    }

    [Fact]
    public void MarkersFollowTheProbesOfEachKind()
    {
        using var cal = new Calendario(new DateTime(2024, 3, 5, 9, 0, 0), s =>
        {
            // A reminder starting 28 March is marked on its start day only.
            s.Append(CalendarController.ArchivoRecordatorios, Recordatorio.Desde(28, "Marzo", 3, 2024));
            s.Append(CalendarController.ArchivoCitas, Cita.El(12, "Marzo", 3, 2024));
            // The month name is compared with case.
            s.Append(CalendarController.ArchivoCitas, Cita.El(13, "marzo", 3, 2024));
            for (int i = 0; i < 3; i++) s.Append(CalendarController.ArchivoCrisis, Crisis.El(1, 3, 2024));
            s.Append(CalendarController.ArchivoCrisis, Crisis.El(5, 10, 2024));
            // The year probe skips the period year.
            var otra = Crisis.El(20, 3, 2023); otra.anioPeriodo = "2024";
            s.Append(CalendarController.ArchivoCrisis, otra);
        });
        Assert.Equal(new[] { 28 }, cal.DiasCon(CalendarController.NombreMedicina));
        Assert.Equal(new[] { 12 }, cal.DiasCon(CalendarController.NombreCita));
        Assert.Equal(new[] { 1 }, cal.DiasCon(CalendarController.NombreCrisis));

        cal.Pulsar("MesSiguiente");
        Assert.False(cal.AlgunMarcador);

        // October 2024 has its seizure on the 5th; January 2024 (month 1 against 10) and October 2023 do not.
        for (int i = 0; i < 6; i++) cal.Pulsar("MesSiguiente");
        Assert.Equal("Octubre", cal.C._monthNumText.Text);
        Assert.Equal(new[] { 5 }, cal.DiasCon(CalendarController.NombreCrisis));
        cal.Pulsar("AnioAnterior");
        Assert.False(cal.AlgunMarcador);
        for (int i = 0; i < 3; i++) cal.Pulsar("MesSiguiente");
        Assert.Equal("Enero 2024", cal.C._monthNumText.Text + " " + cal.C._yearNumText.Text);
        Assert.False(cal.AlgunMarcador);
    }
}
