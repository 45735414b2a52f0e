using Halvora.Engine;

namespace Halvora.AR;

/// <summary>Stops a drag of its model that starts with more than one finger on the screen (a pinch must not move it).</summary>
public sealed class FixDrag : Component
{
    private ModelGestures? _gestos;

    protected override void Awake()
    {
        _gestos = GetComponent<ModelGestures>();
        if (_gestos != null) _gestos.DragStarted += AlEmpezar;
    }

    protected override void OnDestroy()
    {
        if (_gestos != null) _gestos.DragStarted -= AlEmpezar;
    }

    private void AlEmpezar(DragStart d)
    {
        if (d.PointerCount > 1) _gestos?.StopDrag();
    }
}
