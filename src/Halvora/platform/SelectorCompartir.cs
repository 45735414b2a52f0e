using System.Collections;
using Halvora.Engine;
using Halvora.Scenes;
using Halvora.Shell;

namespace Halvora.Platform;

/// <summary>
/// The in-app share chooser: a pop-up on top of everything with one big button per share target.
/// Targets whose program is missing are greyed out. Esc or "Cancelar" closes it.
/// </summary>
public sealed class SelectorCompartir : Component
{
    public const float AltoBoton = Theme.ControlHeight, Separacion = Scenes.Ui.Gap, AnchoTarjeta = App.VirtualWidth - 120;
    const float AltoMaximoLista = 900;
    public const string EstadoAvisoVisible = "Visible", EstadoAvisoOculto = "Oculto";

    public GameObject panel = null!;
    public GameObject tarjeta = null!;
    public Label asuntoText = null!;
    public GameObject vistaLista = null!;
    public GameObject listaBotones = null!;
    public AjustarTamanoContent? ajusteLista;
    public Label avisoText = null!;
    public Button cancelarBoton = null!;
    public GameObject avisoFlotante = null!;
    public Label avisoFlotanteText = null!;
    public float duracionAviso = 2.5f;

    private ShareSheet? _servicio;
    private ShareRequest? _actual;
    private List<ShareTarget> _destinos = new();
    private readonly List<Button> _botones = new();
    private Coroutine? _ocultarAviso;
    private Coroutine? _esperaPrograma;
    private Task<ShareOutcome>? _pendiente;

    public bool Abierto => panel != null && panel.ActiveSelf;
    public ShareRequest? Actual => Abierto ? _actual : null;
    public IReadOnlyList<ShareTarget> Destinos => _destinos;
    public IReadOnlyList<Button> Botones => _botones;
    /// <summary>The verdict of a started program the chooser is still waiting for, if any.</summary>
    public Task<ShareOutcome>? Pendiente => _pendiente;

    protected override void OnEnable()
    {
        _servicio = App.TryGetService<ShareSheet>();
        if (_servicio != null) _servicio.Requested += Mostrar;
        App.Events.AddEscapeHandler(this, Escape, panel);
    }

    protected override void OnDisable()
    {
        if (_servicio != null) _servicio.Requested -= Mostrar;
        _servicio = null;
        DejarDeEsperar();
        GameObject.App?.Events.RemoveEscapeHandler(this);
    }

    private bool Escape()
    {
        if (!Abierto) return false;
        Cancelar();
        return true;
    }

    public void Mostrar(ShareRequest r)
    {
        if (_servicio == null || panel == null) return;
        _actual = r;
        DejarDeEsperar();
        _destinos = _servicio.Targets(r).ToList();
        asuntoText.Text = r.Subject;
        avisoText.Text = "";

        foreach (var b in _botones) App.Destroy(b.GameObject);
        _botones.Clear();
        // The first target that works is the main action, in the accent; the others and "Cancelar" are quieter.
        int principal = _destinos.FindIndex(x => x.Available);
        for (int i = 0; i < _destinos.Count; i++)
        {
            var d = _destinos[i];
            var b = Ui.Button(listaBotones, "Destino" + i, d.Label, 0, 0, AnchoTarjeta - 96, AltoBoton, secondary: i != principal);
            b.GameObject.Rect.SizeDelta = new Vec2(0, AltoBoton);
            b.Interactable = d.Available;
            b.OnClick.Bind(this, nameof(Elegir), i);
            _botones.Add(b);
        }
        Acomodar();
        panel.SetActive(true);
        panel.SetAsLastSibling();
        App.MarkDirty();
    }

    // The card grows with the number of targets; a long list scrolls inside it.
    private void Acomodar()
    {
        int n = _destinos.Count;
        // Each row keeps its gap below, so the list fits its content exactly and shows no scroll bar.
        float lista = MathF.Min(AltoMaximoLista, n * (AltoBoton + Separacion));
        const float arriba = 250, aviso = 70, pie = 48;
        float alto = arriba + lista + aviso + AltoBoton + pie;
        tarjeta.Rect.Centered(AnchoTarjeta, alto);
        vistaLista.Rect.TopLeft(48, arriba, AnchoTarjeta - 96, lista);
        if (ajusteLista != null)
        {
            ajusteLista.cantidadElementos = n;
            ajusteLista.tamanoNormal = (int)(AltoBoton + Separacion);
            ajusteLista.Ajustar();
        }
        avisoText.GameObject.Rect.TopLeft(48, arriba + lista + 10, AnchoTarjeta - 96, aviso - 20);
        cancelarBoton.GameObject.Rect.TopLeft(48, arriba + lista + aviso, AnchoTarjeta - 96, AltoBoton);
        vistaLista.GetComponent<ScrollView>()?.ScrollTo(0);
    }

    public void Elegir(int indice)
    {
        if (!Abierto || _servicio == null || _actual == null || indice < 0 || indice >= _destinos.Count) return;
        var d = _destinos[indice];
        // One program at a time: a second tap while it starts would open a second window.
        if (!d.Available || _pendiente != null) return;
        var r = _servicio.Run(d, _actual, App.Backend);
        if (r.Ok && r.Final != null)
        {
            // Launched is not opened: the program's exit code decides what the user is told.
            avisoText.Text = r.Notice;
            App.MarkDirty();
            _pendiente = r.Final;
            _esperaPrograma = StartCoroutine(EsperarPrograma(r.Final));
            return;
        }
        Aplicar(r);
    }

    private IEnumerator EsperarPrograma(Task<ShareOutcome> final)
    {
        yield return new WaitUntil(() => final.IsCompleted);
        if (_pendiente != final) yield break;
        _pendiente = null;
        _esperaPrograma = null;
        Aplicar(final.IsCompletedSuccessfully ? final.Result : new ShareOutcome(false, "No se pudo compartir"));
    }

    private void Aplicar(ShareOutcome r)
    {
        if (!r.Ok && Abierto)
        {
            // The chooser stays open so another target can be tried.
            avisoText.Text = r.Notice;
            App.MarkDirty();
            return;
        }
        Cerrar();
        Avisar(r.Notice);
    }

    private void DejarDeEsperar()
    {
        StopCoroutine(_esperaPrograma);
        _esperaPrograma = null;
        _pendiente = null;
    }

    public void Cancelar() => Cerrar();

    private void Cerrar()
    {
        if (panel == null) return;
        panel.SetActive(false);
        _actual = null;
        App.MarkDirty();
    }

    private void Avisar(string texto)
    {
        if (avisoFlotante == null) return;
        avisoFlotanteText.Text = texto;
        avisoFlotante.SetActive(true);
        avisoFlotante.GetComponent<Animator>()?.Play(EstadoAvisoVisible);
        avisoFlotante.SetAsLastSibling();
        StopCoroutine(_ocultarAviso);
        _ocultarAviso = StartCoroutine(OcultarAviso());
    }

    private IEnumerator OcultarAviso()
    {
        yield return new WaitForSeconds(duracionAviso);
        avisoFlotante.SetActive(false);
    }
}
