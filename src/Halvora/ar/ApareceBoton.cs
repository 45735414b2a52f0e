using Halvora.Engine;

namespace Halvora.AR;

/// <summary>A 3D target whose press is counted once by the live CheckCollider, until it is hidden or the count restarts.</summary>
public sealed class ApareceBoton : Component, IPointerDownHandler
{
    public bool estadoApretado;
    public CheckCollider? funcionDetecta;

    protected override void Start() => funcionDetecta = App.FindObjectOfType<CheckCollider>();

    public void OnPointerDown(PointerEventData e)
    {
        if (estadoApretado) return;
        estadoApretado = true;
        funcionDetecta?.FueApretado();
    }

    protected override void OnDisable() => estadoApretado = false;
}
