/*
 * Drives the app through its own screens to check that deleting a seizure, reminder or appointment
 * waits for a confirmation, removes just the chosen record and can be taken back. The tests put
 * records in place, open one for editing, press its delete button and answer the question. They
 * then compare the stored files with what was there before, by raw bytes or whole lines, so a
 * record that came back in another position or with another line ending would fail. The undo
 * notice appears only after the confirmation, so a test must confirm first and tap it within five
 * seconds of harness time.
 */
using System.Text;
using Halvora.Agenda;
using Halvora.Crisis;
using Halvora.Engine;
using Halvora.Reminders;
using Halvora.Scenes;
using Halvora.Shell;
using Halvora.Store;
using Halvora.Tests.Agenda;
using Halvora.Tests.Crisis;
using Halvora.Tests.Reminders;
using Xunit;

namespace Halvora.Tests.Shell;

/// <summary>Every delete asks first, naming the record, and can be undone for five seconds.</summary>
public class ConfirmarEliminarTests
{
    static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>
    /// A and B share date and time and differ in type and comment, so a lookup by moment alone
    /// cannot tell them apart. The twin tests rest on this.
    /// </summary>
    static DatosCrisis A() { var r = FormularioCrisis.Registro("5-Marzo-2024", "09:05", 5, 3); r.comentario = "primera"; return r; }
    static DatosCrisis B() { var r = FormularioCrisis.Registro("5-Marzo-2024", "09:05", 5, 3, "Atónica", "2 minutos"); r.comentario = "segunda"; return r; }
    static DatosCrisis C() => FormularioCrisis.Registro("6-Marzo-2024", "10:00", 6, 3, "Ausencia", "1 horas");

    // A damaged line, a CRLF line and a plain one: putting the record back must give these very bytes.
    static readonly string Danada = RecordJson.Serialize(C())[..50];
    /// <summary>
    /// Gives the expected file both before the delete (conA true) and after it (conA false); the
    /// two differ only by A's line together with its CRLF. The damaged line is the first 50
    /// characters of C's JSON and has to survive both the delete and the undo.
    /// </summary>
    static byte[] Archivo(bool conA) =>
        Utf8.GetBytes(Danada + "\n" + (conA ? RecordJson.Serialize(A()) + "\r\n" : "") + RecordJson.Serialize(C()) + "\n");

    /// <summary>
    /// Writes the file straight to disk, past the store, then restarts the app so that it starts
    /// from those bytes. The caller takes over the harness and must dispose of it, which the tests
    /// do with "using var _ = h".
    /// </summary>
    static (DiaryHarness h, FormularioCrisis f) ConArchivo()
    {
        var h = new DiaryHarness(settings: Perfil.Focal("Hombre"));
        var f = new FormularioCrisis(h);
        Directory.CreateDirectory(Path.GetDirectoryName(f.Ruta)!);
        File.WriteAllBytes(f.Ruta, Archivo(conA: true));
        h.Restart();
        h.Wait(0.3);
        return (h, f);
    }

    public enum Salida { Cancelar, Escape, Enter }

