using System.Globalization;
using Halvora.Engine;
using Halvora.Scenes;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Crisis;

/// <summary>
/// The seizure timer: starts at the tap, shows the elapsed time over the panels, turns to the emergency look at
/// five minutes, and on "Terminó" opens the seizure form with the start and the duration filled in. It runs on
/// engine time, keeps running while other panels are shown (the header's indicator leads back) and is never stored.
/// </summary>
public sealed class CronometroCrisis : DiaryComponent
{
    public const int SegundosEmergencia = 5 * 60;

    public GameObject vista = null!;
    public Image fondo = null!;
    public Label estadoText = null!, inicioText = null!, digitosText = null!, pistaText = null!;
    /// <summary>"Si dura más de 5 minutos, llama al 112" and the first-aid steps, shown from five minutes on.</summary>
    public Label avisoText = null!, pasosText = null!;
    public Button botonTermino = null!, botonDescartar = null!;
    /// <summary>The header's small running time, shown while the timer runs out of view; tapping it shows the view.</summary>
    public Button indicador = null!;
    public List<Button> botonesIniciar = new();
    /// <summary>The header's start control; the running time takes its place while the timer runs.</summary>
    public GameObject? inicioCabecera;
    public GuardarDatos datos = null!;
    public ComandosMenu menu = null!;
    public Confirmacion? confirmacion;

    private double _inicioMotor;
    private DateTime _inicio;
    private int _mostrado = -1;
    private bool _emergencia;

    public bool EnMarcha { get; private set; }
    public bool VistaAbierta => vista != null && vista.ActiveInHierarchy;
    /// <summary>Whole seconds since the start, as shown.</summary>
    public int Segundos => EnMarcha ? (int)Math.Floor(App.Time - _inicioMotor + 1e-9) : 0;
    public DateTime Inicio => _inicio;

    protected override void OnEnable()
    {
        App.Events.AddEscapeHandler(this, Escape, vista);
        App.Events.AddShortcut(this, Atajo);
    }

    protected override void OnDisable()
    {
        GameObject.App?.Events.RemoveEscapeHandler(this);
        GameObject.App?.Events.RemoveShortcut(this);
    }

    /// <summary>Starts the timer at this moment; while it runs, the press only brings the view back.</summary>
    public void Iniciar()
    {
        if (!EnMarcha)
        {
            EnMarcha = true;
            _inicioMotor = App.Time;
            _inicio = Now;
            _mostrado = -1;
            inicioText.Text = "Empezó a las " + GuardarDatos.Hora(_inicio.Hour, _inicio.Minute);
            Aspecto(false);
            Refrescar();
            StartCoroutine(DespertarCadaSegundo());
            DebugLog.Log("cronómetro de crisis iniciado a las " + _inicio.ToString("HH:mm:ss", CultureInfo.InvariantCulture));
        }
        Mostrar();
    }

    public void Mostrar()
    {
        if (!EnMarcha) return;
        vista.SetActive(true);
        indicador.GameObject.SetActive(false);
        inicioCabecera?.SetActive(false);
        // Nothing under the view keeps the keyboard.
        App.Events.SetFocus(null);
        App.MarkDirty();
    }

    /// <summary>Another panel was chosen: the view steps aside and the header shows the running time.</summary>
    public void Ocultar()
    {
        if (!VistaAbierta) return;
        vista.SetActive(false);
        indicador.GameObject.SetActive(EnMarcha);
        inicioCabecera?.SetActive(!EnMarcha);
        App.MarkDirty();
    }

    /// <summary>"Terminó": stops and opens the seizure form with the start date, time and duration.</summary>
    public void Terminar()
    {
        if (!EnMarcha) return;
        int s = Segundos;
        Parar();
        var (cantidad, unidad) = Duracion(s);
        DebugLog.Log("cronómetro de crisis terminado: " + cantidad + " " + unidad);

        // A new form already open keeps what was entered in it; anything else gets a fresh one, as the "+" does.
        bool abierto = datos.panelNuevaCrisis.ActiveInHierarchy && !datos.EnEdicion;
        menu.ActivarPanelParaEditar((int)NumeroPanel.NuevaCrisis);
        if (!abierto)
        {
            datos.YaCompartiOGuarde();
            datos.LimpiarYPreLlenarDatos();
        }
        datos.LlenarInicioYDuracion(_inicio, cantidad, unidad);
    }

    /// <summary>Asks first (Esc on the view, or "Descartar"): a running timer is not thrown away by one slip.</summary>
    public void PreguntarDescartar()
    {
        if (!EnMarcha) return;
        if (confirmacion == null) { Descartar(); return; }
        confirmacion.Preguntar("¿Descartar el cronómetro? La crisis no se registrará.", Descartar, "Descartar");
    }

