/*
 * Checks that showing a hidden column through SetActive lays out its rows at once, so that a press
 * handled before the next frame finds a row at its final place.
 */
using Halvora.Engine;
using Xunit;
using static Halvora.Tests.Engine.ControlScene;

namespace Halvora.Tests.Engine;

public class LayoutShowTests
{
    [Fact]
    public void A_hidden_column_has_its_rows_in_place_the_moment_it_shows()
    {
        GameObject col = null!, second = null!;
        var app = Scene(root =>
        {
            col = new GameObject("Col", root);
            // The column's top is at 300 and the first row is 100 high, so with a Spacing of 40
            // the second row starts at 440.
            col.Rect.TopBand(300, 0);
            var v = col.AddComponent<VerticalLayout>();
            v.Spacing = 40; v.FitHeight = true;
            var first = new GameObject("A", col); first.Rect.SizeDelta = new Vec2(0, 100);
            second = new GameObject("B", col); second.Rect.SizeDelta = new Vec2(0, 50);
            second.AddComponent<Button>();
            col.SetActive(false);
        });
        col.SetActive(true);
        // No frame has run: a press now must already find the row where it is drawn.
        Assert.Equal(new RectF(0, 300 + 100 + 40, 1080, 50), second.Rect.WorldRect);
        Assert.True(app.Events.IsOnScreen(second));
    }
}
