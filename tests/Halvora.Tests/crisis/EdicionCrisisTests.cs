/*
 * Covers opening a stored seizure for editing, changing it, deleting it, and reading the older
 * history list. Most tests write records straight into the store, restart so that the diary begins
 * with them, and then press an edit button that FormularioCrisis places in the header. That button
 * finds its record by date and time, loads it into the form and switches the form to edit mode.
 * Results are checked both on the form and in the raw lines of the record file, because line order
 * and exact text matter.
 */
using Xunit;
using Halvora.Crisis;
using Halvora.Scenes;
using Halvora.Store;

namespace Halvora.Tests.Crisis;

public class EdicionCrisisTests
{
    /// <summary>
    /// A and B share date and time on purpose, so the edit button's key fits both and only file
    /// order decides. C has its own date and time and serves as the unrelated record.
    /// </summary>
    private static DatosCrisis A() { var r = FormularioCrisis.Registro("5-Marzo-2024", "09:05", 5, 3); r.comentario = "primera"; r.desencadenante = "Estrés"; r.idDesencadenante = 2; return r; }
    private static DatosCrisis B() { var r = FormularioCrisis.Registro("5-Marzo-2024", "09:05", 5, 3, "Atónica", "2 minutos"); r.comentario = "segunda"; return r; }
    private static DatosCrisis C() => FormularioCrisis.Registro("6-Marzo-2024", "10:00", 6, 3, "Ausencia", "1 horas");

    // A written with spaces after the colons: still a valid line, but not in the serialiser's form.
    private static string Espaciada(DatosCrisis r) => RecordJson.Serialize(r).Replace("\":", "\": ");

    /// <summary>
    /// The two modes swap buttons: back, share and register belong to a new seizure, delete and
    /// change to an edit. Checking both sets catches a switch that was only half made.
    /// </summary>
    private static void Modo(GuardarDatos d, bool edicion)
    {
        Assert.Equal(!edicion, d.botonRegresar.GameObject.ActiveSelf);
        Assert.Equal(!edicion, d.botonCompartir.GameObject.ActiveSelf);
        Assert.Equal(edicion, d.botonBorrar.GameObject.ActiveSelf);
        Assert.Equal(!edicion, d.botonNuevaCrisis.GameObject.ActiveSelf);
        Assert.Equal(edicion, d.botonCambiarCrisis.GameObject.ActiveSelf);
    }

    [Fact]
    public void EditingLoadsTheFirstMatchKeepsItStoredUntilTheChangeAndThenMovesItToTheEnd()
    {
        using var h = new DiaryHarness(settings: Perfil.Focal("Hombre"));
        var f = new FormularioCrisis(h);
        // The unusual spacing works as a marker. If opening the editor rewrote the record, the
        // spaces would vanish and the comparisons with the earlier lines would fail.
        f.Records.AppendRaw(DatosCrisis.Archivo, Espaciada(A()));
        f.Records.Append(DatosCrisis.Archivo, B());
        f.Records.Append(DatosCrisis.Archivo, C());
        var antes = f.Lineas();
        h.Restart();
        h.Wait(0.3);
        var d = f.D;

        Assert.Equal("Nueva crisis", d.tituloFormulario!.Text);
        h.Tap(f.BotonEditar("5-Marzo-2024", "09:05"));
        Assert.True(d.panelNuevaCrisis.ActiveInHierarchy);
        Assert.Equal("Editar crisis", d.tituloFormulario.Text);
        Assert.Equal((5, 3, "2024", "09:05"), (d.diaDrop.Value, d.mesDrop.Value, d.anioInput.Text, d.horaText.Text));
        Assert.Equal(("45", 1), (d.duracionInput.Text, d.duracionDrop.Value));
        Assert.Equal(1, d.nivelCrisis);
        // Checks by identity that type 1 has the selected picture and a neighbour has the plain
        // one.
        Assert.Same(IconosCrisis.Seleccionada[1], d.imagenesCrisis[1].Sprite);
        Assert.Same(IconosCrisis.SinSeleccionar[0], d.imagenesCrisis[0].Sprite);
        Assert.Equal((2, "primera"), (d.desencadenanteDrop.Value, d.comentarioCrisisText.Text));
        Modo(d, edicion: true);
        Assert.True(d.botonCambiarCrisis.Interactable);

        // Closing the program in edit mode loses nothing: the record is still in the file.
        Assert.Equal(antes, f.Lineas());
        h.Restart();
        h.Wait(0.3);
        Assert.Equal(antes, f.Lineas());
        d = f.D;
        Modo(d, edicion: false);

        // The restart built a new scene without the previous edit button, so another one is
        // created.
        h.Tap(f.BotonEditar("5-Marzo-2024", "09:05"));
        f.Escribir(d.comentarioCrisisText, "cambiada");
        f.Tap(d.botonCambiarCrisis);

        var cambiada = A(); cambiada.comentario = "cambiada";
        // The change removes the first match and appends the new version, so A, B, C becomes B, C,
        // changed A. The edited line is now in the serialiser's form, without the added spaces.
        Assert.Equal(new[] { RecordJson.Serialize(B()), RecordJson.Serialize(C()), RecordJson.Serialize(cambiada) }, f.Lineas());
        Assert.Equal("Crisis registrada con éxito", d.warningText.Text);
        Modo(d, edicion: false);
        Assert.Equal("Nueva crisis", d.tituloFormulario.Text);
        h.Wait(1.6);
        Assert.False(d.panelNuevaCrisis.ActiveSelf);
        Assert.False(d.blurPanel.ActiveSelf);
    }

