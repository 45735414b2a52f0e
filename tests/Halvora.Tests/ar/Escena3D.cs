/*
 * Gives tests a 3D world to click in without a window. The constructor registers a scene with one
 * camera and one view, loads it and runs a first frame, so Vista and Mundo are ready once it
 * returns. Objeto and Con then add objects and components, while Tap and Drag send pointer events
 * and run a frame after each. Registro3D is attached to an object to log the presses that reach
 * it.
 */
using System.Numerics;
using Halvora.Engine;

namespace Halvora.Tests.AR;

/// <summary>A small headless 3D scene: a full-screen view looking down -Z from (0, 0, 10).</summary>
public sealed class Escena3D
{
    public App App { get; }
    public View3D Vista { get; private set; } = null!;
    public GameObject Mundo => Vista.GameObject;

    public Escena3D(Action<Escena3D, GameObject>? build = null)
    {
        App = new App(new HeadlessBackend()) { ThrowOnComponentError = true };
        App.RegisterScene(new SceneDefinition("t", (app, root) =>
        {
            var go = new GameObject("Vista", root);
            go.Rect.Stretch();
            var cam = go.AddComponent<Camera3D>();
            cam.Position = new Vector3(0, 0, 10); cam.Target = Vector3.Zero; cam.FieldOfView = 40;
            Vista = go.AddComponent<View3D>();
            Vista.Camera = cam;
            // Called after Vista is set, so the callback can already use Objeto; it gets this
            // instance as an argument because the caller's own variable is still unassigned.
            build?.Invoke(this, root);
        }));
        App.LoadSceneNow("t");
        App.Step(1f / 60f);
    }

    public GameObject Objeto(string name, Vector3 pos, float scale = 1, GameObject? parent = null)
    {
        var go = new GameObject(name, parent ?? Mundo);
        var t = go.AddComponent<Transform3D>();
        t.LocalPosition = pos; t.LocalScale = new Vector3(scale);
        return go;
    }

    public static T Con<T>(GameObject go, Action<T>? set = null) where T : Component, new()
    {
        var c = go.AddComponent<T>();
        set?.Invoke(c);
        return c;
    }

    public Vec2 Centro(GameObject go) => Vista.ScreenPointOf(go.GetComponent<Transform3D>()!) ?? throw new InvalidOperationException("behind the camera");

    public void Step(int n = 1) => App.RunFrames(n);

    /// <summary>
    /// Uses up two frames, 1/30 s, which timed tests add to their own waits.
    /// </summary>
    public void Tap(Vec2 p, int button = 0)
    {
        App.Events.PointerDown(p, button); App.Step(1f / 60f);
        App.Events.PointerUp(p, button); App.Step(1f / 60f);
    }

    /// <summary>A drag in ten moves, with the given finger count and button.</summary>
    public void Drag(Vec2 from, Vec2 by, int fingers = 1, int button = 0)
    {
        App.Events.PointerDown(from, button, fingers); App.Step(1f / 60f);
        for (int i = 1; i <= 10; i++)
        {
            // Multiplying before dividing puts the tenth move on from + by; a 120-pixel drag goes
            // in steps of 12.
            App.Events.PointerMove(new Vec2(from.X + by.X * i / 10, from.Y + by.Y * i / 10), fingers);
            App.Step(1f / 60f);
        }
        App.Events.PointerUp(from + by, button); App.Step(1f / 60f);
    }
}

/// <summary>Records the pointer events a 3D object receives.</summary>
public sealed class Registro3D : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public readonly List<string> Eventos = new();
    /// <summary>
    /// PressTarget names the object that was pressed, which can be a child of the one holding this
    /// component.
    /// </summary>
    public void OnPointerDown(PointerEventData e) => Eventos.Add("down:" + e.PressTarget?.Name);
    public void OnPointerUp(PointerEventData e) => Eventos.Add("up");
    public void OnPointerClick(PointerEventData e) => Eventos.Add("click");
}
