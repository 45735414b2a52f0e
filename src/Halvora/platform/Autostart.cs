using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Halvora.Platform;

/// <summary>
/// The notifier started with the desktop session: an XDG autostart entry whose Exec runs this same program
/// with --notifier (and the same --data-dir), plus starting and stopping the notifier of this folder now.
/// Only the user's own folders are touched: $XDG_CONFIG_HOME/autostart and the data folder.
/// </summary>
public sealed class Autostart
{
    public const string EntryName = "halvora-notificador.desktop";
    /// <summary>The notifier writes its process id here while it holds its lock, so the window can stop it.</summary>
    public const string PidName = "notificador.pid";
    /// <summary>Set to 1, it allows the entry for a data folder under the system's temporary folder.</summary>
    public const string AllowVariable = "HALVORA_AUTOSTART";

    const int SIGTERM = 15;

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    readonly DataPaths paths;
    readonly DebugLog log;

    /// <param name="getEnv">Environment lookup (XDG_CONFIG_HOME, HOME, HALVORA_AUTOSTART); the process's own when null.</param>
    /// <param name="processPath">The running program; Environment.ProcessPath when null.</param>
    /// <param name="assemblyPath">The diary's dll, put after the program when that is the dotnet host.</param>
    public Autostart(DataPaths paths, DebugLog log, Func<string, string?>? getEnv = null, string? processPath = null, string? assemblyPath = null)
    {
        this.paths = paths;
        this.log = log;
        getEnv ??= Environment.GetEnvironmentVariable;
        ProcessPath = Path.GetFullPath(processPath ?? Environment.ProcessPath ?? "Halvora");
        AssemblyPath = Path.GetFullPath(assemblyPath ?? typeof(Autostart).Assembly.Location);
        EntryPath = Path.Combine(ConfigHome(getEnv), "autostart", EntryName);
        // Tests and scripts run on throw-away folders: an entry for one would start a notifier at every login.
        Allowed = paths.Root == null || !IsUnder(paths.Root, Path.GetTempPath()) || getEnv(AllowVariable) == "1";
    }

    public string EntryPath { get; }
    public string ProcessPath { get; }
    public string AssemblyPath { get; }

    /// <summary>False for a --data-dir under the temporary folder, unless HALVORA_AUTOSTART=1: nothing is then written or started.</summary>
    public bool Allowed { get; set; }

    public bool EntryExists => File.Exists(EntryPath);

    string PidFile => Path.Combine(paths.DataDir, PidName);
    string LockFile => Path.Combine(paths.DataDir, BackgroundNotifier.LockName);

    static string ConfigHome(Func<string, string?> getEnv)
    {
        var v = getEnv("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(v) && Path.IsPathRooted(v)) return v;
        var home = getEnv("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".config");
    }

    static bool IsUnder(string path, string folder)
    {
        var f = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + "/";
        return (Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)) + "/").StartsWith(f, StringComparison.Ordinal);
    }

    /// <summary>The notifier's command line for dataRoot (a --data-dir folder, or null for the XDG folders).</summary>
    public List<string> Command(string? dataRoot)
    {
        var args = new List<string> { ProcessPath };
        // Run as "dotnet Halvora.dll": the host alone would not know what to run.
        if (Path.GetFileNameWithoutExtension(ProcessPath) == "dotnet") args.Add(AssemblyPath);
        args.Add("--notifier");
        if (dataRoot != null) { args.Add("--data-dir"); args.Add(dataRoot); }
        return args;
    }

    /// <summary>
    /// One Exec argument: in double quotes with ", `, $ and \ escaped by a backslash (the Exec rule), % doubled
    /// (field codes), then the string-value escapes of the file (\ again, newline, tab, return).
    /// </summary>
    public static string QuoteArgument(string arg)
    {
        var q = new StringBuilder("\"");
        foreach (char c in arg)
        {
            if (c is '"' or '`' or '$' or '\\') q.Append('\\');
            q.Append(c);
        }
        q.Append('"');
        var v = new StringBuilder();
        foreach (char c in q.ToString())
            v.Append(c switch { '\\' => "\\\\", '\n' => "\\n", '\t' => "\\t", '\r' => "\\r", '%' => "%%", _ => c.ToString() });
        return v.ToString();
    }

