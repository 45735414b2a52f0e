using Halvora.Crisis;
using Halvora.Engine;
using Halvora.Report;

namespace Halvora.Scenes;

/// <summary>"Resumen": the figures of the searched period and its per-month chart with the type legend.</summary>
public static class TarjetaResumen
{
    public const float AltoGrafico = 290;

    /// <summary>Builds the card (hidden) as the next child of <paramref name="columna"/>, a vertical layout of width w.</summary>
    public static (GameObject Tarjeta, ResumenReporte Resumen) Build(GameObject columna, float w, GenerarReporte reporte)
    {
        const float x = 40;
        float ancho = w - 2 * x;
        var card = Ui.Card(columna, "TarjetaResumen", 0, 0, w, 100);
        card.SetActive(false);
        var col = card.AddComponent<VerticalLayout>();
        col.PaddingTop = 28; col.PaddingBottom = 32; col.Spacing = 8; col.FitHeight = true;

        var r = card.AddComponent<ResumenReporte>();
        r.reporte = reporte;
        Label Linea(string name, float h, float size = 34, Color? color = null, FontStyle style = FontStyle.Regular)
        {
            var fila = Ui.Obj(card, name);
            fila.Rect.SizeDelta = new Vec2(0, h);
            var l = Ui.Label(fila, "Texto", "", x, 0, ancho, h, size, color ?? Theme.Text, style: style);
            l.Wrap = true;
            return l;
        }
        Linea("Titulo", 64, Theme.Body, Theme.AccentDark, FontStyle.Bold).Text = "Resumen";
        // Rows start one line tall; the summary sets each to its wrapped text.
        r.totalText = Linea("Total", 50, Theme.Small + 2, style: FontStyle.Bold);
        r.sinCrisisText = Linea("SinCrisis", 48);
        r.largasText = Linea("Largas", 48);
        r.tendenciaText = Linea("Tendencia", 48);
        r.desencadenantesText = Linea("Desencadenantes", 48);
        r.tomasText = Linea("Tomas", 48);
        r.avisoText = Linea("Aviso", 44, 30, Theme.Muted);

        var zona = Ui.Obj(card, "Grafico");
        zona.Rect.SizeDelta = new Vec2(0, AltoGrafico);
        var g = Ui.Obj(zona, "Barras");
        g.Rect.TopLeft(x, 10, ancho, AltoGrafico - 10);
        var grafico = g.AddComponent<GraficoCrisisPorMes>();
        grafico.colores = Theme.TiposCrisis;
        grafico.colorEje = Theme.EjeGrafico;
        grafico.colorTexto = Theme.Muted;
        r.grafico = grafico;

        // The legend: the six types in two columns, a swatch in each type's colour.
        var leyenda = Ui.Obj(card, "Leyenda");
        leyenda.Rect.SizeDelta = new Vec2(0, 3 * 48);
        float mitad = ancho / 2;
        for (int t = 0; t < DatosCrisis.Tipos.Length; t++)
        {
            float lx = x + t % 2 * mitad, ly = t / 2 * 48;
            var muestra = Ui.Obj(leyenda, "Color" + t);
            muestra.Rect.TopLeft(lx, ly + 8, 32, 32);
            var img = muestra.AddComponent<Image>(); img.Color = Theme.TiposCrisis[t]; img.CornerRadius = 6; img.RaycastTarget = false;
            Ui.Label(leyenda, "Tipo" + t, DatosCrisis.Tipos[t], lx + 46, ly, mitad - 56, 48, 30, Theme.Muted).Wrap = false;
        }
        return (card, r);
    }
}
