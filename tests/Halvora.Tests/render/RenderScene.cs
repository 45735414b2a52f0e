/*
 * Defines one reference scene and the pixels it must produce, so that different backends can be
 * held to the same picture. Build registers the scene and loads it; the caller then runs frames,
 * captures the screen and hands the bytes to CheckPixels. TestShapes adds the shapes drawn by
 * direct commands. The sample points are fixed numbers in virtual pixels that depend on the
 * rectangles used in Build and TestShapes, so moving a shape means moving its samples too. At,
 * Near and InkBounds also serve tests that draw something else.
 */
using Halvora.Engine;
using Xunit;

namespace Halvora.Tests.Render;

/// <summary>Draws raw commands the plain components do not make: a blur, a ring, triangles, an outline.</summary>
public sealed class TestShapes : Component, IDrawable
{
    /// <summary>
    /// The given rect is ignored and all positions are absolute screen coordinates. The blur works
    /// on what is already drawn, so this object has to come after the stripes.
    /// </summary>
    public void Draw(DrawContext ctx, RectF rect)
    {
        ctx.Blur(RenderScene.BlurRegion, 24, new Color(255, 255, 255, 40));
        ctx.Ring(new Vec2(800, 1300), 50, 100, 0, 90, RenderScene.Ink);
        ctx.Triangle(new Vec2(600, 1600), new Vec2(700, 1600), new Vec2(650, 1700), RenderScene.Ink);
        // The corners run in the opposite sense to the triangle above. A backend that drops
        // triangles facing the wrong way would lose one of the two.
        ctx.Triangle(new Vec2(750, 1600), new Vec2(800, 1700), new Vec2(850, 1600), RenderScene.Ink);
        ctx.RectLines(new RectF(100, 1550, 300, 200), RenderScene.Blue, 10, 40);
        ctx.Line(new Vec2(900, 1550), new Vec2(1000, 1850), 12, RenderScene.Ink);
    }
}

/// <summary>One scene that exercises every kind of draw command, and the pixels it must give.</summary>
public static class RenderScene
{
    public static readonly Color Background = new(225, 235, 245);
    public static readonly Color Red = new(220, 30, 30);
    public static readonly Color Card = new(250, 240, 200);
    /// <summary>
    /// Its red value of 20 is below the limit of 100 in InkBounds, while Card's 250 is far above
    /// it. Text measured there needs that contrast.
    /// </summary>
    public static readonly Color Ink = new(20, 20, 30);
    public static readonly Color Blue = new(30, 60, 220);
    public static readonly Color Green = new(20, 170, 60);
    public static readonly RectF CardRect = new(90, 200, 900, 400);
    public static readonly RectF LabelRect = new(140, 250, 800, 150);
    public static readonly RectF StripesRect = new(90, 700, 900, 300);
    /// <summary>
    /// Covers only the left half of StripesRect, x 90 to 540, so the right half stays sharp for
    /// comparison.
    /// </summary>
    public static readonly RectF BlurRegion = new(90, 700, 450, 300);
    public static readonly RectF ClipRect = new(90, 1150, 400, 200);
    public const string LabelText = "Señal ñ áéí";

