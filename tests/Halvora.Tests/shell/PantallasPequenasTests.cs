/*
 * Checks three screen details by driving the diary through its test harnesses and reading the live
 * components. The first two tests start from a stored profile, wait for the home page and tap real
 * objects, so a button that can't be reached fails too. The third compares world rectangles, in
 * which X is the left edge and Right the right one.
 */
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Scenes;
using Halvora.Shell;
using Halvora.Store;
using Halvora.Tests.Reminders;
using Xunit;

namespace Halvora.Tests.Shell;

/// <summary>Small things a patient trips over: where "Aprender" is, what the share chooser stresses, where "Eliminar" sits.</summary>
public class PantallasPequenasTests
{
    [Fact]
    public void AprenderOpensFromTheHomePagesFirstScreen()
    {
        using var h = new DiaryHarness(settings: Perfil.Focal());
        h.Wait(0.3);
        var menu = h.Live<ComandosMenu>();
        var boton = menu.panelComandos[(int)NumeroPanel.Inicio].Find("Paginas/Content/Pagina2/Desplazable/Contenido/Aprender")!;
        h.Tap(boton);
        // The panel change takes several frames. The cap of 300 makes a change that doesn't end
        // fail at the asserts instead of hanging the run.
        for (int i = 0; i < 300 && menu.CambioEnCurso; i++) h.Frames(1);
        Assert.Equal((int)NumeroPanel.Aprender, menu.panelActual);
        Assert.True(menu.panelComandos[(int)NumeroPanel.Aprender].ActiveInHierarchy);
    }

    [Fact]
    public void TheShareChoosersMainActionIsTheAccentedOneNotCancelar()
    {
        using var h = new DiaryHarness(settings: Perfil.Focal());
        h.Wait(0.3);
        var f = Crisis.FormularioCrisis.Abierto(h);
        f.Completar();
        f.Tap(f.D.compartirCrisisBoton);
        h.Wait(0.5);
        var s = h.Live<SelectorCompartir>();
        Assert.True(s.Abierto);
        // The first available target is the main action; FindIndex gives -1 when there is none,
        // and no button would then be expected in the full accent.
        int principal = s.Destinos.ToList().FindIndex(d => d.Available);
        Assert.True(principal >= 0, "no target available");
        for (int i = 0; i < s.Botones.Count; i++)
            Assert.Equal(i == principal ? Theme.Accent : Theme.AccentSoft, s.Botones[i].NormalColor);
        Assert.Equal(Theme.AccentSoft, s.cancelarBoton.NormalColor);
    }

    [Fact]
    public void EliminarIsOnTheRightOfTheReminderEditFormAsOnTheSeizureForm()
    {
        using var m = new Medicinas(new DateTime(2024, 3, 5, 8, 0, 0));
        m.Guardar(m.Llenar("Uno", 6, 3, "2024", 1));
        m.H.Wait(1.2);
        m.H.Tap(m.Lista.contentGO.ActiveChild(0)!.Find("Editar")!);
        m.H.Wait(0.6);
        var e = m.H.Live<Halvora.Reminders.ActivarBtnEditar>();
        var eliminar = e.btnBorrarRegistro!.Rect.WorldRect;
        var guardar = m.Edicion.generarRecordatorio_Button.Rect.WorldRect;
        // Left edge against right edge: the two buttons may not even overlap.
        Assert.True(eliminar.X > guardar.Right, $"Eliminar at {eliminar}, Guardar at {guardar}");
        var crisis = m.H.Live<GuardarDatos>();
        Assert.True(crisis.botonBorrar.Rect.WorldRect.X > crisis.botonCambiarCrisis.Rect.WorldRect.Right);
    }
}
