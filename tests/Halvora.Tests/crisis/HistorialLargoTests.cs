/*
 * Drives the seizure history with about 600 to 5000 stored records and checks that scrolling shows
 * the right data through fewer than 40 row objects. Historial stores the records, opens the
 * history from the menu and hands back the harness, which the calling test must dispose. The tests
 * then send wheel and pointer events, run a frame so the rows can follow, and read them back by
 * name: the number after "Crisis" is the position in newest-first order. Expected values come from
 * the same dates sorted in descending order.
 */
using System.Globalization;
using Halvora.Crisis;
using Halvora.Engine;
using Halvora.Scenes;
using Halvora.Store;
using Xunit;

namespace Halvora.Tests.Crisis;

/// <summary>The history of a long diary: every seizure reachable, month headers, a few row objects reused.</summary>
public class HistorialLargoTests
{
    /// <summary>
    /// Text and number fields come from the same t, so they agree: 5 March 2024 at 09:05 gives
    /// "5-Marzo-2024", "09:05" and the ids 5, 3, 9 and 5. The period fields hold -1 and "N/A", as
    /// in a record without a period date.
    /// </summary>
    private static DatosCrisis Crisis(DateTime t, int tipo = 0, string duracion = "2 minutos") => new()
    {
        nombreEvento = "Crisis: " + DatosCrisis.NombreTipo(tipo),
        fechaCrisis = t.Day + "-" + Halvora.Store.Meses.Nombre(t.Month) + "-" + t.Year,
        duracionCrisis = duracion,
        tipoCrisis = DatosCrisis.NombreTipo(tipo),
        anio = t.Year.ToString(CultureInfo.InvariantCulture), hora = t.ToString("HH:mm", CultureInfo.InvariantCulture),
        idDia = t.Day, idMes = t.Month, idHora = t.Hour, idMinutos = t.Minute, idCrisis = tipo,
        idDiaPeriodo = -1, idMesPeriodo = -1, anioPeriodo = "N/A", idTipo = 2,
    };

    // One seizure every 29 hours from January 2021, written oldest first.
    private static List<DateTime> Fechas(int n) =>
        Enumerable.Range(0, n).Select(k => new DateTime(2021, 1, 1, 6, 0, 0).AddHours(29 * k)).ToList();

    /// <summary>
    /// The records are stored before the menu button is tapped, so the list opens on the full set.
    /// The harness comes back undisposed and still running, which is why callers take it over with
    /// a using declaration.
    /// </summary>
    private static (DiaryHarness h, ListaCrisis lista, GameObject vista) Historial(IEnumerable<DatosCrisis> crisis)
    {
        var h = new DiaryHarness(settings: Perfil.Focal("Hombre"));
        h.App.GetService<RecordStore>().AppendAll(DatosCrisis.Archivo, crisis);
        h.Wait(0.3);
        h.Tap(h.Live<Halvora.Shell.ComandosMenu>().botones[0]);
        h.Wait(1.2);
        var lista = h.Live<ListaCrisis>();
        return (h, lista, lista.GameObject.Find("Desplazable")!);
    }

    /// <summary>
    /// Inactive children are left out because they are not on show, and their texts may come from
    /// an earlier use.
    /// </summary>
    private static IEnumerable<GameObject> Filas(ListaCrisis l) =>
        l.contentGO.Children.Where(c => c.ActiveSelf && c.Name.StartsWith("Crisis", StringComparison.Ordinal));

    /// <summary>
    /// "Crisis601" gives 601. A name without digits after the prefix makes Parse throw.
    /// </summary>
    private static int Indice(GameObject fila) => int.Parse(fila.Name["Crisis".Length..], CultureInfo.InvariantCulture);

    private static string Texto(GameObject fila, string hijo) => fila.Find(hijo)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// Unlike Filas, this counts inactive objects too, so the limit of 40 covers rows kept for
    /// reuse as well as those shown.
    /// </summary>
    private static int Objetos(ListaCrisis l) => l.contentGO.Children.Count(c => c.Name.StartsWith("Crisis", StringComparison.Ordinal));

