namespace Halvora.Report;

/// <summary>A medication reminder line as the report reads it: the fields its table shows, under the reminder's names.</summary>
public sealed class DatosMedicinas
{
    public string nombreEvento = "";
    public string informacion = "";
    public string hora = "";
    public string fecha = "";
    public string frecuencia = "";
}
