using Halvora.Agenda;
using Halvora.Engine;
using Halvora.Shell;

namespace Halvora.Reminders;

// The appointment half: the appointment form's save button schedules the visit's notification,
// then hands the form to GuardarCitas to write the record.
public sealed partial class DatosParaNotificacion : DiaryComponent
{
    public InputField nombreMedico = null!;
    public InputField especialidad = null!;
    public InputField ubicacion = null!;
    public Dropdown dia = null!;
    public Dropdown mes = null!;
    public InputField year = null!;
    public Label hora = null!;
    public Dropdown recordarTiempoAntes = null!;
    /// <summary>The appointment list's scrolling area, hidden while a save runs (the list shows it again).</summary>
    public GameObject? scrollViewCitas;

    /// <summary>The save button's action; channelId must name the appointment channel ("medico…").</summary>
    public void AgendarNotificacionMedico(string channelId)
    {
        scrollViewCitas?.SetActive(false);
        if (channelId == null || !channelId.Contains("medico", StringComparison.Ordinal)) return;

        string titulo = AvisoCita.Titulo(dia.Caption, mes.Caption, year.Text);
        string cuerpo = AvisoCita.Cuerpo(hora.Text, nombreMedico.Text, especialidad.Text, ubicacion.Text);
        // A date that cannot be formed stops the save here: nothing scheduled, nothing written.
        if (!AvisoCita.TryMomento(year.Text, mes.Value, dia.Caption, hora.Text, out var cita)
            || !AvisoCita.TryEntrega(cita, recordarTiempoAntes.Value, out var entrega))
        {
            DebugLog.Log("cita no agendada: fecha u hora no válida (" + dia.Caption + "/" + mes.Caption + "/" + year.Text + " " + hora.Text + ")");
            return;
        }

        notificationCenter ??= App.FindObjectOfType<NotificationCenter>(includeInactive: true)!;
        var centro = notificationCenter;
        int id = centro != null
            ? centro.SendNotification(titulo, cuerpo, entrega, null, null, true, AvisoCita.IconoPequeno, AvisoCita.IconoGrande)
            : -1;

        // The form's own writer first: the edit form and the new-appointment form each have one.
        var guardar = GetComponent<GuardarCitas>() ?? App.FindObjectOfType<GuardarCitas>();
        guardar?.GuardarDatosCitas(id);
    }
}
