/*
 * Runs the seizure timer inside a whole diary and follows it from start to record. A run starts
 * from a header or form control or with Space, the clock is moved forward by Pasar or Wait, and
 * the run ends through the finish button, Space, a confirmed discard or a restart. Finishing hands
 * the start moment and the duration to the seizure form, so many checks read GuardarDatos rather
 * than the timer. Because everything runs on the engine clock, elapsed times can be worked out by
 * adding up the waits.
 */
using Xunit;
using Halvora.Crisis;
using Halvora.Engine;
using Halvora.Scenes;
using Halvora.Shell;

namespace Halvora.Tests.Crisis;

/// <summary>The seizure timer, pressed through the pointer and the keyboard, on the engine clock.</summary>
public class CronometroTests
{
    /// <summary>
    /// Without a date the harness clock stands at 5 March 2024, 09:05, which the expected dates
    /// below rely on. The short wait lets the home page come up before anything is pressed.
    /// </summary>
    private static DiaryHarness Diario(DateTime? now = null)
    {
        var h = new DiaryHarness(now, settings: Perfil.Focal());
        h.Wait(0.3);
        return h;
    }

    /// <summary>
    /// Looked up on each call, so after a restart it returns the component of the new scene and not
    /// a stale one.
    /// </summary>
    private static CronometroCrisis Crono(DiaryHarness h) => h.Live<CronometroCrisis>();

    /// <summary>Starts the timer with the home page's control.</summary>
    private static CronometroCrisis Iniciar(DiaryHarness h)
    {
        // Index 0 is the start control in the header, index 1 the one inside the seizure form. The
        // header one is hidden during a run, so this helper needs a stopped timer and an uncovered
        // header.
        var c = Crono(h);
        h.Tap(c.botonesIniciar[0]);
        Assert.True(c.EnMarcha);
        Assert.True(c.VistaAbierta);
        return c;
    }

    // Long runs in tenth-second frames: the timer reads engine time, whatever the frame length.
    private static void Pasar(DiaryHarness h, double segundos) => h.App.Advance(segundos, 0.1f);

    /// <summary>
    /// Sends the key press without a character event, so it exercises the shortcut and types
    /// nothing.
    /// </summary>
    private static void Espacio(DiaryHarness h)
    {
        h.App.Events.KeyDown(Key.Space);
        h.Frames(2);
    }

    /// <summary>
    /// Up to 59 the amount stays in seconds, with 0 raised to 1. From 60 it becomes minutes rounded
    /// up from whole seconds: 61 gives 2, yet 120 gives 2 although 120.5 seconds have passed, so
    /// the fraction is dropped before rounding.
    /// </summary>
    [Theory]
    [InlineData(0, "1", "segundos")]
    [InlineData(59, "59", "segundos")]
    [InlineData(60, "1", "minutos")]
    [InlineData(61, "2", "minutos")]
    [InlineData(120, "2", "minutos")]
    [InlineData(121, "3", "minutos")]
    public void TerminoOpensTheFormWithTheStartAndTheDurationAndLeavesTheTypeOpen(int segundos, string cantidad, string unidad)
    {
        using var h = Diario();
        var inicio = h.App.Clock.Now;
        var c = Iniciar(h);
        // The extra half second keeps the reading away from a second boundary, so the few frames
        // used by taps can't tip it into the next second.
        Pasar(h, segundos + 0.5);
        Assert.Equal(CronometroCrisis.Formato(segundos), c.digitosText.Text);

        h.Tap(c.botonTermino);
        h.Frames(2);
        var d = h.Live<Halvora.Store.GuardarDatos>();
        Assert.False(c.EnMarcha);
        Assert.False(c.VistaAbierta);
        Assert.True(d.panelNuevaCrisis.ActiveInHierarchy);
        Assert.Equal((cantidad, unidad), (d.duracionInput.Text, d.duracionDrop.Caption));
        // Day and month numbers equal their dropdown positions, because position 0 holds the
        // prompt.
        Assert.Equal((inicio.Day, inicio.Month, "2024", "09:05"), (d.diaDrop.Value, d.mesDrop.Value, d.anioInput.Text, d.horaText.Text));
        // -1 means that no type is chosen. The form must then name the missing field and keep its
        // register button disabled, since the timer can't know the type.
        Assert.Equal(-1, d.GetNivelCrisis());
        Assert.Contains("tipo de crisis", d.faltaText!.Text);
        Assert.False(d.registrarCrisisBoton.Interactable);
    }

