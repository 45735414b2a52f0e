/*
 * Drives the infographic gallery through the diary's own pointer and key events, then checks the
 * files on disk, the zoom geometry, the share request and, in the second class, real pixels. The
 * tests start from ConPerfil, reach the gallery with AbrirGaleria and pick a card with Tarjeta;
 * that order matters, because opening the gallery is what writes the pictures into the saves
 * folder. The window tests reuse the same three helpers with the real backend, so both classes
 * follow one path through the interface. The number theory alone needs no harness.
 */
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Report;
using Halvora.Scenes;
using Halvora.Shell;
using Halvora.Tests.Render;
using Xunit;

namespace Halvora.Tests.Report;

/// <summary>The learning panel's gallery, the infographic files it writes and their sharing.</summary>
public class InfografiaTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Starts a diary with a Perfil as its settings and lets 0.3 seconds pass before handing it
    /// over. The caller owns the harness and must dispose it.
    /// </summary>
    internal static DiaryHarness ConPerfil(IBackend? backend = null)
    {
        var h = new DiaryHarness(backend: backend, settings: new Perfil());
        h.Wait(0.3);
        return h;
    }

    /// <summary>Swipes the home pages to the information page and presses its "Infografías" button.</summary>
    internal static void AbrirGaleria(DiaryHarness h)
    {
        var pager = h.Live<MostrarTerminos>().panelesMovimiento;
        while (pager.GetComponent<PagedView>()!.CurrentPage < 4)
        {
            // One swipe is ten moves of 80 to the left, from x = 900 to x = 100, with a frame
            // after each event so the pager sees a drag and not a jump. The wait after it lets the
            // page settle before CurrentPage is read again.
            var from = new Vec2(900, 900);
            h.App.Events.PointerDown(from); h.App.Step(Dt);
            for (int i = 1; i <= 10; i++) { h.App.Events.PointerMove(new Vec2(900 - 80 * i, 900)); h.App.Step(Dt); }
            h.App.Events.PointerUp(new Vec2(100, 900)); h.App.Step(Dt);
            h.Wait(0.6);
        }
        var boton = pager.Find("Content/Pagina4/Desplazable/Content/Infografias/Tarjeta/Infografias")!;
        // Four parents up from the button is Desplazable, which holds the ScrollView. The button
        // has to be scrolled into view and a frame run before the tap, or the tap could land
        // outside the visible area.
        boton.Parent!.Parent!.Parent!.Parent!.GetComponent<ScrollView>()!.EnsureVisible(boton);
        h.Frames(1);
        h.Tap(boton);
        h.Wait(1.3);
        Assert.Equal(5, h.Live<ComandosMenu>().panelActual);
        // Two frames more than there are pictures, so the last file is written before a test looks
        // for it.
        h.Frames(Infografias.Cantidad + 2); // one file per frame
    }

    /// <summary>
    /// Returns card n, counted from 1, already scrolled into view so it can be tapped or sampled.
    /// It needs an open gallery; the three parents lead from the card up to Galeria, which holds
    /// the ScrollView.
    /// </summary>
    internal static GameObject Tarjeta(DiaryHarness h, int n)
    {
        var t = h.Live<ShareInfografia>().GameObject.Find("Galeria/Content/Infografia" + n + "/Tarjeta")!;
        t.Parent!.Parent!.Parent!.GetComponent<ScrollView>()!.EnsureVisible(t);
        h.Frames(1);
        return t;
    }

    private static string Saves(DiaryHarness h, int n) => Path.Combine(h.Paths.DataDir, "saves", Infografias.Archivo(n));

    /// <summary>Width and height from a baseline JPEG's frame header.</summary>
    private static (int W, int H) TamanoJpeg(byte[] b)
    {
        Assert.True(b.Length > 4 && b[0] == 0xFF && b[1] == 0xD8, "JPEG start marker");
        // Walks the segments that follow the two-byte start marker. The bound keeps b[i + 8], the
        // furthest byte read, inside the array.
        for (int i = 2; i + 8 < b.Length;)
        {
            Assert.Equal(0xFF, b[i]);
            int marker = b[i + 1], len = (b[i + 2] << 8) | b[i + 3];
            // After the marker come two length bytes and one precision byte, then height and
            // width, high byte first. The bytes 07 80 04 38 therefore read as height 1920 and
            // width 1080, returned width first.
            if (marker is 0xC0 or 0xC1 or 0xC2) return ((b[i + 7] << 8) | b[i + 8], (b[i + 5] << 8) | b[i + 6]);
            // The stored length counts its own two bytes but not the two of the marker, hence the
            // extra 2.
            i += 2 + len;
        }
        throw new Xunit.Sdk.XunitException("no frame header");
    }

    [Fact]
    public void OpeningTheGalleryWritesTheMissingPicturesAndNeverReplacesOne()
    {
        using var h = ConPerfil();
        Directory.CreateDirectory(Path.Combine(h.Paths.DataDir, "saves"));
        // Four bytes that are no JPEG: any rewrite of picture 3 would show in the comparison.
        var propia = new byte[] { 1, 2, 3, 4 };
        File.WriteAllBytes(Saves(h, 3), propia);
        Assert.False(File.Exists(Saves(h, 1)));

        AbrirGaleria(h);
        foreach (int n in new[] { 1, 2, 4 })
            Assert.Equal((1080, 1920), TamanoJpeg(File.ReadAllBytes(Saves(h, n))));
        Assert.Equal(propia, File.ReadAllBytes(Saves(h, 3)));
        // No temporary file may remain beside the finished pictures.
        Assert.Empty(Directory.GetFiles(Path.Combine(h.Paths.DataDir, "saves"), "*.tmp"));
        // Each picture is its own drawing, not four copies of one.
        Assert.Equal(3, new[] { 1, 2, 4 }.Select(n => Convert.ToBase64String(File.ReadAllBytes(Saves(h, n)))).Distinct().Count());

        // Shown again later: a changed file stays, a deleted one comes back.
        File.WriteAllBytes(Saves(h, 2), propia);
        File.Delete(Saves(h, 4));
        // Leaves the gallery through the menu. The check that it is hidden proves that the next
        // AbrirGaleria really shows it again.
        h.Tap(h.Live<ComandosMenu>().botones[2]);
        h.Wait(1.3);
        Assert.False(h.Live<ShareInfografia>().GameObject.ActiveInHierarchy);
        AbrirGaleria(h);
        Assert.Equal(propia, File.ReadAllBytes(Saves(h, 2)));
        Assert.Equal(propia, File.ReadAllBytes(Saves(h, 3)));
        Assert.Equal((1080, 1920), TamanoJpeg(File.ReadAllBytes(Saves(h, 4))));
    }

    [Fact]
    public void TheFullViewZoomsWithItsButtonsAndTheWheelAndAZoomedPictureMovesWithoutUncovering()
    {
        using var h = ConPerfil();
        AbrirGaleria(h);
        h.Tap(Tarjeta(h, 3));
        var vista = h.App.SceneRoot!.Find("VistaInfografia3")!;
        var img = vista.Find("Imagen")!;
        // The picture's resting place, against which each later zoom, drag and reset is measured.
        var casa = img.Rect.WorldRect;
        Assert.True(casa.W >= 0.8f * App.VirtualWidth, $"the picture takes the window's width: {casa}");

        h.Tap(vista.Find("Ampliar")!);
        var r = img.Rect.WorldRect;
        Assert.Equal(casa.W * 1.5f, r.W, 1);
        Assert.True(r.Contains(casa.Center) && r.X <= casa.X && r.Right >= casa.Right, $"zoomed about the centre: {r}");

        // The wheel zooms about the pointer: the picture point under it stays there.
        var p = new Vec2(casa.X + casa.W * 0.25f, casa.Y + casa.H * 0.3f);
        // The pointer's place as a fraction of the picture. For a centred picture 1.5 times as
        // wide, a point at 0.25 of the resting width lies 0.5 widths from the zoomed left edge, so
        // u = 0.5 / 1.5 = 1/3. After the wheel turn the same fraction must still fall on p.
        float u = (p.X - r.X) / r.W, v = (p.Y - r.Y) / r.H;
        h.App.Events.Wheel(p, 1);
        h.Frames(1);
        r = img.Rect.WorldRect;
        Assert.True(r.W > casa.W * 1.5f + 1);
        Assert.Equal(p.X, r.X + u * r.W, 1);
        Assert.Equal(p.Y, r.Y + v * r.H, 1);

        // A long drag right moves the picture only until its left edge meets the view's.
        var desde = casa.Center;
        h.App.Events.PointerDown(desde); h.Frames(1);
        for (int i = 1; i <= 10; i++) { h.App.Events.PointerMove(desde + new Vec2(i * 150, 0)); h.Frames(1); }
        h.App.Events.PointerUp(desde + new Vec2(1500, 0)); h.Frames(1);
        r = img.Rect.WorldRect;
        Assert.Equal(casa.X, r.X, 1);

        // Six presses answer one enlargement and one wheel step, so reducing must stop at the
        // resting size. Equality of the whole rectangle also requires the dragged picture to be
        // back in its place.
        for (int i = 0; i < 6; i++) h.Tap(vista.Find("Reducir")!);
        Assert.Equal(casa, img.Rect.WorldRect);
        // Closed and opened again, it starts at its own size.
        h.Tap(vista.Find("Ampliar")!);
        h.Tap(vista.Find("Cerrar")!);
        h.Tap(Tarjeta(h, 3));
        Assert.Equal(casa, img.Rect.WorldRect);
    }

    [Fact]
    public void ACardOpensItsFullViewWhoseShareHandsOverAnExactCopyFromTheCache()
    {
        using var h = ConPerfil();
        AbrirGaleria(h);
        var share = h.Live<ShareInfografia>();
        var sheet = h.App.GetService<ShareSheet>();
        var vista = h.App.SceneRoot!.Find("VistaInfografia2")!;
        Assert.False(vista.ActiveSelf);

        // A stale copy in the cache is replaced.
        Directory.CreateDirectory(h.Paths.CacheDir);
        // Filled with three wrong bytes first, so the later comparison fails if the share keeps a
        // file it finds there.
        var copia = Path.Combine(h.Paths.CacheDir, "Infografia2.jpg");
        File.WriteAllBytes(copia, new byte[] { 9, 9, 9 });

        h.Tap(Tarjeta(h, 2));
        Assert.True(vista.ActiveInHierarchy);
        // Tapping the card sets the name, leading slash included, before Compartir is pressed.
        Assert.Equal("/Infografia2.jpg", share.infografiaName);
        h.Tap(vista.Find("Compartir")!);
        h.Frames(2);

        Assert.Equal(File.ReadAllBytes(Saves(h, 2)), File.ReadAllBytes(copia));
        var r = sheet.LastRequest!;
        Assert.Equal(new[] { copia }, r.Files);
        Assert.Equal(("", ""), (r.Subject, r.Text));
        Assert.True(vista.ActiveInHierarchy, "the view stays open behind the share sheet");
        var selector = h.Live<SelectorCompartir>();
        Assert.True(selector.Abierto);
        Assert.True(h.App.Events.HitTest(new Vec2(540, 1800)) == selector.panel, "the chooser lies over the view");
        // The chooser covers the view, so it is cancelled before the view's own close button is
        // tapped.
        h.Tap(selector.cancelarBoton);

        // Close button, then Esc on another view.
        h.Tap(vista.Find("Cerrar")!);
        Assert.False(vista.ActiveSelf);
        h.Tap(Tarjeta(h, 4));
        var cuarta = h.App.SceneRoot!.Find("VistaInfografia4")!;
        Assert.True(cuarta.ActiveInHierarchy);
        h.App.Events.KeyDown(Key.Escape); h.Frames(1);
        Assert.False(cuarta.ActiveSelf);
    }

    [Fact]
    public void AMissingFileStopsTheShareQuietly()
    {
        using var h = ConPerfil();
        AbrirGaleria(h);
        var sheet = h.App.GetService<ShareSheet>();
        // Deleted only after the gallery has opened, because opening it would write the file
        // again.
        File.Delete(Saves(h, 1));
        h.Tap(Tarjeta(h, 1));
        h.Tap(h.App.SceneRoot!.Find("VistaInfografia1/Compartir")!);
        h.Frames(2);
        Assert.Null(sheet.LastRequest);
        Assert.False(File.Exists(Path.Combine(h.Paths.CacheDir, "Infografia1.jpg")));
        Assert.Contains(h.Log.Lines, l => l.Contains("no existe") && l.Contains("Infografia1.jpg"));

        // A name reaching out of "/saves/" reads nothing there either.
        File.WriteAllBytes(Path.Combine(h.Paths.DataDir, "fuera.jpg"), new byte[] { 1 });
        // This file does exist, one folder above saves, so the absent request shows that the name
        // was turned down and not merely that nothing was found.
        h.Live<ShareInfografia>().SharePDF("/../fuera.jpg");
        h.Frames(2);
        Assert.Null(sheet.LastRequest);
    }

    [Theory]
    [InlineData(1, "/Infografia1.jpg")]
    [InlineData(4, "/Infografia4.jpg")]
    [InlineData(0, "antes")]
    [InlineData(5, "antes")]
    [InlineData(-1, "antes")]
    public void AssigningANumberNamesItsFileAndOtherNumbersLeaveTheName(int numero, string esperado)
    {
        // Starting from a known name tells "left alone" apart from "cleared"; 0 and 5 are the
        // numbers just outside the accepted 1 to 4.
        var s = new ShareInfografia { infografiaName = "antes" };
        s.AssignInfografiaName(numero);
        Assert.Equal(esperado, s.infografiaName);
    }
}

