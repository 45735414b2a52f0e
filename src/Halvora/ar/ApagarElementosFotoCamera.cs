using System.Collections;
using Halvora.Engine;

namespace Halvora.AR;

/// <summary>Hides a set of objects for one second after the latest photo press.</summary>
public sealed class ApagarElementosFotoCamera : Component
{
    public List<GameObject> offElementsCamera = new();
    private Coroutine? _mostrar;

    public void Apagar()
    {
        foreach (var o in offElementsCamera) o?.SetActive(false);
        StopCoroutine(_mostrar);
        _mostrar = StartCoroutine(MostrarDeNuevo());
    }

    private IEnumerator MostrarDeNuevo()
    {
        yield return new WaitForSeconds(1f);
        foreach (var o in offElementsCamera) o?.SetActive(true);
        _mostrar = null;
    }
}
