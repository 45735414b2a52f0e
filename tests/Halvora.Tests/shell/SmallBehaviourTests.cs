/*
 * Tests small scene components one at a time, most of them in a bare scene without the diary
 * around them. Escena builds the scene from a callback that also hands the components out through
 * captured variables; the test then moves engine time with Step or Advance and sends pointer
 * events. Nothing happens between those calls, so each expectation depends on how much time was
 * stepped. The last test needs the real home page and uses the diary harness instead.
 */
using Halvora.Engine;
using Halvora.Scenes;
using Halvora.Shell;
using Xunit;

namespace Halvora.Tests.Shell;

public sealed class SmallBehaviourTests
{
    /// <summary>
    /// One frame at 60 per second.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>
    /// Errors thrown by a component are passed on rather than swallowed, so they fail the test. The
    /// callback has run when LoadSceneNow returns, and the one step after it gives the components a
    /// first frame before the test looks at them.
    /// </summary>
    static App Escena(Action<GameObject> build)
    {
        var app = new App(new HeadlessBackend(), new DateTime(2024, 3, 5, 9, 5, 0)) { ThrowOnComponentError = true };
        app.RegisterScene(new SceneDefinition("T", (a, root) => { root.Rect.Stretch(); build(root); }));
        app.LoadSceneNow("T");
        app.Step(Dt);
        return app;
    }

    /// <summary>
    /// Press and release are each followed by a frame, so components see them as two events in
    /// time.
    /// </summary>
    static void Tap(App app, GameObject go)
    {
        var p = go.Rect.WorldRect.Center;
        app.Events.PointerDown(p); app.Step(Dt);
        app.Events.PointerUp(p); app.Step(Dt);
    }

    /// <summary>
    /// A square of 300 by 300. The tests place two of them at x 0 and x 400, which leaves a gap of
    /// 100, so a point in one is never in the other.
    /// </summary>
    static GameObject Zona(GameObject parent, string name, float x, float y)
    {
        var go = Ui.Obj(parent, name);
        go.Rect.TopLeft(x, y, 300, 300);
        go.AddComponent<Image>().Color = Theme.Card;
        return go;
    }

    [Fact]
    public void FadeInOutTextSwingsAtTimerAlphaPerCentPerSecond()
    {
        // A timerAlpha of 40 means 0.4 of opacity per second. The swing starts at 0.1, reaches 0.9
        // after 2 s and is back at 0.1 after 4 s, which gives 0.3, 0.5, 0.7, 0.9 and down again at
        // half-second samples.
        FadeInOutText f40 = null!, f0 = null!;
        var app = Escena(root =>
        {
            var a = Ui.Label(root, "A", "x", 0, 0, 200, 60, color: new Color(10, 20, 30));
            f40 = a.GameObject.AddComponent<FadeInOutText>(); f40.timerAlpha = 40;
            var b = Ui.Label(root, "B", "y", 0, 100, 200, 60);
            f0 = b.GameObject.AddComponent<FadeInOutText>(); f0.timerAlpha = 0;
        });
        var label = f40.GetComponent<Label>()!;
        // Sample the opacity every 0.5 s of engine time for 4 s.
        var samples = new List<float>();
        double t0 = app.Time;
        // Steps up to each multiple of 0.5 s counted from t0, so errors don't add up from one
        // sample to the next; the 1e-9 keeps rounding from adding an extra step.
        for (int i = 1; i <= 8; i++)
        {
            while (app.Time < t0 + i * 0.5 - 1e-9) app.Step(0.01f);
            samples.Add(f40.alpha);
        }
        float[] want = { 0.3f, 0.5f, 0.7f, 0.9f, 0.7f, 0.5f, 0.3f, 0.1f };
        for (int i = 0; i < want.Length; i++) Assert.InRange(samples[i], want[i] - 0.03f, want[i] + 0.03f);
        // Red and blue stay as they were given: the fade touches the opacity alone.
        Assert.Equal((byte)10, label.Color.R);
        Assert.Equal((byte)30, label.Color.B);
        // Shown in steps of 1/20: a half swing of 2 s changes the screen 16 times, not at every fixed step.
        Assert.Equal((byte)Math.Round(MathF.Round(f40.alpha * 20) / 20 * 255), label.Color.A);
        // The half swing between 0.1 and 0.9 runs from 2/20 to 18/20, hence about 16 changes. The
        // range of 14 to 18 leaves room for where in a step the count starts and ends.
        int cambios = 0;
        var antes = label.Color;
        for (double fin = app.Time + 2; app.Time < fin;)
        {
            app.Step(0.01f);
            if (label.Color != antes) { cambios++; antes = label.Color; }
        }
        Assert.InRange(cambios, 14, 18);

        // With a speed of 0 the text stays at its starting opacity of 0.1; 0.1 × 255 is 25.5,
        // which rounds to 26.
        Assert.Equal(0.1f, f0.alpha, 4);
        Assert.Equal((byte)26, f0.GetComponent<Label>()!.Color.A);
    }

