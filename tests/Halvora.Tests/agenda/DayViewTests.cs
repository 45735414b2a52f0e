/*
 * Opens days of the home calendar over seeded records and checks the list that appears: its rows,
 * their order and icons, the edit buttons and the limit on rows. Tapping a marked day gathers its
 * reminders, appointments and seizures, writes their lines to a scratch file and shows them in a
 * panel over the grid. Each test therefore compares the rows on screen with the text of that file.
 * Damaged lines, a file that cannot be written and a very large store are covered too, as is the
 * way from a seizure's row to the form that edits it.
 */
using Xunit;
using Halvora.Agenda;
using Halvora.Crisis;
using Halvora.Shell;
using Halvora.Engine;
using Halvora.Store;

namespace Halvora.Tests.Agenda;

public class DayViewTests
{
    private static readonly DateTime Marzo5 = new(2024, 3, 5, 9, 0, 0);

    [Fact]
    public void AScratchFileTheDiskRefusesIsLoggedOnceAndTheDayStillShows()
    {
        using var cal = new Calendario(Marzo5, s => s.Append(CalendarController.ArchivoCrisis, Crisis.El(5, 3, 2024, "07:45")));
        var ruta = cal.Store.PathFor(CalendarController.ArchivoDia);
        Directory.CreateDirectory(ruta); // a folder where the file goes: the rename onto it fails
        cal.H.Tap(cal.Celda(5));
        Assert.Single(cal.Filas); // the lines in hand are shown
        // The path has to be in the log exactly once: the failure is reported, but not again and
        // again.
        Assert.Single(cal.H.Log.Lines, l => l.Contains(ruta));
    }

