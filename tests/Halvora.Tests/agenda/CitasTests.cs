/*
 * Drives the appointment screens as a user would and checks three things together: the stored
 * lines, the pending notifications and the visible list. PantallaCitas starts the app with a
 * stored profile, opens panel 3, and offers the moves the tests share, such as filling the form,
 * saving, and reading rows and lines. The new form lives on panel 3 and the edit form on panel 7,
 * both with a GuardarCitas component. Its random source can be swapped for DigitosFijos, so that
 * the ids drawn are known. Time passes only through the harness, so a test has to wait before it
 * checks what follows an animation or a delayed panel change.
 */
using System.Globalization;
using Halvora.Agenda;
using Halvora.Engine;
using Halvora.Engine.Automation;
using Halvora.Platform;
using Halvora.Reminders;
using Halvora.Scenes;
using Halvora.Shell;
using Halvora.Store;
using Xunit;

namespace Halvora.Tests.Agenda;

/// <summary>Gives the digits of appointment ids in a fixed order (each draw is one digit 0-8).</summary>
public sealed class DigitosFijos(params int[] digitos) : Random
{
    private int _i;
    /// <summary>
    /// The bounds are ignored and the digits start again after the last one, so four digits give
    /// the same id on each draw, while eight give two ids in turn.
    /// </summary>
    public override int Next(int minValue, int maxValue) => digitos[_i++ % digitos.Length];
}

/// <summary>The diary on panel 3 with a stored profile, and the moves a user makes on the appointment screens.</summary>
public sealed class PantallaCitas : IDisposable
{
    public DiaryHarness H { get; }

    /// <summary>
    /// Appointments may be DatosCitas objects or raw strings. When there are any, they are written
    /// first and the app is restarted, so the list meets them at start-up as it would a file from
    /// an earlier session.
    /// </summary>
    public PantallaCitas(DateTime now, params object[] citas)
    {
        H = new DiaryHarness(now, settings: new Perfil("Lucía Pérez", Nacimiento: null, Diagnostico: null));
        if (citas.Length > 0)
        {
            Guardar(citas);
            H.Restart();
        }
        H.Wait(0.3);
        H.Tap(H.Live<ComandosMenu>().botones[3]);
        H.Wait(1.5);   // exit animation, then the two waits of the panel change
    }

    /// <summary>
    /// Appends to the store without going through the form. A string is written as it stands, which
    /// lets a test plant a damaged line; other objects are serialised. The visible list does not
    /// follow by itself: restart the app or call Lista.Citas() afterwards.
    /// </summary>
    public void Guardar(IEnumerable<object> citas)
    {
        var store = H.App.GetService<RecordStore>();
        store.EnsureSavesFolder();
        foreach (var c in citas)
        {
            if (c is string raw) store.AppendRaw(CalendarController.ArchivoCitas, raw);
            else store.Append(CalendarController.ArchivoCitas, c);
        }
    }

    public GameObject Panel(int i) => H.Live<ComandosMenu>().panelComandos[i];
    public LeerArchivosCitas Lista => H.Live<LeerArchivosCitas>();
    public ActivarBtnEditarCitas Edicion => H.Live<ActivarBtnEditarCitas>();
    public GuardarCitas Nueva => Panel(3).Find("FormularioCita")!.GetComponent<GuardarCitas>()!;
    public GuardarCitas Editada => Panel(7).Find("FormularioEditarCita")!.GetComponent<GuardarCitas>()!;
    public NotificationService Avisos => H.App.GetService<NotificationService>();
    public List<string> Lineas() => H.App.GetService<RecordStore>().ReadLines(CalendarController.ArchivoCitas).ToList();
    public string Texto(GameObject fila, string hijo) => fila.Find(hijo)!.GetComponent<Label>()!.Text;
    /// <summary>
    /// Inactive children of the list are skipped, so the result holds only rows that are switched
    /// on.
    /// </summary>
    public List<GameObject> Filas() => Lista.contentGO.Children.Where(c => c.ActiveSelf).ToList();

