/*
 * Starts the diary from different stored settings and checks which screen comes up and what is
 * written back. Without "acepto" the terms are shown, with it but without a name the profile form,
 * and with a full profile the home page. MostrarTerminos makes that choice, GuardarDatos runs the
 * form and MainScene the welcome line; the tests read these live components and the settings store
 * side by side. Later tests cover leaving the form, text limits and damaged settings files. Times
 * are engine time moved by the harness, so a component must be looked up again after a restart or
 * a scene load.
 */
using Xunit;
using Halvora.Engine;
using Halvora.Scenes;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Tests.Shell;

public class StartupTests
{
    [Fact]
    public void FirstStartShowsOnlyTheTermsAndDecliningShowsTheMessageForTwoSeconds()
    {
        using var h = new DiaryHarness();
        var gate = h.Live<MostrarTerminos>();
        Assert.True(gate.panelTerminos.ActiveInHierarchy);
        Assert.False(gate.panelRegistro.ActiveInHierarchy);

        h.Tap(gate.panelTerminos.Find("NoAcepto")!);
        Assert.True(gate.panelBlur.ActiveInHierarchy);
        Assert.Equal("Para hacer uso de esta aplicación es necesario aceptar los términos y condiciones", gate.warningText.Text);
        // 1.9 s and then 0.2 s more: the message must still be there before two seconds and be
        // gone at 2.1.
        h.Wait(1.9);
        Assert.True(gate.panelBlur.ActiveInHierarchy);
        h.Wait(0.2);
        Assert.False(gate.panelBlur.ActiveInHierarchy);
        Assert.True(gate.panelTerminos.ActiveInHierarchy);
        // Declining stores nothing, so the terms would be asked again at the next start.
        Assert.False(h.Settings.HasKey("acepto"));

        h.Tap(gate.panelTerminos.Find("Acepto")!);
        Assert.True(h.Settings.HasKey("acepto"));
        Assert.False(gate.panelTerminos.ActiveInHierarchy);
        Assert.True(gate.panelRegistro.ActiveInHierarchy);
    }

    /// <summary>
    /// The "acepto" key alone is enough to pass the terms; the missing name is what brings up the
    /// form.
    /// </summary>
    [Fact]
    public void AcceptedWithoutNameGoesStraightToTheProfileForm()
    {
        using var h = new DiaryHarness(settings: s => s.SetInt("acepto", 1));
        var gate = h.Live<MostrarTerminos>();
        Assert.False(gate.panelTerminos.ActiveInHierarchy);
        Assert.True(gate.panelRegistro.ActiveInHierarchy);
    }

    [Fact]
    public void ProfileFormEnablesRegisterOnlyWhenEverythingIsFilledAndStoresTheProfile()
    {
        using var h = new DiaryHarness(settings: s => s.SetInt("acepto", 1));
        var d = h.Live<GuardarDatos>();
        Assert.False(d.registrarBoton.Interactable);
        h.Type(d.nombre_text, "Ana Núñez");
        // The dropdown values match the days and months directly: 5 is day 5 and 3 is "Marzo".
        // Value 0 is therefore not a choice that counts.
        h.Select(d.dia_dropdown, 5);
        h.Select(d.mes_dropdown, 3);
        h.Type(d.year_text, "1990");
        h.Type(d.diagnostico, "Epilepsia focal");
        // Everything but the sex: still disabled.
        Assert.False(d.registrarBoton.Interactable);
        h.Select(d.sexo, 2);
        Assert.True(d.registrarBoton.Interactable);

        h.Tap(d.registrarBoton);
        // The birth date is stored as one text with the month's name, "5/Marzo/1990", which the
        // edit form later has to take apart again.
        Assert.Equal("Ana Núñez", h.Settings.GetString("nombre"));
        Assert.Equal("5/Marzo/1990", h.Settings.GetString("fechaNacimiento"));
        Assert.Equal("Mujer", h.Settings.GetString("sexo"));
        Assert.Equal("Epilepsia focal", h.Settings.GetString("diagnostico"));
        Assert.Equal("Registro completado con éxito", d.warningText.Text);
        Assert.True(d.blurPanel.ActiveInHierarchy);
        Assert.False(d.registroPanel.ActiveInHierarchy);
        // Right after registering, GuardarDatos writes the labels with their captions. A normal
        // start shows the bare name and date instead, as the next test expects.
        Assert.Equal("Nombre: Ana Núñez", d.nombrePerfil.Text);
        Assert.Equal("Fecha de nacimiento: 5/Marzo/1990", d.fechaNacimientoText.Text);
        Assert.Equal("Sexo: Mujer", d.sexoText.Text);
        Assert.Equal("Diagnóstico: Epilepsia focal", d.diagnosticoText.Text);
        Assert.True(d.panelSoloMujer.ActiveSelf);
        // Just past the two seconds the message stays up; the profile panel is then closed and the
        // calendar takes over.
        h.Wait(2.05);
        Assert.False(d.blurPanel.ActiveInHierarchy);
        Assert.False(d.perfilPanel.ActiveSelf);
        Assert.True(d.calendarControlGral.ActiveSelf);
    }

