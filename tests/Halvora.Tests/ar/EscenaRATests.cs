/*
 * Runs the whole AR scene headless and checks what a user meets there: instructions, targets and
 * their note, model gestures and reset, photo and sharing, the way back to the main scene, the
 * download request and the flash button. Most tests start from Abierta, which closes the
 * instructions and waits until the models are shown, then tap controls found by path and let time
 * pass with Wait. JpegSize reads a picture's size from its bytes and also serves
 * ComponentesRATests.
 */
using System.Numerics;
using Halvora.AR;
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Report;
using Halvora.Scenes;
using Xunit;

namespace Halvora.Tests.AR;

public class EscenaRATests
{
    /// <summary>The 3D scene with its content shown (instructions closed with "Empezar").</summary>
    private static DiaryHarness Abierta()
    {
        var h = new DiaryHarness(scene: Escenas.RealidadAumentada);
        h.Tap(h.App.FindPath(Escenas.RealidadAumentada + "/PanelInstrucciones/Tarjeta/Empezar")!);
        // The models appear half a second after the instructions close, so 0.6 s is just enough;
        // the assert stops a test here if they did not.
        h.Wait(0.6);
        Assert.True(h.Live<ActivarRA>().goActivar.ActiveInHierarchy);
        return h;
    }

    private static GameObject Punto(DiaryHarness h, int i) => h.Live<CheckCollider>().botonesNecesarios[i];

    [Fact]
    public void InstructionsShowAtStartAndTheHelpButtonTogglesThem()
    {
        using var h = new DiaryHarness(scene: Escenas.RealidadAumentada);
        var shell = h.Live<Code_Orbelle>();
        var ayuda = h.App.FindPath(Escenas.RealidadAumentada + "/Barra/Instrucciones")!;
        Assert.True(shell.instrucciones.ActiveInHierarchy);
        Assert.False(h.Live<ActivarRA>().goActivar.ActiveSelf);
        // Closing them with the help button brings the models, like "Empezar"; opening them hides the models.
        h.Tap(ayuda);
        Assert.False(shell.instrucciones.ActiveInHierarchy);
        h.Wait(0.6);
        Assert.True(h.Live<ActivarRA>().goActivar.ActiveSelf);
        h.Tap(ayuda);
        Assert.True(shell.instrucciones.ActiveInHierarchy);
        Assert.False(h.Live<ActivarRA>().goActivar.ActiveSelf);

        // "Empezar" closes them and brings the models half a second later.
        h.Tap(shell.instrucciones.Find("Tarjeta/Empezar")!);
        Assert.False(shell.instrucciones.ActiveInHierarchy);
        // The checks at 0.4 s and about 0.55 s bracket the half-second delay from both sides.
        h.Wait(0.4);
        Assert.False(h.Live<ActivarRA>().goActivar.ActiveSelf);
        h.Wait(0.15);
        Assert.True(h.Live<ActivarRA>().goActivar.ActiveSelf);
    }

    [Fact]
    public void ThreeTargetsRevealTheNoteTwoSecondsAfterTheLastAndCountAgainAfterwards()
    {
        using var h = Abierta();
        var check = h.Live<CheckCollider>();
        var nota = check.bAPrender.Single();
        Assert.Equal(3, check.botonesNecesarios.Count);

        h.Tap(Punto(h, 0));
        h.Tap(Punto(h, 1));
        // Longer than the note's two-second delay, so a note set off by only two targets would
        // show here. cantidadBotones counts down: 3 - 2 = 1.
        h.Wait(2.5);
        Assert.False(nota.ActiveSelf);
        Assert.Equal(1, check.cantidadBotones);

        h.Tap(Punto(h, 2));
        // The last press puts the count back to 3 and clears the marks at once, while the note is
        // still waiting; the checks at 1.9 s and 2.1 s bracket that wait.
        Assert.Equal(3, check.cantidadBotones);
        Assert.All(check.botonesNecesarios, b => Assert.False(b.GetComponent<ApareceBoton>()!.estadoApretado));
        h.Wait(1.9);
        Assert.False(nota.ActiveSelf);
        h.Wait(0.2);
        Assert.True(nota.ActiveSelf);

        h.Tap(nota.Find("Entendido")!);
        Assert.False(nota.ActiveSelf);
        for (int i = 0; i < 3; i++) h.Tap(Punto(h, i));
        h.Wait(2.1);
        Assert.True(nota.ActiveSelf);
    }

