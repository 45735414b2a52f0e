using System.Diagnostics;

namespace Halvora.Bench;

static class Medir
{
    /// <summary>Median milliseconds of <paramref name="veces"/> timed runs, after one untimed run that warms it up;
    /// <paramref name="antes"/> runs untimed before each one.</summary>
    public static double Mediana(Action a, int veces = 15, Action? antes = null, bool calentar = true)
    {
        if (calentar) { antes?.Invoke(); a(); }
        var t = new List<double>();
        for (int i = 0; i < veces; i++)
        {
            antes?.Invoke();
            var sw = Stopwatch.StartNew();
            a();
            t.Add(sw.Elapsed.TotalMilliseconds);
        }
        t.Sort();
        return t[t.Count / 2];
    }

    /// <summary>The median of figures already taken (the mean of the middle two for an even count).</summary>
    public static double Mediana(IEnumerable<double> v)
    {
        var l = v.OrderBy(x => x).ToList();
        return l.Count % 2 == 1 ? l[l.Count / 2] : (l[l.Count / 2 - 1] + l[l.Count / 2]) / 2;
    }
}

/// <summary>What /proc says of a process, and copies of data folders for the benches that start the program.</summary>
static class Proceso
{
    // utime + stime of /proc/PID/stat (fields 14 and 15, counted after the command's closing parenthesis).
    public static long Ticks(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var campos = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(campos[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(campos[12], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A line of /proc/PID/status in kB ("VmRSS", "VmHWM"); "self" for this process.</summary>
    public static long Kb(string pid, string clave)
    {
        foreach (var l in File.ReadLines($"/proc/{pid}/status"))
            if (l.StartsWith(clave + ":", StringComparison.Ordinal))
                return long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
        return 0;
    }

    public static long Kb(int pid, string clave) => Kb(pid.ToString(System.Globalization.CultureInfo.InvariantCulture), clave);

    /// <summary>A data folder copied whole, without its lock files and debug log.</summary>
    public static void CopiarDatos(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            if (!f.EndsWith(".lock", StringComparison.Ordinal) && !f.EndsWith("debug.log", StringComparison.Ordinal))
                File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)), true);
    }
}
