using System.Globalization;
using Halvora.Engine;
using Halvora.Platform;
using Halvora.Shell;
using Halvora.Store;

namespace Halvora.Reminders;

/// <summary>
/// At every start of the main scene: every reminder with a future-dose file gets its notifications cancelled
/// and a fresh 31-day course from today; then the date four days back goes to the settings.
/// </summary>
public sealed class VolverAPonerNotificaciones : DiaryComponent
{
    public List<Registro> contRecordatorio = new();
    public NotificationCenter notificationCenter;

    /// <summary>The fields the renewal reads of a reminder line.</summary>
    public sealed class Registro
    {
        public string nombreEvento = "";
        public string hora = "";
        public string informacion = "";
        public int idFrecuencia;
        public string archivo = "";
        public string hora2 = "";
        public string hora3 = "";
        public string hora4 = "";

        /// <summary>The fields of a reminder line already read whole (the same values a parse of the line gives).</summary>
        public static Registro De(DatosRecordatorio d) => new()
        {
            nombreEvento = d.nombreEvento, hora = d.hora, informacion = d.informacion, idFrecuencia = d.idFrecuencia,
            archivo = d.archivo, hora2 = d.hora2, hora3 = d.hora3, hora4 = d.hora4,
        };
    }

    // After the notification adapter (-500) has registered its channel.
    public VolverAPonerNotificaciones() => ExecutionOrder = -400;

    protected override void Awake()
    {
        notificationCenter ??= App.FindObjectOfType<NotificationCenter>(includeInactive: true)!;
        // The window's start renews on a worker while the splash shows; this scene then only takes its result.
        if (App.TryGetService<StartupWork>()?.TakeRenewal() is { } hecho)
        {
            contRecordatorio = hecho;
            return;
        }
        CargarDatos(CursoDosis.ArchivoLista);
        if (notificationCenter != null) Agenda.AvisoCita.ReponerAvisos(Records, notificationCenter, Now, DebugLog.Log);
    }

    /// <summary>A future-dose file exists for this name; empty or unusable names have none.</summary>
    public static bool ExisteArchivo(RecordStore store, string archivo)
    {
        if (string.IsNullOrEmpty(archivo)) return false;
        try { return store.FileExists(archivo); }
        catch (ArgumentException) { return false; }
    }

    static bool NombreUsable(RecordStore store, string archivo)
    {
        try { store.PathFor(archivo); return true; }
        catch (ArgumentException) { return false; }
    }

    /// <summary>
    /// One renewal pass. Crash order: the new courses are scheduled (one write of the pending list), then each
    /// future-dose file is replaced by its new course (temporary file and rename), and only then are the old
    /// notifications cancelled (one more write). At every instant each reminder has its old or its new course
    /// complete. Every dose notification that no stored reminder can claim is cancelled too, so a save or an
    /// edit cut short leaves nothing behind.
    /// </summary>
    public void CargarDatos(string nombreJSON) =>
        contRecordatorio = Renovar(Records, Settings, notificationCenter, Now, DebugLog, nombreJSON);