    [Fact]
    public void TheSameTargetPressedTwiceCountsOnceUntilItIsHidden()
    {
        using var h = Abierta();
        var check = h.Live<CheckCollider>();
        h.Tap(Punto(h, 0));
        h.Tap(Punto(h, 0));
        h.Tap(Punto(h, 1));
        h.Wait(2.5);
        // Three taps but two different targets: 3 - 2 = 1, so the note must stay hidden.
        Assert.Equal(1, check.cantidadBotones);
        Assert.False(check.bAPrender[0].ActiveSelf);

        // Hiding the content (the help button) restarts the count and clears the marks.
        h.Tap(h.App.FindPath(Escenas.RealidadAumentada + "/Barra/Instrucciones")!);
        Assert.Equal(3, check.cantidadBotones);
        Assert.All(check.botonesNecesarios, b => Assert.False(b.GetComponent<ApareceBoton>()!.estadoApretado));
    }

    [Fact]
    public void ResetReturnsModelsToTheirStartAfterMovingScalingAndTurning()
    {
        using var h = Abierta();
        var vista = h.Live<View3D>();
        var cerebro = h.Live<AllResetPosition>().ResetModels[0];
        // Vectors are value types, so this tuple keeps the starting numbers while the model
        // changes.
        var inicio = (cerebro.LocalPosition, cerebro.LocalScale);
        // Projected again for each gesture, because the previous one may have moved the model away
        // from the old point.
        Vec2 C() => vista.ScreenPointOf(cerebro)!.Value;

        void Drag(Vec2 by, int button)
        {
            var from = C();
            h.App.Events.PointerDown(from, button); h.Frames();
            for (int i = 1; i <= 5; i++) { h.App.Events.PointerMove(new Vec2(from.X + by.X * i / 5, from.Y + by.Y * i / 5)); h.Frames(); }
            h.App.Events.PointerUp(from + by, button); h.Frames();
        }
        // Button 0 moves the model, the wheel scales it and button 1 turns it: one gesture for
        // each of the three checks below.
        Drag(new Vec2(-120, 200), 0);
        h.App.Events.Wheel(C(), 3); h.Frames();
        Drag(new Vec2(150, 60), 1);
        Assert.NotEqual(inicio.LocalPosition, cerebro.LocalPosition);
        Assert.NotEqual(inicio.LocalScale, cerebro.LocalScale);
        Assert.NotEqual(Quaternion.Identity, cerebro.LocalRotation);

        h.Tap(h.App.FindPath(Escenas.RealidadAumentada + "/Herramientas/Reiniciar")!);
        // Compared without tolerance, so the start values must be put back, not approached by
        // undoing the gestures.
        Assert.Equal(inicio, (cerebro.LocalPosition, cerebro.LocalScale));
        Assert.Equal(Quaternion.Identity, cerebro.LocalRotation);
    }

    [Fact]
    public void ClosingTheModelsHidesThemAndResetBringsThemBack()
    {
        using var h = Abierta();
        var cierre = h.Live<BtnDesactivarPadreModelos>();
        var modelos = cierre.PadresObjetos.Single();
        h.Tap(cierre);
        Assert.False(modelos.ActiveSelf);
        // Closing also switches off the button's own image, so the reset has two things to
        // restore: the models and that image.
        Assert.False(cierre.GetComponent<Image>()!.Enabled);
        h.Tap(h.App.FindPath(Escenas.RealidadAumentada + "/Herramientas/Reiniciar")!);
        Assert.True(modelos.ActiveSelf);
        Assert.True(cierre.GetComponent<Image>()!.Enabled);
    }

