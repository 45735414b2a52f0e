using System.Globalization;
using Halvora.Agenda;
using Halvora.Engine;
using Halvora.Shell;

namespace Halvora.Report;

/// <summary>
/// Seizures per month of the period as bars stacked by type, drawn in its rectangle; a tap on a bar opens that
/// month on the home calendar.
/// </summary>
public sealed class GraficoCrisisPorMes : Graphic, IPointerClickHandler
{
    public IReadOnlyList<CifrasMes> meses = [];
    /// <summary>One colour per seizure type, in type order.</summary>
    public IReadOnlyList<Color> colores = [];
    public Color colorEje, colorTexto;
    public float tamTexto = 30;
    public ComandosMenu? menu;
    public CalendarController? calendario;
    /// <summary>The home pages and the page that holds the calendar.</summary>
    public PagedView? paginas;
    public int paginaCalendario;
    /// <summary>The scroll of the calendar's page, brought back to the top so the calendar is in view.</summary>
    public ScrollView? vistaCalendario;
    public int panelCalendario;

    const float AltoEtiquetas = 46, AltoMaximo = 40, AnchoMaximoBarra = 70;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public void Mostrar(IReadOnlyList<CifrasMes> m)
    {
        meses = m ?? [];
        GameObject?.App?.MarkDirty();
    }

    /// <summary>The bars' area inside rect: below the maximum's label, above the month names.</summary>
    static RectF Area(RectF rect) => new(rect.X, rect.Y + AltoMaximo, rect.W, rect.H - AltoMaximo - AltoEtiquetas);

    /// <summary>The rectangle of bar i (its whole height, whatever its value) in rect.</summary>
    public RectF Columna(RectF rect, int i)
    {
        var a = Area(rect);
        float paso = a.W / Math.Max(1, meses.Count);
        return new RectF(a.X + i * paso, a.Y, paso, a.H);
    }

    /// <summary>The month a point of rect falls on, or -1.</summary>
    public int MesEn(RectF rect, Vec2 p)
    {
        if (meses.Count == 0 || !rect.Contains(p)) return -1;
        int i = (int)((p.X - rect.X) / (rect.W / meses.Count));
        return Math.Clamp(i, 0, meses.Count - 1);
    }

    public override void Draw(DrawContext ctx, RectF rect)
    {
        var a = Area(rect);
        int max = Math.Max(1, meses.Count == 0 ? 0 : meses.Max(m => m.Total));
        ctx.Line(new Vec2(a.X, a.Bottom), new Vec2(a.Right, a.Bottom), 3, colorEje);
        ctx.Line(new Vec2(a.X, a.Y), new Vec2(a.Right, a.Y), 1.5f, colorEje);
        ctx.Text("máx. " + max.ToString(Inv), new RectF(a.X, rect.Y, a.W, AltoMaximo - 4), tamTexto, colorTexto, HAlign.Left, VAlign.Bottom);
        if (meses.Count == 0) return;

        // Month names fit one in k bars; past a year they carry the year's two digits.
        int k = (int)Math.Ceiling(meses.Count / 12.0);
        for (int i = 0; i < meses.Count; i++)
        {
            var col = Columna(rect, i);
            float ancho = Math.Min(AnchoMaximoBarra, col.W * 0.7f), x = col.X + (col.W - ancho) / 2, y = a.Bottom;
            var m = meses[i];
            for (int t = 0; t < m.PorTipo.Count && t < colores.Count; t++)
            {
                if (m.PorTipo[t] == 0) continue;
                float h = a.H * m.PorTipo[t] / max;
                ctx.Rect(new RectF(x, y - h, ancho, h), colores[t]);
                y -= h;
            }
            // Seizures of no known type stand on top in the last colour.
            int otros = m.Total - m.PorTipo.Sum();
            if (otros > 0 && colores.Count > 0)
            {
                float h = a.H * otros / max;
                ctx.Rect(new RectF(x, y - h, ancho, h), colores[^1]);
            }
            if (i % k != 0) continue;
            string nombre = Store.Meses.Nombre(m.Mes)[..3] + (meses.Count > 12 ? " " + (m.Anio % 100).ToString("00", Inv) : "");
            ctx.Text(nombre, new RectF(col.X - col.W * (k - 1) / 2, a.Bottom + 4, col.W * k, AltoEtiquetas - 4), tamTexto, colorTexto, HAlign.Center, VAlign.Top);
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        int i = MesEn(Rect.WorldRect, e.Position);
        if (i < 0) return;
        e.Used = true;
        AbrirMes(i);
    }

    /// <summary>Opens month i of the chart on the home calendar: the calendar's page, then the home panel.</summary>
    public void AbrirMes(int i)
    {
        if (i < 0 || i >= meses.Count) return;
        calendario?.AbrirMes(meses[i].Anio, meses[i].Mes);
        paginas?.GoToPage(paginaCalendario, false);
        vistaCalendario?.ScrollTo(0);
        menu?.ChangePanel(panelCalendario);
    }
}
