/*
 * Checks that restoring a January backup in March yields notifications that fit the day of the
 * restore instead of the day of the backup. CopiaDeEnero builds the backup in a separate diary,
 * the restore runs once through the profile page and once through the command line, and
 * AvisosDeHoy applies the same checks to both results. The clock is given as a fixed date
 * throughout, so the results do not depend on the day the tests run. The last test covers which
 * command line options may be combined.
 */
using Halvora.Agenda;
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Reminders;
using Halvora.Shell;
using Halvora.Store;
using Xunit;

namespace Halvora.Tests.Store;

/// <summary>A restore brings the notifications back as a start would: doses from today, appointments from their records.</summary>
public class RestoreNotificationsTests
{
    /// <summary>
    /// The restore happens at 9:05, after that day's 8:00 dose, so the first dose that is certain
    /// to be pending is the one at 8:00 the next day.
    /// </summary>
    static readonly DateTime Antes = new(2024, 1, 10, 7, 0, 0), Hoy = new(2024, 3, 5, 9, 5, 0);

    /// <summary>A backup made on 10 January of a diary with one daily reminder and one appointment on 12 April.</summary>
    static string CopiaDeEnero(string destino)
    {
        // A diary of its own, disposed on return. The zip has to be written outside it, into the
        // folder the caller names, to outlast it.
        using var viejo = new DiaryHarness(Antes, settings: new Perfil("Lucía"));
        var store = viejo.App.GetService<RecordStore>();
        store.Append(CursoDosis.ArchivoLista, new DatosRecordatorio
        {
            nombreEvento = "Aspirina", dosis = "500", hora = "8:00", fecha = "10-Enero-2024", idDia = 10, idMes = 1, anio = "2024",
            idFrecuencia = 1, informacion = "500 mg", archivo = "Aspirina_1012024_80",
        });
        store.Append(CalendarController.ArchivoCitas, new DatosCitas
        {
            nombreEvento = "Ruiz", especialidad = "Neurología", dia = "12", mes = "Abril", anio = "2024", hora = "10:30", idDia = 12, idMes = 4,
            idRecordar = 5, notificationId = 4321, idDeCita = 17,
        });
        // The records were appended straight to the store, so a restart is needed for the
        // application to schedule their notifications.
        viejo.Restart();
        // Makes sure January doses really are pending when the backup is made; otherwise their
        // absence after the restore would prove nothing.
        Assert.Contains(viejo.App.GetService<NotificationService>().Pending, n => n.Title == CursoDosis.Titulo && n.At.Month == 1);
        Directory.CreateDirectory(destino);
        return new DiaryBackup(viejo.Paths, viejo.Log).Write(destino, Antes);
    }

    static void AvisosDeHoy(IReadOnlyList<PendingNotification> pendientes)
    {
        var dosis = pendientes.Where(p => p.Title == CursoDosis.Titulo).ToList();
        // Assert.All passes on an empty list, so this line is what makes the next check mean
        // something.
        Assert.NotEmpty(dosis);
        // The January course is gone; the new one runs from today.
        Assert.All(dosis, d => Assert.True(d.At >= Hoy.Date, d.At.ToString("s")));
        Assert.Contains(dosis, d => d.At.Date == Hoy.Date.AddDays(1) && d.At.Hour == 8);
        // The appointment keeps the notification id from its record. It takes place on 12 April at
        // 10:30 and is expected to notify exactly one day earlier.
        var cita = Assert.Single(pendientes, p => p.Id == 4321);
        Assert.Equal(new DateTime(2024, 4, 11, 10, 30, 0), cita.At);
    }

