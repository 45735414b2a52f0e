using Halvora.Engine;
using Halvora.Report;
using Halvora.Scenes;
using Xunit;

namespace Halvora.Tests.Report;

/// <summary>The seizure-type infographic shows each type in the picture the seizure form shows for it.</summary>
public class InfografiaPictogramasTests
{
    const int Tipos = 4; // the infographic that explains the seizure types

    // Every card is outlined once; the disc of its icon comes next, then the icon, then its texts.
    static List<List<DrawCmd>> IconosDeTarjetas(DrawList list, out List<CircleCmd> discos)
    {
        var iconos = new List<List<DrawCmd>>();
        discos = new List<CircleCmd>();
        var cmds = list.Commands;
        for (int i = 0; i < cmds.Count; i++)
        {
            if (cmds[i] is not RectLinesCmd) continue;
            discos.Add(Assert.IsType<CircleCmd>(cmds[i + 1]));
            iconos.Add(cmds.Skip(i + 2).TakeWhile(c => c is not TextCmd).ToList());
        }
        return iconos;
    }

    static float[] Numeros(DrawCmd c) => c switch
    {
        RectCmd r => new[] { r.R.X, r.R.Y, r.R.W, r.R.H, r.Radius },
        CircleCmd k => new[] { k.Center.X, k.Center.Y, k.Radius },
        RingCmd g => new[] { g.Center.X, g.Center.Y, g.Inner, g.Outer, g.StartDeg, g.EndDeg },
        LineCmd l => new[] { l.A.X, l.A.Y, l.B.X, l.B.Y, l.Thickness },
        TriangleCmd t => new[] { t.A.X, t.A.Y, t.B.X, t.B.Y, t.C.X, t.C.Y },
        _ => throw new Xunit.Sdk.XunitException("unexpected command in a pictogram: " + c),
    };

    [Fact]
    public void EachTypeCardDrawsTheFormsPictogramForThatType()
    {
        var app = new App(new HeadlessBackend());
        var lienzo = Infografias.Lienzo(Tipos, app, new ApproxTextMeasurer());
        var iconos = IconosDeTarjetas(lienzo, out var discos);
        // Ausencia, Focal, Tónico-clónica generalizada, Mioclónica, Atónica: the form's types 0 to 4.
        Assert.Equal(5, iconos.Count);
        for (int tipo = 0; tipo < iconos.Count; tipo++)
        {
            // The icon fills the middle 64 % of its disc.
            var d = discos[tipo];
            var r = new RectF(d.Center.X - d.Radius * 0.64f, d.Center.Y - d.Radius * 0.64f, d.Radius * 1.28f, d.Radius * 1.28f);
            var esperado = new DrawList(new ApproxTextMeasurer());
            IconosCrisis.Pictograma(new DrawContext(esperado, app), r, Color.White, tipo);

            var dibujado = iconos[tipo];
            Assert.True(esperado.Commands.Count == dibujado.Count,
                $"type {tipo}: {dibujado.Count} shapes drawn, the form's pictogram has {esperado.Commands.Count}");
            for (int k = 0; k < dibujado.Count; k++)
            {
                Assert.Equal(esperado.Commands[k].GetType(), dibujado[k].GetType());
                var (a, b) = (Numeros(esperado.Commands[k]), Numeros(dibujado[k]));
                for (int j = 0; j < a.Length; j++)
                    Assert.True(MathF.Abs(a[j] - b[j]) < 0.05f, $"type {tipo}, shape {k}: {dibujado[k]} where the form draws {esperado.Commands[k]}");
            }
        }
    }
}
