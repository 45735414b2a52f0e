using System.Collections;
using System.Globalization;
using Halvora.Engine;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Reminders;

/// <summary>
/// Editing a reminder takes it out: its notifications are cancelled, its future-dose file and its line go,
/// and the edit form opens with its values. Saving that form stores it again as a new reminder.
/// </summary>
public sealed class ActivarBtnEditar : DiaryComponent
{
    public string nombreEtiqueta = EtiquetaBoton;
    public List<GameObject> btnEditar = new();
    public int idButton;
    public InputField medicamentoText;
    public InputField dosisText;
    public Dropdown unidad;
    public List<Label> hora = new();
    public Dropdown dia;
    public Dropdown mes;
    public InputField anio;
    public Dropdown frecuencia;
    public Dropdown? duracion;
    public GameObject botonDeRegreso;
    public GameObject btnBorrarRegistro;
    public string nombreJSON = CursoDosis.ArchivoLista;
    public List<Registro> contRecordatorio = new();
    public GameObject calendarioSnap;
    public List<string> listaTmp = new();
    public NotificationCenter notificationCenter;
    public int panelEdicion = (int)NumeroPanel.EditarRecordatorio;

    public const string EtiquetaBoton = "BotonEditarRecordatorio";
    public const float EsperaPanel = 0.25f;

    /// <summary>The fields editing reads of a reminder line.</summary>
    public sealed class Registro
    {
        public string nombreEvento = "";
        public string dosis = "";
        public string unidad = "";
        public string hora = "";
        public string fecha = "";
        public string frecuencia = "";
        public int idUnidad;
        public int idDia;
        public int idMes;
        public int idFrecuencia;
        public string anio = "";
        public string archivo = "";
        public int idDuracion = -1;
        public string hora2 = "";
        public string hora3 = "";
        public string hora4 = "";
        public string informacion = "";
    }

    public void ActivarBtnModificadores()
    {
        idButton = 0;
        btnEditar = App.FindGameObjectsWithTag(nombreEtiqueta);
        foreach (var go in btnEditar)
        {
            var b = go.GetComponent<Button>();
            if (b != null) b.Interactable = true;
            var s = go.GetComponent<SetIDButton>();
            if (s != null) s.id = idButton;
            idButton++;
        }
    }

    public void CargarDatos(int id)
    {
        btnBorrarRegistro?.SetActive(true);
        if (!Records.SavesFolderExists()) { DebugLog.Log("no existe"); return; }
        if (!Records.FileExists(nombreJSON)) return;
        botonDeRegreso?.SetActive(false);

        // Row numbers count the readable lines; damaged lines stay in the file untouched.
        listaTmp = Records.ReadLines(nombreJSON).ToList();
        contRecordatorio = new List<Registro>();
        var linea = new List<int>();
        for (int i = 0; i < listaTmp.Count; i++)
        {
            if (!RecordJson.TryParse<Registro>(listaTmp[i], out var r, out var error))
            {
                DebugLog.Log("línea dañada " + nombreJSON + ":" + (i + 1) + ": " + error);
                continue;
            }
            contRecordatorio.Add(r);
            linea.Add(i);
        }
        if (id < 0 || id >= contRecordatorio.Count) return;
        var rec = contRecordatorio[id];

        medicamentoText.Text = rec.nombreEvento;
        dosisText.Text = rec.dosis;
        unidad.Value = rec.idUnidad;
        var horas = new[] { rec.hora, rec.hora2, rec.hora3, rec.hora4 };
        for (int i = 0; i < hora.Count && i < horas.Length; i++) hora[i].Text = horas[i];
        dia.Value = rec.idDia;
        mes.Value = rec.idMes;
        anio.Text = rec.anio;
        frecuencia.Value = rec.idFrecuencia;
        if (duracion != null) duracion.Value = rec.idDuracion;

        notificationCenter ??= App.FindObjectOfType<NotificationCenter>(includeInactive: true)!;
        bool conArchivo = Cancelar(rec.archivo);

        var restantes = listaTmp.Where((_, i) => i != linea[id]).ToList();
        Records.RewriteRaw(nombreJSON, restantes);
        listaTmp = restantes;

        // Other reminders that shared the deleted file would be left silent: give them a new course from today.
        if (conArchivo)
        {
            var hoy = Now.Date;
            for (int i = 0; i < contRecordatorio.Count; i++)
            {
                if (i == id || contRecordatorio[i].archivo != rec.archivo) continue;
                var o = contRecordatorio[i];
                VolverAPonerNotificaciones.Reprogramar(App, notificationCenter, hoy, o.archivo, o.hora, o.idFrecuencia, o.nombreEvento,
                    o.informacion, o.hora2, o.hora3, o.hora4);
            }
        }

        // Rows keep the numbers of the old file otherwise, and a later edit would take out the wrong reminder.
        App.FindObjectOfType<LeerRecordatorios>(includeInactive: true)?.QueArchivosTengo();

        calendarioSnap?.SetActive(false);
        StartCoroutine(AbrirEdicion());
    }

    /// <summary>Cancels every notification listed in a future-dose file and deletes it; false when there is none.</summary>
    bool Cancelar(string archivo)
    {
        if (!VolverAPonerNotificaciones.ExisteArchivo(Records, archivo)) return false;
        foreach (var (_, d) in Records.Read<IdRecordatorios>(archivo))
        {
            if (int.TryParse(d.idNotificacionString, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                notificationCenter?.CancelPendingNotificationItem(n);
            else DebugLog.Log("id de notificación no válido: " + d.idNotificacionString);
        }
        Records.DeleteFile(archivo);
        return true;
    }

    IEnumerator AbrirEdicion()
    {
        yield return new WaitForSeconds(EsperaPanel);
        App.FindObjectOfType<ComandosMenu>(includeInactive: true)?.ActivarPanelParaEditar(panelEdicion);
    }
}
