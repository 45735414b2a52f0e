using Halvora.Engine;

namespace Halvora.AR;

/// <summary>
/// The help button of the 3D scene: opens the instructions (hiding the models), and when the
/// instructions are already open closes them like "Empezar", so the scene never ends up empty.
/// </summary>
public sealed class AyudaRA : Component
{
    public Code_Orbelle shell = null!;
    public ActivarRA activar = null!;

    public void Pulsar()
    {
        bool abiertas = shell.instrucciones != null && shell.instrucciones.ActiveSelf;
        shell.Instrucctions();
        if (abiertas) activar.IniciarRA();
        else activar.ActivarInstrucciones();
    }
}
