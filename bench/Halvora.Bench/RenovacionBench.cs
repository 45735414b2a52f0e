using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Halvora.Platform;
using Halvora.Reminders;
using Halvora.Store;

namespace Halvora.Bench;

/// <summary>
/// The start-up renewal of dose notifications on a copy of a data folder (36 reminders). It runs once per
/// program start, so the figure that counts is a cold process: each row is a fresh process that copies the
/// folder, runs the start's work as the window does (services, renewal, first reads, on its workers) and reads
/// the renewal's own log line. The floor beside it is measured in the same process on the same disk: reading
/// the files the renewal reads and writing the bytes it wrote once, with the syncs its crash order needs
/// (counter, the list with both courses, the dose files, the final list). After the cold rows, passes in one
/// process (the first cold, the next warm), as a later load of the main scene renews again.
///   --renovacion DIR [--now 2026-12-24T09:00] [--procesos N] [--keep OUT]
/// --keep copies the first run's resulting folder to OUT, to compare the files two builds write.
/// </summary>
public static class RenovacionBench
{
    // What the log line should show on a quiet machine, so a loaded one still stays under 0.3 s.
    const double Presupuesto = 120;

    public static int Tabla(string[] args)
    {
        int ri = Array.IndexOf(args, "--renovacion");
        string origen = ri + 1 < args.Length && !args[ri + 1].StartsWith("--") ? args[ri + 1] : "/tmp/m50";
        string? Opcion(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        var now = Opcion("--now") is { } t ? DateTime.ParseExact(t, ["yyyy-MM-ddTHH:mm", "yyyy-MM-ddTHH:mm:ss"], CultureInfo.InvariantCulture) : DateTime.Now;
        var keep = Opcion("--keep");
        if (!Directory.Exists(Path.Combine(origen, "data", "saves")))
        {
            Console.Error.WriteLine("--renovacion DIR: DIR needs data/saves (a data folder with reminders)");
            return 2;
        }
        if (args.Contains("--una")) return UnaPasada(origen, now, keep);

        int procesos = int.TryParse(Opcion("--procesos"), out var n) && n > 0 ? n : 6;
        Console.WriteLine($"renewal of {origen}, now {now:yyyy-MM-ddTHH:mm:ss}; one cold process per row, ms from the renewal's log line");
        Console.WriteLine($"| {"run",-6} | {"log ms",7} | {"programar",9} | {"lista",6} | {"archivos",8} | {"cancelar",8} | {"floor ms",8} | {"ratio",6} | {"budget",6} |");
        Console.WriteLine($"|{new string('-', 8)}|{new string('-', 9)}|{new string('-', 11)}|{new string('-', 8)}|{new string('-', 10)}|{new string('-', 10)}|{new string('-', 10)}|{new string('-', 8)}|{new string('-', 8)}|");
        var filas = new List<double[]>();
        for (int i = 0; i < procesos; i++)
        {
            var hijo = new List<string> { "--renovacion", origen, "--una", "--now", now.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture) };
            if (i == 0 && keep != null) hijo.AddRange(["--keep", keep]);
            var r = Hijo(hijo);
            if (r == null) return 1;
            filas.Add(r);
            Fila((i + 1).ToString(CultureInfo.InvariantCulture), r);
        }
        Fila("median", Enumerable.Range(0, filas[0].Length).Select(c => Medir.Mediana(filas.Select(f => f[c]))).ToArray());
        Console.WriteLine();
        Console.WriteLine("one process, passes on fresh copies (the first is cold):");
        Console.WriteLine($"| {"pass",-6} | {"ms",8} | {"alloc KB",9} |");
        for (int pasada = 0; pasada < 4; pasada++)
        {
            var root = Copia(origen);
            try
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                var log = Renovar(root, now, out double tServ);
                Console.WriteLine($"| {(pasada == 0 ? "cold" : "warm"),-6} | {sw.Elapsed.TotalMilliseconds - tServ,8:F1} | {(GC.GetAllocatedBytesForCurrentThread() - b0) / 1024,9} |  (services {tServ:F1} ms)  {LineaRenovacion(log)}");
            }
            finally { Directory.Delete(root, true); }
        }
        return 0;
    }

    static void Fila(string que, double[] r) =>
        Console.WriteLine($"| {que,-6} | {r[0],7:F0} | {r[1],9:F0} | {r[2],6:F0} | {r[3],8:F0} | {r[4],8:F0} | {r[5],8:F1} | {r[0] / Math.Max(r[5], 1e-6),6:F1} | {(r[0] <= Presupuesto ? "ok" : "OVER"),6} |");

    // This same program in a new process; its last line carries the figures.
    static double[]? Hijo(List<string> args)
    {
        var exe = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(RenovacionBench).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var salida = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var linea = salida.Split('\n').LastOrDefault(l => l.StartsWith("figures ", StringComparison.Ordinal));
        if (p.ExitCode != 0 || linea == null)
        {
            Console.Error.WriteLine($"run failed (exit {p.ExitCode}):\n{salida}{err.Result}");
            return null;
        }
        return linea["figures ".Length..].Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
    }

    static int UnaPasada(string origen, DateTime now, string? keep)
    {
        var root = Copia(origen);
        try
        {
            // As the window's start runs it, on its workers.
            var log = new DebugLog(Path.Combine(root, "bench.log"));
            StartupWork.Begin(DataPaths.UnderRoot(root), log, now).WaitRenewal();
            var linea = LineaRenovacion(log);
            var m = Regex.Match(linea, @"(\d+) ms \(programar (\d+), lista (\d+), archivos (\d+), cancelar (\d+)\)");
            if (!m.Success)
            {
                Console.WriteLine("no renewal line in the log:\n  " + string.Join("\n  ", log.Lines));
                return 1;
            }
            double suelo = Suelo(origen, root);
            if (keep != null)
            {
                if (Directory.Exists(keep)) Directory.Delete(keep, true);
                Proceso.CopiarDatos(root, keep);
                File.Delete(Path.Combine(keep, "bench.log"));
            }
            Console.WriteLine(linea);
            Console.WriteLine("figures " + string.Join(' ', Enumerable.Range(1, 5).Select(g => m.Groups[g].Value)) + " "
                + suelo.ToString("F2", CultureInfo.InvariantCulture));
            return 0;
        }
        finally { Directory.Delete(root, true); }
    }

    // The services, then the renewal, in this thread; the log holds its line.
    static DebugLog Renovar(string root, DateTime now, out double tServ)
    {
        var paths = DataPaths.UnderRoot(root);
        var log = new DebugLog(Path.Combine(root, "bench.log"));
        var sw = Stopwatch.StartNew();
        var settings = new SettingsStore(paths.SettingsFile, log);
        var store = new RecordStore(paths.DataDir, log);
        using var servicio = new NotificationService(paths, log, () => now);
        servicio.Initialize(NotificationCenter.Canales());
        tServ = sw.Elapsed.TotalMilliseconds;
        VolverAPonerNotificaciones.Renovar(store, settings, NotificationCenter.Sobre(servicio), now, log, CursoDosis.ArchivoLista);
        return log;
    }

    static string LineaRenovacion(DebugLog log) => log.Lines.LastOrDefault(l => l.StartsWith("renovación de avisos", StringComparison.Ordinal)) ?? "";

    /// <summary>
    /// Reads what the renewal read and writes what it wrote, once, in a scratch folder beside the copy: the
    /// counter, the list holding both courses (old bytes and new bytes), every dose file (one sync for all,
    /// then the renames) and the final list, each through a temporary file and a rename.
    /// </summary>
    static double Suelo(string origen, string root)
    {
        // The files the renewal changed, told by comparing the copy with the untouched folder.
        var cambiados = new List<string>();
        var antes = new Dictionary<string, byte[]>();
        var despues = new Dictionary<string, byte[]>();
        foreach (var dir in new[] { Path.Combine("data", NotificationService.Folder), Path.Combine("data", "saves") })
            foreach (var f in Directory.GetFiles(Path.Combine(root, dir)))
            {
                var rel = Path.GetRelativePath(root, f);
                var o = Path.Combine(origen, rel);
                if (!f.EndsWith(".json") && !f.EndsWith(".txt")) continue;
                var nuevo = File.ReadAllBytes(f);
                var viejo = File.Exists(o) ? File.ReadAllBytes(o) : [];
                if (nuevo.AsSpan().SequenceEqual(viejo)) continue;
                cambiados.Add(rel);
                antes[rel] = viejo;
                despues[rel] = nuevo;
            }
        string lista = Path.Combine("data", NotificationService.Folder, NotificationService.PendingFileName);
        string contador = Path.Combine("data", NotificationService.Folder, NotificationService.CounterFileName);
        var leidos = cambiados.Append(Path.Combine("data", "saves", CursoDosis.ArchivoLista + ".json")).Distinct().Select(rel => Path.Combine(origen, rel)).ToList();
        var tomas = cambiados.Where(rel => rel != lista && rel != contador).ToList();
        var scratch = Path.Combine(root, "suelo");
        Directory.CreateDirectory(scratch);
        var sw = Stopwatch.StartNew();
        foreach (var f in leidos) if (File.Exists(f)) File.ReadAllBytes(f);
        if (despues.TryGetValue(contador, out var c)) Escribir(Path.Combine(scratch, "contador"), c, sincronizar: true);
        byte[] nueva = despues.GetValueOrDefault(lista) ?? [];
        Escribir(Path.Combine(scratch, "lista"), [.. antes.GetValueOrDefault(lista) ?? [], .. nueva], sincronizar: true);
        foreach (var rel in tomas) Escribir(Path.Combine(scratch, Path.GetFileName(rel)) + ".tmp", despues[rel], sincronizar: false, renombrar: false);
        if (tomas.Count > 0)
        {
            using var any = new FileStream(Path.Combine(scratch, Path.GetFileName(tomas[0])) + ".tmp", FileMode.Open, FileAccess.Read);
            syncfs((int)any.SafeFileHandle.DangerousGetHandle());
        }
        foreach (var rel in tomas) File.Move(Path.Combine(scratch, Path.GetFileName(rel)) + ".tmp", Path.Combine(scratch, Path.GetFileName(rel)), true);
        Escribir(Path.Combine(scratch, "lista"), nueva, sincronizar: true);
        double ms = sw.Elapsed.TotalMilliseconds;
        Directory.Delete(scratch, true);
        return ms;
    }

    static void Escribir(string path, byte[] bytes, bool sincronizar, bool renombrar = true)
    {
        var tmp = renombrar ? path + ".tmp" : path;
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush(sincronizar);
        }
        if (renombrar) File.Move(tmp, path, true);
    }

    [DllImport("libc", SetLastError = true)]
    static extern int syncfs(int fd);

    // A fresh copy of the folder, flushed to disk so the renewal's first sync does not pay for the copy
    // (a real start finds its folder written long ago).
    static string Copia(string origen)
    {
        var root = Directory.CreateTempSubdirectory("halvora-renov-").FullName;
        Proceso.CopiarDatos(origen, root);
        using (var d = File.OpenHandle(Path.Combine(root, "copia.sync"), FileMode.Create, FileAccess.Write, FileShare.None, FileOptions.DeleteOnClose))
            syncfs((int)d.DangerousGetHandle());
        return root;
    }

}
