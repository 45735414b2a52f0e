using System.Collections;
using Halvora.Engine;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Reminders;

/// <summary>
/// Reminder editing: opens the edit form with a reminder's values. Saving replaces it; a confirmed
/// "Eliminar" takes it out with its notifications and future-dose file; leaving changes nothing.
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

    /// <summary>The delete question and the undo bar (scene wiring).</summary>
    public Confirmacion? confirmacion;
    public AvisoDeshacer? avisoDeshacer;
    /// <summary>Runs after a confirmed deletion (the scene closes the form and refreshes the list with it).</summary>
    public UIEvent alEliminar = new();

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

    // The reminder open in the edit form. It stays in its file, with its notifications, until the change is
    // saved or the deletion confirmed: leaving the form in any other way changes nothing.
    FilasRecordatorio.Fila? _enEdicion;
    Registro? _registroEnEdicion;
    HashSet<int> _idsEnEdicion = new();

    /// <summary>True while a stored reminder is open in the edit form.</summary>
    public bool EnEdicion => _enEdicion != null;

    /// <summary>The edit form's fields: saving through them replaces the reminder open here.</summary>
    public bool EsFormularioDeEdicion(InputField nombre) => ReferenceEquals(nombre, medicamentoText);

    public void CargarDatos(int id)
    {
        btnBorrarRegistro?.SetActive(true);
        if (!Records.SavesFolderExists()) { DebugLog.Log("no existe: " + Records.DataDir + "/saves (no hay recordatorio que editar)"); return; }
        if (!Records.FileExists(nombreJSON)) return;

        // The same row numbering as the list: damaged lines are no row and stay in the file untouched.
        listaTmp = Records.ReadLines(nombreJSON).ToList();
        var filas = FilasRecordatorio.Leer(Records, nombreJSON, DebugLog);
        contRecordatorio = filas.Select(FilasRecordatorio.Como<Registro>).ToList();
        if (id < 0 || id >= filas.Count) return;

        // The file may have changed since the list was built: open the line the row shows, or nothing.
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
        _enEdicion = filas[id];
        _registroEnEdicion = rec;
        _idsEnEdicion = IdsDe(rec, contRecordatorio.Where((_, i) => i != id).ToList());

        calendarioSnap?.SetActive(false);
        StartCoroutine(AbrirEdicion());
    }

    /// <summary>
    /// Saving the edit form: the new line takes the old one's place in one rewrite (the old line goes, the new
    /// one is appended), then the old course is cancelled and its future-dose file put in order. The new
    /// course was scheduled and written by the save itself.
    /// </summary>
    public bool GuardarCambio(string nuevaLinea)
    {
        var fila = _enEdicion;
        var rec = _registroEnEdicion;
        if (fila == null || rec == null) return false;
        Records.RemoveLines(nombreJSON, lineas => LineaDe(fila.Value, lineas), nuevaLinea);
        Retirar(rec, nuevaLinea);
        return true;
    }

    /// <summary>The edit form's delete button: asks first, naming the medicine; only "Eliminar" deletes.</summary>
    public void PreguntarEliminar()
    {
        var rec = _registroEnEdicion;
        if (rec == null) return;
        void Eliminar() { EliminarRecordatorio(); alEliminar.Invoke(); }
        if (confirmacion != null) confirmacion.Preguntar("¿Eliminar el recordatorio de " + rec.nombreEvento + "?", Eliminar);
        else Eliminar();
    }

    /// <summary>The reminder, its notifications and its future-dose file go; "Deshacer" is offered for a few seconds.</summary>
    public void EliminarRecordatorio()
    {
        var fila = _enEdicion;
        var rec = _registroEnEdicion;
        if (fila == null || rec == null) return;
        var quitadas = new List<Store.RemovedLine>();
        Records.RemoveLines(nombreJSON, lineas => LineaDe(fila.Value, lineas), taken: quitadas);
        if (quitadas.Count == 0) DebugLog.Log("el recordatorio " + rec.nombreEvento + " ya no estaba en " + nombreJSON + ".json");
        Retirar(rec, nuevaLinea: null);
        listaTmp = Records.ReadLines(nombreJSON).ToList();
        App.FindObjectOfType<LeerRecordatorios>(includeInactive: true)?.QueArchivosTengo();
        if (quitadas.Count > 0) avisoDeshacer?.Ofrecer("Recordatorio eliminado", () => Reponer(rec, quitadas));
    }

    // "Deshacer": the line goes back where it was, byte for byte, and the reminder gets a fresh course from
    // today in its future-dose file (its old notifications were cancelled).
    void Reponer(Registro rec, List<Store.RemovedLine> quitadas)
    {
        foreach (var l in quitadas) Records.RestoreLine(nombreJSON, l);
        notificationCenter ??= App.FindObjectOfType<NotificationCenter>(includeInactive: true)!;
        if (!string.IsNullOrEmpty(rec.archivo))
            VolverAPonerNotificaciones.Reprogramar(App, notificationCenter, Now.Date, rec.archivo, rec.hora, rec.idFrecuencia, rec.nombreEvento,
                rec.informacion, rec.hora2, rec.hora3, rec.hora4);
        DebugLog.Log("recordatorio " + rec.nombreEvento + " repuesto en " + nombreJSON + ".json (deshacer)");
        listaTmp = Records.ReadLines(nombreJSON).ToList();
        App.FindObjectOfType<LeerRecordatorios>(includeInactive: true)?.QueArchivosTengo();
    }

    /// <summary>Leaving the form without saving: the reminder stays exactly as it was.</summary>
    public void SalirSinGuardar() => Terminar();

    void Terminar()
    {
        _enEdicion = null;
        _registroEnEdicion = null;
        _idsEnEdicion = new();
    }

    // The same bytes at the same place, checked under the lock; failing that, the first line with those bytes.
    static IReadOnlyCollection<int> LineaDe(FilasRecordatorio.Fila fila, IReadOnlyList<string> lineas) =>
        fila.Linea < lineas.Count && lineas[fila.Linea] == fila.Raw ? [fila.Linea]
        : lineas.Select((l, i) => (l, i)).Where(x => x.l == fila.Raw).Select(x => x.i).Take(1).ToList();

    /// <summary>
    /// The notifications of a reminder: the ids its future-dose file lists, and every pending dose the
    /// pending list shows as its own (its name, dose and times) that no other reminder's file claims, so a
    /// damaged file cannot leave doses coming for a deleted medicine.
    /// </summary>
    HashSet<int> IdsDe(Registro rec, List<Registro> otros)
    {
        var ids = CursoDosis.IdsDelArchivo(Records, rec.archivo, DebugLog.Log).ToHashSet();
        var ajenos = otros.Where(o => o.archivo != rec.archivo)
            .SelectMany(o => CursoDosis.IdsDelArchivo(Records, o.archivo, _ => { })).ToHashSet();
        var horas = CursoDosis.Horas(rec.hora, rec.idFrecuencia, rec.hora2, rec.hora3, rec.hora4);
        foreach (var p in notificationCenter?.Pendientes ?? [])
            if (!ajenos.Contains(p.Id) && CursoDosis.EsDosisDe(p, rec.nombreEvento, rec.informacion, horas)) ids.Add(p.Id);
        return ids;
    }

    // Cancels the old course and leaves the old future-dose file holding only what still belongs to someone:
    // the new course when the changed reminder kept the file's name, and the other reminders sharing it,
    // which get a new course from today because their ids were listed (and cancelled) with the old ones.
    void Retirar(Registro rec, string? nuevaLinea)
    {
        var viejos = _idsEnEdicion;
        Terminar();
        notificationCenter?.CancelarVarias(viejos);
        if (!VolverAPonerNotificaciones.ExisteArchivo(Records, rec.archivo)) return;
        var compartidos = FilasRecordatorio.Leer(Records, nombreJSON, DebugLog)
            .Where(f => f.Datos.archivo == rec.archivo && f.Raw != nuevaLinea).Select(FilasRecordatorio.Como<Registro>).ToList();
        var quedan = Records.Read<IdRecordatorios>(rec.archivo).Where(x => Id(x.rec) > 0 && !viejos.Contains(Id(x.rec)))
            .Select(x => (object)x.rec).ToList();
        if (quedan.Count == 0 && compartidos.Count == 0)
        {
            Records.DeleteFile(rec.archivo);
            return;
        }
        Records.ReplaceAll(rec.archivo, quedan);
        var hoy = Now.Date;
        foreach (var o in compartidos)
            VolverAPonerNotificaciones.Reprogramar(App, notificationCenter, hoy, o.archivo, o.hora, o.idFrecuencia, o.nombreEvento,
                o.informacion, o.hora2, o.hora3, o.hora4);
    }

    static int Id(IdRecordatorios d) =>
        int.TryParse(d.idNotificacionString, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : -1;

    IEnumerator AbrirEdicion()
    {
        yield return new WaitForSeconds(EsperaPanel);
        App.FindObjectOfType<ComandosMenu>(includeInactive: true)?.ActivarPanelParaEditar(panelEdicion);
    }
}
