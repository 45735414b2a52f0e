/*
 * Checks SoundPlayer against two backends: HeadlessBackend, which keeps the samples it was given,
 * and SinAltavoz, which refuses each sound by returning false. The player's Played list names the
 * clips asked for whether or not they were heard, so the tests compare it with what reached the
 * backend.
 */
using Halvora.Engine;
using Halvora.Platform;
using Xunit;

namespace Halvora.Tests.Platform;

/// <summary>Sounds go through the engine's backend; a backend without a sound device is noted once.</summary>
public class SoundPlayerTests
{
    // A backend with no sound device: everything else as without a window.
    sealed class SinAltavoz : IBackend
    {
        readonly HeadlessBackend _b = new();
        /// <summary>
        /// Counts the requests, which tells a player that keeps asking after a refusal from one
        /// that gives up.
        /// </summary>
        public int Peticiones;
        public ITextMeasurer Text => _b.Text;
        public bool IsWindowed => false;
        public void Attach(App app) => _b.Attach(app);
        public void PollInput() { }
        public void Present(DrawList list, bool changed) => _b.Present(list, changed);
        public byte[] CaptureScreen(out int width, out int height) => _b.CaptureScreen(out width, out height);
        public void FreeIdleResources() { }
        public string GetClipboard() => _b.GetClipboard();
        public void SetClipboard(string text) => _b.SetClipboard(text);
        public bool PlaySound(float[] samples, int sampleRate) { Peticiones++; return false; }
    }

    [Fact]
    public void ClipsReachTheBackendOnceLoadedAndAnEmptyClipDoesNot()
    {
        var backend = new HeadlessBackend();
        var player = new SoundPlayer(backend, new DebugLog(null));
        var obturador = SoundClip.Obturador();
        player.Play(obturador);
        // Placed between two real clips: it is still listed in Played, but only the other two
        // reach the backend.
        player.Play(new SoundClip("vacio", Array.Empty<float>()));
        player.Play(obturador);
        Assert.Equal(new[] { "obturador", "vacio", "obturador" }, player.Played);
        Assert.Equal(2, backend.SoundsPlayed.Count);
        // The backend gets the clip's own array, not a copy.
        Assert.All(backend.SoundsPlayed, s => Assert.Same(obturador.Samples, s));
    }

    [Fact]
    public void WithoutASoundDeviceEveryClipIsRecordedAndTheLogSaysSoOnce()
    {
        var backend = new SinAltavoz();
        var log = new DebugLog(null);
        var player = new SoundPlayer(backend, log);
        for (int i = 0; i < 3; i++) player.Play(SoundClip.Obturador());
        Assert.Equal(3, backend.Peticiones);
        Assert.Equal(3, player.Played.Count);
        // Three refusals leave a single line, which names the first clip and speaks for the later
        // ones.
        Assert.Equal(new[] { "sonido: no hay dispositivo de sonido; \"obturador\" y los siguientes no suenan" },
            log.Lines.Where(l => l.StartsWith("sonido:", StringComparison.Ordinal)));
    }
}