    [Fact]
    public void DeletingTheOnlySeizureLeavesNoFileAndClosesTheForm()
    {
        using var h = new DiaryHarness(settings: Perfil.Focal("Hombre"));
        var f = new FormularioCrisis(h);
        f.Records.Append(DatosCrisis.Archivo, C());
        h.Restart();
        h.Wait(0.3);
        var d = f.D;

        h.Tap(f.BotonEditar("6-Marzo-2024", "10:00"));
        Assert.Single(f.Lineas());
        f.Tap(d.botonBorrar);
        h.ConfirmarEliminar();

        // Removing the last record deletes the file instead of leaving an empty one.
        Assert.False(File.Exists(f.Ruta));
        Assert.Equal("Crisis eliminada con éxito", d.warningText.Text);
        Assert.True(d.blurPanel.ActiveSelf);
        Assert.False(d.calendarControlGral.ActiveSelf);
        Modo(d, edicion: false);
        // The closing runs in steps: the message comes at once with the calendar hidden, the
        // calendar is back by 0.55 seconds, and the form and blur are gone by 1.55.
        h.Wait(0.55);
        Assert.True(d.calendarControlGral.ActiveSelf);
        h.Wait(1.0);
        Assert.False(d.blurPanel.ActiveSelf);
        Assert.False(d.panelNuevaCrisis.ActiveSelf);
    }

    [Fact]
    public void DeletingOneOfTwoTwinsKeepsTheOtherAndAnEditWithoutMatchChangesNothing()
    {
        using var h = new DiaryHarness(settings: Perfil.Focal("Hombre"));
        var f = new FormularioCrisis(h);
        f.Records.Append(DatosCrisis.Archivo, A());
        f.Records.Append(DatosCrisis.Archivo, B());
        h.Restart();
        h.Wait(0.3);
        var d = f.D;

        // One minute off matches no record, so the form stays closed, its mode doesn't change and
        // both lines remain.
        h.Tap(f.BotonEditar("5-Marzo-2024", "09:06"));
        Assert.False(d.panelNuevaCrisis.ActiveSelf);
        Modo(d, edicion: false);
        Assert.Equal(2, f.Lineas().Length);

        h.Tap(f.BotonEditar("5-Marzo-2024", "09:05"));
        Assert.Equal("primera", d.comentarioCrisisText.Text);
        f.Tap(d.botonBorrar);
        h.ConfirmarEliminar();
        // Deleting takes out only the record that was loaded, the first match, although B has the
        // same date and time.
        Assert.Equal(new[] { RecordJson.Serialize(B()) }, f.Lineas());
    }

