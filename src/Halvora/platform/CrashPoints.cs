namespace Halvora.Platform;

/// <summary>
/// Named moments inside multi-step writes where a crash must leave the data whole. The crash tests stop the
/// program at them: in a process, HALVORA_CRASH_AT=name (or name:n for its n-th pass) kills it with SIGKILL
/// there; inside the test run, Hook stands in for the kill. Costs one comparison when nobody listens.
/// </summary>
public static class CrashPoints
{
    public const string RenovacionProgramada = "renovacion-programada";
    public const string RenovacionArchivos = "renovacion-archivos";
    public const string RecordatorioProgramado = "recordatorio-programado";
    public const string RecordatorioTomas = "recordatorio-tomas";
    public const string AntesDeRenombrar = "antes-de-renombrar";

    static readonly string? target;
    static readonly int targetPass;
    static int passes;

    static CrashPoints()
    {
        var v = Environment.GetEnvironmentVariable("HALVORA_CRASH_AT");
        if (string.IsNullOrEmpty(v)) return;
        var parts = v.Split(':');
        target = parts[0];
        targetPass = parts.Length > 1 && int.TryParse(parts[1], out var n) && n > 0 ? n : 1;
    }

    // Per thread: tests run side by side, and each drives its own diary on its own thread.
    [ThreadStatic] static Action<string>? hook;

    /// <summary>Set by tests: called at every point on this thread; throwing from it simulates the crash.</summary>
    public static Action<string>? Hook { get => hook; set => hook = value; }

    public static void Hit(string name)
    {
        Hook?.Invoke(name);
        if (target != name) return;
        if (Interlocked.Increment(ref passes) != targetPass) return;
        System.Diagnostics.Process.GetCurrentProcess().Kill();
        Thread.Sleep(Timeout.Infinite);
    }
}
