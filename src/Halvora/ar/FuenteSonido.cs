using Halvora.Engine;
using Halvora.Platform;

namespace Halvora.AR;

/// <summary>The sound source of an object: one clip, played through the program's sound player.</summary>
public sealed class FuenteSonido : Component
{
    public SoundClip? clip;

    public void Play()
    {
        if (clip != null) SoundPlayer.For(App).Play(clip);
    }
}
