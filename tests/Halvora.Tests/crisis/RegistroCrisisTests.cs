/*
 * Exercises the form that records a seizure, from its prefilled fields to the JSON line it stores.
 * FormularioCrisis does the tapping, choosing and typing, and its D gives the live GuardarDatos
 * whose controls are read back. A typical test opens the form, completes it, taps the register
 * button and compares the stored lines, the settings or the panels' state. Where the date and time
 * matter the harness starts at a fixed moment, so that the prefilled values are known. Other tests
 * cover the time picker, the type pictures and how Escape closes one layer at a time.
 */
using Xunit;
using Halvora.Engine;
using Halvora.Crisis;
using Halvora.Scenes;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Tests.Crisis;

public class RegistroCrisisTests
{
    [Fact]
    public void PreFillAndAMansSeizureGiveTheExactLineAndThePanelClosesASecondLater()
    {
        // The start time becomes the form's date and time: 5, 3, "2024" and "09:05" below. The
        // stored menstruacion value is there to show that a man's seizure leaves it alone.
        using var h = new DiaryHarness(new DateTime(2024, 3, 5, 9, 5, 0),
            settings: Perfil.Focal("Hombre", menstruacion: "1-Enero-2024"));
        var f = FormularioCrisis.Abierto(h);
        var d = f.D;

        Assert.Equal(5, d.diaDrop.Value);
        Assert.Equal(3, d.mesDrop.Value);
        Assert.Equal("2024", d.anioInput.Text);
        Assert.Equal("09:05", d.horaText.Text);
        // -1 stands for no type chosen, and that alone is enough to hold the register button back
        // on a fresh form.
        Assert.Equal(-1, d.GetNivelCrisis());
        Assert.False(d.panelSoloMujer.ActiveSelf);
        Assert.False(d.registrarCrisisBoton.Interactable);

        // The arguments are amount, unit and type: "45", unit 1 and type 1 end up as "45 segundos"
        // and "Focal" in the line.
        f.Completar("45", 1, 1);
        f.Elegir(d.desencadenanteDrop, 2);
        f.Escribir(d.comentarioCrisisText, "Mareo");
        Assert.True(d.registrarCrisisBoton.Interactable);
        Assert.True(d.compartirCrisisBoton.Interactable);
        f.Tap(d.registrarCrisisBoton);

        // The whole text is compared, so a change in the order, spelling or default of a field
        // fails here. Without a period date the line holds an empty fechaPeriodo, "N/A" and -1,
        // while idHora and idMinutos are -1 although hora has the time.
        Assert.Equal(new[]
        {
            "{\"nombreEvento\":\"Crisis: Focal\",\"informacion\":\"Duración: 45 segundos\",\"fechaCrisis\":\"5-Marzo-2024\"," +
            "\"duracionCrisis\":\"45 segundos\",\"tipoCrisis\":\"Focal\",\"comentario\":\"Mareo\",\"fechaPeriodo\":\"\",\"anio\":\"2024\"," +
            "\"anioPeriodo\":\"N/A\",\"hora\":\"09:05\",\"idDia\":5,\"idMes\":3,\"idHora\":-1,\"idMinutos\":-1,\"idCrisis\":1," +
            "\"idDiaPeriodo\":-1,\"idMesPeriodo\":-1,\"idTipo\":2,\"desencadenante\":\"Estrés\",\"idDesencadenante\":2}",
        }, f.Lineas());
        Assert.Equal("1-Enero-2024", h.Settings.GetString("menstruacion"));
        Assert.Equal("Crisis registrada con éxito", d.warningText.Text);
        Assert.True(d.blurPanel.ActiveInHierarchy);
        Assert.False(d.calendarControlGral.ActiveSelf);

        // The closing runs in stages after the tap. At 0.55 s the calendar controls are back and
        // the blur is still on, at 1.1 s the blur is gone, and by 1.7 s the panel itself is
        // inactive.
        h.Wait(0.55);
        Assert.True(d.calendarControlGral.ActiveSelf);
        Assert.True(d.blurPanel.ActiveInHierarchy);
        h.Wait(0.55);
        Assert.False(d.blurPanel.ActiveInHierarchy);
        h.Wait(0.6);
        Assert.False(d.panelNuevaCrisis.ActiveSelf);
        Assert.Equal(8, h.Live<ComandosMenu>().panelActual);
    }

