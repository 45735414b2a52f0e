/*
 * Checks that removing or editing one record leaves the other bytes of its file alone, including
 * lines the reader cannot parse. The first two tests write a file by hand, act through the screens
 * as a user would, and compare the whole file with the expected content. The last one lets two
 * stores append to one file at the same time and counts what arrives.
 */
using System.Text;
using Halvora.Agenda;
using Halvora.Crisis;
using Halvora.Platform;
using Halvora.Store;
using Halvora.Tests.Agenda;
using Halvora.Tests.Crisis;
using Xunit;

namespace Halvora.Tests.Store;

/// <summary>Taking one record out of a file never takes anything else with it, readable or not.</summary>
public class RewriteKeepsBytesTests
{
    /// <summary>
    /// No byte-order mark is added, so the expected text and the file can be compared in full.
    /// </summary>
    static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>
    /// This is the seizure that gets edited and deleted. The other lines are built from the one
    /// below, which differs in date and time, so the edit button can be found without ambiguity.
    /// </summary>
    static DatosCrisis C() => FormularioCrisis.Registro("6-Marzo-2024", "10:00", 6, 3, "Ausencia", "1 horas");
    static DatosCrisis D() => FormularioCrisis.Registro("7-Marzo-2024", "11:00", 7, 3);

    // Lines a reader skips, each of which still holds (or is) a recognisable seizure.
    public static TheoryData<string> Danadas => new()
    {
        RecordJson.Serialize(D())[..60],                                        // cut off by a crash or an editor
        RecordJson.Serialize(D()) + RecordJson.Serialize(D()),                   // two records run together
        RecordJson.Serialize(D()).Replace("\"idMes\":3", "\"idMes\":\"3\""),      // a field of the wrong kind
        "{\"comentario\":\"\\q\"}",                                               // a bad escape
    };

    [Theory]
    [MemberData(nameof(Danadas))]
    public void DeletingOrEditingASeizureKeepsEveryOtherLineByteForByte(string danada)
    {
        using var h = new DiaryHarness(settings: Perfil.Focal("Hombre"));
        var f = new FormularioCrisis(h);
        Directory.CreateDirectory(Path.GetDirectoryName(f.Ruta)!);
        // A CRLF line and a line with spaces are valid too, and must come back as they were.
        var espaciada = RecordJson.Serialize(D()).Replace("\":", "\": ");
        // The target stands between damaged lines and a valid one with unusual spacing, and it
        // alone ends in CRLF. Its ending must go with it, or a blank line would remain.
        var antes = danada + "\n" + RecordJson.Serialize(C()) + "\r\n" + espaciada + "\n" + danada + "\n";
        File.WriteAllText(f.Ruta, antes, Utf8);
        // The file was written behind the application's back, so it is restarted to load it.
        h.Restart();
        h.Wait(0.3);

        h.Tap(f.BotonEditar("6-Marzo-2024", "10:00"));
        f.Escribir(f.D.comentarioCrisisText, "cambiada");
        f.Tap(f.D.botonCambiarCrisis);
        var cambiada = C(); cambiada.comentario = "cambiada";
        var sinC = danada + "\n" + espaciada + "\n" + danada + "\n";
        // An edit takes the old line out and appends the changed record at the end, with an LF; it
        // does not replace the line in place.
        Assert.Equal(sinC + RecordJson.Serialize(cambiada) + "\n", File.ReadAllText(f.Ruta, Utf8));

        h.Wait(1.6);
        h.Tap(f.BotonEditar("6-Marzo-2024", "10:00"));
        f.Tap(f.D.botonBorrar);
        h.ConfirmarEliminar();
        Assert.Equal(sinC, File.ReadAllText(f.Ruta, Utf8));
    }

    [Fact]
    public void DeletingAnAppointmentKeepsTheDamagedAndForeignLinesOfItsFile()
    {
        var cita = new DatosCitas { nombreEvento = "Ruiz", especialidad = "Neurología", ubicacion = "Hospital", dia = "9", mes = "Marzo", anio = "2024",
            hora = "10:30", recordatorio = "1 hora antes", idDia = 9, idMes = 3, idRecordar = 3, notificationId = -1, idDeCita = 123 };
        using var p = new PantallaCitas(new DateTime(2024, 3, 5, 9, 0, 0));
        var store = p.H.App.GetService<RecordStore>();
        var ruta = store.PathFor(CalendarController.ArchivoCitas);
        store.EnsureSavesFolder();
        // Identical to the target except for an id of 12, the beginning of 123, so a loose match
        // on the id would delete both. The replacement relies on idDeCita being the last field
        // written; otherwise the two lines would be the same.
        var otra = RecordJson.Serialize(cita).Replace("\"idDeCita\":123}", "\"idDeCita\":12}");
        // The last line, 0xFF 0xFE, is not valid UTF-8. Decoding the file and encoding it again
        // would change those bytes, so the comparison at the end is made on bytes, not on text.
        File.WriteAllBytes(ruta, Utf8.GetBytes("{\"nombreEvento\":\"rota\n" + RecordJson.Serialize(cita) + "\r\n" + otra + "\r\n")
            .Concat(new byte[] { 0xFF, 0xFE, (byte)'\n' }).ToArray());

        p.Lista.Citas();
        p.H.Wait(2.1);
        p.H.Tap(p.Filas().Single(f => p.Texto(f, "Id") == "123").Find("Editar")!);
        p.H.Wait(0.3);
        p.H.Tap(p.Edicion.btnEliminar!);
        p.H.ConfirmarEliminar();

        Assert.Equal(Utf8.GetBytes("{\"nombreEvento\":\"rota\n" + otra + "\r\n").Concat(new byte[] { 0xFF, 0xFE, (byte)'\n' }), File.ReadAllBytes(ruta));
    }

    /// <summary>
    /// The two stores share nothing but the folder, like two processes would, so a lock inside one
    /// object would not be enough to protect the file.
    /// </summary>
    [Fact]
    public void TwoStoresAppendingAtOnceLoseAndTearNothing()
    {
        var dir = Directory.CreateTempSubdirectory("halvora-append-").FullName;
        try
        {
            var stores = new[] { new RecordStore(dir, new DebugLog(null)), new RecordStore(dir, new DebugLog(null)) };
            const int each = 1500;
            Parallel.For(0, 2, w =>
            {
                for (int i = 0; i < each; i++)
                    stores[w].Append("registroCrisis", FormularioCrisis.Registro("5-Marzo-2024", w + ":" + i, 5, 3));
            });
            var lineas = stores[0].Read<DatosCrisis>("registroCrisis");
            // Two counts are needed: ReadLines counts damaged lines too, so extra or merged lines
            // show here, while the next check counts readable records by their hora. Writer and
            // counter make it unique, from 0:0 to 1:1499, which gives 3000 in both.
            Assert.Equal(2 * each, stores[0].ReadLines("registroCrisis").Count);
            Assert.Equal(2 * each, lineas.Select(l => l.rec.hora).Distinct().Count());
        }
        finally { Directory.Delete(dir, true); }
    }
}
