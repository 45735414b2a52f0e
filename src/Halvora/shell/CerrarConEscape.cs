using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>Scene wiring: Esc hides the object while it is shown (pop-ups).</summary>
public sealed class CerrarConEscape : Component
{
    public GameObject? objetivo;

    protected override void OnEnable() => App.Events.KeyPressed += Tecla;

    protected override void OnDisable()
    {
        if (GameObject.App is { } app) app.Events.KeyPressed -= Tecla;
    }

    private void Tecla(KeyEvent k)
    {
        if (k.Key == Key.Escape) (objetivo ?? GameObject).SetActive(false);
    }
}
