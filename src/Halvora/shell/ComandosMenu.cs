using System.Collections;
using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>The menu bar: keeps the panel in front, plays the panels' exit and return animations, opens edit forms.</summary>
public sealed class ComandosMenu : Component
{
    public List<GameObject> panelComandos = new();
    public List<Button> botones = new();
    public GameObject controlCallendar;
    public int panelActual = (int)NumeroPanel.Inicio;
    public float timeToWait = 0.5f;

    /// <summary>Name of the state an exit animation ends in; reaching it brings the chosen panel in.</summary>
    public const string EstadoFuera = "Fuera";
    public const string EstadoDentro = "Dentro";

    private int _panelPedido = -1;
    private Coroutine? _cambio;
    /// <summary>True while a panel change sequence runs (the automation waits for it).</summary>
    public bool CambioEnCurso => _cambio is { Running: true } || _panelPedido >= 0;

    protected override void Start()
    {
        foreach (var p in panelComandos)
        {
            var anim = p.GetComponent<Animator>();
            if (anim != null) anim.StateEntered += s => AlTerminarAnimacion(p, s);
        }
    }

    /// <summary>The home page's "Aprender" (its own action, so scripts naming the information page's button still find that one).</summary>
    public void AbrirAprender() => ChangePanel((int)NumeroPanel.Aprender);

    public void ChangePanel(int panelID)
    {
        foreach (var b in botones) b.Interactable = true;
        if (panelID >= 0 && panelID < botones.Count) botones[panelID].Interactable = false;
        _panelPedido = panelID;
        var anim = Animador(panelActual);
        // A hidden panel (a side panel already closed) plays no exit animation, and one that has already
        // left (a press while a change is running) will not leave again: bring the new one in at once.
        if (anim == null || !anim.GameObject.ActiveInHierarchy || (!anim.InTransition && anim.CurrentState == EstadoFuera))
        {
            EmpezarCambio();
            return;
        }
        anim.SetTrigger("Salida");
    }

    private void AlTerminarAnimacion(GameObject panel, string estado)
    {
        if (estado != EstadoFuera || _panelPedido < 0) return;
        if (panelActual < 0 || panelActual >= panelComandos.Count || panelComandos[panelActual] != panel) return;
        EmpezarCambio();
    }

    private void EmpezarCambio()
    {
        int nuevo = _panelPedido;
        _panelPedido = -1;
        _cambio = StartCoroutine(CambiarPanelNuevo(nuevo));
    }

    public IEnumerator CambiarPanelNuevo(int nuevoPanelID)
    {
        yield return new WaitForSeconds(timeToWait);
        controlCallendar?.SetActive(false);
        Mostrar(nuevoPanelID);
        yield return new WaitForSeconds(timeToWait);
        if (panelActual != nuevoPanelID && Valido(panelActual)) panelComandos[panelActual].SetActive(false);
        // An overlapping change may have hidden the panel this one brought in.
        if (Valido(nuevoPanelID) && !panelComandos[nuevoPanelID].ActiveSelf) Mostrar(nuevoPanelID);
        controlCallendar?.SetActive(true);
        panelActual = nuevoPanelID;
        App.FreeIdleResources();
    }

    public void InteraccionEntrePaneles(int panelID)
    {
        Animador(panelID)?.SetTrigger("RegresoPanel");
        StartCoroutine(PanelLateral(panelID));
        App.FreeIdleResources();
    }

    public IEnumerator PanelLateral(int nuevoPanelID)
    {
        yield return new WaitForSeconds(timeToWait);
        if (Valido(nuevoPanelID)) panelComandos[nuevoPanelID].SetActive(false);
        panelActual = nuevoPanelID;
        yield return null;
    }

    public void ActivarPanelParaEditar(int num) => Mostrar(num);

    public void RegresarBtnNormal()
    {
        foreach (var b in botones) b.Interactable = true;
        const int inicio = (int)NumeroPanel.Inicio;
        panelActual = inicio;
        if (botones.Count > inicio) botones[inicio].Interactable = false;
        App.FreeIdleResources();
    }

    public void LimpiarMemoria() => App.FreeIdleResources();

    private bool Valido(int i) => i >= 0 && i < panelComandos.Count;

    private Animator? Animador(int i) => Valido(i) ? panelComandos[i].GetComponent<Animator>() : null;

    private void Mostrar(int i)
    {
        if (!Valido(i)) return;
        var p = panelComandos[i];
        p.SetActive(true);
        p.SetAsLastSibling();
        // A panel that left with its exit animation comes back in its resting state.
        p.GetComponent<Animator>()?.Play(EstadoDentro);
    }
}
