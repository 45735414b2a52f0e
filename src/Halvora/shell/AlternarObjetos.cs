using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>Scene wiring: shows one object while a toggle is on and the other while it is off.</summary>
public sealed class AlternarObjetos : Component
{
    public Toggle? toggle;
    public GameObject? siActivo, siInactivo;

    protected override void OnEnable() => Aplicar();

    public void Aplicar()
    {
        bool on = toggle?.IsOn ?? false;
        siActivo?.SetActive(on);
        siInactivo?.SetActive(!on);
    }
}
