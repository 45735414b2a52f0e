using System.Collections;
using System.Globalization;
using Halvora.Engine;
using Halvora.Reminders;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Agenda;

/// <summary>
/// Appointment editing: takes the appointment out of the file at once, cancels its notification and
/// opens the edit form filled with its values. Saving that form stores it again as a new appointment.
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

    /// <summary>Edits the appointment with that id: every line carrying it leaves the file.</summary>
    public void CargarDatos(int id)
    {
        btnNoGuardar?.SetActive(true);
        if (!Records.SavesFolderExists())
        {
            DebugLog.Log("no existe: " + Records.DataDir + "/saves (no hay cita que editar)");
            return;
        }
        if (!Records.FileExists(nombreJSON)) return;
        botonDeRegreso?.SetActive(false);

        // The id is the record's last field: its text and the closing brace keep 12 off 123.
        string marca = "\"idDeCita\":" + id.ToString(CultureInfo.InvariantCulture) + "}";
        var centro = App.FindObjectOfType<NotificationCenter>(includeInactive: true);
        var quitadas = new List<string>();
        // Read and rewritten under the folder's lock; every other line keeps its bytes, readable or not.
        Records.RemoveLines(nombreJSON, lineas =>
        {
            var indices = new List<int>();
            for (int i = 0; i < lineas.Count; i++)
                if (lineas[i].Contains(marca, StringComparison.Ordinal)) { indices.Add(i); quitadas.Add(lineas[i]); }
            return indices;
        });
        if (quitadas.Count == 0) return;
        foreach (var linea in quitadas)
        {
            if (RecordJson.TryParse<DatosCitas>(linea, out var c, out var error))
            {
                Llenar(c);
                centro?.CancelPendingNotificationItem(c.notificationId);
            }
            else DebugLog.Log("cita dañada al editar (id " + id + "): " + error);
        }

        calendarSnap?.SetActive(false);
        StartCoroutine(AbrirFormulario());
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