    /// <summary>
    /// Whichever way out is taken, the file must keep its bytes, the form must still be on screen
    /// in edit mode, and no undo may be offered, since nothing was deleted.
    /// </summary>
    [Theory]
    [InlineData(Salida.Cancelar)]
    [InlineData(Salida.Escape)]
    [InlineData(Salida.Enter)]
    public void TheSeizureDeleteAsksNamingItAndAnythingButEliminarKeepsIt(Salida salida)
    {
        var (h, f) = ConArchivo();
        using var _ = h;
        h.Tap(f.BotonEditar("5-Marzo-2024", "09:05"));
        f.Tap(f.D.botonBorrar);

        var c = h.Live<Confirmacion>();
        Assert.True(c.Abierta);
        Assert.Equal("¿Eliminar la crisis del 5-Marzo-2024 a las 09:05?", c.preguntaText.Text);
        Assert.True(h.App.Events.IsOnScreen(c.preguntaText.GameObject));
        // "Cancelar" on the left, "Eliminar" in the danger colour on the right.
        Assert.True(c.botonCancelar.Rect.WorldRect.Right < c.botonEliminar.Rect.WorldRect.X);
        Assert.Equal(Theme.Danger, c.botonEliminar.NormalColor);
        switch (salida)
        {
            case Salida.Cancelar:
                // The form's own buttons under the question take no press.
                h.Tap(f.D.botonBorrar);
                h.Tap(f.D.botonCambiarCrisis);
                Assert.True(c.Abierta);
                h.Tap(c.botonCancelar);
                break;
            // The focus starts on "Cancelar": Enter alone never deletes.
            case Salida.Escape: h.App.Events.KeyDown(Key.Escape); h.Frames(1); break;
            case Salida.Enter: h.App.Events.KeyDown(Key.Enter); h.Frames(1); break;
        }
        Assert.False(c.Abierta);
        // Two seconds leave room for a late write or a late undo notice to show itself before the
        // checks.
        h.Wait(2);
        Assert.Equal(Archivo(conA: true), File.ReadAllBytes(f.Ruta));
        Assert.True(f.D.EnEdicion);
        Assert.True(f.D.panelNuevaCrisis.ActiveInHierarchy);
        Assert.False(h.Live<AvisoDeshacer>().Visible);
    }

    /// <summary>
    /// Deletes the same record twice: the first time it is undone, the second time the offer
    /// lapses. The second pass needs the first undo to have worked, because it opens A's row again.
    /// </summary>
    [Fact]
    public void EliminarDeletesDeshacerPutsTheExactBytesBackAndAfterFiveSecondsTheOfferIsGone()
    {
        var (h, f) = ConArchivo();
        using var _ = h;
        var deshacer = h.Live<AvisoDeshacer>();

        h.Tap(f.BotonEditar("5-Marzo-2024", "09:05"));
        f.Tap(f.D.botonBorrar);
        h.ConfirmarEliminar();
        Assert.Equal(Archivo(conA: false), File.ReadAllBytes(f.Ruta));
        Assert.True(deshacer.Visible);
        Assert.Equal("Crisis eliminada", deshacer.texto.Text);
        h.Wait(4.5);
        h.Tap(deshacer.botonDeshacer);
        Assert.Equal(Archivo(conA: true), File.ReadAllBytes(f.Ruta));
        Assert.False(deshacer.Visible);
        h.Wait(2);
        // The calendar has to show the restored seizure too, not just the file. The Enabled test
        // on the number matters because Single throws if a second cell also reads "5".
        Assert.True(h.Live<CalendarController>()._dateItems.Single(d => CalendarController.Numero(d)!.Text == "5" && CalendarController.Numero(d)!.Enabled)
            .Find(CalendarController.NombreCrisis)!.GetComponent<Image>()!.Enabled);

        // Left alone, the offer ends after five seconds and the deletion stands.
        h.Tap(f.BotonEditar("5-Marzo-2024", "09:05"));
        f.Tap(f.D.botonBorrar);
        h.ConfirmarEliminar();
        // 4.9 and then 5.1 seconds after the confirmation bracket the limit from both sides. The
        // final file check shows that the expiry leaves the deletion in place.
        h.Wait(4.9);
        Assert.True(deshacer.Visible);
        h.Wait(0.2);
        Assert.False(deshacer.Visible);
        Assert.Equal(Archivo(conA: false), File.ReadAllBytes(f.Ruta));
    }

    /// <summary>
    /// Deleting the last record removes the file itself instead of leaving an empty one, so the
    /// undo has to create it again with the same bytes.
    /// </summary>
    [Fact]
    public void DeshacerAfterDeletingTheOnlySeizureMakesTheFileAgain()
    {
        using var h = new DiaryHarness(settings: Perfil.Focal("Hombre"));
        var f = new FormularioCrisis(h);
        f.Records.Append(DatosCrisis.Archivo, C());
        var antes = File.ReadAllBytes(f.Ruta);
        h.Restart();
        h.Wait(0.3);
        h.Tap(f.BotonEditar("6-Marzo-2024", "10:00"));
        f.Tap(f.D.botonBorrar);
        h.ConfirmarEliminar();
        Assert.False(File.Exists(f.Ruta));
        h.Tap(h.Live<AvisoDeshacer>().botonDeshacer);
        Assert.Equal(antes, File.ReadAllBytes(f.Ruta));
    }

