using System.Globalization;
using Halvora.Platform;
using Halvora.Store;

namespace Halvora.Report;

/// <summary>
/// Everything the report PDF shows: the profile texts read from the settings store, the report lines of
/// the period's seizures, the raw reminder lines and the calendar pictures, in order.
/// </summary>
public sealed class ReporteDatos
{
    /// <summary>Profile name as typed: the title and the document's author. The file name is made safe separately.</summary>
    public string Nombre { get; init; } = "";
    public string EtiquetaCrisis { get; init; } = "Crisis";
    public string EtiquetaDuracion { get; init; } = "Duración";
    public string EtiquetaInformacion { get; init; } = "Información";
    public string EtiquetaUltima { get; init; } = "último";
    /// <summary>The stored last-period date, or null when the block is not printed (no "menstruacion" key, or not a woman).</summary>
    public string? Menstruacion { get; init; }
    /// <summary>One report line per seizure ("Fecha: ...\nHora: ...\n..."), in report order.</summary>
    public IReadOnlyList<string> LineasReporte { get; init; } = Array.Empty<string>();
    /// <summary>Raw lines of the reminder list file, in file order.</summary>
    public IReadOnlyList<string> LineasMedicamento { get; init; } = Array.Empty<string>();
    /// <summary>Paths of the calendar pictures (JPEG), picture 0 first.</summary>
    public IReadOnlyList<string> Fotos { get; init; } = Array.Empty<string>();

    /// <summary>The report's pictures: data directory + "/imageFotos/screenshot_" + j + ".jpg" for j = 0 to count - 1.</summary>
    public static IReadOnlyList<string> RutasFotos(string dataDir, int cantidad) =>
        Enumerable.Range(0, Math.Max(0, cantidad))
            .Select(j => dataDir + "/imageFotos/screenshot_" + j.ToString(CultureInfo.InvariantCulture) + ".jpg")
            .ToArray();

    /// <summary>Collects the settings the layout reads; a missing label key falls back to its default text.</summary>
    public static ReporteDatos DesdeAjustes(SettingsStore s, IEnumerable<string> lineasReporte, IEnumerable<string> lineasMedicamento, IReadOnlyList<string> fotos)
    {
        ArgumentNullException.ThrowIfNull(s);
        string Label(string key, string fallback) => s.HasKey(key) ? s.GetString(key) : fallback;
        return new ReporteDatos
        {
            Nombre = s.GetString(ClavesAjustes.Nombre),
            EtiquetaCrisis = Label(ClavesAjustes.EtiquetaCrisis, "Crisis"),
            EtiquetaDuracion = Label(ClavesAjustes.EtiquetaDuracion, "Duración"),
            EtiquetaInformacion = Label(ClavesAjustes.EtiquetaInformacion, "Información"),
            EtiquetaUltima = Label(ClavesAjustes.EtiquetaUltima, "último"),
            Menstruacion = s.HasKey(ClavesAjustes.Menstruacion) && s.GetString(ClavesAjustes.Sexo) == ClavesAjustes.SexoMujer ? s.GetString(ClavesAjustes.Menstruacion) : null,
            LineasReporte = (lineasReporte ?? Array.Empty<string>()).ToArray(),
            LineasMedicamento = (lineasMedicamento ?? Array.Empty<string>()).ToArray(),
            Fotos = fotos ?? Array.Empty<string>(),
        };
    }
}

/// <summary>
/// What the report search hands the PDF: its report lines (listaAcomodada), the reminder lines
/// (listaMedicamento) and the number of pictures taken (idFoto). The search component implements it.
/// </summary>
public interface IMaterialReporte
{
    IReadOnlyList<string> LineasReporte { get; }
    IReadOnlyList<string> LineasMedicamento { get; }
    int CantidadFotos { get; }
    /// <summary>Empties the report lines and the reminder lines once the PDF is written.</summary>
    void VaciarTrasPdf();
}
