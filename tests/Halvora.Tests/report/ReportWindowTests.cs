/*
 * Repeats the report's main path in a real window and judges it by captured pixels and written
 * files. ReportScreen receives the window's backend in place of its default, and the seizures are
 * stored before the panel opens. Each test then picks February 2024 and searches. The first reads
 * the screen while the month picture is still in front and then the stored capture; the second
 * reveals the printable report's button, presses it and reads the text of the resulting PDF.
 */
using Halvora.Agenda;
using Halvora.Engine;
using Halvora.Report;
using Halvora.Scenes;
using Halvora.Tests.AR;
using Halvora.Tests.Render;
using Xunit;
using Sz = Halvora.Tests.Agenda.Crisis;

namespace Halvora.Tests.Report;

/// <summary>The report screen and a month picture in the real window, checked on real pixels.</summary>
public class ReportWindowTests(WindowFixture window) : WindowTest(window)
{
    protected override int Tolerance => 16;

    [WindowFact]
    public void MonthPictureIsDrawnUnderTheCoverAndStoredFromTheWindow()
    {
        using var r = new ReportScreen(backend: Backend, datos: s =>
        {
            s.Append(CalendarController.ArchivoCrisis, Sz.El(14, 2, 2024));
            s.Append(CalendarController.ArchivoCrisis, Sz.El(20, 2, 2024));
        });
        r.Period(1, 2, 2024, 29, 2, 2024);
        // The capture has the size of the layout, 1080 × 1920, so world coordinates can be used
        // directly as pixel positions.
        var px = r.H.Backend.CaptureScreen(out int w, out int h);
        Assert.Equal((1080, 1920), (w, h));
        var buscar = r.Rep.btnBuscar.GameObject.Rect.WorldRect;
        // Sampled 30 pixels in from the left edge, away from the label in the middle, so that the
        // button's own colour is read.
        Assert.True(Near(r.H.Pixel(px, (int)buscar.X + 30, (int)buscar.Center.Y), Theme.Accent), "search button enabled");
        Assert.True(DiaryHarness.DarkPixels(px, r.Rango.fechaInicial_Text.GameObject.Rect.WorldRect, 140) > 200, "start date drawn");

        r.H.Tap(r.Rep.btnBuscar);
        // Taken straight after the tap, before any wait: the cover and the picture go away when
        // the sequence ends.
        px = r.H.Backend.CaptureScreen(out _, out _);
        var area = PanelReporte.AreaFoto;
        // White cover around the picture, including over the menu bar; blue band at the picture's top.
        Assert.True(Near(r.H.Pixel(px, 40, 1900), Color.White), $"cover {r.H.Pixel(px, 40, 1900)}");
        Assert.True(Near(r.H.Pixel(px, 40, 60), Color.White));
        Assert.True(Near(r.H.Pixel(px, (int)area.Center.X, (int)area.Y + 20), Theme.Header));
        Assert.True(DiaryHarness.DarkPixels(px, r.Rep.progresoText!.GameObject.Rect.WorldRect, 140) > 100, "progress line drawn");
        // Red seizure markers on the 14th and 20th only.
        var cal = r.H.Live<CalendarioParaCompartir>();
        // Counts pixels near the marker colour inside the cell's marker box, whether the marker is
        // shown or not, so unmarked days can be required to give exactly 0.
        int Rojos(GameObject celda) =>
            DiaryHarness.CountNear(px, celda.Find(CalendarController.NombreCrisis)!.Rect.WorldRect, IconosAgenda.ColorCrisis, 40);
        var dias = cal._dateItems.Where(c => CalendarController.Numero(c)!.Enabled).ToList();
        // 2024 is a leap year. Cells with a disabled number are the blanks around the month.
        Assert.Equal(29, dias.Count);
        foreach (var c in dias)
        {
            int d = int.Parse(CalendarController.Numero(c)!.Text);
            if (d is 14 or 20) Assert.True(Rojos(c) > 200, $"marker on {d}");
            else Assert.Equal(0, Rojos(c));
        }
        r.H.Wait(1.2);
        Assert.Equal((1069, 1900), EscenaRATests.JpegSize(File.ReadAllBytes(r.Fotos + "/screenshot_0.jpg")));
        // Its top rows hold the band's blue, read back from the window's pixels.
        var e = r.H.Live<CapturaPantalla>().capturaEscalada!;
        // Row 5, column 534: (5 × 1069 + 534) × 4 = 23516 is the index of the pixel's first byte,
        // and the two after it complete the colour.
        Assert.True(Near(new Color(e[(5 * 1069 + 534) * 4], e[(5 * 1069 + 534) * 4 + 1], e[(5 * 1069 + 534) * 4 + 2]), Theme.Header));
        Assert.False(r.Rep.panelFondoBlancoBusqueda.ActiveInHierarchy);
    }