    [Fact]
    public void TheEntendidoNoteStaysOutOfThePhotoAndComesBackOnlyIfItWasOpen()
    {
        using var h = Abierta();
        var nota = h.Live<CheckCollider>().bAPrender.Single();
        var foto = h.App.FindPath(Escenas.RealidadAumentada + "/Herramientas/Foto")!;
        // Closed before the photo: it stays closed after it.
        h.Tap(foto);
        // Long enough for the elements hidden by the photo to come back, so a restore that
        // switched on everything would show the note here.
        h.Wait(1.2);
        Assert.False(nota.ActiveSelf);
        h.Tap(h.App.FindPath(Escenas.RealidadAumentada + "/VistaPrevia/Tarjeta/Cerrar")!);

        for (int i = 0; i < 3; i++) h.Tap(Punto(h, i));
        h.Wait(2.1);
        Assert.True(nota.ActiveSelf);
        h.Tap(foto);
        Assert.False(nota.ActiveSelf, "the note is in the photo");
        h.Wait(1.2);
        Assert.True(nota.ActiveSelf);
    }

    [Fact]
    public void PhotoHidesTheBarsPlaysTheShutterAndSharesFotoJpgOnlyOnRequest()
    {
        using var h = Abierta();
        var raiz = Escenas.RealidadAumentada + "/";
        var barra = h.App.FindPath(raiz + "Barra")!;
        h.Tap(h.App.FindPath(raiz + "Herramientas/Foto")!);
        Assert.False(barra.ActiveSelf);
        Assert.Equal(new[] { "obturador" }, SoundPlayer.For(h.App).Played);
        // Assert.Same compares references: the backend got the clip's own sample data, and got it
        // once.
        Assert.Same(h.Live<FuenteSonido>().clip!.Samples, Assert.Single(((HeadlessBackend)h.Backend).SoundsPlayed));
        var previa = h.App.FindPath(raiz + "VistaPrevia")!;
        Assert.True(previa.ActiveSelf);
        var captura = h.Live<CapturaPantalla>();
        // The whole screen (the bars step aside for it): no edge of the models is cut off.
        Assert.Equal((1080, 1920), (captura.capturaCompleta!.Width, captura.capturaCompleta.Height));
        var ruta = h.Paths.DataDir + "/imageFotos/Foto.jpg";
        // Up to here the picture has not been written; the file and the share request come from
        // tapping Compartir.
        Assert.False(File.Exists(ruta));
        Assert.Null(h.App.GetService<ShareSheet>().LastRequest);

        h.Tap(previa.Find("Tarjeta/Compartir")!);
        Assert.True(File.Exists(ruta));
        // 1900 × 1080 / 1920 = 1068.75, rounded to 1069: the full screen has the same proportions
        // as the report area.
        Assert.Equal((1069, 1900), JpegSize(File.ReadAllBytes(ruta)));
        var pedido = h.App.GetService<ShareSheet>().LastRequest!;
        Assert.Equal(("", EscenaRA.TextoCompartir), (pedido.Subject, pedido.Text)); // a text, no subject
        Assert.Equal(ruta, pedido.Files.Single());
        Assert.Contains("foto: guardada " + ruta + ", se comparte", h.Log.Lines);
        Assert.True(h.Live<SelectorCompartir>().Abierto, "the share chooser opens in this scene too");
        // The bars return after a delay, without the preview's Cerrar being tapped.
        h.Wait(1.1);
        Assert.True(barra.ActiveSelf);
    }

