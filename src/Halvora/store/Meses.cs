namespace Halvora.Store;

/// <summary>
/// The Spanish month names, once for every layer: captions ("Marzo") on screens, in pickers and in the
/// dates the records carry, and the lower-case form ("marzo") in dose dates and notification texts.
/// </summary>
public static class Meses
{
    /// <summary>Capitalised names, January first.</summary>
    public static readonly IReadOnlyList<string> Nombres = Array.AsReadOnly(new[]
        { "Enero", "Febrero", "Marzo", "Abril", "Mayo", "Junio", "Julio", "Agosto", "Septiembre", "Octubre", "Noviembre", "Diciembre" });

    /// <summary>Lower-case names, January first.</summary>
    public static readonly IReadOnlyList<string> Minusculas = Array.AsReadOnly(Nombres.Select(n => n.ToLowerInvariant()).ToArray());

    /// <summary>Capitalised name of month 1-12; any other number gives an empty text.</summary>
    public static string Nombre(int mes) => mes is >= 1 and <= 12 ? Nombres[mes - 1] : "";

    /// <summary>Lower-case name of month 1-12; any other number gives an empty text.</summary>
    public static string Minuscula(int mes) => mes is >= 1 and <= 12 ? Minusculas[mes - 1] : "";

    /// <summary>Month number 1-12 of a month name in any letter case; 0 for anything else.</summary>
    public static int Numero(string? nombre)
    {
        for (int i = 0; i < Nombres.Count; i++)
            if (string.Equals(Nombres[i], nombre, StringComparison.OrdinalIgnoreCase)) return i + 1;
        return 0;
    }

    /// <summary>The captions behind a prompt entry, for a month picker.</summary>
    public static List<string> ConPrompt(string prompt) => new[] { prompt }.Concat(Nombres).ToList();
}
