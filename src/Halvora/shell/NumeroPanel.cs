namespace Halvora.Shell;

/// <summary>
/// The main scene's panels, in the order the menu keeps them: button i of the menu is panel i.
/// The menu's operations take the number as an int, which is what a binding stores and a script names.
/// </summary>
public enum NumeroPanel
{
    Historial = 0,
    Medicamentos = 1,
    Inicio = 2,
    Citas = 3,
    Reporte = 4,
    Aprender = 5,
    EditarRecordatorio = 6,
    EditarCita = 7,
    NuevaCrisis = 8,
}
