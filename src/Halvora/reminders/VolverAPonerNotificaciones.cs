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
    }

    public const string ClaveDia = "DiaNotificaciones", ClaveMes = "MesNotificaciones", ClaveYear = "YearNotificaciones";

    // After the notification adapter (-500) has registered its channel.
    public VolverAPonerNotificaciones() => ExecutionOrder = -400;

    protected override void Awake()
    {
        notificationCenter ??= App.FindObjectOfType<NotificationCenter>(includeInactive: true)!;
        CargarDatos(CursoDosis.ArchivoLista);
    }

    /// <summary>A future-dose file exists for this name; empty or unusable names have none.</summary>
    public static bool ExisteArchivo(RecordStore store, string archivo)
    {
        if (string.IsNullOrEmpty(archivo)) return false;
        try { return store.FileExists(archivo); }
        catch (ArgumentException) { return false; }
    }

    static List<int> Ids(App app, string archivo)
    {
        var ids = new List<int>();
        foreach (var (_, d) in app.GetService<RecordStore>().Read<IdRecordatorios>(archivo))
        {
            if (int.TryParse(d.idNotificacionString, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) ids.Add(n);
            else app.GetService<DebugLog>().Log("id de notificación no válido en " + archivo + ": " + d.idNotificacionString);
        }
        return ids;
    }

    public void CargarDatos(string nombreJSON)
    {
        if (!Records.SavesFolderExists()) { DebugLog.Log("no existe"); return; }
        contRecordatorio = Records.Read<Registro>(nombreJSON).Select(r => r.rec).ToList();

        // Reminders whose course can be renewed; the others keep whatever they have.
        var renovar = contRecordatorio.Where(r => ExisteArchivo(Records, r.archivo)).Where(r =>
        {
            if (Horas(r.hora, r.idFrecuencia, r.hora2, r.hora3, r.hora4) != null) return true;
            DebugLog.Log("horario no válido en el recordatorio " + r.nombreEvento);
            return false;
        }).ToList();

        // A file shared by several reminders is emptied once, then each of them writes its own course into it.
        foreach (var archivo in renovar.Select(r => r.archivo).Distinct())
        {
            foreach (var id in Ids(App, archivo)) notificationCenter?.CancelPendingNotificationItem(id);
            Records.DeleteFile(archivo);
        }
        foreach (var r in renovar)
            AgendarNotificacionMedicina(r.archivo, r.hora, r.idFrecuencia, r.nombreEvento, r.informacion, r.hora2, r.hora3, r.hora4);

        var atras = Now.Date.AddDays(-4);
        Settings.SetInt(ClaveDia, atras.Day);
        Settings.SetInt(ClaveMes, atras.Month);
        Settings.SetInt(ClaveYear, atras.Year);
    }

    public void AgendarNotificacionMedicina(string nombreArchivoNotificaciones, string horaMedicinas, int frecuenciaMedicinas,
        string nombreMedicamento, string dosisRecomendada, string hora2, string hora3, string hora4) =>
        Reprogramar(App, notificationCenter, Now.Date, nombreArchivoNotificaciones, horaMedicinas, frecuenciaMedicinas,
            nombreMedicamento, dosisRecomendada, hora2, hora3, hora4);

    public string RegresarMesEnString(int mes) => CursoDosis.MesEnTexto(mes);

    /// <summary>The dose times of the slots a frequency uses, or null when one of them is not a time.</summary>
    static List<(int, int)>? Horas(string h1, int frecuencia, string h2, string h3, string h4)
    {
        var textos = new[] { h1, h2, h3, h4 };
        var horas = new List<(int, int)>();
        for (int s = 0; s < CursoDosis.DosisPorDia(frecuencia); s++)
        {
            if (!CursoDosis.TryHora(textos[s], out int h, out int m)) return null;
            horas.Add((h, m));
        }
        return horas;
    }

    /// <summary>Schedules a course from hoy with a stored reminder's values and writes its future-dose lines.</summary>
    public static bool Reprogramar(App app, NotificationCenter? centro, DateTime hoy, string archivo, string hora, int frecuencia,
        string nombre, string informacion, string hora2, string hora3, string hora4)
    {
        var log = app.GetService<DebugLog>();
        var horas = Horas(hora, frecuencia, hora2, hora3, hora4);
        if (horas == null || centro == null)
        {
            log.Log("no se pudo renovar el recordatorio " + nombre);
            return false;
        }
        var textos = new[] { hora, hora2, hora3, hora4 };
        var store = app.GetService<RecordStore>();
        return CursoDosis.Programar(centro, hoy, horas, s => nombre + " " + informacion + "\na las " + textos[s] + " horas",
            (id, t) => GuardarRecordatorios.EscribirDosis(store, archivo, id, CursoDosis.HoraDosis(t), CursoDosis.FechaDosis(t)), log.Log);
    }
}