    /// <summary>
    /// The third case holds the rule for the women's panel: the stored text must be exactly
    /// "Mujer", and "mujer" in lower case leaves it hidden.
    /// </summary>
    [Theory]
    [InlineData("Mujer", true)]
    [InlineData("Hombre", false)]
    [InlineData("mujer", false)]
    public void NormalStartOpensTheHomePageWithThePlainProfileValues(string sexo, bool soloMujer)
    {
        using var h = new DiaryHarness(settings: Perfil.Focal(sexo));
        var gate = h.Live<MostrarTerminos>();
        var pager = gate.panelesMovimiento.GetComponent<PagedView>()!;
        Assert.False(gate.panelTerminos.ActiveInHierarchy);
        Assert.False(gate.panelRegistro.ActiveInHierarchy);
        // The calendar panel is still off right after the start and comes on within the 0.3 s
        // waited below, so the two checks can't be swapped.
        Assert.False(gate.panelCalendario.ActiveSelf);
        h.Wait(0.3);
        Assert.Equal(2, pager.CurrentPage);
        Assert.True(gate.panelCalendario.ActiveSelf);
        Assert.Equal("Lucía Pérez", gate.nombrePerfil.Text);
        Assert.Equal("5/Marzo/1990", gate.fechaNacimiento.Text);
        Assert.Equal(sexo, gate.sexo.Text);
        Assert.Equal(soloMujer, gate.panelSoloMujer.ActiveSelf);
        var d = h.Live<GuardarDatos>();
        // The name label carries the bare value, while the diagnosis label of the same component
        // keeps its caption.
        Assert.Equal("Lucía Pérez", d.nombrePerfil.Text);
        Assert.Equal("Diagnóstico: Epilepsia focal", d.diagnosticoText.Text);
        Assert.Equal("Bienvenido Lucía Pérez", h.Live<MainScene>().welcomeText.Text);
    }

    [Fact]
    public void ComingBackFromTheOtherSceneOpensTheInformationPageAndClearsTheFlag()
    {
        using var h = new DiaryHarness(settings: Perfil.Focal());
        var first = DontDestroy.Instancia(h.App)!;
        // Sets the flag by hand as if the user were returning from the 3D scene, then loads the
        // main scene again.
        first.SetVengoDeRA(true);
        h.App.LoadScene(Escenas.Principal);
        h.Frames(1);
        // The reloaded scene brought its own DontDestroy; only the recorded one is left.
        Assert.Same(first, DontDestroy.Instancia(h.App));
        Assert.Single(h.App.FindObjectsOfType<DontDestroy>(includeInactive: true));
        var pager = h.Live<MostrarTerminos>().panelesMovimiento.GetComponent<PagedView>()!;
        // Page 4 is the information page; a normal start opens page 2.
        Assert.Equal(4, pager.CurrentPage);
        // The flag outlives the load for a while, because the starting scene has to read it, and
        // is cleared about a second later.
        Assert.True(first.GetVengoDeRA());
        h.Wait(1.05);
        Assert.False(first.GetVengoDeRA());

        // A later load without leaving through the scene button opens the home page again.
        h.App.LoadScene(Escenas.Principal);
        h.Wait(0.3);
        Assert.Equal(2, h.Live<MostrarTerminos>().panelesMovimiento.GetComponent<PagedView>()!.CurrentPage);
    }

    [Fact]
    public void ReportLabelsAreWrittenOnceAndNeverOverwritten()
    {
        // The lambda stores the profile and one extra key before the app starts. Finding "crisis"
        // there is enough to skip writing the labels, so not even the missing "duracion" is added.
        using var h = new DiaryHarness(settings: s => { Perfil.Focal().Guardar(s); s.SetString("crisis", "Convulsiones"); });
        Assert.Equal("Convulsiones", h.Settings.GetString("crisis"));
        Assert.False(h.Settings.HasKey("duracion"));

        // A second diary without that key gets the labels at its first start.
        using var fresh = new DiaryHarness(settings: Perfil.Focal());
        Assert.Equal("Crisis", fresh.Settings.GetString("crisis"));
        Assert.Equal("Duración", fresh.Settings.GetString("duracion"));
        Assert.Equal("Información", fresh.Settings.GetString("informacion"));
        Assert.Equal("último", fresh.Settings.GetString("ultima"));
    }

