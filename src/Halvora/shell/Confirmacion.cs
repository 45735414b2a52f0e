using Halvora.Engine;

namespace Halvora.Shell;

/// <summary>
/// The one "¿Eliminar …?" pop-up of the diary: a question naming the record, "Cancelar" and "Eliminar".
/// Nothing is deleted until "Eliminar" is pressed; Esc and "Cancelar" close it and change nothing. It opens
/// with the focus on "Cancelar", so Enter alone never deletes.
/// </summary>
public sealed class Confirmacion : Component
{
    public GameObject panel = null!;
    public Label preguntaText = null!;
    public Button botonCancelar = null!;
    public Button botonEliminar = null!;

    private Action? _alEliminar;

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
        _alEliminar = alEliminar;
        preguntaText.Text = pregunta;
        botonEliminar.Text = accion;
        panel.SetActive(true);
        panel.SetAsLastSibling();
        App.Events.SetFocus(botonCancelar);
        App.MarkDirty();
    }

    public void Cancelar() => Cerrar();

    public void Eliminar()
    {
        var accion = _alEliminar;
        Cerrar();
        accion?.Invoke();
    }

    private void Cerrar()
    {
        _alEliminar = null;
        if (panel == null) return;
        panel.SetActive(false);
        App.MarkDirty();
    }
}
