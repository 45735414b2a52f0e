using System.Globalization;
using Halvora.Store;

namespace Halvora.Shell;

/// <summary>
/// Why a date or a duration typed into a form cannot be stored: the short reason shown beside the field,
/// or null when it can. A form refuses to save while any field has a reason.
/// </summary>
public static class FechaValida
{
    public const string AnioCuatroCifras = "El año debe tener cuatro cifras";
    public const string NacimientoFuturo = "La fecha de nacimiento no puede ser futura";
    public const string DuracionCero = "La duración debe ser mayor que 0";

    /// <summary>
    /// The reason a complete date (day 1-31, month 1-12, year text) does not exist: a year that is not four
    /// digits, or a day past its month's end (31 April, 29 February 2023).
    /// </summary>
    public static string? Motivo(int dia, int mes, string anio)
    {
        if (!AnioValido(anio, out int y)) return AnioCuatroCifras;
        if (mes is < 1 or > 12 || dia < 1) return null;
        int dias = DateTime.DaysInMonth(y, mes);
        if (dia <= dias) return null;
        // February names its year, as its length depends on it.
        return mes == 2
            ? "Febrero de " + y.ToString(CultureInfo.InvariantCulture) + " tiene " + dias.ToString(CultureInfo.InvariantCulture) + " días"
            : "El " + dia.ToString(CultureInfo.InvariantCulture) + " de " + Meses.Minuscula(mes) + " no existe";
    }

    /// <summary>The reason for a birth date: any of <see cref="Motivo"/>'s, or a day after today.</summary>
    public static string? MotivoNacimiento(int dia, int mes, string anio, DateTime hoy)
    {
        var m = Motivo(dia, mes, anio);
        if (m != null || mes is < 1 or > 12 || dia < 1) return m;
        return new DateTime(int.Parse(anio, CultureInfo.InvariantCulture), mes, dia) > hoy.Date ? NacimientoFuturo : null;
    }

    /// <summary>The reason for a typed amount of time: a number that is not above zero ("0", "00").</summary>
    public static string? MotivoDuracion(string cantidad) =>
        int.TryParse(cantidad, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n <= 0 ? DuracionCero : null;

    // Four ASCII digits, not starting with 0 (no calendar here has a year before 1000).
    private static bool AnioValido(string anio, out int y)
    {
        y = 0;
        if (anio is not { Length: 4 } || anio[0] == '0' || !anio.All(c => c is >= '0' and <= '9')) return false;
        y = int.Parse(anio, CultureInfo.InvariantCulture);
        return true;
    }
}