    [Fact]
    public void AFadeWithCyclesRestsAtFullOpacityAndSwingsAgainWhenShownAgain()
    {
        FadeInOutText f = null!;
        var app = Escena(root =>
        {
            var a = Ui.Label(root, "A", "x", 0, 0, 200, 60);
            f = a.GameObject.AddComponent<FadeInOutText>(); f.timerAlpha = 40; f.ciclos = 2;
        });
        // Two swings of 4 s each, then it stays put and the screen stops changing.
        app.Advance(8.2, 0.02f);
        // Swinging on from 0.1 would give about 0.18 at 8.2 s, so 0.9 shows that the fade has
        // stopped at its top.
        Assert.Equal(0.9f, f.alpha, 3);
        app.Advance(3, 0.02f);
        Assert.Equal(0.9f, f.alpha, 3);
        // Frames are run so that the redraw flag describes a frame after the fade came to rest.
        app.RunFrames(2);
        Assert.False(app.LastFrameRedrawn);

        // Hiding and showing again starts the count of cycles anew; one second later the text is
        // in mid-swing and no longer at 0.9.
        f.GameObject.SetActive(false);
        f.GameObject.SetActive(true);
        app.Advance(1, 0.02f);
        Assert.NotEqual(0.9f, f.alpha);
    }

    /// <summary>
    /// The height is 168 for each item: 5 items give 840, 1 gives 168 and none gives 0.
    /// </summary>
    [Theory]
    [InlineData(5, 840)]
    [InlineData(0, 0)]
    [InlineData(1, 168)]
    public void AjustarTamanoContentSizesItsContentWhenShown(int items, float height)
    {
        AjustarTamanoContent a = null!;
        GameObject panel = null!;
        var app = Escena(root =>
        {
            panel = Ui.Obj(root, "Panel", active: false);
            var content = Ui.Obj(panel, "Content");
            content.Rect.SizeDelta = new Vec2(77, 999);
            a = content.AddComponent<AjustarTamanoContent>();
            a.cantidadElementos = items;
        });
        // The panel is still hidden, so the size is the one set by hand. Once it is shown, the
        // height is computed and the width of 77 is replaced by 0.
        Assert.Equal(999, a.Rect.SizeDelta.Y);
        panel.SetActive(true);
        app.Step(Dt);
        Assert.Equal(new Vec2(0, height), a.Rect.SizeDelta);
    }

    /// <summary>
    /// Each trigger works from one state only: "Bajar" leaves "Visible" and "Subir" leaves "Medio".
    /// The transitions last 0.1 s, so the 0.3 s the test advances is enough to finish one.
    /// </summary>
    static Animator DosEstados(GameObject go)
    {
        var anim = go.AddComponent<Animator>();
        anim.AddState(new AnimState { Name = "Visible", Alpha = 1 });
        anim.AddState(new AnimState { Name = "Medio", Alpha = 0.5f });
        anim.DefaultState = "Visible";
        anim.AddTransition("Bajar", "Visible", "Medio", 0.1f);
        anim.AddTransition("Subir", "Medio", "Visible", 0.1f);
        return anim;
    }

