using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Halvora.Platform;

public enum NotificationImportance { Low, Default, High }

/// <summary>A channel notifications are posted on; registered by the program at every start.</summary>
public sealed record NotificationChannel(string Id, string Name, NotificationImportance Importance, string Description)
{
    public bool ShowsBadge { get; init; } = true;
    public bool EnableLights { get; init; }
    public bool EnableVibration { get; init; } = true;
    public bool PublicOnLockScreen { get; init; } = true;
}

/// <summary>What a caller hands to the service to schedule.</summary>
public sealed class Notification
{
    public string Title { get; set; } = "";
    public string Body { get; set; } = "";
    /// <summary>Local date and time of delivery.</summary>
    public DateTime FireTime { get; set; }
    public int? BadgeNumber { get; set; }
    public string SmallIcon { get; set; } = "";
    public string LargeIcon { get; set; } = "";
    /// <summary>Kept with the pending entry; the pending list survives restarts whatever its value.</summary>
    public bool Reschedule { get; set; }
}

/// <summary>A scheduled notification as the pending list keeps it.</summary>
public sealed record PendingNotification(
    int Id, string ChannelId, string Title, string Body, DateTime At, string SmallIcon, string LargeIcon,
    int? BadgeNumber, bool Reschedule, bool Missed);

/// <summary>A notification whose moment came while the program ran; By names who delivered it ("ventana" or "notificador").</summary>
public sealed record DeliveredNotification(PendingNotification Notification, DateTime DeliveredAt, string By = NotificationService.ByWindow);

/// <summary>An action the patient chose on a desktop notification (a dose answered from the notification area).</summary>
public sealed record NotificationAnswer(PendingNotification Notification, string Action);

/// <summary>Where delivered notifications go besides the in-app banner (the desktop's notification area).</summary>
public interface IDesktopNotifier
{
    /// <summary>Must return at once and never throw: the work happens off the caller's thread.</summary>
    void Show(PendingNotification n, NotificationChannel? channel);
}

/// <summary>
/// The program's local-notification service. Scheduled notifications live in a pending list of their own
/// (outside the record folder) so they survive restarts; they are delivered while the program runs, at
/// their local time, by <see cref="Tick"/>. A moment already past when it is scheduled (or when the list is
/// read at start) is kept but never delivered: a flood of stale reminders helps nobody.
/// The window and the background notifier may share one folder: only the holder of the delivery lock
/// delivers, every delivery goes to the delivered log, and the other one raises <see cref="Delivered"/> for
/// the lines it finds there, so its banner still shows them.
/// </summary>
public sealed class NotificationService : IDisposable
{
    public const string Folder = "notificaciones";
    public const string PendingFileName = "pendientes.json";
    public const string CounterFileName = "ultimo_id.txt";
    public const string DeliveryLockName = "entrega.lock";
    public const string DeliveredLogName = "entregadas.json";
    public const string ByWindow = "ventana", ByNotifier = "notificador";

    /// <summary>
    /// A moment found due later than this was passed while nothing ran (a suspend, a clock put forward):
    /// it is kept undelivered, like one that passed while the program was closed.
    /// </summary>
    public static readonly TimeSpan LateLimit = TimeSpan.FromHours(1);

    readonly DebugLog log;
    readonly Func<DateTime> clock;
    readonly string pendingPath, counterPath, lockPath, deliveryLockPath, deliveredPath, by;
    readonly Dictionary<string, NotificationChannel> channels = new(StringComparer.Ordinal);
    readonly List<PendingNotification> pending = new();
    int nextId = 1;
    // The pending file as we last read or wrote it; any other state means another program changed it.
    (long Length, DateTime Written) seen = (-1, default);
    int batchDepth;
    IDisposable? batchLock;
    bool dirty;
    FileLock? deliveryLock;
    // How far the delivered log has been read (own lines are skipped by moving past them when written).
    long deliveredOffset;
    DateTime? lastTick;
    int highestBound;
    // The value the counter file holds as this program last read or wrote it; -1 when unknown.
    int counterOnDisk = -1;
    bool folderMissing, lockFailed;

    public NotificationService(DataPaths paths, DebugLog log, Func<DateTime>? clock = null, IDesktopNotifier? desktop = null, string by = ByWindow)
    {
        ArgumentNullException.ThrowIfNull(paths);
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.clock = clock ?? (() => DateTime.Now);
        var dir = Path.Combine(paths.DataDir, Folder);
        pendingPath = Path.Combine(dir, PendingFileName);
        counterPath = Path.Combine(dir, CounterFileName);
        // The record store's lock: one lock for every write to the data folder, shared by every program on it.
        lockPath = Path.Combine(paths.DataDir, "escritura.lock");
        deliveryLockPath = Path.Combine(dir, DeliveryLockName);
        deliveredPath = Path.Combine(dir, DeliveredLogName);
        this.by = string.IsNullOrEmpty(by) ? ByWindow : by;
        Desktop = desktop ?? DBusDesktopNotifier.FromEnvironment(log);
        // Deliveries made before this start belong to earlier runs: the banner shows only those from now on.
        deliveredOffset = Math.Max(0, DeliveredLength());
        // Moments passed while nothing delivered are marked; while another program delivers, it decides.
        // The lock itself is taken at the first Tick (or TakeDelivery): a service nobody ticks must not hold it.
        bool free;
        using (var probe = TakeDeliveryLock()) free = probe != null;
        using (FileLock.Hold(lockPath)) Load(markPast: free);
    }

