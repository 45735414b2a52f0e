using Halvora.Engine;

namespace Halvora.Shell;

public enum Direccion { Arriba, Abajo, Izquierda, Derecha }

/// <summary>
/// A swipe handler: a drag longer than distanciaMinima in its direction (or a mouse-wheel notch for
/// up and down) runs OnSwipe. Several can sit on one object, one per direction.
/// </summary>
public sealed class DeslizarArea : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public Direccion direccion;
    public float distanciaMinima = 80;
    public UIEvent OnSwipe { get; } = new();

    private Vec2 _inicio;

    public void OnBeginDrag(PointerEventData e) => _inicio = e.PressPosition;

    public void OnDrag(PointerEventData e) { }

    public void OnEndDrag(PointerEventData e)
    {
        var d = e.Position - _inicio;
        bool hit = direccion switch
        {
            Direccion.Arriba => -d.Y >= distanciaMinima && MathF.Abs(d.Y) > MathF.Abs(d.X),
            Direccion.Abajo => d.Y >= distanciaMinima && MathF.Abs(d.Y) > MathF.Abs(d.X),
            Direccion.Izquierda => -d.X >= distanciaMinima && MathF.Abs(d.X) > MathF.Abs(d.Y),
            _ => d.X >= distanciaMinima && MathF.Abs(d.X) > MathF.Abs(d.Y),
        };
        if (hit) OnSwipe.Invoke();
    }

    public void OnScroll(PointerEventData e)
    {
        // Rolling the wheel up brings what is above into view, like a downward swipe.
        if ((e.ScrollDelta > 0 && direccion == Direccion.Abajo) || (e.ScrollDelta < 0 && direccion == Direccion.Arriba))
            OnSwipe.Invoke();
    }
}
