/*
 * Checks the pieces behind the AR scene's photo and model controls one at a time: the timed hiding
 * of elements, the two-finger drag guard, the capture area, image resizing and the report picture.
 * The first two tests build a bare Escena3D with just the components they need and drive it with
 * pointer events and clock steps. The area and resize tests call static functions directly. The
 * last two load the full scene through DiaryHarness, call TomarFotoReporte and look at the log,
 * panels, files and pixels it leaves behind.
 */
using System.Numerics;
using Halvora.AR;
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Report;
using Halvora.Scenes;
using Xunit;

namespace Halvora.Tests.AR;

public class ComponentesRATests
{
    [Fact]
    public void TwoPhotosHalfASecondApartKeepTheObjectsHiddenUntilASecondAfterTheSecond()
    {
        ApagarElementosFotoCamera apagar = null!;
        GameObject oculto = null!, boton = null!;
        // The builder runs inside the Escena3D constructor, so the three variables are filled by
        // the time s is assigned; null! only covers the gap.
        var s = new Escena3D((e, root) =>
        {
            oculto = new GameObject("Barra", root);
            boton = new GameObject("Foto", root);
            boton.Rect.TopLeft(100, 100, 300, 150);
            apagar = boton.AddComponent<ApagarElementosFotoCamera>();
            apagar.offElementsCamera.Add(oculto);
            boton.AddComponent<Button>().OnClick.Bind(apagar, nameof(ApagarElementosFotoCamera.Apagar));
        });
        var p = boton.Rect.WorldRect.Center;
        s.Tap(p);
        Assert.False(oculto.ActiveSelf);
        s.App.Advance(0.5);
        s.Tap(p);
        // If the first press's one-second timer still counted, the object would be back by now;
        // the second press has to replace it.
        s.App.Advance(0.9);
        Assert.False(oculto.ActiveSelf); // 1.4 s after the first press, 0.9 s after the second
        s.App.Advance(0.15);
        Assert.True(oculto.ActiveSelf);
        s.App.Advance(1.5);
        Assert.True(oculto.ActiveSelf);
    }

    [Fact]
    public void TwoFingerDragDoesNotMoveAModelWithFixDragButOneFingerDoes()
    {
        GameObject conFix = null!, sinFix = null!;
        var s = new Escena3D();
        // Both models get the same collider and gestures and differ in FixDrag and the side they
        // stand on, so a difference in how they move comes from that component.
        GameObject Modelo(string n, float x, bool fix)
        {
            var m = s.Objeto(n, new Vector3(x, 0, 0));
            Escena3D.Con<SphereCollider3D>(m, c => c.Radius = 0.6f);
            Escena3D.Con<ModelGestures>(m);
            if (fix) Escena3D.Con<FixDrag>(m);
            return m;
        }
        conFix = Modelo("ConFix", -1.5f, true);
        sinFix = Modelo("SinFix", 1.5f, false);
        s.Step();
        var t = conFix.GetComponent<Transform3D>()!;

        s.Drag(s.Centro(conFix), new Vec2(120, 0), fingers: 2);
        Assert.Equal(-1.5f, t.LocalPosition.X, 4);
        Assert.NotEqual(Quaternion.Identity, t.LocalRotation); // the twist still turns it

        // The same gesture moves a model without the guard, and one finger moves the guarded one.
        s.Drag(s.Centro(sinFix), new Vec2(120, 0), fingers: 2);
        Assert.True(sinFix.GetComponent<Transform3D>()!.LocalPosition.X > 1.6f);
        s.Drag(s.Centro(conFix), new Vec2(120, 0));
        Assert.True(t.LocalPosition.X > -1.4f);
    }

