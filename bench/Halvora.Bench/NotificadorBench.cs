using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Halvora.Platform;

namespace Halvora.Bench;

/// <summary>
/// The background notifier's cost while it waits: CPU time over an idle window (60 s unless --segundos N)
/// as a share of one core, and its resident memory (VmRSS now, VmHWM the peak), beside the same figures of
/// an idle `sleep` process measured in the same run as the floor of what the machine reports.
/// </summary>
public static class NotificadorBench
{
    [DllImport("libc")]
    static extern long sysconf(int name);
    const int SC_CLK_TCK = 2;

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Tabla(string[] args)
    {
        int segundos = 60;
        int i = Array.IndexOf(args, "--segundos");
        if (i >= 0 && i + 1 < args.Length) segundos = int.Parse(args[i + 1], Inv);
        var dll = Programa();
        if (dll == null)
        {
            Console.Error.WriteLine("no se encuentra Halvora.dll con su runtimeconfig: compila src/Halvora primero");
            return 1;
        }
        var root = Directory.CreateTempSubdirectory("halvora-bench-notificador-").FullName;
        Process? notificador = null, dormido = null, bus = null;
        try
        {
            // A realistic list: a month of four doses a day, the first due tomorrow, so the notifier only sleeps.
            var paths = DataPaths.UnderRoot(root);
            var log = new DebugLog(null);
            using (var s = new NotificationService(paths, log, () => DateTime.Now))
            {
                s.Initialize(Halvora.Program.NotifierChannels());
                using (s.Batch())
                {
                    // One due within the settling time: the notifier has delivered once and holds its bus connection.
                    s.Send(new Notification { Title = "Cita", Body = "Neurología", FireTime = DateTime.Now.AddSeconds(3) }, Reminders.NotificationCenter.CanalMedico);
                    for (int d = 1; d <= 31; d++)
                        for (int h = 0; h < 4; h++)
                            s.Send(new Notification
                            {
                                Title = "Recordatorio de toma de medicamento", Body = "Keppra 500 mg\na las 08:00 horas",
                                FireTime = DateTime.Today.AddDays(d).AddHours(8 + 4 * h), Reschedule = true,
                            }, Reminders.NotificationCenter.CanalMedico);
                }
            }

            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // On a session bus of its own, as on a desktop: the bus connection and its reader are part of the cost.
            string direccion = "sin bus de sesión";
            if (File.Exists("/usr/bin/dbus-daemon"))
            {
                var b = new ProcessStartInfo("/usr/bin/dbus-daemon") { UseShellExecute = false, RedirectStandardOutput = true };
                foreach (var a in new[] { "--session", "--nofork", "--print-address=1" }) b.ArgumentList.Add(a);
                bus = Process.Start(b)!;
                direccion = bus.StandardOutput.ReadLine()!.Trim();
                psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = direccion;
            }
            foreach (var a in new[] { dll, "--notifier", "--data-dir", root }) psi.ArgumentList.Add(a);
            notificador = Process.Start(psi)!;
            var linea = notificador.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
            if (linea == null || !linea.StartsWith("Notificador de Halvora en marcha", StringComparison.Ordinal))
            {
                Console.Error.WriteLine("el notificador no arrancó: " + linea + " " + notificador.StandardError.ReadToEnd());
                return 1;
            }
            dormido = Process.Start(new ProcessStartInfo("sleep", (segundos + 30).ToString(Inv)) { UseShellExecute = false })!;
            long arranque = Proceso.Ticks(notificador.Id);
            // Let the start-up (JIT, first look at the list, bus connection) finish before the idle window.
            Thread.Sleep(8000);
            var entregadas = Path.Combine(paths.DataDir, NotificationService.Folder, NotificationService.DeliveredLogName);
            int vistas = File.Exists(entregadas) ? File.ReadAllLines(entregadas).Length : 0;

            long n0 = Proceso.Ticks(notificador.Id), s0 = Proceso.Ticks(dormido.Id);
            var sw = Stopwatch.StartNew();
            Thread.Sleep(segundos * 1000);
            long n1 = Proceso.Ticks(notificador.Id), s1 = Proceso.Ticks(dormido.Id);
            double t = sw.Elapsed.TotalSeconds, tck = sysconf(SC_CLK_TCK);

            double Cpu(long a, long b) => (b - a) / tck / t * 100;
            var (rssN, hwmN) = (Proceso.Kb(notificador.Id, "VmRSS"), Proceso.Kb(notificador.Id, "VmHWM"));
            var (rssS, hwmS) = (Proceso.Kb(dormido.Id, "VmRSS"), Proceso.Kb(dormido.Id, "VmHWM"));
            Console.WriteLine($"bus: {direccion}; entregas antes del reposo: {vistas}; 124 tomas pendientes");
            Console.WriteLine($"ventana de reposo: {t:F1} s (reloj de CPU a {tck:0} ticks/s); arranque del notificador: {arranque / tck * 1000:F0} ms de CPU");
            Console.WriteLine($"{"proceso",-14} {"CPU % de un núcleo",20} {"ticks",8} {"VmRSS kB",10} {"VmHWM kB",10}");
            Console.WriteLine($"{"notificador",-14} {Cpu(n0, n1),20:F3} {n1 - n0,8} {rssN,10} {hwmN,10}");
            Console.WriteLine($"{"sleep (suelo)",-14} {Cpu(s0, s1),20:F3} {s1 - s0,8} {rssS,10} {hwmS,10}");
            return 0;
        }
        finally
        {
            if (notificador is { HasExited: false })
            {
                notificador.Kill();
                notificador.WaitForExit(5000);
            }
            if (dormido is { HasExited: false }) dormido.Kill();
            if (bus is { HasExited: false }) bus.Kill();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    // The program's own build: beside this one when it came with its runtimeconfig, else its project's output.
    static string? Programa()
    {
        var candidatos = new List<string> { Path.Combine(AppContext.BaseDirectory, "Halvora.dll") };
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Halvora.slnx"))) dir = dir.Parent;
        if (dir != null)
            foreach (var cfg in new[] { "Release", "Debug" })
                candidatos.Add(Path.Combine(dir.FullName, "src", "Halvora", "bin", cfg, "net10.0", "Halvora.dll"));
        return candidatos.FirstOrDefault(c => File.Exists(c) && File.Exists(Path.ChangeExtension(c, ".runtimeconfig.json")));
    }
}