/// <summary>The gallery and a full view in the real window, on real pixels.</summary>
public class InfografiaWindowTests(WindowFixture window) : WindowTest(window)
{
    /// <summary>
    /// Applies to the Near calls that give no tolerance; the header band checks pass their own,
    /// wider 30.
    /// </summary>
    protected override int Tolerance => 14;

    [WindowFact]
    public void TheGalleryShowsCardsWithTheirMiniaturesAndTheViewShowsThePicture()
    {
        using var h = InfografiaTests.ConPerfil(Backend);
        InfografiaTests.AbrirGaleria(h);
        var card = InfografiaTests.Tarjeta(h, 1);
        h.Frames(2);
        // The captured size is ignored: the sampling below uses world rectangles directly as pixel
        // positions, which holds while the window is 1080 by 1920.
        var px = h.Backend.CaptureScreen(out _, out _);
        WindowTests.SaveForLooking(px, 1080, 1920, "infografias-galeria");

        var r = card.Rect.WorldRect;
        Assert.True(Near(h.Pixel(px, (int)r.Right - 30, (int)r.Bottom - 20), Theme.Card), "white card");
        // The miniature's header band carries the infographic's colour; its title is drawn in dark text.
        var mini = card.Find("Miniatura")!.Rect.WorldRect;
        // Sampled 2 % down from the top edge, inside the header band, and a little right of the
        // middle.
        var banda = h.Pixel(px, (int)(mini.X + mini.W * 0.55f), (int)(mini.Y + mini.H * 0.02f));
        Assert.True(Near(banda, Infografias.ColorDe(1), 30), $"miniature header {banda}");
        Assert.True(DiaryHarness.DarkPixels(px, card.Find("Titulo")!.Rect.WorldRect) > 400, "card title");

        h.Tap(card);
        h.Frames(2);
        // The earlier capture still shows the gallery, so the opened view needs a fresh one.
        px = h.Backend.CaptureScreen(out _, out _);
        WindowTests.SaveForLooking(px, 1080, 1920, "infografias-vista");
        var vista = h.App.SceneRoot!.Find("VistaInfografia1")!;
        var img = vista.Find("Imagen")!.Rect.WorldRect;
        Assert.True(Near(h.Pixel(px, (int)(img.X + img.W * 0.5f), (int)(img.Y + 8)), Infografias.ColorDe(1), 30));
        // The footer band is dark with light text; the backdrop beside the picture is dark too.
        Assert.True(DiaryHarness.DarkPixels(px, new RectF(img.X, img.Bottom - img.H * 0.05f, img.W, img.H * 0.05f)) > img.W * 20);
        var compartir = vista.Find("Compartir")!.Rect.WorldRect;
        Assert.True(Near(h.Pixel(px, (int)compartir.X + 20, (int)compartir.Center.Y), Theme.Accent));
    }
}
