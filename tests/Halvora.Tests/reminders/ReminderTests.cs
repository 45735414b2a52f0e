/*
 * Fills in the medication forms of a running diary by pointer and checks what reaches the saves
 * folder and the pending notifications. Medicinas opens the panel and offers the steps: Llenar
 * fills a new form, SubirHora changes a slot, Guardar saves. The tests then read the stored lines
 * and compare them with the service's list. Saving with notifications on lays out a course of 31
 * days, so expected counts are 31 times the doses a day. Waits let panels and animations finish
 * before the next tap.
 */
using System.Globalization;
using Halvora.Engine;
using Halvora.Engine.Automation;
using Halvora.Platform;
using Halvora.Reminders;
using Halvora.Scenes;
using Halvora.Shell;
using Halvora.Store;
using Xunit;

namespace Halvora.Tests.Reminders;

/// <summary>A diary with a stored profile, on the medication panel, and helpers to fill its forms through the pointer.</summary>
public sealed class Medicinas : IDisposable
{
    public DiaryHarness H { get; }

    /// <summary>
    /// The callback runs after the diary is built but before the first wait and the opening of the
    /// panel, which makes it the place to prepare state.
    /// </summary>
    public Medicinas(DateTime now, Action<DiaryHarness>? antes = null, IBackend? backend = null)
    {
        H = new DiaryHarness(now, backend: backend, settings: new Perfil("Ana", Nacimiento: null, Diagnostico: null));
        antes?.Invoke(H);
        H.Wait(0.3);
        AbrirPanel();
    }

    /// <summary>On a diary already started (its data prepared before); the caller keeps disposing it.</summary>
    public Medicinas(DiaryHarness h)
    {
        H = h;
        H.Wait(0.3);
        AbrirPanel();
    }

    public void AbrirPanel()
    {
        var menu = H.Live<ComandosMenu>();
        H.Tap(menu.botones[1]);
        H.Wait(1.5);
    }

    /// <summary>
    /// These look the objects up on every use instead of keeping them, so they still hold after
    /// H.Restart.
    /// </summary>
    public LeerRecordatorios Lista => H.Live<LeerRecordatorios>();
    /// <summary>
    /// The new form sits under the list's object and the edit form elsewhere. Either may be hidden,
    /// hence includeInactive. Single in Edicion throws unless exactly one other form exists.
    /// </summary>
    public GuardarRecordatorios Nuevo => Lista.GameObject.GetComponentInChildren<GuardarRecordatorios>(includeInactive: true)!;
    public GuardarRecordatorios Edicion => H.App.FindObjectsOfType<GuardarRecordatorios>(includeInactive: true).Single(g => g != Nuevo);
    public NotificationService Servicio => H.App.GetService<NotificationService>();
    public RecordStore Store => H.App.GetService<RecordStore>();

    /// <summary>Wheels the form's column until the control sits near its top, so lists open inside it.</summary>
    public void Traer(Component control)
    {
        // The control must sit three levels below the scrolling view. It is near enough when its
        // top lies within 300 units below the view's top; below that band the wheel turns by -1,
        // above it by 1. After 40 tries it returns without failing.
        var view = control.GameObject.Parent!.Parent!.Parent!;
        var area = view.Rect.WorldRect;
        for (int i = 0; i < 40; i++)
        {
            float y = control.Rect.WorldRect.Y;
            if (y >= area.Y && y <= area.Y + 300) return;
            H.App.Events.Wheel(new Vec2(area.X + 20, area.Y + 20), y > area.Y ? -1 : 1);
            H.Frames(2);
        }
    }

    public void Elegir(Dropdown d, int i) { Traer(d); H.Select(d, i); }
    public void Escribir(InputField f, string t) { Traer(f); H.Type(f, t); }

