using Halvora.Engine;
using Xunit;

namespace Halvora.Tests.Render;

/// <summary>raylib has one window per process: every test that needs it joins this collection.</summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture> { }

/// <summary>
/// One real window for the whole run (under Xvfb). A test builds its own App on it; the backend
/// re-targets its input to the newest App. Calls reach the GL thread from any test thread.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly RaylibBackend? backend;
    /// <summary>Why there is no window, when there is none.</summary>
    public string? Problem { get; }

    public WindowFixture()
    {
        if (!RaylibBackend.CanOpenWindow())
        {
            Problem = "no display: window tests need DISPLAY (run them through ./test.sh, which starts Xvfb)";
            return;
        }
        try
        {
            backend = RaylibBackend.CreateOnOwnThread("Halvora tests", 450, 800, hidden: false);
            backend.TargetFps = 0; // frames back to back
        }
        catch (InvalidOperationException e) { Problem = e.Message; }
    }

    /// <summary>The window; a test that reaches for it without one fails with the reason.</summary>
    public RaylibBackend Backend => backend ?? throw new InvalidOperationException(Problem ?? "no window");

    /// <summary>A fresh App on the shared window.</summary>
    public App NewApp(DateTime? now = null) => new(Backend, now ?? new DateTime(2024, 3, 5, 9, 5, 0)) { ThrowOnComponentError = true };

    public void Dispose() => backend?.Dispose();
}
