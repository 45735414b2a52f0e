/*
 * Checks which colours the controls are really drawn with, by searching the app's last draw list.
 * Controls builds a small scene with one control of each kind, and At picks out the draw commands
 * that belong to one of them. The first test swaps the app's style and redraws; the second opens
 * the seizure form of the real diary and expects the theme's colours.
 */
using Halvora.Engine;
using Halvora.Scenes;
using Xunit;
using static Halvora.Tests.Engine.ControlScene;

namespace Halvora.Tests.Engine;

public class ControlStyleTests
{
    /// <summary>
    /// The four colours differ from one another, so a match also tells which entry of the style a
    /// control used.
    /// </summary>
    private static readonly ControlStyle Odd = new()
    {
        Accent = new Color(1, 2, 3), Text = new Color(4, 5, 6), Border = new Color(7, 8, 9), Surface = new Color(10, 11, 12),
    };

    /// <summary>
    /// The variables are filled by the callback that Scene runs while loading, so they are set by
    /// the time it returns. The controls are 130 high and start 200 apart, so their rectangles do
    /// not overlap and At cannot mix them up.
    /// </summary>
    private static (App app, Button plain, Button own, Label label, Dropdown drop, InputField field) Controls()
    {
        Button plain = null!, own = null!; Label label = null!; Dropdown drop = null!; InputField field = null!;
        var app = Scene(root =>
        {
            GameObject At(string n, float y) { var go = new GameObject(n, root); go.Rect.TopLeft(100, y, 600, 130); return go; }
            plain = At("Plain", 100).AddComponent<Button>();
            own = At("Own", 300).AddComponent<Button>();
            own.NormalColor = new Color(200, 0, 0);
            label = At("Label", 500).AddComponent<Label>();
            label.Text = "hola";
            drop = At("Drop", 700).AddComponent<Dropdown>();
            drop.SetOptions(new[] { "a", "b" });
            field = At("Field", 900).AddComponent<InputField>();
        });
        return (app, plain, own, label, drop, field);
    }

    /// <summary>
    /// Fills and outlines must have exactly the control's rectangle, while a text only needs its
    /// centre inside it. The list is that of the last drawn frame, so a step must come after any
    /// change.
    /// </summary>
    private static IEnumerable<DrawCmd> At(App app, Component c) =>
        app.LastDrawList!.Commands.Where(k => k switch
        {
            RectCmd r => r.R == c.Rect.WorldRect,
            RectLinesCmd l => l.R == c.Rect.WorldRect,
            TextCmd t => c.Rect.WorldRect.Contains(t.R.Center),
            _ => false,
        });

    [Fact]
    public void Controls_without_colours_of_their_own_draw_with_the_app_style_and_follow_a_change()
    {
        var (app, plain, own, label, drop, field) = Controls();
        Assert.Contains(At(app, plain), k => k is RectCmd r && r.C == ControlStyle.Default.Accent);

        // The style is replaced on a running app; marking it dirty and stepping once gives a new
        // draw list to search.
        app.Style = Odd;
        app.MarkDirty();
        app.Step(Dt);
        Assert.Contains(At(app, plain), k => k is RectCmd r && r.C == Odd.Accent);
        // A colour set on the control wins over the style.
        Assert.Contains(At(app, own), k => k is RectCmd r && r.C == new Color(200, 0, 0));
        Assert.DoesNotContain(At(app, own), k => k is RectCmd r && r.C == Odd.Accent);
        Assert.Contains(At(app, label), k => k is TextCmd t && t.C == Odd.Text);
        Assert.Contains(At(app, drop), k => k is RectCmd r && r.C == Odd.Surface);
        Assert.Contains(At(app, drop), k => k is RectLinesCmd l && l.C == Odd.Border);
        Assert.Contains(At(app, field), k => k is RectLinesCmd l && l.C == Odd.Border);
        Assert.Contains(At(app, drop), k => k is TextCmd t && t.C == Odd.Text);
    }

    [Fact]
    public void The_diary_draws_its_controls_in_the_theme_colours()
    {
        using var h = new DiaryHarness(settings: new Perfil());
        Assert.Same(Theme.Controles, h.App.Style);
        var d = h.Live<Halvora.Store.GuardarDatos>();
        // Opens the form directly through the menu component, which is looked up with inactive
        // objects included.
        h.App.FindObjectOfType<Halvora.Shell.ComandosMenu>(includeInactive: true)!.ActivarPanelParaEditar((int)Halvora.Shell.NumeroPanel.NuevaCrisis);
        h.Wait(1);
        h.Frames(2);
        // A hidden control would leave no commands to find, so this separates a form that did not
        // open from a wrong colour.
        Assert.True(d.diaDrop.GameObject.ActiveInHierarchy);
        Assert.Contains(At(h.App, d.diaDrop), k => k is RectLinesCmd l && l.C == Theme.Border);
        Assert.Contains(At(h.App, d.anioInput), k => k is RectLinesCmd l && l.C == Theme.Border);
        Assert.Equal(Theme.Accent, d.registrarCrisisBoton.NormalColor);
    }
}
