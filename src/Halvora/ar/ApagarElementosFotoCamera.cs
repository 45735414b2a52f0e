using System.Collections;
using Halvora.Engine;

namespace Halvora.AR;

/// <summary>
/// Hides a set of objects for one second after the latest photo press; afterwards only the ones that
/// were shown come back (a closed note stays closed).
/// </summary>
public sealed class ApagarElementosFotoCamera : Component
{
    public List<GameObject> offElementsCamera = new();
    private Coroutine? _mostrar;
    private readonly HashSet<GameObject> _ocultados = new();

    public void Apagar()
    {
        foreach (var o in offElementsCamera)
        {
            if (o == null || !o.ActiveSelf) continue;
            _ocultados.Add(o);
            o.SetActive(false);
        }
        StopCoroutine(_mostrar);
        _mostrar = StartCoroutine(MostrarDeNuevo());
    }

    private IEnumerator MostrarDeNuevo()
    {
        yield return new WaitForSeconds(1f);
        foreach (var o in _ocultados) o.SetActive(true);
        _ocultados.Clear();
        _mostrar = null;
    }
}