    /// <summary>
    /// C falls on the 6th, so the view of the 5th lists just the two twins, and the second row must
    /// lead to B.
    /// </summary>
    [Fact]
    public void TheSecondRowOfTwinSeizuresInTheDayViewOpensAndDeletesTheSecondRecord()
    {
        using var cal = new Calendario(new DateTime(2024, 3, 5, 9, 5, 0), s =>
        {
            s.Append(DatosCrisis.Archivo, A());
            s.Append(DatosCrisis.Archivo, B());
            s.Append(DatosCrisis.Archivo, C());
        });
        cal.H.Tap(cal.Celda(5));
        var filas = cal.Filas;
        Assert.Equal(2, filas.Count);
        cal.H.Tap(filas[1].Find("EditarCrisis_Button")!);
        var d = cal.H.Live<GuardarDatos>();
        // Comment "segunda" and level 4 (Atónica) identify B; date and time would fit A just as
        // well.
        Assert.Equal(("segunda", 4), (d.comentarioCrisisText.Text, d.nivelCrisis));
        new FormularioCrisis(cal.H).Tap(d.botonBorrar);
        cal.H.ConfirmarEliminar();
        // A must still be there: a delete that matched on date and time could take the first twin
        // or both.
        Assert.Equal(new[] { RecordJson.Serialize(A()), RecordJson.Serialize(C()) }, cal.Store.ReadLines(DatosCrisis.Archivo));
    }

    /// <summary>
    /// Both rows are tried, since a screen that opened the same twin from either row would pass for
    /// one of them.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void EachTwinRowOfTheHistoryOpensAndDeletesItsOwnRecord(int fila)
    {
        using var h = new DiaryHarness(settings: Perfil.Focal("Hombre"));
        var store = h.App.GetService<RecordStore>();
        store.Append(DatosCrisis.Archivo, A());
        store.Append(DatosCrisis.Archivo, B());
        h.Wait(0.3);
        var lista = h.Live<ListaCrisis>();
        h.Tap(h.Live<ComandosMenu>().botones[0]);
        h.Wait(1.2);
        var filas = lista.contentGO.Children.Where(c => c.Find("Fecha") != null && c.ActiveSelf).ToList();
        var tipo = filas[fila].Find("Tipo")!.GetComponent<Label>()!.Text;
        // The row's own type label decides which record is expected, so the test does not depend
        // on the order of the list. A row reading "Atónica" must open B and leave A as the only
        // line.
        var (esta, otra) = tipo == "Atónica" ? (B(), A()) : (A(), B());

        h.Tap(filas[fila].Find("Editar")!);
        var d = h.Live<GuardarDatos>();
        Assert.Equal(tipo, DatosCrisis.NombreTipo(d.nivelCrisis));
        Assert.Equal(esta.comentario, d.comentarioCrisisText.Text);
        new FormularioCrisis(h).Tap(d.botonBorrar);
        h.ConfirmarEliminar();
        Assert.Equal(RecordJson.Serialize(otra), Assert.Single(store.ReadLines(DatosCrisis.Archivo)));
    }

