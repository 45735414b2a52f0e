using System.Globalization;

namespace Halvora.Store;

/// <summary>
/// The union of two versions of one record file, line by line: every line of the first stays where it is,
/// the lines only the second has are added, and exact duplicates are dropped. For the files whose lists show
/// records in file order (seizures, reminders, appointments) the added lines are merged in by their date, so
/// each version keeps its own order and the lists still read from older to newer.
/// </summary>
public static class LineUnion
{
    /// <summary>Base names whose screens list records in file order.</summary>
    public static readonly string[] DatedFiles = ["registroCrisis", "Recordatorios", "Citas"];

    sealed class Fecha
    {
        public string anio = "";
        public int idMes;
        public int idDia;
        public string hora = "";
    }

    /// <summary>The merged lines and how many came from <paramref name="incoming"/>.</summary>
    public static (List<string> lines, int added) Merge(string baseName, IReadOnlyList<string> current, IReadOnlyList<string> incoming)
    {
        var have = new HashSet<string>(current, StringComparer.Ordinal);
        var extra = new List<string>();
        foreach (var l in incoming)
            if (l.Length > 0 && have.Add(l)) extra.Add(l);
        if (extra.Count == 0) return (current.ToList(), 0);
        if (!DatedFiles.Contains(baseName, StringComparer.Ordinal)) return ([.. current, .. extra], extra.Count);

        var a = Keys(current);
        var b = Keys(extra);
        var result = new List<string>(current.Count + extra.Count);
        int i = 0, j = 0;
        // A merge step: the next incoming line goes first only when it is known to be older.
        while (i < current.Count || j < extra.Count)
        {
            bool takeB = i >= current.Count || (j < extra.Count && b[j] < a[i]);
            result.Add(takeB ? extra[j++] : current[i++]);
        }
        return (result, extra.Count);
    }

    // A sortable date per line; a line without a readable date takes its predecessor's, so it stays beside it.
    static long[] Keys(IReadOnlyList<string> lines)
    {
        var keys = new long[lines.Count];
        long last = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            if (DateKey(lines[i]) is { } k) last = k;
            keys[i] = last;
        }
        return keys;
    }

    /// <summary>True for a line that reads as a record (a damaged line does not).</summary>
    public static bool IsRecord(string line) => RecordJson.TryParse<Fecha>(line, out _, out _);

    /// <summary>yyyyMMddHHmm of an event line (its year, month and day indices and its "H:M" time), or null.</summary>
    public static long? DateKey(string line)
    {
        if (!RecordJson.TryParse<Fecha>(line, out var f, out _)) return null;
        if (!int.TryParse(f.anio, NumberStyles.None, CultureInfo.InvariantCulture, out int y) || y is < 1 or > 9999) return null;
        if (f.idMes is < 1 or > 12 || f.idDia is < 1 or > 31) return null;
        int minutes = TryTime(f.hora, out int h, out int m) ? h * 100 + m : 0;
        return ((long)y * 100 + f.idMes) * 100_0000 + f.idDia * 1_0000L + minutes;
    }

    /// <summary>Reads "H:M" (with or without leading zeros) as a 24-hour time.</summary>
    public static bool TryTime(string? text, out int hour, out int minute)
    {
        hour = minute = 0;
        var parts = (text ?? "").Split(':');
        return parts.Length == 2
               && int.TryParse(parts[0].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out hour) && hour is >= 0 and < 24
               && int.TryParse(parts[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out minute) && minute is >= 0 and < 60;
    }
}