    /// <summary>Vertical black and white stripes, 8 px wide.</summary>
    public static Sprite Stripes()
    {
        // The same size as StripesRect, so one sprite pixel falls on one screen pixel and the
        // stripe edges are not scaled.
        int w = 900, h = 300;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte v = (x / 8) % 2 == 0 ? (byte)0 : (byte)255;
                int i = (y * w + x) * 4;
                px[i] = v; px[i + 1] = v; px[i + 2] = v; px[i + 3] = 255;
            }
        return new Sprite("stripes", w, h, px);
    }

    /// <summary>
    /// Objects are created back to front: later ones cover earlier ones, so the background must
    /// stay first.
    /// </summary>
    public static void Build(App app)
    {
        app.RegisterScene(new SceneDefinition("Render", (_, root) =>
        {
            Add(root, "Fondo", new RectF(0, 0, 1080, 1920), Background);
            Add(root, "Barra", new RectF(0, 0, 1080, 40), Red);
            Add(root, "Tarjeta", CardRect, Card, 40);
            var label = new GameObject("Texto", root);
            label.Rect.TopLeft(LabelRect.X, LabelRect.Y, LabelRect.W, LabelRect.H);
            var l = label.AddComponent<Label>();
            l.Text = LabelText; l.FontSize = 72; l.Color = Ink;
            var stripes = new GameObject("Rayas", root);
            stripes.Rect.TopLeft(StripesRect.X, StripesRect.Y, StripesRect.W, StripesRect.H);
            var img = stripes.AddComponent<Image>();
            img.Sprite = Stripes(); img.Color = Color.White;
            var clip = new GameObject("Recorte", root) { ClipChildren = true };
            clip.Rect.TopLeft(ClipRect.X, ClipRect.Y, ClipRect.W, ClipRect.H);
            // Relative to the clip's corner this lands at (0, 1100) and is 1080 by 400,
            // overflowing the clip on every side. Without clipping, the samples above and to the
            // right of it would be green.
            Add(clip, "Desborde", new RectF(-90, -50, 1080, 400), Green);
            var shapes = new GameObject("Formas", root);
            shapes.Rect.Stretch();
            shapes.AddComponent<TestShapes>();
        }));
        app.LoadSceneNow("Render");
    }

    private static void Add(GameObject parent, string name, RectF r, Color c, float radius = 0)
    {
        var go = new GameObject(name, parent);
        go.Rect.TopLeft(r.X, r.Y, r.W, r.H);
        var img = go.AddComponent<Image>();
        img.Color = c; img.CornerRadius = radius;
    }

    /// <summary>
    /// The row length is fixed at App.VirtualWidth, so the buffer must have that width. An x beyond
    /// the row would silently read the next one.
    /// </summary>
    public static Color At(byte[] px, int x, int y)
    {
        int i = (y * App.VirtualWidth + x) * 4;
        return new Color(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    /// <summary>
    /// The tolerance is inclusive and applies to each channel separately; alpha is not compared.
    /// </summary>
    public static void Near(Color expected, Color actual, int tolerance, string what)
    {
        bool ok = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance &&
                  Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"{what}: expected about {expected}, got {actual}");
    }

    /// <summary>Bounds of the dark pixels inside a rectangle (text ink), or null when there are none.</summary>
    public static (int X0, int Y0, int X1, int Y1, int Count)? InkBounds(byte[] px, RectF r)
    {
        // The starting values are beyond any pixel, so the first dark one sets all four bounds. X1
        // and Y1 are the last dark column and row themselves, not one past them.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1, n = 0;
        for (int y = (int)r.Y; y < (int)r.Bottom; y++)
            for (int x = (int)r.X; x < (int)r.Right; x++)
                if (At(px, x, y).R < 100)
                {
                    n++; x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
                }
        return n == 0 ? null : (x0, y0, x1, y1, n);
    }

    /// <summary>What any backend must show for the scene.</summary>
    public static void CheckPixels(byte[] px, int width, int height)
    {
        // Sizes come first because At relies on this width to find a row.
        Assert.Equal(App.VirtualWidth, width);
        Assert.Equal(App.VirtualHeight, height);
        Assert.Equal(width * height * 4, px.Length);

        // Top-down: the red bar is the first rows, the background right under it.
        Near(Red, At(px, 500, 0), 6, "top row");
        Near(Red, At(px, 500, 38), 6, "bar bottom");
        Near(Background, At(px, 500, 60), 6, "below the bar");
        Near(Background, At(px, 1060, 1900), 6, "bottom corner");

        Near(Card, At(px, 500, 500), 6, "card inside");
        // The corner circle has its centre at (130, 240) and radius 40. This point is about 54
        // away and so outside the curve, while (130, 580) is only 20 from the lower corner's
        // centre.
        Near(Background, At(px, 92, 202), 10, "card's rounded corner");
        Near(Card, At(px, 130, 580), 10, "card near its corner, inside the curve");

        var ink = InkBounds(px, LabelRect);
        Assert.True(ink != null && ink.Value.Count > 500, "label text should leave dark pixels");
        Assert.True(ink!.Value.X0 < LabelRect.X + 20, "left-aligned text starts at the left");
        Assert.True(ink.Value.Y0 > LabelRect.Y + 20 && ink.Value.Y1 < LabelRect.Bottom - 20, "middle-aligned text is centred");

        // Sharp stripes on the right, blurred ones (under a light veil) on the left.
        var sharp = new[] { At(px, 700, 850), At(px, 708, 850) };
        Assert.True(sharp.Min(c => c.R) < 30 && sharp.Max(c => c.R) > 225, "stripes outside the blur stay sharp");
        // Sixteen columns span one black and one white stripe. Each must be a middle grey, which
        // an unblurred stripe would not give.
        for (int x = 200; x < 216; x++)
        {
            var c = At(px, x, 850);
            Assert.InRange((int)c.R, 90, 215);
        }

        Near(Green, At(px, 300, 1250), 6, "inside the clip");
        Near(Background, At(px, 300, 1120), 6, "above the clip");
        Near(Background, At(px, 600, 1250), 6, "right of the clip");

        // About 71 from the centre, between the radii 50 and 100, and at 45 degrees with y
        // pointing down.
        Near(Ink, At(px, 850, 1350), 10, "ring quadrant 0..90 (right, down)");
        Near(Background, At(px, 750, 1250), 10, "ring's missing quadrant");
        Near(Background, At(px, 800, 1300), 10, "ring's hole");

        Near(Ink, At(px, 650, 1620), 10, "triangle given one way");
        Near(Ink, At(px, 800, 1620), 10, "triangle given the other way");

        // The 10 px outline lies wholly inside its rectangle, so on the left it fills x 100 to
        // 109.
        Near(Blue, At(px, 105, 1650), 10, "outline inside the left edge");
        Near(Background, At(px, 95, 1650), 10, "nothing outside the outline");
        Near(Background, At(px, 250, 1650), 10, "outline is hollow");
        Near(Blue, At(px, 250, 1555), 10, "outline top edge");

        Near(Ink, At(px, 950, 1700), 12, "thick line");
    }
}
