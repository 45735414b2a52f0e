/*
 * Exercises the start-up renewal of notifications, and the saving and deleting of reminders, when
 * the work stops midway or a file is damaged. A test sets up reminders through Diario or
 * Medicinas, cuts an operation short with CrashAt or spoils a file, then usually restarts and
 * inspects the disk. Two records have to agree afterwards: the ids in a reminder's dose file, read
 * by IdsDelArchivo, and the pending list, read by PendientesEnDisco. The latter builds a new
 * service over the same folder, so it reports what was written and not what the running diary
 * holds in memory.
 */
using Halvora.Platform;
using Halvora.Reminders;
using Halvora.Store;
using Xunit;

namespace Halvora.Tests.Reminders;

/// <summary>Stands in for kill -9 at a named point: the exception unwinds past every handler of the diary.</summary>
public sealed class SimulatedCrash(string point) : Exception("crash at " + point);

/// <summary>Dose notifications are never lost, doubled or left behind by a crash, a damaged file or a damaged line.</summary>
public class RenewalSafetyTests
{
    /// <summary>
    /// The hours passed to Recordatorio are all later than 07:00, so today's doses are still ahead
    /// and a course counts a full 31 per daily dose.
    /// </summary>
    static readonly DateTime Hoy = new(2024, 3, 5, 7, 0, 0);

    /// <summary>
    /// Hours left out fall back to 08:00, but tomas decides how many count: two doses at 09:00 and
    /// 21:00 leave hora3 and hora4 at 08:00, and the tests still expect 62 notifications, not 124.
    /// </summary>
    static DatosRecordatorio Recordatorio(string nombre, int tomas, string archivo, params string[] horas) => new()
    {
        nombreEvento = nombre, dosis = "500", hora = horas.ElementAtOrDefault(0) ?? "08:00", hora2 = horas.ElementAtOrDefault(1) ?? "08:00",
        hora3 = horas.ElementAtOrDefault(2) ?? "08:00", hora4 = horas.ElementAtOrDefault(3) ?? "08:00", fecha = "1-Marzo-2024",
        frecuencia = tomas + " veces al día", idUnidad = 1, idDia = 1, idMes = 3, idFrecuencia = tomas, anio = "2024",
        informacion = "500 mg", archivo = archivo, fechaFinal = "1-4-2024",
    };

    /// <summary>A diary whose reminders each got their course from the renewal at its start.</summary>
    static DiaryHarness Diario(params DatosRecordatorio[] rs)
    {
        var h = new DiaryHarness(Hoy, settings: s => { s.SetInt("acepto", 1); s.SetString("nombre", "Ana"); });
        var store = h.App.GetService<RecordStore>();
        foreach (var r in rs) store.Append("Recordatorios", r);
        h.Restart();
        return h;
    }

    /// <summary>
    /// Asks the current App on each call, so a call made after Restart does not reuse a service
    /// fetched before it.
    /// </summary>
    static NotificationService Servicio(DiaryHarness h) => h.App.GetService<NotificationService>();

    // What a fresh program reads from the disk as it is now.
    static List<PendingNotification> PendientesEnDisco(DiaryHarness h) =>
        new NotificationService(h.Paths, new DebugLog(null), () => Hoy, new NullDesktop()).Pending
            .Where(p => p.Title == CursoDosis.Titulo).ToList();

    /// <summary>
    /// Whatever the reader passes to its callback is dropped; the tests judge a dose file by the
    /// ids it yields.
    /// </summary>
    static List<int> IdsDelArchivo(DiaryHarness h, string archivo) =>
        CursoDosis.IdsDelArchivo(h.App.GetService<RecordStore>(), archivo, _ => { });

    /// <summary>
    /// Lets a second NotificationService be built over the diary's files without showing anything
    /// on the desktop.
    /// </summary>
    sealed class NullDesktop : IDesktopNotifier { public void Show(PendingNotification n, NotificationChannel? c) { } }

    // The engine contains a component's fault, so the crash shows as the point having been reached and the
    // operation having stopped there; what the disk holds afterwards is what a killed process leaves.
    static void CrashAt(string point, Action action)
    {
        // Limits the crash to the first arrival; if the action reaches the same point again, it
        // passes through. The hook is static, so it is cleared in the finally block, or the next
        // restart would still run with it.
        bool hit = false;
        CrashPoints.Hook = p => { if (p == point && !hit) { hit = true; throw new SimulatedCrash(p); } };
        try { action(); }
        catch (SimulatedCrash) { }
        finally { CrashPoints.Hook = null; }
        // Without this check, a point that the action no longer passes would let the test succeed
        // with nothing interrupted.
        Assert.True(hit, "never reached " + point);
    }