    [Fact]
    public void RestoringFromTheProfilePageRenewsDosesFromTodayAndPutsBackTheAppointment()
    {
        using var h = new DiaryHarness(Hoy, settings: new Perfil("Ana"));
        // The backup goes to the documents folder of the running diary, which is where the page
        // looks for copies to offer.
        CopiaDeEnero(h.Paths.DocumentsDir);
        var td = h.Live<TusDatos>();
        var pager = td.restaurarBoton.GameObject.Parent!.Parent!.Parent!.GetComponent<PagedView>()!;
        // After the start's own turn to the home page.
        h.Wait(0.5);
        pager.GoToPage(0, false);
        h.Frames(2);

        h.Tap(td.restaurarBoton);
        Assert.True(td.dialogo.ActiveInHierarchy);
        Assert.Equal("Halvora-copia-2024-01-10.zip", td.botonesCopia[0].Text);
        Assert.False(td.botonesCopia[1].GameObject.ActiveSelf);
        // Replacing is not offered until a copy has been chosen and its summary shown.
        Assert.False(td.reemplazarBoton.GameObject.ActiveInHierarchy);
        h.Tap(td.botonesCopia[0]);
        // The range runs from the reminder's date to the appointment's, the two records in the
        // backup.
        Assert.StartsWith("Tiene 0 crisis, 1 recordatorio, 1 cita y 0 tomas respondidas, del 10/01/2024 al 12/04/2024.", td.resumenText.Text);
        h.Tap(td.reemplazarBoton);
        h.Frames(3);

        Assert.Equal("Lucía", h.Settings.GetString("nombre"));
        AvisosDeHoy(h.App.GetService<NotificationService>().Pending);
        // The restore rebuilds the page, so td now refers to the old one. The message has to be
        // read from the new instance.
        var nuevo = h.Live<TusDatos>();
        Assert.NotSame(td, nuevo);
        Assert.StartsWith("Copia restaurada.\nLos datos de antes quedan en Halvora-copia-2024-03-05-antes-de-restaurar.zip", nuevo.UltimoAviso);
        // The data being replaced is first saved under the date of the restore, so Ana's diary can
        // still be recovered.
        Assert.True(File.Exists(Path.Combine(h.Paths.DocumentsDir, "Halvora-copia-2024-03-05-antes-de-restaurar.zip")));
    }

    [Fact]
    public void TheCommandLineRestoresRebuildsAndAnswersWithExitCodes()
    {
        var root = Directory.CreateTempSubdirectory("halvora-cli-").FullName;
        try
        {
            var copia = CopiaDeEnero(Path.Combine(root, "copias"));
            var paths = DataPaths.UnderRoot(Path.Combine(root, "nuevo"));
            // Combining into a folder without data makes both records of the backup count as new,
            // hence the 2 in the message below.
            var o = new Program.Options { Restore = copia, Mode = RestoreMode.Combinar, Now = Hoy };
            var salida = new StringWriter();
            Assert.Equal(0, TusDatosCli.Run(paths, o, TextReader.Null, salida, TextWriter.Null));
            Assert.Contains("tiene 0 crisis, 1 recordatorio, 1 cita", salida.ToString());
            Assert.Contains("Copia combinada: 2 registros nuevos.", salida.ToString());
            // A new service over the same paths sees only what the command left on disk, as the
            // next start of the program would.
            AvisosDeHoy(new NotificationService(paths, new DebugLog(null), () => Hoy, new NoDesktop()).Pending);

            // Without a mode the question is asked; an empty answer changes nothing.
            var sinModo = new Program.Options { Restore = copia, Now = Hoy };
            salida = new StringWriter();
            Assert.Equal(1, TusDatosCli.Run(paths, sinModo, new StringReader("\n"), salida, TextWriter.Null));
            Assert.Contains("No se ha cambiado nada.", salida.ToString());

            var err = new StringWriter();
            // The target is the existing backup itself, so the command must refuse with exit code
            // 1 rather than overwrite it.
            Assert.Equal(1, TusDatosCli.Run(paths, new Program.Options { Backup = copia }, TextReader.Null, TextWriter.Null, err));
            Assert.Contains("una copia nunca sobrescribe otro archivo", err.ToString());

            // The window holds the instance lock: a restore under it would be overwritten by what the window shows.
            using (FileLock.TryExclusive(Path.Combine(paths.DataDir, Program.InstanceLockName)))
                Assert.Equal(4, TusDatosCli.Run(paths, o, TextReader.Null, TextWriter.Null, TextWriter.Null));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Backup and restore do not mix with other tasks such as an export or a script, a mode needs
    /// --restore, the two modes exclude each other, and --backup needs a value. Parsing fails in
    /// each case with a message naming the rule.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--backup", "x.zip", "--export-csv", "d" }, "van solos")]
    [InlineData(new[] { "--restore", "x.zip", "--script", "s.jsonl" }, "van solos")]
    [InlineData(new[] { "--combinar" }, "solo acompañan a --restore")]
    [InlineData(new[] { "--restore", "x.zip", "--combinar", "--reemplazar" }, "no los dos")]
    [InlineData(new[] { "--backup" }, "--backup necesita")]
    public void DataOptionsRefuseWhatDoesNotFit(string[] args, string mensaje)
    {
        Assert.False(Program.TryParse(args, out _, out var error));
        Assert.Contains(mensaje, error);
    }

    /// <summary>
    /// Does nothing when shown a notification, so the test never reaches the real desktop.
    /// </summary>
    sealed class NoDesktop : IDesktopNotifier { public void Show(PendingNotification n, NotificationChannel? c) { } }
}
