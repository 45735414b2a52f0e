using System.Collections;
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
        if (!Records.SavesFolderExists()) { DebugLog.Log("no existe: " + Records.DataDir + "/saves (no hay recordatorio que editar)"); return; }
        if (!Records.FileExists(nombreJSON)) return;
        botonDeRegreso?.SetActive(false);

        // The same row numbering as the list: damaged lines are no row and stay in the file untouched.
        listaTmp = Records.ReadLines(nombreJSON).ToList();
        var filas = FilasRecordatorio.Leer(Records, nombreJSON, DebugLog);
        contRecordatorio = filas.Select(FilasRecordatorio.Como<Registro>).ToList();
        if (id < 0 || id >= filas.Count) return;

        // The file may have changed since the list was built: take out the line the row shows, or nothing.
        var lista = App.FindObjectOfType<LeerRecordatorios>(includeInactive: true);
        if (lista != null && id < lista.Filas.Count && lista.Filas[id].Raw != filas[id].Raw)
        {
            int igual = filas.FindIndex(f => f.Raw == lista.Filas[id].Raw);
            if (igual < 0)
            {
                DebugLog.Log("el recordatorio de la fila " + id + " ya no está en " + nombreJSON + ".json: no se edita nada");
                lista.QueArchivosTengo();
                return;
            }
            id = igual;
        }
        var fila = filas[id];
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
        // Its line leaves first (the same bytes at the same place, checked under the lock); every other line keeps its bytes.
        int quitadas = Records.RemoveLines(nombreJSON, lineas =>
            fila.Linea < lineas.Count && lineas[fila.Linea] == fila.Raw ? [fila.Linea]
            : lineas.Select((l, i) => (l, i)).Where(x => x.l == fila.Raw).Select(x => x.i).Take(1).ToList());
        if (quitadas == 0)
        {
            DebugLog.Log("el recordatorio " + rec.nombreEvento + " ya no está en " + nombreJSON + ".json: no se edita nada");
            return;
        }
        listaTmp = Records.ReadLines(nombreJSON).ToList();

        var otros = contRecordatorio.Where((_, i) => i != id).ToList();
        bool conArchivo = Cancelar(rec, otros);

        // Other reminders that shared the deleted file would be left silent: give them a new course from today.
        if (conArchivo)
        {
            var hoy = Now.Date;
            foreach (var o in otros.Where(o => o.archivo == rec.archivo))
                VolverAPonerNotificaciones.Reprogramar(App, notificationCenter, hoy, o.archivo, o.hora, o.idFrecuencia, o.nombreEvento,
                    o.informacion, o.hora2, o.hora3, o.hora4);
        }

        // Rows keep the numbers of the old file otherwise, and a later edit would take out the wrong reminder.
        lista?.QueArchivosTengo();

        calendarioSnap?.SetActive(false);
        StartCoroutine(AbrirEdicion());
    }

    /// <summary>
    /// Cancels the reminder's notifications: the ids its future-dose file lists, and every pending dose the
    /// pending list shows as its own (its name, dose and times) that no other reminder's file claims, so a
    /// damaged file cannot leave doses coming for a deleted medicine. Deletes the file; false when there was none.
    /// </summary>
    bool Cancelar(Registro rec, List<Registro> otros)
    {
        bool conArchivo = VolverAPonerNotificaciones.ExisteArchivo(Records, rec.archivo);
        var ids = CursoDosis.IdsDelArchivo(Records, rec.archivo, DebugLog.Log).ToHashSet();
        var ajenos = otros.Where(o => o.archivo != rec.archivo)
            .SelectMany(o => CursoDosis.IdsDelArchivo(Records, o.archivo, _ => { })).ToHashSet();
        var horas = CursoDosis.Horas(rec.hora, rec.idFrecuencia, rec.hora2, rec.hora3, rec.hora4);
        foreach (var p in notificationCenter?.Pendientes ?? [])
            if (!ajenos.Contains(p.Id) && CursoDosis.EsDosisDe(p, rec.nombreEvento, rec.informacion, horas)) ids.Add(p.Id);
        notificationCenter?.CancelarVarias(ids);
        if (conArchivo) Records.DeleteFile(rec.archivo);
        return conArchivo;
    }

    IEnumerator AbrirEdicion()
    {
        yield return new WaitForSeconds(EsperaPanel);
        App.FindObjectOfType<ComandosMenu>(includeInactive: true)?.ActivarPanelParaEditar(panelEdicion);
    }
}