    /// <summary>Opens the new-appointment form (pre-filled) and types a whole appointment; the time goes straight into its label.</summary>
    public GuardarCitas Escribir(string medico, int dia, int mes, string anio, string hora, int aviso,
        string especialidad = "Neurología", string lugar = "Hospital Central")
    {
        H.Tap(Panel(3).Find("VistaCitas/NuevaCita")!);
        var g = Nueva;
        H.Type(g.nombreEventoText, medico);
        H.Type(g.especialidadText, especialidad);
        H.Type(g.ubicacionText, lugar);
        H.Select(g.diaText, dia);
        H.Select(g.mesText, mes);
        H.Type(g.anioText, anio);
        // Set directly, with no time picker in between, so a test can put in a damaged time such
        // as "10:xx".
        g.horaText.Text = hora;
        // The lead time is an index into the dropdown, where 0 is the prompt.
        H.Select(g.recordarTiempoText, aviso);
        return g;
    }

    public void Guardar(GuardarCitas g)
    {
        // Checked before the tap, because a tap on a disabled button would do nothing and the test
        // would fail later with a less clear message.
        Assert.True(g.generarCita_Button.Interactable, "save button enabled");
        H.Tap(g.generarCita_Button);
    }

    public void Dispose() => H.Dispose();
}

public class CitasTests
{
    /// <summary>
    /// Lies before the March dates used below, so their notifications are still to come; the
    /// earliest of them is due on 27 February. 2024 is a leap year, which the sums across the
    /// month's end rely on.
    /// </summary>
    private static readonly DateTime Febrero = new(2024, 2, 20, 8, 0, 0);

    /// <summary>
    /// Builds a stored appointment. The month's name and its number are given separately, so a test
    /// can make the name wrong or change its case while the number stays valid. The default
    /// notification id of -1 goes with an appointment that has no notification scheduled.
    /// </summary>
    private static DatosCitas Cita(int id, int dia, string mes, int idMes, int anio = 2024, string medico = "Dra. Ruiz",
        int notificacion = -1, string hora = "10:00") => new()
    {
        nombreEvento = medico, especialidad = "Neurología", ubicacion = "Hospital Central",
        dia = dia.ToString(CultureInfo.InvariantCulture), mes = mes, anio = anio.ToString(CultureInfo.InvariantCulture), hora = hora,
        recordatorio = "1 día antes", informacion = "Neurología", idDia = dia, idMes = idMes, idRecordar = 5,
        notificationId = notificacion, idDeCita = id,
    };

    [Fact]
    public void TheFormIsPreFilledWithNowAndSaveWaitsForEveryFieldAndTheLeadTime()
    {
        // Both the hour and the minute have one digit, so the expected "09:05" also checks the
        // padding with zeros.
        using var s = new PantallaCitas(new DateTime(2024, 3, 7, 9, 5, 0));
        s.H.Tap(s.Panel(3).Find("VistaCitas/NuevaCita")!);
        var g = s.Nueva;
        Assert.True(g.GameObject.ActiveInHierarchy);
        Assert.Equal((7, 3, "Marzo", "2024", "09:05"), (g.diaText.Value, g.mesText.Value, g.mesText.Caption, g.anioText.Text, g.horaText.Text));
        Assert.Equal(0, g.recordarTiempoText.Value);
        Assert.Equal("", g.nombreEventoText.Text);

        s.H.Type(g.nombreEventoText, "Ana Ruiz");
        s.H.Type(g.especialidadText, "Neurología");
        s.H.Type(g.ubicacionText, "Hospital Central");
        // Every text filled, the lead time still at its prompt.
        Assert.False(g.generarCita_Button.Interactable);
        s.H.Select(g.recordarTiempoText, 3);
        Assert.True(g.generarCita_Button.Interactable);
        // Emptying one text turns the button off again, so the check has to run on each change and
        // not just once when the form is first complete.
        s.H.Type(g.ubicacionText, "");
        Assert.False(g.generarCita_Button.Interactable);
        s.H.Type(g.ubicacionText, "Hospital Central");
        // Index 0 of the day dropdown stands for no day chosen, since day 7 has index 7.
        s.H.Select(g.diaText, 0);
        Assert.False(g.generarCita_Button.Interactable);
    }

