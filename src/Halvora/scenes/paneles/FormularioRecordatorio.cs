/*
 * Builds the reminder form on a host object and connects its fields to two components there.
 * GuardarRecordatorios receives the controls and re-checks the form when a bound field changes;
 * DatosParaNotificacion receives the same controls and runs when the save button is pressed. Toma
 * makes the four intake rows, which share one time picker, and QueHorariosActivar gets those rows
 * together with the frequency list. The second action button is returned without a handler, so the
 * caller has to bind it.
 */
using Halvora.Engine;
using Halvora.Reminders;

namespace Halvora.Scenes;

/// <summary>
/// The reminder form shared by "Nuevo recordatorio" and "Editar recordatorio": a scrolling column of
/// fields above an action bar with the save button and another one ("Volver" on the left, or "Eliminar" on
/// the right, where every delete button of the diary sits).
/// </summary>
public static class FormularioRecordatorio
{
    /// <summary>
    /// The first entry repeats the field's name and is no unit; the units start at index 1.
    /// </summary>
    public static readonly string[] UnidadesDosis = { "Unidad", "mg", "g", "ml", "gotas", "tabletas", "cápsulas", "UI" };
    /// <summary>
    /// With the caption at index 0, the index equals the number of intakes: "2 veces al día" is
    /// index 2. The last index, 4, matches the four rows made in Build.
    /// </summary>
    public static readonly string[] TomasAlDia = { "Tomas al día", "1 vez al día", "2 veces al día", "3 veces al día", "4 veces al día" };

    public sealed record Controles(GuardarRecordatorios Form, Button Guardar, Button Otro);