    /// <summary>Opens a fresh form and fills it; slot times are the pre-filled ones unless changed afterwards.</summary>
    public GuardarRecordatorios Llenar(string nombre, int dia, int mes, string anio, int tomas, string dosis = "500", int unidad = 1)
    {
        // The numbers for day, month, unit and doses are dropdown positions. Position 0 is no
        // choice: a unit of 0 leaves the form incomplete, and 0 doses shows no slot. Slot times
        // come from the clock at the start, such as 8:05.
        H.Tap(Lista.GameObject.Find("Lista/Nuevo")!);
        var g = Nuevo;
        Escribir(g.nombreEventoText, nombre);
        Elegir(g.diaText, dia);
        Elegir(g.mesText, mes);
        Escribir(g.anioText, anio);
        Escribir(g.dosisText, dosis);
        Elegir(g.unidadText, unidad);
        Elegir(g.frecuenciaDropdown, tomas);
        return g;
    }

    /// <summary>Moves a slot's hour up by the picker's wheel, then accepts.</summary>
    public void SubirHora(GuardarRecordatorios g, int slot, int horas)
    {
        // Each tap adds one hour, so 12 taps take the pre-filled 08:00 to 20:00. The picker is one
        // popup at a fixed path, whichever slot opened it.
        var cambiar = g.frecuenciaText[slot].GameObject.Parent!.Parent!.Find("Cambiar")!;
        Traer(cambiar.GetComponent<Button>()!);
        H.Tap(cambiar);
        H.Wait(0.3);
        var popup = H.App.FindPath("Principal/SelectorHoraMedicinas")!;
        for (int i = 0; i < horas; i++) { H.Tap(popup.Find("Tarjeta/Ruedas/Horas/Sumar")!); H.Wait(0.15); }
        H.Tap(popup.Find("Tarjeta/Ruedas/Aceptar")!);
        H.Wait(0.3);
    }

    public void Guardar(GuardarRecordatorios g)
    {
        // Scrolls to the toggle and then taps the button without scrolling to it. A disabled
        // button ignores the tap, so this can also be called on a form that must not save.
        Traer(g.toggleNotificacion);
        H.Tap(g.generarRecordatorio_Button);
    }

    public void Avisos(GuardarRecordatorios g, bool on)
    {
        Traer(g.toggleNotificacion);
        // Taps only when the state differs, because a tap flips it.
        if (g.toggleNotificacion.IsOn != on) H.Tap(g.toggleNotificacion);
    }

    /// <summary>
    /// Missing and empty files look the same here; use FileExists where the difference matters.
    /// </summary>
    public List<string> Lineas(string baseName) => Store.FileExists(baseName) ? Store.ReadLines(baseName).ToList() : new();

    public void Dispose() => H.Dispose();
}

public class ReminderTests
{
    /// <summary>
    /// Expected text of one stored dose, compared character by character: the hour and minute carry
    /// no leading zeros, as in "8:0".
    /// </summary>
    static string Dosis(int id, string fecha, string hora) =>
        "{\"idNotificacionString\":\"" + id + "\",\"fecha\":\"" + fecha + "\",\"hora\":\"" + hora + "\"}";

    static string Mes(int m) => CursoDosis.MesEnTexto(m);

