/*
 * Checks how a dose gets from its reminder to an answer: the banner's buttons, the state worked
 * out from stored answers, the row in the medicine list, the notice at start and the script steps
 * that inspect the result. Answers are kept one JSON object per line, and a dose is known there by
 * its medicine text and moment. Tests that need earlier data go through Con, which writes the
 * records and then restarts the program, since the start reads them.
 */
using Halvora.Platform;
using Halvora.Reminders;
using Halvora.Store;
using Xunit;

namespace Halvora.Tests.Reminders;

/// <summary>Doses answered on the window's banner, today's dose states in the list, and the missed-dose notice at start.</summary>
public class DoseStateTests
{
    const string Med = "Keppra 500 mg";

    /// <summary>
    /// Two doses a day: with frequency 2 the first two hours count, and the 08:00 repeated in hora3
    /// and hora4 adds no dose. inicioDia feeds dia, idDia and fecha together, so it must be a plain
    /// whole number.
    /// </summary>
    static DatosRecordatorio Keppra(string inicioDia = "1", int inicioMes = 3, string archivo = "Keppra_132024_80") => new()
    {
        nombreEvento = "Keppra", dosis = "500", informacion = "500 mg", hora = "08:00", hora2 = "20:00", hora3 = "08:00", hora4 = "08:00",
        idFrecuencia = 2, frecuencia = "2", dia = inicioDia, idDia = int.Parse(inicioDia), idMes = inicioMes, mes = "Marzo", anio = "2024",
        fecha = inicioDia + "-Marzo-2024", archivo = archivo,
    };

    /// <summary>
    /// Both times are HH:mm on 5 March 2024: 08:00 becomes 2024-03-05T08:00:00. momento is the
    /// dose's time and respondida the time of the answer, which postponements count from.
    /// </summary>
    static TomaRespondida Respuesta(string momento, string respuesta, string respondida, string med = Med) =>
        new() { medicamento = med, momento = "2024-03-05T" + momento + ":00", respuesta = respuesta, respondida = "2024-03-05T" + respondida + ":00" };

    static string AnswerFile(DiaryHarness h) => h.App.GetService<RecordStore>().PathFor(RespuestasToma.Archivo);

    /// <summary>
    /// Builds a program that already has a history. The saves folder must exist before the appends,
    /// and the restart comes last so that start-up runs with the records in place. A null reminder
    /// leaves the list unwritten. The caller disposes the returned harness.
    /// </summary>
    static DiaryHarness Con(DateTime now, DatosRecordatorio? r, params TomaRespondida[] respuestas)
    {
        var h = new DiaryHarness(now, settings: new Perfil("Ana", Nacimiento: null, Diagnostico: null));
        var store = h.App.GetService<RecordStore>();
        store.EnsureSavesFolder();
        if (r != null) store.Append(CursoDosis.ArchivoLista, r);
        foreach (var x in respuestas) store.Append(RespuestasToma.Archivo, x);
        h.Restart();
        return h;
    }

