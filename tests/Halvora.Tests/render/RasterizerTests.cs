/*
 * Checks the software rasterizer without a window, in two ways. The first two tests go through
 * HeadlessScene, which plugs the rasterizer into a headless backend, builds the shared RenderScene
 * and runs frames before the screen is captured. The others fill a DrawList by hand and pass it
 * straight to Render, so one kind of command can be tested alone. Both ways give RGBA bytes, four
 * per pixel, which the RenderScene helpers read as rows of the virtual screen.
 */
using Halvora.Engine;
using Xunit;

namespace Halvora.Tests.Render;

public class RasterizerTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The backend gets the rasterizer's own Metrics, so text is measured with the same font data
    /// that draws it. Frames must run after Build, since the capture shows what those frames drew.
    /// </summary>
    private static (App App, SoftwareRasterizer Raster) HeadlessScene()
    {
        var raster = SoftwareRasterizer.TryCreate();
        Assert.NotNull(raster);
        var app = new App(new HeadlessBackend(raster!.Metrics) { Rasterizer = raster.Render }) { ThrowOnComponentError = true };
        RenderScene.Build(app);
        app.RunFrames(2, Dt);
        return (app, raster);
    }

    [Fact]
    public void HeadlessCaptureShowsTheSameSceneAsTheWindow()
    {
        var (app, _) = HeadlessScene();
        var px = app.Backend.CaptureScreen(out int w, out int h);
        WindowTests.SaveForLooking(px, w, h, "raster");
        // These are the checks written for any backend, so a change to the scene or its expected
        // pixels affects them all.
        RenderScene.CheckPixels(px, w, h);
    }

    [Fact]
    public void TextIsLaidOutWhereTheWindowPutsIt()
    {
        var (app, raster) = HeadlessScene();
        var px = app.Backend.CaptureScreen(out _, out _);
        var ink = RenderScene.InkBounds(px, RenderScene.LabelRect)!.Value;
        // Predicted from the shared layout: the line's box starts at the label's left edge and the
        // ink ends near where the measured width says.
        var lines = TextLayout.Layout(raster.Metrics, RenderScene.LabelText, RenderScene.LabelRect, 72, HAlign.Left, VAlign.Middle, true, FontStyle.Regular);
        // The layout call repeats the scene label's size and its left, middle and wrapping
        // settings by hand. Build sets only text, size and colour, so a change to the label there
        // must be copied here.
        Assert.Single(lines);
        Assert.InRange(ink.X1, lines[0].X + lines[0].Width - 20, lines[0].X + lines[0].Width + 2);
        Assert.InRange(ink.Y0, lines[0].Y, lines[0].Y + 40);
    }

    [Fact]
    public void ImagesRotateAboutTheirCentreAndTakeTheTint()
    {
        var raster = SoftwareRasterizer.TryCreate()!;
        // A sprite whose top half is red and bottom half white.
        var px = new byte[20 * 20 * 4];
        for (int i = 0; i < 400; i++)
        {
            // i / 20 is the row, so rows 0 to 9 are red and rows 10 to 19 white.
            bool top = i / 20 < 10;
            px[i * 4] = 255; px[i * 4 + 1] = top ? (byte)0 : (byte)255; px[i * 4 + 2] = top ? (byte)0 : (byte)255; px[i * 4 + 3] = 255;
        }
        var sprite = new Sprite("half", 20, 20, px);
        var list = new DrawList(raster.Metrics);
        // Half a turn about the centre (200, 200) keeps the sprite in its own box, so the white
        // half lands on y 100 to 200. Turning about a corner would move it out of reach of the
        // samples.
        list.Add(new ImageCmd(sprite, 0, new RectF(100, 100, 200, 200), Color.White, 180));
        list.Add(new ImageCmd(sprite, 0, new RectF(400, 100, 200, 200), new Color(0, 0, 255), 0));
        var shot = raster.Render(list);
        RenderScene.Near(new Color(255, 255, 255), RenderScene.At(shot, 200, 120), 3, "turned upside down: white on top");
        RenderScene.Near(new Color(255, 0, 0), RenderScene.At(shot, 200, 280), 3, "red at the bottom");
        // The tint multiplies each channel: white (255, 255, 255) by blue keeps only blue, while
        // red (255, 0, 0) by blue leaves nothing.
        RenderScene.Near(new Color(0, 0, 255), RenderScene.At(shot, 500, 280), 3, "white tinted blue");
        RenderScene.Near(new Color(0, 0, 0), RenderScene.At(shot, 500, 120), 3, "red tinted blue is black");
    }

    [Fact]
    public void NestedClipsRestoreTheOuterClipThenNone()
    {
        var raster = SoftwareRasterizer.TryCreate()!;
        var list = new DrawList(raster.Metrics);
        var full = new RectF(0, 0, 1080, 1920);
        var ink = new Color(0, 0, 0);
        list.PushClip(new RectF(100, 100, 400, 400));
        list.PushClip(new RectF(300, 300, 400, 400)); // intersected: 300..500
        list.Add(new RectCmd(full, ink, 0));
        list.PopClip();
        // Only the outer clip, 100 to 500 both ways, is active here, so the bar shows just on rows
        // 100 to 149. That is why the samples below use y 120.
        list.Add(new RectCmd(new RectF(0, 0, 1080, 150), new Color(255, 0, 0), 0));
        list.PopClip();
        list.Add(new RectCmd(new RectF(0, 1800, 1080, 120), new Color(0, 255, 0), 0));
        var px = raster.Render(list);
        RenderScene.Near(ink, RenderScene.At(px, 400, 400), 0, "inside both clips");
        // Pixels that no command reached are expected to be exactly white.
        RenderScene.Near(Color.White, RenderScene.At(px, 600, 400), 0, "outside the outer clip");
        RenderScene.Near(Color.White, RenderScene.At(px, 200, 200), 0, "inside only the outer clip");
        RenderScene.Near(new Color(255, 0, 0), RenderScene.At(px, 200, 120), 0, "outer clip restored");
        RenderScene.Near(Color.White, RenderScene.At(px, 50, 120), 0, "outer clip still clips");
        RenderScene.Near(new Color(0, 255, 0), RenderScene.At(px, 10, 1900), 0, "no clip after the last pop");
    }

    [Fact]
    public void ShapesOutsideTheScreenOrDegenerateDoNotThrow()
    {
        var raster = SoftwareRasterizer.TryCreate()!;
        var list = new DrawList(raster.Metrics);
        var c = new Color(10, 10, 10);
        // The radius is far larger than the shape. Pixel (500, 100) must still come out in this
        // colour, so the radius may not make the fill vanish.
        list.Add(new RectCmd(new RectF(-5000, -5000, 20000, 20000), new Color(1, 2, 3), 99999));
        list.Add(new RectCmd(new RectF(10, 10, -5, 0), c, 3));
        list.Add(new RectLinesCmd(new RectF(5, 5, 4, 4), c, 50, 10));
        list.Add(new CircleCmd(new Vec2(-100, -100), 50, c));
        // The inner radius exceeds the outer one and the end angle lies before the start.
        list.Add(new RingCmd(new Vec2(500, 500), 80, 40, 350, -20, c));
        list.Add(new LineCmd(new Vec2(5, 5), new Vec2(5, 5), 4, c));
        list.Add(new TriangleCmd(new Vec2(0, 0), new Vec2(10, 10), new Vec2(20, 20), c));
        list.Add(new TextCmd("texto\n\nmuy largo sin espacios: aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa \u4e00", new RectF(1000, 1900, 30, 5), 40, c, HAlign.Right, VAlign.Bottom, true, FontStyle.Bold));
        // A 10 by 10 sprite needs 400 bytes of pixels and gets 3, so reading it must not run past
        // the array.
        list.Add(new ImageCmd(new Sprite("roto", 10, 10, new byte[3]), 0, new RectF(0, 0, 100, 100), Color.White, 0));
        list.Add(new BlurCmd(new RectF(1070, 1910, 500, 500), 30, c));
        // This clip has no area and is not popped, so it hides the full-screen red below. The
        // colour from the first command must survive at the sampled point.
        list.Add(new ClipCmd(new RectF(-10, -10, 0, 0), true));
        list.Add(new RectCmd(new RectF(0, 0, 1080, 1920), new Color(255, 0, 0), 0));
        var px = raster.Render(list);
        Assert.Equal(1080 * 1920 * 4, px.Length);
        RenderScene.Near(new Color(1, 2, 3), RenderScene.At(px, 500, 100), 0, "the red rect after an empty clip is hidden");
    }
}
