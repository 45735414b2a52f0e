/*
 * Creates the appointment controls in code and wires them to the components that list, save, edit
 * and schedule appointments. ConstruirCitas makes the list first and then calls FormularioCita
 * twice, because each form takes the list's scroll view. It then hands the edit form's controls to
 * ActivarBtnEditarCitas, and the shared blur panel and message to both savers. FilaCita makes the
 * row template kept by the list component. The forms pass their controls back through
 * ControlesCita, and Partes keeps the four components that other code may need.
 */
using Halvora.Shell;
using Halvora.Agenda;
using Halvora.Engine;
using Halvora.Reminders;

namespace Halvora.Scenes;

// Medical appointments: the list and the new-appointment form on panel 3, the edit form on panel 7.
public static partial class EscenaPrincipal
{
    public sealed partial class Partes
    {
        /// <summary>
        /// These stay null until ConstruirCitas has run, whatever their non-null types say.
        /// </summary>
        public LeerArchivosCitas ListaCitas = null!;
        public ActivarBtnEditarCitas EditarCitas = null!;
        public GuardarCitas NuevaCita = null!;
        public GuardarCitas CitaEditada = null!;
    }

    public const string CanalCitas = "medico_channel0";
    /// <summary>
    /// FilaCita puts this tag on the row's edit button and ActivarBtnEditarCitas gets it as the tag
    /// to work with, so both have to use this one constant.
    /// </summary>
    public const string EtiquetaEditarCita = "BotonEditarCita";
    private const float FilaCitaAlto = 250;

    /// <summary>The controls of one appointment form, as the builder hands them to the components.</summary>
    private sealed class ControlesCita
    {
        /// <summary>
        /// FormularioCita fills each of these before it returns, so its caller can use them without
        /// null checks.
        /// </summary>
        public GameObject Vista = null!;
        public InputField Medico = null!, Especialidad = null!, Ubicacion = null!, Anio = null!;
        public Dropdown Dia = null!, Mes = null!, Aviso = null!;
        public Label Hora = null!;
        public Button Guardar = null!, Volver = null!;
        /// <summary>
        /// Top of the form's button row, kept so that ConstruirCitas can lay a further button
        /// exactly over Volver. It comes to 140 + 5 × 190 + 30 = 1120.
        /// </summary>
        public float BotonesY;
        public GuardarCitas Guardador = null!;
        public DatosParaNotificacion Agenda = null!;
    }