    [Fact]
    public void AWomansFirstSeizureNeedsThePeriodDateAndStoresIt()
    {
        // No menstruacion is given to the profile, so the form has to ask for the period date.
        using var h = new DiaryHarness(new DateTime(2024, 11, 20, 18, 40, 0), settings: Perfil.Focal("Mujer"));
        var f = FormularioCrisis.Abierto(h);
        var d = f.D;
        Assert.True(d.panelSoloMujer.ActiveSelf);

        f.Completar("3", 2, 2);
        // Everything a man needs is there: the period date still holds the buttons back, field by field.
        Assert.False(d.registrarCrisisBoton.Interactable);
        // Day and month alone must not enable the button; only the year, typed last, completes the
        // period date.
        f.Elegir(d.diaPeriodoDrop, 2);
        f.Elegir(d.mesPeriodoDrop, 11);
        Assert.False(d.registrarCrisisBoton.Interactable);
        f.Escribir(d.anioPeriodoText, "2024");
        Assert.True(d.registrarCrisisBoton.Interactable);
        Assert.True(d.compartirCrisisBoton.Interactable);
        f.Tap(d.registrarCrisisBoton);

        var linea = Assert.Single(f.Lineas());
        Assert.Equal(
            "{\"nombreEvento\":\"Crisis: Tónico clónica generalizada\",\"informacion\":\"Duración: 3 minutos\",\"fechaCrisis\":\"20-Noviembre-2024\"," +
            "\"duracionCrisis\":\"3 minutos\",\"tipoCrisis\":\"Tónico clónica generalizada\",\"comentario\":\"\",\"fechaPeriodo\":\"2-Noviembre-2024\"," +
            "\"anio\":\"2024\",\"anioPeriodo\":\"2024\",\"hora\":\"18:40\",\"idDia\":20,\"idMes\":11,\"idHora\":-1,\"idMinutos\":-1,\"idCrisis\":2," +
            "\"idDiaPeriodo\":2,\"idMesPeriodo\":11,\"idTipo\":2,\"desencadenante\":\"\",\"idDesencadenante\":0}", linea);
        // The period date goes to two places: into the seizure's own line and into the setting,
        // which had no value from this test before.
        Assert.Equal("2-Noviembre-2024", h.Settings.GetString("menstruacion"));
    }

    [Fact]
    public void RegisterAndShareFollowEveryRequiredFieldTogether()
    {
        using var h = new DiaryHarness(settings: Perfil.Focal("Hombre"));
        var f = FormularioCrisis.Abierto(h);
        var d = f.D;
        f.Completar();
        Assert.True(d.registrarCrisisBoton.Interactable);

        // Taking back any one required field disables both buttons; restoring it enables them again.
        var casos = new (string que, Action quitar, Action poner)[]
        {
            ("día", () => f.Elegir(d.diaDrop, 0), () => f.Elegir(d.diaDrop, 5)),
            ("mes", () => f.Elegir(d.mesDrop, 0), () => f.Elegir(d.mesDrop, 3)),
            ("año", () => f.Escribir(d.anioInput, ""), () => f.Escribir(d.anioInput, "2024")),
            ("cantidad", () => f.Escribir(d.duracionInput, ""), () => f.Escribir(d.duracionInput, "10")),
            ("unidad", () => f.Elegir(d.duracionDrop, 0), () => f.Elegir(d.duracionDrop, 3)),
        };
        // Each pass ends with the form complete again, so the next one takes away a single field
        // and a failure can be blamed on it; que names that field in the message.
        foreach (var (que, quitar, poner) in casos)
        {
            quitar();
            Assert.False(d.registrarCrisisBoton.Interactable, que);
            Assert.False(d.compartirCrisisBoton.Interactable, que);
            poner();
            Assert.True(d.registrarCrisisBoton.Interactable, que);
            Assert.True(d.compartirCrisisBoton.Interactable, que);
        }

        // Trigger and comment are optional; a fresh form has no type and both buttons are off.
        f.Elegir(d.desencadenanteDrop, 0);
        f.Escribir(d.comentarioCrisisText, "");
        Assert.True(d.registrarCrisisBoton.Interactable);
        // Leaving and reopening must clear the type from the completed form, or a new seizure
        // would start with the earlier choice.
        f.Tap(d.botonRegresar);
        h.Wait(0.6);
        f.Abrir();
        Assert.Equal(-1, d.nivelCrisis);
        Assert.False(d.registrarCrisisBoton.Interactable);
        Assert.False(d.compartirCrisisBoton.Interactable);
        // The pictures drop the earlier choice with it.
        Assert.All(Enumerable.Range(0, 6), i => Assert.Same(IconosCrisis.SinSeleccionar[i], d.imagenesCrisis[i].Sprite));
    }