    /// <summary>
    /// The course starts on 31 January 2024, covers the 29 days of February and ends on 1 March: 1
    /// + 29 + 1 = 31 doses. The stored end date is the day after the last dose, 2-3-2024.
    /// </summary>
    [Fact]
    public void OneDoseFromThe31stOfJanuaryRunsThroughLeapDayToTheFirstOfMarch()
    {
        using var m = new Medicinas(new DateTime(2024, 1, 20, 8, 0, 0));
        var g = m.Llenar("Aspirina", 31, 1, "2024", 1);
        m.Guardar(g);

        // The file name joins name, day, month and year, then hour and minute of the first slot,
        // all unpadded: 31, 1, 2024 and 8, 0 give 3112024_80.
        var lineas = m.Lineas("Aspirina_3112024_80");
        Assert.Equal(31, lineas.Count);
        // Ids are put in time order to match the lines, which are written from the earliest dose
        // on.
        var ids = m.Servicio.Pending.OrderBy(p => p.At).Select(p => p.Id).ToList();
        var dias = Enumerable.Range(0, 31).Select(i => new DateTime(2024, 1, 31).AddDays(i)).ToList();
        Assert.Contains(new DateTime(2024, 2, 29), dias);
        Assert.Equal(dias.Select((d, i) => Dosis(ids[i], d.Day + "-" + Mes(d.Month) + "-2024", "8:0")), lineas);
        Assert.Equal(new DateTime(2024, 3, 1, 8, 0, 0), m.Servicio.Pending[^1].At);

        var rec = RecordJson.Parse<DatosRecordatorio>(m.Lineas("Recordatorios").Single());
        Assert.Equal(("Aspirina_3112024_80", "2-3-2024", "31-Enero-2024"), (rec.archivo, rec.fechaFinal, rec.fecha));
        Assert.Equal(("", "500 mg", 0, 0, -1), (rec.unidad, rec.informacion, rec.idAnio, rec.idTipo, rec.idDuracion));
        // Hidden slots keep their pre-filled text.
        Assert.Equal(("08:00", "08:00", "08:00"), (rec.hora2, rec.hora3, rec.hora4));
        var n = m.Servicio.Pending[0];
        Assert.Equal(("Recordatorio de toma de medicamento", "Aspirina 500 mg\na las 08:00 horas", "icon_0", "icon_1", "medico_channel0"),
            (n.Title, n.Body, n.SmallIcon, n.LargeIcon, n.ChannelId));
    }

    /// <summary>
    /// Two doses over 31 days make 62 lines, ordered by day and, within a day, by slot. From 15
    /// December the last falls on 14 January 2025, so the year in the text must change along the
    /// way.
    /// </summary>
    [Fact]
    public void TwoDosesFromMidDecemberCrossTheYearInSlotOrderAndTheListShowsTheRowAtOnce()
    {
        using var m = new Medicinas(new DateTime(2024, 12, 1, 8, 0, 0));
        var g = m.Llenar("Keppra", 15, 12, "2024", 2);
        m.SubirHora(g, 1, 12);
        Assert.Equal("20:00", g.frecuenciaText[1].Text);
        m.Guardar(g);

        // The row is there at once, the covering panel one second later.
        var fila = m.Lista.contentGO.ActiveChild(0)!;
        Assert.Equal(("Keppra", "15-Diciembre-2024", "", "2 veces al día"),
            (fila.Find("Medicina")!.GetComponent<Label>()!.Text, fila.Find("Inicio")!.GetComponent<Label>()!.Text,
             fila.Find("Hora")!.GetComponent<Label>()!.Text, fila.Find("Frecuencia")!.GetComponent<Label>()!.Text));
        Assert.True(g.blurPanel.ActiveSelf);
        Assert.Equal(GuardarRecordatorios.MensajeGuardando, g.textoMensaje.Text);
        m.H.Wait(1.1);
        Assert.False(g.blurPanel.ActiveSelf);

        var lineas = m.Lineas("Keppra_15122024_80");
        Assert.Equal(62, lineas.Count);
        var esperado = new List<(string fecha, string hora)>();
        for (int i = 0; i < 31; i++)
        {
            var d = new DateTime(2024, 12, 15).AddDays(i);
            string f = d.Day + "-" + Mes(d.Month) + "-" + d.Year;
            esperado.Add((f, "8:0"));
            esperado.Add((f, "20:0"));
        }
        Assert.Equal(esperado, lineas.Select(l => RecordJson.Parse<IdRecordatorios>(l)).Select(r => (r.fecha, r.hora)));
        // Checks the test's own expectation against a date worked out by hand, so a slip in the
        // loop above can't agree with the same slip in the code.
        Assert.Equal(("14-enero-2025", "20:0"), (esperado[^1].fecha, esperado[^1].hora));
        // Both sides are sorted as text, since this compares which ids exist and not their order.
        Assert.Equal(m.Servicio.Pending.Select(p => p.Id.ToString(CultureInfo.InvariantCulture)).Order(),
            lineas.Select(l => RecordJson.Parse<IdRecordatorios>(l).idNotificacionString).Order());
        Assert.Equal("Keppra 500 mg\na las 20:00 horas", m.Servicio.Pending.First(p => p.At.Hour == 20).Body);
        Assert.Equal("15-1-2025", RecordJson.Parse<DatosRecordatorio>(m.Lineas("Recordatorios").Single()).fechaFinal);
    }