    /// <summary>The renewal pass on the given services (no scene needed); returns the reminders it read.</summary>
    public static List<Registro> Renovar(RecordStore store, SettingsStore settings, NotificationCenter? centro, DateTime now, DebugLog log, string nombreJSON)
    {
        List<Registro> contRecordatorio = new();
        if (!store.SavesFolderExists())
        {
            log.Log("no existe: " + store.DataDir + "/saves (no hay recordatorios que renovar)");
            // No reminder exists, so no dose notification has an owner (a first save cut short leaves some).
            var sinDueno = centro?.Pendientes.Where(p => p.Title == CursoDosis.Titulo).Select(p => p.Id).ToList() ?? [];
            if (sinDueno.Count > 0)
            {
                log.Log(sinDueno.Count + " avisos de toma pendientes no pertenecían a ningún recordatorio guardado: se cancelan");
                centro!.CancelarVarias(sinDueno);
            }
            return contRecordatorio;
        }
        var reloj = System.Diagnostics.Stopwatch.StartNew();
        foreach (var f in FilasRecordatorio.Leer(store, nombreJSON, log)) contRecordatorio.Add(Registro.De(f.Datos));
        var hoy = now.Date;

        if (centro != null)
        {
            using var bloqueo = store.HoldWriteLock();
            // The ids every future-dose file lists now, read on another core while the new courses are made (this
            // pass runs once per start, on cold code: reading 36 files costs ~20 ms). The files are replaced only
            // after this is done, and nothing else here reads them meanwhile.
            var idsEnArchivos = Task.Run(() =>
            {
                var ids = new Dictionary<string, List<int>>(StringComparer.Ordinal);
                foreach (var r in contRecordatorio)
                    if (!string.IsNullOrEmpty(r.archivo) && !ids.ContainsKey(r.archivo)) ids[r.archivo] = CursoDosis.IdsDelArchivo(store, r.archivo, log.Log);
                return ids;
            });
            var antes = centro.Pendientes.Where(p => p.Title == CursoDosis.Titulo).ToList();
            var conservar = new HashSet<int>();
            var cursos = new Dictionary<string, List<(int id, DateTime momento)>>(StringComparer.Ordinal);

            void Conservar(Registro r, List<(int, int)>? horas)
            {
                if (!string.IsNullOrEmpty(r.archivo)) conservar.UnionWith(idsEnArchivos.GetAwaiter().GetResult()[r.archivo]);
                foreach (var p in antes)
                    if (CursoDosis.EsDosisDe(p, r.nombreEvento, r.informacion, horas)) conservar.Add(p.Id);
            }

            // All new courses reach the pending list in one write.
            var lote = centro.Lote();
            foreach (var r in contRecordatorio)
            {
                // Saved with notifications off: nothing to renew.
                if (string.IsNullOrEmpty(r.archivo)) continue;
                var horas = CursoDosis.Horas(r.hora, r.idFrecuencia, r.hora2, r.hora3, r.hora4);
                if (horas == null || !NombreUsable(store, r.archivo))
                {
                    log.Log("recordatorio " + r.nombreEvento + " no renovado (horario o nombre de archivo no válido: " + r.archivo + "): conserva sus avisos");
                    Conservar(r, horas);
                    continue;
                }
                if (!ExisteArchivo(store, r.archivo))
                    log.Log("recordatorio " + r.nombreEvento + " sin archivo de tomas " + r.archivo + ".json: se le da un curso nuevo");
                var curso = Curso(centro, hoy, r, horas);
                if (curso == null) { Conservar(r, horas); continue; }
                if (!cursos.TryGetValue(r.archivo, out var lista)) cursos[r.archivo] = lista = new();
                lista.AddRange(curso);
            }
            long tProgramar = reloj.ElapsedMilliseconds;
            // The files' new lines are made on another core while the pending list is written.
            var lineas = Task.Run(() =>
            {
                var archivos = new List<(string, IReadOnlyList<string>)>(cursos.Count);
                foreach (var (archivo, curso) in cursos) archivos.Add((archivo, CursoDosis.LineasJson(curso)));
                return archivos;
            });
            lote.Dispose();
            long tEscribir = reloj.ElapsedMilliseconds;
            CrashPoints.Hit(CrashPoints.RenovacionProgramada);
            var listados = new HashSet<int>();
            foreach (var ids in idsEnArchivos.GetAwaiter().GetResult().Values) listados.UnionWith(ids);

            try
            {
                store.ReplaceManyRaw(lineas.GetAwaiter().GetResult());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                log.Log("no se pudieron escribir todos los archivos de tomas (" + e.Message + "): se mantienen los cursos anteriores");
                // Out of the handler: a loop inside one would have this whole method compiled optimised up front.
                TrasFallo();
            }

            // Files already renamed list their new course; the others keep the old one. Cancel the new courses no
            // file lists, and keep the old ids of files that were not replaced.
            void TrasFallo()
            {
                foreach (var (archivo, curso) in cursos)
                {
                    var enArchivo = CursoDosis.IdsDelArchivo(store, archivo, _ => { }).ToHashSet();
                    if (curso.All(c => enArchivo.Contains(c.id))) continue;
                    centro.CancelarVarias(curso.Select(c => c.id));
                    foreach (var r in contRecordatorio.Where(x => x.archivo == archivo))
                        Conservar(r, CursoDosis.Horas(r.hora, r.idFrecuencia, r.hora2, r.hora3, r.hora4));
                }
            }

            long tArchivos = reloj.ElapsedMilliseconds;
            CrashPoints.Hit(CrashPoints.RenovacionArchivos);
            var viejos = new List<int>(antes.Count);
            int huerfanos = 0, nuevos = 0;
            foreach (var p in antes)
            {
                if (conservar.Contains(p.Id)) continue;
                viejos.Add(p.Id);
                if (!listados.Contains(p.Id)) huerfanos++;
            }
            if (huerfanos > 0) log.Log(huerfanos + " avisos de toma pendientes no pertenecían a ningún recordatorio guardado: se cancelan");
            centro.CancelarVarias(viejos);
            foreach (var c in cursos.Values) nuevos += c.Count;
            log.Log("renovación de avisos: " + cursos.Count + " archivos de tomas, " + nuevos + " avisos nuevos, "
                + viejos.Count + " cancelados, " + reloj.ElapsedMilliseconds + " ms (programar " + tProgramar + ", lista " + (tEscribir - tProgramar)
                + ", archivos " + (tArchivos - tEscribir) + ", cancelar " + (reloj.ElapsedMilliseconds - tArchivos) + ")");
        }

        var atras = now.Date.AddDays(-4);
        settings.SetInt(ClavesAjustes.DiaNotificaciones, atras.Day);
        settings.SetInt(ClavesAjustes.MesNotificaciones, atras.Month);
        settings.SetInt(ClavesAjustes.YearNotificaciones, atras.Year);
        return contRecordatorio;
    }