    [Fact]
    public void TappingMarkedDaysListsTheirRecordsAndRewritesTheScratchFile()
    {
        // Keeps the serialised form of each record in the order written, so the scratch file can
        // be compared to the letter. Index 0 is the seizure of day 5, 1 and 2 are the
        // appointments, 3 is the reminder and 4 is the seizure of day 1.
        var lineas = new List<string>();
        using var cal = new Calendario(Marzo5, s =>
        {
            void Add(string archivo, object rec) { s.Append(archivo, rec); lineas.Add(RecordJson.Serialize(rec)); }
            // Written out of display order: the seizure first, then the appointments, then the reminder.
            Add(CalendarController.ArchivoCrisis, Crisis.El(5, 3, 2024, "07:45"));
            Add(CalendarController.ArchivoCitas, Cita.El(5, "Marzo", 3, 2024, "Dr. Alba"));
            Add(CalendarController.ArchivoCitas, Cita.El(5, "Marzo", 3, 2024, "Dra. Brito"));
            Add(CalendarController.ArchivoRecordatorios, Recordatorio.Desde(5, "Marzo", 3, 2024));
            // From here on the records are near misses: days 1, 10, 11 and 31 share a digit, and
            // the last one is day 5 of another month. A search by loose text would mix them up.
            Add(CalendarController.ArchivoCrisis, Crisis.El(1, 3, 2024, "06:00"));
            Add(CalendarController.ArchivoCrisis, Crisis.El(10, 3, 2024, "06:10"));
            Add(CalendarController.ArchivoCrisis, Crisis.El(11, 3, 2024, "06:11"));
            Add(CalendarController.ArchivoCrisis, Crisis.El(31, 3, 2024, "06:31"));
            Add(CalendarController.ArchivoRecordatorios, Recordatorio.Desde(5, "Abril", 4, 2024));
        });
        var c = cal.C;
        Assert.False(c.panelEventos.ActiveSelf);

        cal.H.Tap(cal.Celda(5));
        Assert.True(c.panelEventos.ActiveInHierarchy);
        Assert.True(c.scrollViewArchivos.ActiveInHierarchy);
        Assert.Equal("Mis Registros del 5 Marzo 2024", c.fechaEventoText.Text);
        var filas = cal.Filas;
        // The order is by kind, with reminders, then appointments, then seizures, and not by hour:
        // the seizure at 07:45 comes after the appointments at 12:00.
        Assert.Equal(new[] { "Valproato", "Dr. Alba", "Dra. Brito", "Crisis: Focal" }, filas.Select(f => Calendario.Texto(f, "Evento_Text")));
        Assert.Equal(new[] { "08:00 hrs", "12:00 hrs", "12:00 hrs", "07:45 hrs" }, filas.Select(f => Calendario.Texto(f, "Hora_Text")));
        Assert.Equal(new[] { "500 mg", "Neurología", "Neurología", "Duración: 2 minutos" }, filas.Select(f => Calendario.Texto(f, "Informacion_Text")));
        Assert.Equal(new[] { c.iconos[0], c.iconos[1], c.iconos[1], c.iconos[2] }, filas.Select(f => f.Find("TipoID_Image")!.GetComponent<Image>()!.Sprite));
        // The button is usable only on the seizure's row.
        Assert.Equal(new[] { false, false, false, true }, filas.Select(f => f.Find("EditarCrisis_Button")!.GetComponent<Button>()!.Interactable));
        Assert.Equal(4, c.cantPrefabs);
        // The file follows the order of the rows, not that of writing, and each line ends in a
        // newline, the last one included.
        Assert.Equal(string.Concat(new[] { lineas[3], lineas[1], lineas[2], lineas[0] }.Select(l => l + "\n")), cal.Scratch);
        var editor = filas[3].Find("EditarCrisis_Button")!.GetComponent<CrisisAEditar>()!;
        // The editor is given the date with the month's name and the hour, the pair by which the
        // stored seizure is looked up.
        Assert.Equal(("5-Marzo-2024", "07:45"), (editor.fechaACambiar, editor.horaACambiar));

        // The list covers the grid; its close button brings the days back.
        cal.Pulsar("PanelEventos/CerrarEventos");
        Assert.False(c.panelEventos.ActiveInHierarchy);

        // Day 1 lists nothing of days 10 to 19 or 31; the scratch file holds only that day.
        cal.H.Tap(cal.Celda(1));
        Assert.Equal(new[] { "06:00 hrs" }, cal.Filas.Select(f => Calendario.Texto(f, "Hora_Text")));
        Assert.Equal(lineas[4] + "\n", cal.Scratch);
        Assert.Equal("Mis Registros del 1 Marzo 2024", c.fechaEventoText.Text);
        cal.Pulsar("PanelEventos/CerrarEventos");

        // A blank cell (1 March 2024 is a Friday, so cell 0 is blank) does nothing.
        cal.H.Tap(cal.Celdas[0]);
        Assert.False(c.panelEventos.ActiveInHierarchy);
        Assert.Equal(lineas[4] + "\n", cal.Scratch);

        // A day without markers opens no list and keeps the last marked day's file.
        cal.H.Tap(cal.Celda(20));
        Assert.False(c.panelEventos.ActiveInHierarchy);
        Assert.Equal(lineas[4] + "\n", cal.Scratch);

        // Every redraw hides it too.
        cal.H.Tap(cal.Celda(31));
        Assert.True(c.panelEventos.ActiveInHierarchy);
        cal.Pulsar("MesSiguiente");
        Assert.False(c.panelEventos.ActiveInHierarchy);
    }

