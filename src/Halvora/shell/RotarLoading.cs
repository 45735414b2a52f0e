using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>Turns the loading mark while its picture is enabled.</summary>
public sealed class RotarLoading : Component
{
    public float factorMultiplicador;
    public float tmp;

    protected override void Update()
    {
        var img = GetComponent<Image>();
        if (img == null || !img.Enabled) return;
        tmp = App.DeltaTime * factorMultiplicador;
        Rect.Rotation += tmp;
        App.MarkDirty();
    }
}
