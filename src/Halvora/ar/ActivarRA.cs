using System.Collections;
using Halvora.Engine;

namespace Halvora.AR;

/// <summary>Shows the scene's main content half a second after a request; hides it for the instructions.</summary>
public sealed class ActivarRA : Component
{
    public GameObject goActivar = null!;

    public void IniciarRA() => StartCoroutine(Mostrar());

    private IEnumerator Mostrar()
    {
        yield return new WaitForSeconds(0.5f);
        goActivar?.SetActive(true);
    }

    public void ActivarInstrucciones() => goActivar?.SetActive(false);
}