    [Theory]
    [InlineData("Tomada", "tomada", 0)]
    [InlineData("Omitir", "omitida", 0)]
    [InlineData("Posponer", "pospuesta", 1)]
    public void ABannerButtonWritesTheAnswerLineLikeTheDesktopActionAndOnlyOnce(string boton, string respuesta, int pendientes)
    {
        using var h = new DiaryHarness(settings: new Perfil("Ana", Nacimiento: null, Diagnostico: null));
        h.Wait(0.3);
        var start = h.App.Clock.Now;
        var centro = h.Live<NotificationCenter>();
        centro.SendNotification(CursoDosis.Titulo, "Keppra 500 mg\na las 09:06 horas", start.AddMinutes(1), null, null, true, "icon_0", "icon_1");
        h.App.Clock.SetNow(start.AddMinutes(1));
        h.Frames(1);
        h.Wait(0.5);
        var aviso = h.Live<AvisoNotificacion>();
        var dose = aviso.Actual!;
        Assert.True(aviso.acciones!.ActiveInHierarchy);
        Assert.Equal(new[] { "Tomada", "Posponer 10 min", "Omitir" },
            aviso.acciones.Children.Select(c => c.GetComponent<Halvora.Engine.Button>()!.Text));

        // One minute after the dose, so that momento (09:06) and respondida (09:07) differ and a
        // mix-up of the two would show.
        h.App.Clock.SetNow(start.AddMinutes(2));
        h.Tap(aviso.acciones.Find(boton)!);
        h.Wait(0.5);
        Assert.False(aviso.Mostrando);
        Assert.Equal($$"""{"medicamento":"Keppra 500 mg","momento":"2024-03-05T09:06:00","respuesta":"{{respuesta}}","respondida":"2024-03-05T09:07:00"}""",
            Assert.Single(File.ReadAllLines(AnswerFile(h))));
        var svc = h.App.GetService<NotificationService>();
        Assert.Equal(pendientes, svc.Pending.Count);
        // Ten minutes after the answer (the taps take a few frames of the clock).
        if (pendientes == 1) Assert.Equal("09:17", svc.Pending[0].At.ToString("HH:mm"));

        // The same dose answered again from the desktop's notification adds nothing.
        svc.Answer(new NotificationAnswer(dose, RespuestasToma.Tomada));
        // The first answer stands even when the second one differs: a dose stored as omitida or
        // pospuesta isn't turned into tomada.
        Assert.Single(File.ReadAllLines(AnswerFile(h)));
        Assert.Contains(h.Log.Lines, l => l.Contains("ya tiene respuesta") && l.Contains(AnswerFile(h)));
    }

    [Fact]
    public void AnAppointmentBannerHasNoAnswerButtons()
    {
        using var h = new DiaryHarness(settings: new Perfil("Ana", Nacimiento: null, Diagnostico: null));
        h.Wait(0.3);
        var start = h.App.Clock.Now;
        h.Live<NotificationCenter>().SendNotification("Cita", "Neurología", start.AddMinutes(1), null, null, true, "icon_0", "icon_1");
        h.App.Clock.SetNow(start.AddMinutes(1));
        h.Frames(1);
        var aviso = h.Live<AvisoNotificacion>();
        // Without this check the next one would prove nothing, as the buttons are inactive in a
        // hidden banner too.
        Assert.True(aviso.Mostrando);
        Assert.False(aviso.acciones!.ActiveInHierarchy);
    }

    /// <summary>
    /// Answers for the 08:00 dose as seen at 10:30, when its two hours ended at 10:00; hence no
    /// answer means SinConfirmar. A postponed answer leads to the reminder ten minutes after
    /// respondida: 08:05 gives 08:15, 08:20 gives 08:30, and the search goes on from there.
    /// </summary>
    public static TheoryData<TomaRespondida[], EstadoToma> Cadenas => new()
    {
        { [], EstadoToma.SinConfirmar },
        { [Respuesta("08:00", "tomada", "08:03")], EstadoToma.Tomada },
        { [Respuesta("08:00", "omitida", "08:03")], EstadoToma.Omitida },
        // Another medicine's answer says nothing about this one.
        { [Respuesta("08:00", "tomada", "08:03", "Aspirina 500 mg")], EstadoToma.SinConfirmar },
        // Postponed at 08:05: the reminder of 08:15 carries the answer.
        { [Respuesta("08:00", "pospuesta", "08:05"), Respuesta("08:15", "tomada", "08:16")], EstadoToma.Tomada },
        { [Respuesta("08:00", "pospuesta", "08:05"), Respuesta("08:15", "pospuesta", "08:20"), Respuesta("08:30", "omitida", "08:31")], EstadoToma.Omitida },
        // Postponed late: the two hours count from the postponed reminder (09:25 + 2 h is after 10:30).
        { [Respuesta("08:00", "pospuesta", "09:15")], EstadoToma.Pendiente },
    };

    [Theory]
    [MemberData(nameof(Cadenas))]
    public void ADoseTakesTheAnswerAtTheEndOfItsPostponements(TomaRespondida[] respuestas, EstadoToma estado) =>
        Assert.Equal(estado, EstadoTomas.Estado(Med, new DateTime(2024, 3, 5, 8, 0, 0), respuestas, new DateTime(2024, 3, 5, 10, 30, 0)).Estado);