    /// <summary>
    /// Needs p.Root, p.Panel[3], p.Panel[7], p.Blur and p.Mensaje to be set already: their
    /// references are read once, during this call, and a later change in p would not reach the
    /// components.
    /// </summary>
    static partial void ConstruirCitas(Partes p)
    {
        var panel = p.Panel[3];
        // The list and editing components live on an always-shown object: the start-up rebuild and the
        // edit sequence must run while panel 3 is hidden.
        var host = Ui.Obj(p.Root, "AgendaCitas");
        var leer = p.ListaCitas = host.AddComponent<LeerArchivosCitas>();
        var editar = p.EditarCitas = host.AddComponent<ActivarBtnEditarCitas>();
        // Both components must name the same file, the one the two savers also get in
        // FormularioCita; otherwise the list, the editing and the saving would work on different
        // data.
        leer.nombreJSON = editar.nombreJSON = CalendarController.ArchivoCitas;
        editar.nombreEtiqueta = EtiquetaEditarCita;

        // List view: new-appointment button, notice, scrolling list.
        var vista = Ui.Obj(panel, "VistaCitas");
        vista.Rect.Stretch();
        editar.calendarSnap = vista;
        var nueva = Ui.Button(vista, "NuevaCita", "Nueva cita", Theme.Margin, 140, W - 2 * Theme.Margin);
        nueva.Icon = Icons.Mas; nueva.IconSize = 64;

        // The card starts at 310 and the list at 300, so they overlap and only one should be
        // visible at a time. At first that is the card, as the scroll view is switched off below.
        var aviso = Ui.Card(vista, "SinCitas", Theme.Margin, 310, W - 2 * Theme.Margin, 380);
        // Until the first rebuild (a profile made in this run) there is nothing to list.
        Ui.Picture(aviso, "Icono", Icons.Agenda, (W - 2 * Theme.Margin - 130) / 2, 40, 130, 130).Color = Theme.Accent;
        Ui.Label(aviso, "Texto", "No tienes citas próximas", 48, 190, W - 2 * Theme.Margin - 96, 70, Theme.Body, Theme.Text, HAlign.Center, FontStyle.Bold);
        Ui.Label(aviso, "Ayuda", "Pulsa «Nueva cita» para agendar una visita y recibir un aviso antes.", 48, 265, W - 2 * Theme.Margin - 96, 100,
            Theme.Small - 2, Theme.Muted, HAlign.Center);
        leer.noHayElementosText = aviso;

        float listaY = 300;
        var contenido = Ui.ScrollColumn(vista, "ListaCitas", 0, listaY, W, Theme.ContentBottom - Theme.ContentTop - listaY, spacing: 24);
        var layout = contenido.GetComponent<VerticalLayout>()!;
        layout.PaddingX = Theme.Margin; layout.PaddingTop = 10;
        leer.contentGO = contenido;
        // The column holds the rows, while its parent is the scrolling view around it. The parent
        // is what gets hidden and shown, and it must be assigned before FormularioCita runs, which
        // copies this reference into the form's scheduler.
        leer.scrollViewArchivos = contenido.Parent!;
        leer.scrollViewArchivos.SetActive(false);
        // The row is laid out for the width left between the column's two side paddings, so this
        // figure and PaddingX have to change together.
        leer.plantilla = FilaCita(W - 2 * Theme.Margin);

        // New appointment, over the list on panel 3.
        var nuevo = FormularioCita(p, panel, "FormularioCita", "Nueva cita", leer);
        p.NuevaCita = nuevo.Guardador;
        nuevo.Vista.SetActive(false);
        nuevo.Guardador.ocultarAlGuardar = nuevo.Vista;
        // The form is shown before LimpiarYPreLlenarDatos is bound to the same press, which resets
        // the fields for each new appointment.
        Ui.BindShow(nueva.OnClick, nueva.GameObject, nuevo.Vista, true);
        nueva.OnClick.Bind(nuevo.Guardador, nameof(GuardarCitas.LimpiarYPreLlenarDatos));
        Ui.BindShow(nuevo.Volver.OnClick, nuevo.Volver.GameObject, nuevo.Vista, false);
        // Back to the list: a save stopped by a bad date has hidden it; rebuilding shows it again.
        nuevo.Volver.OnClick.Bind(leer, nameof(LeerArchivosCitas.Citas));
        nuevo.Vista.AddComponent<PulsarConEscape>().boton = nuevo.Volver;

        // Edit form: panel 7, opened by editing a row.
        var edicion = FormularioCita(p, p.Panel[7], "FormularioEditarCita", "Editar cita", leer);
        p.CitaEditada = edicion.Guardador;
        // Unlike the new-appointment form, which only hides itself over the list, the edit form
        // sits on another panel: saving must hide the whole of panel 7 and bring the list view
        // back.
        edicion.Guardador.mostrarAlGuardar = vista;
        edicion.Guardador.ocultarAlGuardar = p.Panel[7];
        // Takes the place and width of Volver, so the two must not show together. This one starts
        // hidden, and ActivarBtnEditarCitas receives both buttons.
        var salir = Ui.Button(edicion.Vista, "SalirSinGuardar", "Salir sin guardar", Theme.Margin, edicion.BotonesY,
            edicion.Volver.Rect.SizeDelta.X, secondary: true);
        salir.GameObject.SetActive(false);
        foreach (var b in new[] { edicion.Volver, salir })
        {
            // Leaving without saving leaves the appointment deleted; the list shows that at once.
            Ui.BindShow(b.OnClick, b.GameObject, vista, true);
            Ui.BindShow(b.OnClick, b.GameObject, p.Panel[7], false);
            b.OnClick.Bind(leer, nameof(LeerArchivosCitas.Citas));
            edicion.Vista.AddComponent<PulsarConEscape>().boton = b;
        }
        // These are the edit form's own controls. A field added to FormularioCita has to be passed
        // on here too if editing is to deal with it.
        editar.medicoText = edicion.Medico;
        editar.especialidadText = edicion.Especialidad;
        editar.ubicacionText = edicion.Ubicacion;
        editar.hora = edicion.Hora;
        editar.dia = edicion.Dia;
        editar.mes = edicion.Mes;
        editar.anio = edicion.Anio;
        editar.recordatorio = edicion.Aviso;
        editar.botonDeRegreso = edicion.Volver.GameObject;
        editar.btnNoGuardar = salir.GameObject;

        foreach (var g in new[] { nuevo.Guardador, edicion.Guardador })
        {
            g.blurPanel = p.Blur;
            g.textoMensaje = p.Mensaje;
        }
    }

