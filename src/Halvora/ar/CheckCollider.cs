/*
 * Counts down from the size of botonesNecesarios as ApareceBoton targets report presses through
 * FueApretado; the press that finds one left starts the delayed reveal and opens a new round.
 */
using System.Collections;
using Halvora.Engine;

namespace Halvora.AR;

/// <summary>Counts presses on a set of 3D targets; when all were pressed, reveals hidden content 2 s later.</summary>
public sealed class CheckCollider : Component
{
    public List<GameObject> bAPrender = new();
    public List<GameObject> botonesNecesarios = new();
    public int cantidadBotones;
    public int tmpCantidadBotones;

    protected override void Start() => Reiniciar();

    protected override void OnDisable() => Reiniciar();

    private void Reiniciar() => cantidadBotones = tmpCantidadBotones = botonesNecesarios.Count;

    public void FueApretado()
    {
        int antes = cantidadBotones;
        cantidadBotones--;
        // With 3 targets the presses find 3, 2 and 1; an empty set starts at 0 and reveals
        // nothing.
        if (antes != 1) return;
        StartCoroutine(Revelar());
        cantidadBotones = tmpCantidadBotones;
        // A target ignores presses while its flag is set, so it must be cleared to count again.
        foreach (var b in botonesNecesarios)
            if (b?.GetComponent<ApareceBoton>() is { } a) a.estadoApretado = false;
    }

    private IEnumerator Revelar()
    {
        yield return new WaitForSeconds(2f);
        foreach (var o in bAPrender) o?.SetActive(true);
    }
}
