using System.Diagnostics;
using Halvora.Engine;
using Xunit;

namespace Halvora.Tests.Render;

/// <summary>Takes what the window hands the engine, in order.</summary>
public sealed class InputRecorder : Component, IFocusable, IPointerClickHandler, IRaycastTarget
{
    public readonly List<string> Seen = new();
    public bool RaycastTarget => true;
    public bool CanFocus => true;
    public bool HasFocus { get; set; }
    public bool OnKey(KeyEvent e) { Seen.Add($"key {e.Key}{(e.Ctrl ? " ctrl" : "")}"); return true; }
    public void OnChar(int codepoint) => Seen.Add("char " + char.ConvertFromUtf32(codepoint));
    public void OnPointerClick(PointerEventData e) => Seen.Add($"click {e.Button}");
}

/// <summary>Real X input (xdotool) through the real window into the engine's events.</summary>
public class WindowInputTests(WindowFixture fx) : WindowTest(fx)
{
    private static void XDo(params string[] args) => Run("xdotool", args);

    private static void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(5000), program + " hung");
        Assert.True(p.ExitCode == 0, program + " " + string.Join(' ', args) + ": " + p.StandardError.ReadToEnd());
    }

    private static string WindowId()
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "search", "--name", "Halvora tests" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var id = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        p.WaitForExit(5000);
        Assert.False(string.IsNullOrEmpty(id), "test window not found by xdotool");
        return id!;
    }

    /// <summary>The X server delivers events on its own time: run frames until the engine has them.</summary>
    private static void StepUntil(App app, string what, Func<bool> done)
    {
        var wait = Stopwatch.StartNew();
        while (!done() && wait.Elapsed < TimeSpan.FromSeconds(5)) app.Step(Dt);
        Assert.True(done(), what + " never reached the engine; seen: " + string.Join(", ", Seen(app)));
    }

    /// <summary>A fresh app on the window with one recorder at virtual (260, 620), 200×200, after its first frame.</summary>
    private (App, InputRecorder) AppWithRecorder()
    {
        var app = Window.NewApp();
        InputRecorder? rec = null;
        app.RegisterScene(new SceneDefinition("I", (_, root) =>
        {
            var go = new GameObject("Blanco", root);
            go.Rect.TopLeft(260, 620, 200, 200);
            rec = go.AddComponent<InputRecorder>();
        }));
        app.LoadSceneNow("I");
        app.Step(Dt);
        return (app, rec!);
    }

    private static IEnumerable<string> Seen(App app) => app.FindObjectOfType<InputRecorder>()?.Seen ?? new List<string>();

    [WindowFact]
    public void MouseKeysAndTextReachTheEngineInVirtualPixels()
    {
        var (app, rec) = AppWithRecorder();
        app.Events.SetFocus(rec);
        var win = WindowId();
        XDo("windowfocus", "--sync", win); // no window manager under Xvfb: focus directly

        // The 450×800 window shows the whole 1080×1920 screen: window (150, 300) is virtual (360, 720).
        XDo("mousemove", "--window", win, "150", "300");
        StepUntil(app, "mouse move", () => MathF.Abs(app.Events.PointerPosition.X - 360) < 5);
        Assert.InRange(app.Events.PointerPosition.Y, 715, 725);

        // A click is press, a few frames, release (a plain xdotool click is too fast for raylib).
        XDo("mousedown", "1");
        StepUntil(app, "button press", () => app.Events.PointerIsDown);
        XDo("mouseup", "1");
        StepUntil(app, "click", () => rec.Seen.Contains("click 0"));

        XDo("keydown", "Tab");
        StepUntil(app, "Tab", () => rec.Seen.Contains("key Tab"));
        XDo("keyup", "Tab");
        XDo("keydown", "ctrl+v");
        StepUntil(app, "Ctrl+V", () => rec.Seen.Contains("key V ctrl"));
        XDo("keyup", "ctrl+v");
        app.RunFrames(3, Dt);
        Assert.DoesNotContain("char v", rec.Seen); // Ctrl+V is a shortcut, not typing

        // GLFW reads text through the X keymap: a layout with ñ on a key lets it arrive like typing.
        Run("setxkbmap", "es");
        try
        {
            XDo("type", "a");
            XDo("key", "ntilde");
            StepUntil(app, "typed text", () => rec.Seen.Contains("char ñ"));
        }
        finally { Run("setxkbmap", "us"); }
        Assert.True(rec.Seen.IndexOf("char a") < rec.Seen.IndexOf("char ñ"));
    }

    [WindowFact]
    public void KeysPressedAndReleasedWithinOneFrameAreAllSeen()
    {
        var app = Window.NewApp();
        InputRecorder? rec = null;
        app.RegisterScene(new SceneDefinition("I", (_, root) => rec = new GameObject("Blanco", root).AddComponent<InputRecorder>()));
        app.LoadSceneNow("I");
        app.Step(Dt);
        app.Events.SetFocus(rec);
        var win = WindowId();
        XDo("windowfocus", "--sync", win);

        // Ten quick presses while the engine runs no frame: all of them land between two polls. (With no delay
        // at all the X server stamps them alike and they read as one held key repeating.)
        XDo(new[] { "key", "--delay", "15" }.Concat(Enumerable.Repeat("BackSpace", 10)).ToArray());
        StepUntil(app, "ten Backspaces", () => rec.Seen.Count(s => s == "key Backspace") >= 10);
        app.RunFrames(5, Dt);
        Assert.Equal(10, rec.Seen.Count(s => s == "key Backspace"));
    }

    [WindowFact]
    public void ClicksPressedAndReleasedWithinOneFrameAreAllSeen()
    {
        var (app, rec) = AppWithRecorder();
        var win = WindowId();
        XDo("mousemove", "--window", win, "150", "300");
        StepUntil(app, "mouse move", () => MathF.Abs(app.Events.PointerPosition.X - 360) < 5);
        int Clicks() => rec.Seen.Count(s => s == "click 0");

        // Ten quick clicks while no frame runs: each press and its release land between the same two polls.
        XDo("click", "--repeat", "10", "--delay", "15", "1");
        StepUntil(app, "ten clicks", () => Clicks() >= 10);
        app.RunFrames(30, Dt);
        Assert.Equal(10, Clicks());

        // A slow click, seen by the frame state and by the server's count, is still one click.
        XDo("mousedown", "1");
        StepUntil(app, "button press", () => app.Events.PointerIsDown);
        XDo("mouseup", "1");
        StepUntil(app, "slow click", () => Clicks() == 11);
        app.RunFrames(30, Dt);
        Assert.Equal(11, Clicks());

        // Clicks outside the window are another program's.
        XDo("mousemove", "1200", "1000");
        app.RunFrames(5, Dt);
        XDo("click", "--repeat", "3", "--delay", "15", "1");
        app.RunFrames(30, Dt);
        Assert.Equal(11, Clicks());
    }

    [WindowFact]
    public void TenQuickClicksOnTheHourWheelMoveItTenSteps()
    {
        var app = Window.NewApp();
        GameObject popup = null!;
        app.RegisterScene(new SceneDefinition("T", (_, root) =>
        {
            root.Rect.Stretch();
            popup = Halvora.Scenes.SelectorHora.Construir(root, Halvora.Scenes.Ui.Label(root, "Hora", "10:30", 48, 300, 400, 100));
        }));
        app.LoadSceneNow("T");
        app.Step(Dt);
        Halvora.Scenes.SelectorHora.Abrir(popup);
        app.RunFrames(30, Dt);
        var horas = popup.Find("Tarjeta/Ruedas/Horas")!.GetComponent<Halvora.Reminders.pruebaScroll>()!;
        Assert.Equal(10, horas.valor);

        // The whole 1080×1920 screen fills the 450×800 window.
        var sumar = popup.Find("Tarjeta/Ruedas/Horas/Sumar")!.Rect.WorldRect.Center;
        var win = WindowId();
        XDo("mousemove", "--window", win, ((int)(sumar.X * 450 / 1080)).ToString(), ((int)(sumar.Y * 800 / 1920)).ToString());
        StepUntil(app, "mouse move", () => (app.Events.PointerPosition - sumar).Length < 6);

        // xdotool's clicks are press and release at once, 150 ms apart: slower than the wheel's one step per
        // tenth of a second, each too quick for a frame to see the button down. Frames run while they come,
        // the engine's clock kept with the clicks' own time (the wheel's pause is engine time).
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false };
        foreach (var a in new[] { "click", "--repeat", "10", "--delay", "150", "1" }) psi.ArgumentList.Add(a);
        using (var clicks = Process.Start(psi)!)
        {
            var reloj = Stopwatch.StartNew();
            double antes = 0;
            while (!clicks.HasExited)
            {
                double ahora = reloj.Elapsed.TotalSeconds;
                app.Step((float)Math.Clamp(ahora - antes, 1.0 / 240, 0.05));
                antes = ahora;
            }
            Assert.Equal(0, clicks.ExitCode);
        }
        StepUntil(app, "ten steps", () => horas.valor == 20);
        app.RunFrames(60, Dt);
        Assert.Equal(20, horas.valor);
    }
}
