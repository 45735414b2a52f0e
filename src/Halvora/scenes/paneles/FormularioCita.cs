using Halvora.Agenda;
using Halvora.Engine;
using Halvora.Reminders;

namespace Halvora.Scenes;

/// <summary>The appointment form shared by "Nueva cita" and "Editar cita", filling the object it makes.</summary>
public static class FormularioCita
{
    /// <summary>The controls of one appointment form, as the builder hands them to the components.</summary>
    public sealed class Controles
    {
        public GameObject Vista = null!;
        public InputField Medico = null!, Especialidad = null!, Ubicacion = null!, Anio = null!;
        public Dropdown Dia = null!, Mes = null!, Aviso = null!;
        public Label Hora = null!;
        public Button Guardar = null!, Volver = null!;
        /// <summary>Top of the two buttons; the "Falta" line takes the band under them.</summary>
        public float BotonesY;
        public GuardarCitas Guardador = null!;
        public DatosParaNotificacion Agenda = null!;
    }

    public static Controles Build(GameObject parent, GameObject root, string nombre, string titulo, LeerArchivosCitas leer)
    {
        const float W = Theme.Width;
        var c = new Controles();
        var form = c.Vista = Ui.Panel(parent, nombre, Theme.Background);
        Ui.Label(form, "Titulo", titulo, Theme.Margin, 30, W - 2 * Theme.Margin, 90, Theme.Heading, Theme.Text, style: FontStyle.Bold);
        float x = Theme.Margin, w = W - 2 * Theme.Margin;
        // Caption on top, control below; five rows stacked from under the title.
        const float arriba = 140, etiqueta = 52, alto = etiqueta + 120, espacio = 18, filas = 5;
        var col = Ui.Column(form, "Campos", arriba, spacing: espacio);
        GameObject Fila(string name, string captionName, string caption) =>
            Ui.FormRow(col, name, caption, alto, captionHeight: 48, captionName: captionName);

        c.Medico = Ui.Input(Fila("FilaMedico", "EtiquetaMedico", "Médico"), "Medico", "Nombre del médico", x, etiqueta, w, 120);
        c.Especialidad = Ui.Input(Fila("FilaEspecialidad", "EtiquetaEspecialidad", "Especialidad"), "Especialidad", "Por ejemplo: Neurología", x, etiqueta, w, 120);
        c.Ubicacion = Ui.Input(Fila("FilaUbicacion", "EtiquetaUbicacion", "Lugar"), "Ubicacion", "Hospital o consultorio", x, etiqueta, w, 120);
        var filaFecha = Fila("FilaFecha", "EtiquetaFecha", "Fecha");
        (c.Dia, c.Mes, c.Anio) = Ui.DateFields(filaFecha, x, etiqueta, w, 120);
        // The rows cannot move here (the buttons sit under them): the reason takes the caption band's right side.
        var motivoFecha = Ui.CaptionNote(filaFecha, 160, 48);
        c.Medico.CharacterLimit = 60;
        c.Especialidad.CharacterLimit = 60;
        c.Ubicacion.CharacterLimit = 100;
        c.Anio.CharacterLimit = 4;

        // Time and lead time side by side, each with its own caption.
        float mitad = (w - 30) / 2;
        var filaHora = Ui.Obj(col, "FilaHora");
        filaHora.Rect.SizeDelta = new Vec2(0, alto);
        Ui.Label(filaHora, "EtiquetaHora", "Hora", x, 0, mitad, 48, Ui.Caption);
        Ui.Label(filaHora, "EtiquetaAviso", "Aviso", x + mitad + 30, 0, mitad, 48, Ui.Caption);
        var horaBoton = Ui.Button(filaHora, "ElegirHora", "", x, etiqueta, mitad, 120);
        horaBoton.NormalColor = Theme.Card; horaBoton.PressedColor = Theme.AccentSoft;
        horaBoton.OutlineColor = Theme.Border; horaBoton.OutlineWidth = 2; horaBoton.CornerRadius = 20;
        c.Hora = Ui.Label(horaBoton.GameObject, "Hora", "", 24, 0, mitad - 48, 120, Theme.Body, Theme.Text);
        c.Hora.Wrap = false;
        Ui.Picture(horaBoton.GameObject, "Reloj", Icons.Reloj, mitad - 84, 30, 60, 60).Color = Theme.Accent;
        c.Aviso = Ui.Dropdown(filaHora, "Aviso", AvisoCita.Opciones, x + mitad + 30, etiqueta, mitad, 120);

        // The buttons stay children of the form (the edit form adds a third beside them), a little below the rows.
        float bw = (w - 40) / 2, y = arriba + filas * (alto + espacio) + 30;
        c.BotonesY = y;
        c.Volver = Ui.Button(form, "Volver", "Volver", x, y, bw, secondary: true);
        c.Guardar = Ui.Button(form, "GuardarCita", "Guardar cita", x + bw + 40, y, bw);
        c.Guardar.Interactable = false;
        var falta = Ui.MissingNote(form, "Falta", x, y + Theme.ControlHeight, w);

        var g = c.Guardador = form.AddComponent<GuardarCitas>();
        g.nombreEventoText = c.Medico; g.especialidadText = c.Especialidad; g.ubicacionText = c.Ubicacion;
        g.diaText = c.Dia; g.mesText = c.Mes; g.anioText = c.Anio; g.horaText = c.Hora;
        g.recordarTiempoText = c.Aviso; g.generarCita_Button = c.Guardar; g.faltaText = falta; g.motivoFechaText = motivoFecha;
        g.nombreArchivo = CalendarController.ArchivoCitas;

        var a = c.Agenda = form.AddComponent<DatosParaNotificacion>();
        a.nombreMedico = c.Medico; a.especialidad = c.Especialidad; a.ubicacion = c.Ubicacion;
        a.dia = c.Dia; a.mes = c.Mes; a.year = c.Anio; a.hora = c.Hora; a.recordarTiempoAntes = c.Aviso;
        a.scrollViewCitas = leer.scrollViewArchivos;
        c.Guardar.OnClick.Bind(a, nameof(DatosParaNotificacion.AgendarNotificacionMedico), PanelCitas.CanalCitas);

        foreach (var f in new[] { c.Medico, c.Especialidad, c.Ubicacion, c.Anio })
            f.OnValueChanged.Bind(g, nameof(GuardarCitas.RevisarCamposCompletos));
        foreach (var d in new[] { c.Dia, c.Mes, c.Aviso })
            d.OnValueChanged.Bind(g, nameof(GuardarCitas.RevisarCamposCompletos));

        // The time picker covers the whole screen; its accept buttons write the label, then the form re-checks.
        var selector = SelectorHora.Construir(root, c.Hora);
        selector.Name = "SelectorHora" + nombre;
        Ui.BindShow(horaBoton.OnClick, horaBoton.GameObject, selector, true);
        foreach (var ruta in new[] { "Tarjeta/Ruedas/Aceptar", "Tarjeta/Paginas/Aceptar" })
            selector.Find(ruta)?.GetComponent<Button>()?.OnClick.Bind(g, nameof(GuardarCitas.RevisarCamposCompletos));
        return c;
    }
}
