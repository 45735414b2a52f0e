/*
 * Checks the history screen with small sets of data: stored seizures in newest-first order, an
 * empty diary, and a long list from the older text file. Each test starts its own DiaryHarness,
 * puts data on disk through RecordStore or directly as a file, and opens the history with the
 * first menu button. The waits let the screen load and its transitions finish before anything is
 * read. One test goes on into the GuardarDatos form to delete a seizure and returns to the list's
 * count.
 */
using Halvora.Crisis;
using Halvora.Engine;
using Halvora.Store;
using Xunit;

namespace Halvora.Tests.Crisis;

public class ListaCrisisTests
{
    /// <summary>
    /// mes counts from 1 while the array of names counts from 0, so 3 reads Nombres[2], "Marzo"; a
    /// 0 would throw. idHora and idMinutos stay at -1, which leaves the hora text as the only
    /// source of the time.
    /// </summary>
    private static DatosCrisis Crisis(int dia, int mes, string anio, string hora, int tipo, string desencadenante = "") => new()
    {
        nombreEvento = "Crisis: " + DatosCrisis.NombreTipo(tipo),
        fechaCrisis = dia + "-" + Halvora.Store.Meses.Nombres[mes - 1] + "-" + anio,
        duracionCrisis = "2 minutos",
        tipoCrisis = DatosCrisis.NombreTipo(tipo),
        anio = anio, hora = hora, idDia = dia, idMes = mes, idHora = -1, idMinutos = -1, idCrisis = tipo,
        idDiaPeriodo = -1, idMesPeriodo = -1, anioPeriodo = "N/A", idTipo = 2, desencadenante = desencadenante,
    };

    [Fact]
    public void HistoryListsStoredSeizuresNewestFirstSkipsDamagedLinesAndOpensOneForEditing()
    {
        using var h = new DiaryHarness(settings: Perfil.Focal("Hombre"));
        var store = h.App.GetService<RecordStore>();
        store.Append(DatosCrisis.Archivo, Crisis(5, 3, "2024", "09:15", 1, "Estrés"));
        // The damaged line sits between good ones, so the count of three below also shows that
        // reading goes on after it.
        store.AppendRaw(DatosCrisis.Archivo, "{esto no es json");
        store.Append(DatosCrisis.Archivo, Crisis(5, 3, "2024", "09:05", 0));
        store.Append(DatosCrisis.Archivo, Crisis(28, 12, "2023", "22:00", 2));
        h.Wait(0.3);

        var lista = h.Live<ListaCrisis>();
        // The list object exists before its panel is opened, which is why it can be fetched here
        // while still inactive.
        Assert.False(lista.GameObject.ActiveInHierarchy);
        h.Tap(h.Live<Halvora.Shell.ComandosMenu>().botones[0]);
        h.Wait(1.2);
        Assert.True(lista.GameObject.ActiveInHierarchy);
        Assert.Equal("3 crisis registradas", lista.resumenText.Text);
        Assert.False(lista.vacio.ActiveSelf);
        var filas = lista.contentGO.Children.Where(c => c.Find("Fecha") != null && c.ActiveSelf).ToList();
        // Right under the summary, before the older history.
        Assert.Equal(new[] { "Resumen", "Crisis0", "Crisis1", "Crisis2" }, lista.contentGO.Children.Where(c => c.ActiveSelf).Take(4).Select(c => c.Name));
        // The two seizures of 5 March differ only by their time, so this order depends on
        // comparing minutes: 09:15 stands before 09:05.
        Assert.Equal(new[] { "5-Marzo-2024 · 09:15", "5-Marzo-2024 · 09:05", "28-Diciembre-2023 · 22:00" },
            filas.Select(f => f.Find("Fecha")!.GetComponent<Label>()!.Text));
        Assert.Equal("2 minutos · Estrés", filas[0].Find("Detalle")!.GetComponent<Label>()!.Text);

        // Editing from the history opens the form with that seizure; deleting it updates the list under the form.
        h.Tap(filas[1].Find("Editar")!);
        // The time tells which seizure was opened: the second row is 09:05, while the first, of
        // the same date, is 09:15.
        var d = h.Live<GuardarDatos>();
        Assert.True(d.panelNuevaCrisis.ActiveInHierarchy);
        Assert.Equal("09:05", d.horaText.Text);
        new FormularioCrisis(h).Tap(d.botonBorrar);
        h.ConfirmarEliminar();
        h.Wait(2.5);
        // The list is not reopened here: its summary must drop from 3 to 2 by itself once the
        // deletion is confirmed.
        Assert.Equal("2 crisis registradas", lista.resumenText.Text);
    }

    [Fact]
    public void EmptyHistoryShowsItsNotice()
    {
        using var h = new DiaryHarness(settings: Perfil.Focal("Mujer"));
        h.Wait(0.3);
        h.Tap(h.Live<Halvora.Shell.ComandosMenu>().botones[0]);
        h.Wait(1.2);
        var lista = h.Live<ListaCrisis>();
        // With nothing stored the summary is an empty text and not "0 crisis registradas"; the
        // notice takes its place.
        Assert.True(lista.vacio.ActiveInHierarchy);
        Assert.Equal("", lista.resumenText.Text);
    }

    [Fact]
    public void ALongOlderListGrowsItsCardSoTheHistoryScrollsToItsEnd()
    {
        using var h = new DiaryHarness(settings: Perfil.Focal("Hombre"));
        var dir = Path.Combine(h.Paths.DataDir, "DataBase");
        Directory.CreateDirectory(dir);
        // Forty entries in the older format, one JSON object per line, written before the history
        // is opened.
        File.WriteAllLines(Path.Combine(dir, "registrosCrisis.txt"), Enumerable.Range(1, 40)
            .Select(i => "{\"tipoCrisis\":\"Focal\",\"comentario\":\"entrada " + i + "\",\"timeOfCrisis\":\"08:00\"}"));
        h.Wait(0.3);
        h.Tap(h.Live<Halvora.Shell.ComandosMenu>().botones[0]);
        h.Wait(1.2);
        var ver = h.Live<VerCrisis>();
        var tarjeta = ver.textSlider.GameObject.Parent!;
        // Measured before the entries are unfolded. Growing by more than 1000 for 40 entries means
        // over 25 units for each, so a card of fixed height fails.
        float antes = tarjeta.Rect.SizeDelta.Y;
        h.Tap(tarjeta.Find("Mostrar")!);
        h.Frames(3);
        Assert.True(tarjeta.Rect.SizeDelta.Y > antes + 1000, $"card grew from {antes} to {tarjeta.Rect.SizeDelta.Y}");
        // Wheel to the end: the last entry's text comes into the viewport.
        var vista = ver.GameObject.Find("Desplazable")!;
        for (int i = 0; i < 60; i++) { h.App.Events.Wheel(vista.Rect.WorldRect.Center, -1); h.Frames(1); }
        var lista = ver.textSlider.Rect.WorldRect;
        // Here lista is the rectangle of the older entries' text. Its lower edge may lie up to 40
        // units below the view's, so the end counts as reached without an exact match.
        Assert.True(lista.Bottom <= vista.Rect.WorldRect.Bottom + 40, $"list ends at {lista.Bottom}, view at {vista.Rect.WorldRect.Bottom}");
    }
}