    /// <param name="selector">The one time picker of the reminders; each slot's button points it at its own label.</param>
    public static Controles Build(GameObject host, GameObject selector, NotificationCenter notificaciones, string textoOtro, bool otroSecundario,
        bool otroALaDerecha = false)
    {
        const float ancho = Theme.ContentWidth, tercio = (ancho - 2 * Ui.Gap) / 3, top = Ui.FormRowTop;
        var g = host.AddComponent<GuardarRecordatorios>();
        var d = host.AddComponent<DatosParaNotificacion>();
        // The column starts at 140 and its height leaves out both that offset and the action bar,
        // so it ends where the bar begins.
        var col = Ui.ScrollColumn(host, "Formulario", 0, 140, Theme.Width, Theme.PanelHeight - 140 - Ui.ActionBarHeight, spacing: 28);
        // Room below the last row, so any row can be scrolled up and its drop-down list opens inside the column.
        col.GetComponent<VerticalLayout>()!.PaddingBottom = 600;

        var nombre = Ui.FormRow(col, "Medicamento", "Medicamento", 200);
        g.nombreEventoText = Ui.Input(nombre, "Nombre", "Por ejemplo: Levetiracetam", Theme.Margin, top, ancho);
        g.nombreEventoText.CharacterLimit = 50;

        var fecha = Ui.FormRow(col, "Inicio", "Fecha de inicio", 200);
        (g.diaText, g.mesText, g.anioText) = Ui.DateFields(fecha, Theme.Margin, top, ancho);
        g.anioText.CharacterLimit = 4;
        // The reason for a bad date is a row of its own in the column, directly under the date it
        // refers to.
        g.motivoFechaText = Ui.FieldNote(col, "MotivoInicio");

        var dosis = Ui.FormRow(col, "Dosis", "Dosis", 200);
        g.dosisText = Ui.Input(dosis, "Cantidad", "Cantidad", Theme.Margin, top, tercio);
        g.dosisText.CharacterLimit = 10;
        // Takes what the amount leaves: ancho - tercio - Gap equals 2 * tercio + Gap, so the right
        // edge lines up with the full-width rows.
        g.unidadText = Ui.Dropdown(dosis, "Unidad", UnidadesDosis, Theme.Margin + tercio + Ui.Gap, top, ancho - tercio - Ui.Gap);

        var tomas = Ui.FormRow(col, "Tomas", "Tomas al día", 200);
        g.frecuenciaDropdown = Ui.Dropdown(tomas, "Frecuencia", TomasAlDia, Theme.Margin, top, ancho);

        var slots = new GameObject[4];
        // Each call also appends its time label to g.frecuenciaText, so this order decides which
        // label belongs to which intake.
        for (int i = 0; i < 4; i++) slots[i] = Toma(col, i + 1, g, selector);
        var q = g.frecuenciaDropdown.GameObject.AddComponent<QueHorariosActivar>();
        q.horario1 = slots[0]; q.horario2 = slots[1]; q.horario3 = slots[2]; q.horario4 = slots[3];
        q.dropDown = g.frecuenciaDropdown;
        g.frecuenciaDropdown.OnValueChanged.Bind(q, nameof(QueHorariosActivar.ValueHasChanged));

        var aviso = Ui.Obj(col, "Aviso");
        aviso.Rect.SizeDelta = new Vec2(0, Theme.ControlHeight);
        var tg = Ui.Obj(aviso, "Notificacion");
        tg.Rect.TopLeft(Theme.Margin, 0, ancho, Theme.ControlHeight);
        g.toggleNotificacion = tg.AddComponent<Toggle>();
        g.toggleNotificacion.Text = "Avisarme en cada toma";
        g.toggleNotificacion.IsOn = true;

        var acciones = new Ui.ActionBar(host);
        // Saving takes whichever side the other button leaves free, so the two conditions must
        // change together.
        var otro = otroALaDerecha ? acciones.Right(textoOtro, textoOtro, secondary: otroSecundario) : acciones.Left(textoOtro, textoOtro, secondary: otroSecundario);
        var guardar = otroALaDerecha ? acciones.Left("Guardar", "Guardar") : acciones.Right("Guardar", "Guardar");
        // Starts disabled because the form opens without the data it needs.
        guardar.Interactable = false;
        g.generarRecordatorio_Button = guardar;
        g.faltaText = acciones.Note();

        d.nombreMedicamento = g.nombreEventoText;
        d.dosisRecomendada = g.dosisText;
        d.unidad = g.unidadText;
        // ToList copies the list as it stands, so this must come after the four rows are made;
        // earlier it would copy an empty list, and labels added later would not reach it.
        d.horaMedicinas = g.frecuenciaText.ToList();
        d.diaMedicinas = g.diaText;
        d.mesMedicinas = g.mesText;
        d.yearMedicinas = g.anioText;
        d.frecuenciaMedicinas = g.frecuenciaDropdown;
        d.notificacionMedicinas = g.toggleNotificacion;
        d.notificationCenter = notificaciones;
        d.guardarRecordatorios = g;
        guardar.OnClick.Bind(d, nameof(DatosParaNotificacion.AgendarNotificacionMedicina));

        foreach (var dd in new[] { g.unidadText, g.diaText, g.mesText, g.frecuenciaDropdown })
            dd.MaxVisibleRows = 6;
        // Bound after the controls have been handed to g, so a check set off by a change finds
        // them assigned.
        foreach (var dd in new[] { g.unidadText, g.diaText, g.mesText, g.frecuenciaDropdown })
            dd.OnValueChanged.Bind(g, nameof(GuardarRecordatorios.RevisarCamposCompletos));
        foreach (var f in new[] { g.nombreEventoText, g.dosisText, g.anioText })
            f.OnValueChanged.Bind(g, nameof(GuardarRecordatorios.RevisarCamposCompletos));
        return new Controles(g, guardar, otro);
    }

    // One intake time: its caption, the time and the button that opens the picker for it.
    private static GameObject Toma(GameObject col, int n, GuardarRecordatorios g, GameObject selector)
    {
        const float ancho = Theme.ContentWidth;
        var s = Ui.Obj(col, "Horario" + n);
        s.Rect.SizeDelta = new Vec2(0, Theme.ControlHeight);
        Ui.Label(s, "Etiqueta", "Toma " + n, Theme.Margin, 0, 220, Theme.ControlHeight, Theme.Body - 4, Theme.Muted);
        // Caption 220, time box 280 and a gap of 30 put the button at 530; its width of ancho -
        // 530 closes the row at the right margin.
        var caja = Ui.Card(s, "Caja", Theme.Margin + 220, 0, 280, Theme.ControlHeight);
        var hora = Ui.Label(caja, "HoraTexto", "", 0, 0, 280, Theme.ControlHeight, Theme.Heading, Theme.Text, HAlign.Center, FontStyle.Bold);
        g.frecuenciaText.Add(hora);
        var cambiar = Ui.Button(s, "Cambiar", "Cambiar hora", Theme.Margin + 530, 0, ancho - 530, secondary: true);
        cambiar.FontSize = 40;
        var elegir = cambiar.GameObject.AddComponent<ElegirHoraToma>();
        // The picker is shared but the target label is this row's own, so opening it from "Toma 2"
        // concerns only the second time.
        elegir.selector = selector; elegir.destino = hora;
        cambiar.OnClick.Bind(elegir, nameof(ElegirHoraToma.Abrir));
        return s;
    }
}
