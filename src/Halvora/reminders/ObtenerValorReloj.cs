/*
 * Opens a two-wheel time picker at the time its target label already shows, and writes the chosen
 * time back to that label. Enabling the component starts a coroutine that waits, collects the page
 * labels, parses the target's text and turns each view to the matching page. SeleccionHorario goes
 * the other way, from front pages to text. Both directions use a label's list index as its page
 * number, so the lists must follow page order.
 */
using System.Collections;
using System.Globalization;
using Halvora.Engine;

namespace Halvora.Reminders;

/// <summary>A time picker made of two paged views (hours, minutes) whose front pages give the time.</summary>
public sealed class ObtenerValorReloj : Component
{
    public const float EsperaPosicion = 0.5f;

    public Label? text_HorarioElegido;
    public PagedView? horarioScroll;
    public PagedView? minutosScroll;
    public List<Label> horaPanels = new();
    public List<Label> minutosPanels = new();
    public int hora_ID, minutos_ID;
    public string horaElegida = "", minutosElegidos = "";
    public int valorHora, valorMinutos;

    protected override void OnEnable() => StartCoroutine(Posicionar());

    private IEnumerator Posicionar()
    {
        // The views lay out their pages first.
        yield return new WaitForSeconds(EsperaPosicion);
        horaPanels = Paginas(horarioScroll, horaPanels);
        minutosPanels = Paginas(minutosScroll, minutosPanels);
        var partes = (text_HorarioElegido?.Text ?? "").Split(':');
        // "08:30" gives 8 and 30; text without a colon or with a non-numeric part moves neither
        // view.
        if (partes.Length < 2
            || !int.TryParse(partes[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out valorHora)
            || !int.TryParse(partes[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out valorMinutos))
            yield break;
        Ir(horarioScroll, horaPanels, valorHora);
        Ir(minutosScroll, minutosPanels, valorMinutos);
    }

    // The pages the scene listed, else the labels of the view's pages in order.
    private static List<Label> Paginas(PagedView? v, List<Label> dadas)
    {
        // A filled list is returned as it is, so labels gathered once are kept on later openings.
        if (dadas.Count > 0 || v == null) return dadas;
        var l = new List<Label>();
        for (int i = 0; i < v.PageCount; i++)
            if (v.Page(i)?.GetComponentInChildren<Label>(true) is { } t) l.Add(t);
        return l;
    }

    private static void Ir(PagedView? v, List<Label> paginas, int valor)
    {
        if (v == null) return;
        // Pages are matched by two-digit text: 8 looks for "08", and without a match the view
        // stays put.
        string buscado = valor.ToString("00", CultureInfo.InvariantCulture);
        int i = paginas.FindIndex(p => p.Text == buscado);
        if (i >= 0) v.GoToPage(i, false);
    }

    public void SeleccionHorario()
    {
        if (horarioScroll == null || minutosScroll == null || text_HorarioElegido == null) return;
        horaPanels = Paginas(horarioScroll, horaPanels);
        minutosPanels = Paginas(minutosScroll, minutosPanels);
        hora_ID = horarioScroll.CurrentPage;
        minutos_ID = minutosScroll.CurrentPage;
        // An index outside the list gives an empty part, so the label can become ":30".
        horaElegida = hora_ID >= 0 && hora_ID < horaPanels.Count ? horaPanels[hora_ID].Text : "";
        minutosElegidos = minutos_ID >= 0 && minutos_ID < minutosPanels.Count ? minutosPanels[minutos_ID].Text : "";
        text_HorarioElegido.Text = horaElegida + ":" + minutosElegidos;
    }
}
