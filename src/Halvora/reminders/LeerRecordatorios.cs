using System.Collections;
using Halvora.Engine;
using Halvora.Shell;

namespace Halvora.Reminders;

/// <summary>The reminder list: one row per stored reminder, in file order, or the no-reminders label.</summary>
public sealed class LeerRecordatorios : DiaryComponent, IListaAlIniciar
{
    public GameObject plantilla;
    public GameObject contentGO;
    public GameObject noHayElementosText;
    public GameObject scrollViewArchivos;
    public GameObject btnEditar;
    public AjustarTamanoContent ajustarTamanoContentScript;
    public string nombreJSON = CursoDosis.ArchivoLista;
    public List<Registro> contRecordatorio = new();

    /// <summary>The stored line behind each row, so the editor takes out the line the row shows.</summary>
    public IReadOnlyList<FilasRecordatorio.Fila> Filas { get; private set; } = [];

    /// <summary>The fields the list reads of a reminder line.</summary>
    public sealed class Registro
    {
        public string nombreEvento = "";
        public string dosis = "";
        public string unidad = "";
        public string hora = "";
        public string fecha = "";
        public string frecuencia = "";
        public string fechaFinal = "";
        public string archivo = "";
        public string informacion = "";
        public string hora2 = "", hora3 = "", hora4 = "";
        public int idFrecuencia;
    }

    /// <summary>The dose and every dose time of a reminder: "500 mg · 08:00, 20:00".</summary>
    public static string Tomas(Registro r)
    {
        var slots = new[] { r.hora, r.hora2, r.hora3, r.hora4 };
        int n = Math.Max(1, CursoDosis.DosisPorDia(r.idFrecuencia));
        var horas = slots.Take(n).Where(h => h.Length > 0);
        return string.Join(" · ", new[] { r.informacion.Trim(), string.Join(", ", horas) }.Where(s => s.Length > 0));
    }

    public int OrdenAlIniciar => 0;
    public void Reconstruir() => QueArchivosTengo();

    // The rows are shown only once this step of showing the panel ends: number them on the next frame.
    protected override void OnEnable()
    {
        StartCoroutine(AlSiguienteCuadro());
        ActualizarTomas();
    }

    Platform.NotificationService? servicio;
    DateTime minutoMostrado;

    protected override void Awake()
    {
        // An answer (banner or desktop) changes today's states at once.
        servicio = App.TryGetService<Platform.NotificationService>();
        if (servicio != null) servicio.Answered += AlResponder;
    }

    protected override void OnDestroy()
    {
        if (servicio != null) servicio.Answered -= AlResponder;
        servicio = null;
    }

    void AlResponder(Platform.NotificationAnswer _) => ActualizarTomas();

    // "pendiente" turns into "sin confirmar" with time alone: look again once a minute.
    protected override void Update()
    {
        if (Minuto(Now) != minutoMostrado) ActualizarTomas();
    }

    static DateTime Minuto(DateTime t) => new(t.Year, t.Month, t.Day, t.Hour, t.Minute, 0);

    /// <summary>Each row's line of today's doses with their state, from the dose-answer file.</summary>
    public void ActualizarTomas()
    {
        var ahora = Now;
        minutoMostrado = Minuto(ahora);
        if (contentGO == null || Filas.Count == 0) return;
        var respuestas = RespuestasToma.Leer(Records);
        for (int i = 0; i < Filas.Count; i++)
        {
            var fila = contentGO.Find("Fila" + i);
            var etiqueta = fila?.Find("TomasHoy")?.GetComponent<Label>();
            if (etiqueta == null) continue;
            var texto = EstadoTomas.Resumen(EstadoTomas.Hoy(FilasRecordatorio.Como<EstadoTomas.Recordatorio>(Filas[i]), respuestas, ahora));
            if (etiqueta.Text != texto) { etiqueta.Text = texto; App.MarkDirty(); }
        }
    }

    private IEnumerator AlSiguienteCuadro()
    {
        yield return null;
        CargarIdButton();
    }

    void Editable(bool si)
    {
        var b = btnEditar?.GetComponent<Button>();
        if (b != null) b.Interactable = si;
    }

    void SinElementos()
    {
        noHayElementosText?.SetActive(true);
        scrollViewArchivos?.SetActive(false);
        Editable(false);
    }

    public void QueArchivosTengo()
    {
        if (!Records.SavesFolderExists() || !Records.FileExists(nombreJSON))
        {
            Filas = [];
            SinElementos();
            Numerar();
            return;
        }
        noHayElementosText?.SetActive(false);
        Editable(true);

        foreach (var fila in contentGO.Children.ToList()) App.Destroy(fila);
        Filas = FilasRecordatorio.Leer(Records, nombreJSON, DebugLog);
        contRecordatorio = Filas.Select(FilasRecordatorio.Como<Registro>).ToList();

        int filas = 0;
        foreach (var r in contRecordatorio)
        {
            var fila = App.Instantiate(plantilla, contentGO);
            fila.Name = "Fila" + filas;
            fila.SetActive(true);
            try
            {
                Poner(fila, "Medicina", r.nombreEvento);
                Poner(fila, "Inicio", r.fecha);
                Poner(fila, "Hora", "");
                Poner(fila, "Frecuencia", r.frecuencia);
                Poner(fila, "Tomas", Tomas(r));
            }
            catch (InvalidOperationException e)
            {
                DebugLog.Log("lista de recordatorios: fila " + filas + " sin construir (" + e.Message + "); se conservan las anteriores");
                App.Destroy(fila);
                noHayElementosText?.SetActive(true);
                scrollViewArchivos?.SetActive(false);
                Editable(true);
                break;
            }
            filas++;
        }

        if (filas > 0)
        {
            if (ajustarTamanoContentScript != null)
            {
                ajustarTamanoContentScript.cantidadElementos = filas;
                ajustarTamanoContentScript.Ajustar();
            }
            scrollViewArchivos?.SetActive(true);
        }
        else if (contRecordatorio.Count == 0) SinElementos();
        ActualizarTomas();
        Numerar();
    }

    static void Poner(GameObject fila, string hijo, string texto)
    {
        var l = fila.Find(hijo)?.GetComponent<Label>() ?? throw new InvalidOperationException("la fila no tiene la etiqueta " + hijo);
        l.Text = texto;
    }

    void Numerar()
    {
        if (GameObject.ActiveInHierarchy) CargarIdButton();
    }

    /// <summary>
    /// Numbers the rows' edit buttons and makes them usable at once: the rows exist by now, so a wait
    /// would only leave the buttons greyed while the list is already on screen.
    /// </summary>
    public void CargarIdButton() =>
        App.FindObjectOfType<ActivarBtnEditar>(includeInactive: true)?.ActivarBtnModificadores();
}
