using Halvora.Platform;
using Halvora.Shell;

namespace Halvora.Reminders;

/// <summary>
/// The one way the diary schedules and cancels local notifications (doses and appointments). Its first-start
/// step registers the single channel and initialises the service; it runs before the start-up re-scheduling.
/// </summary>
public sealed class NotificationCenter : DiaryComponent
{
    public NotificationService manager;
    public const string CanalMedico = "medico_channel0";
    public string medico_ChannelId = CanalMedico;
    public string crisis_ChannelId = "crisis_channel1";
    public string medicina_ChannelId = "medicina_channel2";

    public const string NombreCanal = "Medico Channel";
    public const string DescripcionCanal = "citas con medico";

    // After the start-up gate (-1000), before every component that sends or cancels.
    public NotificationCenter() => ExecutionOrder = -500;

    protected override void Awake()
    {
        DebugLog.Log("initializing: servicio de notificaciones, canal " + medico_ChannelId);
        manager ??= App.GetService<NotificationService>();
        manager.Initialize(Canales(medico_ChannelId));
        // Doses answered from the desktop's notification area land in the dose-answer file.
        respuestas?.Dispose();
        respuestas = App.TryGetService<Halvora.Store.RecordStore>() is { } store
            ? RespuestasToma.Atender(manager, store, DebugLog, () => Now)
            : null;
    }

    IDisposable? respuestas;

    /// <summary>The single channel the diary posts on.</summary>
    public static List<NotificationChannel> Canales(string medicoId = CanalMedico) =>
    [
        new(medicoId, NombreCanal, NotificationImportance.Default, DescripcionCanal)
        {
            ShowsBadge = true, EnableLights = false, EnableVibration = true, PublicOnLockScreen = true,
        },
    ];

    /// <summary>A center outside any scene over a service (the start-up renewal on a worker).</summary>
    public static NotificationCenter Sobre(NotificationService servicio) => new() { manager = servicio };

    protected override void OnDestroy()
    {
        respuestas?.Dispose();
        respuestas = null;
    }

    /// <summary>Schedules one notification; returns its id, or -1 when the service made none.</summary>
    public int SendNotification(string title, string body, DateTime deliveryTime, int? badgeNumber = null, string? channelId = null,
        bool reschedule = false, string smallIcon = "", string largeIcon = "")
    {
        if (manager == null)
        {
            DebugLog.Log("SendNotification antes de iniciar el servicio de notificaciones");
            return -1;
        }
        var n = new Notification
        {
            Title = title ?? "",
            Body = body ?? "",
            FireTime = deliveryTime,
            SmallIcon = smallIcon ?? "",
            LargeIcon = largeIcon ?? "",
            BadgeNumber = badgeNumber,
            Reschedule = reschedule,
        };
        return manager.Send(n, string.IsNullOrEmpty(channelId) ? medico_ChannelId : channelId);
    }

    /// <summary>Cancels a scheduled notification; an id that matches nothing (for example -1) changes nothing.</summary>
    public void CancelPendingNotificationItem(int notificationId) => manager?.Cancel(notificationId);

    /// <summary>Cancels many notifications with one write of the pending list.</summary>
    public void CancelarVarias(IEnumerable<int> ids) => manager?.Cancel(ids);

    /// <summary>What is scheduled now, earliest first; empty before the service exists.</summary>
    public IReadOnlyList<PendingNotification> Pendientes => manager?.Pending ?? [];

    /// <summary>Many sends and cancels as one operation: one write of the pending list at its end.</summary>
    public IDisposable Lote() => manager?.Batch() ?? NadaQueCerrar.Instancia;

    sealed class NadaQueCerrar : IDisposable
    {
        public static readonly NadaQueCerrar Instancia = new();
        public void Dispose() { }
    }
}
