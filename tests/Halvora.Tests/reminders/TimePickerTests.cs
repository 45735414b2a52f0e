/*
 * Drives the time pop-up by simulated pointer and key events on a headless app, stepping frames by
 * hand so that fades, step limits and page turns happen at known times. Abrir builds a one-label
 * scene, attaches the pop-up to that label and opens it; the tests then tap or drag parts of the
 * card through Picker. Results are read from the wheels or pages and from the label, which should
 * change on accept alone.
 */
using Halvora.Engine;
using Halvora.Reminders;
using Halvora.Scenes;
using Xunit;

namespace Halvora.Tests.Reminders;

public sealed class TimePickerTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Abrir fills the three fields: App directly, Destino and Popup from inside the scene's
    /// builder, so they are null until the scene has loaded. Paths given to Obj are relative to the
    /// card.
    /// </summary>
    sealed class Picker
    {
        public App App = null!;
        public Label Destino = null!;
        public GameObject Popup = null!;
        public pruebaScroll Horas => Popup.Find("Tarjeta/Ruedas/Horas")!.GetComponent<pruebaScroll>()!;
        public pruebaScroll Minutos => Popup.Find("Tarjeta/Ruedas/Minutos")!.GetComponent<pruebaScroll>()!;
        public GameObject Obj(string path) => Popup.Find("Tarjeta/" + path) ?? throw new InvalidOperationException(path);

        public void Tap(GameObject go) => TapAt(go.Rect.WorldRect.Center);

        public void TapAt(Vec2 p)
        {
            // Fails here when the point hits nothing; otherwise a missed press would only show up
            // later as an unchanged value.
            Assert.True(App.Events.HitTest(p) != null, $"nothing to press at {p}");
            App.Events.PointerDown(p); App.Step(Dt);
            App.Events.PointerUp(p); App.Step(Dt);
        }

        /// <summary>
        /// Presses at the centre of the object and moves in eight equal parts, one frame each. With
        /// the first move, the press and the release that makes 11 frames, about 0.18 s.
        /// </summary>
        public void Drag(GameObject go, float dx, float dy)
        {
            var from = go.Rect.WorldRect.Center;
            App.Events.PointerMove(from); App.Step(Dt);
            App.Events.PointerDown(from); App.Step(Dt);
            for (int i = 1; i <= 8; i++) { App.Events.PointerMove(new Vec2(from.X + dx * i / 8, from.Y + dy * i / 8)); App.Step(Dt); }
            App.Events.PointerUp(new Vec2(from.X + dx, from.Y + dy)); App.Step(Dt);
        }

        /// <summary>
        /// The five visible texts, from two below the current value to two above it.
        /// </summary>
        public string[] Rueda(pruebaScroll r) =>
            new[] { r.valorMenosDos!, r.valorMenosUno!, r.valorActual!, r.valorMasUno!, r.valorMasDos! }.Select(l => l.Text).ToArray();
    }

    static Picker Abrir(string hora)
    {
        var p = new Picker();
        p.App = new App(new HeadlessBackend(), new DateTime(2024, 3, 5, 9, 5, 0)) { ThrowOnComponentError = true };
        p.App.RegisterScene(new SceneDefinition("T", (a, root) =>
        {
            root.Rect.Stretch();
            p.Destino = Ui.Label(root, "Hora", hora, 48, 300, 400, 100);
            p.Popup = SelectorHora.Construir(root, p.Destino);
        }));
        p.App.LoadSceneNow("T");
        p.App.Step(Dt);
        SelectorHora.Abrir(p.Popup);
        // Outlasts the opening fade, during which a press outside the card is ignored.
        p.App.Advance(0.3);
        return p;
    }

    [Fact]
    public void WheelsLoadTheLabelWrapAroundAndWriteBackOnlyOnAccept()
    {
        var p = Abrir("23:59");
        Assert.Equal(new[] { "21", "22", "23", "00", "01" }, p.Rueda(p.Horas));
        Assert.Equal(new[] { "57", "58", "59", "00", "01" }, p.Rueda(p.Minutos));

        p.Tap(p.Obj("Ruedas/Horas/Sumar"));
        Assert.Equal(new[] { "22", "23", "00", "01", "02" }, p.Rueda(p.Horas));
        p.Tap(p.Obj("Ruedas/Minutos/Sumar"));
        Assert.Equal("00", p.Minutos.valorActual!.Text);
        p.App.Advance(0.2);
        p.Tap(p.Obj("Ruedas/Minutos/Restar"));
        // Two steps in the same direction need a tenth of a second between them, or the second one
        // is dropped.
        p.App.Advance(0.2);
        p.Tap(p.Obj("Ruedas/Minutos/Restar"));
        Assert.Equal(new[] { "56", "57", "58", "59", "00" }, p.Rueda(p.Minutos));
        Assert.Equal("23:59", p.Destino.Text);

        p.Tap(p.Obj("Ruedas/Aceptar"));
        // Hours went 23 to 00, minutes 59 to 00 and back to 58. Each wheel wraps on its own, with
        // no carry from minutes to hours.
        Assert.Equal("00:58", p.Destino.Text);
        Assert.False(p.Popup.ActiveSelf);

        // Shown again: the wheels reload from the label.
        p.Destino.Text = "07:05";
        SelectorHora.Abrir(p.Popup);
        p.App.Advance(0.3);
        Assert.Equal(new[] { "05", "06", "07", "08", "09" }, p.Rueda(p.Horas));
        Assert.Equal(new[] { "03", "04", "05", "06", "07" }, p.Rueda(p.Minutos));
    }

    /// <summary>
    /// The gaps between the presses come to about 0.033, 0.053 and 0.153 s. The first two are under
    /// a tenth, so 10 becomes 11; the last is over it, so 10 becomes 12.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1)]
    [InlineData(0.02, 1)]
    [InlineData(0.12, 2)]
    public void AStepDirectionAcceptsOneStepPerTenthOfASecond(double pause, int steps)
    {
        // Each tap takes two frames, so the presses land pause + 1/30 s apart.
        var p = Abrir("10:30");
        var up = p.Obj("Ruedas/Horas/Sumar");
        p.Tap(up);
        p.App.Advance(pause);
        p.Tap(up);
        Assert.Equal(10 + steps, p.Horas.valor);
        // The other direction is not blocked by the first.
        p.Tap(p.Obj("Ruedas/Horas/Restar"));
        Assert.Equal(10 + steps - 1, p.Horas.valor);
    }

    [Fact]
    public void CancelEscapeAndAPressOutsideLeaveTheLabelAlone()
    {
        var p = Abrir("08:30");
        p.Tap(p.Obj("Ruedas/Horas/Sumar"));
        p.Tap(p.Obj("Cancelar"));
        Assert.False(p.Popup.ActiveSelf);
        Assert.Equal("08:30", p.Destino.Text);

        SelectorHora.Abrir(p.Popup);
        p.App.Advance(0.3);
        p.App.Events.KeyDown(Key.Escape);
        p.App.Step(Dt);
        Assert.False(p.Popup.ActiveSelf);

        // Outside the card, during the opening fade: nothing; once open: the pop-up fades away.
        SelectorHora.Abrir(p.Popup);
        p.App.Step(Dt);
        p.TapAt(new Vec2(540, 80));
        // Long enough for a fade-out to finish as well, so a pop-up still active here shows that
        // the early press was ignored, not merely that it was still closing.
        p.App.Advance(0.3);
        Assert.True(p.Popup.ActiveSelf);
        p.TapAt(new Vec2(540, 80));
        p.App.Advance(0.3);
        Assert.False(p.Popup.ActiveSelf);
        Assert.Equal("08:30", p.Destino.Text);
    }

    [Fact]
    public void SwipesStepOnlyTheWheelUnderThePointer()
    {
        var p = Abrir("12:40");
        var horas = p.Obj("Ruedas/Horas");
        // Moving 200 towards smaller y raises the value, and by a single step however far the
        // swipe goes; the opposite swipe below lowers it.
        p.Drag(horas.Find("Actual")!, 0, -200);
        Assert.Equal(13, p.Horas.valor);
        Assert.Equal(40, p.Minutos.valor);
        p.App.Advance(0.2);
        p.Drag(p.Obj("Ruedas/Minutos/Actual"), 0, 200);
        Assert.Equal(39, p.Minutos.valor);
        Assert.Equal(13, p.Horas.valor);
        // A sideways drag is no wheel swipe.
        p.App.Advance(0.2);
        p.Drag(p.Obj("Ruedas/Minutos/Actual"), 150, 0);
        Assert.Equal(39, p.Minutos.valor);
    }

    [Fact]
    public void PagedPickerOpensOnTheLabelsTimeAndWritesTheFrontPages()
    {
        var p = Abrir("07:05");
        p.Tap(p.Obj("Modo"));
        var reloj = p.Obj("Paginas").GetComponent<ObtenerValorReloj>()!;
        Assert.True(p.Obj("Paginas").ActiveInHierarchy);
        Assert.False(p.Obj("Ruedas").ActiveInHierarchy);
        // The pages do not turn at once: 0.4 s after the switch the hour is still on page 0, and
        // 0.2 s later both pages show the label's time.
        p.App.Advance(0.4);
        Assert.Equal(0, reloj.horarioScroll!.CurrentPage);
        p.App.Advance(0.2);
        Assert.Equal(7, reloj.horarioScroll.CurrentPage);
        Assert.Equal(5, reloj.minutosScroll!.CurrentPage);

        // A sideways drag to the left brings the next page to the front, 7 to 8, and the half
        // second lets it settle before accept reads it.
        p.Drag(p.Obj("Paginas/PaginasHoras"), -200, 0);
        p.App.Advance(0.5);
        Assert.Equal(8, reloj.horarioScroll.CurrentPage);
        p.Tap(p.Obj("Paginas/Aceptar"));
        Assert.Equal("08:05", p.Destino.Text);
        Assert.Equal((8, 5, "08", "05"), (reloj.hora_ID, reloj.minutos_ID, reloj.horaElegida, reloj.minutosElegidos));
    }

    [Fact]
    public void ALabelThatIsNoTimeLeavesThePickersWhereTheyAre()
    {
        var p = Abrir("--");
        Assert.Equal(0, p.Horas.valor);
        Assert.Equal("00", p.Horas.valorActual!.Text);
        p.Tap(p.Obj("Modo"));
        // Past the 0.6 s by which a valid label would have turned the pages, so page 0 means they
        // were left alone.
        p.App.Advance(0.6);
        Assert.Equal(0, p.Obj("Paginas").GetComponent<ObtenerValorReloj>()!.horarioScroll!.CurrentPage);
    }
}