    [Fact]
    public void ThreeRegistrationsAppendThreeLinesInOrder()
    {
        using var h = new DiaryHarness(settings: Perfil.Focal("Hombre"));
        h.Wait(0.3);
        var f = new FormularioCrisis(h);
        // The file appears with the first registration, so starting and waiting alone must not
        // create it.
        Assert.False(File.Exists(f.Ruta));
        for (int i = 0; i < 3; i++)
        {
            f.Abrir();
            // Amount and type both change with i (10 with type 0, 11 with type 1, 12 with type 2),
            // so swapped or repeated lines show up when they are read back.
            f.Completar((10 + i).ToString(), 1, i);
            f.Tap(f.D.registrarCrisisBoton);
            Assert.Equal(i + 1, f.Lineas().Length);
            // The panel closes in stages after a registration; the wait lets that pass before
            // Abrir opens it again.
            h.Wait(1.6);
        }
        var tipos = f.Records.Read<DatosCrisis>(DatosCrisis.Archivo).Select(x => (x.rec.duracionCrisis, x.rec.tipoCrisis, x.rec.idCrisis));
        Assert.Equal(new[] { ("10 segundos", "Ausencia", 0), ("11 segundos", "Focal", 1), ("12 segundos", "Tónico clónica generalizada", 2) }, tipos);
    }

    [Fact]
    public void TheTypePicturesNameEveryTypeAndShowTheChosenOne()
    {
        using var h = new DiaryHarness(settings: Perfil.Focal("Hombre"));
        var f = FormularioCrisis.Abierto(h);
        var d = f.D;
        // The position in this array is the type number stored as idCrisis, so reordering the
        // names would change what saved records mean.
        string[] nombres = { "Ausencia", "Focal", "Tónico clónica generalizada", "Mioclónica", "Atónica", "Otro / Desconocido" };
        for (int i = 0; i < 6; i++)
        {
            f.Tipo(i);
            Assert.Equal(i, d.GetNivelCrisis());
            Assert.Equal(nombres[i], DatosCrisis.NombreTipo(d.nivelCrisis));
            // After each choice all six pictures are compared, which also proves that the
            // previously chosen one went back to its unselected sprite.
            for (int j = 0; j < 6; j++)
                Assert.Same(j == i ? IconosCrisis.Seleccionada[j] : IconosCrisis.SinSeleccionar[j], d.imagenesCrisis[j].Sprite);
        }
        // 6 is one past the last type and -1 is no choice; both fall back to the same text instead
        // of throwing.
        Assert.Equal("No hay datos", DatosCrisis.NombreTipo(6));
        Assert.Equal("No hay datos", DatosCrisis.NombreTipo(-1));
    }

    [Fact]
    public void APasted5000CharacterCommentWithQuotesBackslashesAndLineBreaksKeepsItsFirst500OnOneLineAndComesBack()
    {
        using var h = new DiaryHarness(settings: Perfil.Focal("Hombre"));
        var f = FormularioCrisis.Abierto(h);
        var d = f.D;
        f.Completar();
        // It holds a typed backslash and n directly before a real line break, so escaping that
        // confuses the two does not survive the comparison.
        string trozo = "Dijo \"ay\" \\ C:\\ruta\\n\nsegunda línea\r\n\ttercera ";
        // The piece has 46 characters: 5000 / 46 is 108, and one more makes 109 copies or 5014
        // characters, which are then cut to exactly 5000.
        string comentario = string.Concat(Enumerable.Repeat(trozo, 5000 / trozo.Length + 1))[..5000];
        // The field is brought into view and tapped first, because the paste goes to the control
        // that has the focus.
        f.Mostrar(d.comentarioCrisisText.GameObject);
        h.Tap(d.comentarioCrisisText);
        h.Backend.SetClipboard(comentario);
        h.App.Events.KeyDown(Halvora.Engine.Key.V, ctrl: true);
        h.Frames(1);
        // Folding comes before the limit in the expected text. Cutting the raw text at 500 first
        // would include 11 CR LF pairs and leave only 489 characters after folding.
        string escrito = d.comentarioCrisisText.Text;
        // The field keeps quotes, backslashes and line breaks; it only folds CR LF and tabs as any text field does,
        // and takes no more than its 500 characters.
        Assert.Equal(comentario.Replace("\r\n", "\n").Replace('\t', ' ')[..500], escrito);
        f.Tap(d.registrarCrisisBoton);

        var linea = Assert.Single(f.Lineas());
        // Records are stored one per line, so a raw line break inside the comment would split this
        // one in two.
        Assert.DoesNotContain('\n', linea);
        Assert.DoesNotContain('\r', linea);
        // Reading back must undo the escaping exactly, since the comparison is with what the field
        // held and not with the clipboard.
        var leido = Assert.Single(f.Records.Read<DatosCrisis>(DatosCrisis.Archivo)).rec;
        Assert.Equal(escrito, leido.comentario);

        // And back into the form through the edit button.
        h.Wait(1.6);
        h.Tap(f.BotonEditar(leido.fechaCrisis, leido.hora));
        Assert.Equal(escrito, d.comentarioCrisisText.Text);
    }