    /// <summary>
    /// Borders are fractions of the screen size. In the third case y = 0.2 × 1920 = 384, width =
    /// 1080 × (1 - 0 - 0.5) = 540 and height = 1920 × (1 - 0.2 - 0.05) = 1440. Opposite borders
    /// that add up to 1 give a zero-size area, not an exception.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.1f, 0.1f, 0.1f, 108, 192, 864, 1536)]
    [InlineData(0f, 0f, 0f, 0f, 0, 0, 1080, 1920)]
    [InlineData(0.2f, 0.05f, 0f, 0.5f, 0, 384, 540, 1440)] // the top border moves the area down in top-down rows
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 540, 960, 0, 0)]
    public void CaptureAreaFromTheBorders(float sup, float inf, float izq, float der, int x, int y, int w, int h)
    {
        Assert.Equal((x, y, w, h), CapturaPantalla.Area(1080, 1920, sup, inf, izq, der));
    }

    [Fact]
    public void ResampleIsBilinearWithTexelCentres()
    {
        // A 2 × 1 picture, black then white, stretched to 4 × 1.
        var src = new byte[] { 0, 0, 0, 255, 255, 255, 255, 255 };
        var dst = Halvora.Platform.ImageCodec.ResizeBilinear(src, 2, 1, 4, 1);
        // Pixels take four bytes, so these indexes read the first channel of each of the four
        // output pixels.
        Assert.Equal(new byte[] { 0, 0, 128, 255 }, new[] { dst[0], dst[4], dst[8], dst[12] });
    }

    [Fact]
    public void EmptyCaptureAreaLogsInvalidBoundsAndWritesNothing()
    {
        using var h = new DiaryHarness(scene: Escenas.RealidadAumentada);
        var c = h.Live<CapturaPantalla>();
        // Opposite borders of 0.5 leave nothing between them, the 0 × 0 case of the area test.
        c.bordeSuperior = c.bordeInferior = c.bordeIzquierdo = c.bordeDerecho = 0.5f;
        c.TomarFotoReporte(0);
        h.Frames(2);
        Assert.Single(h.Log.Lines, l => l.StartsWith("Invalid bounds!", StringComparison.Ordinal));
        Assert.Null(c.capturaEscalada);
        Assert.False(c.ventanaPrevia!.ActiveSelf);
        Assert.False(c.panelMarcaAgua!.ActiveSelf);
        Assert.False(Directory.Exists(h.Paths.DataDir + "/imageFotos"));
    }

    [Fact]
    public void ReportPictureIsStoredAtOnceWithTheCapturedPixelsAndNotShared()
    {
        using var h = new DiaryHarness(scene: Escenas.RealidadAumentada);
        // Screen pixels with a known pattern: left half red, right half blue.
        ((HeadlessBackend)h.Backend).Rasterizer = _ =>
        {
            var px = new byte[1080 * 1920 * 4];
            for (int i = 0; i < px.Length; i += 4)
            {
                // i / 4 is the pixel index and its remainder by 1080 the column, so columns 0 to
                // 539 are red.
                bool left = (i / 4) % 1080 < 540;
                px[i] = (byte)(left ? 220 : 10); px[i + 2] = (byte)(left ? 10 : 220); px[i + 3] = 255;
            }
            return px;
        };
        var c = h.Live<CapturaPantalla>();
        c.TomarFotoReporte(2);
        h.Frames(2);
        var ruta = h.Paths.DataDir + "/imageFotos/screenshot_2.jpg";
        // The area is 864 × 1536, and 1900 × 864 / 1536 = 1068.75, which rounds to 1069.
        Assert.Equal((1069, 1900), EscenaRATests.JpegSize(File.ReadAllBytes(ruta)));
        Assert.Null(h.App.GetService<ShareSheet>().LastRequest);
        // The area runs from x = 108 to 972, so the red part covers (540 - 108) / 864 of the width.
        var e = c.capturaEscalada!;
        int Px(int x, int y) => (y * 1069 + x) * 4;
        Assert.True(e[Px(100, 950)] > 200 && e[Px(100, 950) + 2] < 30);
        Assert.True(e[Px(1000, 950) + 2] > 200 && e[Px(1000, 950)] < 30);
        // 115 lies midway between the red values 220 and 10, so the count finds the colour edge:
        // half of 1069 is 534.5, with a few columns of slack for blending.
        Assert.InRange(Enumerable.Range(0, 1069).Count(x => e[Px(x, 950)] > 115), 532, 537);
    }
}