    [Fact]
    public void WheelingReachesTheOldestOfAThousandWithEachMonthHeadedOnceAndFewRowObjects()
    {
        var fechas = Fechas(1000);
        var (h, lista, vista) = Historial(fechas.Select(t => Crisis(t)));
        using var _ = h;
        Assert.Equal("1000 crisis registradas", lista.resumenText.Text);
        var esperadas = fechas.OrderByDescending(t => t).ToList();

        // Keyed by row index because a row can stay in view for several steps; a later sighting
        // overwrites the earlier one.
        var vistas = new Dictionary<int, (string Fecha, string? Mes)>();
        int maxObjetos = 0;
        var centro = vista.Rect.WorldRect.Center;
        // The pass that first records row 999 still wheels once more before the condition is
        // tested, so the rows are read again after the loop. The 400 steps only bound the run when
        // the end is not reached.
        for (int paso = 0; paso < 400 && !vistas.ContainsKey(999); paso++)
        {
            foreach (var f in Filas(lista))
                vistas[Indice(f)] = (Texto(f, "Fecha"), f.Find("Mes")!.ActiveSelf ? Texto(f, "Mes") : null);
            maxObjetos = Math.Max(maxObjetos, Objetos(lista));
            h.App.Events.Wheel(centro, -5);
            h.Frames(1);
        }
        foreach (var f in Filas(lista)) vistas[Indice(f)] = (Texto(f, "Fecha"), f.Find("Mes")!.ActiveSelf ? Texto(f, "Mes") : null);

        // A missing key would mean that a row was scrolled past without ever being shown.
        Assert.Equal(Enumerable.Range(0, 1000), vistas.Keys.Order());
        for (int i = 0; i < 1000; i++)
        {
            var t = esperadas[i];
            Assert.Equal(t.Day + "-" + Halvora.Store.Meses.Nombre(t.Month) + "-" + t.Year + " · " + t.ToString("HH:mm", CultureInfo.InvariantCulture), vistas[i].Fecha);
            // The neighbour above is the newer seizure, so the header falls on the latest seizure
            // of a month and the older ones of that month have none. The year is compared too, to
            // keep the same month of two years apart.
            bool empieza = i == 0 || esperadas[i - 1].Month != t.Month || esperadas[i - 1].Year != t.Year;
            Assert.Equal(empieza ? Halvora.Store.Meses.Nombre(t.Month) + " " + t.Year : null, vistas[i].Mes);
        }
        Assert.Equal(fechas.Select(t => (t.Year, t.Month)).Distinct().Count(), vistas.Values.Count(v => v.Mes != null));
        Assert.True(maxObjetos < 40, $"{maxObjetos} row objects");

        // The oldest one is in the view, its card under the view's bottom edge, and the older list still follows.
        var ultima = Filas(lista).Single(f => Indice(f) == 999);
        var v = vista.Rect.WorldRect;
        Assert.True(h.App.Events.IsOnScreen(ultima.Find("Editar")!));
        // Y grows downward, so a bottom edge no greater than the view's means that the card is not
        // cut off below.
        Assert.True(ultima.Rect.WorldRect.Bottom <= v.Bottom, $"row ends at {ultima.Rect.WorldRect.Bottom}, view at {v.Bottom}");
        Assert.True(lista.contentGO.Find("HistorialAnterior")!.Rect.WorldRect.Y > ultima.Rect.WorldRect.Bottom);
    }

