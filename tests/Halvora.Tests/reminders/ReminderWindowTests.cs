/*
 * Checks the reminder list and the closed-window switch by reading colours back from captured
 * frames. Each test builds a Medicinas harness on the fixture's backend, takes a control's world
 * rectangle and samples pixels at offsets from its edges. A capture is a snapshot, so after a tap
 * or a save the test lets frames run and captures again before it reads. Single points are
 * compared with theme colours through Near, while text is judged by how many dark pixels its
 * rectangle holds.
 */
using Halvora.Engine;
using Halvora.Reminders;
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
        // Taken while the empty-list text is showing; the last assertion samples this same area
        // after the save, when plain background must be there.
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

    [WindowFact]
    public void TheClosedWindowSwitchSitsUnderTheListAndTurnsToTheAccentWhenPressed()
    {
        using var m = new Medicinas(new DateTime(2024, 3, 5, 8, 0, 0), backend: Backend);
        var h = m.H;
        var avisar = h.Live<AvisarConHalvoraCerrado>();
        var toggle = avisar.interruptor;
        var r = toggle.Rect.WorldRect;
        // The switch's track: its right end is free of the knob while off, its left end while on.
        float pillH = MathF.Min(toggle.SwitchHeight, r.H), pillW = pillH * 1.8f, cy = r.Center.Y;
        // With a track height of 40, pillW is 72 and the samples fall at r.X + 16 and r.X + 68,
        // each 10 inside its end of the track.
        int izquierda = (int)(r.X + 6 + 10), derecha = (int)(r.X + 6 + pillW - 10);

        var px = h.Backend.CaptureScreen(out _, out _);
        var card = avisar.GameObject.Rect.WorldRect;
        Assert.True(Near(h.Pixel(px, (int)card.Right - 30, (int)card.Center.Y), Theme.Card), "the switch's card is drawn");
        Assert.True(card.Bottom <= Theme.ContentBottom, $"card {card} runs under the menu bar");
        // The text area starts 28 past the track, and the same offset is taken off the width so
        // that it still ends at r.Right.
        var texto = new RectF(r.X + 6 + pillW + 28, r.Y, r.Right - (r.X + 6 + pillW + 28), r.H);
        Assert.True(DiaryHarness.DarkPixels(px, texto) > 400, "the switch's text is drawn");
        Assert.True(Near(h.Pixel(px, derecha, (int)cy), Theme.Controles.Inactive), $"off track {h.Pixel(px, derecha, (int)cy)}");

        h.Tap(toggle);
        // The pointer leaves, so the track shows its own colour and not the hover's.
        h.App.Events.PointerMove(new Vec2(10, 600));
        h.Frames(2);
        px = h.Backend.CaptureScreen(out _, out _);
        Assert.True(Near(h.Pixel(px, izquierda, (int)cy), Theme.Accent), $"on track {h.Pixel(px, izquierda, (int)cy)}");
        // The colour alone would not show that the choice was stored, so the saved setting is read
        // too.
        Assert.Equal("1", h.Settings.GetString(Halvora.Store.ClavesAjustes.AvisosConHalvoraCerrado));
    }
}
