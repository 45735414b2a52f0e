/*
 * Opens the report screen through ReportScreen, picks dates and presses search by pointer, then
 * checks what the range pop-up writes and what each month picture shows. The picture tests store
 * seizures and reminders first, tap search, and read the live calendar while it is in front,
 * because its cells go once the sequence ends. Waits of a little over a second step from one
 * picture to the next. The last test uses a software rasterizer, so the capture holds real pixels
 * that can be compared with positions on the screen.
 */
using Halvora.Agenda;
using Halvora.Engine;
using Halvora.Report;
using Halvora.Scenes;
using Halvora.Store;
using Halvora.Tests.AR;
using Xunit;
using Sz = Halvora.Tests.Agenda.Crisis;
using Rec = Halvora.Tests.Agenda.Recordatorio;

namespace Halvora.Tests.Report;

/// <summary>The range picker's choices and the month pictures the report captures.</summary>
public class ReportPictureTests
{
    /// <summary>
    /// Order matters here: the first choice leaves search disabled and the second enables it, then
    /// leaving the screen undoes the labels and the button but not the dates held by the report.
    /// </summary>
    [Fact]
    public void RangePickerWritesTheChosenDateAndEnablesSearchAfterTwo()
    {
        using var r = new ReportScreen(now: new DateTime(2024, 3, 20, 9, 0, 0));
        Assert.Equal("dd/mm/aaaa", r.Rango.fechaInicial_Text.Text);
        r.Pick(true, 5, 3, 2024);
        Assert.Equal("5 / Marzo / 2024", r.Rango.fechaInicial_Text.Text);
        Assert.Equal((5, 3, 2024), (r.Rep.diaInicia, r.Rep.mesInicial, r.Rep.anioInicial));
        Assert.False(r.Rep.btnBuscar.Interactable);

        // Another year and month through the pop-up's navigation.
        r.Pick(false, 2, 1, 2025);
        Assert.Equal("2 / Enero / 2025", r.Rango.fechaFinal_Text.Text);
        Assert.Equal((2, 1, 2025), (r.Rep.diaFinal, r.Rep.mesFinal, r.Rep.anioFinal));
        Assert.True(r.Rep.btnBuscar.Interactable);
        // Blank cells take no tap: January 2025 starts on a Wednesday.
        Assert.False(r.Rango._dateItems[2].GetComponent<Button>()!.Interactable);
        // Column 0 is Sunday, so a month starting on a Wednesday leaves cells 0 to 2 blank and
        // puts day 1 at index 3.
        Assert.True(r.Rango._dateItems[3].GetComponent<Button>()!.Interactable);

        // Leaving the screen resets the choice; the report keeps its values and the pop-up its month.
        r.Menu(2);
        Assert.False(r.Rep.GameObject.ActiveInHierarchy);
        r.Menu(4);
        Assert.Equal("dd/mm/aaaa", r.Rango.fechaInicial_Text.Text);
        Assert.Equal("dd/mm/aaaa", r.Rango.fechaFinal_Text.Text);
        Assert.False(r.Rep.btnBuscar.Interactable);
        Assert.Equal((2, 1, 2025), (r.Rep.diaFinal, r.Rep.mesFinal, r.Rep.anioFinal));
        r.H.Tap(r.Rango.fechaInicial_Text.GameObject.Parent!);
        Assert.Equal("Enero", r.Rango._monthNumText.Text);
        Assert.Equal("2025", r.Rango._yearNumText.Text);
        // Six rows of seven. The pop-up has been opened several times by now, so the count also
        // shows that opening it again does not pile up cells.
        Assert.Equal(42, r.Rango.panelNumeros.Children.Count);

        // Esc and the backdrop close the pop-up without choosing.
        r.H.App.Events.KeyDown(Key.Escape);
        r.H.Frames(1);
        Assert.False(r.Rango._calendarPanel.ActiveSelf);
        r.H.Tap(r.Rango.fechaFinal_Text.GameObject.Parent!);
        // Sends a raw press at a point, with a frame between down and up. The spots tested below
        // are blank parts of the pop-up, with no control of their own to hand to Tap.
        void Press(Vec2 p) { r.H.App.Events.PointerDown(p); r.H.Frames(1); r.H.App.Events.PointerUp(p); r.H.Frames(1); }
        var card = r.Rango._calendarPanel.Find("Tarjeta")!.Rect.WorldRect;
        Press(new Vec2(card.X + 40, card.Bottom - 20));
        Assert.True(r.Rango._calendarPanel.ActiveSelf, "a tap on the card's blank part does not close it");
        // 40 units below the card is the backdrop, in contrast to the press before, which was 20
        // units inside the card's lower edge.
        Press(new Vec2(540, card.Bottom + 40));
        Assert.False(r.Rango._calendarPanel.ActiveSelf);
        // Closing without a choice must not count towards the two that enable search.
        Assert.Equal(0, r.Rango.cantDeFechasElegidas);
    }

