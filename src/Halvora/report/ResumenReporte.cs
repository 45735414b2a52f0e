using System.Globalization;
using Halvora.Engine;
using Halvora.Shell;

namespace Halvora.Report;

/// <summary>
/// The report screen's "Resumen" card: the figures of the period just searched and the chart of its months.
/// Runs after the search on the same press; the card itself shows and hides with the share control.
/// </summary>
public sealed class ResumenReporte : DiaryComponent
{
    public GenerarReporte reporte = null!;
    public Label totalText = null!, sinCrisisText = null!, largasText = null!, tendenciaText = null!, desencadenantesText = null!, tomasText = null!;
    /// <summary>Records left out of the figures (no date, damaged lines); hidden when there are none.</summary>
    public Label avisoText = null!;
    public GraficoCrisisPorMes grafico = null!;
    /// <summary>The screen's scroll view and the object brought to its top once the figures are in.</summary>
    public ScrollView? vista;
    public GameObject? mostrarArriba;

    /// <summary>The figures shown, or null before a search that found something.</summary>
    public CifrasPeriodo? Cifras { get; private set; }

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public void Actualizar()
    {
        Cifras = null;
        if (!reporte.btnCompartir.ActiveSelf) return;
        if (!TryPeriodo(reporte, out var desde, out var hasta)) return;
        var c = CifrasPeriodo.Leer(Records, DebugLog, desde, hasta, Now);
        Cifras = c;
        var l = Lineas(c);
        Poner(totalText, l.Total);
        Poner(sinCrisisText, l.SinCrisis);
        Poner(largasText, l.Largas);
        Poner(tendenciaText, l.Tendencia);
        Poner(desencadenantesText, l.Desencadenantes);
        Poner(tomasText, l.Tomas);
        Poner(avisoText, l.Aviso);
        avisoText.GameObject.Parent?.SetActive(l.Aviso.Length > 0);
        grafico.Mostrar(c.PorMes);
        DebugLog.Log("resumen del periodo " + desde.ToString("yyyy-MM-dd", Inv) + " a " + hasta.ToString("yyyy-MM-dd", Inv) + ": "
            + c.Total.ToString(Inv) + " crisis, " + c.PorMes.Count.ToString(Inv) + " meses");
        if (vista != null && mostrarArriba != null && vista.Content != null)
        {
            // The new card pushes the share control down: bring the results to the top of the screen.
            mostrarArriba.GetComponent<VerticalLayout>()?.Layout();
            vista.ScrollTo(mostrarArriba.Rect.WorldRect.Y - vista.Content.Rect.WorldRect.Y);
        }
    }

    // Each line is as tall as its wrapped text, and so is the row of the card's column that holds it.
    void Poner(Label l, string texto)
    {
        l.Text = texto;
        var m = App.Backend.Text;
        int n = Math.Max(1, TextLayout.Lines(m, texto, l.FontSize, l.Style, l.GameObject.Rect.SizeDelta.X).Count);
        float h = n * m.LineHeight(l.FontSize) + 6;
        l.GameObject.Rect.SizeDelta = new Vec2(l.GameObject.Rect.SizeDelta.X, h);
        if (l.GameObject.Parent is { } fila) fila.Rect.SizeDelta = new Vec2(fila.Rect.SizeDelta.X, h);
    }

    /// <summary>The period the search used; false for one that makes no dates or ends before it starts.</summary>
    public static bool TryPeriodo(GenerarReporte r, out DateOnly desde, out DateOnly hasta)
    {
        desde = hasta = default;
        if (GenerarReporte.EsPeriodoIncorrecto(r.anioInicial, r.mesInicial, r.diaInicia, r.anioFinal, r.mesFinal, r.diaFinal)) return false;
        if (!TryDia(r.anioInicial, r.mesInicial, r.diaInicia, out desde) || !TryDia(r.anioFinal, r.mesFinal, r.diaFinal, out hasta)) return false;
        return desde <= hasta;
    }

    static bool TryDia(int y, int m, int d, out DateOnly f)
    {
        f = default;
        if (y is < 1 or > 9999 || m is < 1 or > 12 || d < 1 || d > DateTime.DaysInMonth(y, m)) return false;
        f = new DateOnly(y, m, d);
        return true;
    }

    public readonly record struct Textos(string Total, string SinCrisis, string Largas, string Tendencia, string Desencadenantes, string Tomas, string Aviso);

    static string N(int n) => n.ToString(Inv);
    static string Dias(int n) => n == 1 ? "1 día" : N(n) + " días";

    /// <summary>The card's lines for a period's figures.</summary>
    public static Textos Lineas(CifrasPeriodo c)
    {
        string total = N(c.Total) + " crisis en " + Dias(c.Dias) + " · " + c.Por28DiasTexto + " cada 28 días";
        string libres = "Días sin crisis: " + N(c.DiasSinCrisis) + " de " + N(c.Dias);
        if (c.IntervaloMasLargo is { } i)
            libres += " · Periodo más largo sin crisis: " + Dias(i.Dias)
                      + (i.Dias == 1 ? ", el " + ResumenHoy.Fecha(i.Primero) : ", del " + ResumenHoy.Fecha(i.Primero) + " al " + ResumenHoy.Fecha(i.Ultimo));
        string largas = "De 5 minutos o más: " + N(c.DeCincoMinutosOMas.Count)
                        + (c.DuracionDesconocida > 0 ? " · duración desconocida: " + N(c.DuracionDesconocida) : "")
                        + " · Grupos de 3 o más en 24 h: " + N(c.Racimos.Count);
        string tendencia = "Tendencia (últimos 3 meses frente a los 3 anteriores): " + c.Tendencia.Texto;
        string desenc = c.PorDesencadenante.Count == 0 ? "Desencadenantes: ninguno"
            : "Desencadenantes: " + string.Join(", ", c.PorDesencadenante.Take(3).Select(d => d.Desencadenante + " " + N(d.Crisis)));
        string tomas = c.Adherencia.Count == 0 ? "Tomas: sin recordatorios"
            : "Tomas: " + string.Join(", ", c.Adherencia.Select(a => a.Medicamento + " " + a.Texto));
        var fuera = new List<string>();
        if (c.SinFecha > 0) fuera.Add(N(c.SinFecha) + " crisis sin fecha válida");
        if (c.LineasDanadas > 0) fuera.Add(N(c.LineasDanadas) + (c.LineasDanadas == 1 ? " línea dañada" : " líneas dañadas"));
        string aviso = fuera.Count == 0 ? "" : "No cuentan: " + string.Join(", ", fuera);
        return new Textos(total, libres, largas, tendencia, desenc, tomas, aviso);
    }
}