    /// <summary>
    /// The unit is matched against whole option names, ignoring case: "2 MINUTOS" selects option 2.
    /// "5 hora" matches no name and "10" has no unit, so both fall back to the prompt at 0 while
    /// the amount is kept.
    /// </summary>
    [Theory]
    [InlineData("45 segundos", "45", 1)]
    [InlineData("2 MINUTOS", "2", 2)]
    [InlineData("1 horas", "1", 3)]
    [InlineData("5 hora", "5", 0)]
    [InlineData("10", "10", 0)]
    public void TheStoredDurationRestoresAmountAndUnit(string duracion, string cantidad, int unidad)
    {
        using var h = new DiaryHarness(settings: Perfil.Focal("Hombre"));
        var f = new FormularioCrisis(h);
        f.Records.Append(DatosCrisis.Archivo, FormularioCrisis.Registro("6-Marzo-2024", "10:00", 6, 3, "Focal", duracion));
        h.Restart();
        h.Wait(0.3);
        var d = f.D;
        h.Tap(f.BotonEditar("6-Marzo-2024", "10:00"));
        Assert.Equal((cantidad, unidad), (d.duracionInput.Text, d.duracionDrop.Value));
        // The prompt entry keeps the change button back until a unit is chosen.
        Assert.Equal(unidad != 0, d.botonCambiarCrisis.Interactable);
    }

    /// <summary>
    /// The argument is the period date in the profile, not in the record, which holds
    /// 2-Noviembre-2024 in both rows. An empty profile date leaves the fields blank; otherwise they
    /// show the record's own 2 and 11, not the profile's 1-Enero.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0, "")]
    [InlineData("1-Enero-2024", 2, 11, "2024")]
    public void PeriodFieldsComeBackOnlyWhenAPeriodDateIsStored(string menstruacion, int dia, int mes, string anio)
    {
        using var h = new DiaryHarness(settings: Perfil.Focal("Mujer", menstruacion: menstruacion));
        var f = new FormularioCrisis(h);
        var r = FormularioCrisis.Registro("6-Marzo-2024", "10:00", 6, 3);
        r.fechaPeriodo = "2-Noviembre-2024"; r.idDiaPeriodo = 2; r.idMesPeriodo = 11; r.anioPeriodo = "2024";
        f.Records.Append(DatosCrisis.Archivo, r);
        h.Restart();
        h.Wait(0.3);
        var d = f.D;
        h.Tap(f.BotonEditar("6-Marzo-2024", "10:00"));
        Assert.Equal((dia, mes, anio), (d.diaPeriodoDrop.Value, d.mesPeriodoDrop.Value, d.anioPeriodoText.Text));
    }

    [Fact]
    public void TheOlderListShowsTheOlderFileAndSaysSoWhenThereIsNone()
    {
        using var h = new DiaryHarness(settings: Perfil.Focal("Hombre"));
        h.Wait(0.3);
        var ver = h.Live<VerCrisis>();
        var mostrar = ver.GameObject.Find("Desplazable/Content/HistorialAnterior/Tarjeta/Mostrar")!;
        // The history tab of the menu brings the panel forward.
        h.Tap(h.Live<Halvora.Shell.ComandosMenu>().botones[0]);
        h.Wait(1.2);

        // At this point even the folder is missing, which must give a message and a log line
        // rather than a failure.
        h.Tap(mostrar);
        Assert.Equal("No hay un historial anterior en este equipo.", ver.textSlider.Text);
        Assert.Contains(h.Log.Lines, l => l.StartsWith("Aún no hay datos guardados: no existe ", StringComparison.Ordinal));

        // A folder without the file, and a file of empty lines, say the same.
        var dir = Path.Combine(h.Paths.DataDir, "DataBase");
        Directory.CreateDirectory(dir);
        h.Tap(mostrar);
        Assert.Equal("No hay un historial anterior en este equipo.", ver.textSlider.Text);
        File.WriteAllText(Path.Combine(dir, "registrosCrisis.txt"), "\n\n");
        h.Tap(mostrar);
        Assert.Equal("No hay un historial anterior en este equipo.", ver.textSlider.Text);

        File.WriteAllLines(Path.Combine(dir, "registrosCrisis.txt"), new[]
        {
            "{\"tipoCrisis\":\"Focal\",\"comentario\":\"uno\",\"timeOfCrisis\":\"08:00\"}",
            "{\"tipoCrisis\":\"Atónica\",\"comentario\":\"\",\"timeOfCrisis\":\"21:30\"}",
        });
        h.Tap(mostrar);
        // Each record becomes one line followed by an empty one. An empty comment keeps its label,
        // which leaves three spaces before "Hora".
        Assert.Equal("tipo: Focal  Comentario: uno  Hora: 08:00\n\ntipo: Atónica  Comentario:   Hora: 21:30\n\n", ver.textSlider.Text);
    }
}
