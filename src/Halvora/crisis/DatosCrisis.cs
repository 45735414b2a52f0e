namespace Halvora.Crisis;

/// <summary>One stored seizure; field order is the key order of its line in the seizure file.</summary>
public sealed class DatosCrisis
{
    public string nombreEvento = "";
    public string informacion = "";
    public string fechaCrisis = "";
    public string duracionCrisis = "";
    public string tipoCrisis = "";
    public string comentario = "";
    public string fechaPeriodo = "";
    public string anio = "";
    public string anioPeriodo = "";
    public string hora = "";
    public int idDia;
    public int idMes;
    public int idHora = -1;
    public int idMinutos = -1;
    public int idCrisis = -1;
    public int idDiaPeriodo = -1;
    public int idMesPeriodo = -1;
    public int idTipo = 2;
    public string desencadenante = "";
    public int idDesencadenante;

    /// <summary>Base name of the seizure file under "/saves/".</summary>
    public const string Archivo = "registroCrisis";

    public static readonly string[] Tipos =
    {
        "Ausencia", "Focal", "Tónico clónica generalizada", "Mioclónica", "Atónica", "Otro / Desconocido",
    };

    public static string NombreTipo(int nivel) => nivel >= 0 && nivel < Tipos.Length ? Tipos[nivel] : "No hay datos";
}