    [Fact]
    public void AnimationStartersFireOnRelease()
    {
        Animator anim = null!, otro = null!;
        GameObject porEstado = null!, siempre = null!;
        var app = Escena(root =>
        {
            porEstado = Zona(root, "PorEstado", 0, 0);
            anim = DosEstados(porEstado);
            var s = porEstado.AddComponent<AnimacionPorState>();
            s.nameStatus = "Medio"; s.nameAnimation = "Subir";
            siempre = Zona(root, "Siempre", 400, 0);
            otro = DosEstados(Ui.Obj(root, "Destino"));
            var a = siempre.AddComponent<ActivaAnimacion>();
            a.animacion = otro; a.nameAnimation = "Bajar";
        });

        // In another state than nameStatus: nothing fires.
        Tap(app, porEstado);
        app.Advance(0.3);
        Assert.Equal("Visible", anim.CurrentState);
        // Moves the animator to "Medio", the state nameStatus asks for, so this time the tap fires
        // "Subir" and it ends in "Visible".
        anim.SetTrigger("Bajar");
        app.Advance(0.3);
        Tap(app, porEstado);
        app.Advance(0.3);
        Assert.Equal("Visible", anim.CurrentState);

        // Press and release are sent apart to show that the press alone leaves the state as it
        // was. The animator that moves sits on another object than the one pressed.
        var p = siempre.Rect.WorldRect.Center;
        app.Events.PointerDown(p); app.Step(Dt);
        Assert.Equal("Visible", otro.CurrentState);
        app.Events.PointerUp(p); app.Advance(0.3);
        Assert.Equal("Medio", otro.CurrentState);
    }

    [Fact]
    public void ToggleOnOffShowsThePictureOfTheToggleState()
    {
        // The drawing callbacks may be empty because the sprites are only compared by reference.
        var on = new Sprite("on", (c, r, t) => { });
        var off = new Sprite("off", (c, r, t) => { });
        Toggle toggle = null!; Image img = null!;
        var app = Escena(root =>
        {
            img = Ui.Picture(root, "Icono", off, 0, 0, 100, 100);
            var go = Ui.Obj(root, "Toggle");
            go.Rect.TopLeft(0, 200, 400, 120);
            toggle = go.AddComponent<Toggle>();
            var t = go.AddComponent<ToggleOnOff>();
            t.onSprite = on; t.offSprite = off; t.imagenToggle = img;
            // The toggle reports its change through this binding; the picture follows from that
            // call.
            toggle.OnValueChanged.Bind(t, nameof(ToggleOnOff.OnToggleChange));
        });
        Tap(app, toggle.GameObject);
        Assert.True(toggle.IsOn);
        Assert.Same(on, img.Sprite);
        Tap(app, toggle.GameObject);
        Assert.Same(off, img.Sprite);
    }

    [Fact]
    public void DesactivarScrollsLetsOnlyTheAreaUnderThePointerSwipe()
    {
        GameObject a = null!, b = null!;
        var app = Escena(root =>
        {
            a = Zona(root, "A", 0, 0);
            b = Zona(root, "B", 400, 0);
            // Each area gets three swipe components and names the other area as otroGo, so the
            // pair is set up the same both ways.
            foreach (var (go, other) in new[] { (a, b), (b, a) })
            {
                for (int i = 0; i < 3; i++) go.AddComponent<DeslizarArea>();
                go.AddComponent<DesactivarScrolls>().otroGo = other;
            }
        });
        // Reads the Enabled flags in the order the components were added, which is what tells the
        // first two from the third.
        bool[] Estado(GameObject go) => go.Components.OfType<DeslizarArea>().Select(s => s.Enabled).ToArray();

        app.Events.PointerMove(a.Rect.WorldRect.Center); app.Step(Dt);
        Assert.Equal(new[] { true, true, true }, Estado(a));
        Assert.Equal(new[] { false, false, true }, Estado(b));
        app.Events.PointerMove(b.Rect.WorldRect.Center); app.Step(Dt);
        Assert.Equal(new[] { false, false, true }, Estado(a));
        Assert.Equal(new[] { true, true, true }, Estado(b));
        // This point lies outside both areas, so both fall back to the resting pattern: the first
        // two components off, the third still on.
        app.Events.PointerMove(new Vec2(900, 1500)); app.Step(Dt);
        Assert.Equal(new[] { false, false, true }, Estado(a));
        Assert.Equal(new[] { false, false, true }, Estado(b));
    }

