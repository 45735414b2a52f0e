using Halvora.Agenda;
using Halvora.Engine;
using Halvora.Reminders;
using Halvora.Shell;

namespace Halvora.Scenes;

/// <summary>"Citas médicas": the list of appointments and the "Nueva cita" form over it.</summary>
public static class PanelCitas
{
    public const string CanalCitas = "medico_channel0";
    public const string EtiquetaEditarCita = "BotonEditarCita";
    private const float FilaCitaAlto = 320;

    /// <param name="Vista">The list view, shown again when an edited appointment is saved.</param>
    public sealed record Controles(LeerArchivosCitas Lista, ActivarBtnEditarCitas Edicion, GuardarCitas Nueva, GameObject Vista);

    public static Controles Build(GameObject panel, GameObject root)
    {
        const float W = Theme.Width;
        // The list and editing components live on an always-shown object: the start-up rebuild and the
        // edit sequence must run while the panel is hidden.
        var host = Ui.Obj(root, "AgendaCitas");
        var leer = host.AddComponent<LeerArchivosCitas>();
        var editar = host.AddComponent<ActivarBtnEditarCitas>();
        leer.nombreJSON = editar.nombreJSON = CalendarController.ArchivoCitas;
        editar.nombreEtiqueta = EtiquetaEditarCita;

        // List view: new-appointment button, notice, scrolling list.
        var vista = Ui.Obj(panel, "VistaCitas");
        vista.Rect.Stretch();
        editar.calendarSnap = vista;
        var nueva = Ui.Button(vista, "NuevaCita", "Nueva cita", Theme.Margin, 140, Theme.ContentWidth);
        nueva.Icon = Icons.Mas; nueva.IconSize = 64;

        var aviso = Ui.Card(vista, "SinCitas", Theme.Margin, 310, Theme.ContentWidth, 380);
        // Until the first rebuild (a profile made in this run) there is nothing to list.
        Ui.Picture(aviso, "Icono", Icons.Agenda, (Theme.ContentWidth - 130) / 2, 40, 130, 130).Color = Theme.Accent;
        Ui.Label(aviso, "Texto", "No tienes citas próximas", 48, 190, Theme.ContentWidth - 96, 70, Theme.Body, Theme.Text, HAlign.Center, FontStyle.Bold);
        Ui.Label(aviso, "Ayuda", "Pulsa «Nueva cita» para agendar una visita y recibir un aviso antes.", 48, 265, Theme.ContentWidth - 96, 100,
            Theme.Small - 2, Theme.Muted, HAlign.Center);
        leer.noHayElementosText = aviso;

        const float listaY = 300;
        var contenido = Ui.ScrollColumn(vista, "ListaCitas", 0, listaY, W, Theme.PanelHeight - listaY, spacing: 24);
        var layout = contenido.GetComponent<VerticalLayout>()!;
        layout.PaddingX = Theme.Margin; layout.PaddingTop = 10;
        leer.contentGO = contenido;
        leer.scrollViewArchivos = contenido.Parent!;
        leer.scrollViewArchivos.SetActive(false);
        leer.plantilla = FilaCita(Theme.ContentWidth);

        // New appointment, over the list.
        var nuevo = FormularioCita.Build(panel, root, "FormularioCita", "Nueva cita", leer);
        nuevo.Vista.SetActive(false);
        nuevo.Guardador.ocultarAlGuardar = nuevo.Vista;
        Ui.BindShow(nueva.OnClick, nueva.GameObject, nuevo.Vista, true);
        nueva.OnClick.Bind(nuevo.Guardador, nameof(GuardarCitas.LimpiarYPreLlenarDatos));
        Ui.BindShow(nuevo.Volver.OnClick, nuevo.Volver.GameObject, nuevo.Vista, false);
        // Back to the list: a save stopped by a bad date has hidden it; rebuilding shows it again.
        nuevo.Volver.OnClick.Bind(leer, nameof(LeerArchivosCitas.Citas));
        var esc = nuevo.Vista.AddComponent<PulsarConEscape>(); esc.boton = nuevo.Volver; esc.preguntarSiCambia = true;
        return new Controles(leer, editar, nuevo.Guardador, vista);
    }

    // A row: date badge, doctor, speciality, time, place and the edit button; the id the edit button
    // reads is kept in a label that is never drawn. Kept out of the scene like a
    // prefab, so the edit-button numbering (which also counts hidden rows) never reaches it.
    private static GameObject FilaCita(float w)
    {
        var fila = new GameObject("FilaCita");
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

        float tx = 256, tw = w - tx - 170;
        var dr = Ui.Label(fila, "DR", "", tx, 24, tw, 64, Theme.Body, Theme.Text, style: FontStyle.Bold);
        var esp = Ui.Label(fila, "Especialidad", "", tx, 88, tw, 50, Theme.Small, Theme.Muted);
        Ui.Picture(fila, "Reloj", Icons.Reloj, tx, 150, 44, 44).Color = Theme.Accent;
        var hora = Ui.Label(fila, "Hora", "", tx + 56, 144, 240, 56, Theme.Small, Theme.AccentDark, style: FontStyle.Bold);
        // The place takes up to two lines.
        Ui.Label(fila, "Ubicacion", "", tx, 204, tw, 92, 32, Theme.Text, valign: VAlign.Top);
        var id = Ui.Label(fila, "Id", "", tx, 0, 1, 1, 30, Theme.Muted);
        id.Enabled = false;
        foreach (var l in new[] { dr, esp, hora, id }) l.Wrap = false;

        var editar = Ui.Button(fila, "Editar", "", w - 24 - 124, (FilaCitaAlto - 124) / 2, 124, 124, secondary: true);
        editar.Icon = IconosAgenda.Editar; editar.IconSize = 60; editar.CornerRadius = 62;
        editar.Interactable = false;
        editar.GameObject.Tag = EtiquetaEditarCita;
        var set = editar.GameObject.AddComponent<SetIDButton>();
        set.idAPasar = id;
        editar.OnClick.Bind(set, nameof(SetIDButton.PasarDatosCitas));
        return fila;
    }
}
