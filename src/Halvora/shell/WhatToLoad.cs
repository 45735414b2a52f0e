using System.Collections;
using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>Timed loader: shows its scene for two seconds, then opens the named scene.</summary>
public sealed class WhatToLoad : Component
{
    public string nombreDeEscena = "";

    protected override void Start() => StartCoroutine(CargarEscena(nombreDeEscena));

    public IEnumerator CargarEscena(string nombreEscena)
    {
        yield return new WaitForSeconds(2f);
        App.LoadScene(nombreEscena);
    }
}