    /// <summary>
    /// The ways out of the profile form that must not save: its cancel button, the Escape key and a
    /// tap on a menu tab.
    /// </summary>
    public enum SalidaPerfil { Cancelar, Escape, Pestana }

    [Theory]
    [InlineData(SalidaPerfil.Cancelar)]
    [InlineData(SalidaPerfil.Escape)]
    [InlineData(SalidaPerfil.Pestana)]
    public void EditingTheProfileOpensEveryStoredValueAndLeavingWithoutSavingChangesNothing(SalidaPerfil salida)
    {
        using var h = new DiaryHarness(settings: Perfil.Focal());
        h.Wait(0.3);
        var d = h.Live<GuardarDatos>();
        // A copy of the file's bytes before the form is opened. Comparing it at the end also
        // catches a rewrite that leaves the name alone but changes something else.
        var ajustes = File.ReadAllBytes(h.Paths.SettingsFile);
        var pager = h.Live<MostrarTerminos>().panelesMovimiento.GetComponent<PagedView>()!;
        // The edit button sits on page 0, so the pager must show that page before it can be
        // tapped.
        pager.GoToPage(0, false);
        h.Frames(2);
        h.Tap(h.App.SceneRoot!.Find("Paneles")!.Children[2].Find("Paginas/Content/Pagina0/EditarPerfil")!);
        h.Frames(1);
        Assert.True(d.registroPanel.ActiveInHierarchy);
        // The stored "5/Marzo/1990" comes back as day 5, month 3 and year "1990". A value that
        // failed to load would leave the register button disabled.
        Assert.Equal(("Lucía Pérez", 5, 3, "1990", "Hombre", "Epilepsia focal"),
            (d.nombre_text.Text, d.dia_dropdown.Value, d.mes_dropdown.Value, d.year_text.Text, d.sexo.Caption, d.diagnostico.Text));
        Assert.True(d.registrarBoton.Interactable);
        Assert.Equal("", d.faltaPerfilText!.Text);
        Assert.True(h.App.Events.IsOnScreen(d.cancelarPerfilBoton!.GameObject));
        // The menu bar is in reach, not under the form.
        var menu = h.Live<ComandosMenu>();
        var pestana = menu.botones[0].GameObject;
        var punto = pestana.Rect.WorldRect.Center;
        // The hit may be the tab or something drawn inside it. The added "/" keeps out a neighbour
        // whose path merely begins with the same letters.
        Assert.True(h.App.Events.HitTest(punto) is { } hit && (hit == pestana || hit.Path.StartsWith(pestana.Path + "/", StringComparison.Ordinal)));

        // Makes the form differ from what is stored; otherwise leaving without saving would prove
        // nothing.
        h.Type(d.nombre_text, "Otro nombre");
        switch (salida)
        {
            case SalidaPerfil.Cancelar: h.Tap(d.cancelarPerfilBoton); break;
            case SalidaPerfil.Escape:
                // Something was typed: Esc asks first, and "Salir sin guardar" leaves.
                h.App.Events.KeyDown(Key.Escape);
                h.Frames(1);
                // The question reuses the delete dialog, so the button that leaves without saving
                // is its botonEliminar.
                var pregunta = h.Live<Confirmacion>();
                Assert.True(pregunta.Abierta);
                h.Tap(pregunta.botonEliminar);
                break;
            // No question is answered on this way out: the tap on the tab by itself has to close
            // the form.
            case SalidaPerfil.Pestana: h.Tap(pestana); break;
        }
        h.Wait(1.5);
        Assert.False(d.registroPanel.ActiveInHierarchy);
        Assert.Equal(ajustes, File.ReadAllBytes(h.Paths.SettingsFile));
        Assert.Equal("Lucía Pérez", h.Settings.GetString("nombre"));
    }

