using Halvora.Engine;

namespace Halvora.Crisis;

/// <summary>Shows a hint over a drop-down while its entry 0 (an empty caption) is chosen.</summary>
public sealed class PistaVacia : Component
{
    public Dropdown lista;
    public GameObject pista;

    protected override void Update()
    {
        if (lista == null || pista == null) return;
        bool vacia = lista.Value == 0 && lista.Caption.Length == 0;
        if (pista.ActiveSelf != vacia) pista.SetActive(vacia);
    }
}
