using System.Diagnostics;
using Halvora.Engine;

namespace Halvora.Platform;

/// <summary>Something the diary wants to hand to another program: a subject, a text and files.</summary>
public sealed record ShareRequest(string Subject, string Text, IReadOnlyList<string> Files);

public enum ShareTargetKind { Clipboard, Email, Open, SaveToDocuments }

/// <summary>One way of sharing a request. Program is the executable it needs (null: none); File is set for per-file targets.</summary>
public sealed record ShareTarget(ShareTargetKind Kind, string Label, string? Program, bool Available, string? File = null);

/// <summary>
/// What running a target did: a short Spanish notice for the user and the started process, if any.
/// For a started program Ok and Notice only say it was launched; Final settles once the program has exited
/// (its exit code decides) or has stayed up past the sheet's grace time, and is the outcome to show.
/// </summary>
public sealed record ShareOutcome(bool Ok, string Notice, Process? Process = null, Task<ShareOutcome>? Final = null);

/// <summary>
/// The desktop's share sheet. Requests are always recorded; outside script mode they are also announced
/// so the in-app chooser can offer targets. Programs are started directly with an argument list, never through a shell.
/// </summary>
public sealed class ShareSheet
{
    public const string EmailProgram = "xdg-email", OpenProgram = "xdg-open";

    readonly DebugLog log;
    readonly DataPaths paths;
    readonly bool recordOnly;
    readonly List<ShareRequest> requests = new();