    [Fact]
    public void LeavingForTheModelsAndComingBackOpensTheInformationPage()
    {
        using var h = new DiaryHarness(settings: new Perfil());
        h.Wait(0.3);
        var gate = h.Live<Halvora.Shell.MostrarTerminos>();
        var pager = gate.panelesMovimiento.GetComponent<PagedView>()!;
        pager.GoToPage(4, false);
        h.Frames(2);
        var boton = gate.panelesMovimiento.Find("Content/Pagina4/Desplazable/Content/ModelosRA/Tarjeta/VerModelos3D")!;
        h.Tap(boton);
        h.Frames();
        Assert.Equal(Escenas.RealidadAumentada, h.App.CurrentSceneName);
        // The flag has to hold across the scene change: it is set on the way in, and after the
        // return has opened page 4 it is false again.
        Assert.True(Halvora.Shell.DontDestroy.Instancia(h.App)!.bVengoDeRA);

        h.Tap(h.App.FindPath(Escenas.RealidadAumentada + "/Barra/Salir")!);
        h.Frames();
        Assert.Equal(Escenas.Principal, h.App.CurrentSceneName);
        h.Wait(1.2);
        // The main scene was loaded again, so the pager fetched earlier belongs to the previous
        // load and has to be looked up anew.
        pager = h.Live<Halvora.Shell.MostrarTerminos>().panelesMovimiento.GetComponent<PagedView>()!;
        Assert.Equal(4, pager.CurrentPage);
        Assert.False(Halvora.Shell.DontDestroy.Instancia(h.App)!.bVengoDeRA);
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("https://example.org/descarga?a=1&b=2", "https://example.org/descarga?a=1&b=2")]
    [InlineData(" http://example.org/a b ", "http://example.org/a%20b")]
    public void DownloadOpensOnlyAWebAddressAsOneArgument(string direccion, string? argumento)
    {
        // PedidoDescarga only builds the start request, so no process runs here. Null means
        // refused: blank text and the file and javascript schemes. In the last case the outer
        // spaces are trimmed and the inner one becomes %20.
        var psi = Code_Orbelle.PedidoDescarga(direccion);
        if (argumento == null) { Assert.Null(psi); return; }
        Assert.NotNull(psi);
        Assert.Equal("xdg-open", psi!.FileName);
        Assert.False(psi.UseShellExecute);
        // A single list entry: with no shell in between, the & of the query string stays part of
        // the argument.
        Assert.Equal(new[] { argumento }, psi.ArgumentList);
    }

    [Fact]
    public void WithoutADownloadAddressTheButtonIsNotOfferedAndFlashShowsItsState()
    {
        using var h = Abierta();
        // The button is in the tree but inactive, so BtnDownload_ is called directly below instead
        // of being tapped.
        Assert.False(h.App.FindPath(Escenas.RealidadAumentada + "/Herramientas/Descargar")!.ActiveInHierarchy);
        var shell = h.Live<Code_Orbelle>();
        Assert.Equal(Theme.AccentSoft, shell.botonFlash!.NormalColor);
        h.Tap(shell.botonFlash);
        Assert.True(shell.flash);
        Assert.Equal(Theme.Accent, shell.botonFlash.NormalColor);
        h.Tap(shell.botonFlash);
        Assert.Equal(Theme.AccentSoft, shell.botonFlash.NormalColor);
        // Asked for anyway (a script), it still opens nothing.
        shell.BtnDownload_();
        Assert.Contains("descarga: sin dirección", h.Log.Lines);
    }

    /// <summary>Width and height from a JPEG's start-of-frame marker.</summary>
    internal static (int, int) JpegSize(byte[] b)
    {
        Assert.True(b[0] == 0xFF && b[1] == 0xD8, "not a JPEG");
        int i = 2;
        // The furthest read is b[i + 8], so this bound keeps the accesses inside the array; a file
        // that ends before its frame header falls through to the exception.
        while (i + 9 < b.Length)
        {
            if (b[i] != 0xFF) { i++; continue; }
            byte m = b[i + 1];
            // The big-endian length counts its own two bytes but not the marker, hence the step of
            // 2 + len. FF E0 00 10 at offset 2 gives len = 16 and moves i to 20.
            int len = (b[i + 2] << 8) | b[i + 3];
            // A frame header holds the height before the width, so the pairs are swapped on
            // return. Width bytes 04 2D give 4 × 256 + 45 = 1069.
            if (m is 0xC0 or 0xC1 or 0xC2) return ((b[i + 7] << 8) | b[i + 8], (b[i + 5] << 8) | b[i + 6]);
            i += 2 + len;
        }
        throw new InvalidOperationException("no frame header");
    }
}