    /// <summary>Every reminder's file lists one complete course, and each listed id is pending on disk.</summary>
    static void CadaRecordatorioTieneSuCurso(DiaryHarness h, params (string archivo, int dosis)[] esperados)
    {
        var pendientes = PendientesEnDisco(h).Select(p => p.Id).ToHashSet();
        foreach (var (archivo, dosis) in esperados)
        {
            var ids = IdsDelArchivo(h, archivo);
            // Thirty-one notifications per daily dose, so two a day make 62. Surplus pending
            // entries go unnoticed here, which is why callers that rule out doubles also compare
            // the total.
            Assert.Equal(31 * dosis, ids.Count);
            Assert.All(ids, id => Assert.Contains(id, pendientes));
        }
    }

    [Theory]
    [InlineData(CrashPoints.RenovacionProgramada)]
    [InlineData(CrashPoints.RenovacionArchivos)]
    [InlineData(CrashPoints.AntesDeRenombrar)]
    public void ACrashDuringTheStartRenewalLeavesEveryReminderACompleteCourseAndTheNextStartExactlyOne(string point)
    {
        using var h = Diario(Recordatorio("Uno", 1, "Uno_132024_80"), Recordatorio("Dos", 2, "Dos_132024_90", "09:00", "21:00"));
        CadaRecordatorioTieneSuCurso(h, ("Uno_132024_80", 1), ("Dos_132024_90", 2));

        CrashAt(point, () => h.Restart());
        // Right after the crash only completeness is required; entries from the interrupted pass
        // may still be pending, so the exact total waits for the next start.
        CadaRecordatorioTieneSuCurso(h, ("Uno_132024_80", 1), ("Dos_132024_90", 2));

        h.Restart();
        CadaRecordatorioTieneSuCurso(h, ("Uno_132024_80", 1), ("Dos_132024_90", 2));
        // Exactly one course each: nothing doubled, nothing left from the interrupted pass.
        Assert.Equal(31 * 3, PendientesEnDisco(h).Count);
    }

    [Theory]
    [InlineData(CrashPoints.RecordatorioProgramado)]
    [InlineData(CrashPoints.RecordatorioTomas)]
    public void ASaveCutShortLeavesNoDoseNotificationAfterTheNextStart(string point)
    {
        using var m = new Medicinas(new DateTime(2024, 3, 5, 7, 0, 0));
        var g = m.Llenar("Keppra", 5, 3, "2024", 2);
        CrashAt(point, () => m.Guardar(g));
        // At both points the reminder's row is not yet in the list, so the doses already scheduled
        // belong to no reminder.
        Assert.Empty(m.Lineas("Recordatorios"));

        m.H.Restart();
        Assert.Empty(PendientesEnDisco(m.H));
        // The log line proves that ownerless notifications were found and removed; an empty list
        // alone would also fit a save that scheduled none.
        Assert.Contains(m.H.Log.Lines, l => l.Contains("no pertenecían a ningún recordatorio"));
    }

