using Xunit;
using Halvora.Engine;
using Halvora.Scenes;
using Halvora.Tests.Render;

namespace Halvora.Tests.Crisis;

/// <summary>The seizure form in the real window, checked on real pixels.</summary>
public class CrisisWindowTests(WindowFixture window) : WindowTest(window)
{
    [WindowFact]
    public void TheChosenTypePictureTurnsAccentAndTheOthersStaySoft()
    {
        using var h = Diary(settings: Perfil.Focal("Hombre"));
        var f = FormularioCrisis.Abierto(h);
        f.Tipo(2);
        h.Frames(3);

        var px = h.Backend.CaptureScreen(out _, out _);
        // Just inside the top edge of each tile, above its drawing.
        Color Tile(int i)
        {
            var r = f.D.imagenesCrisis[i].GameObject.Rect.WorldRect;
            return h.Pixel(px, (int)r.Center.X, (int)(r.Y + r.H * 0.09f));
        }
        Assert.True(Near(Tile(2), IconosCrisis.FondoSeleccionado), $"chosen {Tile(2)}");
        Assert.True(Near(Tile(0), IconosCrisis.FondoSinSeleccionar), $"other {Tile(0)}");
        Assert.True(Near(Tile(1), IconosCrisis.FondoSinSeleccionar), $"other {Tile(1)}");
        // The white bolt is drawn on the chosen tile.
        var sel = f.D.imagenesCrisis[2].GameObject.Rect.WorldRect;
        Assert.True(Near(h.Pixel(px, (int)sel.Center.X, (int)(sel.Y + sel.H * 0.5f)), Color.White, 40), "bolt");
    }
}
