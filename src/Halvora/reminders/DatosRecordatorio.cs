namespace Halvora.Reminders;

/// <summary>One medication reminder: a line of the reminder list file. Field order is the stored key order.</summary>
public sealed class DatosRecordatorio
{
    public string nombreEvento = "";
    public string dosis = "";
    public string unidad = "";
    public string hora = "";
    public string fecha = "";
    public string dia = "";
    public string mes = "";
    public string anio = "";
    public string frecuencia = "";
    public int idUnidad;
    public int idHora = -1;
    public int idMinutos = -1;
    public int idDia;
    public int idMes;
    public int idFrecuencia;
    public int idAnio;
    public int idTipo;
    public string informacion = "";
    public string archivo = "";
    public string fechaFinal = "";
    public int idDuracion = -1;
    public string hora2 = "";
    public string hora3 = "";
    public string hora4 = "";
}
