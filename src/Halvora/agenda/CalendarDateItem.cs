using Halvora.Engine;

namespace Halvora.Agenda;

/// <summary>A day cell of the month calendar; its press opens (or closes) the day detail view.</summary>
public sealed class CalendarDateItem : Component
{
    /// <summary>A marker was visible at the last press.</summary>
    public bool tengoUnEvento;
    /// <summary>Every image of the cell and its children, the cell's own background first.</summary>
    public List<Image> images = new();

    protected override void OnEnable() => tengoUnEvento = false;

    public void ApreteDiaCalendario()
    {
        images = GameObject.GetComponentsInChildren<Image>(includeInactive: true).ToList();
        string dia = CalendarController.Numero(GameObject)?.Text ?? "";
        tengoUnEvento = images.Skip(1).Any(i => i.IsActiveAndEnabled);
        Controlador()?.Dia(tengoUnEvento, dia);
    }

    // The calendar that owns the cell, else the live one.
    private CalendarController? Controlador()
    {
        for (var p = GameObject.Parent; p != null; p = p.Parent)
            if (p.GetComponent<CalendarController>() is { IsDestroyed: false } c) return c;
        return GameObject.App?.FindObjectOfType<CalendarController>();
    }
}
