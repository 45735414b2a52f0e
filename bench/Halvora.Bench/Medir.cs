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
}
