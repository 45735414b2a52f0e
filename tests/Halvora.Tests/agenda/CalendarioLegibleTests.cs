/*
 * Draws the home month calendar from seeded seizure records and measures what a user would see:
 * count badges, marker sizes, the colour of today, and the day list. Each test opens its own
 * Calendario at 9:00 on 5 March 2024, with a callback that fills the record store, then reads the
 * live scene objects by name. Sizes and positions come from world rectangles, not from captured
 * pixels.
 */
using Halvora.Agenda;
using Halvora.Engine;
using Halvora.Scenes;
using Xunit;

namespace Halvora.Tests.Agenda;

/// <summary>The home calendar reads at a glance: big markers, a count on busy days, today in the accent, a roomy day view.</summary>
public class CalendarioLegibleTests
{
    private static readonly DateTime Marzo5 = new(2024, 3, 5, 9, 0, 0);

    /// <summary>
    /// Gives the number on a cell's count badge, or null when the badge is hidden and its text is
    /// empty. A hidden badge that still holds text gives a "hidden but says" string, so both
    /// Assert.Null and a comparison with a number fail and show the stale text.
    /// </summary>
    static string? Cuenta(GameObject celda)
    {
        var badge = celda.Find(CalendarController.NombreCuenta)!;
        var texto = badge.Find("Numero")!.GetComponent<Label>()!.Text;
        return badge.GetComponent<Image>()!.Enabled ? texto : texto.Length == 0 ? null : "hidden but says " + texto;
    }

    [Fact]
    public void ADayWithSeveralSeizuresCountsThemAndMarkersAreAtLeast40Px()
    {
        using var cal = new Calendario(Marzo5, s =>
        {
            foreach (var h in new[] { "07:00", "08:00", "09:00" }) s.Append(CalendarController.ArchivoCrisis, Crisis.El(5, 3, 2024, h));
            s.Append(CalendarController.ArchivoCrisis, Crisis.El(6, 3, 2024));
            s.Append(CalendarController.ArchivoCrisis, Crisis.El(6, 4, 2024, "10:00"));
            s.Append(CalendarController.ArchivoCrisis, Crisis.El(6, 4, 2024, "11:00"));
        });
        Assert.Equal("3", Cuenta(cal.Celda(5)));
        Assert.Null(Cuenta(cal.Celda(6)));   // one seizure: the marker alone
        Assert.Null(Cuenta(cal.Celda(7)));
        foreach (var m in new[] { CalendarController.NombreMedicina, CalendarController.NombreCita, CalendarController.NombreCrisis, CalendarController.NombreCuenta })
        {
            var r = cal.Celda(5).Find(m)!.Rect.WorldRect;
            Assert.True(r.W >= 40 && r.H >= 40, $"{m} is {r.W}x{r.H}");
            // The far corner is pulled in by one pixel, so a marker that ends exactly on the
            // cell's edge still counts as inside.
            Assert.True(cal.Celda(5).Rect.WorldRect.Contains(r.Min) && cal.Celda(5).Rect.WorldRect.Contains(r.Min + r.Size - new Vec2(1, 1)),
                $"{m} leaves its cell");
        }

        // Another month counts its own days; the cell that held March's 3 says nothing there.
        cal.Pulsar("MesSiguiente");
        Assert.Equal("2", Cuenta(cal.Celda(6)));
        Assert.All(cal.Celdas.Where(c => !(Calendario.Numerada(c) && CalendarController.Numero(c)!.Text == "6")), c => Assert.Null(Cuenta(c)));
    }

    [Fact]
    public void TodayIsInTheAccentColour()
    {
        using var cal = new Calendario(Marzo5);
        Assert.Equal(Theme.Accent, cal.Celda(5).GetComponent<Image>()!.Color);
        Assert.Equal(Theme.OnAccent, CalendarController.Numero(cal.Celda(5))!.Color);
    }

    [Fact]
    public void TheDayViewShowsAtLeastFourWholeRowsClearOfThePlusButton()
    {
        using var cal = new Calendario(Marzo5, s =>
        {
            // Six seizures, from 00:30 to 05:30, so the day has more rows than the four that must
            // be in sight.
            for (int i = 0; i < 6; i++) s.Append(CalendarController.ArchivoCrisis, Crisis.El(5, 3, 2024, "0" + i + ":30"));
        });
        cal.H.Tap(cal.Celda(5));
        cal.H.Frames(2);
        var vista = cal.C.scrollViewArchivos.Rect.WorldRect;
        // A row counts as whole only when its first and last corners both lie in the scroll view;
        // a row cut by the edge is left out.
        int enteras = cal.Filas.Count(f => vista.Contains(f.Rect.WorldRect.Min) && vista.Contains(f.Rect.WorldRect.Min + f.Rect.WorldRect.Size - new Vec2(1, 1)));
        Assert.True(enteras >= 4, $"{enteras} whole rows in sight");
        var mas = cal.H.App.SceneRoot!.SelfAndDescendants().First(o => o.Name == "NuevaCrisis").Rect.WorldRect;
        var panel = cal.C.panelEventos.Rect.WorldRect;
        // The rectangles overlap only when the intersection has both width and height, so touching
        // along an edge passes.
        Assert.False(panel.Intersect(mas).W > 0 && panel.Intersect(mas).H > 0, $"the + at {mas} covers the day view at {panel}");
        // And every row's edit button takes a press at once.
        Assert.All(cal.Filas.Where(f => cal.H.App.Events.IsOnScreen(f.Find("EditarCrisis_Button")!)),
            f => Assert.Equal(f.Find("EditarCrisis_Button"), cal.H.App.Events.HitTest(f.Find("EditarCrisis_Button")!.Rect.WorldRect.Center)));
    }
}
