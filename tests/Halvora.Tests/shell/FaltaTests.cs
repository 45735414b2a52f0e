/*
 * Checks the line under the main button of the seizure, reminder and appointment forms, which
 * lists the fields still to be filled. Each test opens an empty form, compares the full text,
 * fills fields step by step and expects the names to drop out in place. An empty line has to go
 * together with an enabled button.
 */
using Halvora.Engine;
using Halvora.Tests.Agenda;
using Halvora.Tests.Crisis;
using Halvora.Tests.Reminders;
using Xunit;

namespace Halvora.Tests.Shell;

/// <summary>Under a disabled main button one line says what is still missing, and it follows the fields.</summary>
public class FaltaTests
{
    // The line sits right under the button, inside the screen.
    static void DebajoDe(DiaryHarness h, Label falta, Button boton)
    {
        Assert.True(h.App.Events.IsOnScreen(falta.GameObject));
        var l = falta.Rect.WorldRect; var b = boton.Rect.WorldRect;
        // Y grows downwards, so this is the gap from the button's bottom edge to the top of the
        // line: an overlap of 1 up to a distance of 20 passes.
        Assert.InRange(l.Y - b.Bottom, -1, 20);
        Assert.True(l.X < b.Center.X && b.Center.X < l.Right);
    }

    /// <summary>
    /// Date and time are not named at first because the form opens with them filled. Clearing the
    /// year at the end shows that the line and the button also go back when a valid field is
    /// emptied.
    /// </summary>
    [Fact]
    public void TheSeizureFormNamesWhatIsMissing()
    {
        using var h = new DiaryHarness(settings: Perfil.Focal("Hombre"));
        var f = FormularioCrisis.Abierto(h);
        var d = f.D;
        var falta = d.faltaText!;
        DebajoDe(h, falta, d.registrarCrisisBoton);
        Assert.Equal("Falta: tipo de crisis, duración", falta.Text);
        f.Tipo(1);
        Assert.Equal("Falta: duración", falta.Text);
        // An amount without its unit is no duration yet.
        f.Escribir(d.duracionInput, "45");
        Assert.Equal("Falta: duración", falta.Text);
        f.Elegir(d.duracionDrop, 1);
        Assert.Equal("", falta.Text);
        Assert.True(d.registrarCrisisBoton.Interactable);
        f.Escribir(d.anioInput, "");
        Assert.Equal("Falta: fecha", falta.Text);
        Assert.False(d.registrarCrisisBoton.Interactable);
    }

    /// <summary>
    /// Follows the period date from the form into the settings and back: saving a seizure stores
    /// it, and later forms read it.
    /// </summary>
    [Fact]
    public void AWomanWithoutAStoredPeriodDateIsToldSoAndTheStoredOneFillsTheSectionEveryTime()
    {
        using var h = new DiaryHarness(new DateTime(2024, 11, 20, 18, 40, 0), settings: Perfil.Focal("Mujer"));
        var f = FormularioCrisis.Abierto(h);
        var d = f.D;
        f.Completar("3", 2, 2);
        Assert.Equal("Falta: fecha de la última menstruación", d.faltaText!.Text);
        // Day 2 and month 11 are stored as "2-Noviembre-2024" once the seizure is registered, and
        // come back below as the same dropdown values.
        f.Periodo(2, 11, "2024");
        Assert.Equal("", d.faltaText.Text);
        f.Tap(d.registrarCrisisBoton);
        Assert.Equal("2-Noviembre-2024", h.Settings.GetString("menstruacion"));
        h.Wait(1.7);

        // From now on the section asks nothing: the next form, and the one after a restart, hold the date.
        f.Abrir();
        Assert.Equal((2, 11, "2024"), (d.diaPeriodoDrop.Value, d.mesPeriodoDrop.Value, d.anioPeriodoText.Text));
        Assert.Equal("Falta: tipo de crisis, duración", d.faltaText.Text);
        // No call to Periodo this time: the button can be enabled only because the stored date
        // already filled the section.
        f.Completar("1", 2, 0);
        Assert.True(d.registrarCrisisBoton.Interactable);
        h.Restart();
        // The form is opened anew after the restart and read through f.D, since d was taken from
        // the app before it.
        f = FormularioCrisis.Abierto(h);
        Assert.Equal((2, 11, "2024"), (f.D.diaPeriodoDrop.Value, f.D.mesPeriodoDrop.Value, f.D.anioPeriodoText.Text));
    }

    /// <summary>
    /// The name and the dose are typed first, so the line must shrink from four names to two before
    /// the dropdowns empty it.
    /// </summary>
    [Fact]
    public void TheReminderFormNamesWhatIsMissing()
    {
        using var m = new Medicinas(new DateTime(2024, 3, 5, 8, 0, 0));
        m.H.Tap(m.Lista.GameObject.Find("Lista/Nuevo")!);
        var g = m.Nuevo;
        DebajoDe(m.H, g.faltaText!, g.generarRecordatorio_Button);
        Assert.Equal("Falta: medicamento, dosis, unidad, tomas al día", g.faltaText!.Text);
        m.Escribir(g.nombreEventoText, "Keppra");
        m.Escribir(g.dosisText, "500");
        Assert.Equal("Falta: unidad, tomas al día", g.faltaText.Text);
        m.Elegir(g.unidadText, 1);
        m.Elegir(g.frecuenciaDropdown, 2);
        Assert.Equal("", g.faltaText.Text);
        Assert.True(g.generarRecordatorio_Button.Interactable);
    }

    [Fact]
    public void TheAppointmentFormNamesWhatIsMissing()
    {
        using var s = new PantallaCitas(new DateTime(2024, 3, 5, 9, 0, 0));
        s.H.Tap(s.Panel(3).Find("VistaCitas/NuevaCita")!);
        var g = s.Nueva;
        DebajoDe(s.H, g.faltaText!, g.generarCita_Button);
        Assert.Equal("Falta: médico, especialidad, lugar, aviso", g.faltaText!.Text);
        // Doctor and place are the first and third names, so filling them shows that each field
        // removes its own name and not simply the next in line.
        s.H.Type(g.nombreEventoText, "Ana Ruiz");
        s.H.Type(g.ubicacionText, "Hospital");
        Assert.Equal("Falta: especialidad, aviso", g.faltaText.Text);
        s.H.Type(g.especialidadText, "Neurología");
        s.H.Select(g.recordarTiempoText, 2);
        Assert.Equal("", g.faltaText.Text);
        Assert.True(g.generarCita_Button.Interactable);
    }
}
