using Halvora.Engine;
using Xunit;
using Xunit.Abstractions;

namespace Halvora.Tests.Shell;

/// <summary>
/// No text runs out of its box on any screen, with the longest names and places the forms take: every
/// text the frame draws, laid out with the system font's real metrics, stays inside the rectangle it was
/// given (it may shrink, wrap or end in "…").
/// </summary>
public class TextoDesbordadoTests(ITestOutputHelper salida)
{
    // As long as each field lets them be.
    const string Nombre = "María de los Ángeles Fernández-Castellanos Rodríguez de Vill";
    const string Medico = "Dr. Bartolomé Esteban Hernández-Montenegro de la Cruz Ibáñ";
    const string Lugar = "Hospital Universitario Virgen de la Macarena, edificio de consultas externas, planta 3, consultor 14";
    const string Medicina = "Levetiracetam de liberación prolongada en comprimi";

    public static IEnumerable<string> Fuera(ITextMeasurer m, DrawList lista, string estado)
    {
        foreach (var t in lista.Commands.OfType<TextCmd>())
            foreach (var l in TextLayout.Layout(m, t))
            {
                var r = t.R;
                bool fuera = l.X < r.X - 1 || l.X + l.Width > r.Right + 1 || l.Y < r.Y - 1 || l.Y + t.Size > r.Bottom + 1;
                if (fuera) yield return $"{estado}: \"{l.Text}\" ({l.X:0},{l.Y:0} {l.Width:0}x{t.Size:0}) outside {r}";
            }
    }

    [Fact]
    public void NoTextRunsOutOfItsBoxOnAnyScreen()
    {
        Assert.Equal(60, Nombre.Length);
        Assert.Equal(100, Lugar.Length);
        var metricas = FontMetrics.LoadSystem();
        Assert.NotNull(metricas);
        var fallos = new List<string>();
        Recorrido.Todo((h, estado) =>
        {
            h.Frames(1);
            foreach (var f in Fuera(metricas, h.App.LastDrawList!, estado)) if (!fallos.Contains(f)) fallos.Add(f);
        }, Nombre, Medico, Lugar, Medicina, () => new HeadlessBackend(metricas));
        var lineas = fallos.GroupBy(f => f[(f.IndexOf(": ") + 2)..]).Select(g => g.First()).ToList();
        Assert.True(lineas.Count == 0, lineas.Count + " texts out of their box:\n" + string.Join("\n", lineas));
    }
}
