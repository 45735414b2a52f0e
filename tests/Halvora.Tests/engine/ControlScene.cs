using Halvora.Engine;

namespace Halvora.Tests.Engine;

/// <summary>A headless app with one test scene and a pointer tap on it, for the control tests.</summary>
internal static class ControlScene
{
    public const float Dt = 1f / 60f;

    /// <summary>Loads a scene built by <paramref name="build"/> and runs its first frame; component errors throw.</summary>
    public static App Scene(Action<GameObject> build)
    {
        var app = new App(new HeadlessBackend(), new DateTime(2024, 3, 5, 9, 5, 0)) { ThrowOnComponentError = true };
        app.RegisterScene(new SceneDefinition("T", (_, root) => build(root)));
        app.LoadSceneNow("T");
        app.Step(Dt);
        return app;
    }

    public static void Tap(App app, Vec2 p)
    {
        app.Events.PointerDown(p); app.Step(Dt);
        app.Events.PointerUp(p); app.Step(Dt);
    }
}
