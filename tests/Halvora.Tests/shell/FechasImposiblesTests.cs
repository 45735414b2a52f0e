/*
 * Drives the seizure, period, profile, reminder and appointment forms through a test harness and
 * checks how each one refuses a bad date, and how the seizure form refuses a duration of 0. The
 * date theory takes one row of cases, has a helper open and fill the matching form, and gets the
 * controls back in one common tuple, so a single set of assertions serves all five form names. The
 * duration and mixed-errors tests work on the seizure form directly. Each test builds its own
 * harness with the clock at the same fixed day and disposes it at the end.
 */
using Halvora.Engine;
using Halvora.Store;
using Halvora.Tests.Agenda;
using Halvora.Tests.Crisis;
using Halvora.Tests.Reminders;
using Xunit;

namespace Halvora.Tests.Shell;

/// <summary>
/// A date that does not exist, a year that is not four digits, a birth date after today and a duration of 0
/// are refused on every form: the main button stays off, the reason shows by the field, and the line under
/// the button names the field to correct.
/// </summary>
public class FechasImposiblesTests
{
    // Today is 5 March 2024 in every case.
    static readonly DateTime Hoy = new(2024, 3, 5, 9, 5, 0);

    /// <summary>
    /// Refused and accepted rows sit on either side of a limit: 29 February fails in 2023 and
    /// passes in 2024. For "perfil", 5 March 2024 is today and passes while 6 March is the future
    /// and fails, so these two rows depend on Hoy. Reminders and appointments do accept later
    /// dates, such as 30 June. The year is text because its digits matter: "0224" has four
    /// characters and is still refused.
    /// </summary>
    public static TheoryData<string, int, int, string, string?> Fechas => new()
    {
        // form, day, month, year, reason (null: accepted)
        { "crisis", 31, 2, "2024", "Febrero de 2024 tiene 29 días" },
        { "crisis", 30, 2, "2024", "Febrero de 2024 tiene 29 días" },
        { "crisis", 29, 2, "2023", "Febrero de 2023 tiene 28 días" },
        { "crisis", 29, 2, "2024", null },
        { "crisis", 31, 4, "2024", "El 31 de abril no existe" },
        { "crisis", 5, 3, "24", "El año debe tener cuatro cifras" },
        { "periodo", 31, 9, "2023", "El 31 de septiembre no existe" },
        { "perfil", 6, 3, "2024", "La fecha de nacimiento no puede ser futura" },
        { "perfil", 5, 3, "2024", null },
        { "perfil", 31, 11, "1990", "El 31 de noviembre no existe" },
        { "perfil", 1, 1, "199", "El año debe tener cuatro cifras" },
        { "recordatorio", 30, 2, "2024", "Febrero de 2024 tiene 29 días" },
        { "recordatorio", 31, 6, "2024", "El 31 de junio no existe" },
        { "recordatorio", 30, 6, "2024", null },
        { "cita", 31, 6, "2024", "El 31 de junio no existe" },
        { "cita", 10, 6, "0224", "El año debe tener cuatro cifras" },
        { "cita", 10, 6, "2024", null },
    };

    [Theory]
    [MemberData(nameof(Fechas))]
    public void AnImpossibleDateIsRefusedWithItsReasonByTheField(string form, int dia, int mes, string anio, string? motivo)
    {
        var (h, campo, nota, boton, falta, nombreCampo, dispose) = Abrir(form, dia, mes, anio);
        // What is disposed is the harness itself or the page object around it (Medicinas,
        // PantallaCitas), whichever Abrir built.
        using var _ = dispose;
        h.Frames(2);
        if (motivo == null)
        {
            // Either a hidden label or a visible one with empty text counts as showing no reason.
            Assert.False(nota.GameObject.ActiveInHierarchy && nota.Text.Length > 0, "a real date shows a reason: " + nota.Text);
            Assert.True(boton.Interactable, "a real date keeps the form from saving: " + falta.Text);
            return;
        }
        Assert.Equal(motivo, nota.Text);
        Assert.True(nota.GameObject.ActiveInHierarchy);
        Assert.False(boton.Interactable);
        // The exact match also proves that Abrir filled the rest of the form: a missing field
        // would add a "Falta:" part to this line.
        Assert.Equal("Revisa: " + nombreCampo, falta.Text);
        // Beside the field: right under it, or on its caption's line above it.
        var n = nota.Rect.WorldRect; var c = campo.Rect.WorldRect;
        // Y grows downwards. With a field from 100 to 140, a reason below it must start from 139
        // to just under 200, and one above it must end after 80 and no lower than 101.
        Assert.True(n.Y >= c.Bottom - 1 && n.Y - c.Bottom < 60 || n.Bottom <= c.Y + 1 && c.Y - n.Bottom < 20,
            $"the reason at {n} is not by the field at {c}");
        // The period is the form's last row: its reason may need the column scrolled, like the row itself.
        if (form == "periodo") new FormularioCrisis(h).Mostrar(nota.GameObject);
        Assert.True(h.App.Events.IsOnScreen(nota.GameObject), "the reason is off screen");
    }

