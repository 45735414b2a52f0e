/*
 * Draws small scenes through the shared real window's backend and judges them by the pixels read
 * back, along with the font metrics and the clipboard. The drawing tests take an app from the
 * fixture, build a scene, step frames and only then capture, since a capture holds what the
 * stepped frames drew. RenderScene supplies both the test scene and its pixel checks, so two tests
 * can expect the same picture by different routes.
 */
using Halvora.Engine;
using StbImageWriteSharp;
using Xunit;

namespace Halvora.Tests.Render;

public class WindowTests(WindowFixture fx) : WindowTest(fx)
{
    [WindowFact]
    public void RealWindowDrawsEveryCommandKindTopDown()
    {
        var app = Window.NewApp();
        RenderScene.Build(app);
        app.RunFrames(3, Dt);
        var px = Backend.CaptureScreen(out int w, out int h);
        SaveForLooking(px, w, h, "window");
        RenderScene.CheckPixels(px, w, h);
    }

    /// <summary>
    /// The second of the two frames has nothing new to draw, so the redraw flag must be down while
    /// the text is still on screen. Emptying the label must raise the flag and clear the ink within
    /// a single step.
    /// </summary>
    [WindowFact]
    public void UnchangedFramesKeepTheCachedScreenAndChangesRedrawIt()
    {
        var app = Window.NewApp();
        Label? label = null;
        app.RegisterScene(new SceneDefinition("L", (_, root) =>
        {
            var go = new GameObject("Texto", root);
            go.Rect.TopLeft(100, 100, 800, 200);
            label = go.AddComponent<Label>();
            label.Text = "Uno"; label.FontSize = 80; label.Color = RenderScene.Ink;
        }));
        app.LoadSceneNow("L");
        app.RunFrames(2, Dt);
        Assert.False(app.LastFrameRedrawn);
        var first = Backend.CaptureScreen(out _, out _);
        Assert.NotNull(RenderScene.InkBounds(first, new RectF(100, 100, 800, 200)));

        label!.Text = "";
        app.Step(Dt);
        Assert.True(app.LastFrameRedrawn);
        var second = Backend.CaptureScreen(out _, out _);
        Assert.Null(RenderScene.InkBounds(second, new RectF(100, 100, 800, 200)));
    }

    [WindowFact]
    public void MetricsComeFromTheRealFontAndMatchTheRasterizer()
    {
        var text = Backend.Text;
        Assert.IsType<FontMetrics>(text);
        // A null rasterizer fails the test here instead of skipping the comparison below.
        var raster = SoftwareRasterizer.TryCreate();
        Assert.NotNull(raster);
        foreach (var s in new[] { "Señal", "Diario de crisis", "¿Qué pasó?" })
            Assert.Equal(text.Measure(s, 44), raster!.Metrics.Measure(s, 44), 3);
        // A real proportional font: 'W' is wider than 'i'.
        Assert.True(text.Measure("WWW", 40) > 2 * text.Measure("iii", 40));
    }

    [WindowFact]
    public void ClipboardRoundTripsAccentedText()
    {
        Backend.SetClipboard("Año ñandú");
        Assert.Equal("Año ñandú", Backend.GetClipboard());
    }

    [WindowFact]
    public void FreeIdleResourcesKeepsWhatIsStillDrawn()
    {
        var app = Window.NewApp();
        RenderScene.Build(app);
        app.RunFrames(2, Dt);
        app.FreeIdleResources();
        // Without this the next step could show the cached screen, and the check would pass even
        // if a needed resource had been freed.
        app.MarkDirty();
        app.Step(Dt);
        var px = Backend.CaptureScreen(out int w, out int h);
        RenderScene.CheckPixels(px, w, h);
    }

    /// <summary>With HALVORA_KEEP_SHOTS=1, writes a PNG to the temp dir so a person can look at the shot.</summary>
    internal static void SaveForLooking(byte[] px, int w, int h, string name)
    {
        // Off by default: two test runs on one machine would fight over the same file.
        if (Environment.GetEnvironmentVariable("HALVORA_KEEP_SHOTS") != "1") return;
        var dir = Path.Combine(Path.GetTempPath(), "halvora-render-shots");
        Directory.CreateDirectory(dir);
        using var f = File.Create(Path.Combine(dir, name + ".png"));
        // The buffer is read as four bytes per pixel, so px must hold w * h * 4 bytes.
        new ImageWriter().WritePng(px, w, h, ColorComponents.RedGreenBlueAlpha, f);
    }
}