    [Fact]
    public void TheFirstProfileFormCoversTheMenuHasNoCancelarAndSaysWhatIsMissing()
    {
        using var h = new DiaryHarness(settings: s => s.SetInt("acepto", 1));
        h.Wait(0.3);
        var d = h.Live<GuardarDatos>();
        Assert.True(d.registroPanel.ActiveInHierarchy);
        Assert.False(d.cancelarPerfilBoton!.GameObject.ActiveInHierarchy);
        var pestana = h.Live<ComandosMenu>().botones[0].GameObject;
        // Here the hit at the tab's place must belong to the form, the opposite of the edit case,
        // so a new user can't get past it through the menu.
        Assert.True(h.App.Events.HitTest(pestana.Rect.WorldRect.Center)?.Path.StartsWith(d.registroPanel.Path, StringComparison.Ordinal));
        // The missing parts are listed in the order of the form, and the day, month and year count
        // as one "fecha de nacimiento".
        Assert.Equal("Falta: nombre, fecha de nacimiento, sexo, diagnóstico", d.faltaPerfilText!.Text);
        h.Type(d.nombre_text, "Ana");
        h.Select(d.sexo, 2);
        Assert.Equal("Falta: fecha de nacimiento, diagnóstico", d.faltaPerfilText.Text);
        Assert.False(d.registrarBoton.Interactable);
        // With no stored profile to go back to, Escape leaves the form open.
        h.App.Events.KeyDown(Key.Escape);
        h.Frames(1);
        Assert.True(d.registroPanel.ActiveInHierarchy);
    }

    [Fact]
    public void LoaderOpensTheMainSceneAfterTwoSeconds()
    {
        using var h = new DiaryHarness(scene: Escenas.Cargador);
        // Checked at 1.9 s and again at 2.1 s, so that a change too early fails as well as one too
        // late.
        h.Wait(1.9);
        Assert.Equal(Escenas.Cargador, h.App.CurrentSceneName);
        h.Wait(0.2);
        Assert.Equal(Escenas.Principal, h.App.CurrentSceneName);
    }

    [Fact]
    public void WelcomeLineIsEmptyOfNameWhenNoneIsStored()
    {
        using var h = new DiaryHarness();
        // Without a name the line has no trailing space either.
        Assert.Equal("Bienvenido", h.Live<MainScene>().welcomeText.Text);
    }

    [Fact]
    public void ALongNameIsStoredAsTypedAndDrawnWithoutFailingAndAYearOfLettersIsRefused()
    {
        using var h = new DiaryHarness(settings: s => s.SetInt("acepto", 1));
        var d = h.Live<GuardarDatos>();
        string nombre = new string('a', 10_000);
        // Sets the text directly instead of typing it, which is how 10,000 characters get past the
        // limit of 60 that typing and pasting keep.
        d.nombre_text.Text = nombre;
        h.Select(d.dia_dropdown, 1);
        h.Select(d.mes_dropdown, 1);
        h.Type(d.year_text, "mil");
        h.Select(d.sexo, 1);
        h.Type(d.diagnostico, "x");
        // A year of letters is refused with its reason; mended, the profile is stored as typed.
        Assert.False(d.registrarBoton.Interactable);
        Assert.Equal("El año debe tener cuatro cifras", d.motivoNacimientoText!.Text);
        // Type replaces what the field held, so the year is "1990" and not "mil" with digits
        // behind it.
        h.Type(d.year_text, "1990");
        h.Tap(d.registrarBoton);
        Assert.Equal(nombre, h.Settings.GetString("nombre"));
        Assert.Equal("1/Enero/1990", h.Settings.GetString("fechaNacimiento"));
        // Starts again from the settings file, so the long name is also proved to survive writing,
        // reading and drawing.
        h.Restart();
        h.Wait(0.3);
        Assert.Equal("Bienvenido " + nombre, h.Live<MainScene>().welcomeText.Text);
        Assert.Equal(nombre, h.Live<MostrarTerminos>().nombrePerfil.Text);
    }

