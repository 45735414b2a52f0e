/*
 * Checks rendered pixels from a real window: it opens the AR scene, closes the instructions, waits
 * for the models and captures the screen once. The checks then read that one capture, first around
 * the projected centre of the brain for shading, then at the photo button, the title and a corner
 * for the bars.
 */
using Halvora.AR;
using Halvora.Engine;
using Halvora.Scenes;
using Halvora.Tests.Render;
using Xunit;

namespace Halvora.Tests.AR;

/// <summary>The 3D scene drawn in the real window: the models come out shaded, the panels on top.</summary>
public class EscenaRAWindowTests(WindowFixture window) : WindowTest(window)
{
    [WindowFact]
    public void ModelsAreDrawnShadedUnderTheBars()
    {
        using var h = Diary(scene: Escenas.RealidadAumentada);
        h.Frames(2);
        h.Tap(h.App.FindPath(Escenas.RealidadAumentada + "/PanelInstrucciones/Tarjeta/Empezar")!);
        h.Wait(0.7);
        h.Frames(2);
        var px = h.Backend.CaptureScreen(out _, out _);
        var vista = h.Live<View3D>();
        var cerebro = h.Live<AllResetPosition>().ResetModels[0];
        var c = vista.ScreenPointOf(cerebro)!.Value;

        // Pink pixels of the brain, in many tones from its dark to its lit side.
        var tonos = new HashSet<int>();
        int rosa = 0, min = 255, max = 0;
        // A 600 × 500 area sampled every second pixel gives 300 × 250 = 75000 samples, so the
        // 20000 asked for below is a little over a quarter.
        for (int y = (int)c.Y - 250; y < (int)c.Y + 250; y += 2)
            for (int x = (int)c.X - 300; x < (int)c.X + 300; x += 2)
            {
                var p = h.Pixel(px, x, y);
                if (p.R > p.G + 30 && p.R > p.B + 20 && p.G < 235)
                {
                    // Packs red and green, in steps of 6, into one key; green adds at most 42, so
                    // it cannot spill into the thousands. R 232 and G 163 give 38 × 1000 + 27 =
                    // 38027.
                    rosa++; tonos.Add(p.R / 6 * 1000 + p.G / 6);
                    min = Math.Min(min, p.R); max = Math.Max(max, p.R);
                }
            }
        Assert.True(rosa > 20000, $"brain pixels {rosa}");
        Assert.True(tonos.Count >= 25, $"shades {tonos.Count}");
        // A flat, unlit fill would give a range of 0 and a single shade.
        Assert.True(max - min >= 70, $"light range {min}..{max}");

        // The bars are drawn over the 3D view, with their text.
        var foto = h.App.FindPath(Escenas.RealidadAumentada + "/Herramientas/Foto")!.Rect.WorldRect;
        var relleno = h.Pixel(px, (int)foto.X + 24, (int)foto.Center.Y);
        Assert.True(Math.Abs(relleno.R - Theme.Accent.R) + Math.Abs(relleno.G - Theme.Accent.G) + Math.Abs(relleno.B - Theme.Accent.B) < 30, $"photo button {relleno}");
        var titulo = h.App.FindPath(Escenas.RealidadAumentada + "/Barra/Titulo")!.Rect.WorldRect;
        int blanco = 0;
        for (int y = (int)titulo.Y; y < (int)titulo.Bottom; y++)
            for (int x = (int)titulo.X; x < (int)titulo.Right; x++)
                if (h.Pixel(px, x, y) is { R: > 230, G: > 230, B: > 230 }) blanco++;
        Assert.True(blanco > 2000, $"title text {blanco}");
        // Alpha is set to 255 first, so the colour channels alone decide, and they must match
        // exactly.
        Assert.Equal(Theme.Header, h.Pixel(px, 20, 20) with { A = 255 });
    }
}
