using System.Text;

namespace Halvora.Engine.Automation;

/// <summary>What a step handler gets: the current app, selector resolution and the ways to let time pass.</summary>
public sealed class StepContext
{
    private readonly ScriptRunner _runner;

    internal StepContext(ScriptRunner runner, ScriptStep step)
    {
        _runner = runner;
        Step = step;
    }

    /// <summary>The app as it is now (never keep it: a restart replaces it).</summary>
    public App App => _runner.CurrentApp;
    public ScriptStep Step { get; }
    public int Line => Step.Line;
    public ScriptOptions Options => _runner.Options;
    /// <summary>The next frame's length; a non-positive one would make waits spin for ever.</summary>
    public float FrameDt
    {
        get
        {
            float dt = Options.FrameDt();
            return float.IsFinite(dt) && dt > 0 ? dt : throw new InvalidOperationException($"frame length must be positive, was {dt}");
        }
    }

    /// <summary>
    /// The object a selector names, and the component when a field held one; Obj is null and Error
    /// says why when nothing matches.
    /// </summary>
    public (GameObject? Obj, Component? Comp, string? Error) ResolveSelector(string selector)
    {
        var sel = Selector.TryParse(selector, out var err);
        return sel == null ? (null, null, err) : sel.Resolve(App);
    }

    public void RunFrames(int frames)
    {
        var app = App;
        for (int i = 0; i < frames; i++) app.Step(FrameDt);
    }

    /// <summary>Runs frames until that much engine time has passed.</summary>
    public void Wait(double seconds)
    {
        var app = App;
        float dt = FrameDt;
        double end = app.Time + seconds;
        while (app.Time < end - 1e-9) app.Step(dt);
    }

    /// <summary>Why the object cannot be pressed, or null when it is shown on screen.</summary>
    public string? WhyNotTappable(GameObject obj)
    {
        var app = App;
        if (obj.Destroyed || obj.App != app) return "not in the running scene";
        if (!obj.ActiveInHierarchy)
        {
            var hidden = obj;
            for (var p = obj; p != null; p = p.Parent) if (!p.ActiveSelf) { hidden = p; break; }
            return hidden == obj ? "not shown (hidden)" : $"not shown ({hidden.Path} is hidden)";
        }
        if (!app.Events.IsOnScreen(obj)) return "not on screen (outside the screen, transparent or scrolled away)";
        return null;
    }

    /// <summary>
    /// Why a press at the object's centre would land on something else: the top-most object the pointer
    /// hits there is neither the object, inside it, nor one of its holders (a label inside a button counts
    /// as the button). Null when the press reaches the object, or when nothing there takes presses.
    /// </summary>
    public string? WhyCovered(GameObject obj)
    {
        var hit = App.Events.HitTest(obj.Rect.WorldRect.Center);
        if (hit == null || IsSelfOrDescendant(hit, obj) || IsSelfOrDescendant(obj, hit)) return null;
        return $"covered by {hit.Path}";
    }

    private static bool IsSelfOrDescendant(GameObject o, GameObject ancestor)
    {
        for (var cur = o; cur != null; cur = cur.Parent) if (cur == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Scrolls every scroll view that holds the object until the object is inside its viewport,
    /// as a person scrolls to a control before pressing it.
    /// </summary>
    public void BringIntoView(GameObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        bool moved = false;
        for (var p = obj.Parent; p != null; p = p.Parent)
        {
            var view = p.GetComponent<ScrollView>();
            if (view == null || !view.IsActiveAndEnabled) continue;
            var c = obj.Rect.WorldRect.Center;
            if (p.Rect.WorldRect.Contains(c)) continue;
            view.EnsureVisible(obj);
            moved = true;
        }
        if (moved) RunFrames(1);
    }

    /// <summary>
    /// Presses and releases at the centre of the object (scrolled into view first), then lets three frames
    /// pass. A pop-up or overlay over it fails the tap, as a person could not press the object either.
    /// </summary>
    public string? Tap(GameObject obj)
    {
        BringIntoView(obj);
        if ((WhyNotTappable(obj) ?? WhyCovered(obj)) is { } why) return why;
        var app = App;
        var p = obj.Rect.WorldRect.Center;
        app.Events.PointerDown(p);
        RunFrames(1);
        app.Events.PointerUp(p);
        RunFrames(3);
        return null;
    }

    /// <summary>A one-finger drag from the object's centre by (dx, dy) virtual pixels.</summary>
    public string? Drag(GameObject obj, float dx, float dy, int moves = 10)
    {
        if (WhyNotTappable(obj) is { } why) return why;
        var app = App;
        var from = obj.Rect.WorldRect.Center;
        app.Events.PointerDown(from);
        RunFrames(1);
        for (int i = 1; i <= moves; i++)
        {
            app.Events.PointerMove(new Vec2(from.X + dx * i / moves, from.Y + dy * i / moves));
            RunFrames(1);
        }
        app.Events.PointerUp(new Vec2(from.X + dx, from.Y + dy));
        RunFrames(3);
        return null;
    }

    /// <summary>
    /// Types text through the keyboard path, one code point at a time, into whatever has focus.
    /// A line break is the Enter key, as on a keyboard.
    /// </summary>
    public void Type(string text)
    {
        var events = App.Events;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == '\r') continue;
            if (r.Value == '\n') events.KeyDown(Key.Enter);
            else events.Char(r.Value);
        }
        RunFrames(1);
    }

    /// <summary>The text an object shows (see <see cref="Controls.TextOf"/>).</summary>
    public string? TextOf(GameObject obj, Component? comp = null) => Controls.TextOf(obj, comp);

    /// <summary>A file name inside the shots folder; null when the name is not a plain file name.</summary>
    public string? ShotPath(string name) =>
        BuiltInSteps.PlainFileName(name) == null ? Path.Combine(Options.ShotsDir, name) : null;
}