    [Fact]
    public void TheProfileNameStopsAtSixtyCharactersTypedOrPastedAndSaysSo()
    {
        using var h = new DiaryHarness(settings: s => s.SetInt("acepto", 1));
        var d = h.Live<GuardarDatos>();
        // Looks for the counter among the texts of the last frame drawn, so a frame must have run
        // after the change being checked.
        bool Contador() => h.App.LastDrawList!.Commands.OfType<TextCmd>().Any(t => t.Text == "60/60");
        // 6 characters × 20 = 120, twice what the field takes.
        var largo = string.Concat(Enumerable.Repeat("Ñandú ", 20));

        h.Type(d.nombre_text, largo);
        Assert.Equal(largo[..60], d.nombre_text.Text);
        Assert.True(Contador());

        // Ten deletions leave 50 characters, and the counter disappears once the field is no
        // longer full.
        for (int i = 0; i < 10; i++) h.App.Events.KeyDown(Key.Backspace);
        h.Frames(1);
        Assert.False(Contador());
        h.Backend.SetClipboard(largo);
        h.App.Events.KeyDown(Key.V, ctrl: true);
        h.Frames(1);
        // Only the first 10 pasted characters fit after the 50 kept. As 50 is not a multiple of 6,
        // the seam breaks the pattern, so the result can't be mistaken for the first 60 characters
        // of the text.
        Assert.Equal(largo[..50] + largo[..10], d.nombre_text.Text);
        Assert.True(Contador());

        h.Select(d.dia_dropdown, 1);
        h.Select(d.mes_dropdown, 1);
        // Five digits are typed and the year field takes four, so "1990" is what gets stored
        // below.
        h.Type(d.year_text, "19901");
        h.Select(d.sexo, 1);
        h.Type(d.diagnostico, "x");
        h.Tap(d.registrarBoton);
        Assert.Equal(largo[..50] + largo[..10], h.Settings.GetString("nombre"));
        Assert.Equal("1/Enero/1990", h.Settings.GetString("fechaNacimiento"));
    }

    [Fact]
    public void EveryTextFieldOfTheDiaryHasALimit()
    {
        using var h = new DiaryHarness(settings: new Perfil());
        // Most forms are hidden at this point, so inactive fields have to be included.
        var campos = h.App.FindObjectsOfType<InputField>(includeInactive: true).ToList();
        // The profile, seizure, medicine and appointment forms are all there.
        Assert.True(campos.Count > 10, $"{campos.Count} text fields");
        // A limit of 0 fails the check as well as one above 500, and the message gives the path of
        // the field at fault.
        Assert.All(campos, f => Assert.True(f.CharacterLimit is > 0 and <= 500, $"{f.GameObject.Path} takes {f.CharacterLimit}"));
        var d = h.Live<GuardarDatos>();
        Assert.Equal((60, 4, 500), (d.nombre_text.CharacterLimit, d.year_text.CharacterLimit, d.comentarioCrisisText.CharacterLimit));
    }

    [Fact]
    public void OneDamagedSettingCostsOnlyItselfAtStartUp()
    {
        using var h = new DiaryHarness(settings: new Perfil());
        var text = File.ReadAllText(h.Paths.SettingsFile);
        // Puts the sequence \e into the stored diagnosis, which JSON does not allow as an escape.
        // This relies on "Epilepsia" being the default diagnosis of Perfil; with another text
        // nothing would be replaced and the checks below would fail.
        File.WriteAllText(h.Paths.SettingsFile, text.Replace("\"Epilepsia\"", "\"Epil\\epsia\"", StringComparison.Ordinal));

        h.Restart();
        h.Wait(0.3);

        // The profile and the accepted terms survive; only the diagnosis with the bad escape is gone.
        Assert.False(h.Live<MostrarTerminos>().panelTerminos.ActiveInHierarchy);
        Assert.Equal("Bienvenido Lucía", h.Live<MainScene>().welcomeText.Text);
        Assert.Equal("Mujer", h.Settings.GetString("sexo"));
        Assert.False(h.Settings.HasKey("diagnostico"));
        // The log has to name the key that was lost, not merely say that something was wrong.
        Assert.Contains(h.Log.Lines, l => l.Contains("clave \"diagnostico\"", StringComparison.Ordinal));
    }

    [Fact]
    public void DamagedSettingsFileStartsAtTheTermsAndIsReported()
    {
        using var h = new DiaryHarness(settings: s => s.SetInt("acepto", 1));
        // Cut off inside the only member: a number that may have lost digits does not count.
        File.WriteAllText(h.Paths.SettingsFile, "{\"acepto\":1");
        h.Restart();
        // With "acepto" not counted the diary is back at a first start, so the terms show again.
        Assert.True(h.Live<MostrarTerminos>().panelTerminos.ActiveInHierarchy);
        Assert.Contains(h.Log.Lines, l => l.Contains("ajustes", StringComparison.OrdinalIgnoreCase));
        // Accepting again works and the damaged copy is kept aside.
        h.Tap(h.Live<MostrarTerminos>().panelTerminos.Find("Acepto")!);
        Assert.True(File.Exists(h.Paths.SettingsFile + ".bad"));
    }
}