    [Fact]
    public void OnlyAReminderWithNotificationsAndAlreadyStartedHasDosesToday()
    {
        var hoy = new DateTime(2024, 3, 5, 12, 0, 0);
        var r = FilasRecordatorioComo(Keppra());
        // At noon the result holds the past dose and the coming one, in time order. This reminder
        // began on 1 March; the one that starts on the 6th is still a day away and yields nothing.
        Assert.Equal(new[] { hoy.Date.AddHours(8), hoy.Date.AddHours(20) }, EstadoTomas.Hoy(r, [], hoy).Select(t => t.Momento));
        Assert.Empty(EstadoTomas.Hoy(FilasRecordatorioComo(Keppra(archivo: "")), [], hoy));
        Assert.Empty(EstadoTomas.Hoy(FilasRecordatorioComo(Keppra(inicioDia: "6")), [], hoy));
    }

    static EstadoTomas.Recordatorio FilasRecordatorioComo(DatosRecordatorio d) => RecordJson.Parse<EstadoTomas.Recordatorio>(RecordJson.Serialize(d));

    [Fact]
    public void TheListShowsTodaysDosesWithTheirStateAsTheClockAndTheAnswersMove()
    {
        using var h = Con(new DateTime(2024, 3, 5, 9, 0, 0), Keppra());
        var m = new Medicinas(h);
        string Hoy() => m.Lista.contentGO.ActiveChild(0)!.Find("TomasHoy")!.GetComponent<Halvora.Engine.Label>()!.Text;
        Assert.Equal("Hoy: 08:00 pendiente · 20:00 pendiente", Hoy());

        // One minute past the two hours allowed to the 08:00 dose, so it turns from pendiente to
        // sin confirmar without any answer.
        h.App.Clock.SetNow(new DateTime(2024, 3, 5, 10, 1, 0));
        h.Frames(1);
        Assert.Equal("Hoy: 08:00 sin confirmar · 20:00 pendiente", Hoy());

        // Answered (as from the desktop): the row changes at once.
        var dose = new PendingNotification(7, NotificationCenter.CanalMedico, CursoDosis.Titulo, "Keppra 500 mg\na las 08:00 horas",
            new DateTime(2024, 3, 5, 8, 0, 0), "", "", null, true, true);
        // No frame runs before the next check, so the list has to update within this call.
        h.App.GetService<NotificationService>().Answer(new NotificationAnswer(dose, RespuestasToma.Tomada));
        Assert.Equal("Hoy: 08:00 tomada · 20:00 pendiente", Hoy());

        // Written by the notifier, another program: seen at the next minute.
        File.AppendAllText(AnswerFile(h), RecordJson.Serialize(Respuesta("20:00", "omitida", "10:01")) + "\n");
        // The 20:00 dose will show as omitida although its hour hasn't come: a stored answer
        // outweighs the time.
        h.App.Clock.SetNow(new DateTime(2024, 3, 5, 10, 2, 0));
        h.Frames(1);
        Assert.Equal("Hoy: 08:00 tomada · 20:00 omitida", Hoy());
    }

    /// <summary>
    /// Null means that no notice is due. At 21:00 the 20:00 dose is an hour old and the list would
    /// still call it pendiente, yet the notice counts it: the two-hour allowance doesn't apply
    /// here.
    /// </summary>
    public static TheoryData<TomaRespondida[], string?> Olvidadas => new()
    {
        { [], "Tienes 2 tomas sin confirmar" },
        { [Respuesta("08:00", "tomada", "08:10")], "Tienes 1 toma sin confirmar" },
        { [Respuesta("08:00", "tomada", "08:10"), Respuesta("20:00", "omitida", "20:01")], null },
        // Postponed at 20:55: its reminder of 21:05 has not come yet, so only the morning's dose counts.
        { [Respuesta("20:00", "pospuesta", "20:55")], "Tienes 1 toma sin confirmar" },
    };

