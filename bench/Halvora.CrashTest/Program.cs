/*
 * Measures data loss in four scenarios that Main runs one after another, adding up their losses
 * into the exit code: 0 for none, 1 otherwise. Renewal and Save start the real program on a
 * temporary folder with a small script, have it die, and let Check compare the reminders on disk
 * with the pending notifications. Edit and Append start this same executable again with --worker,
 * so that separate processes work on one seizure file. KillAfter counts the processes that died by
 * a signal in the shared `killed`, which Report prints and sets back to zero.
 */
using System.Diagnostics;
using System.Text;
using Halvora.Crisis;
using Halvora.Platform;
using Halvora.Reminders;
using Halvora.Store;

// Kills Halvora with SIGKILL at random moments and at its named crash points, then checks that nothing
// was lost: "N tried, N lost" per scenario. Slow (minutes); never run by the tests.
//   dotnet run -c Release --project bench/Halvora.CrashTest -- [--runs N] [--only renewal|save|edit|append]
static class CrashTest
{
    /// <summary>
    /// The fixed seed repeats the same sequence of delays in each execution; the point a killed
    /// process has reached still depends on the machine's speed.
    /// </summary>
    static readonly Random Rng = new(20261224);
    static string halvoraDll = "";
    static int runs = 60;

    static int Main(string[] args)
    {
        // Must come before the option parsing: a child started by StartWorker enters Main too, and
        // would otherwise run the scenarios itself.
        if (args.Length >= 2 && args[0] == "--worker") return Worker(args[1], args[2], int.Parse(args[3]));
        string? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs") runs = int.Parse(args[++i]);
            else if (args[i] == "--only") only = args[++i];
        }
        halvoraDll = Path.Combine(AppContext.BaseDirectory, "Halvora.dll");
        int lost = 0;
        if (only is null or "renewal") lost += Renewal();
        if (only is null or "save") lost += Save();
        if (only is null or "edit") lost += Edit();
        if (only is null or "append") lost += Append();
        return lost == 0 ? 0 : 1;
    }

    static string NewRoot() => Directory.CreateTempSubdirectory("halvora-crash-").FullName;

    /// <summary>
    /// Starts the program without waiting for it; the caller must end it with RunToEnd or
    /// KillAfter. `now` fixes the program's clock, so the seeded March 2024 reminders stay current,
    /// and `crashAt` reaches only the child, through its environment.
    /// </summary>
    static Process StartHalvora(string root, string script, string now, string? crashAt = null)
    {
        var scriptPath = Path.Combine(root, "guion.jsonl");
        File.WriteAllText(scriptPath, script);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { halvoraDll, "--data-dir", root, "--script", scriptPath, "--headless", "--now", now }) psi.ArgumentList.Add(a);
        if (crashAt != null) psi.Environment["HALVORA_CRASH_AT"] = crashAt;
        var p = Process.Start(psi)!;
        // The output is read and thrown away: with nobody reading, a child that fills the
        // redirected pipe would block and look as if it were still working.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    static void RunToEnd(Process p) { p.WaitForExit(); }

    static int killed;

    // True when the process was still running and got SIGKILL (or died by its own crash point).
    static void KillAfter(Process p, double seconds)
    {
        // A process that ends by itself within the time is left alone and does not count as
        // killed.
        if (!p.WaitForExit(TimeSpan.FromSeconds(seconds))) { try { p.Kill(); } catch (InvalidOperationException) { } }
        p.WaitForExit();
        // On Unix .NET reports death by a signal as 128 plus its number, so SIGKILL (9) gives 137.
        if (p.ExitCode == 137 || p.ExitCode == -1 || p.ExitCode == 9 || p.ExitCode > 128) killed++;
    }

    static void Seed(string root, Action<SettingsStore, RecordStore> fill)
    {
        var paths = DataPaths.UnderRoot(root);
        var log = new DebugLog(null);
        var settings = new SettingsStore(paths.SettingsFile, log);
        settings.SetInt("acepto", 1);
        settings.SetString("nombre", "Ana");
        fill(settings, new RecordStore(paths.DataDir, log));
    }

    /// <summary>
    /// `i` makes the name and the dose file unique, and 1 + i % 4 goes round the frequencies 1 to
    /// 4, so 36 reminders give nine of each.
    /// </summary>
    static DatosRecordatorio Recordatorio(int i) => new()
    {
        nombreEvento = "Medicina" + i, dosis = "500", hora = "08:00", hora2 = "14:00", hora3 = "20:00", hora4 = "23:00",
        fecha = "1-Marzo-2024", frecuencia = "", idUnidad = 1, idDia = 1, idMes = 3, idFrecuencia = 1 + i % 4, anio = "2024",
        informacion = "500 mg", archivo = "Medicina" + i + "_132024_80", fechaFinal = "1-4-2024",
    };

    // Every listed reminder's file lists a whole course whose ids are all pending; no dose notification without an owner.
    static (int incomplete, int orphans) Check(string root, bool exact)
    {
        // Reads the folder as the program would, through its own store and notification service,
        // with the clock held at 5 March 2024, 07:00. With `exact` false, a file listing more ids
        // than one course passes and orphans are not counted; with `exact` true, the count must
        // match and each pending dose needs an owner.
        var paths = DataPaths.UnderRoot(root);
        var log = new DebugLog(null);
        var store = new RecordStore(paths.DataDir, log);
        var pending = new NotificationService(paths, log, () => new DateTime(2024, 3, 5, 7, 0, 0), new NoDesktop()).Pending
            .Where(p => p.Title == CursoDosis.Titulo).Select(p => p.Id).ToHashSet();
        int incomplete = 0;
        var owned = new HashSet<int>();
        foreach (var f in FilasRecordatorio.Leer(store, "Recordatorios", log))
        {
            if (f.Datos.archivo.Length == 0) continue;
            var ids = CursoDosis.IdsDelArchivo(store, f.Datos.archivo, _ => { });
            // A course is 31 days: at two doses a day, for example, the file must list 62 ids.
            int need = 31 * CursoDosis.DosisPorDia(f.Datos.idFrecuencia);
            // A reminder counts once, however many of its ids are missing.
            if (ids.Count < need || ids.Any(id => !pending.Contains(id)) || (exact && ids.Count != need)) incomplete++;
            owned.UnionWith(ids);
        }
        return (incomplete, exact ? pending.Count(id => !owned.Contains(id)) : 0);
    }

    /// <summary>
    /// Lets Check open the notification service without showing anything on the desktop.
    /// </summary>
    sealed class NoDesktop : IDesktopNotifier { public void Show(PendingNotification n, NotificationChannel? c) { } }

    static void Report(string what, int tried, int lost, string detail)
    {
        Console.WriteLine($"{what}: {tried} tried, {lost} lost ({killed} killed mid-way{(detail.Length > 0 ? "; " + detail : "")})");
        killed = 0;
    }

    const string Arranque = "{\"frames\":2}\n{\"wait\":3}\n";

    /// <summary>
    /// All runs share one folder, so each start has to cope with what the previous death left
    /// behind. After each death only whole courses are demanded; surplus ids and orphans are judged
    /// once, at the end, after a start that is allowed to finish.
    /// </summary>
    static int Renewal()
    {
        var root = NewRoot();
        Seed(root, (_, store) => { for (int i = 0; i < 36; i++) store.Append("Recordatorios", Recordatorio(i)); });
        // An undisturbed start first, so the runs begin from reminders that already have their
        // doses scheduled.
        RunToEnd(StartHalvora(root, Arranque, "2024-03-05T07:00"));
        int tried = 0, lost = 0, orphans = 0;
        // Named points first (the n-th future-dose file replaced, for several n), then random moments.
        var points = new[] { CrashPoints.RenovacionProgramada, CrashPoints.RenovacionArchivos, CrashPoints.AntesDeRenombrar + ":1",
            CrashPoints.AntesDeRenombrar + ":10", CrashPoints.AntesDeRenombrar + ":30" };
        for (int r = 0; r < runs; r++)
        {
            var p = r < points.Length
                ? StartHalvora(root, Arranque, "2024-03-05T07:00", points[r])
                : StartHalvora(root, Arranque, "2024-03-05T07:00");
            // A named point should end the process by itself, and 30 seconds is only the limit for
            // one that is not reached. The other runs die between 0.3 and 2.8 seconds after the
            // start.
            KillAfter(p, r < points.Length ? 30 : 0.3 + Rng.NextDouble() * 2.5);
            tried++;
            var (inc, _) = Check(root, exact: false);
            if (inc > 0) lost++;
        }
        RunToEnd(StartHalvora(root, Arranque, "2024-03-05T07:00"));
        var (incEnd, orphEnd) = Check(root, exact: true);
        lost += incEnd;
        orphans += orphEnd;
        Report("start-up renewal (36 reminders)", tried, lost + orphans, $"after a clean start: {incEnd} without one whole course, {orphEnd} orphan notifications");
        Directory.Delete(root, true);
        return lost + orphans;
    }

    static int Save()
    {
        var lines = File.ReadAllLines(FindRepoFile("scripts/e2e/recordatorio.jsonl"));
        // Keeps the end-to-end script up to the step that saves the reminder. That text must stay
        // in the script: without a match `end` is -1, Take(0) keeps nothing, and the runs would
        // save no reminder.
        int end = Array.FindIndex(lines, l => l.Contains("@DatosParaNotificacion.AgendarNotificacionMedicina"));
        var script = string.Join("\n", lines.Take(end + 1).Where(l => !l.StartsWith("{\"shot\"") && !l.StartsWith("{\"expect\"") && !l.StartsWith("{\"setting\"")))
                     + "\n{\"wait\":2}\n";
        int tried = 0, lost = 0;
        var points = new[] { CrashPoints.RecordatorioProgramado, CrashPoints.RecordatorioTomas, CrashPoints.AntesDeRenombrar };
        for (int r = 0; r < runs; r++)
        {
            // Each run gets a new folder, because the save itself is under test. Dying before
            // anything was written is no loss: with no reminder and no dose, both counts from
            // Check are zero.
            var root = NewRoot();
            var p = r < points.Length ? StartHalvora(root, script, "2024-03-05T08:00", points[r]) : StartHalvora(root, script, "2024-03-05T08:00");
            KillAfter(p, r < points.Length ? 60 : 0.4 + Rng.NextDouble() * 1.6);
            tried++;
            // The exact check follows one undisturbed start, so the program has had its chance to
            // finish or clear away a half-made save.
            RunToEnd(StartHalvora(root, Arranque, "2024-03-05T08:00"));
            var (inc, orph) = Check(root, exact: true);
            if (inc + orph > 0) lost++;
            Directory.Delete(root, true);
        }
        Report("reminder save", tried, lost, "");
        return lost;
    }

    // A worker edits seizure k again and again (take its line out, append the changed one), plus damaged lines around it.
    static int Edit()
    {
        int tried = 0, lost = 0;
        for (int r = 0; r < runs; r++)
        {
            var root = NewRoot();
            var store = new RecordStore(Path.Combine(root, "data"), new DebugLog(null));
            var keep = new List<string>();
            for (int i = 0; i < 200; i++)
            {
                var line = RecordJson.Serialize(Crisis(i, "original"));
                // Remainders 3 and 7 each hit 20 of the 200 lines: the first are cut to 50
                // characters, the second hold two records stuck together. They must survive the
                // edits unchanged.
                if (i % 10 == 3) line = line[..50];            // damaged lines the readers skip
                if (i % 10 == 7) line += RecordJson.Serialize(Crisis(1000 + i, "pegada"));
                store.AppendRaw("registroCrisis", line);
                // Seizure 42 is the one the worker rewrites, so its text may differ afterwards.
                if (i != 42) keep.Add(line);
            }
            var p = StartWorker("edit", root, 0);
            KillAfter(p, 0.2 + Rng.NextDouble() * 1.5);
            tried++;
            var now = store.ReadLines("registroCrisis");
            // Exactly one line with this time means the edited seizure was neither dropped nor
            // doubled. The closing quote matters: seizure 142 has "10:142", which does not match.
            bool intact = keep.All(now.Contains) && now.Count(l => l.Contains("\"hora\":\"10:42\"")) == 1;
            if (!intact) lost++;
            Directory.Delete(root, true);
        }
        Report("seizure edit (200 lines, 40 damaged)", tried, lost, "");
        return lost;
    }

    static int Append()
    {
        var root = NewRoot();
        // Must equal the loop count in Worker, or the sums below are wrong.
        const int each = 9000;
        var a = StartWorker("append", root, 0);
        var b = StartWorker("append", root, 1);
        a.WaitForExit();
        b.WaitForExit();
        var store = new RecordStore(Path.Combine(root, "data"), new DebugLog(null));
        var lines = store.ReadLines("registroCrisis");
        // The comments "0:0" to "1:8999" are all different, so the set's size is the number of
        // distinct records that came through, 18000 when none is missing.
        var read = store.Read<DatosCrisis>("registroCrisis").Select(x => x.rec.comentario).ToHashSet();
        // Lines beyond the distinct records read are counted as torn.
        int lost = 2 * each - read.Count, torn = lines.Count - read.Count;
        Report("two programs appending", 2 * each, lost + torn, $"{lost} missing, {torn} torn");
        Directory.Delete(root, true);
        return lost + torn;
    }

    static DatosCrisis Crisis(int i, string comentario) => new()
    {
        nombreEvento = "Crisis: Focal", informacion = "Duración: 45 segundos", fechaCrisis = "5-Marzo-2024", duracionCrisis = "45 segundos",
        tipoCrisis = "Focal", comentario = comentario, hora = "10:" + i.ToString("00"), idDia = 5, idMes = 3, anio = "2024", idTipo = 2,
    };

    static Process StartWorker(string kind, string root, int id)
    {
        var psi = new ProcessStartInfo("dotnet");
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Halvora.CrashTest.dll"), "--worker", kind, root, id.ToString() }) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    static int Worker(string kind, string root, int id)
    {
        var store = new RecordStore(Path.Combine(root, "data"), new DebugLog(null));
        if (kind == "append")
        {
            for (int i = 0; i < 9000; i++) store.Append("registroCrisis", Crisis(i % 60, id + ":" + i));
            return 0;
        }
        // Has no end of its own: the edit worker goes on until KillAfter kills it.
        for (int n = 0; ; n++)
        {
            var nueva = RecordJson.Serialize(Crisis(42, "edición " + n));
            store.RemoveLines("registroCrisis", lines =>
            {
                // Looks for the time, which stays the same, since the comment changes with each
                // edit.
                int i = lines.ToList().FindIndex(l => l.Contains("\"hora\":\"10:42\"", StringComparison.Ordinal));
                return i < 0 ? [] : [i];
            }, nueva);
        }
    }

    static string FindRepoFile(string rel)
    {
        // Climbs from the build output towards the drive's root, so the program can be started
        // from any working directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, rel))) return Path.Combine(d.FullName, rel);
        throw new FileNotFoundException(rel);
    }
}
