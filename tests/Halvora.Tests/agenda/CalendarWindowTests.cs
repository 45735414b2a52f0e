/*
 * Draws the calendar through the window backend and counts pixels of known colours inside the
 * rectangles the layout reports. One test seeds records, captures the month grid, opens a day by
 * tapping its cell, scrolls its list and captures again. Minimum counts stand in for exact images,
 * so small drawing differences do not fail it.
 */
using Halvora.Agenda;
using Halvora.Engine;
using Halvora.Scenes;
using Halvora.Tests.Render;
using Xunit;

namespace Halvora.Tests.Agenda;

/// <summary>The calendar card in the real window, checked on its pixels.</summary>
public class CalendarWindowTests(WindowFixture window) : WindowTest(window)
{
    /// <summary>
    /// Largest difference accepted in each colour channel: 14 apart still counts as a match, 15
    /// does not.
    /// </summary>
    protected override int Tolerance => 14;

    private int Count(byte[] px, RectF r, Color c) => DiaryHarness.CountNear(px, r, c, Tolerance);

    [WindowFact]
    public void MarkersTodayAndTitleShowOnScreenAndTheDayViewOpens()
    {
        using var cal = new Calendario(new DateTime(2024, 3, 5, 9, 0, 0), s =>
        {
            // The 12th gets one record of each kind, the 20th a reminder alone and the 13th
            // nothing, so the seizure colour is checked both where it must appear and where it
            // must be absent.
            s.Append(CalendarController.ArchivoCrisis, Crisis.El(12, 3, 2024, "07:45"));
            s.Append(CalendarController.ArchivoCrisis, Crisis.El(5, 3, 2024, "18:20"));
            s.Append(CalendarController.ArchivoRecordatorios, Recordatorio.Desde(20, "Marzo", 3, 2024));
            s.Append(CalendarController.ArchivoCitas, Cita.El(26, "Marzo", 3, 2024));
            s.Append(CalendarController.ArchivoCitas, Cita.El(12, "Marzo", 3, 2024, "Dr. Alba"));
            s.Append(CalendarController.ArchivoRecordatorios, Recordatorio.Desde(12, "Marzo", 3, 2024));
        }, Backend);
        var h = cal.H;
        h.Frames(3);
        var px = h.Backend.CaptureScreen(out int w, out int hh);
        // The pixel helpers index the buffer by the virtual width, so layout rectangles only line
        // up with a capture of exactly this size.
        Assert.Equal((1080, 1920), (w, hh));

        var d12 = cal.Celda(12).Rect.WorldRect;
        Assert.True(Count(px, d12, IconosAgenda.ColorCrisis) > 80, "seizure marker on the 12th");
        Assert.True(Count(px, d12, IconosAgenda.ColorMedicina) > 80, "medication marker on the 12th");
        Assert.True(Count(px, d12, IconosAgenda.ColorCita) > 80, "appointment marker on the 12th");
        var d20 = cal.Celda(20).Rect.WorldRect;
        Assert.True(Count(px, d20, IconosAgenda.ColorMedicina) > 80, "medication marker on the 20th");
        Assert.Equal(0, Count(px, d20, IconosAgenda.ColorCrisis));
        Assert.Equal(0, Count(px, cal.Celda(13).Rect.WorldRect, IconosAgenda.ColorCrisis));

        // Today is a grey cell with a white number; the month title is dark ink on the white card.
        var d5 = cal.Celda(5).Rect.WorldRect;
        // Sampled 6 pixels in from the cell's left edge at mid-height, to read the background and
        // not the number.
        Assert.True(Near(h.Pixel(px, (int)d5.X + 6, (int)d5.Center.Y), CalendarController.ColorHoy), $"today {h.Pixel(px, (int)d5.X + 6, (int)d5.Center.Y)}");
        Assert.True(Count(px, CalendarController.Numero(cal.Celda(5))!.Rect.WorldRect, Color.White) > 40, "today's number is white");
        Assert.True(DiaryHarness.DarkPixels(px, cal.C._monthNumText.Rect.WorldRect) > 400, "month title ink");
        Assert.True(DiaryHarness.DarkPixels(px, CalendarController.Numero(cal.Celda(13))!.Rect.WorldRect) > 40, "day number ink");

        h.Tap(cal.Celda(12));
        h.Frames(3);
        // Wheel down to the last row, the seizure.
        h.App.Events.Wheel(cal.C.scrollViewArchivos.Rect.WorldRect.Center, -2);
        h.Frames(3);
        // px still holds the month grid, so the day view needs a new capture after the tap and the
        // scroll have been drawn.
        px = h.Backend.CaptureScreen(out _, out _);
        Assert.True(DiaryHarness.DarkPixels(px, cal.C.fechaEventoText.Rect.WorldRect) > 400, "day heading ink");
        var filas = cal.Filas;
        Assert.Equal(3, filas.Count);
        // The seizure is the last of the three rows although its record was appended first.
        var crisis = filas[2];
        Assert.True(Count(px, crisis.Find("TipoID_Image")!.Rect.WorldRect, IconosAgenda.ColorCrisis) > 300, "the seizure row's icon is in view");
        var editar = crisis.Find("EditarCrisis_Button")!.Rect.WorldRect;
        Assert.True(Count(px, editar, Theme.AccentSoft) > 1000, "the seizure row's edit button is drawn as usable");
    }
}