    /// <summary>
    /// The fourth value is the index of the lead time: 1 is 15 minutes, 2 is 30 minutes, 3 is one
    /// hour, 4 is two hours, 5 is one day, 6 is two days and 7 is seven days. For example, 01:00 on
    /// 1 March less two hours is 23:00 on 29 February, and 5 March less seven days is 27 February.
    /// </summary>
    [Theory]
    [InlineData(5, 3, "09:30", 7, "2024-02-27T09:30")]
    [InlineData(5, 3, "09:30", 1, "2024-03-05T09:15")]
    [InlineData(5, 3, "00:10", 1, "2024-03-04T23:55")]
    [InlineData(5, 3, "09:30", 3, "2024-03-05T08:30")]
    [InlineData(1, 3, "01:00", 4, "2024-02-29T23:00")]
    [InlineData(2, 3, "12:00", 6, "2024-02-29T12:00")]
    [InlineData(5, 3, "09:30", 5, "2024-03-04T09:30")]
    [InlineData(5, 3, "09:30", 2, "2024-03-05T09:00")]
    public void TheNotificationComesTheChosenTimeBeforeByTheCalendar(int dia, int mes, string hora, int aviso, string entrega)
    {
        using var s = new PantallaCitas(Febrero);
        var g = s.Escribir("Ana Ruiz", dia, mes, "2024", hora, aviso, lugar: "Consultorio 4");
        s.Guardar(g);
        var p = Assert.Single(s.Avisos.Pending);
        Assert.Equal(entrega, p.At.ToString("yyyy-MM-ddTHH:mm", CultureInfo.InvariantCulture));
        // The title carries the day of the appointment, not the day the notice is delivered; the
        // two differ in several of the cases.
        Assert.Equal($"Cita médica {dia}/Marzo/2024", p.Title);
        Assert.Equal($"a las {hora} hrs\nDr. Ana Ruiz\nNeurología\nUbicación: Consultorio 4", p.Body);
        Assert.Equal(("medico_channel0", "icon_0", "icon_1", true), (p.ChannelId, p.SmallIcon, p.LargeIcon, p.Reschedule));
        // The stored line has to carry the id of the pending notification, since that is the link
        // by which a later edit or deletion can find it.
        Assert.Contains($"\"notificationId\":{p.Id},", Assert.Single(s.Lineas()));
    }