    /// <summary>
    /// Builds one complete form under the given parent, running y down the page row by row, and
    /// wires its fields, saver, scheduler and time picker. The name must differ between calls, as
    /// it also names the picker. The caller decides what is shown or hidden on saving and what
    /// Volver does.
    /// </summary>
    private static ControlesCita FormularioCita(Partes p, GameObject parent, string nombre, string titulo, LeerArchivosCitas leer)
    {
        var c = new ControlesCita();
        var form = c.Vista = Ui.Panel(parent, nombre, Theme.Background);
        Ui.Label(form, "Titulo", titulo, Theme.Margin, 30, W - 2 * Theme.Margin, 90, Theme.Heading, Theme.Text, style: FontStyle.Bold);
        float x = Theme.Margin, w = W - 2 * Theme.Margin, y = 140;
        // Each row takes 190: the field begins 52 below its caption and is 120 high, which leaves
        // 18 before the next caption.
        const float paso = 190, etiqueta = 52;

        Ui.Label(form, "EtiquetaMedico", "Médico", x, y, w, 48, Theme.Small, Theme.Muted);
        c.Medico = Ui.Input(form, "Medico", "Nombre del médico", x, y + etiqueta, w, 120); y += paso;
        Ui.Label(form, "EtiquetaEspecialidad", "Especialidad", x, y, w, 48, Theme.Small, Theme.Muted);
        c.Especialidad = Ui.Input(form, "Especialidad", "Por ejemplo: Neurología", x, y + etiqueta, w, 120); y += paso;
        Ui.Label(form, "EtiquetaUbicacion", "Lugar", x, y, w, 48, Theme.Small, Theme.Muted);
        c.Ubicacion = Ui.Input(form, "Ubicacion", "Hospital o consultorio", x, y + etiqueta, w, 120); y += paso;

        Ui.Label(form, "EtiquetaFecha", "Fecha", x, y, w, 48, Theme.Small, Theme.Muted);
        // Three equal fields with two gaps of 20. With w = 940 each is 300 wide, and they start at
        // x, x + 320 and x + 640, ending at x + 940.
        float tercio = (w - 40) / 3;
        c.Dia = Ui.Dropdown(form, "Dia", Ui.DiasConPrompt(), x, y + etiqueta, tercio, 120);
        c.Mes = Ui.Dropdown(form, "Mes", Ui.MesesConPrompt(), x + tercio + 20, y + etiqueta, tercio, 120);
        c.Anio = Ui.Input(form, "Anio", "Año", x + 2 * (tercio + 20), y + etiqueta, tercio, 120);
        y += paso;

        float mitad = (w - 30) / 2;
        Ui.Label(form, "EtiquetaHora", "Hora", x, y, mitad, 48, Theme.Small, Theme.Muted);
        Ui.Label(form, "EtiquetaAviso", "Aviso", x + mitad + 30, y, mitad, 48, Theme.Small, Theme.Muted);
        // A button drawn to look like an input field. The hour itself lives in the text of the
        // label placed on it, which both the saver and the scheduler receive.
        var horaBoton = Ui.Button(form, "ElegirHora", "", x, y + etiqueta, mitad, 120);
        horaBoton.NormalColor = Color.White; horaBoton.PressedColor = Theme.AccentSoft;
        horaBoton.OutlineColor = Color.Hex(0xBEC5CE); horaBoton.OutlineWidth = 2; horaBoton.CornerRadius = 20;
        c.Hora = Ui.Label(horaBoton.GameObject, "Hora", "", 24, 0, mitad - 48, 120, Theme.Body, Theme.Text);
        c.Hora.Wrap = false;
        Ui.Picture(horaBoton.GameObject, "Reloj", IconoReloj, mitad - 84, 30, 60, 60).Color = Theme.Accent;
        c.Aviso = Ui.Dropdown(form, "Aviso", AvisoCita.Opciones, x + mitad + 30, y + etiqueta, mitad, 120);
        y += paso + 30;

        float bw = (w - 40) / 2;
        c.BotonesY = y;
        c.Volver = Ui.Button(form, "Volver", "Volver", x, y, bw, secondary: true);
        c.Guardar = Ui.Button(form, "GuardarCita", "Guardar cita", x + bw + 40, y, bw);
        // Starts disabled. The saver gets this button and re-checks the form through
        // RevisarCamposCompletos whenever a bound field changes.
        c.Guardar.Interactable = false;

        var g = c.Guardador = form.AddComponent<GuardarCitas>();
        g.nombreEventoText = c.Medico; g.especialidadText = c.Especialidad; g.ubicacionText = c.Ubicacion;
        g.diaText = c.Dia; g.mesText = c.Mes; g.anioText = c.Anio; g.horaText = c.Hora;
        g.recordarTiempoText = c.Aviso; g.generarCita_Button = c.Guardar;
        g.nombreArchivo = CalendarController.ArchivoCitas;

        // The scheduler gets the very same controls as the saver, so a control that is replaced
        // must be replaced in both lists.
        var a = c.Agenda = form.AddComponent<DatosParaNotificacion>();
        a.nombreMedico = c.Medico; a.especialidad = c.Especialidad; a.ubicacion = c.Ubicacion;
        a.dia = c.Dia; a.mes = c.Mes; a.year = c.Anio; a.hora = c.Hora; a.recordarTiempoAntes = c.Aviso;
        a.scrollViewCitas = leer.scrollViewArchivos;
        // The channel id travels as the argument of the bound call, so pressing Guardar runs
        // AgendarNotificacionMedico with CanalCitas.
        c.Guardar.OnClick.Bind(a, nameof(DatosParaNotificacion.AgendarNotificacionMedico), CanalCitas);

        // The hour is missing from these two loops because it is a label, not an input; the
        // picker's accept buttons below cover it.
        foreach (var f in new[] { c.Medico, c.Especialidad, c.Ubicacion, c.Anio })
            f.OnValueChanged.Bind(g, nameof(GuardarCitas.RevisarCamposCompletos));
        foreach (var d in new[] { c.Dia, c.Mes, c.Aviso })
            d.OnValueChanged.Bind(g, nameof(GuardarCitas.RevisarCamposCompletos));

        // The time picker covers the whole screen; its accept buttons write the label, then the form re-checks.
        var selector = SelectorHora.Construir(p.Root, c.Hora);
        selector.Name = "SelectorHora" + nombre;
        Ui.BindShow(horaBoton.OnClick, horaBoton.GameObject, selector, true);
        // These paths must match the tree made by SelectorHora.Construir. A path that is not found
        // is skipped without an error, and accepting an hour there would no longer re-check the
        // form.
        foreach (var ruta in new[] { "Tarjeta/Ruedas/Aceptar", "Tarjeta/Paginas/Aceptar" })
            selector.Find(ruta)?.GetComponent<Button>()?.OnClick.Bind(g, nameof(GuardarCitas.RevisarCamposCompletos));
        return c;
    }