    public static string ExecValue(IEnumerable<string> args) => string.Join(' ', args.Select(QuoteArgument));

    /// <summary>The arguments of an Exec value as written by <see cref="ExecValue"/> (or plainer); null when it does not parse.</summary>
    public static List<string>? SplitExec(string value)
    {
        // String-value escapes first, then the Exec quoting.
        var s = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (c == '\\' && i + 1 < value.Length)
            {
                char n = value[++i];
                s.Append(n switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', '\\' => '\\', _ => n });
                if (n is not ('s' or 'n' or 't' or 'r' or '\\')) s.Insert(s.Length - 1, '\\');
            }
            else s.Append(c);
        }
        var text = s.ToString();
        var args = new List<string>();
        var cur = new StringBuilder();
        bool inArg = false, quoted = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (quoted)
            {
                if (c == '\\' && i + 1 < text.Length && text[i + 1] is '"' or '`' or '$' or '\\') cur.Append(text[++i]);
                else if (c == '"') quoted = false;
                else if (c == '%' && i + 1 < text.Length && text[i + 1] == '%') { cur.Append('%'); i++; }
                else cur.Append(c);
            }
            else if (c == ' ')
            {
                if (inArg) { args.Add(cur.ToString()); cur.Clear(); inArg = false; }
            }
            else
            {
                inArg = true;
                if (c == '"') quoted = true;
                else if (c == '%' && i + 1 < text.Length && text[i + 1] == '%') { cur.Append('%'); i++; }
                else cur.Append(c);
            }
        }
        if (quoted) return null;
        if (inArg) args.Add(cur.ToString());
        return args;
    }

    static string Entry(string exec) =>
        "[Desktop Entry]\n" +
        "Type=Application\n" +
        "Name=Halvora (avisos)\n" +
        "Comment=Avisos de medicamentos y citas de Halvora aunque la ventana esté cerrada\n" +
        "Exec=" + exec + "\n" +
        "Terminal=false\n" +
        "NoDisplay=true\n" +
        "X-GNOME-Autostart-enabled=true\n";

    void WriteEntry(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(EntryPath)!);
        var tmp = EntryPath + ".tmp";
        File.WriteAllText(tmp, text, new UTF8Encoding(false));
        File.Move(tmp, EntryPath, overwrite: true);
    }

    /// <summary>Writes the entry and starts the notifier; false (with a log line) when not allowed or the entry could not be written.</summary>
    public bool Enable()
    {
        if (!Allowed)
        {
            log.Log($"avisos con Halvora cerrado: no se escribe {EntryPath} ni se arranca el notificador porque la carpeta de datos {paths.Root} está en la carpeta temporal ({AllowVariable}=1 lo permite)");
            return false;
        }
        try { WriteEntry(Entry(ExecValue(Command(paths.Root)))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Log($"no se pudo escribir la entrada de inicio automático {EntryPath}: {e.Message}");
            return false;
        }
        log.Log($"entrada de inicio automático escrita en {EntryPath}: el notificador arrancará con la sesión");
        StartNotifier();
        return true;
    }

    /// <summary>Removes the entry and stops this folder's notifier.</summary>
    public void Disable()
    {
        try
        {
            if (File.Exists(EntryPath))
            {
                File.Delete(EntryPath);
                log.Log($"entrada de inicio automático {EntryPath} eliminada");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Log($"no se pudo eliminar la entrada de inicio automático {EntryPath}: {e.Message}");
        }
        StopNotifier(TimeSpan.FromSeconds(3));
    }

    /// <summary>
    /// Points an existing entry's Exec at the program running now, keeping its --data-dir; false when there is
    /// no entry. Every other line of the entry (a desktop's own switch, for one) stays as it is.
    /// </summary>
    public bool Refresh()
    {
        if (!File.Exists(EntryPath)) return false;
        string[] lines;
        try { lines = File.ReadAllLines(EntryPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Log($"no se pudo leer la entrada de inicio automático {EntryPath}: {e.Message}");
            return false;
        }
        int at = Array.FindIndex(lines, l => l.StartsWith("Exec=", StringComparison.Ordinal));
        string? root = paths.Root;
        if (at >= 0 && SplitExec(lines[at]["Exec=".Length..]) is { } old)
        {
            int d = old.IndexOf("--data-dir");
            root = d >= 0 && d + 1 < old.Count ? old[d + 1] : null;
        }
        var exec = "Exec=" + ExecValue(Command(root));
        var list = lines.ToList();
        if (at >= 0) list[at] = exec;
        else list.Add(exec);
        try { WriteEntry(string.Join('\n', list) + "\n"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Log($"no se pudo actualizar la entrada de inicio automático {EntryPath}: {e.Message}");
            return false;
        }
        log.Log($"entrada de inicio automático {EntryPath} apunta ahora a {ProcessPath}");
        return true;
    }

    /// <summary>Some program holds this folder's notifier lock.</summary>
    public bool NotifierRunning
    {
        get
        {
            using var l = FileLock.TryExclusive(LockFile);
            return l == null;
        }
    }

    /// <summary>The running notifier's process id: read from its file, trusted only while its lock is held and the process is a notifier.</summary>
    public int? NotifierPid()
    {
        if (!NotifierRunning) return null;
        int pid;
        try
        {
            if (!int.TryParse(File.ReadAllText(PidFile).Trim(), out pid) || pid <= 1) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        // A stale id may belong to any process by now: only a Halvora notifier gets the signal.
        try
        {
            var args = File.ReadAllText($"/proc/{pid}/cmdline").Split('\0');
            bool halvora = args.Any(a => Path.GetFileName(a) is "Halvora" or "Halvora.dll");
            return halvora && args.Contains("--notifier") ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Starts this folder's notifier as a process of its own, unless one runs already.</summary>
    public bool StartNotifier()
    {
        if (!Allowed) return false;
        Directory.CreateDirectory(paths.DataDir);
        if (NotifierRunning) return true;
        var cmd = Command(paths.Root);
        // In a session of its own: the window's terminal closing or its Ctrl+C does not end the notifier.
        var psi = File.Exists("/usr/bin/setsid") ? new ProcessStartInfo("/usr/bin/setsid") : new ProcessStartInfo(cmd[0]);
        if (psi.FileName == "/usr/bin/setsid") psi.ArgumentList.Add(cmd[0]);
        foreach (var a in cmd.Skip(1)) psi.ArgumentList.Add(a);
        psi.UseShellExecute = false;
        psi.RedirectStandardInput = true;
        try
        {
            using var p = Process.Start(psi);
            log.Log($"notificador arrancado para {paths.DataDir} (proceso {p?.Id})");
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Log($"no se pudo arrancar el notificador {cmd[0]}: {e.Message}");
            return false;
        }
    }

    /// <summary>Sends SIGTERM to this folder's notifier and waits (bounded) until its lock is free.</summary>
    public bool StopNotifier(TimeSpan wait)
    {
        if (NotifierPid() is not { } pid) return !NotifierRunning;
        if (kill(pid, SIGTERM) != 0)
        {
            log.Log($"no se pudo detener el notificador (proceso {pid}): errno {Marshal.GetLastPInvokeError()}");
            return false;
        }
        var until = DateTime.UtcNow + wait;
        while (NotifierRunning)
        {
            if (DateTime.UtcNow > until)
            {
                log.Log($"el notificador (proceso {pid}) no se detuvo en {wait.TotalSeconds:0} s");
                return false;
            }
            Thread.Sleep(20);
        }
        log.Log($"notificador detenido (proceso {pid}) para {paths.DataDir}");
        return true;
    }
}
