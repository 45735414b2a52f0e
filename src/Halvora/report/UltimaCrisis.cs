using Halvora.Crisis;
using Halvora.Store;

namespace Halvora.Report;

/// <summary>
/// The day of the last seizure on or before a given day, kept over the seizure file's lines as the store hands
/// them out. The store only ever adds lines to the copy it gave before (any other change is a new copy), so a
/// later look reads only the lines added since; a new copy or another day reads them all again. Dates are read
/// from the raw text first and only the best lines are parsed, so a long diary costs one pass over its text.
/// </summary>
public sealed class UltimaCrisis
{
    int leidas;
    string? ultimaLeida;
    DateOnly dia;
    DateOnly? mejor;

    public DateOnly? Buscar(IReadOnlyList<string> lineas, DateOnly hoy)
    {
        bool seguir = hoy == dia && leidas <= lineas.Count && (leidas == 0 || ReferenceEquals(lineas[leidas - 1], ultimaLeida));
        if (!seguir) { leidas = 0; mejor = null; dia = hoy; }

        var candidatas = new List<(DateOnly fecha, int linea)>();
        for (int i = leidas; i < lineas.Count; i++)
            if (FechaCruda(lineas[i]) is { } f && f <= hoy && (mejor == null || f > mejor)) candidatas.Add((f, i));
        // Latest first; the first that parses and keeps its date wins (a damaged line is no seizure).
        candidatas.Sort((a, b) => b.fecha.CompareTo(a.fecha));
        foreach (var (_, i) in candidatas)
            if (RecordJson.TryParse<DatosCrisis>(lineas[i], out var c, out _) && CifrasPeriodo.TryFecha(c, out var g) && g <= hoy)
            {
                if (mejor == null || g > mejor) mejor = g;
                break;
            }
        leidas = lineas.Count;
        ultimaLeida = leidas > 0 ? lineas[^1] : null;
        return mejor;
    }

    /// <summary>The date a seizure line's year text, month index and day index make, read from its text; null when they make none.</summary>
    internal static DateOnly? FechaCruda(string linea)
    {
        if (CifrasPeriodo.AnioTras(linea, CifrasPeriodo.ClaveAnio) is not int y || y < 1) return null;
        if (Entero(linea, "\"idMes\":") is not int m || m is < 1 or > 12) return null;
        if (Entero(linea, "\"idDia\":") is not int d || d < 1 || d > DateTime.DaysInMonth(y, m)) return null;
        return new DateOnly(y, m, d);
    }

    static int? Entero(string linea, string clave)
    {
        int p = linea.IndexOf(clave, StringComparison.Ordinal);
        if (p < 0) return null;
        p += clave.Length;
        int v = 0, n = 0;
        while (p < linea.Length && n < 3 && char.IsAsciiDigit(linea[p])) { v = v * 10 + (linea[p] - '0'); p++; n++; }
        return n == 0 || (p < linea.Length && char.IsAsciiDigit(linea[p])) ? null : v;
    }
}
