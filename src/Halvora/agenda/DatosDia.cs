namespace Halvora.Agenda;

/// <summary>
/// One event of a tapped calendar day, read from the raw line of whichever file it came from
/// (reminder, appointment or seizure); members a line lacks stay empty, or 0 for the kind.
/// </summary>
public sealed class DatosDia
{
    public string nombreEvento = "";
    public string hora = "";
    public string informacion = "";
    public int idTipo;
    public string fechaCrisis = "";
}
