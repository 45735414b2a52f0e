using Halvora.Engine;
using Halvora.Store;

namespace Halvora.Crisis;

/// <summary>On the edit button of a seizure item (day view, history): remembers which seizure it shows.</summary>
public sealed class CrisisAEditar : Component
{
    public string fechaACambiar = "";
    public string horaACambiar = "";
    /// <summary>The seizure's place among the file's readable records when the row was filled; -1 when unknown.</summary>
    public int registro = -1;

    public void SetDatos(string fecha, string hora, int registro = -1)
    {
        fechaACambiar = fecha ?? "";
        horaACambiar = hora ?? "";
        this.registro = registro;
    }

    public void Editar() =>
        App.FindObjectOfType<GuardarDatos>(includeInactive: true)?.BorrarCrisisParaEditar(fechaACambiar, horaACambiar, registro);
}
