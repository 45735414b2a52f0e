namespace Halvora.Agenda;

/// <summary>
/// One stored medical appointment, one line of the appointment file. Field order is the key order of
/// the line, which the calendar probes as raw text: keep it.
/// </summary>
public sealed class DatosCitas
{
    public string nombreEvento = "";
    public string especialidad = "";
    public string ubicacion = "";
    public string dia = "";
    public string mes = "";
    public string anio = "";
    public string hora = "";
    public string recordatorio = "";
    public string informacion = "";
    public int idDia;
    public int idMes;
    public int idHora = -1;
    public int idMinutos = -1;
    public int idRecordar;
    public int idTipo = 1;
    public int notificationId = -1;
    public int idDeCita;
}
