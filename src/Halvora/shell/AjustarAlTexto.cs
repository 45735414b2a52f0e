using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>
/// Grows a label, and the objects around it, to the height its wrapped text needs, so a long text
/// inside a scrolling list can be read to its end.
/// </summary>
public sealed class AjustarAlTexto : Component
{
    public Label texto = null!;
    /// <summary>Objects whose height grows by as much as the label's (its card, its list row).</summary>
    public List<GameObject> crecen = new();

    private float _altoBase = -1;
    private string? _medido;

    protected override void LateUpdate()
    {
        if (texto == null || texto.Text == _medido) return;
        _medido = texto.Text;
        if (_altoBase < 0) _altoBase = texto.Rect.SizeDelta.Y;
        var r = texto.Rect.WorldRect;
        var m = App.Backend.Text;
        int lineas = TextLayout.Lines(m, texto.Text, texto.FontSize, texto.Style, r.W).Count;
        float alto = MathF.Max(_altoBase, lineas * m.LineHeight(texto.FontSize) + 20);
        float delta = alto - texto.Rect.SizeDelta.Y;
        if (MathF.Abs(delta) < 0.5f) return;
        texto.Rect.SizeDelta = texto.Rect.SizeDelta with { Y = alto };
        foreach (var o in crecen) o.Rect.SizeDelta = o.Rect.SizeDelta with { Y = o.Rect.SizeDelta.Y + delta };
        App.MarkDirty();
    }
}
