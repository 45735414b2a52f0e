using Halvora.Agenda;
using Halvora.Engine;
using Halvora.Scenes;
using Halvora.Shell;
using Halvora.Store;
using Halvora.Tests.Render;
using Xunit;

namespace Halvora.Tests.Agenda;

/// <summary>The appointment list in the real window, checked on real pixels.</summary>
public class CitasWindowTests(WindowFixture window) : WindowTest(window)
{
    protected override int Tolerance => 14;

    [WindowFact]
    public void TheListShowsEachAppointmentAsACardWithItsDateBadgeAndTexts()
    {
        using var h = Diary(new DateTime(2024, 3, 5, 9, 5, 0), settings: new Perfil("Lucía Pérez", null, null, null));
        var store = h.App.GetService<RecordStore>();
        store.EnsureSavesFolder();
        store.Append(CalendarController.ArchivoCitas, new DatosCitas
        {
            nombreEvento = "Ana Ruiz", especialidad = "Neurología", ubicacion = "Hospital Central", dia = "12", mes = "Septiembre",
            anio = "2024", hora = "10:30", recordatorio = "1 día antes", informacion = "Neurología", idDia = 12, idMes = 9,
            idRecordar = 5, idDeCita = 4071,
        });
        h.Restart();
        h.Wait(0.3);
        h.Tap(h.Live<ComandosMenu>().botones[3]);
        h.Wait(1.5);
        h.Frames(2);

        var lista = h.Live<LeerArchivosCitas>();
        var fila = Assert.Single(lista.contentGO.Children);
        var px = h.Backend.CaptureScreen(out int w, out int hgt);
        Assert.Equal((1080, 1920), (w, hgt));

        var tarjeta = fila.Rect.WorldRect;
        Assert.True(tarjeta.Bottom < Theme.ContentBottom, "the row is inside the content area");
        // White card, soft blue date badge, the day number in the accent colour, dark doctor's name.
        var esquina = h.Pixel(px, (int)tarjeta.Right - 200, (int)tarjeta.Y + 12);
        Assert.True(Near(esquina, Theme.Card), $"card {esquina}");
        var insignia = fila.Find("Fecha")!.Rect.WorldRect;
        var fondo = h.Pixel(px, (int)insignia.X + 16, (int)insignia.Center.Y);
        Assert.True(Near(fondo, Theme.AccentSoft), $"badge {fondo}");
        foreach (var hijo in new[] { "DR", "Especialidad", "Hora", "Dia", "Mes" })
        {
            var r = fila.Find(hijo)!.Rect.WorldRect;
            Assert.True(DiaryHarness.DarkPixels(px, r, 140) > 150, $"{hijo} is drawn");
        }
        // The longest month name stays inside its badge.
        var mes = fila.Find("Mes")!.Rect.WorldRect;
        Assert.Equal(0, DiaryHarness.DarkPixels(px, new RectF(insignia.Right + 2, mes.Y, 20, mes.H), 140));
        // The edit button sits in the row in the soft accent from the first frame the list is shown (not greyed).
        var editar = fila.Find("Editar")!.Rect.WorldRect;
        Assert.True(tarjeta.Contains(editar.Center), $"{tarjeta} {editar}");
        var boton = h.Pixel(px, (int)editar.X + 20, (int)editar.Center.Y);
        Assert.True(Near(boton, Theme.AccentSoft), $"edit button {boton}");
        // The place is on the card, and the internal id is not drawn anywhere.
        Assert.True(DiaryHarness.DarkPixels(px, fila.Find("Ubicacion")!.Rect.WorldRect, 140) > 150, "the place is drawn");
        Assert.DoesNotContain(h.App.LastDrawList!.Texts, t => t.Contains("4071"));
        // Nothing else on the list: the notice stays hidden, and the list area under the card is background.
        Assert.False(lista.noHayElementosText.ActiveInHierarchy);
        var debajo = h.Pixel(px, 540, (int)tarjeta.Bottom + 120);
        Assert.True(Near(debajo, Theme.Background), $"below {debajo}");
    }
}
