using System.Collections;
using System.Globalization;
using Halvora.Engine;
using Halvora.Shell;

namespace Halvora.Reminders;

/// <summary>
/// The reminder form: pre-fill, the save button's enabled state, the reminder record and its future-dose lines,
/// and the covering panel while a save ends.
/// </summary>
public sealed class GuardarRecordatorios : DiaryComponent
{
    public InputField nombreEventoText;
    public InputField dosisText;
    public Dropdown unidadText;
    public Dropdown diaText;
    public Dropdown mesText;
    public InputField anioText;
    public List<Label> frecuenciaText = new();
    public Dropdown frecuenciaDropdown;
    public Toggle toggleNotificacion;
    public Button generarRecordatorio_Button;
    public GameObject blurPanel;
    public Label textoMensaje;
    /// <summary>The line under the save button that says what is still missing.</summary>
    public Label? faltaText;
    /// <summary>Why the start date cannot be stored, under it.</summary>
    public Label? motivoFechaText;
    public string nombreArchivo = CursoDosis.ArchivoLista;
    /// <summary>Runs once the covering panel is gone after a save (the scene closes the form with it).</summary>
    public UIEvent alTerminarGuardado = new();

    public const string MensajeGuardando = "Guardando el recordatorio del medicamento";

    static string HoraActual(DateTime t) => t.Hour.ToString("00", CultureInfo.InvariantCulture) + ":" + t.Minute.ToString("00", CultureInfo.InvariantCulture);

    public void LimpiarYPreLlenarDatos()
    {
        var now = Now;
        diaText.Value = now.Day;
        mesText.Value = now.Month;
        anioText.Text = now.Year.ToString(CultureInfo.InvariantCulture);
        foreach (var l in frecuenciaText) l.Text = HoraActual(now);
        nombreEventoText.Text = "";
        dosisText.Text = "";
        unidadText.Value = 0;
        frecuenciaDropdown.Value = 0;
        toggleNotificacion.IsOn = true;
        RevisarCamposCompletos();
    }

    public void RevisarCamposCompletos()
    {
        var faltan = new List<string>();
        var revisar = new List<string>();
        if (nombreEventoText.Text.Length == 0) faltan.Add("medicamento");
        bool fecha = diaText.Value != 0 && mesText.Value != 0 && anioText.Text.Length != 0;
        if (!fecha) faltan.Add("fecha de inicio");
        Faltantes.Motivo(motivoFechaText, fecha ? FechaValida.Motivo(diaText.Value, mesText.Value, anioText.Text) : null, "fecha de inicio", revisar);
        if (dosisText.Text.Length == 0) faltan.Add("dosis");
        if (unidadText.Value == 0) faltan.Add("unidad");
        if (frecuenciaDropdown.Value == 0) faltan.Add("tomas al día");
        generarRecordatorio_Button.Interactable = faltan.Count == 0 && revisar.Count == 0;
        Faltantes.Mostrar(faltaText, faltan, revisar);
    }

    string Slot(int i) => i < frecuenciaText.Count ? frecuenciaText[i].Text : "";

    /// <summary>The record the form describes, with the given future-dose file name and end date.</summary>
    public DatosRecordatorio Registro(string archivoNotificaciones, string fechaFinal) => new()
    {
        nombreEvento = nombreEventoText.Text,
        dosis = dosisText.Text,
        unidad = "",
        hora = Slot(0),
        fecha = diaText.Caption + "-" + mesText.Caption + "-" + anioText.Text,
        dia = diaText.Caption,
        mes = mesText.Caption,
        anio = anioText.Text,
        frecuencia = frecuenciaDropdown.Caption,
        idUnidad = unidadText.Value,
        idHora = -1,
        idMinutos = -1,
        idDia = diaText.Value,
        idMes = mesText.Value,
        idFrecuencia = frecuenciaDropdown.Value,
        idAnio = 0,
        idTipo = 0,
        informacion = dosisText.Text + " " + unidadText.Caption,
        archivo = archivoNotificaciones ?? "",
        fechaFinal = fechaFinal ?? "",
        idDuracion = -1,
        hora2 = Slot(1),
        hora3 = Slot(2),
        hora4 = Slot(3),
    };

    /// <summary>Stores the reminder; false (form untouched) when the line could not be written.</summary>
    public bool GuardarDatosRecordatorio(string archivoNotificaciones, string fechaFinal)
    {
        if (textoMensaje != null) textoMensaje.Text = MensajeGuardando;
        blurPanel?.SetActive(true);
        blurPanel?.SetAsLastSibling();
        try
        {
            var registro = Registro(archivoNotificaciones, fechaFinal);
            // The edit form replaces the reminder it opened; every other save appends a new one.
            var edicion = App.FindObjectOfType<ActivarBtnEditar>(includeInactive: true);
            if (edicion is { EnEdicion: true } && edicion.EsFormularioDeEdicion(nombreEventoText))
                edicion.GuardarCambio(Store.RecordJson.Serialize(registro));
            else
                Records.Append(nombreArchivo, registro);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // The form keeps its values so nothing typed is lost; the store has logged the cause.
            DebugLog.Log("no se pudo guardar el recordatorio: " + e.Message);
            blurPanel?.SetActive(false);
            return false;
        }
        StartCoroutine(QuitarBlur(1));

        nombreEventoText.Text = "";
        dosisText.Text = "";
        unidadText.Value = 0;
        diaText.Value = 0;
        mesText.Value = 0;
        frecuenciaDropdown.Value = 0;
        anioText.Text = "";
        RevisarCamposCompletos();
        return true;
    }

    /// <summary>Appends one future-dose line; needs nothing of the form.</summary>
    public void RecordatoriosFuturos(string nombreDeArchivo, int idNotificacion, string horaNot, string fechaNot) =>
        EscribirDosis(Records, nombreDeArchivo, idNotificacion, horaNot, fechaNot);

    public static void EscribirDosis(Store.RecordStore store, string nombreDeArchivo, int idNotificacion, string horaNot, string fechaNot) =>
        store.Append(nombreDeArchivo, new IdRecordatorios
        {
            idNotificacionString = idNotificacion.ToString(CultureInfo.InvariantCulture),
            fecha = fechaNot,
            hora = horaNot,
        });

    public IEnumerator QuitarBlur(int segundosDespues)
    {
        App.FindObjectOfType<LeerRecordatorios>(includeInactive: true)?.QueArchivosTengo();
        yield return new WaitForSeconds(segundosDespues);
        blurPanel?.SetActive(false);
        alTerminarGuardado.Invoke();
    }
}
