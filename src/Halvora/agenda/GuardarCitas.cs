using System.Collections;
using System.Globalization;
using Halvora.Engine;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Agenda;

/// <summary>
/// The appointment form: pre-filling, the save button's enabling, and writing the record once its
/// notification is scheduled.
/// </summary>
public sealed class GuardarCitas : DiaryComponent
{
    public const string TextoGuardando = "Guardando cita en la agenda";

    public InputField nombreEventoText = null!;
    public InputField especialidadText = null!;
    public InputField ubicacionText = null!;
    public Dropdown diaText = null!;
    public Dropdown mesText = null!;
    public InputField anioText = null!;
    public Label horaText = null!;
    public Dropdown recordarTiempoText = null!;
    public Button generarCita_Button = null!;
    public GameObject blurPanel = null!;
    public Label textoMensaje = null!;
    /// <summary>The line under the save button that says what is still missing.</summary>
    public Label? faltaText;
    /// <summary>Why the date cannot be stored, beside it.</summary>
    public Label? motivoFechaText;
    public string nombreArchivo = CalendarController.ArchivoCitas;

    /// <summary>Scene wiring for after a save: shown first, then hidden (the form's own view goes).</summary>
    public GameObject? mostrarAlGuardar;
    public GameObject? ocultarAlGuardar;

    /// <summary>Source of the appointment ids; a test may seed it.</summary>
    public Random azar = new();

    protected override void OnEnable() => RevisarCamposCompletos();

    /// <summary>An empty form for a new appointment, dated now.</summary>
    public void LimpiarYPreLlenarDatos()
    {
        var ahora = Now;
        diaText.Value = ahora.Day;
        mesText.Value = ahora.Month;
        anioText.Text = ahora.Year.ToString(CultureInfo.InvariantCulture);
        horaText.Text = ahora.Hour.ToString("00", CultureInfo.InvariantCulture) + ":" + ahora.Minute.ToString("00", CultureInfo.InvariantCulture);
        nombreEventoText.Text = "";
        especialidadText.Text = "";
        ubicacionText.Text = "";
        recordarTiempoText.Value = 0;
        RevisarCamposCompletos();
    }

    public void RevisarCamposCompletos()
    {
        if (generarCita_Button == null) return;
        var faltan = new List<string>();
        var revisar = new List<string>();
        if (!Lleno(nombreEventoText?.Text)) faltan.Add("médico");
        if (!Lleno(especialidadText?.Text)) faltan.Add("especialidad");
        if (!Lleno(ubicacionText?.Text)) faltan.Add("lugar");
        bool fecha = diaText is { Value: > 0 } && mesText is { Value: > 0 } && Lleno(anioText?.Text);
        if (!fecha) faltan.Add("fecha");
        Faltantes.Motivo(motivoFechaText, fecha ? FechaValida.Motivo(diaText!.Value, mesText!.Value, anioText!.Text) : null, "fecha", revisar);
        if (!Lleno(horaText?.Text)) faltan.Add("hora");
        if (recordarTiempoText is not { Value: > 0 }) faltan.Add("aviso");
        generarCita_Button.Interactable = faltan.Count == 0 && revisar.Count == 0;
        Faltantes.Mostrar(faltaText, faltan, revisar);
    }

    private static bool Lleno(string? s) => !string.IsNullOrEmpty(s);

    /// <summary>Writes the appointment with its notification's id, refreshes the list and clears the form.</summary>
    public void GuardarDatosCitas(int idNotificacion)
    {
        blurPanel?.SetActive(true);
        if (textoMensaje != null) textoMensaje.Text = TextoGuardando;
        Records.EnsureSavesFolder();

        var cita = new DatosCitas
        {
            nombreEvento = nombreEventoText.Text,
            especialidad = especialidadText.Text,
            ubicacion = ubicacionText.Text,
            dia = diaText.Caption,
            mes = mesText.Caption,
            anio = anioText.Text,
            hora = horaText.Text,
            recordatorio = recordarTiempoText.Caption,
            informacion = especialidadText.Text,
            idDia = diaText.Value,
            idMes = mesText.Value,
            idHora = -1,
            idMinutos = -1,
            idRecordar = recordarTiempoText.Value,
            idTipo = 1,
            notificationId = idNotificacion,
        };
        cita.idDeCita = AvisoCita.SortearIdLibre(azar, IdsGuardados());
        // The edit form replaces the appointment it opened; every other save appends a new one.
        var edicion = App.FindObjectOfType<ActivarBtnEditarCitas>(includeInactive: true);
        if (edicion is { EnEdicion: true } && edicion.EsFormularioDeEdicion(nombreEventoText))
            edicion.GuardarCambio(RecordJson.Serialize(cita));
        else
            Records.Append(nombreArchivo, cita);

        StartCoroutine(TrasGuardar());

        nombreEventoText.Text = "";
        especialidadText.Text = "";
        ubicacionText.Text = "";
        anioText.Text = "";
        diaText.Value = 0;
        mesText.Value = 0;
        horaText.Text = "";
        recordarTiempoText.Value = 0;
        RevisarCamposCompletos();
    }

    private HashSet<int> IdsGuardados()
    {
        var ids = new HashSet<int>();
        if (!Records.FileExists(nombreArchivo)) return ids;
        foreach (var (_, r) in Records.Read<IdCita>(nombreArchivo)) ids.Add(r.idDeCita);
        return ids;
    }

    private IEnumerator TrasGuardar()
    {
        App.FindObjectOfType<LeerArchivosCitas>(includeInactive: true)?.Citas();
        yield return new WaitForSeconds(0.5f);
        blurPanel?.SetActive(false);
        mostrarAlGuardar?.SetActive(true);
        // Last: it may hide this form, which ends the sequence.
        ocultarAlGuardar?.SetActive(false);
    }

    /// <summary>The one field the id check reads.</summary>
    public sealed class IdCita
    {
        public int idDeCita = -1;
    }
}
