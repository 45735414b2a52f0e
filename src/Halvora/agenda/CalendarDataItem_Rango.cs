using Halvora.Engine;

namespace Halvora.Agenda;

/// <summary>A day cell of the date-range picker: its tap hands the cell's day number to the registered picker.</summary>
public sealed class CalendarDataItem_Rango : Component
{
    public void OnDateItemClick()
    {
        var dia = CalendarController.Numero(GameObject)?.Text ?? "";
        Calendario_Rango.De(GameObject.App)?.OnDateItemClick(dia);
    }
}
