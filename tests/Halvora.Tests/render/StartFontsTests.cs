/*
 * Tests the two glyph sets of FontFace: the small one needed for the first frame and the full one
 * that replaces it. The first class compares the sets with each other and with the texts the
 * splash really draws. The second draws in a real window and measures the ink to show that a
 * letter outside the small set appears after a few frames.
 */
using Halvora.Engine;
using Halvora.Scenes;
using Xunit;

namespace Halvora.Tests.Render;

/// <summary>The window's first frame is drawn from a small glyph set; the rest follows right after.</summary>
public class StartFontsTests
{
    [Fact]
    public void TheSplashNeedsOnlyTheStartGlyphs()
    {
        using var h = new DiaryHarness(scene: Escenas.Cargador);
        var texts = h.App.LastDrawList!.Texts.ToList();
        // Proves the splash was really drawn; with an empty text list the loop below would pass
        // without checking anything.
        Assert.Contains("Tu diario personal de epilepsia", texts);
        var start = FontFace.StartCodepoints.ToHashSet();
        // Runes are used rather than chars so that a character stored as a surrogate pair is
        // looked up as one code point.
        foreach (var t in texts)
            foreach (var r in t.EnumerateRunes())
                Assert.True(start.Contains(r.Value), $"U+{r.Value:X4} of \"{t}\" is not in the start set");
    }

    [Fact]
    public void TheStartSetIsSmallHoldsTheSpanishLettersAndBelongsToTheFullSet()
    {
        var full = FontFace.WantedCodepoints.ToHashSet();
        Assert.All(FontFace.StartCodepoints, c => Assert.Contains(c, full));
        Assert.Equal(FontFace.StartCodepoints.Length, FontFace.StartCodepoints.Distinct().Count());
        // Less than half of the full set, counted without duplicates.
        Assert.True(FontFace.StartCodepoints.Length * 2 < full.Count, $"{FontFace.StartCodepoints.Length} of {full.Count}");
        foreach (char c in "¿¡áéíóúüñÁÉÍÓÚÜÑ«»·°\u00A0…–—“”")
            Assert.Contains((int)c, FontFace.StartCodepoints);
    }
}

public class StartFontsWindowTests(WindowFixture fx) : WindowTest(fx)
{
    // "Š" is outside the start set: drawn from the start atlas it would come out as '?', whose top is the cap height.
    [WindowFact]
    public void AfterTheFirstFramesTheWindowDrawsLettersOutsideTheStartSet()
    {
        // The test means something only while this letter is missing from the start set.
        Assert.DoesNotContain('Š', FontFace.StartCodepoints);
        var app = Window.NewApp();
        app.RegisterScene(new SceneDefinition("Letras", (_, root) =>
        {
            Letra(root, "S", 100, "S");
            Letra(root, "Caron", 500, "Š");
        }));
        app.LoadSceneNow("Letras");
        app.RunFrames(3, Dt);
        Assert.True(Backend.FullFontsLoaded);
        var px = Backend.CaptureScreen(out _, out _);
        // Both labels share the same top, height and font size, so their ink rows can be compared
        // directly.
        var s = RenderScene.InkBounds(px, new RectF(100, 100, 300, 300))!.Value;
        var caron = RenderScene.InkBounds(px, new RectF(500, 100, 300, 300))!.Value;
        Assert.True(caron.Y0 < s.Y0 - 15, $"caron top {caron.Y0}, S top {s.Y0}");
        // Equal bottoms, within 3 px, show that the extra height is the mark above the letter and
        // not a shifted line.
        Assert.InRange(caron.Y1, s.Y1 - 3, s.Y1 + 3);
    }

    private static void Letra(GameObject root, string name, float x, string text)
    {
        var go = new GameObject(name, root);
        go.Rect.TopLeft(x, 100, 300, 300);
        var l = go.AddComponent<Label>();
        l.Text = text; l.FontSize = 160; l.Color = RenderScene.Ink;
    }
}
