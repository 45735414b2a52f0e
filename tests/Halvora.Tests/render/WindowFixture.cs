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
    public RaylibBackend? Backend { get; }
    /// <summary>Why there is no window, when there is none.</summary>
    public string? Problem { get; }

    public WindowFixture()
    {
        if (!RaylibBackend.CanOpenWindow())
        {
            Problem = "no display: window tests need DISPLAY (run under xvfb-run, or set HALVORA_SKIP_WINDOW=1 to skip them)";
            return;
        }
        try
        {
            Backend = RaylibBackend.CreateOnOwnThread("Halvora tests", 450, 800, hidden: false);
            Backend.TargetFps = 0; // frames back to back
        }
        catch (InvalidOperationException e) { Problem = e.Message; }
    }

    /// <summary>True when the test should stop quietly (HALVORA_SKIP_WINDOW=1); fails the test when the window is missing otherwise.</summary>
    public bool Unavailable()
    {
        if (Backend != null) return false;
        if (Environment.GetEnvironmentVariable("HALVORA_SKIP_WINDOW") == "1") return true;
        Assert.Fail(Problem ?? "no window");
        return true;
    }

    /// <summary>A fresh App on the shared window.</summary>
    public App NewApp(DateTime? now = null) => new(Backend!, now ?? new DateTime(2024, 3, 5, 9, 5, 0)) { ThrowOnComponentError = true };

    public void Dispose() => Backend?.Dispose();
}
