using Halvora.Engine;
using Halvora.Scenes;
using Xunit;

namespace Halvora.Tests.Render;

/// <summary>
/// A test that needs the real window. Where no display answers it is reported as skipped, not passed;
/// with HALVORA_REQUIRE_WINDOW=1 (./test.sh sets it) it always runs, so a missing window fails there.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = WindowTest.SkipReason;
}

/// <summary>The base of the tests that draw in the shared real window and read its pixels back.</summary>
[Collection("window")]
public abstract class WindowTest(WindowFixture window)
{
    protected const float Dt = 1f / 60f;

    private static readonly Lazy<string?> skipReason = new(() =>
        Environment.GetEnvironmentVariable("HALVORA_REQUIRE_WINDOW") == "1" || RaylibBackend.CanOpenWindow()
            ? null
            : "no display: window tests run under ./test.sh, which starts Xvfb");

    /// <summary>Decided once, when the tests are discovered.</summary>
    internal static string? SkipReason => skipReason.Value;

    protected WindowFixture Window => window;
    protected RaylibBackend Backend => window.Backend;

    /// <summary>How far a pixel may stray from the colour it should have (antialiasing, blending).</summary>
    protected virtual int Tolerance => 12;

    protected bool Near(Color a, Color b) => DiaryHarness.Near(a, b, Tolerance);
    protected static bool Near(Color a, Color b, int tol) => DiaryHarness.Near(a, b, tol);

    /// <summary>The diary on a fresh data folder, drawn in the window.</summary>
    protected DiaryHarness Diary(DateTime? now = null, string scene = Escenas.Principal, Action<Halvora.Platform.SettingsStore>? settings = null) =>
        new(now, scene, settings, Backend);
}
