using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>
/// The one "¿Eliminar …?" pop-up of the diary: a question naming the record, "Cancelar" and "Eliminar".
/// Nothing is deleted until "Eliminar" is pressed; Esc and "Cancelar" close it and change nothing. It opens
/// with the focus on "Cancelar", so Enter alone never deletes. Other yes/no questions use it with their own
/// button texts and the accent colour.
/// </summary>
public sealed class Confirmacion : Component
{
    public GameObject panel = null!;
    public Label preguntaText = null!;
    public Button botonCancelar = null!;
    public Button botonEliminar = null!;
    /// <summary>The right button's colours for a question that deletes nothing.</summary>
    public Color colorAceptar, colorAceptarPulsado;

    private Action? _alEliminar, _alCancelar;
    private (string si, string no, Color normal, Color pulsado)? _original;

    public bool Abierta => panel != null && panel.ActiveSelf;

    protected override void OnEnable() => App.Events.AddEscapeHandler(this, Escape, panel);

    protected override void OnDisable() => GameObject.App?.Events.RemoveEscapeHandler(this);

    private bool Escape()
    {
        if (!Abierta) return false;
        Cancelar();
        return true;
    }

    public const string AccionEliminar = "Eliminar";

    /// <summary>
    /// Shows the question; <paramref name="alEliminar"/> runs only when the action button ("Eliminar", or
    /// <paramref name="accion"/> for a question that discards something other than a record) is pressed.
    /// </summary>
    public void Preguntar(string pregunta, Action alEliminar, string accion = AccionEliminar)
    {
        Restaurar();
        botonEliminar.Text = accion;
        Abrir(pregunta, alEliminar, null);
    }

    /// <summary>
    /// A question that deletes nothing: alAceptar runs on the right button (textoSi), alCancelar on the left one
    /// (textoNo) and on Esc.
    /// </summary>
    public void Preguntar(string pregunta, string textoSi, string textoNo, Action alAceptar, Action? alCancelar)
    {
        Restaurar();
        _original = (botonEliminar.Text, botonCancelar.Text, botonEliminar.NormalColor, botonEliminar.PressedColor);
        botonEliminar.Text = textoSi;
        botonCancelar.Text = textoNo;
        botonEliminar.NormalColor = colorAceptar;
        botonEliminar.PressedColor = colorAceptarPulsado;
        Abrir(pregunta, alAceptar, alCancelar);
    }

    void Restaurar()
    {
        if (_original is not { } o) return;
        (botonEliminar.Text, botonCancelar.Text, botonEliminar.NormalColor, botonEliminar.PressedColor) = (o.si, o.no, o.normal, o.pulsado);
        _original = null;
    }

    private void Abrir(string pregunta, Action alEliminar, Action? alCancelar)
    {
        _alEliminar = alEliminar;
        _alCancelar = alCancelar;
        preguntaText.Text = pregunta;
        panel.SetActive(true);
        panel.SetAsLastSibling();
        App.Events.SetFocus(botonCancelar);
        App.MarkDirty();
    }

    public void Cancelar()
    {
        var accion = _alCancelar;
        Cerrar();
        accion?.Invoke();
    }

    public void Eliminar()
    {
        var accion = _alEliminar;
        Cerrar();
        accion?.Invoke();
    }

    private void Cerrar()
    {
        _alEliminar = null;
        _alCancelar = null;
        if (panel == null) return;
        panel.SetActive(false);
        App.MarkDirty();
    }
}
