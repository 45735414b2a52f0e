using System.Collections;
using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>
/// The bar offered after a deletion: "Crisis eliminada · Deshacer" for a few seconds of engine time. A new
/// offer replaces the one shown (the earlier deletion then stands).
/// </summary>
public sealed class AvisoDeshacer : Component
{
    public GameObject barra = null!;
    public Label texto = null!;
    public Button botonDeshacer = null!;
    public float segundos = 5f;

    private Action? _deshacer;
    private Coroutine? _espera;

    public bool Visible => barra != null && barra.ActiveSelf;

    public void Ofrecer(string mensaje, Action deshacer)
    {
        StopCoroutine(_espera);
        _deshacer = deshacer;
        texto.Text = mensaje;
        barra.SetActive(true);
        barra.SetAsLastSibling();
        _espera = StartCoroutine(Retirar());
        App.MarkDirty();
    }

    public void Deshacer()
    {
        var accion = _deshacer;
        Cerrar();
        accion?.Invoke();
    }

    private IEnumerator Retirar()
    {
        yield return new WaitForSeconds(segundos);
        _espera = null;
        Cerrar();
    }

    private void Cerrar()
    {
        StopCoroutine(_espera);
        _espera = null;
        _deshacer = null;
        if (barra == null) return;
        barra.SetActive(false);
        App.MarkDirty();
    }
}