    [Fact]
    public void ADoseFileThatCannotBeReplacedLeavesItsReminderAndTheOnesAfterItOnTheirOldCourse()
    {
        using var h = Diario(Recordatorio("Uno", 1, "Uno_132024_80"), Recordatorio("Dos", 2, "Dos_132024_90", "09:00", "21:00"),
            Recordatorio("Tres", 1, "Tres_132024_100"));
        var store = h.App.GetService<RecordStore>();
        // The old ids are noted before the restart, because a renewed course gets new ones and
        // that difference is how the test tells the two apart.
        var uno = IdsDelArchivo(h, "Uno_132024_80");
        var tres = IdsDelArchivo(h, "Tres_132024_100");
        // Dos is followed by the text of its notifications, since its dose file is about to become
        // a folder and can no longer list ids.
        var dos = PendientesEnDisco(h).Where(p => p.Body.StartsWith("Dos ")).Select(p => p.Id).ToHashSet();
        Assert.Equal(62, dos.Count);
        // Nothing can be renamed onto a folder: the files are replaced in the list's order, so Uno's is, Dos's
        // fails and Tres's is not tried.
        var archivoDos = store.PathFor("Dos_132024_90");
        File.Delete(archivoDos);
        Directory.CreateDirectory(archivoDos);
        File.WriteAllText(Path.Combine(archivoDos, "x"), "x");

        h.Restart();

        Assert.Contains(h.Log.Lines, l => l.StartsWith("no se pudieron escribir todos los archivos de tomas"));
        CadaRecordatorioTieneSuCurso(h, ("Uno_132024_80", 1), ("Tres_132024_100", 1));
        // No shared id means Uno moved to a new course, while the equal list for Tres below means
        // it kept its old one.
        Assert.Empty(IdsDelArchivo(h, "Uno_132024_80").Intersect(uno));
        Assert.Equal(tres, IdsDelArchivo(h, "Tres_132024_100"));
        var pendientes = PendientesEnDisco(h);
        Assert.Equal(dos, pendientes.Where(p => p.Body.StartsWith("Dos ")).Select(p => p.Id).ToHashSet());
        // The total of 124 excludes a reminder holding both its old and its new course.
        Assert.Equal(31 + 62 + 31, pendientes.Count);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(archivoDos)!, "*.tmp"));
    }

    [Fact]
    public void AReminderWhoseDoseFileIsMissingIsRenewedNotDropped()
    {
        using var h = Diario(Recordatorio("Uno", 1, "Uno_132024_80"));
        File.Delete(h.App.GetService<RecordStore>().PathFor("Uno_132024_80"));
        h.Restart();
        CadaRecordatorioTieneSuCurso(h, ("Uno_132024_80", 1));
        // The old course had lost the file naming its ids, so a total of 31 shows it was replaced
        // and not left beside the new one.
        Assert.Equal(31, PendientesEnDisco(h).Count);
    }

    [Theory]
    [InlineData("{roto")]
    [InlineData("")]
    [InlineData("{\"idNotificacionString\":\"x\"}")]
    public void DeletingAReminderWithADamagedDoseFileStillCancelsAllItsDoses(string contenido)
    {
        // The restart comes before the damage, so Uno's 62 doses are really pending while its file
        // can no longer supply their ids. Deleting has to find them some other way, without
        // touching Otro's.
        using var m = new Medicinas(Hoy, antes: h =>
        {
            var store = h.App.GetService<RecordStore>();
            store.Append("Recordatorios", Recordatorio("Uno", 2, "Uno_132024_80", "08:00", "20:00"));
            store.Append("Recordatorios", Recordatorio("Otro", 1, "Otro_132024_80"));
            h.Restart();
            File.WriteAllText(store.PathFor("Uno_132024_80"), contenido);
        });
        m.H.Wait(1.2);
        var otro = IdsDelArchivo(m.H, "Otro_132024_80");

        m.H.Tap(m.Lista.contentGO.ActiveChild(0)!.Find("Editar")!);
        m.H.Wait(0.5);
        m.H.Tap(m.H.Live<ActivarBtnEditar>().btnBorrarRegistro);
        m.H.ConfirmarEliminar();
        m.H.Wait(0.5);

        var quedan = PendientesEnDisco(m.H);
        // Both sides are sorted because the pending list's order is not what is being tested.
        Assert.Equal(otro.OrderBy(x => x), quedan.Select(p => p.Id).OrderBy(x => x));
        Assert.DoesNotContain(quedan, p => p.Body.StartsWith("Uno ", StringComparison.Ordinal));
    }

    [Fact]
    public void AListRowWithAFieldOfTheWrongKindIsNoRowSoDeletingTakesOutTheReminderTheRowShows()
    {
        using var m = new Medicinas(Hoy, antes: h =>
        {
            var store = h.App.GetService<RecordStore>();
            // A text where a number belongs: the editor could not read it, so no reader may count it as a row.
            store.AppendRaw("Recordatorios", RecordJson.Serialize(Recordatorio("Roto", 1, "")).Replace("\"idUnidad\":1", "\"idUnidad\":\"1\""));
            store.Append("Recordatorios", Recordatorio("Uno", 1, "Uno_132024_80"));
            store.Append("Recordatorios", Recordatorio("Dos", 1, "Dos_132024_80"));
            h.Restart();
        });
        m.H.Wait(1.2);
        var filas = Enumerable.Range(0, m.Lista.contentGO.ActiveChildCount).Select(i => m.Lista.contentGO.ActiveChild(i)!).ToList();
        Assert.Equal(2, filas.Count);
        Assert.Equal("Dos", filas[1].Find("Medicina")!.GetComponent<Halvora.Engine.Label>()!.Text);

        m.H.Tap(filas[1].Find("Editar")!);
        m.H.Wait(0.5);
        m.H.Tap(m.H.Live<ActivarBtnEditar>().btnBorrarRegistro);
        m.H.ConfirmarEliminar();
        m.H.Wait(0.5);

        var lineas = m.Lineas("Recordatorios");
        Assert.Equal(2, lineas.Count);
        // The unreadable line stays in the file as it was; deleting another reminder must not
        // discard it.
        Assert.Contains("\"idUnidad\":\"1\"", lineas[0]);
        Assert.Contains("\"nombreEvento\":\"Uno\"", lineas[1]);
        Assert.Equal("Dos", m.H.Live<ActivarBtnEditar>().medicamentoText.Text);
    }

    /// <summary>
    /// Counting up from either of the two large values overflows int before 31 ids are handed out;
    /// the other two are a negative number and no number at all.
    /// </summary>
    [Theory]
    [InlineData("2147483647")]
    [InlineData("2147483646")]
    [InlineData("-5")]
    [InlineData("basura")]
    public void ADamagedIdCounterNeitherRefusesSendsNorWritesMinusOne(string contador)
    {
        using var h = Diario(Recordatorio("Uno", 1, "Uno_132024_80"));
        var antes = IdsDelArchivo(h, "Uno_132024_80");
        File.WriteAllText(Path.Combine(h.Paths.DataDir, NotificationService.Folder, NotificationService.CounterFileName), contador);
        h.Restart();

        var ids = IdsDelArchivo(h, "Uno_132024_80");
        Assert.Equal(31, ids.Count);
        Assert.All(ids, id => Assert.True(id > 0));
        Assert.Equal(31, ids.Distinct().Count());
        // The file and the pending list must hold the same ids, or a later cancel by id would miss
        // doses.
        Assert.Equal(ids.OrderBy(x => x), PendientesEnDisco(h).Select(p => p.Id).OrderBy(x => x));
    }

    [Fact]
    public void AnAppointmentWhosePendingEntryWasLostGetsItBackUnderItsStoredIdAtStart()
    {
        using var h = Diario(Recordatorio("Uno", 1, "Uno_132024_80"));
        var servicio = Servicio(h);
        // Send returns the id that the appointment record stores below, which is the link the
        // restart has to restore.
        int id = servicio.Send(new Notification { Title = "Cita médica 9/Marzo/2024", FireTime = new DateTime(2024, 3, 9, 9, 30, 0) }, null);
        int pasada = servicio.Send(new Notification { Title = "Cita médica 1/Marzo/2024", FireTime = new DateTime(2024, 3, 1, 9, 30, 0) }, null);
        var store = h.App.GetService<RecordStore>();
        // The appointment is at 10:30 and, with idRecordar 3, its notice is expected back at
        // 09:30, an hour earlier.
        Halvora.Agenda.DatosCitas Cita(int dia, int n) => new()
        {
            nombreEvento = "Ruiz", especialidad = "Neurología", ubicacion = "Hospital", dia = dia.ToString(), mes = "Marzo", anio = "2024",
            hora = "10:30", idDia = dia, idMes = 3, idRecordar = 3, notificationId = n, idDeCita = dia,
        };
        store.Append(Halvora.Agenda.CalendarController.ArchivoCitas, Cita(9, id));
        store.Append(Halvora.Agenda.CalendarController.ArchivoCitas, Cita(1, pasada));
        // The list lost everything but the doses.
        servicio.Cancel([id, pasada]);

        h.Restart();
        var repuesta = Assert.Single(Servicio(h).Pending, p => p.Id == id);
        Assert.Equal(("Cita médica 9/Marzo/2024", "a las 10:30 hrs\nDr. Ruiz\nNeurología\nUbicación: Hospital", new DateTime(2024, 3, 9, 9, 30, 0)),
            (repuesta.Title, repuesta.Body, repuesta.At));
        // One whose moment has passed is not brought back to fire late.
        Assert.DoesNotContain(Servicio(h).Pending, p => p.Id == pasada);
        // PendientesEnDisco filters by the dose title, so the restored appointment is not counted
        // and 31 is Uno's course alone.
        Assert.Equal(31, PendientesEnDisco(h).Count);
    }
}
