using Halvora.Engine;
using Halvora.Platform;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Reminders;

/// <summary>
/// Reminders while the window is closed: the question asked once, after the first reminder with notifications is
/// saved, and the medicines screen's switch that changes the answer later. On, the notifier gets its autostart
/// entry and starts now; off, the entry goes and the notifier stops. The answer is kept in the settings.
/// </summary>
public sealed class AvisarConHalvoraCerrado : DiaryComponent
{
    public Toggle interruptor;
    public Confirmacion confirmacion;
    /// <summary>The new-reminder form: the question follows its save only when it had notifications on.</summary>
    public GuardarRecordatorios formulario;

    public const string Pregunta = "¿Quieres recibir los avisos aunque Halvora esté cerrado?";
    public const string TextoInterruptor = "Avisar aunque Halvora esté cerrado";
    public const string Si = "Sí, avisarme", No = "Ahora no";

    Autostart? Servicio => App.TryGetService<Autostart>();

    public bool Activado => Settings.GetString(ClavesAjustes.AvisosConHalvoraCerrado) == "1";

    protected override void Awake() => interruptor?.SetIsOnWithoutNotify(Activado);

    // Another program on the folder (or a script) may have changed the setting meanwhile.
    protected override void OnEnable() => interruptor?.SetIsOnWithoutNotify(Activado);

    /// <summary>The switch's change.</summary>
    public void AlCambiarInterruptor() => Cambiar(interruptor.IsOn);

    /// <summary>Stores the choice and applies it.</summary>
    public void Cambiar(bool activar)
    {
        Settings.SetString(ClavesAjustes.AvisosConHalvoraCerrado, activar ? "1" : "0");
        interruptor?.SetIsOnWithoutNotify(activar);
        var s = Servicio;
        if (s == null) return;
        if (activar) s.Enable();
        else s.Disable();
    }

    /// <summary>After a save of the new-reminder form: asks the question once, if nobody has answered it yet.</summary>
    public void PreguntarSiHaceFalta()
    {
        if (Settings.HasKey(ClavesAjustes.AvisosConHalvoraCerrado) || confirmacion == null) return;
        if (formulario != null && !formulario.toggleNotificacion.IsOn) return;
        // A throw-away data folder (tests, scripts) gets no entry: asking would promise what is not done.
        if (Servicio is not { Allowed: true }) return;
        confirmacion.Preguntar(Pregunta, Si, No, () => Cambiar(true), () => Cambiar(false));
    }
}