    /// <summary>
    /// A reminder is more than its line: it also has a file of its own and pending notifications.
    /// The delete must take all three away and the undo must bring all three back, while the
    /// reminder "Otro" stays untouched.
    /// </summary>
    [Fact]
    public void AReminderDeleteAsksByNameAndDeshacerBringsBackItsLineAndItsNotifications()
    {
        using var m = new Medicinas(new DateTime(2024, 3, 5, 7, 0, 0));
        m.Guardar(m.Llenar("Keppra", 5, 3, "2024", 2));
        m.H.Wait(1.2);
        m.Guardar(m.Llenar("Otro", 5, 3, "2024", 1));
        m.H.Wait(1.2);
        var ruta = m.Store.PathFor("Recordatorios");
        var antes = File.ReadAllBytes(ruta);
        // The name of the reminder's own file is read now, because the line that holds it is gone
        // after the delete.
        var archivo = RecordJson.Parse<DatosRecordatorio>(m.Lineas("Recordatorios")[0]).archivo;
        // Sorted, so that notifications scheduled again in another order still compare equal;
        // title, body and time must all match.
        List<(string, string, DateTime)> Avisos() => m.Servicio.Pending.Select(p => (p.Title, p.Body, p.At)).Order().ToList();
        var avisos = Avisos();
        // The last argument of Llenar is 2 for Keppra and 1 for Otro, and each unit accounts for
        // 31 notifications: 62 + 31 = 93. Deleting Keppra must therefore leave 31.
        Assert.Equal(62 + 31, avisos.Count);
        m.H.Wait(1.1);

        m.H.Tap(m.Lista.contentGO.ActiveChild(0)!.Find("Editar")!);
        m.H.Wait(0.4);
        var c = m.H.Live<Confirmacion>();
        m.H.Tap(m.H.Live<ActivarBtnEditar>().btnBorrarRegistro);
        Assert.Equal("¿Eliminar el recordatorio de Keppra?", c.preguntaText.Text);
        m.H.Tap(c.botonCancelar);
        Assert.Equal(antes, File.ReadAllBytes(ruta));
        Assert.Equal(avisos, Avisos());

        m.H.Tap(m.H.Live<ActivarBtnEditar>().btnBorrarRegistro);
        m.H.ConfirmarEliminar();
        Assert.Single(m.Lineas("Recordatorios"));
        Assert.Equal(31, m.Servicio.Pending.Count);
        Assert.False(m.Store.FileExists(archivo));
        m.H.Wait(1);

        m.H.Tap(m.H.Live<AvisoDeshacer>().botonDeshacer);
        Assert.Equal(antes, File.ReadAllBytes(ruta));
        Assert.Equal(avisos, Avisos());
        Assert.Equal(62, m.Lineas(archivo).Count);
        m.H.Wait(1.5);
        Assert.Equal("Keppra", m.Lista.contentGO.ActiveChild(0)!.Find("Medicina")!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// Two appointments are saved so that the delete can be seen to spare the other one's line and
    /// notification.
    /// </summary>
    [Fact]
    public void AnAppointmentDeleteAsksByDoctorAndDayAndDeshacerRestoresItsLineAndTheSameNotification()
    {
        using var s = new PantallaCitas(new DateTime(2024, 3, 5, 9, 0, 0));
        s.H.Wait(2);
        s.Guardar(s.Escribir("Ana Ruiz", 12, 3, "2024", "10:06", 5));
        s.H.Wait(0.6);
        s.Guardar(s.Escribir("Luis Gómez", 20, 3, "2024", "11:00", 3));
        s.H.Wait(2.1);
        var ruta = s.H.App.GetService<RecordStore>().PathFor(CalendarController.ArchivoCitas);
        var antes = File.ReadAllBytes(ruta);
        // ToList takes a snapshot, which the later comparison checks element by element and in
        // order, without the sorting used for reminders.
        var avisos = s.Avisos.Pending.ToList();
        Assert.Equal(2, avisos.Count);

        s.H.Tap(s.Filas().Single(f => s.Texto(f, "DR") == "Ana Ruiz").Find("Editar")!);
        s.H.Wait(0.3);
        s.H.Tap(s.Edicion.btnEliminar!);
        // ConfirmarEliminar returns the question it answered, so the text is checked and the
        // delete carried out in one step.
        Assert.Equal("¿Eliminar la cita con Ana Ruiz del 12/Marzo/2024?", s.H.ConfirmarEliminar());
        Assert.Single(s.Lineas());
        Assert.Single(s.Avisos.Pending);

        s.H.Tap(s.H.Live<AvisoDeshacer>().botonDeshacer);
        Assert.Equal(antes, File.ReadAllBytes(ruta));
        Assert.Equal(avisos, s.Avisos.Pending);
        s.H.Wait(2.1);
        Assert.Equal(2, s.Filas().Count);
    }
}
