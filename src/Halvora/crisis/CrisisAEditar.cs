using Halvora.Engine;
using Halvora.Store;

namespace Halvora.Crisis;

/// <summary>On the edit button of a seizure item of the day view: remembers which seizure it shows.</summary>
public sealed class CrisisAEditar : Component
{
    public string fechaACambiar = "";
    public string horaACambiar = "";

    public void SetDatos(string fecha, string hora)
    {
        fechaACambiar = fecha ?? "";
        horaACambiar = hora ?? "";
    }

    public void Editar() =>
        App.FindObjectOfType<GuardarDatos>(includeInactive: true)?.BorrarCrisisParaEditar(fechaACambiar, horaACambiar);
}