    /// <summary>
    /// Starting at 23:59:40, 45 seconds end at about 00:00:25 on the next day. The second row also
    /// crosses the year, so a form filled from the finishing time would show 1 January 2025.
    /// </summary>
    [Theory]
    [InlineData("2024-03-05T23:59:40", 5, 3, "2024", "23:59")]
    [InlineData("2024-12-31T23:59:50", 31, 12, "2024", "23:59")]
    public void ASeizureAcrossMidnightKeepsItsStartDate(string inicio, int dia, int mes, string anio, string hora)
    {
        using var h = Diario(DateTime.Parse(inicio, System.Globalization.CultureInfo.InvariantCulture));
        var c = Iniciar(h);
        Pasar(h, 45);
        // Guards the test itself: if the clock had not passed midnight, the check on the start
        // date would prove nothing.
        Assert.NotEqual(dia, h.App.Clock.Now.Day);
        h.Tap(c.botonTermino);
        var d = h.Live<Halvora.Store.GuardarDatos>();
        Assert.Equal((dia, mes, anio, hora), (d.diaDrop.Value, d.mesDrop.Value, d.anioInput.Text, d.horaText.Text));
        Assert.Equal("45 segundos", d.duracionInput.Text + " " + d.duracionDrop.Caption);
    }

    [Fact]
    public void AtFiveMinutesTheViewTurnsToTheEmergencyColourWithThe112AdviceAndTheFirstAidSteps()
    {
        using var h = Diario();
        var c = Iniciar(h);
        // 299.5 seconds read as 04:59, the last second of the calm look; the 0.6 added below
        // brings the total to just over 300, where the look changes.
        Pasar(h, 299.5);
        Assert.Equal("04:59", c.digitosText.Text);
        Assert.Equal(Theme.Card, c.fondo.Color);
        Assert.False(c.avisoText.GameObject.ActiveInHierarchy);
        Assert.False(c.pasosText.GameObject.ActiveInHierarchy);

        h.Wait(0.6);
        Assert.Equal("05:00", c.digitosText.Text);
        Assert.Equal(Theme.Emergencia, c.fondo.Color);
        Assert.Equal(Theme.OnAccent, c.digitosText.Color);
        Assert.True(c.avisoText.GameObject.ActiveInHierarchy);
        Assert.Equal("Si dura más de 5 minutos, llama al 112", c.avisoText.Text);
        // The information page's own steps, not a copy that could drift.
        Assert.True(c.pasosText.GameObject.ActiveInHierarchy);
        Assert.Equal(Textos.DuranteCrisis, c.pasosText.Text);

        // A new timer starts in the calm look again.
        h.Tap(c.botonTermino);
        // Finishing opened the seizure form over the home page, so it has to be closed, with its
        // animations over, before the start control can be tapped again.
        h.Wait(1);
        h.Tap(h.Live<Halvora.Store.GuardarDatos>().botonRegresar);
        h.Wait(1.2);
        c = Iniciar(h);
        Assert.Equal(Theme.Card, c.fondo.Color);
        Assert.False(c.avisoText.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void SwitchingPanelsKeepsItRunningAndTheHeaderIndicatorLeadsBack()
    {
        using var h = Diario();
        var c = Iniciar(h);
        h.Wait(10);
        var menu = h.Live<ComandosMenu>();
        h.Tap(menu.botones[(int)NumeroPanel.Medicamentos]);
        h.Wait(1.5);
        Assert.Equal((int)NumeroPanel.Medicamentos, menu.panelActual);
        Assert.False(c.VistaAbierta);
        Assert.True(c.EnMarcha);
        // The small running time shows only while the timer runs with its view hidden; opening the
        // view hides it again.
        Assert.True(c.indicador.GameObject.ActiveInHierarchy);

        // 10 + 1.5 + 18.5 seconds make 30, hence the "00:30" below. Leaving the view must not
        // pause the count.
        Pasar(h, 18.5);
        Assert.Equal("00:30", c.indicador.Text);
        h.Tap(c.indicador);
        Assert.True(c.VistaAbierta);
        Assert.False(c.indicador.GameObject.ActiveInHierarchy);
        Assert.Equal("00:30", c.digitosText.Text);

        // Back home, the running time holds the header start control's place.
        h.Tap(menu.botones[(int)NumeroPanel.Inicio]);
        h.Wait(1.5);
        Assert.False(c.botonesIniciar[0].GameObject.ActiveInHierarchy);
        Assert.True(c.indicador.GameObject.ActiveInHierarchy);
        Assert.Equal(c.botonesIniciar[0].GameObject.Rect.WorldRect, c.indicador.GameObject.Rect.WorldRect);
        // The form's start control, pressed while it runs, shows it and never restarts it.
        h.Tap(menu.panelComandos[(int)NumeroPanel.Inicio].Find("Paginas/Content/Pagina2/Desplazable/Contenido/NuevaCrisis")!);
        h.Wait(1.5);
        h.Tap(c.botonesIniciar[1]);
        Assert.True(c.VistaAbierta);
        // Another 3 seconds of waiting have passed since "00:30". A restarted timer would read
        // close to zero here.
        Assert.True(c.Segundos >= 31, c.digitosText.Text);
    }

    /// <summary>
    /// No tap comes between the two presses, so the view has to receive Space through the focus the
    /// program itself sets.
    /// </summary>
    [Fact]
    public void SpaceStartsTheTimerAndOnTheViewEndsIt()
    {
        using var h = Diario();
        var c = Crono(h);
        Espacio(h);
        Assert.True(c.EnMarcha);
        Assert.True(c.VistaAbierta);
        Pasar(h, 42);
        Espacio(h);
        Assert.False(c.EnMarcha);
        var d = h.Live<Halvora.Store.GuardarDatos>();
        Assert.True(d.panelNuevaCrisis.ActiveInHierarchy);
        Assert.Equal("42 segundos", d.duracionInput.Text + " " + d.duracionDrop.Caption);
    }

    [Fact]
    public void SpaceInATextFieldTypesASpaceAndStartsNothing()
    {
        using var h = Diario();
        var f = FormularioCrisis.Abierto(h);
        var c = Crono(h);
        f.Escribir(f.D.comentarioCrisisText, "mareo");
        f.Mostrar(c.botonesIniciar[1].GameObject);
        // The start control is in sight: only the focused field keeps Space from it.
        Assert.True(h.App.Events.IsOnScreen(c.botonesIniciar[1].GameObject));
        Assert.Same(f.D.comentarioCrisisText, h.App.Events.Focused);
        // A real press of the space bar brings both a key event and a character. The first could
        // trigger the start control, the second must still reach the field, hence the trailing
        // space expected below.
        h.App.Events.KeyDown(Key.Space);
        h.App.Events.Char(' ');
        h.Frames(2);
        Assert.False(c.EnMarcha);
        Assert.Equal("mareo ", f.D.comentarioCrisisText.Text);
    }

    [Fact]
    public void StartedFromTheFormTerminoKeepsWhatWasEnteredAndTheRecordStoresTheDuration()
    {
        using var h = Diario();
        var f = FormularioCrisis.Abierto(h);
        f.Tipo(2);
        f.Escribir(f.D.comentarioCrisisText, "en el sofá");
        var c = Crono(h);
        f.Tap(c.botonesIniciar[1]);
        Assert.True(c.VistaAbierta);
        // 95 seconds round up to the "2 minutos" stored at the end.
        Pasar(h, 95);
        h.Tap(c.botonTermino);
        h.Frames(2);

        // Finishing fills in the date, time and duration only; a type and comment already entered
        // stay. With the type present the form is complete, so the record can be registered at
        // once.
        Assert.Equal(2, f.D.GetNivelCrisis());
        Assert.Equal("en el sofá", f.D.comentarioCrisisText.Text);
        Assert.True(f.D.registrarCrisisBoton.Interactable);
        f.Tap(f.D.registrarCrisisBoton);
        h.Wait(1);
        var rec = Assert.Single(f.Records.Read<DatosCrisis>(DatosCrisis.Archivo)).rec;
        Assert.Equal(("2 minutos", "5-Marzo-2024", "09:05"), (rec.duracionCrisis, rec.fechaCrisis, rec.hora));
    }

    [Fact]
    public void EscapeAsksBeforeDiscardingAndADiscardedTimerLeavesNothing()
    {
        // Covers both ways to the question, Escape and the discard button, and both answers. The
        // question is the shared Confirmacion dialog, which is why its button label has to change
        // here and change back afterwards.
        using var h = Diario();
        var c = Iniciar(h);
        var confirmar = h.Live<Confirmacion>();
        h.Wait(20);
        h.App.Events.KeyDown(Key.Escape);
        h.Frames(2);
        Assert.True(confirmar.Abierta);
        Assert.Equal("Descartar", confirmar.botonEliminar.Text);
        // Space answers the question's focused "Cancelar", not the timer underneath.
        Espacio(h);
        Assert.False(confirmar.Abierta);
        Assert.True(c.EnMarcha);
        Assert.True(c.VistaAbierta);

        h.Tap(c.botonDescartar);
        Assert.True(confirmar.Abierta);
        h.ConfirmarEliminar();
        h.Frames(2);
        Assert.False(c.EnMarcha);
        Assert.False(c.VistaAbierta);
        Assert.False(c.indicador.GameObject.ActiveInHierarchy);
        Assert.False(h.Live<Halvora.Store.GuardarDatos>().panelNuevaCrisis.ActiveInHierarchy);
        // No seizure had been stored before, so a missing file proves that the discarded run wrote
        // no record.
        Assert.False(File.Exists(h.App.GetService<Halvora.Store.RecordStore>().PathFor(DatosCrisis.Archivo)));
        // A delete question afterwards says "Eliminar" again.
        confirmar.Preguntar("¿Eliminar?", () => { });
        Assert.Equal("Eliminar", confirmar.botonEliminar.Text);
    }

    [Fact]
    public void TheHeaderStartControlStaysInSightWhileADaysListIsOpen()
    {
        // Stores one seizure on the 5th, so that tapping that day has a list to open.
        using var cal = new Halvora.Tests.Agenda.Calendario(new DateTime(2024, 3, 5, 9, 0, 0),
            s => s.Append(Halvora.Agenda.CalendarController.ArchivoCrisis, Halvora.Tests.Agenda.Crisis.El(5, 3, 2024, "07:45")));
        var boton = Crono(cal.H).botonesIniciar[0].GameObject;
        Assert.True(cal.H.App.Events.IsOnScreen(boton));
        cal.H.Tap(cal.Celda(5));
        Assert.True(cal.C.panelEventos.ActiveInHierarchy);
        // In the header it covers nothing of the list, so it stays where a companion looks for it.
        Assert.True(cal.H.App.Events.IsOnScreen(boton));
        // Y grows downwards, so a bottom edge at or before the list's top means that the two don't
        // overlap.
        Assert.True(boton.Rect.WorldRect.Bottom <= cal.C.panelEventos.Rect.WorldRect.Y, "above the list");
        cal.H.Tap(boton);
        Assert.True(Crono(cal.H).VistaAbierta);
    }

    /// <summary>
    /// A running timer is not carried into the next session: after the restart the new scene shows
    /// neither the view nor the running time.
    /// </summary>
    [Fact]
    public void ARestartEndsTheTimer()
    {
        using var h = Diario();
        Iniciar(h);
        h.Wait(5);
        h.Restart();
        h.Wait(0.3);
        var c = Crono(h);
        Assert.False(c.EnMarcha);
        Assert.False(c.VistaAbierta);
        Assert.False(c.indicador.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void WhileItRunsTheScreenChangesOnceASecond()
    {
        using var h = Diario();
        Iniciar(h);
        // Past the opening animations and the home page's pulsing hint.
        Pasar(h, 12);
        int redibujados = 0;
        for (int i = 0; i < 600; i++)
        {
            h.Frames(1);
            if (h.App.LastFrameRedrawn) redibujados++;
        }
        // The 600 frames cover about ten seconds, so the digits change ten times, with room for
        // one more at the edge. A count near 600 would mean that the timer redraws on every frame.
        Assert.InRange(redibujados, 10, 11);
    }
}
