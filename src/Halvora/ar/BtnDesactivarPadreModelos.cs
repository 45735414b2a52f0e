using Halvora.Engine;

namespace Halvora.AR;

/// <summary>Close button of the models: turns off its own picture, then hides every model group.</summary>
public sealed class BtnDesactivarPadreModelos : Component
{
    public List<GameObject> PadresObjetos = new();

    public void BtnCerrar()
    {
        if (GetComponent<Image>() is { } img) img.Enabled = false;
        foreach (var o in PadresObjetos) o?.SetActive(false);
    }
}