    // A row: date badge, doctor, speciality, time, id and the edit button. Kept out of the scene like a
    // prefab, so the edit-button numbering (which also counts hidden rows) never reaches it.
    private static GameObject FilaCita(float w)
    {
        var fila = new GameObject("FilaCita");
        // Anchored to both sides with a width delta of 0, the row takes its width from its parent.
        // The parameter w only places the children, so it must equal the width the row really
        // gets.
        fila.Rect.AnchorMin = new Vec2(0, 0); fila.Rect.AnchorMax = new Vec2(1, 0); fila.Rect.Pivot = new Vec2(0.5f, 0);
        fila.Rect.SizeDelta = new Vec2(0, FilaCitaAlto);
        var bg = fila.AddComponent<Image>();
        bg.Color = Theme.Card; bg.CornerRadius = Theme.Radius; bg.Outline = Theme.Line; bg.OutlineWidth = 2; bg.RaycastTarget = false;

        var fecha = Ui.Obj(fila, "Fecha");
        fecha.Rect.TopLeft(24, 24, 200, FilaCitaAlto - 48);
        var fi = fecha.AddComponent<Image>(); fi.Color = Theme.AccentSoft; fi.CornerRadius = 24; fi.RaycastTarget = false;
        // The date labels are direct children of the row, drawn over the badge.
        var dia = Ui.Label(fila, "Dia", "", 24, 34, 200, 90, Theme.Title, Theme.AccentDark, HAlign.Center, FontStyle.Bold);
        var mes = Ui.Label(fila, "Mes", "", 24, 124, 200, 44, 28, Theme.AccentDark, HAlign.Center, FontStyle.Bold);
        var anio = Ui.Label(fila, "Anio", "", 24, 168, 200, 40, 28, Theme.Muted, HAlign.Center);
        foreach (var l in new[] { dia, mes, anio }) l.Wrap = false;

        // Text starts 32 to the right of the badge, which ends at 224, and stops 170 short of the
        // right edge. The edit button begins 148 from that edge, leaving a gap of 22.
        float tx = 256, tw = w - tx - 170;
        var dr = Ui.Label(fila, "DR", "", tx, 30, tw, 64, Theme.Body, Theme.Text, style: FontStyle.Bold);
        var esp = Ui.Label(fila, "Especialidad", "", tx, 96, tw, 50, Theme.Small, Theme.Muted);
        Ui.Picture(fila, "Reloj", IconoReloj, tx, 166, 44, 44).Color = Theme.Accent;
        var hora = Ui.Label(fila, "Hora", "", tx + 56, 160, 240, 56, Theme.Small, Theme.AccentDark, style: FontStyle.Bold);
        Ui.Label(fila, "Numero", "n.º", tx + 310, 160, 70, 56, 30, Theme.Muted, HAlign.Right);
        var id = Ui.Label(fila, "Id", "", tx + 388, 160, 140, 56, 30, Theme.Muted);
        foreach (var l in new[] { dr, esp, hora, id }) l.Wrap = false;

        // Centred in the row's height: (250 - 124) / 2 = 63 from the top. The corner radius of 62
        // is half the side, which makes the button round.
        var editar = Ui.Button(fila, "Editar", "", w - 24 - 124, (FilaCitaAlto - 124) / 2, 124, 124, secondary: true);
        editar.Icon = IconosAgenda.Editar; editar.IconSize = 60; editar.CornerRadius = 62;
        // The template's button is disabled, so a row made from it cannot be edited until other
        // code enables the button.
        editar.Interactable = false;
        editar.GameObject.Tag = EtiquetaEditarCita;
        var set = editar.GameObject.AddComponent<SetIDButton>();
        // Passes the label, not its text: the label is still empty here, and the id is only known
        // once a row is filled.
        set.idAPasar = id;
        editar.OnClick.Bind(set, nameof(SetIDButton.PasarDatosCitas));
        return fila;
    }

    /// <summary>A clock face for time fields.</summary>
    public static readonly Sprite IconoReloj = new("icono-reloj", (c, r, t) =>
    {
        // Measuring from the shorter side keeps the clock round in a rectangle that is not square.
        // In a 60 × 60 box the ring runs from radius 21 to 26.4 and the longer hand is 16.8, so it
        // stays inside the ring.
        float s = MathF.Min(r.W, r.H);
        var m = r.Center;
        c.Ring(m, s * 0.35f, s * 0.44f, 0, 360, t);
        c.Line(m, new Vec2(m.X, m.Y - s * 0.28f), s * 0.08f, t);
        c.Line(m, new Vec2(m.X + s * 0.2f, m.Y + s * 0.06f), s * 0.08f, t);
    });
}