    [Fact]
    public void SavingWritesTheExactLineShowsTheMessageRefreshesTheListAndClearsTheForm()
    {
        using var s = new PantallaCitas(Febrero);
        var g = s.Escribir("Ana Ruiz", 5, 3, "2024", "09:30", 7);
        // The digits 0, 0, 7, 3 make the id 73, which the expected line and the row below rely on.
        g.azar = new DigitosFijos(0, 0, 7, 3);
        s.Guardar(g);

        Assert.True(g.blurPanel.ActiveInHierarchy);
        Assert.Equal("Guardando cita en la agenda", g.textoMensaje.Text);
        // The notification's id is not fixed by the test, so it is read from the pending one and
        // put into the expected line.
        int n = Assert.Single(s.Avisos.Pending).Id;
        Assert.Equal(
            "{\"nombreEvento\":\"Ana Ruiz\",\"especialidad\":\"Neurología\",\"ubicacion\":\"Hospital Central\",\"dia\":\"5\",\"mes\":\"Marzo\"," +
            "\"anio\":\"2024\",\"hora\":\"09:30\",\"recordatorio\":\"7 días antes\",\"informacion\":\"Neurología\",\"idDia\":5,\"idMes\":3," +
            "\"idHora\":-1,\"idMinutos\":-1,\"idRecordar\":7,\"idTipo\":1,\"notificationId\":" + n + ",\"idDeCita\":73}",
            Assert.Single(s.Lineas()));
        // The list is rebuilt before the form is cleared.
        var fila = Assert.Single(s.Filas());
        Assert.Equal(("Ana Ruiz", "Neurología", "5", "Marzo", "2024", "09:30 hrs", "73"),
            (s.Texto(fila, "DR"), s.Texto(fila, "Especialidad"), s.Texto(fila, "Dia"), s.Texto(fila, "Mes"), s.Texto(fila, "Anio"),
             s.Texto(fila, "Hora"), s.Texto(fila, "Id")));
        // The form is cleared while the message is still up, so the user never sees the old values
        // when it is opened again.
        Assert.Equal(("", "", "", "", "", 0, 0, 0), (g.nombreEventoText.Text, g.especialidadText.Text, g.ubicacionText.Text, g.anioText.Text,
            g.horaText.Text, g.diaText.Value, g.mesText.Value, g.recordarTiempoText.Value));
        Assert.False(g.generarCita_Button.Interactable);

        // The message stays for about half a second: it is still up after this wait and gone 0.1 s
        // later, together with the form.
        s.H.Wait(0.45);
        Assert.True(g.blurPanel.ActiveInHierarchy);
        s.H.Wait(0.1);
        Assert.False(g.blurPanel.ActiveInHierarchy);
        Assert.False(g.GameObject.ActiveInHierarchy);
        Assert.True(s.Lista.scrollViewArchivos.ActiveInHierarchy);
        Assert.False(s.Lista.noHayElementosText.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(31, 4, "2024", "10:00")]   // 31 April
    [InlineData(29, 2, "2023", "10:00")]   // 29 February of a common year
    [InlineData(5, 3, "dos", "10:00")]     // a year of letters
    [InlineData(5, 3, "2024", "1000")]     // a time without ":"
    [InlineData(5, 3, "2024", "10:xx")]
    [InlineData(5, 3, "2024", "25:00")]
    public void AnAppointmentThatCannotBeDatedSchedulesNothingAndWritesNothing(int dia, int mes, string anio, string hora)
    {
        // One valid appointment is stored beforehand, so there is a list to be hidden and shown
        // again, and the single line found after the failed save is this one.
        using var s = new PantallaCitas(Febrero, Cita(500, 10, "Marzo", 3));
        var g = s.Escribir("Ana Ruiz", dia, mes, anio, hora, 1);
        // An impossible date turns the button off at once; a damaged time label is caught by the save itself.
        bool fechaImposible = dia != 5 || anio == "dos";
        // The button follows the date alone. With 31 April or the year "dos" it is off, while with
        // "1000", "10:xx" or "25:00" it stays on and the save has to refuse.
        Assert.Equal(!fechaImposible, g.generarCita_Button.Interactable);
        // On a disabled button this tap does nothing; on an enabled one it starts a save that must
        // stop before it schedules or writes.
        s.H.Tap(g.generarCita_Button);
        s.H.Wait(0.6);
        Assert.Empty(s.Avisos.Pending);
        Assert.Single(s.Lineas());
        Assert.False(g.blurPanel.ActiveInHierarchy);
        // A refused save keeps what was typed, so the user can correct it instead of starting
        // again.
        Assert.Equal(("Ana Ruiz", anio, hora, dia), (g.nombreEventoText.Text, g.anioText.Text, g.horaText.Text, g.diaText.Value));
        // A save that ran hid only the list; going back rebuilds it.
        Assert.Equal(fechaImposible, s.Lista.scrollViewArchivos.ActiveSelf);
        s.H.Tap(g.GameObject.Find("Volver")!);
        Assert.True(s.Lista.scrollViewArchivos.ActiveInHierarchy);
        Assert.Single(s.Filas());
    }

    [Fact]
    public void AnAppointmentIsListedUntil235900OfItsDay()
    {
        var hoy = new DateTime(2024, 3, 5, 23, 58, 0);
        using var s = new PantallaCitas(hoy, Cita(1, 5, "Marzo", 3, hora: "08:00"), Cita(2, 4, "Marzo", 3), Cita(3, 6, "Marzo", 3));
        // Appointment 1 was at 08:00 and is still listed at 23:58, so the time of day plays no
        // part. Appointment 2 was yesterday and is gone.
        Assert.Equal(new[] { "1", "3" }, s.Filas().Select(f => s.Texto(f, "Id")));
        // Moves the clock to 23:58:59.5, whatever time the constructor has already used up. The
        // restart then builds the list half a second before the limit, and the next wait of one
        // second takes it past.
        s.H.Wait((new DateTime(2024, 3, 5, 23, 58, 59, 500) - s.H.App.Clock.Now).TotalSeconds);
        s.H.Restart();
        Assert.Equal(2, s.Lista.Cantidad);
        s.H.Wait(1);      // past 23:59:00
        s.H.Restart();
        Assert.Equal(1, s.Lista.Cantidad);
        Assert.Equal("3", s.Texto(s.Filas().Single(), "Id"));
    }

    [Fact]
    public void TheListReadsTheMonthInAnyCaseButTheCalendarMarksOnlyTheCapitalisedName()
    {
        using var s = new PantallaCitas(new DateTime(2024, 3, 1, 9, 0, 0),
            Cita(10, 10, "MARZO", 3), Cita(12, 12, "Marzo", 3), Cita(14, 14, "marzo", 3));
        Assert.Equal(new[] { "MARZO", "Marzo", "marzo" }, s.Filas().Select(f => s.Texto(f, "Mes")));

        s.H.Tap(s.H.Live<ComandosMenu>().botones[2]);
        s.H.Wait(2);
        var cal = s.H.Live<CalendarController>();
        // March 2024 starts on a Friday: day d is cell d + 4.
        bool Marca(int d) => cal._dateItems[d + 4].Find(CalendarController.NombreCita)!.GetComponent<Image>()!.Enabled;
        // Day 10 is cell 14, day 12 is cell 16 and day 14 is cell 18. All three carry month number
        // 3, so the difference comes from the spelling of the name.
        Assert.Equal((false, true, false), (Marca(10), Marca(12), Marca(14)));
    }

    [Fact]
    public void NoticeWithoutAppointmentsAndStoredLinesThatCannotBeDatedAreLeftOut()
    {
        using (var vacio = new PantallaCitas(Febrero))
        {
            Assert.True(vacio.Lista.noHayElementosText.ActiveInHierarchy);
            Assert.False(vacio.Lista.scrollViewArchivos.ActiveInHierarchy);
            // With nothing to append, this only makes sure the saves folder exists. The next step
            // rewrites the file with no lines, so the notice is checked for an empty file as well
            // as for a diary that never had an appointment.
            vacio.Guardar(Array.Empty<object>());
            vacio.H.App.GetService<RecordStore>().RewriteRaw(CalendarController.ArchivoCitas, Array.Empty<string>());
            vacio.Lista.Citas();
            Assert.True(vacio.Lista.noHayElementosText.ActiveInHierarchy);
            Assert.False(vacio.Lista.scrollViewArchivos.ActiveInHierarchy);
        }

        var malas = new object[]
        {
            Cita(1, 31, "Abril", 4), Cita(2, 5, "Marzzo", 3), "{\"nombreEvento\":\"x\",\"dia\":\"5\",\"mes\":\"Marzo\",\"anio\":\"dosmil\"}",
            "{no es json", Cita(3, 5, "Marzo", 3),
        };
        using var s = new PantallaCitas(Febrero, malas);
        // Of the five lines, the first has a day that April lacks, the second a misspelt month,
        // the third a year in letters, and the fourth is not JSON. None of them may stop the valid
        // one after them from being read.
        Assert.Equal("3", s.Texto(Assert.Single(s.Filas()), "Id"));
        Assert.True(s.Lista.scrollViewArchivos.ActiveInHierarchy);
        Assert.False(s.Lista.noHayElementosText.ActiveInHierarchy);
        Assert.Contains(s.H.Log.Lines, l => l.Contains("cita con fecha no válida", StringComparison.Ordinal));

        // A file whose only line cannot be dated must look like an empty one: the notice depends
        // on the rows shown, not on the lines stored.
        using var solo = new PantallaCitas(Febrero, Cita(1, 31, "Abril", 4));
        Assert.Empty(solo.Filas());
        Assert.True(solo.Lista.noHayElementosText.ActiveInHierarchy);
        Assert.False(solo.Lista.scrollViewArchivos.ActiveInHierarchy);
    }

    [Fact]
    public void EditingId12LeavesId123AndItsNotificationAlone()
    {
        using var s = new PantallaCitas(Febrero);
        var avisos = s.Avisos;
        // Real pending notifications are needed here, because the ids that Send returns are stored
        // in the two appointments and tell later which notice was cancelled.
        int n12 = avisos.Send(new Notification { Title = "doce", FireTime = new DateTime(2024, 3, 4, 10, 0, 0) }, null);
        int n123 = avisos.Send(new Notification { Title = "ciento veintitrés", FireTime = new DateTime(2024, 3, 5, 10, 0, 0) }, null);
        var doce = Cita(12, 5, "Marzo", 3, medico: "Dr. Doce", notificacion: n12, hora: "10:15");
        var c123 = Cita(123, 5, "Marzo", 3, medico: "Dr. Ciento", notificacion: n123);
        // Number 123 is written first, so a search that takes "12" for the start of "123" would
        // hit the wrong line.
        s.Guardar(new object[] { c123, doce });
        s.Lista.Citas();
        s.H.Wait(2.1);

        // The whole id is compared, since "123" also contains "12".
        var fila = s.Filas().Single(f => s.Texto(f, "Id") == "12");
        var antes = s.Lineas();
        s.H.Tap(fila.Find("Editar")!);
        // Opening it changes nothing stored.
        Assert.Equal(antes, s.Lineas());
        Assert.Equal(new[] { n12, n123 }, avisos.Pending.Select(p => p.Id));
        Assert.False(s.Edicion.calendarSnap!.ActiveSelf);
        Assert.True(s.Edicion.btnNoGuardar!.ActiveSelf);
        Assert.False(s.Edicion.botonDeRegreso!.ActiveSelf);
        // The edit panel opens a moment after the tap; the buttons around it have already changed
        // by then.
        Assert.False(s.Panel(7).ActiveSelf);
        s.H.Wait(0.3);
        Assert.True(s.Panel(7).ActiveInHierarchy);
        var e = s.Editada;
        Assert.Equal(("Dr. Doce", "Neurología", "Hospital Central", "10:15", 5, 3, "2024", 5),
            (e.nombreEventoText.Text, e.especialidadText.Text, e.ubicacionText.Text, e.horaText.Text, e.diaText.Value, e.mesText.Value,
             e.anioText.Text, e.recordarTiempoText.Value));
        Assert.True(e.generarCita_Button.Interactable);

        // Saved again: a new id (a free one: the first draw gives 123's digits) and a new notification, last in the list.
        e.azar = new DigitosFijos(0, 1, 2, 3, 0, 0, 4, 2);
        // The first four digits make 123, which the other appointment holds, so that draw is
        // thrown away and the next four make 42.
        s.H.Type(e.nombreEventoText, "Dr. Doce Bis");
        s.H.Tap(e.generarCita_Button);
        s.H.Wait(0.6);
        Assert.False(s.Panel(7).ActiveInHierarchy);
        Assert.True(s.Edicion.calendarSnap!.ActiveInHierarchy);
        var lineas = s.Lineas();
        Assert.Equal(2, lineas.Count);
        // The other appointment's line must be the same to the letter, not merely equal in its
        // fields.
        Assert.Equal(RecordJson.Serialize(c123), lineas[0]);
        var nueva = RecordJson.Parse<DatosCitas>(lineas[1]);
        Assert.Equal(("Dr. Doce Bis", 42), (nueva.nombreEvento, nueva.idDeCita));
        // Still two: the notice of the appointment that was replaced must not stay beside the new
        // one.
        Assert.Equal(2, avisos.Pending.Count);
        // The value -1 is ruled out as well, so the new line must point to a notification that was
        // really scheduled.
        Assert.DoesNotContain(nueva.notificationId, new[] { n12, n123, -1 });
        Assert.Equal(new[] { "123", "42" }, s.Filas().Select(f => s.Texto(f, "Id")));
    }

    [Fact]
    public void AnIdDrawnAs0073IsShownAs73AndLeavingWithoutSavingKeepsItWhileEliminarRemovesIt()
    {
        using var s = new PantallaCitas(Febrero);
        s.H.Wait(2);   // the start-up rebuild's button sequence is over
        var g = s.Escribir("Ana Ruiz", 5, 3, "2024", "09:30", 2);
        g.azar = new DigitosFijos(0, 0, 7, 3);
        s.Guardar(g);
        s.H.Wait(0.6);
        var fila = Assert.Single(s.Filas());
        Assert.Equal("73", s.Texto(fila, "Id"));
        var editar = fila.Find("Editar")!.GetComponent<Button>()!;
        // Usable as soon as the list is rebuilt: never greyed while it is on screen.
        Assert.True(editar.Interactable);
        // Holds the full line and the notification's id. Single also makes the test fail if a
        // second line or notice turns up.
        var antes = (s.Lineas().Single(), s.Avisos.Pending.Single().Id);

        s.H.Tap(editar);
        s.H.Wait(0.3);
        Assert.Equal("Ana Ruiz", s.Editada.nombreEventoText.Text);
        // Leaving this way must not draw a new id or schedule again, so the line and the notice
        // are compared with those taken before.
        s.H.Tap(s.Edicion.btnNoGuardar!);
        Assert.False(s.Panel(7).ActiveInHierarchy);
        Assert.Equal(antes, (s.Lineas().Single(), s.Avisos.Pending.Single().Id));
        s.H.Wait(2.1);
        Assert.Equal("73", s.Texto(Assert.Single(s.Filas()), "Id"));

        s.H.Tap(Assert.Single(s.Filas()).Find("Editar")!);
        s.H.Wait(0.3);
        s.H.Tap(s.Edicion.btnEliminar!);
        // Deletion goes through the confirmation question; then the line, its notification and the
        // row must all be gone.
        s.H.ConfirmarEliminar();
        Assert.False(s.Panel(7).ActiveInHierarchy);
        Assert.Empty(s.Lineas());
        Assert.Empty(s.Avisos.Pending);
        Assert.True(s.Lista.noHayElementosText.ActiveInHierarchy);
        Assert.Empty(s.Filas());
    }

    [Fact]
    public void EscapeOnAnEditedAppointmentAsksAndLeavingKeepsItAsStored()
    {
        using var s = new PantallaCitas(Febrero);
        s.H.Wait(2);
        s.Guardar(s.Escribir("Ana Ruiz", 5, 3, "2024", "09:30", 2));
        s.H.Wait(0.6);
        // Taken before both visits to the edit form and compared at the very end, so neither may
        // leave a trace in the store or in the notifications.
        var antes = (s.Lineas().Single(), s.Avisos.Pending.Single().Id);
        var pregunta = s.H.Live<Confirmacion>();

        // Untouched: Esc leaves at once.
        s.H.Tap(Assert.Single(s.Filas()).Find("Editar")!);
        s.H.Wait(0.3);
        s.H.App.Events.KeyDown(Key.Escape);
        s.H.Wait(0.7);
        Assert.False(pregunta.Abierta);
        Assert.False(s.Panel(7).ActiveInHierarchy);

        s.H.Wait(2.1);
        s.H.Tap(Assert.Single(s.Filas()).Find("Editar")!);
        s.H.Wait(0.3);
        // This one change is what makes Escape ask; the visit before had none and closed at once.
        s.H.Type(s.Editada.ubicacionText, " planta 2");
        s.H.App.Events.KeyDown(Key.Escape);
        s.H.Frames(1);
        Assert.True(pregunta.Abierta);
        Assert.Equal(PulsarConEscape.PreguntaSalir, pregunta.preguntaText.Text);
        // Esc again is "Cancelar": the form stays with the change.
        s.H.App.Events.KeyDown(Key.Escape);
        s.H.Wait(0.7);
        Assert.True(s.Panel(7).ActiveInHierarchy);
        // Only the ending is checked, so it does not matter whether typing adds to the old text or
        // replaces it.
        Assert.EndsWith(" planta 2", s.Editada.ubicacionText.Text);

        s.H.App.Events.KeyDown(Key.Escape);
        s.H.Frames(1);
        // The question's accepting button means "leave" here. The appointment itself is not
        // deleted, as the last check shows.
        s.H.Tap(pregunta.botonEliminar);
        s.H.Wait(0.7);
        Assert.False(s.Panel(7).ActiveInHierarchy);
        Assert.Equal(antes, (s.Lineas().Single(), s.Avisos.Pending.Single().Id));
    }

    /// <summary>
    /// Each digit is worth ten times the next, so 1, 0, 0, 8 is 1008, and leading zeros vanish: 0,
    /// 0, 7, 3 is 73 and four zeros are 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 7, 3 }, 73)]
    [InlineData(new[] { 8, 8, 8, 8 }, 8888)]
    [InlineData(new[] { 0, 0, 0, 0 }, 0)]
    [InlineData(new[] { 1, 0, 0, 8 }, 1008)]
    public void AnIdIsItsFourDigitsReadAsANumber(int[] digitos, int id) => Assert.Equal(id, AvisoCita.IdDesdeDigitos(digitos));

    [Fact]
    public void DrawnDigitsAreZeroToEightAndAFullBookStillGetsAFreeId()
    {
        // The fixed seed makes the 2000 draws the same on each run.
        var azar = new Random(7);
        var ids = Enumerable.Range(0, 2000).Select(_ => AvisoCita.SortearId(azar)).ToList();
        Assert.All(ids, id => Assert.True(AvisoCita.EsIdPosible(id), id.ToString()));
        // Guards the upper end of the draw: if it stopped at 7, each id would still be possible
        // but none would contain an 8.
        Assert.Contains(ids, id => id.ToString(CultureInfo.InvariantCulture).Contains('8'));

        // Four digits from 0 to 8 give 9 x 9 x 9 x 9 = 6561 ids, the largest being 8888, hence the
        // 8889 numbers starting at 0. All but 4321 are marked as used, so the draw has to end on
        // that one.
        var usados = Enumerable.Range(0, 8889).Where(AvisoCita.EsIdPosible).Where(i => i != 4321).ToHashSet();
        Assert.Equal(4321, AvisoCita.SortearIdLibre(new Random(1), usados));
    }

    [Fact]
    public void TheAppointmentScriptHoldsHeadless()
    {
        var (code, message, dir) = ScriptTests.Run("cita.jsonl", new HeadlessBackend());
        try
        {
            // The script's message is passed on, so a failure says what went wrong in the run.
            Assert.True(code == 0, message);
            var paths = DataPaths.UnderRoot(dir);
            var log = new DebugLog(null);
            // The edited appointment came back with an id of its own.
            var citas = new RecordStore(paths.DataDir, log).Read<DatosCitas>(CalendarController.ArchivoCitas).Select(x => x.rec).ToList();
            // The edited appointment comes last, because saving an edit removes the old line and
            // appends a new one. The file is read through a new store, so this is what was really
            // written to disk.
            Assert.Equal(new[] { "Luis Gómez", "Ana Ruiz Soto" }, citas.Select(c => c.nombreEvento));
            Assert.NotEqual(citas[0].idDeCita, citas[1].idDeCita);
        }
        finally { Directory.Delete(dir, true); }
    }
}
