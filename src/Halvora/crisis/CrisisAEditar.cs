using Halvora.Engine;
using Halvora.Store;

namespace Halvora.Crisis;

/// <summary>On the edit button of a seizure row (day view, history): remembers which seizure it shows.</summary>
public sealed class CrisisAEditar : Component
{
    public string fechaACambiar = "";
    public string horaACambiar = "";
    /// <summary>Which of the seizures with this date and time, from 0 in file order: twins each open their own.</summary>
    public int ocurrenciaACambiar;

    public void SetDatos(string fecha, string hora, int ocurrencia = 0)
    {
        fechaACambiar = fecha ?? "";
        horaACambiar = hora ?? "";
        ocurrenciaACambiar = ocurrencia;
    }

    public void Editar() =>
        App.FindObjectOfType<GuardarDatos>(includeInactive: true)?.BorrarCrisisParaEditar(fechaACambiar, horaACambiar, ocurrenciaACambiar);
}
