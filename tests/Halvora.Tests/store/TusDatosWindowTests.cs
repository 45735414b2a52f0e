using Halvora.Engine;
using Halvora.Scenes;
using Halvora.Shell;
using Halvora.Store;
using Halvora.Tests.Render;
using StbImageWriteSharp;
using Xunit;

namespace Halvora.Tests.Store;

/// <summary>The profile page's data buttons and the restore dialog in the real window, checked on real pixels.</summary>
public class TusDatosWindowTests(WindowFixture window) : WindowTest(window)
{
    protected override int Tolerance => 14;

    // Where a person can look at the window, when HALVORA_SHOTS_DIR names a folder.
    static void Guardar(byte[] px, string name)
    {
        var dir = Environment.GetEnvironmentVariable("HALVORA_SHOTS_DIR");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        using var f = File.Create(Path.Combine(dir, name + ".png"));
        new ImageWriter().WritePng(px, 1080, 1920, ColorComponents.RedGreenBlueAlpha, f);
    }

    [WindowFact]
    public void TheProfilePageShowsTheThreeDataButtonsAndRestoreOpensItsDialog()
    {
        using var h = Diary(new DateTime(2024, 3, 5, 9, 5, 0), settings: Perfil.Focal());
        var store = h.App.GetService<RecordStore>();
        store.Append(Halvora.Crisis.DatosCrisis.Archivo, DiaryBackupTests.Crisis(5, 3, "2024", "9:05"));
        var td = h.Live<TusDatos>();
        var pager = td.restaurarBoton.GameObject.Parent!.Parent!.Parent!.GetComponent<PagedView>()!;
        // After the start's own turn to the home page.
        h.Wait(0.5);
        pager.GoToPage(0, false);
        h.Frames(3);

        var px = h.Backend.CaptureScreen(out int w, out int hgt);
        Assert.Equal((1080, 1920), (w, hgt));
        Guardar(px, "perfil-tus-datos");
        foreach (var b in new[] { td.copiaBoton, td.restaurarBoton, td.exportarBoton })
        {
            var r = b.GameObject.Rect.WorldRect;
            Assert.True(r.Bottom < Theme.ContentBottom, b.GameObject.Name + " is above the menu bar");
            Assert.True(Near(h.Pixel(px, (int)r.X + 30, (int)r.Center.Y), Theme.AccentSoft), b.GameObject.Name + " background");
            // Its caption is drawn in the dark accent across the middle of the button.
            var medio = new RectF(r.X + r.W * 0.2f, r.Y + 30, r.W * 0.6f, r.H - 60);
            Assert.True(DiaryHarness.CountNear(px, medio, Theme.AccentDark, 40) > 300, b.GameObject.Name + " caption");
        }

        // A backup first, so the dialog has one to list.
        h.Tap(td.copiaBoton);
        h.Frames(2);
        Assert.True(File.Exists(Path.Combine(h.Paths.DocumentsDir, "Halvora-copia-2024-03-05.zip")));
        h.Wait(3.5);
        h.Tap(td.exportarBoton);
        h.Frames(2);
        var hoja = Path.Combine(h.Paths.DocumentsDir, "Halvora-hoja-2024-03-05");
        Assert.Equal(DiaryExport.Archivos.Order(), Directory.GetFiles(hoja).Select(Path.GetFileName).Order());
        Assert.Equal("Hoja de cálculo exportada:\nHalvora-hoja-2024-03-05\nen " + h.Paths.DocumentsDir, td.textoMensaje.Text);
        px = h.Backend.CaptureScreen(out _, out _);
        Guardar(px, "exportar-aviso");
        h.Wait(3.5);
        h.Tap(td.restaurarBoton);
        h.Frames(3);
        px = h.Backend.CaptureScreen(out _, out _);
        Guardar(px, "restaurar-lista");
        // The backdrop dims the page around the white card; the listed backup is a soft accent row.
        var fuera = h.Pixel(px, 30, 100);
        Assert.True(fuera.R < 120 && fuera.G < 130, $"dimmed {fuera}");
        var fila = td.botonesCopia[0].GameObject.Rect.WorldRect;
        Assert.True(Near(h.Pixel(px, (int)fila.X + 20, (int)fila.Center.Y), Theme.AccentSoft), "row");
        Assert.False(td.botonesCopia[1].GameObject.ActiveInHierarchy);

        h.Tap(td.botonesCopia[0]);
        h.Frames(3);
        px = h.Backend.CaptureScreen(out _, out _);
        Guardar(px, "restaurar-resumen");
        Assert.False(td.botonesCopia[0].GameObject.ActiveInHierarchy);
        var reemplazar = td.reemplazarBoton.GameObject.Rect.WorldRect;
        Assert.True(Near(h.Pixel(px, (int)reemplazar.X + 20, (int)reemplazar.Center.Y), Theme.Accent), "Reemplazar");
        var resumen = td.resumenText.GameObject.Rect.WorldRect;
        Assert.True(DiaryHarness.DarkPixels(px, resumen, 120) > 2000, "the summary is drawn");

        h.Tap(td.cancelarBoton);
        Assert.False(td.dialogo.ActiveSelf);
        Assert.Single(store.ReadLines(Halvora.Crisis.DatosCrisis.Archivo));
    }
}
