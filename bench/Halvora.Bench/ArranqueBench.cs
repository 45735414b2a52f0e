using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using System.Runtime.InteropServices;

namespace Halvora.Bench;

/// <summary>
/// Cold starts of the program as run.sh runs it (its published build), on a copy of a data folder (for the
/// issue's case: 50,000 seizures and 36 reminders), each beside a floor started the same way: a process that
/// only opens a raylib window and presents one frame. Reads the program's own debug-log lines ("primer
/// cuadro", "portada dibujada", the renewal's line), the CPU it takes still on the home screen from 20 to 30 s,
/// and its peak memory. Needs a display.
///   --arranque DIR [--programa PATH/Halvora.dll] [--veces N]
/// </summary>
static class ArranqueBench
{
    public static int Tabla(string[] args)
    {
        string? Opcion(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        var origen = Opcion("--arranque") is { } o && !o.StartsWith("--") ? o : "/tmp/m50";
        var programa = Opcion("--programa") ?? Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../src/Halvora/bin/Release/app/Halvora.dll"));
        int veces = int.TryParse(Opcion("--veces"), out var v) && v > 0 ? v : 6;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !File.Exists(programa))
        {
            Console.Error.WriteLine($"--arranque needs a display (xvfb-run) and the published program ({programa}: build it with ./run.sh once)");
            return 2;
        }
        Console.WriteLine($"cold starts of {programa} on copies of {origen}; floor: a bare raylib window's first frame");
        Console.WriteLine($"| {"run",-6} | {"first frame ms",14} | {"floor ms",8} | {"ratio",5} | {"home ms",8} | {"renewal ms",10} | {"idle % 20-30 s",13} | {"VmHWM MiB",9} |");
        Console.WriteLine($"|{new string('-', 8)}|{new string('-', 16)}|{new string('-', 10)}|{new string('-', 7)}|{new string('-', 10)}|{new string('-', 12)}|{new string('-', 15)}|{new string('-', 11)}|");
        var filas = new List<double[]>();
        for (int i = 0; i < veces; i++)
        {
            double suelo = Suelo();
            var r = Programa(programa, origen);
            if (r == null) return 1;
            var fila = new[] { r[0], suelo, r[0] / suelo, r[1], r[2], r[3], r[4] };
            filas.Add(fila);
            Fila((i + 1).ToString(CultureInfo.InvariantCulture), fila);
        }
        Fila("median", Enumerable.Range(0, filas[0].Length).Select(c => Medir.Mediana(filas.Select(f => f[c]))).ToArray());
        Console.WriteLine("budgets: first frame 500 ms, home 3000 ms (the splash's 2 s included), renewal 300 ms, idle 2 %, peak 300 MiB");
        return 0;
    }

    /// <summary>The floor's own process: opens the window, presents one frame, prints the ms since it started.</summary>
    public static int SoloVentana()
    {
        SetTraceLogLevel(4); // warnings
        InitWindow(450, 800, "Halvora floor");
        BeginDrawing();
        ClearBackground(0xFFFFFFFF);
        EndDrawing();
        Console.WriteLine((DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture));
        CloseWindow();
        return 0;
    }

    [DllImport("raylib")] static extern void SetTraceLogLevel(int level);
    [DllImport("raylib")] static extern void InitWindow(int width, int height, string title);
    [DllImport("raylib")] static extern void BeginDrawing();
    [DllImport("raylib")] static extern void ClearBackground(uint rgba);
    [DllImport("raylib")] static extern void EndDrawing();
    [DllImport("raylib")] static extern void CloseWindow();

    static double Suelo()
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { typeof(ArranqueBench).Assembly.Location, "--solo-ventana" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var salida = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return double.Parse(salida.Trim().Split('\n')[^1], CultureInfo.InvariantCulture);
    }

    static double[]? Programa(string programa, string origen)
    {
        var root = Directory.CreateTempSubdirectory("halvora-arranque-").FullName;
        try
        {
            Proceso.CopiarDatos(origen, root);
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { programa, "--data-dir", root, "--verbose" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var log = new System.Text.StringBuilder();
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // Still: after the home hint's swings (about 15 s from the start).
            Thread.Sleep(20_000);
            long t0 = Proceso.Ticks(p.Id);
            Thread.Sleep(10_000);
            double idle = (Proceso.Ticks(p.Id) - t0) / 10.0; // clock ticks are 1/100 s: ticks per 10 s = % of one core
            long hwm = Proceso.Kb(p.Id, "VmHWM");
            p.Kill();
            p.WaitForExit();
            string texto;
            lock (log) texto = log.ToString();
            double Valor(string patron) => Regex.Match(texto, patron) is { Success: true } m ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
            return [Valor(@"primer cuadro a los (\d+) ms"), Valor(@"portada dibujada a los (\d+) ms"), Valor(@"cancelados, (\d+) ms"), idle, hwm / 1024.0];
        }
        finally { Directory.Delete(root, true); }
    }

    static void Fila(string que, double[] r) =>
        Console.WriteLine($"| {que,-6} | {r[0],14:F0} | {r[1],8:F0} | {r[2],5:F2} | {r[3],8:F0} | {r[4],10:F0} | {r[5],13:F1} | {r[6],9:F0} |");

}
