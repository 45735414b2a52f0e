using Halvora.Engine;
using Halvora.Scenes;
using Halvora.Tests.Render;
using Xunit;

namespace Halvora.Tests.Reminders;

/// <summary>The reminder list in the real window, checked on real pixels.</summary>
public class ReminderWindowTests(WindowFixture window) : WindowTest(window)
{
    [WindowFact]
    public void ASavedReminderShowsAsAWhiteRowWithItsTexts()
    {
        using var m = new Medicinas(new DateTime(2024, 3, 5, 8, 0, 0), backend: Backend);
        var h = m.H;
        var px = h.Backend.CaptureScreen(out _, out _);
        var vacio = m.Lista.noHayElementosText.Rect.WorldRect;
        Assert.True(DiaryHarness.DarkPixels(px, vacio.Inset(30)) > 500, "the no-reminders text is drawn");

        m.Guardar(m.Llenar("Levetiracetam", 6, 3, "2024", 2));
        h.Wait(1.2);
        h.Frames(2);
        px = h.Backend.CaptureScreen(out _, out _);
        var fila = m.Lista.contentGO.ActiveChild(0)!;
        var tarjeta = fila.Find("Tarjeta")!.Rect.WorldRect;
        Assert.True(Near(h.Pixel(px, (int)tarjeta.X + 40, (int)tarjeta.Bottom - 20), Theme.Card), $"row card {h.Pixel(px, (int)tarjeta.X + 40, (int)tarjeta.Bottom - 20)}");
        Assert.True(DiaryHarness.DarkPixels(px, fila.Find("Medicina")!.Rect.WorldRect) > 400, "medicine name drawn");
        Assert.True(DiaryHarness.DarkPixels(px, fila.Find("Inicio")!.Rect.WorldRect) > 150, "start date drawn");
        // The frequency is written in the accent colour; the row's edit button is the soft accent.
        var boton = fila.Find("Editar")!.Rect.WorldRect;
        Assert.True(Near(h.Pixel(px, (int)boton.X + 10, (int)boton.Center.Y), Theme.AccentSoft), $"edit button {h.Pixel(px, (int)boton.X + 10, (int)boton.Center.Y)}");
        Assert.True(Near(h.Pixel(px, (int)vacio.X + 40, (int)vacio.Bottom - 30), Theme.Background), "the no-reminders card is gone");
    }
}
