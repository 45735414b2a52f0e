using System.Diagnostics;

namespace Halvora.Platform;

/// <summary>
/// The user's Documents folder, where backups and spreadsheets go. With the desktop's own layout it is what
/// `xdg-user-dir DOCUMENTS` answers (a translated desktop names it "Documentos"); with --data-dir it is the
/// folder the data paths name, so a test or a portable copy never writes into the real home.
/// </summary>
public static class DocumentsFolder
{
    public static string Resolve(DataPaths paths, DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(paths);
        if (!paths.AskDesktopForDocuments) return paths.DocumentsDir;
        var home = Environment.GetEnvironmentVariable("HOME");
        return FromXdgUserDir(home, log) ?? paths.DocumentsDir;
    }

    /// <summary>What xdg-user-dir names, or null when it is missing, fails, or answers the home folder itself (not set up).</summary>
    public static string? FromXdgUserDir(string? home, DebugLog? log, string program = "xdg-user-dir", IReadOnlyDictionary<string, string>? env = null)
    {
        try
        {
            // A fixed program and argument list: nothing of the environment reaches a shell.
            var psi = new ProcessStartInfo(program)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("DOCUMENTS");
            if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
            using var p = Process.Start(psi);
            if (p == null) return null;
            p.StandardInput.Close();
            var read = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                log?.Log("xdg-user-dir no respondió: se usa la carpeta Documents");
                return null;
            }
            var dir = read.Result.Trim();
            if (p.ExitCode != 0 || dir.Length == 0 || !Path.IsPathRooted(dir) || dir.Contains('\n')) return null;
            dir = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir));
            if (!string.IsNullOrEmpty(home) && dir == Path.TrimEndingDirectorySeparator(Path.GetFullPath(home))) return null;
            return dir;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            log?.Log("xdg-user-dir no disponible (" + e.Message + "): se usa la carpeta Documents");
            return null;
        }
    }
}