    /// <summary>The markers of the picture in front, by day number.</summary>
    private static Dictionary<int, string> Marcas(CalendarioParaCompartir cal)
    {
        // Days without a marker get no entry, so comparing the whole dictionary also proves that
        // the other days are unmarked. Blank cells are passed over by their disabled number.
        // Skip(1) leaves out the first image found, the cell's own background, and the names are
        // joined in child order, which the expected strings rely on.
        var res = new Dictionary<int, string>();
        foreach (var celda in cal._dateItems)
        {
            var num = CalendarController.Numero(celda)!;
            if (!num.Enabled) continue;
            var on = celda.GetComponentsInChildren<Image>(includeInactive: true).Skip(1).Where(i => i.Enabled).Select(i => i.GameObject.Name);
            if (on.Any()) res[int.Parse(num.Text)] = string.Join(",", on);
        }
        return res;
    }

    [Fact]
    public void EachPictureMarksOnlyItsOwnMonth()
    {
        using var r = new ReportScreen(now: new DateTime(2024, 4, 10, 9, 0, 0), datos: s =>
        {
            // Two seizures fall in February 2024 and one in April 2024. November lies outside the
            // period, and 10 April 2023 shares its day and month with a seizure inside it, so a
            // match that ignored the year would show up.
            foreach (var c in new[] { Sz.El(12, 2, 2024), Sz.El(10, 4, 2024), Sz.El(20, 2, 2024), Sz.El(12, 11, 2024), Sz.El(10, 4, 2023) })
                s.Append(CalendarController.ArchivoCrisis, c);
            // Reminders starting 3 March 2023 and 10 April 2024; an appointment on a seizure day.
            s.Append(CalendarController.ArchivoRecordatorios, new Rec { fecha = "3-Marzo-2023", dia = "3", mes = "Marzo", anio = "2023", idDia = 3, idMes = 3, idAnio = 2023 });
            s.Append(CalendarController.ArchivoRecordatorios, new Rec { fecha = "10-Abril-2024", dia = "10", mes = "Abril", anio = "2024", idDia = 10, idMes = 4, idAnio = 2024 });
            s.AppendRaw(CalendarController.ArchivoCitas, "{\"nombreEvento\":\"Cita\",\"mes\":\"Febrero\",\"anio\":\"2024\",\"idDia\":12,\"idMes\":2,\"idTipo\":1}");
        });
        r.Period(1, 2, 2024, 30, 4, 2024);
        r.H.Tap(r.Rep.btnBuscar);
        var cal = r.H.Live<CalendarioParaCompartir>();
        Assert.Equal(("Febrero", "2024"), (cal._monthNumText.Text, cal._yearNumText.Text));
        // The appointment stored for the 12th adds no marker, and neither reminder starts in this
        // month.
        Assert.Equal(new Dictionary<int, string> { [12] = "Crisis_Image", [20] = "Crisis_Image" }, Marcas(cal));
        Assert.Equal(42, cal._dateItems.Count);
        // No cell is highlighted: every day keeps the template's colours.
        Assert.Single(cal._dateItems.Where(c => c.GetComponent<Image>()!.Enabled).Select(c => c.GetComponent<Image>()!.Color).Distinct());
        // Long enough for the second picture to replace the first, short enough that the second is
        // still in front. The period covers March too, but it has no seizure, so April comes next.
        r.H.Wait(1.1);
        Assert.Equal(("Abril", "2024"), (cal._monthNumText.Text, cal._yearNumText.Text));
        Assert.Equal(new Dictionary<int, string> { [10] = "Medicina_Image,Crisis_Image" }, Marcas(cal));
        r.H.Wait(1.2);
        Assert.Equal(2, r.Rep.idFoto);
        Assert.Single(cal.panelNumeros.Children); // the copies go when the panel hides

        // March 2023 shows the reminder of that year only.
        r.Period(1, 3, 2023, 30, 4, 2023);
        r.H.Tap(r.Rep.btnBuscar);
        Assert.Equal(("Abril", "2023"), (cal._monthNumText.Text, cal._yearNumText.Text));
        Assert.Equal(new Dictionary<int, string> { [10] = "Crisis_Image" }, Marcas(cal));
        r.H.Wait(1.2);
    }

