using Halvora.Crisis;
using Halvora.Engine;
using Halvora.Shell;

namespace Halvora.Scenes;

/// <summary>"Historial de crisis": every stored seizure, newest first, then the list kept by older versions.</summary>
public static class PanelHistorial
{
    public sealed record Controles(ListaCrisis Lista, VerCrisis Anterior);

    public static Controles Build(GameObject panel)
    {
        const float ancho = Theme.ContentWidth;
        // The type filter over the list, then the list.
        const float arriba = 24 + Theme.ControlHeight + Ui.Gap;
        var col = Ui.ScrollColumn(panel, "Desplazable", 0, arriba, Theme.Width, Theme.PanelHeight - arriba - 20, spacing: 20);
        var lista = panel.AddComponent<ListaCrisis>();
        lista.filtroTipo = Ui.Dropdown(panel, "FiltroTipo", new[] { ListaCrisis.TodosLosTipos }.Concat(DatosCrisis.Tipos), Theme.Margin, 24, ancho);
        lista.filtroTipo.MaxVisibleRows = 7;
        lista.filtroTipo.OnValueChanged.Bind(lista, nameof(ListaCrisis.Filtrar));
        lista.contentGO = col;
        lista.iconos = IconosCrisis.SinSeleccionar.ToList();

        var resumen = Ui.Obj(col, "Resumen"); resumen.Rect.SizeDelta = new Vec2(0, 60);
        lista.resumenText = Ui.Label(resumen, "Texto", "", Theme.Margin, 0, ancho, 60, Theme.Small, Theme.Muted);

        var vacio = Ui.Obj(col, "SinCrisis"); vacio.Rect.SizeDelta = new Vec2(0, 230);
        var vc = Ui.Card(vacio, "Tarjeta", Theme.Margin, 0, ancho, 230);
        Ui.Label(vc, "Texto", "Aún no has registrado ninguna crisis. Pulsa «+» en la portada para anotar la primera.",
            48, 30, ancho - 96, 170, Theme.Body - 4, Theme.Muted, valign: VAlign.Top);
        lista.vacio = vacio;

        // The list's place in the column; its rows are laid over it, just before it among the column's items.
        var lugar = Ui.Obj(col, "Filas");
        lugar.Rect.SizeDelta = new Vec2(0, 0);
        var filas = lugar.AddComponent<VirtualList>();
        filas.Spacing = 20;
        filas.RowsBeside = true;
        lista.filas = filas;

        lista.plantilla = Fila(panel);
        var ver = HistorialAnterior(panel, col);
        return new Controles(lista, ver);
    }

    // Row template, kept out of the list; the list copies it only for the rows in sight and reuses the copies.
    // A row that starts a month is taller and shows the month's name above its card.
    private static GameObject Fila(GameObject panel)
    {
        const float ancho = Theme.ContentWidth;
        var plantilla = Ui.Obj(panel, "PlantillaCrisis", active: false);
        plantilla.Rect.SizeDelta = new Vec2(0, ListaCrisis.AltoFila);
        var card = Ui.Card(plantilla, "Tarjeta", Theme.Margin, 0, ancho, 200);
        var icono = Ui.Picture(plantilla, "Icono", IconosCrisis.SinSeleccionar[0], Theme.Margin + 30, 30, 140, 140);
        icono.Color = Theme.OnAccent;
        Ui.Label(plantilla, "Fecha", "", Theme.Margin + 200, 24, ancho - 460, 60, Theme.Body - 4, style: FontStyle.Bold);
        Ui.Label(plantilla, "Tipo", "", Theme.Margin + 200, 84, ancho - 460, 50, Theme.Small, Theme.AccentDark);
        Ui.Label(plantilla, "Detalle", "", Theme.Margin + 200, 134, ancho - 460, 46, Theme.Small - 4, Theme.Muted);
        var editar = Ui.Button(plantilla, "Editar", "Editar", Theme.Margin + ancho - 230, 40, 200, Ui.MinTarget, secondary: true);
        var aEditar = editar.GameObject.AddComponent<CrisisAEditar>();
        editar.OnClick.Bind(aEditar, nameof(CrisisAEditar.Editar));
        card.GetComponent<Image>()!.RaycastTarget = false;
        // The card keeps to the row's bottom, so the month header can take the top of a taller row.
        foreach (var ch in plantilla.Children) AlPie(ch.Rect, ListaCrisis.AltoFila);
        Ui.Label(plantilla, "Mes", "", Theme.Margin + 10, 0, ancho - 20, ListaCrisis.AltoMes - 20, Theme.Body, Theme.AccentDark,
            style: FontStyle.Bold, valign: VAlign.Bottom).GameObject.SetActive(false);
        return plantilla;
    }

    private static void AlPie(RectTransform r, float alto)
    {
        if (r.AnchorMin != Vec2.Zero || r.AnchorMax != Vec2.Zero) return;
        r.AnchorMin = r.AnchorMax = new Vec2(0, 1);
        r.AnchoredPosition = new Vec2(r.AnchoredPosition.X, r.AnchoredPosition.Y - alto);
    }

    // The seizures older versions of the diary kept, shown on request.
    private static VerCrisis HistorialAnterior(GameObject panel, GameObject col)
    {
        const float ancho = Theme.ContentWidth;
        var anterior = Ui.Obj(col, "HistorialAnterior"); anterior.Rect.SizeDelta = new Vec2(0, 900);
        var ac = Ui.Card(anterior, "Tarjeta", Theme.Margin, 20, ancho, 860);
        Ui.Label(ac, "Titulo", "Historial anterior", 48, 30, ancho - 96, 70, Theme.Body, style: FontStyle.Bold);
        Ui.Label(ac, "Ayuda", "Crisis guardadas por versiones anteriores de la aplicación, si existen en este equipo.",
            48, 100, ancho - 96, 100, Theme.Small - 2, Theme.Muted, valign: VAlign.Top);
        var ver = panel.AddComponent<VerCrisis>();
        var boton = Ui.Button(ac, "Mostrar", "Mostrar historial anterior", 48, 210, ancho - 96, secondary: true);
        boton.OnClick.Bind(ver, nameof(VerCrisis.desplegarDatos));
        ver.textSlider = Ui.Label(ac, "Lista", "", 48, 370, ancho - 96, 460, Theme.Small, valign: VAlign.Top);
        // A long older list makes the card and its row taller, so the history scrolls to its end.
        var ajuste = anterior.AddComponent<AjustarAlTexto>();
        ajuste.texto = ver.textSlider;
        ajuste.crecen.AddRange(new[] { ac, anterior });
        return ver;
    }
}
