using Halvora.Engine;

namespace Halvora.Platform;

/// <summary>A short mono sound made in code: samples from -1 to 1 at a sample rate.</summary>
public sealed record SoundClip(string Name, float[] Samples, int SampleRate = 22050)
{
    public double Seconds => Samples.Length / (double)SampleRate;

    /// <summary>A camera shutter: two short noise clicks with a fast decay, about 0.15 s.</summary>
    public static SoundClip Obturador(int sampleRate = 22050)
    {
        var rnd = new Random(7);
        int n = (int)(sampleRate * 0.16);
        var s = new float[n];
        void Click(double start, double length, float gain)
        {
            int a = (int)(start * sampleRate), len = (int)(length * sampleRate);
            for (int i = 0; i < len && a + i < n; i++)
            {
                double t = i / (double)sampleRate;
                float env = (float)Math.Exp(-t * 90);
                float noise = (float)(rnd.NextDouble() * 2 - 1);
                float body = (float)Math.Sin(2 * Math.PI * 1400 * t);
                s[a + i] += gain * env * (0.75f * noise + 0.25f * body);
            }
        }
        Click(0.0, 0.06, 0.8f);
        Click(0.075, 0.07, 0.6f);
        for (int i = 0; i < n; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return new SoundClip("obturador", s, sampleRate);
    }
}

/// <summary>
/// Plays clips through the engine's backend: the window's sound device, or nothing without a window.
/// A missing sound device is noted once in the log and is not an error. Every request is recorded, so
/// tests and the automation can see what would have sounded.
/// </summary>
public sealed class SoundPlayer
{
    private readonly IBackend _backend;
    private readonly DebugLog? _log;
    private readonly List<string> _played = new();
    private bool _noDeviceLogged;

    public SoundPlayer(IBackend backend, DebugLog? log)
    {
        _backend = backend;
        _log = log;
    }

    /// <summary>The app's player, made and registered on first use.</summary>
    public static SoundPlayer For(App app)
    {
        if (app.TryGetService<SoundPlayer>() is { } p) return p;
        p = new SoundPlayer(app.Backend, app.TryGetService<DebugLog>());
        app.AddService(p);
        return p;
    }

    public IReadOnlyList<string> Played => _played.ToArray();

    public void Play(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _played.Add(clip.Name);
        if (clip.Samples.Length == 0) return;
        try
        {
            if (_backend.PlaySound(clip.Samples, clip.SampleRate) || _noDeviceLogged) return;
            _noDeviceLogged = true;
            _log?.Log("sonido: no hay dispositivo de sonido; \"" + clip.Name + "\" y los siguientes no suenan");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            _log?.Log("sonido: \"" + clip.Name + "\" no suena: " + e.Message);
        }
    }
}
