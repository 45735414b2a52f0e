namespace Halvora.Reminders;

/// <summary>One scheduled dose notification of a reminder: a line of its future-dose file.</summary>
public sealed class IdRecordatorios
{
    public string idNotificacionString = "";
    public string fecha = "";
    public string hora = "";
}