    public void Descartar()
    {
        if (!EnMarcha) return;
        Parar();
        DebugLog.Log("cronómetro de crisis descartado");
    }

    private void Parar()
    {
        EnMarcha = false;
        _mostrado = -1;
        vista.SetActive(false);
        indicador.GameObject.SetActive(false);
        inicioCabecera?.SetActive(true);
        Aspecto(false);
        App.MarkDirty();
    }

    /// <summary>Seconds under a minute as they are (at least 1); from a minute on, whole minutes rounded up.</summary>
    public static (string cantidad, string unidad) Duracion(int segundos)
    {
        if (segundos < 60) return (Math.Max(1, segundos).ToString(CultureInfo.InvariantCulture), "segundos");
        return (((segundos + 59) / 60).ToString(CultureInfo.InvariantCulture), "minutos");
    }

    /// <summary>mm:ss; the minutes go on past 99.</summary>
    public static string Formato(int segundos) =>
        (segundos / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (segundos % 60).ToString("00", CultureInfo.InvariantCulture);

    // The screen changes once a second: only then are the texts set, so the idle window presents one frame a second.
    protected override void Update()
    {
        if (EnMarcha && Segundos != _mostrado) Refrescar();
    }

    // An idle window sleeps until its next timed step: this one falls on each new second of the timer.
    private System.Collections.IEnumerator DespertarCadaSegundo()
    {
        while (EnMarcha)
        {
            double resto = 1 - (App.Time - _inicioMotor) % 1;
            yield return new WaitForSeconds((float)Math.Max(0.01, resto));
        }
    }

    private void Refrescar()
    {
        _mostrado = Segundos;
        digitosText.Text = indicador.Text = Formato(_mostrado);
        if (_mostrado >= SegundosEmergencia && !_emergencia) Aspecto(true);
    }

    private void Aspecto(bool emergencia)
    {
        _emergencia = emergencia;
        fondo.Color = emergencia ? Theme.Emergencia : Theme.Card;
        var texto = emergencia ? Theme.OnAccent : Theme.Text;
        digitosText.Color = estadoText.Color = texto;
        inicioText.Color = emergencia ? Theme.OnAccent : Theme.Muted;
        pistaText.GameObject.SetActive(!emergencia);
        avisoText.GameObject.SetActive(emergencia);
        pasosText.GameObject.SetActive(emergencia);
        botonTermino.NormalColor = emergencia ? Theme.OnAccent : Theme.Accent;
        botonTermino.TextColor = emergencia ? Theme.Emergencia : Theme.OnAccent;
        botonTermino.PressedColor = emergencia ? Theme.AccentSoft : Theme.AccentDark;
        botonDescartar.NormalColor = emergencia ? Theme.EmergenciaOscura : Theme.AccentSoft;
        botonDescartar.TextColor = emergencia ? Theme.OnAccent : Theme.AccentDark;
        botonDescartar.PressedColor = emergencia ? Theme.Text : Theme.AccentSoftPressed;
        indicador.NormalColor = emergencia ? Theme.Emergencia : Theme.OnAccent;
        indicador.TextColor = emergencia ? Theme.OnAccent : Theme.Emergencia;
        indicador.IconTint = indicador.TextColor;
        App.MarkDirty();
    }

    private bool Escape()
    {
        if (!VistaAbierta) return false;
        PreguntarDescartar();
        return true;
    }

    // Space: "Terminó" on the view; elsewhere it presses the start control in sight. A text field keeps its
    // spaces, and a control the keyboard focused (its ring shows) keeps Space as its own press.
    private bool Atajo(KeyEvent k)
    {
        if (k.Key != Key.Space || k.Ctrl || k.Shift) return false;
        if (VistaAbierta) return Alcanzable(botonTermino) && Pulsar(Terminar);
        var foco = App.Events.Focused;
        if (foco is InputField || (foco != null && App.Events.FocusFromKeyboard)) return false;
        return botonesIniciar.Any(Alcanzable) && Pulsar(Iniciar);
    }

    private static bool Pulsar(Action a) { a(); return true; }

    // Shown, on screen and not under a pop-up: the press at its centre would reach it.
    private bool Alcanzable(Button b)
    {
        if (b == null || !b.IsActiveAndEnabled || !b.Interactable || !App.Events.IsOnScreen(b.GameObject)) return false;
        for (var o = App.Events.HitTest(b.GameObject.Rect.WorldRect.Center); o != null; o = o.Parent)
            if (o == b.GameObject) return true;
        return false;
    }
}
