/*
 * Registers the loader, main and 3D scenes with the app, pairing each name with the method that
 * builds it; code that changes scene passes these same constants, as the 3D scene's exit button
 * does.
 */
using Halvora.Engine;

namespace Halvora.Scenes;

/// <summary>The program's scenes by name.</summary>
public static class Escenas
{
    public const string Cargador = "Cargador";
    public const string Principal = "Principal";
    public const string RealidadAumentada = "RealidadAumentada";

    public static void Registrar(App app)
    {
        app.Style = Theme.Controles;
        app.RegisterScene(new SceneDefinition(Cargador, EscenaCargador.Construir));
        app.RegisterScene(new SceneDefinition(Principal, EscenaPrincipal.Construir));
        app.RegisterScene(new SceneDefinition(RealidadAumentada, EscenaRA.Construir));
    }
}
