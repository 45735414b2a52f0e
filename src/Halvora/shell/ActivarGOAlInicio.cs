using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>When its panel is shown: hides one list of objects, then shows another.</summary>
public sealed class ActivarGOAlInicio : Component
{
    public List<GameObject> apagarElementos = new();
    public List<GameObject> prenderElementos = new();

    protected override void OnEnable()
    {
        foreach (var g in apagarElementos) g?.SetActive(false);
        foreach (var g in prenderElementos) g?.SetActive(true);
    }

}
