using Xunit;
using Halvora.Crisis;
using Halvora.Engine;
using Halvora.Scenes;
using Halvora.Tests.Render;

namespace Halvora.Tests.Crisis;

/// <summary>The seizure timer in the real window: the five-minute colour on real pixels.</summary>
public class CronometroWindowTests(WindowFixture window) : WindowTest(window)
{
    [WindowFact]
    public void AtFiveMinutesTheViewIsDrawnInTheEmergencyColourWithWhiteDigits()
    {
        using var h = Diary(settings: Perfil.Focal());
        h.Wait(0.3);
        var c = h.Live<CronometroCrisis>();
        h.Tap(c.botonesIniciar[0]);
        var vista = c.vista.Rect.WorldRect;
        var digitos = c.digitosText.GameObject.Rect.WorldRect;
        // Beside the digits, clear of any text: the view's own background.
        int x = (int)vista.X + 16, y = (int)digitos.Center.Y;

        // Long frames: the window paces unchanged frames in real time, and the timer reads engine time anyway.
        h.App.Advance(299.5, 5f);
        h.Frames(3);
        var antes = h.Backend.CaptureScreen(out _, out _);
        Assert.True(Near(h.Pixel(antes, x, y), Theme.Card), $"4:59 {h.Pixel(antes, x, y)}");
        Assert.True(DiaryHarness.DarkPixels(antes, digitos) > 20000, "dark digits on white");

        h.App.Advance(0.6, 0.1f);
        h.Frames(3);
        var despues = h.Backend.CaptureScreen(out _, out _);
        Assert.True(Near(h.Pixel(despues, x, y), Theme.Emergencia), $"5:00 {h.Pixel(despues, x, y)}");
        Assert.True(DiaryHarness.CountNear(despues, digitos, Color.White, 30) > 20000, "white digits");
        // The header above the view keeps its own colour.
        Assert.True(Near(h.Pixel(despues, 20, 20), Theme.Header), $"header {h.Pixel(despues, 20, 20)}");
    }
}
