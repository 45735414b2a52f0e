using Halvora.Crisis;
using Halvora.Engine;
using Halvora.Store;
using Halvora.Tests.Agenda;
using Halvora.Tests.Crisis;
using Halvora.Shell;
using Halvora.Tests.Reminders;
using Xunit;

namespace Halvora.Tests.Shell;

/// <summary>Every record is reachable and every list reads in order, with what a patient needs on each row.</summary>
public class ListasTests
{
    static DatosCrisis Sz(int dia, string hora, int tipo) => FormularioCrisis.Registro(dia + "-Marzo-2024", hora, dia, 3, DatosCrisis.Tipos[tipo]);

    [Fact]
    public void TheHistoryFiltersByTypeAndTheEditButtonStillOpensTheRowTapped()
    {
        using var h = new DiaryHarness(settings: Perfil.Focal());
        var store = h.App.GetService<RecordStore>();
        store.EnsureSavesFolder();
        // Two focal twins at the same minute around an absence: the second twin must open as the second.
        store.Append(DatosCrisis.Archivo, Sz(4, "10:00", 1));
        store.Append(DatosCrisis.Archivo, Sz(4, "10:00", 0));
        var gemela = Sz(4, "10:00", 1); gemela.comentario = "la segunda";
        store.Append(DatosCrisis.Archivo, gemela);
        store.Append(DatosCrisis.Archivo, Sz(5, "08:00", 2));
        h.Wait(0.3);
        h.Tap(h.Live<ComandosMenu>().botones[0]);
        h.Wait(1.2);
        var lista = h.Live<ListaCrisis>();
        List<string> Tipos() => Enumerable.Range(0, lista.Count).Select(i => lista.Registro(i).tipoCrisis).ToList();
        Assert.Equal(4, lista.Count);

        h.Select(lista.filtroTipo!, 2);   // "Focal"
        Assert.Equal(new[] { "Focal", "Focal" }, Tipos());
        Assert.Equal("2 crisis de este tipo", lista.resumenText.Text);
        Assert.False(lista.vacio.ActiveSelf);
        h.Select(lista.filtroTipo!, 5);   // "Atónica": none
        Assert.Equal(0, lista.Count);
        Assert.Equal("Ninguna crisis de este tipo", lista.resumenText.Text);
        Assert.False(lista.vacio.ActiveSelf, "the 'nothing registered yet' card shows while seizures exist");
        h.Select(lista.filtroTipo!, 0);
        Assert.Equal(4, lista.Count);
        Assert.Equal("4 crisis registradas", lista.resumenText.Text);

        // Under the filter, the first Focal row (the newer twin in file order) opens that very seizure.
        h.Select(lista.filtroTipo!, 2);
        var filas = lista.contentGO.Children.Where(c => c.ActiveSelf && c.Name.StartsWith("Crisis")).ToList();
        Assert.Equal(2, filas.Count);
        h.Tap(filas[0].Find("Editar")!);
        h.Wait(1.5);
        Assert.Equal("la segunda", h.Live<GuardarDatos>().comentarioCrisisText.Text);
    }

    [Fact]
    public void AppointmentsAreListedSoonestFirstWithTheirPlaceAndNoId()
    {
        Cita C(int dia, string hora, string medico, int id, string lugar)
        {
            var c = Cita.El(dia, "Marzo", 3, 2024, medico);
            c.hora = hora; c.idDeCita = id; c.ubicacion = lugar;
            return c;
        }
        // Saved out of order; two at the same moment keep the order they were saved in.
        using var s = new PantallaCitas(new DateTime(2024, 3, 5, 9, 0, 0),
            C(20, "10:00", "Dr. Veinte", 11, "Clínica Norte"),
            C(12, "16:00", "Dra. Tarde", 22, "Hospital Central"),
            C(12, "09:30", "Dr. Mañana", 33, "Centro de Salud Sur"),
            C(12, "16:00", "Dra. Tarde Dos", 44, "Hospital Central"),
            C(6, "08:15", "Dra. Pronto", 55, "Consultorio 2"));
        var filas = s.Filas();
        Assert.Equal(new[] { "Dra. Pronto", "Dr. Mañana", "Dra. Tarde", "Dra. Tarde Dos", "Dr. Veinte" }, filas.Select(f => s.Texto(f, "DR")));
        Assert.Equal(new[] { "Consultorio 2", "Centro de Salud Sur", "Hospital Central", "Hospital Central", "Clínica Norte" },
            filas.Select(f => s.Texto(f, "Ubicacion")));
        s.H.Frames(1);
        var dibujado = s.H.App.LastDrawList!.Texts.ToList();
        Assert.Contains("Centro de Salud Sur", dibujado);
        Assert.DoesNotContain(dibujado, t => t is "11" or "22" or "33" or "44" or "55" || t.Contains("n.º"));

        // Each row still edits its own appointment, right away.
        var editar = filas[1].Find("Editar")!;
        Assert.True(editar.GetComponent<Button>()!.Interactable);
        s.H.Tap(editar);
        s.H.Wait(0.6);
        Assert.Equal("Dr. Mañana", s.Editada.nombreEventoText.Text);
    }

    [Fact]
    public void AMedicineRowShowsItsDoseAndEveryDoseTimeAndCanBeEditedAtOnce()
    {
        using var m = new Medicinas(new DateTime(2024, 3, 5, 8, 0, 0));
        var g = m.Llenar("Keppra", 5, 3, "2024", 3, dosis: "250", unidad: 1);
        m.SubirHora(g, 1, 6);
        m.SubirHora(g, 2, 12);
        m.Guardar(g);
        m.H.Wait(1.2);
        var fila = m.Lista.contentGO.ActiveChild(0)!;
        Assert.Equal("250 mg · 08:00, 14:00, 20:00", fila.Find("Tomas")!.GetComponent<Label>()!.Text);
        m.H.Frames(1);
        Assert.Contains("250 mg · 08:00, 14:00, 20:00", m.H.App.LastDrawList!.Texts);

        // A second save rebuilds the list; its edit buttons are usable in the same moment, not 1-2 s later.
        m.Guardar(m.Llenar("Lamictal", 5, 3, "2024", 1));
        m.H.Wait(0.3);
        Assert.All(Enumerable.Range(0, m.Lista.contentGO.ActiveChildCount),
            i => Assert.True(m.Lista.contentGO.ActiveChild(i)!.Find("Editar")!.GetComponent<Button>()!.Interactable));
    }
}