    /// <summary>
    /// Without notifications there is no course: no dose file is named or written, so saves holds
    /// just the reminder list, and the end date equals the start.
    /// </summary>
    [Fact]
    public void WithNotificationsOffNothingIsScheduledAndTheStartDateIsTheEnd()
    {
        using var m = new Medicinas(new DateTime(2024, 3, 1, 9, 30, 0));
        var g = m.Llenar("Valproato", 15, 3, "2024", 1);
        m.Avisos(g, false);
        m.Guardar(g);
        Assert.Empty(m.Servicio.Pending);
        var rec = RecordJson.Parse<DatosRecordatorio>(m.Lineas("Recordatorios").Single());
        Assert.Equal(("", "15-3-2024"), (rec.archivo, rec.fechaFinal));
        Assert.Single(Directory.GetFiles(Path.Combine(m.H.Root, "data", "saves")));
        m.H.Wait(1.1);
        Assert.Equal("Valproato", m.Lista.contentGO.ActiveChild(0)!.Find("Medicina")!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// Day, month, year and, in the last row, a damaged first time. The first three rows are caught
    /// by the form itself, the last one by the save.
    /// </summary>
    public static TheoryData<int, int, string, string?> Malos => new()
    {
        { 31, 4, "2024", null },        // 31 April
        { 29, 2, "2023", null },        // not a leap year
        { 10, 5, "dosm", null },        // a year of letters
        { 10, 5, "2024", "0800" },      // slot without ":"
    };

    [Theory]
    [MemberData(nameof(Malos))]
    public void BadStartDataSchedulesNothingWritesNothingAndKeepsTheForm(int dia, int mes, string anio, string? hora)
    {
        using var m = new Medicinas(new DateTime(2024, 3, 1, 8, 0, 0));
        var g = m.Llenar("Lamotrigina", dia, mes, anio, 1);
        if (hora != null) g.frecuenciaText[0].Text = hora; // no picker can make this: it stands for a damaged label
        // An impossible date turns the button off at once; a damaged time label is caught by the save itself.
        Assert.Equal(hora != null, g.generarRecordatorio_Button.Interactable);
        // With a bad date this taps a disabled button; with the damaged time it runs the save,
        // which must give up before writing. Both end in the same checks: nothing scheduled, no
        // files, the form still filled in.
        m.Guardar(g);
        m.H.Wait(1.2);
        Assert.Empty(m.Servicio.Pending);
        Assert.False(Directory.Exists(Path.Combine(m.H.Root, "data", "saves")) && Directory.EnumerateFiles(Path.Combine(m.H.Root, "data", "saves")).Any());
        Assert.False(g.blurPanel.ActiveSelf);
        Assert.Equal(("Lamotrigina", anio, dia), (g.nombreEventoText.Text, g.anioText.Text, g.diaText.Value));
    }

    /// <summary>
    /// Slash, backslash and both dots become underscores, so A/B\..C turns into A_B___C and can't
    /// lead out of the folder. The clock stands at 8:05, which gives the ending _85.
    /// </summary>
    [Fact]
    public void CompletenessNeedsEveryFieldAndSlashesInTheNameStayInsideSaves()
    {
        using var m = new Medicinas(new DateTime(2024, 3, 5, 8, 5, 0));
        var g = m.Llenar("A/B\\..C", 5, 3, "2024", 1, unidad: 0);
        Assert.False(g.generarRecordatorio_Button.Interactable);
        m.Elegir(g.unidadText, 2);
        Assert.True(g.generarRecordatorio_Button.Interactable);
        m.Guardar(g);
        Assert.Equal(31, m.Lineas("A_B___C_532024_85").Count);
        Assert.Equal(2, Directory.GetFiles(Path.Combine(m.H.Root, "data", "saves")).Length);
        var saves = Path.Combine(m.H.Root, "data", "saves");
        // Searches the whole root, so a dose file written outside saves would be found too.
        Assert.All(Directory.GetFiles(m.H.Root, "*", SearchOption.AllDirectories).Where(f => f.Contains("532024")),
            f => Assert.Equal(saves, Path.GetDirectoryName(f)));
    }

    /// <summary>
    /// Three reminders of 1, 3 and 2 doses give 31, 93 and 62 notifications, 186 in all. Editing
    /// the middle one must leave this total as it was, both on opening the form and after saving.
    /// </summary>
    [Fact]
    public void EditingTheMiddleOfThreeOpensItsValuesAndOnlySavingReplacesIt()
    {
        using var m = new Medicinas(new DateTime(2024, 3, 5, 8, 0, 0));
        foreach (var (nombre, tomas) in new[] { ("Uno", 1), ("Dos", 3), ("Tres", 2) })
        {
            m.Guardar(m.Llenar(nombre, 6, 3, "2024", tomas));
            // Longer than the second for which the covering panel stays up after a save; without
            // it the next form could not be opened.
            m.H.Wait(1.2);
        }
        var antes = m.Lineas("Recordatorios");
        var idsDos = m.Lineas("Dos_632024_80").Select(l => int.Parse(RecordJson.Parse<IdRecordatorios>(l).idNotificacionString)).ToList();
        Assert.Equal(93, idsDos.Count);
        Assert.Equal(31 + 93 + 62, m.Servicio.Pending.Count);

        m.H.Wait(1.1);
        var boton = m.Lista.contentGO.ActiveChild(1)!.Find("Editar")!;
        // The button carries the row's position in the list, which tells the edit form which line
        // to load and replace.
        Assert.Equal(1, boton.GetComponent<SetIDButton>()!.id);
        m.H.Tap(boton);
        m.H.Wait(0.4);

        // Opening it for editing changes nothing stored.
        Assert.Equal(antes, m.Lineas("Recordatorios"));
        Assert.Equal(93, m.Lineas("Dos_632024_80").Count);
        Assert.Equal(31 + 93 + 62, m.Servicio.Pending.Count);
        var e = m.Edicion;
        Assert.True(e.GameObject.ActiveInHierarchy);
        Assert.Equal(("Dos", 3, 6, 3, "2024"), (e.nombreEventoText.Text, e.frecuenciaDropdown.Value, e.diaText.Value, e.mesText.Value, e.anioText.Text));
        Assert.True(e.generarRecordatorio_Button.Interactable);
        // Three doses a day: the third slot (index 2) shows and the fourth is hidden.
        Assert.True(e.frecuenciaText[2].GameObject.Parent!.Parent!.ActiveSelf);
        Assert.False(e.frecuenciaText[3].GameObject.Parent!.Parent!.ActiveSelf);

        // Saving the edit form takes the old line out and stores the reminder again at the end, with one new course.
        m.Traer(e.toggleNotificacion);
        m.H.Tap(e.generarRecordatorio_Button);
        m.H.Wait(1.8);
        var despues = m.Lineas("Recordatorios");
        Assert.Equal(3, despues.Count);
        // The edited reminder moves to the end: lines one and three close up, and the new one
        // follows them.
        Assert.Equal(new[] { antes[0], antes[2] }, despues.Take(2));
        Assert.Equal("Dos", RecordJson.Parse<DatosRecordatorio>(despues[2]).nombreEvento);
        // Nothing in the name, date or first time changed, so the file name is the same. 93 lines
        // instead of 186 show that the old course was removed and not added to.
        Assert.Equal(93, m.Lineas("Dos_632024_80").Count);
        Assert.Equal(31 + 93 + 62, m.Servicio.Pending.Count);
        Assert.DoesNotContain(m.Servicio.Pending, p => idsDos.Contains(p.Id));
        Assert.False(e.GameObject.ActiveInHierarchy, m.H.Log.Lines.LastOrDefault());
    }

    /// <summary>
    /// Takes both ways out of the edit form, the back button and another tab. The lines and the ids
    /// are compared with a copy taken before, so a silent delete and reschedule would show as
    /// changed ids.
    /// </summary>
    [Fact]
    public void LeavingTheEditFormByVolverOrByATabKeepsTheReminderAndItsNotifications()
    {
        using var m = new Medicinas(new DateTime(2024, 3, 5, 8, 0, 0));
        m.Guardar(m.Llenar("Keppra", 6, 3, "2024", 3));
        m.H.Wait(2.2);
        var antes = (m.Lineas("Recordatorios"), m.Lineas("Keppra_632024_80"), m.Servicio.Pending.Select(p => p.Id).ToList());

        foreach (var salir in new Action[]
        {
            () => m.H.Tap(m.H.Live<ActivarBtnEditar>().botonDeRegreso),
            () => m.H.Tap(m.H.Live<ComandosMenu>().botones[0]),
        })
        {
            m.H.Tap(m.Lista.contentGO.ActiveChild(0)!.Find("Editar")!);
            m.H.Wait(0.4);
            Assert.True(m.Edicion.GameObject.ActiveInHierarchy);
            salir();
            m.H.Wait(1.5);
            Assert.Equal(antes.Item1, m.Lineas("Recordatorios"));
            Assert.Equal(antes.Item2, m.Lineas("Keppra_632024_80"));
            Assert.Equal(antes.Item3, m.Servicio.Pending.Select(p => p.Id).ToList());
            // The way out may have left the medication panel, so it is opened again for the next
            // round.
            m.AbrirPanel();
            m.H.Wait(1.1);
        }
    }

    /// <summary>
    /// The reminder list must remain as an empty file while the dose file goes. Both would read as
    /// no lines, hence the explicit FileExists checks.
    /// </summary>
    [Fact]
    public void DeletingTheOnlyReminderLeavesAnEmptyFileAndTheEmptyLabel()
    {
        using var m = new Medicinas(new DateTime(2024, 3, 5, 8, 0, 0));
        m.Guardar(m.Llenar("Solo", 6, 3, "2024", 1));
        m.H.Wait(2.2);
        m.H.Tap(m.Lista.contentGO.ActiveChild(0)!.Find("Editar")!);
        m.H.Wait(0.4);
        m.H.Tap(m.H.Live<ActivarBtnEditar>().btnBorrarRegistro);
        m.H.ConfirmarEliminar();
        m.H.Wait(0.4);
        Assert.True(m.Store.FileExists("Recordatorios"));
        Assert.Empty(m.Lineas("Recordatorios"));
        Assert.False(m.Store.FileExists("Solo_632024_80"));
        Assert.Empty(m.Servicio.Pending);
        Assert.True(m.Lista.noHayElementosText.ActiveSelf);
        Assert.False(m.Lista.scrollViewArchivos.ActiveSelf);
    }

    /// <summary>
    /// Each start lays out a new course of 31 days from today, even for a reminder whose first day
    /// is still ahead. On 20 March at 7:00 it runs from that day at 8:00 to 19 April.
    /// </summary>
    [Fact]
    public void EveryStartRenewsOneCourseFromTodaySkipsSilentRemindersAndKeepsSharedFiles()
    {
        using var m = new Medicinas(new DateTime(2024, 3, 5, 8, 0, 0));
        m.Guardar(m.Llenar("Uno", 20, 4, "2024", 1));   // starts next month
        m.H.Wait(1.2);
        m.Guardar(m.Llenar("Cuatro", 6, 3, "2024", 4));
        m.H.Wait(1.2);
        var g = m.Llenar("Mudo", 6, 3, "2024", 1);
        m.Avisos(g, false);
        m.Guardar(g);
        m.H.Wait(1.2);
        // Same name, date and first time: both write into one file.
        m.Guardar(m.Llenar("Cuatro", 6, 3, "2024", 1));
        m.H.Wait(1.2);
        Assert.Equal(155, m.Lineas("Cuatro_632024_80").Count);
        var viejos = m.Servicio.Pending.Select(p => p.Id).ToHashSet();

        // A damaged line of a future-dose file is skipped with a log line; the rest still goes.
        File.AppendAllText(Path.Combine(m.H.Root, "data", "saves", "Uno_2042024_80.json"), "{roto\n");
        // Two starts in a row: the counts must not grow, and the ids must be new each time, so the
        // previous course has really been cancelled.
        foreach (var _ in new[] { 1, 2 })
        {
            m.H.App.Clock.SetNow(new DateTime(2024, 3, 20, 7, 0, 0));
            m.H.Restart();
            m.H.Wait(0.3);
            Assert.Equal(31, m.Lineas("Uno_2042024_80").Count);
            Assert.Equal(155, m.Lineas("Cuatro_632024_80").Count);
            Assert.Equal(31 + 155, m.Servicio.Pending.Count);
            Assert.Equal(new DateTime(2024, 3, 20, 8, 0, 0), m.Servicio.Pending[0].At);
            Assert.Equal(new DateTime(2024, 4, 19, 8, 0, 0), m.Servicio.Pending[^1].At);
            Assert.DoesNotContain(m.Servicio.Pending, p => viejos.Contains(p.Id));
            Assert.Equal("Uno 500 mg\na las 08:00 horas", m.Servicio.Pending.First(p => p.Body.StartsWith("Uno")).Body);
            viejos = m.Servicio.Pending.Select(p => p.Id).ToHashSet();
        }
        Assert.Contains(m.H.Log.Lines, l => l.Contains("línea dañada") && l.Contains("Uno_2042024_80"));
        // All four reminders stay listed, the silent one included, though it adds nothing to the
        // pending total of 31 + 155.
        Assert.Equal(4, m.Lineas("Recordatorios").Count);
        // Four days before 20 March, stored as day, month and year in three text settings.
        Assert.Equal((16, 3, 2024), (int.Parse(m.H.Settings.GetString("DiaNotificaciones")),
            int.Parse(m.H.Settings.GetString("MesNotificaciones")), int.Parse(m.H.Settings.GetString("YearNotificaciones"))));
    }

    /// <summary>
    /// The rows cross a leap February and a year's end: four days before 3 March 2024 is 28
    /// February, and before 2 January 2025 it is 29 December 2024. The first start has no saves
    /// folder, so it stores nothing and logs a line.
    /// </summary>
    [Theory]
    [InlineData(2024, 3, 3, "28", "2", "2024")]
    [InlineData(2025, 1, 2, "29", "12", "2024")]
    public void TheSettingsHoldTheDateFourDaysBackOnlyWhenSavesExists(int y, int mo, int d, string dia, string mes, string anio)
    {
        using var h = new DiaryHarness(new DateTime(y, mo, d, 9, 0, 0), settings: new Perfil("Ana", null, null, null));
        Assert.False(h.Settings.HasKey("DiaNotificaciones"));
        Assert.Contains(h.Log.Lines, l => l.StartsWith("no existe", StringComparison.Ordinal));
        Directory.CreateDirectory(Path.Combine(h.Root, "data", "saves"));
        h.Restart();
        Assert.Equal((dia, mes, anio), (h.Settings.GetString("DiaNotificaciones"), h.Settings.GetString("MesNotificaciones"), h.Settings.GetString("YearNotificaciones")));
    }

    /// <summary>
    /// The chosen position equals the number of visible slots, counted from the first. Going back
    /// to 0 must hide them again.
    /// </summary>
    [Fact]
    public void TheSlotsFollowTheDosesADay()
    {
        using var m = new Medicinas(new DateTime(2024, 3, 5, 8, 0, 0));
        var g = m.Llenar("X", 5, 3, "2024", 3);
        bool[] Visibles() => g.frecuenciaText.Select(l => l.GameObject.Parent!.Parent!.ActiveSelf).ToArray();
        Assert.Equal(new[] { true, true, true, false }, Visibles());
        m.Elegir(g.frecuenciaDropdown, 0);
        Assert.Equal(new[] { false, false, false, false }, Visibles());
    }

    /// <summary>
    /// Replays a whole script without a screen. The message is shown when the exit code isn't 0,
    /// and the script's folder is deleted either way.
    /// </summary>
    [Fact]
    public void TheScriptRunsHeadless()
    {
        var (code, message, dir) = ScriptTests.Run("recordatorio.jsonl", new HeadlessBackend());
        try { Assert.True(code == 0, message); }
        finally { Directory.Delete(dir, true); }
    }
}
