using System.Globalization;
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Shell;

namespace Halvora.Reminders;

/// <summary>
/// In-app heads-up banner: each delivered notification slides in at the top of the window, stays a few
/// seconds and slides out; a tap dismisses it. Several at once are shown one after another. Its object
/// stays shown, so it also drives delivery by ticking the notification service every frame. A dose reminder
/// carries the desktop's three answers as buttons; a press goes the desktop answer's way (the service's
/// Answered), so both end in the same line of the dose-answer file.
/// </summary>
public sealed class AvisoNotificacion : DiaryComponent
{
    public GameObject tarjeta;
    public Label titulo;
    public Label cuerpo;
    public Label encabezado;
    public Label pendientes;
    public NotificationService servicio;
    /// <summary>The row of answer buttons, shown for dose reminders only, and the card's parts that grow with it.</summary>
    public GameObject? acciones;
    public List<GameObject> crecenConAcciones = new();
    public float altoSinAcciones = 300, altoConAcciones = 460;

    public const float Entrada = 0.3f, Visible = 5f, Salida = 0.3f;
    /// <summary>A banner with answers stays longer: there is something to press.</summary>
    public const float VisibleConAcciones = 15f;
    /// <summary>Top of the card when shown, and how far above the screen it waits.</summary>
    public float posicionVisible = 24, posicionOculta = -520;

    enum Fase { Oculto, Entrando, Visible, Saliendo }

    readonly Queue<PendingNotification> cola = new();
    Fase fase = Fase.Oculto;
    float tiempo;
    NotificationService? suscrito;
    PendingNotification? actual;
    bool respondida;

    public bool Mostrando => fase != Fase.Oculto;
    /// <summary>The notification on the card now (null when hidden).</summary>
    public PendingNotification? Actual => Mostrando ? actual : null;
    bool ConAcciones => actual != null && RespuestasToma.Acciones(actual).Count > 0;
    public int EnEspera => cola.Count;

    protected override void Awake()
    {
        servicio ??= App.GetService<NotificationService>();
        Colocar(0);
        tarjeta.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (servicio == null || suscrito == servicio) return;
        suscrito = servicio;
        servicio.Delivered += AlEntregar;
    }

    protected override void OnDisable() => Desuscribir();
    protected override void OnDestroy() => Desuscribir();

    // Without this banner nothing ticks the service: it lets go of delivery so the notifier (or the next start) takes it.
    void Desuscribir()
    {
        if (suscrito != null)
        {
            suscrito.Delivered -= AlEntregar;
            suscrito.ReleaseDeliveryLock();
        }
        suscrito = null;
    }

    void AlEntregar(DeliveredNotification d)
    {
        cola.Enqueue(d.Notification);
        if (fase == Fase.Oculto) Siguiente();
        else pendientes.Text = TextoPendientes();
    }

    protected override void Update()
    {
        servicio?.Tick(Now);
        if (fase == Fase.Oculto) return;
        tiempo += App.DeltaTime;
        switch (fase)
        {
            case Fase.Entrando:
                if (tiempo >= Entrada) { fase = Fase.Visible; tiempo = 0; Colocar(1); }
                else Colocar(Suave(tiempo / Entrada));
                break;
            case Fase.Visible:
                if (tiempo >= (ConAcciones ? VisibleConAcciones : Visible)) { fase = Fase.Saliendo; tiempo = 0; }
                break;
            case Fase.Saliendo:
                if (tiempo >= Salida)
                {
                    fase = Fase.Oculto;
                    tarjeta.SetActive(false);
                    Siguiente();
                }
                else Colocar(1 - Suave(tiempo / Salida));
                break;
        }
    }

    /// <summary>The tap on the banner: it leaves at once (the next one, if any, follows).</summary>
    public void Cerrar()
    {
        if (fase is Fase.Oculto or Fase.Saliendo) return;
        // Leave from where it is, so a tap during the slide-in does not jump.
        float t = fase == Fase.Entrando ? Suave(tiempo / Entrada) : 1;
        fase = Fase.Saliendo;
        tiempo = (1 - t) * Salida;
    }

    /// <summary>A notice of the window itself (not a scheduled notification), shown like one, with no answers.</summary>
    public void MostrarAviso(string texto, string detalle)
    {
        cola.Enqueue(new PendingNotification(0, "", texto, detalle, Now, "", "", null, false, false));
        if (fase == Fase.Oculto) Siguiente();
        else pendientes.Text = TextoPendientes();
    }

    public void Tomada() => Responder(RespuestasToma.Tomada);
    public void Posponer() => Responder(RespuestasToma.Posponer);
    public void Omitir() => Responder(RespuestasToma.Omitir);

    void Responder(string accion)
    {
        if (!Mostrando || actual == null || respondida || !ConAcciones) return;
        respondida = true;
        servicio?.Answer(new NotificationAnswer(actual, accion));
        Cerrar();
    }

    void Siguiente()
    {
        if (cola.Count == 0) return;
        var n = cola.Dequeue();
        actual = n;
        respondida = false;
        bool conAcciones = ConAcciones;
        acciones?.SetActive(conAcciones);
        float alto = conAcciones ? altoConAcciones : altoSinAcciones;
        foreach (var go in crecenConAcciones) go.Rect.SizeDelta = new Vec2(go.Rect.SizeDelta.X, alto);
        titulo.Text = n.Title;
        cuerpo.Text = n.Body;
        encabezado.Text = "Halvora · " + n.At.ToString("HH:mm", CultureInfo.InvariantCulture);
        pendientes.Text = TextoPendientes();
        fase = Fase.Entrando;
        tiempo = 0;
        Colocar(0);
        tarjeta.SetActive(true);
    }

    string TextoPendientes() => cola.Count == 0 ? "" : "+" + cola.Count.ToString(CultureInfo.InvariantCulture);

    void Colocar(float t)
    {
        var r = tarjeta.Rect;
        r.AnchoredPosition = new Vec2(r.AnchoredPosition.X, posicionOculta + (posicionVisible - posicionOculta) * t);
        r.Alpha = 0.2f + 0.8f * t;
        App.MarkDirty();
    }

    static float Suave(float t)
    {
        t = Math.Clamp(t, 0, 1);
        return 1 - (1 - t) * (1 - t) * (1 - t);
    }
}
