using Xunit;
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Scenes;

namespace Halvora.Tests;

/// <summary>A diary running headless on a temporary data directory, driven through the pointer path.</summary>
public sealed class DiaryHarness : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("halvora-test-").FullName;
    public DataPaths Paths { get; }
    public DebugLog Log { get; }
    public IBackend Backend { get; }
    public App App { get; private set; }

    public DiaryHarness(DateTime? now = null, string scene = Escenas.Principal, Action<SettingsStore>? settings = null, IBackend? backend = null)
    {
        Backend = backend ?? new HeadlessBackend();
        Paths = DataPaths.UnderRoot(Root);
        Log = new DebugLog(null);
        if (settings != null) settings(new SettingsStore(Paths.SettingsFile, Log));
        App = Start(now ?? new DateTime(2024, 3, 5, 9, 5, 0), scene);
    }

    private App Start(DateTime now, string scene)
    {
        var app = HalvoraHost.Start(Backend, Paths, Log, now, scene);
        app.ThrowOnComponentError = true;
        app.Step(1f / 60f);
        return app;
    }

    /// <summary>A new application start on the same data.</summary>
    public void Restart(string scene = Escenas.Principal)
    {
        var now = App.Clock.Now;
        App.UnloadAll();
        App = Start(now, scene);
    }

    public SettingsStore Settings => App.GetService<SettingsStore>();

    public T Live<T>() where T : class => App.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException("no " + typeof(T).Name);

    public void Frames(int n = 1) => App.RunFrames(n);
    public void Wait(double seconds) => App.Advance(seconds);

    public void Tap(GameObject go)
    {
        // As a person scrolls to a control before pressing it (the script driver does the same).
        for (var p = go.Parent; p != null; p = p.Parent)
            if (p.GetComponent<ScrollView>() is { IsActiveAndEnabled: true } view && !p.Rect.WorldRect.Contains(go.Rect.WorldRect.Center))
            {
                view.EnsureVisible(go);
                App.Step(1f / 60f);
            }
        Assert.True(App.Events.IsOnScreen(go), $"{go.Path} is not on screen");
        TapAt(go.Rect.WorldRect.Center);
    }

    /// <summary>A press and release at one point of the virtual screen, through the pointer path.</summary>
    public void TapAt(Vec2 p)
    {
        App.Events.PointerDown(p);
        App.Step(1f / 60f);
        App.Events.PointerUp(p);
        App.Step(1f / 60f);
    }

    public void Tap(Component c) => Tap(c.GameObject);

    public void Type(InputField field, string text)
    {
        Tap(field);
        field.Text = "";
        foreach (var r in text.EnumerateRunes()) App.Events.Char(r.Value);
        App.Step(1f / 60f);
    }

    public void Select(Dropdown d, int index)
    {
        Tap(d);
        var item = d.ItemObject(index) ?? throw new InvalidOperationException("no row " + index);
        App.Step(1f / 60f);
        Tap(item);
    }

    /// <summary>Answers the open delete question with "Eliminar" (through the pointer) and returns the question.</summary>
    public string ConfirmarEliminar()
    {
        var c = Live<Halvora.Shell.Confirmacion>();
        Assert.True(c.Abierta, "the delete did not ask first");
        var pregunta = c.preguntaText.Text;
        Tap(c.botonEliminar);
        Assert.False(c.Abierta);
        return pregunta;
    }

    /// <summary>The colour of one pixel of the last presented virtual screen.</summary>
    public Color Pixel(byte[] rgba, int x, int y) => PixelAt(rgba, x, y);

    private static Color PixelAt(byte[] rgba, int x, int y)
    {
        int i = (y * App.VirtualWidth + x) * 4;
        return new Color(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    /// <summary>Every colour channel of a within tol of b's; alpha is not compared.</summary>
    public static bool Near(Color a, Color b, int tol) =>
        Math.Abs(a.R - b.R) <= tol && Math.Abs(a.G - b.G) <= tol && Math.Abs(a.B - b.B) <= tol;

    /// <summary>Pixels inside r of the virtual screen near colour c.</summary>
    public static int CountNear(byte[] rgba, RectF r, Color c, int tol)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.Bottom; y++)
            for (int x = (int)r.X; x < (int)r.Right; x++)
                if (Near(PixelAt(rgba, x, y), c, tol)) n++;
        return n;
    }

    /// <summary>Pixels inside r much darker than white: text drawn there.</summary>
    public static int DarkPixels(byte[] rgba, RectF r, int threshold = 110)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.Bottom; y++)
            for (int x = (int)r.X; x < (int)r.Right; x++)
            {
                int i = (y * App.VirtualWidth + x) * 4;
                if (rgba[i] + rgba[i + 1] + rgba[i + 2] < threshold * 3) n++;
            }
        return n;
    }

    public void Dispose()
    {
        try { App.UnloadAll(); } catch { }
        try { Directory.Delete(Root, true); } catch { }
    }
}
