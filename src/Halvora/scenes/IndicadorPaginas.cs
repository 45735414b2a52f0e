/*
 * Draws a centred row of dots from the pager's page count and current page, read afresh on each
 * draw; with one page or none it draws nothing.
 */
using Halvora.Engine;

namespace Halvora.Scenes;

/// <summary>Dots under the home pages: the page in front is filled.</summary>
public sealed class IndicadorPaginas : Component, IDrawable
{
    public PagedView pager;

    public void Draw(DrawContext ctx, RectF rect)
    {
        int n = pager.PageCount;
        if (n <= 1) return;
        // Three pages start 44 * 2 / 2 = 44 left of centre.
        float gap = 44, x0 = rect.Center.X - gap * (n - 1) / 2;
        for (int i = 0; i < n; i++)
        {
            var c = new Vec2(x0 + i * gap, rect.Center.Y);
            ctx.Circle(c, i == pager.CurrentPage ? 13 : 9, i == pager.CurrentPage ? Theme.Accent : Theme.Line);
        }
    }
}