    [Theory]
    [MemberData(nameof(Olvidadas))]
    public void AtStartTheUnansweredDosesOfTheLastDayAreToldOnceInOneNotice(TomaRespondida[] respuestas, string? aviso)
    {
        // 21:00: the doses of the last 24 hours are today's 08:00 and 20:00 (yesterday's 20:00 is past the day).
        using var h = Con(new DateTime(2024, 3, 5, 21, 0, 0), Keppra(), respuestas);
        var banner = h.Live<AvisoNotificacion>();
        var svc = h.App.GetService<NotificationService>();
        if (aviso == null)
        {
            Assert.False(banner.Mostrando);
            return;
        }
        Assert.True(banner.Mostrando);
        Assert.Equal((aviso, TomasSinConfirmar.Detalle), (banner.titulo.Text, banner.cuerpo.Text));
        // One notice: nothing queued behind it, no dose delivered late, no answer buttons on it.
        Assert.Equal(0, banner.EnEspera);
        Assert.Equal(0, svc.DeliveredCount);
        Assert.False(banner.acciones!.ActiveInHierarchy);
        // Six seconds outlast the banner's stay of about five; the second wait shows that the
        // notice doesn't come back.
        h.Wait(6);
        Assert.False(banner.Mostrando);
        h.Wait(6);
        Assert.False(banner.Mostrando);
    }

    [Fact]
    public void ScriptStepsCheckTheDeliveredLogAndTheAnswerFile()
    {
        using var h = new DiaryHarness(settings: new Perfil("Ana", Nacimiento: null, Diagnostico: null));
        h.Wait(0.3);
        h.Live<NotificationCenter>().SendNotification(CursoDosis.Titulo, "Keppra 500 mg\na las 09:06 horas", new DateTime(2024, 3, 5, 9, 6, 0),
            null, null, true, "icon_0", "icon_1");
        var runner = new Halvora.Engine.Automation.ScriptRunner(() => h.App, new Halvora.Engine.Automation.ScriptOptions { ShotsDir = Path.Combine(h.Root, "shots") });
        NotificationSteps.Register(runner);
        // The clock starts near 09:05, so waiting 61 seconds carries it past 09:06 and the dose
        // arrives before the tap. Moments are compared to the minute, as the steps leave out the
        // seconds.
        var ok = runner.Run(string.Join("\n",
            """{"expectDeliveredLog":{"count":0}}""",
            """{"expectAnswers":{"count":0}}""",
            """{"wait":61}""",
            """{"expectDeliveredLog":{"count":1,"last":{"title":"Recordatorio de toma de medicamento","at":"2024-03-05T09:06","by":"ventana"}}}""",
            """{"tap":"AvisoNotificacion.acciones/Omitir"}""",
            """{"expectAnswers":{"count":1,"last":{"medicamento":"Keppra 500 mg","momento":"2024-03-05T09:06","respuesta":"omitida"}}}"""));
        Assert.True(ok.ExitCode == 0, ok.Message);

        // Both differences must be in the message: a step compares the count and the last line
        // before it fails, instead of stopping at the first mismatch.
        var bad = runner.Run("""{"expectAnswers":{"count":2,"last":{"respuesta":"tomada"}}}""");
        Assert.Equal(Halvora.Engine.Automation.ScriptResult.StepFailed, bad.ExitCode);
        Assert.Contains("TomasRespondidas.json has 1 lines, expected 2", bad.Message);
        Assert.Contains("last.respuesta was \"omitida\", expected \"tomada\"", bad.Message);
        // An unknown field, a moment that isn't a date and a negative count are errors in the
        // script itself, reported apart from a step that ran and failed.
        foreach (var malformed in new[]
                 {
                     """{"expectAnswers":{"last":{"dosis":"1"}}}""",
                     """{"expectDeliveredLog":{"last":{"at":"hoy"}}}""",
                     """{"expectDeliveredLog":{"count":-1}}""",
                 })
            Assert.Equal(Halvora.Engine.Automation.ScriptResult.Malformed, runner.Run(malformed).ExitCode);
    }
}
