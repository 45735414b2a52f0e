using Halvora.Shell;

namespace Halvora.Reminders;

// The reminder half: a reminder row's edit button opens the reminder on its row number (id).
public partial class SetIDButton : DiaryComponent
{
    public void PasarDatosAEditar() => App.FindObjectOfType<ActivarBtnEditar>(includeInactive: true)?.CargarDatos(id);
}
