using Halvora.Engine;
using Xunit;

namespace Halvora.Tests.Render;

/// <summary>The overlay's blur in the real window: blurred pixels, worked out once while the screen under it stays still.</summary>
public class BlurWindowTests(WindowFixture fx) : WindowTest(fx)
{
    private static readonly RectF Velo = new(90, 700, 450, 300);

    [WindowFact]
    public void TheOverlayIsBlurredOnceAndAgainOnlyWhenWhatIsUnderItChanges()
    {
        var app = Window.NewApp();
        Image? rayas = null;
        Label? mensaje = null;
        app.RegisterScene(new SceneDefinition("Velo", (_, root) =>
        {
            var fondo = new GameObject("Fondo", root);
            fondo.Rect.Stretch();
            fondo.AddComponent<Image>().Color = RenderScene.Background;
            var r = new GameObject("Rayas", root);
            r.Rect.TopLeft(RenderScene.StripesRect.X, RenderScene.StripesRect.Y, RenderScene.StripesRect.W, RenderScene.StripesRect.H);
            rayas = r.AddComponent<Image>();
            rayas.Sprite = RenderScene.Stripes(); rayas.Color = Color.White;
            var velo = new GameObject("Velo", root);
            velo.Rect.TopLeft(Velo.X, Velo.Y, Velo.W, Velo.H);
            velo.AddComponent<BlurOverlay>().Veil = new Color(255, 255, 255, 40);
            var t = new GameObject("Mensaje", velo);
            t.Rect.TopLeft(0, 0, 450, 120);
            mensaje = t.AddComponent<Label>();
            mensaje.FontSize = 80; mensaje.Color = RenderScene.Ink;
        }));
        app.LoadSceneNow("Velo");
        // (the window's first frames also swap in the full glyph atlas, which starts the blur afresh)
        app.RunFrames(3, Dt);
        int antes = Backend.BlurRenders;

        // The message over the veil changes every frame; the screen under it does not.
        for (int i = 0; i < 10; i++)
        {
            mensaje!.Text = "Paso " + i;
            app.Step(Dt);
            Assert.True(app.LastFrameRedrawn);
        }
        Assert.Equal(antes, Backend.BlurRenders);
        var px = Backend.CaptureScreen(out _, out _);
        CheckBlurred(px, 0, 255);
        Assert.NotNull(RenderScene.InkBounds(px, new RectF(Velo.X, Velo.Y, 450, 120)));
        // Stripes beside the veil stay sharp.
        Assert.True(Math.Abs(RenderScene.At(px, 700, 850).R - RenderScene.At(px, 708, 850).R) > 200);

        // The veil fading (the overlay's own animation) reuses the kept blur too.
        var velo = app.FindObjectOfType<BlurOverlay>()!;
        for (int i = 0; i <= 4; i++)
        {
            velo.Veil = new Color(255, 255, 255, (byte)(80 - 10 * i));
            app.Step(Dt);
        }
        Assert.Equal(new Color(255, 255, 255, 40), velo.Veil);
        Assert.Equal(antes, Backend.BlurRenders);

        // Under the veil the stripes turn red: blurred again within a quarter second (not on every frame of a
        // screen that keeps moving), and red is what shows.
        rayas!.Color = new Color(255, 0, 0);
        app.Advance(0.3, Dt);
        Assert.Equal(antes + 1, Backend.BlurRenders);
        px = Backend.CaptureScreen(out _, out _);
        CheckBlurred(px, 0, 255);
        var c = RenderScene.At(px, 300, 900);
        // Red and black stripes blur to a dark red (the light veil lifts green and blue a little).
        Assert.True(c.R > c.G + 70 && c.G < 80 && c.B < 80, $"red under the veil, got {c}");
        app.Step(Dt);
        Assert.Equal(antes + 1, Backend.BlurRenders);
    }

    // 8 px black and white stripes come out as an even grey: no pixel near either end.
    private static void CheckBlurred(byte[] px, int dark, int light)
    {
        for (int x = 200; x < 216; x++)
        {
            var c = RenderScene.At(px, x, 900);
            Assert.InRange((int)c.R, dark + 80, light - 40);
        }
    }
}
