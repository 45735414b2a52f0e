/*
 * Greets the user by the stored name through Saludar, once in Awake and again in OnEnable unless
 * bYaTengoNombre is already set.
 */
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Store;

namespace Halvora.Shell;

/// <summary>The welcome line of the main scene.</summary>
public sealed class MainScene : DiaryComponent
{
    public Label welcomeText;
    public bool bYaTengoNombre;

    protected override void Awake() => Saludar();

    protected override void OnEnable()
    {
        if (bYaTengoNombre) return;
        Saludar();
        bYaTengoNombre = true;
    }

    private void Saludar()
    {
        // With no name stored, the label keeps the text it already has.
        if (Settings.HasKey(ClavesAjustes.Nombre)) welcomeText.Text = "Bienvenido " + Settings.GetString(ClavesAjustes.Nombre);
    }
}