    [Fact]
    public void ActivarGOAlInicioHidesThenShowsWhenItsPanelIsShown()
    {
        GameObject panel = null!, x = null!, y = null!, ambos = null!;
        var app = Escena(root =>
        {
            x = Ui.Obj(root, "X");
            y = Ui.Obj(root, "Y", active: false);
            // In both lists on purpose: it ends up shown, which proves that hiding comes before
            // showing.
            ambos = Ui.Obj(root, "Ambos", active: false);
            panel = Ui.Obj(root, "Panel", active: false);
            var c = panel.AddComponent<ActivarGOAlInicio>();
            c.apagarElementos.AddRange(new[] { x, ambos });
            c.prenderElementos.AddRange(new[] { y, ambos });
        });
        Assert.True(x.ActiveSelf);
        panel.SetActive(true);
        Assert.Equal((false, true, true), (x.ActiveSelf, y.ActiveSelf, ambos.ActiveSelf));
        // Both objects are set back by hand. Hiding the panel leaves them so, and showing it
        // applies the lists again, so the work is done at every showing and not just the first.
        x.SetActive(true); y.SetActive(false);
        panel.SetActive(false);
        Assert.Equal((true, false), (x.ActiveSelf, y.ActiveSelf));
        panel.SetActive(true);
        Assert.Equal((false, true), (x.ActiveSelf, y.ActiveSelf));
    }

    [Fact]
    public void RotarLoadingTurnsOnlyWhileItsImageIsEnabled()
    {
        Image img = null!;
        var app = Escena(root =>
        {
            img = Ui.Picture(root, "Cargando", Icons.Cargando, 0, 0, 100, 100);
            img.GameObject.AddComponent<RotarLoading>().factorMultiplicador = 90;
        });
        // A factor of 90 turns the picture 90 degrees in a second. One step of 0.05 s is 4.5
        // degrees, so a single step too many or too few would already leave the range.
        float start = img.Rect.Rotation;
        app.Advance(1.0, 0.05f);
        Assert.InRange(img.Rect.Rotation - start, 89f, 91f);
        img.Enabled = false;
        float held = img.Rect.Rotation;
        app.Advance(1.0, 0.05f);
        Assert.Equal(held, img.Rect.Rotation);
    }

    /// <summary>
    /// Names just the birth date; the other values are the defaults of Perfil.
    /// </summary>
    static readonly Perfil Perfil = new(Nacimiento: "5/Marzo/1990");

    [Fact]
    public void HomeSwipeHintLeavesOnAPageChangeAndReturnsWithTheHomePanel()
    {
        using var h = new DiaryHarness(settings: Perfil);
        h.Wait(0.3);
        var menu = h.Live<ComandosMenu>();
        var hint = menu.panelComandos[2].Find("PistaDeslizar")!;
        Assert.True(hint.ActiveInHierarchy);
        Assert.NotNull(hint.GetComponent<FadeInOutText>());

        // Drags 8 × 50 = 400 to the left, one move per frame, which takes the pager from page 2 to
        // page 3.
        var pages = menu.panelComandos[2].Find("Paginas")!;
        var from = pages.Rect.WorldRect.Center;
        h.App.Events.PointerDown(from); h.Frames(1);
        for (int i = 1; i <= 8; i++) { h.App.Events.PointerMove(new Vec2(from.X - 50 * i, from.Y)); h.Frames(1); }
        h.App.Events.PointerUp(new Vec2(from.X - 400, from.Y));
        h.Wait(0.5);
        Assert.Equal(3, pages.GetComponent<PagedView>()!.CurrentPage);
        Assert.False(hint.ActiveSelf);

        // Leaves for another panel and comes back, since it is the showing of the home panel that
        // brings the hint back.
        h.Tap(menu.botones[3]);
        h.Wait(1.5);
        h.Tap(menu.botones[2]);
        h.Wait(1.5);
        Assert.Equal(2, menu.panelActual);
        Assert.True(hint.ActiveInHierarchy);
    }
}
