namespace Halvora.Store;

/// <summary>
/// The keys of the settings file. The stored names are the contract with files already on disk and with
/// automation scripts that check settings, so they never change; every reader and writer names them here.
/// </summary>
public static class ClavesAjustes
{
    // The terms were accepted (1); written once, never removed.
    public const string Acepto = "acepto";

    // The profile.
    public const string Nombre = "nombre";
    public const string FechaNacimiento = "fechaNacimiento";
    public const string Sexo = "sexo";
    public const string Diagnostico = "diagnostico";
    // The value of Sexo that shows the women-only part of the seizure form and the period in the report.
    public const string SexoMujer = "Mujer";

    // Date of the last period, kept from the seizure form for the report.
    public const string Menstruacion = "menstruacion";

    // The report's labels, written with their default texts on the first start.
    public const string EtiquetaCrisis = "crisis";
    public const string EtiquetaDuracion = "duracion";
    public const string EtiquetaInformacion = "informacion";
    public const string EtiquetaUltima = "ultima";

    // Reminders while the window is closed: 1 on, 0 off; absent until the question was answered or the switch used.
    public const string AvisosConHalvoraCerrado = "avisosConHalvoraCerrado";

    // The day the dose notifications were last renewed from (four days back), as three integers.
    public const string DiaNotificaciones = "DiaNotificaciones";
    public const string MesNotificaciones = "MesNotificaciones";
    public const string YearNotificaciones = "YearNotificaciones";
}
