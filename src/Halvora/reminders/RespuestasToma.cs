using System.Globalization;
using Halvora.Platform;
using Halvora.Store;

namespace Halvora.Reminders;

/// <summary>
/// The answers a dose reminder offers on the desktop ("Tomada", "Posponer 10 min", "Omitir") and what an
/// answer does: one line in the dose-answer file, and for a postponement one more reminder ten minutes on.
/// Used alike by the window and by the notifier, whichever showed the notification.
/// </summary>
public static class RespuestasToma
{
    public const string Archivo = "TomasRespondidas";
    public const string Tomada = "tomada", Posponer = "posponer", Omitir = "omitir";
    public static readonly TimeSpan Aplazamiento = TimeSpan.FromMinutes(10);

    static readonly (string Key, string Label)[] acciones =
    [
        (Tomada, "Tomada"),
        (Posponer, "Posponer 10 min"),
        (Omitir, "Omitir"),
    ];

    /// <summary>The answers' labels in their order (the window's banner shows the same).</summary>
    public static IReadOnlyList<string> Etiquetas => acciones.Select(a => a.Label).ToList();

    /// <summary>The actions a notification carries: the three answers on a dose reminder, none on anything else.</summary>
    public static IReadOnlyList<(string Key, string Label)> Acciones(PendingNotification n) =>
        n.Title == CursoDosis.Titulo ? acciones : [];

    /// <summary>Gives the desktop notifier of service the dose answers, when it has one on the bus.</summary>
    public static void Ofrecer(NotificationService service)
    {
        if (service.Desktop is DBusDesktopNotifier d) d.ActionsFor = Acciones;
    }

    /// <summary>
    /// Offers the answers on service's notifications and stores every answer that comes back; the returned
    /// handle stops listening (a component going away).
    /// </summary>
    public static IDisposable Atender(NotificationService service, RecordStore store, DebugLog log, Func<DateTime> reloj)
    {
        Ofrecer(service);
        Action<NotificationAnswer> alResponder = a => Anotar(store, service, log, a, reloj());
        service.Answered += alResponder;
        return new Baja(() => service.Answered -= alResponder);
    }

    sealed class Baja(Action quitar) : IDisposable
    {
        Action? quitar = quitar;
        public void Dispose()
        {
            quitar?.Invoke();
            quitar = null;
        }
    }

    /// <summary>Every stored answer, in file order; a damaged line is left out (the store logs it).</summary>
    public static List<TomaRespondida> Leer(RecordStore store)
    {
        try
        {
            if (!store.SavesFolderExists() || !store.FileExists(Archivo)) return [];
            return store.Read<TomaRespondida>(Archivo).Select(r => r.rec).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    static bool YaRespondida(RecordStore store, TomaRespondida r) =>
        Leer(store).Any(x => x.medicamento == r.medicamento && x.momento == r.momento);

    /// <summary>Stores an answer; false (with a log line) for a key that is none of the three.</summary>
    public static bool Anotar(RecordStore store, NotificationService service, DebugLog log, NotificationAnswer a, DateTime ahora)
    {
        var n = a.Notification;
        string? estado = a.Action switch { Tomada => "tomada", Posponer => "pospuesta", Omitir => "omitida", _ => null };
        if (estado == null)
        {
            log.Log($"respuesta desconocida \"{a.Action}\" al aviso {n.Id} (\"{n.Title}\"): no se anota en {store.PathFor(Archivo)}");
            return false;
        }
        var registro = new TomaRespondida
        {
            medicamento = n.Body.Split('\n')[0],
            momento = n.At.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture),
            respuesta = estado,
            respondida = ahora.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture),
        };
        // The window's banner and the desktop's notification may both offer the same dose: its first answer counts.
        if (YaRespondida(store, registro))
        {
            log.Log($"la toma de {registro.medicamento} ({registro.momento}) ya tiene respuesta en {store.PathFor(Archivo)}: \"{estado}\" no se anota");
            return false;
        }
        try
        {
            store.EnsureSavesFolder();
            store.Append(Archivo, registro);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Log($"respuesta \"{estado}\" a la toma de {registro.medicamento} ({registro.momento}) no guardada en {store.PathFor(Archivo)}: {e.Message}");
            return false;
        }
        if (a.Action == Posponer)
        {
            int id = service.Send(new Notification
            {
                Title = n.Title, Body = n.Body, FireTime = ahora + Aplazamiento, SmallIcon = n.SmallIcon, LargeIcon = n.LargeIcon,
                BadgeNumber = n.BadgeNumber, Reschedule = n.Reschedule,
            }, n.ChannelId);
            if (id < 0) log.Log($"toma de {registro.medicamento} pospuesta sin nuevo aviso: el canal \"{n.ChannelId}\" no está registrado");
        }
        return true;
    }
}
