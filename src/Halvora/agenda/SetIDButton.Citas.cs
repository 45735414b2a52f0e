using Halvora.Agenda;
using Halvora.Engine;
using Halvora.Shell;

namespace Halvora.Reminders;

// The appointment half: an appointment row's edit button passes the id shown in its row.
public partial class SetIDButton : DiaryComponent
{
    /// <summary>Running number given by the edit-button numbering (reminder rows edit by it).</summary>
    public int id;

    /// <summary>The row's "Id" label.</summary>
    public Label? idAPasar;

    public void PasarDatosCitas()
    {
        if (!AvisoCita.Entero(idAPasar?.Text, out int idCita))
        {
            DebugLog.Log("cita sin id en la fila: \"" + idAPasar?.Text + "\"");
            return;
        }
        App.FindObjectOfType<ActivarBtnEditarCitas>(includeInactive: true)?.CargarDatos(idCita);
    }
}
