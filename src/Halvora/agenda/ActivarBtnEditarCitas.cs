using System.Collections;
using System.Globalization;
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Reminders;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Agenda;

/// <summary>
/// Appointment editing: opens the edit form filled with an appointment's values. Saving the form replaces it
/// with a new appointment (new id, new notification); a confirmed "Eliminar" removes it; leaving changes nothing.
/// </summary>
public sealed class ActivarBtnEditarCitas : DiaryComponent
{
    public const int PanelEditar = (int)NumeroPanel.EditarCita;

    public string nombreEtiqueta = "BotonEditarCita";
    public List<GameObject> btnEditar = new();
    public int idButton;
    public InputField medicoText = null!, especialidadText = null!, ubicacionText = null!;
    public Label hora = null!;
    public Dropdown dia = null!, mes = null!, recordatorio = null!;
    public InputField anio = null!;
    public GameObject? botonDeRegreso;
    public GameObject? btnNoGuardar;
    public string nombreJSON = CalendarController.ArchivoCitas;
    public GameObject? calendarSnap;

    /// <summary>Makes the rows' edit buttons usable and numbers them in row order.</summary>
    public void ActivarBtnModificadores()
    {
        idButton = 0;
        // Hidden rows count too: the list is rebuilt at start-up while its panel is not shown.
        btnEditar = App.AllObjects().Where(o => o.Tag == nombreEtiqueta && !o.IsDestroyed).ToList();
        foreach (var go in btnEditar)
        {
            if (go.GetComponent<Button>() is { } b) b.Interactable = true;
            if (go.GetComponent<SetIDButton>() is { } s) s.id = idButton;
            idButton++;
        }
    }

    /// <summary>The edit form's delete button, shown while an appointment is open.</summary>
    public GameObject? btnEliminar;
    /// <summary>The delete question and the undo bar (scene wiring).</summary>
    public Confirmacion? confirmacion;
    public AvisoDeshacer? avisoDeshacer;
    /// <summary>Runs after a confirmed deletion (the scene closes the form and refreshes the list with it).</summary>
    public UIEvent alEliminar = new();

    // The appointment open in the edit form: it stays in its file, with its notification, until the change
    // is saved or the deletion confirmed. "Salir sin guardar" leaves everything as it was.
    private int? _idEnEdicion;
    private List<int> _avisosEnEdicion = new();
    private DatosCitas? _citaEnEdicion;

    /// <summary>True while a stored appointment is open in the edit form.</summary>
    public bool EnEdicion => _idEnEdicion != null;

    /// <summary>The edit form's fields: saving through them replaces the appointment open here.</summary>
    public bool EsFormularioDeEdicion(InputField medico) => ReferenceEquals(medico, medicoText);

    // The id is the record's last field: its text and the closing brace keep 12 off 123.
    private static string Marca(int id) => "\"idDeCita\":" + id.ToString(CultureInfo.InvariantCulture) + "}";

    /// <summary>Opens the appointment with that id in the edit form; nothing stored changes yet.</summary>
    public void CargarDatos(int id)
    {
        btnNoGuardar?.SetActive(true);
        if (!Records.SavesFolderExists())
        {
            DebugLog.Log("no existe: " + Records.DataDir + "/saves (no hay cita que editar)");
            return;
        }
        if (!Records.FileExists(nombreJSON)) return;

        string marca = Marca(id);
        var avisos = new List<int>();
        bool encontrada = false;
        DatosCitas? cita = null;
        foreach (var linea in Records.ReadLines(nombreJSON))
        {
            if (!linea.Contains(marca, StringComparison.Ordinal)) continue;
            encontrada = true;
            if (RecordJson.TryParse<DatosCitas>(linea, out var c, out var error))
            {
                Llenar(c);
                cita = c;
                avisos.Add(c.notificationId);
            }
            else DebugLog.Log("cita dañada al editar (id " + id + "): " + error);
        }
        if (!encontrada) return;

        botonDeRegreso?.SetActive(false);
        btnEliminar?.SetActive(true);
        _idEnEdicion = id;
        _avisosEnEdicion = avisos;
        _citaEnEdicion = cita;
        calendarSnap?.SetActive(false);
        StartCoroutine(AbrirFormulario());
    }

    /// <summary>Saving the edit form: the old lines go and the new one arrives in one rewrite, then the old notification is cancelled.</summary>
    public bool GuardarCambio(string nuevaLinea)
    {
        if (_idEnEdicion is not int id) return false;
        Quitar(id, nuevaLinea);
        return true;
    }

