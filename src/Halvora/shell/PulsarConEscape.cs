using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>
/// Scene wiring: Esc presses a panel's own back or close button while that button can be pressed. On a form
/// (<see cref="preguntarSiCambia"/>), Esc after something was typed or chosen asks first: one slip of the
/// finger does not throw away a half-filled record.
/// </summary>
public sealed class PulsarConEscape : Component
{
    public Button? boton;
    public bool preguntarSiCambia;

    public const string PreguntaSalir = "¿Salir sin guardar? Lo que has escrito se perderá.";
    public const string AccionSalir = "Salir sin guardar";

    private string? _alAbrir;
    private bool _tomarFoto;

    protected override void OnEnable()
    {
        App.Events.AddEscapeHandler(this, Pulsar);
        // The form is filled by the same press that shows it: its state is taken once that press is over.
        _alAbrir = null;
        _tomarFoto = preguntarSiCambia;
    }

    protected override void OnDisable() => GameObject.App?.Events.RemoveEscapeHandler(this);

    protected override void Update()
    {
        if (!_tomarFoto) return;
        _tomarFoto = false;
        _alAbrir = Estado();
    }

    // What the user can change on the form: every text field, drop-down and switch under it.
    private string Estado()
    {
        var partes = new List<string>();
        foreach (var f in GameObject.GetComponentsInChildren<InputField>(includeInactive: true)) partes.Add(f.Text);
        foreach (var d in GameObject.GetComponentsInChildren<Dropdown>(includeInactive: true)) partes.Add(d.Value.ToString());
        foreach (var t in GameObject.GetComponentsInChildren<Toggle>(includeInactive: true)) partes.Add(t.IsOn ? "1" : "0");
        return string.Join("\u001f", partes);
    }

    private bool Pulsar()
    {
        if (boton == null || !boton.IsActiveAndEnabled || !boton.Interactable || !App.Events.IsOnScreen(boton.GameObject)) return false;
        var b = boton;
        if (preguntarSiCambia && _alAbrir != null && _alAbrir != Estado()
            && App.FindObjectOfType<Confirmacion>(includeInactive: true) is { } pregunta)
        {
            pregunta.Preguntar(PreguntaSalir, () => b.OnClick.Invoke(), AccionSalir);
            return true;
        }
        b.OnClick.Invoke();
        return true;
    }
}
