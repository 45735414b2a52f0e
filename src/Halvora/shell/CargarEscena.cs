using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>Button behaviour that leaves for another scene, marking that the user will come back.</summary>
public sealed class CargarEscena : Component
{
    public void ChangeScene(string scene)
    {
        var d = DontDestroy.Instancia(App);
        if (d != null) d.bVengoDeRA = true;
        App.LoadScene(scene);
    }
}