    /// <summary>The edit form's delete button: asks first, naming the doctor and the day; only "Eliminar" deletes.</summary>
    public void PreguntarEliminar()
    {
        if (_idEnEdicion == null) return;
        var c = _citaEnEdicion;
        string pregunta = c == null ? "¿Eliminar la cita?" : "¿Eliminar la cita con " + c.nombreEvento + " del " + c.dia + "/" + c.mes + "/" + c.anio + "?";
        void Eliminar() { EliminarCita(); alEliminar.Invoke(); }
        if (confirmacion != null) confirmacion.Preguntar(pregunta, Eliminar);
        else Eliminar();
    }

    /// <summary>The appointment and its notification go; "Deshacer" is offered for a few seconds.</summary>
    public void EliminarCita()
    {
        if (_idEnEdicion is not int id) return;
        var (quitadas, avisos) = Quitar(id, null);
        App.FindObjectOfType<LeerArchivosCitas>(includeInactive: true)?.Citas();
        if (quitadas.Count > 0) avisoDeshacer?.Ofrecer("Cita eliminada", () => Reponer(quitadas, avisos));
    }

    /// <summary>Leaving the form without saving: the appointment stays exactly as it was.</summary>
    public void SalirSinGuardar()
    {
        _idEnEdicion = null;
        _avisosEnEdicion = new();
        _citaEnEdicion = null;
    }

    // Returns the lines taken out and the pending notifications cancelled, as they were, for "Deshacer".
    private (List<RemovedLine> quitadas, List<PendingNotification> avisos) Quitar(int id, string? nuevaLinea)
    {
        string marca = Marca(id);
        var avisos = _avisosEnEdicion;
        SalirSinGuardar();
        var quitadas = new List<RemovedLine>();
        // Read and rewritten under the folder's lock; every other line keeps its bytes, readable or not.
        Records.RemoveLines(nombreJSON, lineas =>
        {
            var indices = new List<int>();
            for (int i = 0; i < lineas.Count; i++)
                if (lineas[i].Contains(marca, StringComparison.Ordinal)) indices.Add(i);
            return indices;
        }, nuevaLinea, taken: quitadas);
        var centro = App.FindObjectOfType<NotificationCenter>(includeInactive: true);
        var pendientes = centro?.Pendientes.Where(p => avisos.Contains(p.Id)).ToList() ?? new();
        foreach (var n in avisos) centro?.CancelPendingNotificationItem(n);
        return (quitadas, pendientes);
    }

    // "Deshacer": the lines go back where they were, byte for byte, and each notification comes back under the
    // id the line keeps, so the line can still cancel it.
    private void Reponer(List<RemovedLine> quitadas, List<PendingNotification> avisos)
    {
        foreach (var l in quitadas) Records.RestoreLine(nombreJSON, l);
        var servicio = App.FindObjectOfType<NotificationCenter>(includeInactive: true)?.manager;
        foreach (var p in avisos)
        {
            var n = new Notification
            {
                Title = p.Title, Body = p.Body, FireTime = p.At, SmallIcon = p.SmallIcon, LargeIcon = p.LargeIcon,
                BadgeNumber = p.BadgeNumber, Reschedule = p.Reschedule,
            };
            if (servicio == null || !servicio.Restore(p.Id, n, p.ChannelId))
                DebugLog.Log("el aviso " + p.Id + " de la cita repuesta no se pudo volver a programar");
        }
        DebugLog.Log("cita repuesta en " + nombreJSON + ".json (deshacer)");
        App.FindObjectOfType<LeerArchivosCitas>(includeInactive: true)?.Citas();
    }

    private void Llenar(DatosCitas c)
    {
        medicoText.Text = c.nombreEvento;
        especialidadText.Text = c.especialidad;
        ubicacionText.Text = c.ubicacion;
        hora.Text = c.hora;
        dia.Value = c.idDia;
        mes.Value = c.idMes;
        anio.Text = c.anio;
        recordatorio.Value = c.idRecordar;
    }

    private IEnumerator AbrirFormulario()
    {
        yield return new WaitForSeconds(0.25f);
        App.FindObjectOfType<ComandosMenu>(includeInactive: true)?.ActivarPanelParaEditar(PanelEditar);
    }

    /// <summary>Editing's reading of a stored line, by field name.</summary>
    public sealed class DatosCitas
    {
        public string nombreEvento = "";
        public string especialidad = "";
        public string ubicacion = "";
        public string dia = "";
        public string mes = "";
        public string anio = "";
        public string hora = "";
        public string fecha = "";
        public int idDia;
        public int idMes;
        public int idRecordar;
        public int notificationId = -1;
    }
}