    // Opens the form, fills everything else rightly and sets the date through the pointer.
    static (DiaryHarness h, Component campo, Label nota, Button boton, Label falta, string nombreCampo, IDisposable dispose)
        Abrir(string form, int dia, int mes, string anio)
    {
        // In each case the year input is returned as the field, so the reason's distance is
        // measured from it even when the day is what is wrong.
        switch (form)
        {
            case "crisis":
            case "periodo":
            {
                var h = new DiaryHarness(Hoy, settings: Perfil.Focal(form == "periodo" ? "Mujer" : "Hombre", menstruacion: "1-Febrero-2024"));
                var f = FormularioCrisis.Abierto(h);
                f.Completar();
                var d = f.D;
                if (form == "crisis")
                {
                    f.Elegir(d.diaDrop, dia); f.Elegir(d.mesDrop, mes); f.Escribir(d.anioInput, anio);
                    return (h, d.anioInput, d.motivoFechaText!, d.registrarCrisisBoton, d.faltaText!, "fecha", h);
                }
                // The seizure's own date stays as the form opened with it, which leaves the period
                // as the only field to correct.
                f.Periodo(dia, mes, anio);
                return (h, d.anioPeriodoText, d.motivoPeriodoText!, d.registrarCrisisBoton, d.faltaText!, "fecha de la menstruación", h);
            }
            case "perfil":
            {
                var h = new DiaryHarness(Hoy, settings: s => s.SetInt("acepto", 1));
                var d = h.Live<GuardarDatos>();
                h.Type(d.nombre_text, "Ana Núñez");
                h.Select(d.dia_dropdown, dia); h.Select(d.mes_dropdown, mes); h.Type(d.year_text, anio);
                h.Select(d.sexo, 1);
                h.Type(d.diagnostico, "Epilepsia focal");
                return (h, d.year_text, d.motivoNacimientoText!, d.registrarBoton, d.faltaPerfilText!, "fecha de nacimiento", h);
            }
            case "recordatorio":
            {
                var m = new Medicinas(Hoy);
                m.H.Tap(m.Lista.GameObject.Find("Lista/Nuevo")!);
                var g = m.Nuevo;
                m.Escribir(g.nombreEventoText, "Keppra");
                m.Escribir(g.dosisText, "500");
                m.Elegir(g.unidadText, 1);
                m.Elegir(g.frecuenciaDropdown, 1);
                m.Elegir(g.diaText, dia); m.Elegir(g.mesText, mes); m.Escribir(g.anioText, anio);
                return (m.H, g.anioText, g.motivoFechaText!, g.generarRecordatorio_Button, g.faltaText!, "fecha de inicio", m);
            }
            // Any name without a case of its own lands here, so a mistyped form in Fechas would
            // run as an appointment.
            default:
            {
                var s = new PantallaCitas(Hoy);
                var g = s.Escribir("Ana Ruiz", dia, mes, anio, "10:30", 2);
                return (s.H, g.anioText, g.motivoFechaText!, g.generarCita_Button, g.faltaText!, "fecha", s);
            }
        }
    }

    /// <summary>
    /// Zero is judged by value, since "00" is refused like "0", and 1 is the smallest amount tried
    /// that passes. A null reason stands for empty labels and an enabled button.
    /// </summary>
    [Theory]
    [InlineData("0", "La duración debe ser mayor que 0")]
    [InlineData("00", "La duración debe ser mayor que 0")]
    [InlineData("1", null)]
    public void ADurationOfZeroIsRefused(string cantidad, string? motivo)
    {
        using var h = new DiaryHarness(Hoy, settings: Perfil.Focal());
        var f = FormularioCrisis.Abierto(h);
        f.Completar(cantidad, 2, 1);
        var d = f.D;
        h.Frames(2);
        Assert.Equal(motivo ?? "", d.motivoDuracionText!.Text);
        Assert.Equal(motivo == null, d.registrarCrisisBoton.Interactable);
        Assert.Equal(motivo == null ? "" : "Revisa: duración", d.faltaText!.Text);
    }

    /// <summary>
    /// Takes one form through three states in order: wrong date with fields missing, wrong date
    /// alone, then all correct. Each step relies on what the one before left in the form.
    /// </summary>
    [Fact]
    public void MissingAndWrongFieldsShareTheLineAndTheReasonGoesWhenTheDateIsMended()
    {
        using var h = new DiaryHarness(Hoy, settings: Perfil.Focal());
        var f = FormularioCrisis.Abierto(h);
        var d = f.D;
        // The year is left as the form opened with it. That is enough, because no February has a
        // day 31 and every February has the 28 chosen later.
        f.Elegir(d.diaDrop, 31); f.Elegir(d.mesDrop, 2);
        Assert.Equal("Falta: tipo de crisis, duración. Revisa: fecha", d.faltaText!.Text);
        // Completar supplies the type and the duration but does not touch the date, so "Falta"
        // goes and "Revisa: fecha" stays.
        f.Completar();
        Assert.Equal("Revisa: fecha", d.faltaText.Text);
        // A press on the refused button stores nothing.
        f.Tap(d.registrarCrisisBoton);
        Assert.Empty(f.Lineas());
        // The form opened with the reason hidden; the column makes room for it under the date only now.
        var debajo = d.panelNuevaCrisis.Find("Formulario/Content/Hora")!;
        // Must be read while the reason is still showing. Once it is hidden, Hora has to move up
        // by more than 40: from 300, say, to less than 260.
        float conMotivo = debajo.Rect.WorldRect.Y;
        f.Elegir(d.diaDrop, 28);
        h.Frames(2);
        Assert.Equal("", d.motivoFechaText!.Text);
        Assert.False(d.motivoFechaText.GameObject.ActiveInHierarchy);
        Assert.True(debajo.Rect.WorldRect.Y < conMotivo - 40, "the hidden reason still takes room");
        Assert.Equal("", d.faltaText.Text);
        Assert.True(d.registrarCrisisBoton.Interactable);
    }
}
