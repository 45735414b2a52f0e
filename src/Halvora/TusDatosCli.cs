using Halvora.Engine;
using Halvora.Platform;
using Halvora.Scenes;
using Halvora.Store;

namespace Halvora;

/// <summary>--backup, --restore and --export-csv: the profile page's data buttons from a terminal. Exit 0 when done, 1 when refused.</summary>
public static class TusDatosCli
{
    public static int Run(DataPaths paths, Program.Options o, TextReader? input = null, TextWriter? output = null, TextWriter? errors = null)
    {
        input ??= Console.In;
        output ??= Console.Out;
        errors ??= Console.Error;
        var log = new DebugLog(paths.LogFile, o.Verbose);
        var now = o.Now ?? DateTime.Now;
        var store = new RecordStore(paths.DataDir, log);
        var copias = new DiaryBackup(paths, log, store);
        try
        {
            if (o.Backup != null)
            {
                output.WriteLine("Copia de seguridad guardada en " + copias.Write(o.Backup, now));
                return 0;
            }
            if (o.ExportCsv != null)
            {
                var files = DiaryExport.Write(store, Path.GetFullPath(o.ExportCsv), log);
                output.WriteLine("Hoja de cálculo exportada: " + string.Join(", ", files));
                return 0;
            }
            return Restaurar(paths, log, copias, o, now, input, output, errors);
        }
        catch (BackupRefused e)
        {
            errors.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine("No se pudo terminar: " + e.Message);
            return 1;
        }
    }

    static int Restaurar(DataPaths paths, DebugLog log, DiaryBackup copias, Program.Options o, DateTime now,
        TextReader input, TextWriter output, TextWriter errors)
    {
        // A window on the same folder would keep showing, and saving over, what the restore replaces.
        using var instancia = FileLock.TryExclusive(Path.Combine(paths.DataDir, Program.InstanceLockName));
        if (instancia == null)
        {
            errors.WriteLine(Program.YaAbierto + ": ciérralo antes de restaurar una copia (" + paths.DataDir + ").");
            return 4;
        }
        var copia = copias.Open(Path.GetFullPath(o.Restore!));
        output.WriteLine("La copia del " + copia.Fecha + " (Halvora " + copia.Version + ") tiene " + copia.Summary.Texto() + ".");
        var modo = o.Mode;
        if (modo == null)
        {
            if (Console.IsInputRedirected && ReferenceEquals(input, Console.In))
            {
                errors.WriteLine("Indica --reemplazar (los datos pasan a ser los de la copia) o --combinar (se suman a los actuales).");
                return 2;
            }
            output.Write("¿Reemplazar los datos actuales (r) o combinarlos con la copia (c)? Intro cancela: ");
            modo = (input.ReadLine() ?? "").Trim().ToLowerInvariant() switch
            {
                "r" or "reemplazar" => RestoreMode.Reemplazar,
                "c" or "combinar" => RestoreMode.Combinar,
                _ => null,
            };
            if (modo == null)
            {
                output.WriteLine("No se ha cambiado nada.");
                return 1;
            }
        }
        var r = copias.Restore(copia, modo.Value, now);
        ReconstruirAvisos(paths, log, now);
        if (r.CopiaPrevia != null) output.WriteLine("Los datos de antes quedan en " + r.CopiaPrevia);
        output.WriteLine(modo == RestoreMode.Reemplazar ? "Copia restaurada." : "Copia combinada: " + r.LineasNuevas + " registros nuevos.");
        return 0;
    }

    /// <summary>
    /// Notifications after a restore, as at a start of the diary: dose courses renewed from today, appointment
    /// notifications put back from their records. The main scene does both when it starts, so it starts once, headless.
    /// </summary>
    public static void ReconstruirAvisos(DataPaths paths, DebugLog log, DateTime now)
    {
        var app = HalvoraHost.Start(new HeadlessBackend(), paths, log, now, Escenas.Principal, scriptMode: true);
        try { app.Step(1f / 60f); }
        finally
        {
            app.UnloadAll();
            // The delivery lock goes with this short start, so a window or notifier opened next delivers.
            app.GetService<NotificationService>().Dispose();
        }
    }
}