    [Fact]
    public void DamagedAndOlderLinesStillDrawTheCalendarAndTheDay()
    {
        using var cal = new Calendario(Marzo5, s =>
        {
            // The one complete line; its row shows that the damaged lines after it do not stop the
            // day from being listed.
            s.Append(CalendarController.ArchivoCrisis, Crisis.El(5, 3, 2024, "07:45"));
            // Cut short: it carries the probes but does not parse.
            s.AppendRaw(CalendarController.ArchivoCrisis, "{\"nombreEvento\":\"Crisis: Focal\",\"anio\":\"2024\",\"idDia\":5,\"idMes\":3,\"hora\":\"08");
            // An older line without idTipo and most fields: still a seizure.
            s.AppendRaw(CalendarController.ArchivoCrisis, "{\"nombreEvento\":\"Crisis: Ausencia\",\"anio\":\"2024\",\"hora\":\"07:00\",\"idDia\":5,\"idMes\":3,\"fechaCrisis\":\"5-Marzo-2024\"}");
            // A kind with no icon.
            s.AppendRaw(CalendarController.ArchivoCrisis, "{\"nombreEvento\":\"Raro\",\"anio\":\"2024\",\"idDia\":5,\"idMes\":3,\"idTipo\":9}");
            s.AppendRaw(CalendarController.ArchivoCrisis, "basura sin llaves");
            // The fields come in another order than in the lines above, and day 12 must be marked
            // all the same.
            s.AppendRaw(CalendarController.ArchivoCrisis, "{\"anio\":\"2024\",\"idDia\":12,\"idMes\":3,\"nombreEvento\":\"Cr\u00edsis\",\"hora\":\"01:00\",\"idTipo\":2}");
        });
        // A day appears once here, however many of its lines carry a mark.
        Assert.Equal(new[] { 5, 12 }, cal.DiasCon(CalendarController.NombreCrisis));

        cal.H.Tap(cal.Celda(5));
        var filas = cal.Filas;
        // The line cut short and the one of kind 9 give no row, and neither of them stops the rows
        // around it.
        Assert.Equal(new[] { "Crisis: Focal", "Crisis: Ausencia" }, filas.Select(f => Calendario.Texto(f, "Evento_Text")));
        Assert.All(filas, f => Assert.True(f.Find("EditarCrisis_Button")!.GetComponent<Button>()!.Interactable));
        // The line without idTipo gets the seizure icon, so a missing kind is read as a seizure.
        Assert.Equal(cal.C.iconos[2], filas[1].Find("TipoID_Image")!.GetComponent<Image>()!.Sprite);
        Assert.True(cal.C.panelEventos.ActiveInHierarchy);
        Assert.Equal(2, cal.H.Log.Lines.Count(l => l.StartsWith("error lectura")));
    }

    [Fact]
    public void TwentyThousandLinesDrawAndTheDayListStopsAtItsLimit()
    {
        using var cal = new Calendario(Marzo5, s =>
        {
            var rnd = new Random(7);
            var lines = new List<string>();
            for (int i = 0; i < 20000; i++)
            {
                // The first 150 fall on 5 March 2024. The rest are from 2000 to 2023, as the upper
                // bound of Next is exclusive, so none can add to that day. Days stop at 28, which
                // exists in every month.
                var rec = i < 150 ? Crisis.El(5, 3, 2024) : Crisis.El(rnd.Next(1, 29), rnd.Next(1, 13), rnd.Next(2000, 2024));
                lines.Add(RecordJson.Serialize(rec));
            }
            s.RewriteRaw(CalendarController.ArchivoCrisis, lines);
        });
        Assert.Contains(5, cal.DiasCon(CalendarController.NombreCrisis));
        Assert.Equal(20000, cal.C.listaCrisis.Count);
        // The full list keeps all 20000 records, while this one holds just those that belong to
        // the month shown.
        Assert.Equal(150, cal.C.listaCrisisTmp.Count);

        cal.H.Tap(cal.Celda(5));
        Assert.Equal(CalendarController.MaxFilas, cal.Filas.Count);
        // The limit applies to the rows alone: the day's records and the scratch file still hold
        // all 150. The notice of 50 left out means that 100 rows are shown.
        Assert.Equal(150, cal.C.contDia.Count);
        Assert.Equal(150, cal.Scratch.Count(ch => ch == '\n'));
        Assert.Equal("Y 50 registros más de este día", cal.C.contentGO.Find("Omitidas")!.GetComponent<Label>()!.Text);
        // Two more frames are drawn with the list at its limit, so an error while drawing it would
        // fail the test.
        cal.H.Frames(2);
    }

    [Fact]
    public void TheSeizureRowsEditButtonTakesThatSeizureIntoTheForm()
    {
        using var cal = new Calendario(Marzo5, s =>
        {
            s.Append(CalendarController.ArchivoCrisis, Crisis.El(5, 3, 2024, "07:45"));
            s.Append(CalendarController.ArchivoCrisis, Crisis.El(5, 3, 2024, "19:10"));
        });
        cal.H.Tap(cal.Celda(5));
        // Two seizures share the date and differ only in the hour, so the 07:45 found in the form
        // proves that the first row's own seizure was taken.
        var boton = cal.Filas[0].Find("EditarCrisis_Button")!;
        cal.H.Tap(boton);
        var d = cal.H.Live<GuardarDatos>();
        Assert.Equal("07:45", d.horaText.Text);
        Assert.Equal("2024", d.anioInput.Text);
        Assert.True(d.panelNuevaCrisis.ActiveSelf);
        // The day list has to close, or it would stay over the form that has just opened.
        Assert.False(cal.C.panelEventos.ActiveSelf);
    }
}