    [Fact]
    public void DraggingAndWheelingThroughFiveThousandKeepsRowsFewInOrderAndShowingTheirOwnSeizure()
    {
        // Steps of 29 hours never put two seizures on one date, so Revisar can identify a row by
        // its date alone.
        var fechas = Fechas(5000);
        var (h, lista, vista) = Historial(fechas.Select(t => Crisis(t)));
        using var _ = h;
        var esperadas = fechas.OrderByDescending(t => t).ToList();
        var v = vista.Rect.WorldRect;
        int maxObjetos = 0, masHonda = 0;

        // Called after each frame of movement; it updates the two maxima captured from the test.
        // At least one row must be active, since filas[0] throws on an empty list.
        void Revisar()
        {
            var filas = Filas(lista).ToList();
            maxObjetos = Math.Max(maxObjetos, Objetos(lista));
            // Rows are children in the order they are seen, one after another, each showing its own seizure.
            Assert.Equal(Enumerable.Range(Indice(filas[0]), filas.Count), filas.Select(Indice));
            foreach (var f in filas)
            {
                var t = esperadas[Indice(f)];
                Assert.StartsWith(t.Day + "-" + Halvora.Store.Meses.Nombre(t.Month) + "-" + t.Year + " ", Texto(f, "Fecha"));
            }
            masHonda = Math.Max(masHonda, Indice(filas[^1]));
        }

        for (int arrastre = 0; arrastre < 10; arrastre++)
        {
            // Press low in the view, pull up to the top in small moves, let go and let it glide.
            var p = new Vec2(v.Center.X, v.Bottom - 100);
            h.App.Events.PointerDown(p);
            h.Frames(1);
            for (int k = 0; k < 30; k++)
            {
                // Thirty moves of 50 pull the pointer up by 1500 in one drag. The frame after each
                // move lets the list react before its rows are checked.
                p = new Vec2(p.X, p.Y - 50);
                h.App.Events.PointerMove(p);
                h.Frames(1);
                Revisar();
            }
            h.App.Events.PointerUp(p);
            for (int k = 0; k < 30; k++) { h.Frames(1); Revisar(); }
        }
        Assert.True(masHonda > 60, $"dragging reached row {masHonda}");
        // Wheeling goes on from where the drags left the list. Revisar raises masHonda, so the
        // loop ends as soon as row 4999 has been seen.
        for (int paso = 0; paso < 1500 && masHonda < 4999; paso++)
        {
            h.App.Events.Wheel(v.Center, -10);
            h.Frames(1);
            Revisar();
        }
        Assert.Equal(4999, masHonda);
        Assert.True(maxObjetos < 40, $"{maxObjetos} row objects");
    }

    [Fact]
    public void TheEditButtonOfAReusedRowOpensThatRowsSeizureAmongOnesOfTheSameMinute()
    {
        // Three seizures of the same date and time far down the list, told apart by their durations.
        var fechas = Fechas(600);
        // This is earlier than 1 January 2021, where Fechas starts, so the three sort behind the
        // 600 others and take rows 600 to 602.
        var t0 = new DateTime(2020, 6, 10, 8, 30, 0);
        var crisis = new List<DatosCrisis>
        {
            Crisis(t0, 0, "10 segundos"), Crisis(t0, 1, "20 segundos"), Crisis(t0, 0, "30 segundos"),
        };
        crisis.AddRange(fechas.Select(t => Crisis(t)));
        var (h, lista, vista) = Historial(crisis);
        using var _ = h;
        // Later entries of the file come first: the last three rows are 30, 20 and 10 seconds.
        int fila = 601;
        var centro = vista.Rect.WorldRect.Center;
        for (int i = 0; i < 400; i++)
        {
            // RowFor gives null while the row has no object. Having one is not enough either,
            // because the tap below needs its button on screen.
            var f = lista.filas.RowFor(fila);
            if (f != null && h.App.Events.IsOnScreen(f.Find("Editar")!)) break;
            h.App.Events.Wheel(centro, -5);
            h.Frames(1);
        }
        var row = lista.filas.RowFor(fila)!;
        Assert.Equal("Crisis601", row.Name);
        Assert.Equal("20 segundos", Texto(row, "Detalle"));
        Assert.True(Objetos(lista) < 40);

        // Row 601 is the middle one of the three, so a lookup by date and time that took the first
        // or last match would open 10 or 30 seconds instead.
        h.Tap(row.Find("Editar")!);
        var d = h.Live<GuardarDatos>();
        Assert.True(d.panelNuevaCrisis.ActiveInHierarchy);
        Assert.Equal("08:30", d.horaText.Text);
        Assert.Equal("20", d.duracionInput.Text);
        Assert.Equal(1, d.nivelCrisis);

        // Saving the change replaces that line and no other.
        new FormularioCrisis(h).Tap(d.botonCambiarCrisis);
        h.Wait(2.5);
        var guardadas = h.App.GetService<RecordStore>().Read<DatosCrisis>(DatosCrisis.Archivo).Select(x => x.rec).ToList();
        Assert.Equal(603, guardadas.Count);
        // The records were written as 10, 20, 30; after the edit the changed one reads behind the
        // other two. The unchanged total of 603 shows that it was replaced and not added.
        Assert.Equal(new[] { "10 segundos", "30 segundos", "20 segundos" },
            guardadas.Where(c => c.hora == "08:30" && c.anio == "2020").Select(c => c.duracionCrisis));
    }
}
