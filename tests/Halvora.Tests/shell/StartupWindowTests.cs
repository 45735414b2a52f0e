/*
 * Drives the app in a real window from the terms screen to the home screen and judges it by
 * captured pixels: single points are compared with Theme colours, and dark pixels are counted to
 * show that text was drawn. A capture is a snapshot, so the screen is captured again after the
 * restart, before the home card and the menu are checked. Sample points come from the live
 * controls' rectangles, apart from the header's fixed point.
 */
using Halvora.Engine;
using Halvora.Scenes;
using Halvora.Shell;
using Halvora.Store;
using Halvora.Tests.Render;
using Xunit;

namespace Halvora.Tests.Shell;

/// <summary>The terms and home screens in the real window, checked on real pixels.</summary>
public class StartupWindowTests(WindowFixture window) : WindowTest(window)
{
    [WindowFact]
    public void TermsThenHomeScreenShowTheirColoursAndText()
    {
        using var h = Diary();
        h.Frames(3);
        var gate = h.Live<MostrarTerminos>();
        var px = h.Backend.CaptureScreen(out int w, out int hgt);
        Assert.Equal((1080, 1920), (w, hgt));
        // Blue header, white card with dark text, blue accept button.
        Assert.True(Near(h.Pixel(px, 900, 40), Theme.Header), $"header {h.Pixel(px, 900, 40)}");
        var card = gate.panelTerminos.Find("Desplazable/Content/Texto/Tarjeta")!.Rect.WorldRect;
        Assert.True(Near(h.Pixel(px, (int)card.Right - 30, (int)card.Y + 30), Theme.Card));
        Assert.True(DiaryHarness.DarkPixels(px, card.Inset(40)) > 2000, "terms text is drawn");
        var accept = gate.panelTerminos.Find("Acepto")!.Rect.WorldRect;
        Assert.True(Near(h.Pixel(px, (int)accept.X + 20, (int)accept.Center.Y), Theme.Accent));

        h.Tap(gate.panelTerminos.Find("Acepto")!);
        var d = h.Live<GuardarDatos>();
        // The profile goes into the settings before the restart, so the home screen that comes up
        // afterwards has a name to show.
        new Perfil().Guardar(h.Settings);
        h.Restart();
        h.Wait(0.4);
        h.Frames(2);
        px = h.Backend.CaptureScreen(out _, out _);
        var name = h.Live<MostrarTerminos>().nombrePerfil;
        Assert.Equal("Lucía", name.Text);
        Assert.True(DiaryHarness.DarkPixels(px, name.Rect.WorldRect) > 300, "name on the home card");
        // The home button of the menu is the one marked as current (soft accent fill).
        var menu = h.Live<ComandosMenu>();
        var home = menu.botones[2].Rect.WorldRect;
        Assert.True(Near(h.Pixel(px, (int)home.X + 12, (int)home.Y + 40), Theme.AccentSoft), $"home button {h.Pixel(px, (int)home.X + 12, (int)home.Y + 40)}");
        // A button that is not current must keep the plain card colour; otherwise a menu tinted
        // all over would pass the check above.
        var other = menu.botones[0].Rect.WorldRect;
        Assert.True(Near(h.Pixel(px, (int)other.X + 12, (int)other.Y + 40), Theme.Card));
    }
}