    /// <summary>
    /// A token is the piece of stored JSON that names the month. The number must be 1 to 12 and end
    /// the token: 13, a leading zero and a trailing comma all give 0. Valid months must also
    /// survive the way back through TokenMes.
    /// </summary>
    [Theory]
    [InlineData("idMes\":3", 3)]
    [InlineData("idMes\":12", 12)]
    [InlineData("idMes\":13", 0)]
    [InlineData("idMes\":03", 0)]
    [InlineData("idMes\":1,", 0)]
    public void MonthTokens(string token, int mes)
    {
        Assert.Equal(mes, CalendarioParaCompartir.MesDeToken(token));
        if (mes > 0) Assert.Equal(token, GenerarReporte.TokenMes(mes));
    }

    [Fact]
    public void ReportPictureIsTheCaptureAreaHoldingTheMonthPictureResampled()
    {
        var raster = SoftwareRasterizer.TryCreate();
        Assert.NotNull(raster);
        // Without a rasterizer there would be no drawn pixels for the colour checks below.
        var backend = new HeadlessBackend(raster!.Metrics) { Rasterizer = raster.Render };
        using var r = new ReportScreen(backend: backend, datos: s => s.Append(CalendarController.ArchivoCrisis, Sz.El(14, 2, 2024)));
        var captura = r.H.Live<CapturaPantalla>();
        Assert.Equal((0.1f, 0.1f, 0.1f, 0.1f), (captura.bordeSuperior, captura.bordeInferior, captura.bordeIzquierdo, captura.bordeDerecho));
        // A tenth is cut from each side: 1080 × 0.8 = 864 wide and 1536 high, with its corner at
        // (108, 192). The picture's panel must fill exactly this area, or the capture would take
        // in its surroundings.
        var (x, y, w, h) = CapturaPantalla.Area(1080, 1920, 0.1f, 0.1f, 0.1f, 0.1f);
        Assert.Equal(PanelReporte.AreaFoto, new RectF(x, y, w, h));
        Assert.Equal(PanelReporte.AreaFoto, r.Rep.prefab_Calendario.Rect.WorldRect);

        r.Period(1, 2, 2024, 29, 2, 2024);
        r.H.Tap(r.Rep.btnBuscar);
        // The capture ran at the end of the frame that showed the picture, which is still in front.
        var cal = r.H.Live<CalendarioParaCompartir>();
        var celda = cal._dateItems.First(c => CalendarController.Numero(c)!.Text == "14" && CalendarController.Numero(c)!.Enabled);
        var marca = celda.Find(CalendarController.NombreCrisis)!.Rect.WorldRect;
        var vacia = cal._dateItems.First(c => CalendarController.Numero(c)!.Text == "15").Find(CalendarController.NombreCrisis)!.Rect.WorldRect;
        Assert.True(celda.Find(CalendarController.NombreCrisis)!.GetComponent<Image>()!.Enabled);
        var e = captura.capturaEscalada!;
        // Four bytes per pixel, rows from the top; Px reads the first three as the colour.
        Assert.Equal(1069 * 1900 * 4, e.Length);
        Assert.Equal((864, 1536), (captura.capturaCompleta!.Width, captura.capturaCompleta.Height));
        Color Px(float px, float py) { int i = ((int)py * 1069 + (int)px) * 4; return new Color(e[i], e[i + 1], e[i + 2]); }
        // The picture's blue band starts at the top of the capture, its white body reaches the bottom:
        // nothing of the cover or the screen around it is taken.
        Assert.True(Near(Px(534, 3), Theme.Header), $"top {Px(534, 3)}");
        Assert.True(Near(Px(534, 1890), Color.White), $"bottom {Px(534, 1890)}");
        // The seizure marker of the 14th, moved by the area's corner and scaled by 1069 / 864 and 1900 / 1536.
        int Rojos(RectF m)
        {
            int n = 0;
            for (float py = (m.Y - y) * 1900f / h; py < (m.Bottom - y) * 1900f / h; py++)
                for (float px = (m.X - x) * 1069f / w; px < (m.Right - x) * 1069f / w; px++)
                    if (Near(Px(px, py), IconosAgenda.ColorCrisis, 40)) n++;
            return n;
        }
        // The marker's box measured in capture pixels. The icon need not fill it, so 30 percent
        // red is enough, while more than the whole box would mean a wrong count.
        float area = marca.W * marca.H * (1069f / w) * (1900f / h);
        Assert.InRange(Rojos(marca), (int)(area * 0.3f), (int)area);
        Assert.Equal(0, Rojos(vacia));
        r.H.Wait(1.2);
        Assert.Equal((1069, 1900), EscenaRATests.JpegSize(File.ReadAllBytes(r.Fotos + "/screenshot_0.jpg")));
    }

    private static bool Near(Color a, Color b, int tol = 16) => DiaryHarness.Near(a, b, tol);
}