    /// <summary>Takes the delivery lock now when no other program holds it; true when this one delivers.</summary>
    public bool TakeDelivery()
    {
        deliveryLock ??= TakeDeliveryLock();
        return deliveryLock != null;
    }

    /// <summary>True while this program holds the delivery lock, so its <see cref="Tick"/> delivers.</summary>
    public bool DeliversHere => deliveryLock != null;

    public string DeliveredFile => deliveredPath;

    /// <summary>The earliest moment still to be delivered, or null when none is pending.</summary>
    public DateTime? NextDue
    {
        get
        {
            DateTime? next = null;
            foreach (var p in pending)
                if (!p.Missed && (next == null || p.At < next)) next = p.At;
            return next;
        }
    }

    /// <summary>Lets go of the delivery lock, so another program on the folder takes delivery over.</summary>
    public void ReleaseDeliveryLock()
    {
        deliveryLock?.Dispose();
        deliveryLock = null;
    }

    public void Dispose() => ReleaseDeliveryLock();

    FileLock? TakeDeliveryLock()
    {
        try
        {
            var l = FileLock.TryExclusive(deliveryLockPath);
            lockFailed = false;
            return l;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!lockFailed) log.Log($"no se pudo tomar el cerrojo de entrega {deliveryLockPath}: {e.Message}; este programa no entrega avisos hasta que se pueda");
            lockFailed = true;
            return null;
        }
    }

    /// <summary>Null when there is no session bus: the banner is then the only way a notification shows.</summary>
    public IDesktopNotifier? Desktop
    {
        get => desktop;
        set
        {
            if (desktop is DBusDesktopNotifier old) old.ActionInvoked -= QueueAnswer;
            desktop = value;
            if (desktop is DBusDesktopNotifier now) now.ActionInvoked += QueueAnswer;
        }
    }

    IDesktopNotifier? desktop;
    readonly System.Collections.Concurrent.ConcurrentQueue<NotificationAnswer> answers = new();

    // Raised on the bus worker: the answer waits for the next Tick, on the thread that owns the service.
    void QueueAnswer(NotificationAnswer a)
    {
        answers.Enqueue(a);
        try { AnswerWaiting?.Invoke(); } catch (Exception) { }
    }

    /// <summary>Raised on the bus worker when an answer waits for <see cref="Tick"/> (the notifier wakes on it).</summary>
    public event Action? AnswerWaiting;

    /// <summary>Raised on the caller's thread of <see cref="Tick"/>, once per action chosen on a desktop notification.</summary>
    public event Action<NotificationAnswer>? Answered;

    /// <summary>
    /// An answer chosen in the window (the banner's buttons): raised at once on the caller's thread, the way
    /// <see cref="Tick"/> raises the desktop's, so both reach the same listeners.
    /// </summary>
    public void Answer(NotificationAnswer a)
    {
        try { Answered?.Invoke(a); }
        catch (Exception e) { log.Log($"respuesta \"{a.Action}\" al aviso {a.Notification.Id} no anotada: {e.GetType().Name}: {e.Message}"); }
    }

    public string PendingFile => pendingPath;

    /// <summary>Raised on the caller's thread of <see cref="Tick"/>, once per delivered notification.</summary>
    public event Action<DeliveredNotification>? Delivered;

    public int DeliveredCount { get; private set; }

    public string? DefaultChannelId { get; private set; }

    public IReadOnlyCollection<NotificationChannel> Channels => channels.Values.ToList();

    public bool HasChannel(string id) => channels.ContainsKey(id);

    /// <summary>Pending notifications, earliest first.</summary>
    public IReadOnlyList<PendingNotification> Pending
    {
        get
        {
            using (Operation()) return Sorted();
        }
    }

    public bool Initialized { get; private set; }

    /// <summary>Registers the channels; the first becomes the default for callers that name none.</summary>
    public void Initialize(IEnumerable<NotificationChannel> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (var c in list)
        {
            RegisterChannel(c);
            DefaultChannelId ??= c.Id;
        }
        Initialized = true;
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        if (string.IsNullOrEmpty(channel.Id)) throw new ArgumentException("a channel needs an id", nameof(channel));
        channels[channel.Id] = channel;
    }

    /// <summary>
    /// Groups many sends and cancels into one operation: the folder stays locked until the batch ends, and
    /// the counter and the pending list are written once, at its end. Batches nest.
    /// </summary>
    public IDisposable Batch()
    {
        if (batchDepth++ == 0)
        {
            batchLock = FileLock.Hold(lockPath);
            try { RefreshIfChanged(); }
            catch { batchDepth = 0; batchLock.Dispose(); batchLock = null; throw; }
        }
        return new BatchEnd(this);
    }

    sealed class BatchEnd(NotificationService s) : IDisposable
    {
        bool done;

        public void Dispose()
        {
            if (done) return;
            done = true;
            if (--s.batchDepth > 0) return;
            try
            {
                if (s.dirty) s.Flush();
            }
            finally
            {
                s.batchLock?.Dispose();
                s.batchLock = null;
            }
        }
    }

    // One read-modify-write: a batch of its own unless one is open.
    IDisposable Operation() => Batch();

    /// <summary>Schedules a notification and returns its id, or -1 when none could be made (unknown channel, no free id).</summary>
    public int Send(Notification n, string? channelId)
    {
        ArgumentNullException.ThrowIfNull(n);
        var channel = string.IsNullOrEmpty(channelId) ? DefaultChannelId : channelId;
        if (channel == null || !channels.ContainsKey(channel))
        {
            log.Log($"notificación no creada: el canal \"{channel}\" no está registrado");
            return -1;
        }
        using (Operation())
        {
            int id = TakeId();
            if (id < 0)
            {
                log.Log("notificación no creada: no queda ningún identificador libre");
                return -1;
            }
            bool missed = n.FireTime <= clock();
            pending.Add(new PendingNotification(id, channel, n.Title ?? "", n.Body ?? "", n.FireTime, n.SmallIcon ?? "", n.LargeIcon ?? "",
                n.BadgeNumber, n.Reschedule, missed));
            highestBound = Math.Max(highestBound, id);
            dirty = true;
            return id;
        }
    }

    /// <summary>
    /// Puts back a notification under an id handed out earlier whose pending entry was lost (a damaged list):
    /// the record that keeps the id can still cancel it. False when the id is pending already or was never given.
    /// </summary>
    public bool Restore(int id, Notification n, string? channelId)
    {
        ArgumentNullException.ThrowIfNull(n);
        var channel = string.IsNullOrEmpty(channelId) ? DefaultChannelId : channelId;
        if (id <= 0 || channel == null || !channels.ContainsKey(channel)) return false;
        using (Operation())
        {
            if (id >= nextId || pending.Any(p => p.Id == id)) return false;
            pending.Add(new PendingNotification(id, channel, n.Title ?? "", n.Body ?? "", n.FireTime, n.SmallIcon ?? "", n.LargeIcon ?? "",
                n.BadgeNumber, n.Reschedule, n.FireTime <= clock()));
            highestBound = Math.Max(highestBound, id);
            dirty = true;
            return true;
        }
    }

    /// <summary>
    /// Treats every id below next as handed out: after a restore, the restored records hold ids another computer
    /// gave, and only given ids can be put back with <see cref="Restore"/>.
    /// </summary>
    public void ReserveIdsBelow(int next)
    {
        using (Operation())
        {
            if (next <= nextId || next >= int.MaxValue) return;
            nextId = next;
            dirty = true;
        }
    }

    // Ids run up to int.MaxValue - 1 and then start again from 1, skipping those still pending.
    int TakeId()
    {
        if (nextId <= 0 || nextId == int.MaxValue) nextId = 1;
        if (pending.Count >= int.MaxValue - 2) return -1;
        // Ids only collide after a wrap; the usual case checks nothing. highestBound is never below the
        // highest pending id (removals leave it high), so a course of sends does not scan the list per id.
        if (nextId <= highestBound)
        {
            highestBound = 0;
            foreach (var p in pending) if (p.Id > highestBound) highestBound = p.Id;
        }
        var used = nextId > highestBound ? null : pending.Select(p => p.Id).ToHashSet();
        while (used != null && used.Contains(nextId)) nextId = nextId == int.MaxValue - 1 ? 1 : nextId + 1;
        int id = nextId;
        nextId = id == int.MaxValue - 1 ? 1 : id + 1;
        return id;
    }

    /// <summary>Removes a pending notification; an id that matches nothing is ignored.</summary>
    public void Cancel(int id)
    {
        using (Operation())
            if (pending.RemoveAll(p => p.Id == id) > 0) dirty = true;
    }

    /// <summary>Removes many pending notifications in one write.</summary>
    public int Cancel(IEnumerable<int> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        var set = ids.ToHashSet();
        using (Operation())
        {
            int n = pending.RemoveAll(p => set.Contains(p.Id));
            if (n > 0) dirty = true;
            return n;
        }
    }

    /// <summary>
    /// Delivers every pending notification whose moment has come by now, when this program holds the
    /// delivery lock (taken here when free, so one program takes over when the other stops); and raises
    /// <see cref="Delivered"/> for what the other program delivered meanwhile.
    /// </summary>
    public void Tick(DateTime now)
    {
        NoteClock(now);
        while (answers.TryDequeue(out var a)) Answer(a);
        CheckDeliveryLock(now);
        ReadOthersDeliveries();
        if (deliveryLock == null) return;
        // Cheap check first: nothing due in memory and the file unchanged means no lock and no read.
        if (!pending.Any(p => !p.Missed && p.At <= now) && !FileChanged()) return;
        List<PendingNotification> due;
        using (Operation())
        {
            var ready = pending.Where(p => !p.Missed && p.At <= now).OrderBy(p => p.At).ThenBy(p => p.Id).ToList();
            if (ready.Count == 0) return;
            var stale = ready.Where(p => p.At < now - LateLimit).ToList();
            foreach (var p in stale)
            {
                pending.Remove(p);
                pending.Add(p with { Missed = true });
            }
            if (stale.Count > 0)
                log.Log($"{stale.Count} avisos de {pendingPath} vencidos hace más de {LateLimit.TotalMinutes:0} min " +
                        $"(el primero, id {stale[0].Id}, para {Moment(stale[0].At)}; ahora {Moment(now)}): nada corría o el reloj saltó; se guardan sin entregar");
            due = ready.Where(p => !stale.Contains(p)).ToList();
            foreach (var p in due) pending.Remove(p);
            dirty = true;
            if (due.Count > 0) AppendDelivered(due, now);
        }
        DeliveredCount += due.Count;
        foreach (var p in due)
        {
            channels.TryGetValue(p.ChannelId, out var ch);
            Desktop?.Show(p, ch);
            Raise(new DeliveredNotification(p, now, by));
        }
    }

    void Raise(DeliveredNotification d)
    {
        try { Delivered?.Invoke(d); }
        catch (Exception e) { log.Log($"aviso de notificación {d.Notification.Id} (\"{d.Notification.Title}\") no se pudo mostrar: {e.GetType().Name}: {e.Message}"); }
    }

    static string Moment(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    // A jump of the clock is worth a line: it explains why reminders came late, early or not at all.
    void NoteClock(DateTime now)
    {
        if (lastTick is { } last)
        {
            if (now - last > LateLimit)
                log.Log($"el reloj avanzó de {Moment(last)} a {Moment(now)} sin que se revisaran los avisos ({pendingPath}): suspensión o cambio de hora; los vencidos hace más de {LateLimit.TotalMinutes:0} min no se entregan");
            else if (last - now > TimeSpan.FromMinutes(1))
                log.Log($"el reloj retrocedió de {Moment(last)} a {Moment(now)} ({pendingPath}): cambio de hora; los avisos ya entregados no se repiten");
        }
        lastTick = now;
    }

    // A deleted folder takes the lock file with it: a descriptor on a deleted file locks nothing anyone else sees.
    DateTime? lastLockCheck;

    // The window ticks every frame: the folder and the delivery lock are looked at once a second of its clock
    // (and again whenever the clock goes back), which is soon enough to take delivery over from a notifier.
    void CheckDeliveryLock(DateTime now)
    {
        if (lastLockCheck is { } t && now >= t && now - t < TimeSpan.FromSeconds(1)) return;
        lastLockCheck = now;
        bool present = Directory.Exists(Path.GetDirectoryName(pendingPath));
        if (!present && !folderMissing)
            log.Log($"la carpeta de avisos {Path.GetDirectoryName(pendingPath)} no existe (¿carpeta de datos borrada?): se vuelve a crear y se sigue con la lista vacía");
        folderMissing = !present;
        if (deliveryLock != null && !File.Exists(deliveryLockPath)) ReleaseDeliveryLock();
        deliveryLock ??= TakeDeliveryLock();
    }

    long DeliveredLength()
    {
        try
        {
            var fi = new FileInfo(deliveredPath);
            return fi.Exists ? fi.Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return -1; }
    }

    // Only the holder of the delivery lock appends, so every line past our offset is another program's.
    void ReadOthersDeliveries()
    {
        long length = DeliveredLength();
        if (length < 0 || length == deliveredOffset) return;
        if (length < deliveredOffset)
        {
            log.Log($"registro de avisos entregados {deliveredPath} más corto que lo ya leído ({length} < {deliveredOffset} bytes): se lee desde el principio");
            deliveredOffset = 0;
        }
        byte[] bytes;
        try
        {
            using var fs = new FileStream(deliveredPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            fs.Seek(deliveredOffset, SeekOrigin.Begin);
            bytes = new byte[length - deliveredOffset];
            int read = 0;
            while (read < bytes.Length)
            {
                int n = fs.Read(bytes, read, bytes.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read < bytes.Length) Array.Resize(ref bytes, read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Log($"registro de avisos entregados {deliveredPath} ilegible: {e.Message}; se reintenta más tarde");
            return;
        }
        // A line still being written waits for its end.
        int end = Array.LastIndexOf(bytes, (byte)'\n');
        if (end < 0) return;
        long start = deliveredOffset;
        deliveredOffset += end + 1;
        var text = Encoding.UTF8.GetString(bytes, 0, end);
        foreach (var line in text.Split('\n'))
        {
            if (line.Trim().Length == 0) continue;
            var d = ReadDeliveredLine(line);
            if (d == null)
            {
                log.Log($"línea dañada en {deliveredPath} (a partir del byte {start}): \"{(line.Length > 60 ? line[..60] : line)}\" se omite");
                continue;
            }
            DeliveredCount++;
            Raise(d);
        }
    }

    static DeliveredNotification? ReadDeliveredLine(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var e = doc.RootElement;
            if (e.ValueKind != JsonValueKind.Object) return null;
            string? Str(string k) => e.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            if (!e.TryGetProperty("id", out var idEl) || idEl.ValueKind != JsonValueKind.Number || !idEl.TryGetInt32(out var id)) return null;
            if (!DateTime.TryParseExact(Str("at"), "yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var at)) return null;
            if (!DateTime.TryParseExact(Str("deliveredAt"), "yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var when)) return null;
            var n = new PendingNotification(id, Str("channel") ?? "", Str("title") ?? "", Str("body") ?? "", at, "", "", null, false, false);
            return new DeliveredNotification(n, when, Str("by") ?? "");
        }
        catch (JsonException) { return null; }
    }

    // One append for the whole batch, under the folder's write lock; a line is whole or absent.
    void AppendDelivered(List<PendingNotification> due, DateTime now)
    {
        // Lines another program wrote before this one took the lock are read first, so the offset stays right.
        ReadOthersDeliveries();
        var buffer = new MemoryStream();
        foreach (var p in due)
        {
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                w.WriteStartObject();
                WriteIdentity(w, p);
                w.WriteString("deliveredAt", now.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture));
                w.WriteString("by", by);
                w.WriteEndObject();
            }
            buffer.WriteByte((byte)'\n');
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(deliveredPath)!);
            using (var fs = new FileStream(deliveredPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            {
                fs.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
                fs.Flush(flushToDisk: true);
            }
            deliveredOffset = Math.Max(deliveredOffset, DeliveredLength());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Log($"no se pudo anotar la entrega de {due.Count} avisos en {deliveredPath}: {e.Message}; se entregan igualmente");
        }
    }

    // ---- file ----

    (long, DateTime) Stamp()
    {
        var fi = new FileInfo(pendingPath);
        return fi.Exists ? (fi.Length, fi.LastWriteTimeUtc) : (-1, default);
    }

    bool FileChanged()
    {
        try { return Stamp() != seen; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    void RefreshIfChanged()
    {
        if (!FileChanged()) return;
        if (seen.Length >= 0 && !File.Exists(pendingPath))
            log.Log($"la lista de avisos pendientes {pendingPath} ha desaparecido (borrada por otro programa o con la carpeta de datos): no queda ningún aviso pendiente");
        pending.Clear();
        Load(markPast: false);
    }

    void Load(bool markPast)
    {
        int counter = ReadCounter();
        var now = clock();
        int maxId = 0;
        seen = Stamp();
        if (File.Exists(pendingPath))
        {
            string text;
            try
            {
                text = new UTF8Encoding(false, true).GetString(File.ReadAllBytes(pendingPath));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
            {
                log.Log($"lista de notificaciones pendientes ilegible ({pendingPath}): {e.Message}; se leen las entradas que se puedan");
                DamagedFiles.SetAside(pendingPath, log);
                text = Encoding.UTF8.GetString(SafeBytes());
            }
            var entries = ReadList(text, out int fileNext, out bool damaged);
            counter = Math.Max(counter, fileNext);
            if (damaged)
            {
                log.Log($"lista de notificaciones pendientes dañada ({pendingPath}): se conservan {entries.Count} entradas legibles");
                DamagedFiles.SetAside(pendingPath, log);
            }
            var seenIds = new HashSet<int>();
            foreach (var p in entries)
            {
                if (!seenIds.Add(p.Id)) { log.Log($"notificación pendiente dañada omitida (id {p.Id} repetido)"); continue; }
                maxId = Math.Max(maxId, p.Id);
                // Its moment passed while the program was closed: it stays, undelivered.
                pending.Add(markPast && p.At <= now && !p.Missed ? p with { Missed = true } : p);
            }
            // The next write brings the damaged file back to a clean form.
            if (damaged) dirty = true;
        }
        nextId = Math.Max(1, Math.Max(counter, maxId >= int.MaxValue - 1 ? 1 : maxId + 1));
        highestBound = maxId;
    }

    byte[] SafeBytes()
    {
        try { return File.ReadAllBytes(pendingPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    // Reads the list as JSON; when that fails, every flat entry object that still parses is kept.
    List<PendingNotification> ReadList(string text, out int fileNext, out bool damaged)
    {
        fileNext = 0;
        damaged = false;
        var list = new List<PendingNotification>();
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            if (root.TryGetProperty("nextId", out var ni) && ni.ValueKind == JsonValueKind.Number && ni.TryGetInt32(out var v)) fileNext = v;
            if (root.TryGetProperty("pending", out var arr) && arr.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (var e in arr.EnumerateArray())
                {
                    var p = ReadEntry(e);
                    if (p == null) { log.Log($"notificación pendiente dañada omitida (entrada {i})"); damaged = true; }
                    else list.Add(p);
                    i++;
                }
            }
            return list;
        }
        catch (JsonException)
        {
            damaged = true;
        }
        list.Clear();
        var m = System.Text.RegularExpressions.Regex.Match(text, "\"nextId\"\\s*:\\s*(\\d{1,10})");
        if (m.Success && int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var nv)) fileNext = nv;
        foreach (var candidate in FlatObjects(text))
        {
            try
            {
                using var doc = JsonDocument.Parse(candidate);
                if (ReadEntry(doc.RootElement) is { } p) list.Add(p);
            }
            catch (JsonException) { }
        }
        return list;
    }

    // Every "{...}" span without a nested brace outside strings: the entries of the list are such flat objects.
    static IEnumerable<string> FlatObjects(string text)
    {
        int i = 0;
        while ((i = text.IndexOf('{', i)) >= 0)
        {
            bool inString = false, ok = false;
            int j = i + 1;
            for (; j < text.Length; j++)
            {
                char c = text[j];
                if (inString)
                {
                    if (c == '\\') j++;
                    else if (c == '"') inString = false;
                }
                else if (c == '"') inString = true;
                else if (c == '{') break;
                else if (c == '}') { ok = true; break; }
            }
            if (ok)
            {
                yield return text.Substring(i, j - i + 1);
                i = j + 1;
            }
            else i++;
        }
    }

    int ReadCounter()
    {
        try
        {
            counterOnDisk = -1;
            if (!File.Exists(counterPath)) return 1;
            var t = File.ReadAllText(counterPath).Trim();
            if (int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0) return counterOnDisk = v;
            log.Log($"contador de notificaciones dañado ({counterPath}: \"{(t.Length > 20 ? t[..20] : t)}\"): se toma el mayor id pendiente");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Log($"contador de notificaciones ilegible ({counterPath}): {e.Message}");
        }
        return 1;
    }

    static PendingNotification? ReadEntry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return null;
        if (!e.TryGetProperty("id", out var idEl) || idEl.ValueKind != JsonValueKind.Number || !idEl.TryGetInt32(out var id) || id <= 0) return null;
        string? Str(string k) => e.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        var channel = Str("channel");
        var at = Str("at");
        if (string.IsNullOrEmpty(channel) || at == null) return null;
        if (!DateTime.TryParseExact(at, "yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var when)) return null;
        int? badge = e.TryGetProperty("badge", out var b) && b.ValueKind == JsonValueKind.Number && b.TryGetInt32(out var bv) ? bv : null;
        bool Flag(string k) => e.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.True;
        return new PendingNotification(id, channel, Str("title") ?? "", Str("body") ?? "", when, Str("smallIcon") ?? "", Str("largeIcon") ?? "",
            badge, Flag("reschedule"), Flag("missed"));
    }

    // The counter goes first: a crash between the two writes may skip an id, never reuse one.
    void Flush()
    {
        // A batch that only cancels leaves the counter as it stands on disk: one synced write less. A long list
        // is made while the counter is written and synced on another core; it is written only after that.
        Task? counter = null;
        if (nextId != counterOnDisk)
        {
            if (pending.Count >= LongList) counter = Task.Run(SaveCounter);
            else SaveCounter();
        }
        (byte[] bytes, int length) list;
        // The counter is on disk, or has failed, before this leaves: never written outside the folder's lock.
        try { list = (listWriter ??= new PendingListWriter()).Write(nextId, Sorted()); }
        finally { counter?.GetAwaiter().GetResult(); }
        WriteAtomically(pendingPath, list.bytes, list.length);
        seen = Stamp();
        dirty = false;
    }

    const int LongList = 1000;

    // The members the pending list and the delivered log share, in the same order.
    static void WriteIdentity(Utf8JsonWriter w, PendingNotification p)
    {
        w.WriteNumber("id", p.Id);
        w.WriteString("channel", p.ChannelId);
        w.WriteString("title", p.Title);
        w.WriteString("body", p.Body);
        w.WriteString("at", p.At.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture));
    }

    PendingListWriter? listWriter;

    // Earliest first, then by id; ids are unique in the list, so the order is total.
    PendingNotification[] Sorted()
    {
        var a = pending.ToArray();
        Array.Sort(a, ByMoment);
        return a;
    }

    static int ByMoment(PendingNotification a, PendingNotification b)
    {
        int c = a.At.CompareTo(b.At);
        return c != 0 ? c : a.Id.CompareTo(b.Id);
    }

    void SaveCounter()
    {
        var bytes = Encoding.ASCII.GetBytes(nextId.ToString(CultureInfo.InvariantCulture) + "\n");
        if (WriteAtomically(counterPath, bytes, bytes.Length)) counterOnDisk = nextId;
        else counterOnDisk = -1;
    }

    bool WriteAtomically(string path, byte[] bytes, int length)
    {
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The list in memory stays right for this run; the next successful write brings the file up to date.
            log.Log($"no se pudo guardar {path}: {e.Message}");
            try { File.Delete(tmp); } catch (Exception) { }
            return false;
        }
    }
}

/// <summary>
/// Shows delivered notifications in the desktop's notification area through org.freedesktop.Notifications.
/// One background worker owns the connection, so the UI thread never waits on the bus; every failure is
/// logged and the next notification tries to connect again.
/// </summary>
public sealed class DBusDesktopNotifier : IDesktopNotifier, IDisposable
{
    public const string AppName = "Halvora";
    const string Service = "org.freedesktop.Notifications", ObjectPath = "/org/freedesktop/Notifications";

    // Icon resources the program names that the desktop does not know: shown with a themed icon.
    static readonly Dictionary<string, string> ThemedIcons = new(StringComparer.Ordinal)
    {
        ["icon_0"] = "appointment-soon",
        ["icon_1"] = "appointment-soon",
    };

    readonly string address;
    readonly DebugLog log;
    readonly System.Threading.Channels.Channel<(PendingNotification N, NotificationChannel? C)> queue =
        System.Threading.Channels.Channel.CreateUnbounded<(PendingNotification, NotificationChannel?)>(new() { SingleReader = true });
    readonly object gate = new();
    Task? worker;
    Tmds.DBus.Protocol.DBusConnection? connection;
    IDisposable? actionWatch;
    bool? serverHasActions;
    // The desktop's id of each notification shown with actions, to know which one an answer is for.
    readonly System.Collections.Concurrent.ConcurrentDictionary<uint, PendingNotification> withActions = new();
    // Handed over and not yet answered or failed; Flush waits for it to reach zero.
    int outstanding;
    static int outstandingAll;
    static readonly object allGate = new();

    public DBusDesktopNotifier(string address, DebugLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        this.address = address;
        this.log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <summary>A notifier on the session bus, or null when DBUS_SESSION_BUS_ADDRESS is not set.</summary>
    public static DBusDesktopNotifier? FromEnvironment(DebugLog log)
    {
        var a = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        return string.IsNullOrWhiteSpace(a) ? null : new DBusDesktopNotifier(a, log);
    }

    /// <summary>Ids the desktop returned, in order (for checks and for closing them later).</summary>
    public event Action<uint>? Shown;
    /// <summary>Raised on the worker with the reason a notification could not be shown.</summary>
    public event Action<string>? Failed;

    /// <summary>Raised on the bus's thread when the patient picks an action of a notification this notifier showed.</summary>
    public event Action<NotificationAnswer>? ActionInvoked;

    /// <summary>The actions (key, label) a notification carries; none when null or empty.</summary>
    public Func<PendingNotification, IReadOnlyList<(string Key, string Label)>>? ActionsFor { get; set; }

    public static string IconFor(string smallIcon)
    {
        if (string.IsNullOrEmpty(smallIcon)) return "appointment-soon";
        if (Path.IsPathRooted(smallIcon)) return File.Exists(smallIcon) ? "file://" + smallIcon : "appointment-soon";
        return ThemedIcons.TryGetValue(smallIcon, out var themed) ? themed : smallIcon;
    }

    /// <summary>Notification servers may read the body as markup: keep the text literal.</summary>
    public static string EscapeMarkup(string s) => s.Replace("&", "&amp;").Replace("<", "&lt;").Replace(">", "&gt;");

    public void Show(PendingNotification n, NotificationChannel? channel)
    {
        lock (gate) outstanding++;
        lock (allGate) outstandingAll++;
        if (!queue.Writer.TryWrite((n, channel)))
        {
            Done();
            return;
        }
        lock (gate) worker ??= Task.Run(RunAsync);
    }

    void Done()
    {
        lock (gate)
        {
            outstanding--;
            Monitor.PulseAll(gate);
        }
        lock (allGate)
        {
            outstandingAll--;
            Monitor.PulseAll(allGate);
        }
    }

    /// <summary>
    /// Waits, at most timeout, until every notification handed to <see cref="Show"/> was sent or failed:
    /// a program about to exit calls it so the last reminders are not lost with the worker. True when all went.
    /// </summary>
    public bool Flush(TimeSpan timeout) => WaitZero(gate, () => outstanding, timeout);

    /// <summary><see cref="Flush"/> for every notifier of this process (a script restart leaves older ones behind).</summary>
    public static bool FlushAll(TimeSpan timeout) => WaitZero(allGate, () => outstandingAll, timeout);

    static bool WaitZero(object on, Func<int> count, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (on)
        {
            while (count() > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(on, left)) return count() == 0;
            }
            return true;
        }
    }

    async Task RunAsync()
    {
        await foreach (var (n, ch) in queue.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                var conn = await ConnectAsync().ConfigureAwait(false);
                var actions = ActionsFor?.Invoke(n) ?? [];
                if (actions.Count > 0 && !await ServerHasActionsAsync(conn).ConfigureAwait(false)) actions = [];
                uint id = await NotifyAsync(conn, n, ch, actions).ConfigureAwait(false);
                if (actions.Count > 0) withActions[id] = n;
                try { Shown?.Invoke(id); } catch (Exception) { }
            }
            catch (Tmds.DBus.Protocol.DBusErrorReplyException e)
            {
                // The bus answered (no notification server, say): the connection itself is fine.
                string why = e.ErrorName == "org.freedesktop.DBus.Error.ServiceUnknown"
                    ? "no hay servidor de notificaciones (org.freedesktop.Notifications) en el bus de sesión"
                    : "el servidor de notificaciones respondió con un error";
                Fail($"notificación de escritorio no enviada (aviso {n.Id} \"{n.Title}\", bus {address}): {why}: {e.ErrorName}: {e.ErrorMessage}");
            }
            catch (Exception e)
            {
                DropConnection();
                Fail($"notificación de escritorio no enviada (aviso {n.Id} \"{n.Title}\", bus {address}): no se pudo hablar con el bus de sesión: {e.GetType().Name}: {e.Message}");
            }
            finally
            {
                Done();
            }
        }
    }

    void Fail(string why)
    {
        log.Log(why);
        try { Failed?.Invoke(why); } catch (Exception) { }
    }

    async Task<Tmds.DBus.Protocol.DBusConnection> ConnectAsync()
    {
        if (connection != null) return connection;
        var c = new Tmds.DBus.Protocol.DBusConnection(address);
        try
        {
            await c.ConnectAsync().ConfigureAwait(false);
            // Answers come back as a signal on this same connection.
            actionWatch = await c.WatchSignalAsync(null, ObjectPath, Service, "ActionInvoked",
                (m, _) => { var r = m.GetBodyReader(); return (Id: r.ReadUInt32(), Key: r.ReadString()); },
                (Exception? e, (uint Id, string Key) v) =>
                {
                    if (e != null) return;
                    if (!withActions.TryRemove(v.Id, out var n)) return;
                    try { ActionInvoked?.Invoke(new NotificationAnswer(n, v.Key)); }
                    catch (Exception ex) { log.Log($"respuesta \"{v.Key}\" al aviso {n.Id} perdida: {ex.GetType().Name}: {ex.Message}"); }
                }, null, false, Tmds.DBus.Protocol.ObserverFlags.None).ConfigureAwait(false);
        }
        catch { c.Dispose(); throw; }
        connection = c;
        serverHasActions = null;
        return c;
    }

    // Asked once per connection; a server without actions gets none, and the answer stays in the window.
    async Task<bool> ServerHasActionsAsync(Tmds.DBus.Protocol.DBusConnection conn)
    {
        if (serverHasActions is { } known) return known;
        try
        {
            Tmds.DBus.Protocol.MessageBuffer message;
            using (var w = conn.GetMessageWriter())
            {
                w.WriteMethodCallHeader(Service, ObjectPath, Service, "GetCapabilities", null, Tmds.DBus.Protocol.MessageFlags.None);
                message = w.CreateMessage();
            }
            var caps = await conn.CallMethodAsync(message, (m, _) => m.GetBodyReader().ReadArrayOfString(), null).ConfigureAwait(false);
            serverHasActions = caps.Contains("actions");
        }
        catch (Tmds.DBus.Protocol.DBusErrorReplyException e)
        {
            log.Log($"el servidor de notificaciones del bus {address} no responde a GetCapabilities ({e.ErrorName}): se envían avisos sin botones");
            serverHasActions = false;
        }
        if (serverHasActions == false)
            log.Log($"el servidor de notificaciones del bus {address} no admite acciones (GetCapabilities sin \"actions\"): las tomas se responden en la ventana");
        return serverHasActions.Value;
    }

    void DropConnection()
    {
        try { actionWatch?.Dispose(); } catch (Exception) { }
        actionWatch = null;
        try { connection?.Dispose(); } catch (Exception) { }
        connection = null;
    }

    static Task<uint> NotifyAsync(Tmds.DBus.Protocol.DBusConnection conn, PendingNotification n, NotificationChannel? ch,
        IReadOnlyList<(string Key, string Label)> actions)
    {
        Tmds.DBus.Protocol.MessageBuffer message;
        using (var w = conn.GetMessageWriter())
        {
            w.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i", Tmds.DBus.Protocol.MessageFlags.None);
            w.WriteString(AppName);
            w.WriteUInt32(0);
            w.WriteString(IconFor(n.SmallIcon));
            w.WriteString(n.Title);
            w.WriteString(EscapeMarkup(n.Body));
            w.WriteArray(actions.SelectMany(a => new[] { a.Key, a.Label }).ToArray());
            var dict = w.WriteDictionaryStart();
            w.WriteDictionaryEntryStart();
            w.WriteString("urgency");
            w.WriteVariantByte(ch?.Importance switch { NotificationImportance.Low => 0, NotificationImportance.High => 2, _ => 1 });
            w.WriteDictionaryEnd(dict);
            w.WriteInt32(-1);
            message = w.CreateMessage();
        }
        return conn.CallMethodAsync(message, (m, _) => m.GetBodyReader().ReadUInt32(), null);
    }

    public void Dispose()
    {
        queue.Writer.TryComplete();
        DropConnection();
    }
}