    [Fact]
    public void TheTimePickerChangesTheSeizureTimeAndCancelKeepsIt()
    {
        using var h = new DiaryHarness(new DateTime(2024, 3, 5, 9, 5, 0), settings: Perfil.Focal("Hombre"));
        var f = FormularioCrisis.Abierto(h);
        Assert.Equal("09:05", f.D.horaText.Text);
        var boton = h.App.SceneRoot!.SelfAndDescendants().First(o => o.Name == "CambiarHora");
        f.Tap(boton);
        h.Wait(0.3);
        var selector = h.App.SceneRoot!.Find("SelectorHora")!;
        Assert.True(selector.ActiveInHierarchy);
        // One hour up and one minute down turn 09:05 into 10:04. Changing both wheels in opposite
        // directions shows that each acts on its own part.
        h.Tap(selector.Find("Tarjeta/Ruedas/Horas/Sumar")!);
        h.Tap(selector.Find("Tarjeta/Ruedas/Minutos/Restar")!);
        h.Tap(selector.Find("Tarjeta/Ruedas/Aceptar")!);
        Assert.Equal("10:04", f.D.horaText.Text);
        Assert.False(selector.ActiveInHierarchy);

        f.Tap(boton);
        h.Wait(0.3);
        // The hour is moved to 11 before cancelling, so the unchanged 10:04 proves that the change
        // was dropped and not that nothing had been touched.
        h.Tap(selector.Find("Tarjeta/Ruedas/Horas/Sumar")!);
        h.Tap(selector.Find("Tarjeta/Cancelar")!);
        Assert.Equal("10:04", f.D.horaText.Text);
    }

    [Fact]
    public void EscapeClosesOnlyTheTopLayerFirstTheTimePickerThenTheSeizurePanel()
    {
        using var h = new DiaryHarness(new DateTime(2024, 3, 5, 9, 5, 0), settings: Perfil.Focal("Hombre"));
        h.Wait(0.3);
        var f = new FormularioCrisis(h);
        f.Abrir();
        f.Tap(h.App.SceneRoot!.SelfAndDescendants().First(o => o.Name == "CambiarHora"));
        h.Wait(0.3);
        var selector = h.App.SceneRoot!.Find("SelectorHora")!;
        Assert.True(selector.ActiveInHierarchy);

        // The picker lies over the seizure panel, so the first Escape may close only the picker;
        // the second then reaches the panel, whose closing needs the longer wait.
        h.App.Events.KeyDown(Key.Escape);
        h.Frames(1);
        Assert.False(selector.ActiveInHierarchy);
        Assert.True(f.D.panelNuevaCrisis.ActiveInHierarchy);

        h.App.Events.KeyDown(Key.Escape);
        h.Wait(0.7);
        Assert.False(f.D.panelNuevaCrisis.ActiveInHierarchy);
    }

    [Fact]
    public void EscapeOnAHalfFilledFormAsksBeforeDiscardingIt()
    {
        using var h = new DiaryHarness(new DateTime(2024, 3, 5, 9, 5, 0), settings: Perfil.Focal("Hombre"));
        var f = FormularioCrisis.Abierto(h);
        // A single typed field is enough to make the form count as changed, which is what brings
        // up the question.
        f.Escribir(f.D.duracionInput, "3");
        var pregunta = h.Live<Confirmacion>();

        h.App.Events.KeyDown(Key.Escape);
        h.Frames(1);
        Assert.True(pregunta.Abierta);
        Assert.Equal(PulsarConEscape.PreguntaSalir, pregunta.preguntaText.Text);
        // Esc again is "Cancelar": the form stays with what was typed.
        h.App.Events.KeyDown(Key.Escape);
        h.Wait(0.7);
        Assert.False(pregunta.Abierta);
        Assert.True(f.D.panelNuevaCrisis.ActiveInHierarchy);
        Assert.Equal("3", f.D.duracionInput.Text);

        h.App.Events.KeyDown(Key.Escape);
        h.Frames(1);
        // The question's botonEliminar is the confirming button here: it discards the form and
        // closes the panel, without a stored record being involved.
        h.Tap(pregunta.botonEliminar);
        h.Wait(0.7);
        Assert.False(f.D.panelNuevaCrisis.ActiveInHierarchy);

        // An untouched form leaves at once, as before.
        f.Abrir();
        // The "3" typed earlier must not count for the reopened form, or Escape would ask again.
        h.Frames(2);
        h.App.Events.KeyDown(Key.Escape);
        h.Wait(0.7);
        Assert.False(pregunta.Abierta);
        Assert.False(f.D.panelNuevaCrisis.ActiveInHierarchy);
    }
}