    static List<(int id, DateTime momento)>? Curso(NotificationCenter centro, DateTime hoy, Registro r, List<(int, int)> horas)
    {
        var textos = new[] { r.hora, r.hora2, r.hora3, r.hora4 };
        // One body per dose time, shared by its 31 doses.
        var cuerpos = new string[horas.Count];
        for (int s = 0; s < cuerpos.Length; s++) cuerpos[s] = r.nombreEvento + " " + r.informacion + "\na las " + textos[s] + " horas";
        return CursoDosis.Programar(centro, hoy, horas, s => cuerpos[s], _ => { });
    }

    /// <summary>Schedules a course from today with a stored reminder's values and writes its future-dose file.</summary>
    public void AgendarNotificacionMedicina(string nombreArchivoNotificaciones, string horaMedicinas, int frecuenciaMedicinas,
        string nombreMedicamento, string dosisRecomendada, string hora2, string hora3, string hora4) =>
        Reprogramar(App, notificationCenter, Now.Date, nombreArchivoNotificaciones, horaMedicinas, frecuenciaMedicinas,
            nombreMedicamento, dosisRecomendada, hora2, hora3, hora4);

    public string RegresarMesEnString(int mes) => CursoDosis.MesEnTexto(mes);

    /// <summary>Schedules a course from hoy with a stored reminder's values and appends its future-dose lines in one write.</summary>
    public static bool Reprogramar(App app, NotificationCenter? centro, DateTime hoy, string archivo, string hora, int frecuencia,
        string nombre, string informacion, string hora2, string hora3, string hora4)
    {
        var log = app.GetService<DebugLog>();
        var horas = CursoDosis.Horas(hora, frecuencia, hora2, hora3, hora4);
        if (horas == null || centro == null)
        {
            log.Log("no se pudo renovar el recordatorio " + nombre + ": horario no válido o sin servicio de notificaciones");
            return false;
        }
        var r = new Registro { nombreEvento = nombre, informacion = informacion, hora = hora, hora2 = hora2, hora3 = hora3, hora4 = hora4 };
        var curso = Curso(centro, hoy, r, horas);
        if (curso == null) return false;
        try
        {
            app.GetService<RecordStore>().AppendAll(archivo, CursoDosis.Lineas(curso));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Log("no se pudo guardar el curso de " + nombre + " en " + archivo + ".json: " + e.Message);
            centro.CancelarVarias(curso.Select(c => c.id));
            return false;
        }
    }
}
