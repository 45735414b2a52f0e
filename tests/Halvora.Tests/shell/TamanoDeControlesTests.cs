using Halvora.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Halvora.Tests.Shell;

/// <summary>
/// Every control a finger can press, on every screen, is at least 120 x 120 virtual pixels and at least
/// 24 px away from every other one shown with it.
/// </summary>
public class TamanoDeControlesTests(ITestOutputHelper salida)
{
    public const float Lado = 120, Separacion = 24;

    /// <summary>The controls a press reaches now: shown, on screen and not covered by anything else.</summary>
    public static List<GameObject> Pulsables(DiaryHarness h) =>
        h.App.Roots.SelectMany(r => r.SelfAndDescendants())
            .Where(o => o.ActiveInHierarchy && o.Components.Any(c => c is Selectable or DropdownItem or Halvora.AR.ApareceBoton))
            .Where(o => h.App.Events.IsOnScreen(o) && Recorrido.Dentro(h.App.Events.HitTest(o.Rect.WorldRect.Center), o))
            .ToList();

    public static IEnumerable<string> Fallos(DiaryHarness h, string estado)
    {
        var ctl = Pulsables(h);
        foreach (var o in ctl)
        {
            var r = o.Rect.WorldRect;
            if (r.W < Lado - 0.5f || r.H < Lado - 0.5f) yield return $"{estado}: {o.Path} is {r.W:0}x{r.H:0}";
        }
        for (int i = 0; i < ctl.Count; i++)
            for (int j = i + 1; j < ctl.Count; j++)
            {
                var a = Visible(ctl[i]); var b = Visible(ctl[j]);
                // One inside the other is one control drawn over a card-sized one (a row's button on its row).
                if (Recorrido.Dentro(ctl[i], ctl[j]) || Recorrido.Dentro(ctl[j], ctl[i])) continue;
                float gap = MathF.Max(MathF.Max(b.X - a.Right, a.X - b.Right), MathF.Max(b.Y - a.Bottom, a.Y - b.Bottom));
                if (gap < Separacion - 0.5f) yield return $"{estado}: {ctl[i].Path} and {ctl[j].Path} are {gap:0} px apart";
            }
    }

    // The part a finger can reach: a control half scrolled out of its list is cut by the list's edge.
    static RectF Visible(GameObject o)
    {
        var r = o.Rect.WorldRect;
        for (var p = o.Parent; p != null && !o.DrawOnTop; p = p.Parent)
        {
            if (p.ClipChildren) r = r.Intersect(p.Rect.WorldRect);
            if (p.DrawOnTop) break;
        }
        return r;
    }

    [Fact]
    public void EveryControlOfEveryScreenIsBigEnoughAndApartFromItsNeighbours()
    {
        var fallos = new List<string>();
        var estados = new List<string>();
        Recorrido.Todo((h, estado) =>
        {
            estados.Add(estado + " (" + Pulsables(h).Count + ")");
            foreach (var f in Fallos(h, estado)) if (!fallos.Contains(f)) fallos.Add(f);
        });
        salida.WriteLine(string.Join("\n", estados));
        // One line per control (or pair), with the first screen it was seen on; rows of a list count once.
        var lineas = fallos.GroupBy(f => System.Text.RegularExpressions.Regex.Replace(f[(f.IndexOf(": ") + 2)..], @"(Item|Celda|Fila|Crisis)\d+", "$1#"))
            .Select(g => g.First()).ToList();
        Assert.True(lineas.Count == 0, lineas.Count + " offenders:\n" + string.Join("\n", lineas));
    }
}