    public ShareSheet(DebugLog log, DataPaths paths, bool recordOnly)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.paths = paths ?? throw new ArgumentNullException(nameof(paths));
        this.recordOnly = recordOnly;
    }

    /// <summary>Directories searched for programs, separated by ':'; null means the process's PATH.</summary>
    public string? SearchPath { get; set; }

    /// <summary>How long a started program may run before it counts as opened: xdg-email and xdg-open fail fast, a mail client stays up.</summary>
    public TimeSpan ExitGrace { get; set; } = TimeSpan.FromSeconds(3);

    public bool RecordOnly => recordOnly;
    public ShareRequest? LastRequest => requests.Count == 0 ? null : requests[^1];
    public IReadOnlyList<ShareRequest> Requests => requests.ToArray();

    public event Action<ShareRequest>? Requested;

    public void Share(string subject, string text, IReadOnlyList<string> files)
    {
        var r = new ShareRequest(subject ?? "", text ?? "", (files ?? Array.Empty<string>()).Where(f => !string.IsNullOrEmpty(f)).ToArray());
        requests.Add(r);
        log.Log($"compartir: \"{r.Subject}\" ({r.Files.Count} archivo(s))");
        if (!recordOnly) Requested?.Invoke(r);
    }

    public IReadOnlyList<ShareTarget> Targets(ShareRequest r)
    {
        ArgumentNullException.ThrowIfNull(r);
        var list = new List<ShareTarget>
        {
            new(ShareTargetKind.Clipboard, "Copiar al portapapeles", null, r.Text.Length > 0 || r.Files.Count > 0),
            new(ShareTargetKind.Email, "Enviar por correo", EmailProgram, FindProgram(EmailProgram) != null),
        };
        if (r.Files.Count > 0)
        {
            bool canOpen = FindProgram(OpenProgram) != null;
            foreach (var f in r.Files)
                list.Add(new(ShareTargetKind.Open, r.Files.Count == 1 ? "Abrir" : "Abrir " + Path.GetFileName(f), OpenProgram, canOpen, f));
            list.Add(new(ShareTargetKind.SaveToDocuments, "Guardar en Documentos", null, true));
        }
        return list;
    }

    /// <summary>Runs a target. Never throws for a missing program or file: the outcome carries the notice.</summary>
    public ShareOutcome Run(ShareTarget target, ShareRequest r, IBackend? backend)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(r);
        try
        {
            switch (target.Kind)
            {
                case ShareTargetKind.Clipboard:
                    if (backend == null) return Fail("sin portapapeles", "No se pudo copiar");
                    backend.SetClipboard(r.Text.Length > 0 ? r.Text : string.Join("\n", r.Files));
                    return new ShareOutcome(true, "Copiado al portapapeles");
                case ShareTargetKind.Email:
                {
                    // xdg-email rejects an option whose value is empty, so empty parts are left out.
                    var args = new List<string>();
                    if (r.Subject.Length > 0) { args.Add("--subject"); args.Add(r.Subject); }
                    if (r.Text.Length > 0) { args.Add("--body"); args.Add(r.Text); }
                    foreach (var f in r.Files.Where(f => f.Length > 0)) { args.Add("--attach"); args.Add(f); }
                    return Start(EmailProgram, args, "Abriendo el correo", "No se pudo abrir el correo");
                }
                case ShareTargetKind.Open:
                    if (target.File == null || !System.IO.File.Exists(target.File))
                        return Fail($"no existe el archivo {target.File}", "No se encontró el archivo");
                    return Start(OpenProgram, new[] { target.File }, "Abriendo el archivo", "No se pudo abrir el archivo");
                case ShareTargetKind.SaveToDocuments:
                    return SaveToDocuments(r.Files);
            }
            return Fail($"destino desconocido {target.Kind}", "No se pudo compartir");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException or NotSupportedException)
        {
            return Fail($"{target.Kind}: {e.Message}", "No se pudo compartir");
        }
    }

    /// <summary>Copies the files into the documents folder; an existing name gets " (2)", " (3)"... and is never overwritten.</summary>
    public ShareOutcome SaveToDocuments(IReadOnlyList<string> files)
    {
        if (files.Count == 0) return Fail("nada que guardar", "No hay archivos que guardar");
        Directory.CreateDirectory(paths.DocumentsDir);
        var saved = new List<string>();
        foreach (var src in files)
        {
            var name = Path.GetFileName(src);
            if (name.Length == 0 || !System.IO.File.Exists(src))
                return Fail($"no existe el archivo {src}", "No se encontró el archivo");
            saved.Add(CopyUnique(src, name));
        }
        log.Log("compartir: guardado en " + string.Join(", ", saved));
        return new ShareOutcome(true, saved.Count == 1 ? "Guardado en Documentos: " + Path.GetFileName(saved[0]) : $"Guardados {saved.Count} archivos en Documentos");
    }

    string CopyUnique(string src, string name)
    {
        string stem = Path.GetFileNameWithoutExtension(name), ext = Path.GetExtension(name);
        for (int n = 1; ; n++)
        {
            // Only the bare file name is used, so the copy cannot land outside the documents folder.
            var dest = Path.Combine(paths.DocumentsDir, n == 1 ? name : $"{stem} ({n}){ext}");
            if (System.IO.File.Exists(dest) || Directory.Exists(dest)) continue;
            try
            {
                System.IO.File.Copy(src, dest, overwrite: false);
                return dest;
            }
            catch (IOException) when (System.IO.File.Exists(dest) && n < 10000)
            {
                // Someone else took the name in between: try the next one.
            }
        }
    }

    /// <summary>Full path of an executable found on the search path, or null.</summary>
    public string? FindProgram(string name)
    {
        var dirs = SearchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in dirs.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string full;
            try { full = Path.Combine(dir, name); }
            catch (ArgumentException) { continue; }
            if (IsExecutable(full)) return full;
        }
        return null;
    }

    static bool IsExecutable(string path)
    {
        try
        {
            if (!System.IO.File.Exists(path)) return false;
            if (OperatingSystem.IsWindows()) return true;
            var m = System.IO.File.GetUnixFileMode(path);
            return (m & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    ShareOutcome Start(string program, IEnumerable<string> args, string okNotice, string failNotice)
    {
        var exe = FindProgram(program);
        if (exe == null) return Fail($"no se encuentra {program} en PATH", failNotice);
        var psi = new ProcessStartInfo { FileName = exe, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            var p = Process.Start(psi);
            if (p == null) return Fail($"{program} no arrancó", failNotice);
            log.Log($"compartir: arrancado {program}");
            return new ShareOutcome(true, okNotice, p, Settle(p, program, okNotice, failNotice));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            return Fail($"{program}: {e.Message}", failNotice);
        }
    }

    // Waits off the UI thread, and never longer than the grace time, for the program's verdict.
    async Task<ShareOutcome> Settle(Process p, string program, string okNotice, string failNotice)
    {
        using var grace = new CancellationTokenSource(ExitGrace);
        try { await p.WaitForExitAsync(grace.Token).ConfigureAwait(false); }
        catch (OperationCanceledException)
        {
            log.Log($"compartir: {program} sigue abierto");
            return new ShareOutcome(true, okNotice, p);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return Fail($"{program}: {e.Message}", failNotice) with { Process = p };
        }
        if (p.ExitCode != 0) return Fail($"{program} terminó con código {p.ExitCode}", failNotice) with { Process = p };
        log.Log($"compartir: {program} terminó bien");
        return new ShareOutcome(true, okNotice, p);
    }

    ShareOutcome Fail(string detail, string notice)
    {
        log.Log("compartir: fallo: " + detail);
        return new ShareOutcome(false, notice);
    }
}
