using Halvora.Engine;

namespace Halvora.AR;

/// <summary>Plays the shutter sound of the photo button.</summary>
public sealed class ActivarFotoAudio : Component
{
    public FuenteSonido? audioS;

    protected override void Start() => audioS = GetComponent<FuenteSonido>();

    public void ActivaAudio() => audioS?.Play();
}