    [WindowFact]
    public void PrintableReportButtonSitsUnderTheShareControlAndSharesTheA4File()
    {
        using var r = new ReportScreen(backend: Backend, datos: s =>
        {
            // Cyrillic and Greek letters in the comment show later whether the PDF keeps text
            // outside the Latin alphabet readable.
            var a = Sz.El(14, 2, 2024, "08:15"); a.comentario = "Приступ ночью, Κρίση";
            s.Append(CalendarController.ArchivoCrisis, a);
            s.Append(CalendarController.ArchivoCrisis, Sz.El(20, 2, 2024));
        });
        var a4 = r.Rep.btn_CompartirReporte!.Find("InformeA4")!;
        // The button is a child of the share control, so it appears and disappears with it.
        Assert.False(a4.ActiveInHierarchy, "hidden before a search");
        r.Period(1, 2, 2024, 29, 2, 2024);
        r.Search();
        Assert.True(a4.ActiveInHierarchy, "shown with the share control");
        // With the summary card above it, the screen scrolls to bring the button up, as a person would.
        for (var p = a4.Parent; p != null; p = p.Parent)
            if (p.GetComponent<Halvora.Engine.ScrollView>() is { IsActiveAndEnabled: true } view) { view.EnsureVisible(a4); break; }
        // Lets the scrolled layout settle; the boxes and pixels read below must belong to the same
        // frame.
        r.H.Frames(2);

        var px = r.H.Backend.CaptureScreen(out int w, out int h);
        WindowTests.SaveForLooking(px, w, h, "informe-a4-boton");
        var box = a4.Rect.WorldRect;
        var share = r.Rep.btnCompartir.Rect.WorldRect;
        Assert.True(box.Y >= share.Bottom && box.Bottom <= Theme.ContentBottom, $"under the share control and above the menu: {box}");
        // A light secondary button with its dark label, under the accent-coloured share control.
        Assert.True(DiaryHarness.CountNear(px, box, Theme.AccentSoft, 16) > box.W * box.H / 3, "button face drawn");
        Assert.True(DiaryHarness.CountNear(px, box, Theme.AccentDark, 40) > 500, "label drawn");
        Assert.True(Near(r.H.Pixel(px, (int)share.X + 30, (int)share.Center.Y), Theme.Accent), "share control still drawn");

        r.H.Tap(a4);
        var req = r.H.App.GetService<Halvora.Platform.ShareSheet>().LastRequest!;
        var file = Assert.Single(req.Files);
        // The name is built from the profile and the two ends of the period, written year first.
        Assert.Equal(r.H.Paths.DataDir + "/ReportePDF/Informe_Lucía_2024-02-01_2024-02-29.pdf", file);
        PdfProbe.QpdfCheck(file);
        using (var pdf = PdfProbe.Open(file))
        {
            // Words are taken one by one and joined with single spaces, so the comment is looked
            // for as separate words. The birth date and "Epilepsia" are not in the seizures stored
            // above; they come from the profile.
            var text = string.Join(" ", pdf.GetPages().SelectMany(p => p.GetWords()).Select(x => x.Text));
            foreach (var s in new[] { "Lucía", "1/Enero/1990", "Epilepsia", "14/02/2024", "08:15", "20/02/2024", "Приступ", "ночью,", "Κρίση", "01/02/2024", "29/02/2024" })
                Assert.Contains(s, text);
        }
        // The search stays: the share control of the other report is still there to press.
        Assert.True(r.Rep.btnCompartir.ActiveInHierarchy);
    }
}
