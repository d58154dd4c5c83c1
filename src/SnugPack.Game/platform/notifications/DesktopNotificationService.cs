using SnugPack.Engine;

namespace Pocketplay;

/// <summary>
/// Local notifications on the desktop. Scheduled notifications are kept in <see cref="NotificationFile"/> in the data
/// directory (in memory only without one); the status of an id follows from its fire time and the clock: scheduled
/// before, delivered after, unknown once cancelled or never known. While the game runs, <see cref="Deliver"/> (called
/// once per frame on the main loop) hands each notification whose time has come to the presenter once and raises
/// <see cref="OnNotificationReceived"/>. Changes are written by a background task, so the frame loop never waits on
/// the disk; <see cref="Flush"/> waits for the last write.
/// </summary>
public sealed class DesktopNotificationService : ILocalNotificationService, IDisposable
{
    private readonly object _gate = new();
    private readonly TimeProvider _clock;
    private readonly Log _log;
    private readonly string? _path;
    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    private readonly List<StoredNotification> _items;
    private readonly ReceivedNotification? _openedWith;
    private int _nextId;
    private byte[]? _pendingWrite;
    private Task _writer = Task.CompletedTask;
    private bool _warnedChannel, _writing;

    /// <param name="dataDirectory">Folder of the notification file; null keeps notifications in memory.</param>
    /// <param name="openedWithId">Id of the notification that started the app (<c>--from-notification</c>), or null.</param>
    public DesktopNotificationService(string? dataDirectory, TimeProvider clock, Log log, int? openedWithId = null)
    {
        _clock = clock;
        _log = log;
        _path = dataDirectory == null ? null : Path.Combine(dataDirectory, NotificationFile.FileName);
        var contents = _path == null ? NotificationFile.Contents.Empty() : NotificationFile.Read(_path, log);
        _items = contents.Notifications;
        _nextId = contents.NextId;
        if (openedWithId is { } id)
        {
            // The notification may have been cancelled since it was shown; the opening is reported all the same.
            var known = _items.Find(n => n.Id == id);
            _openedWith = known == null ? new ReceivedNotification(id, "", "", "") : Received(known);
        }
    }

    /// <summary>Shows delivered notifications; null delivers them to the callback only.</summary>
    public INotificationPresenter? Presenter { get; set; }

    public event Action<ReceivedNotification>? OnNotificationReceived;

    public IReadOnlyCollection<NotificationChannel> Channels { get { lock (_gate) return _channels.Values.ToArray(); } }

    /// <summary>The notifications the service keeps, in scheduling order.</summary>
    public IReadOnlyList<StoredNotification> Notifications { get { lock (_gate) return _items.ToArray(); } }

    public void RegisterNotificationChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        lock (_gate) _channels[channel.Id] = channel;
    }

    public int SendNotification(LocalNotification notification, string channelId)
    {
        lock (_gate)
        {
            int id = _nextId;
            while (_items.Exists(n => n.Id == id)) id = Next(id);
            _nextId = Next(id);
            Put(notification, channelId, id);
            return id;
        }
    }

    public void SendNotificationWithExplicitID(LocalNotification notification, string channelId, int id)
    {
        lock (_gate) Put(notification, channelId, id);
    }

    public NotificationStatus CheckScheduledNotificationStatus(int id)
    {
        lock (_gate)
        {
            var n = _items.Find(x => x.Id == id);
            if (n == null) return NotificationStatus.Unknown;
            return _clock.GetUtcNow().UtcDateTime < n.FireTimeUtc ? NotificationStatus.Scheduled : NotificationStatus.Delivered;
        }
    }

    public void CancelNotification(int id)
    {
        lock (_gate)
        {
            if (_items.RemoveAll(n => n.Id == id) > 0) Save();
        }
    }

    public void CancelAllNotifications()
    {
        lock (_gate)
        {
            if (_items.Count == 0) return;
            _items.Clear();
            Save();
        }
    }

    public ReceivedNotification? GetLastNotificationIntent() => _openedWith;

    /// <summary>
    /// Delivers every notification whose time has come and that was not shown yet: marks it shown, hands it to the
    /// presenter and raises the callback. Call on the main loop.
    /// </summary>
    public void Deliver()
    {
        List<ReceivedNotification>? due = null;
        lock (_gate)
        {
            if (_items.Count == 0) return;
            var now = _clock.GetUtcNow().UtcDateTime;
            for (int i = 0; i < _items.Count; i++)
            {
                var n = _items[i];
                if (n.Shown || n.FireTimeUtc > now) continue;
                _items[i] = n with { Shown = true };
                (due ??= new()).Add(Received(n));
            }
            if (due != null) Save();
        }
        if (due == null) return;
        foreach (var r in due)
        {
            try { Presenter?.Show(r); }
            catch (Exception e) { _log.Error($"Notifications: showing notification {r.Id} failed: {e.Message}"); }
            OnNotificationReceived?.Invoke(r);
        }
    }

    /// <summary>Waits until every change so far is on disk.</summary>
    public void Flush()
    {
        Task w;
        lock (_gate) w = _writer;
        w.Wait();
    }

    public void Dispose() => Flush();

    private void Put(LocalNotification notification, string channelId, int id)
    {
        if (!_channels.ContainsKey(channelId) && !_warnedChannel)
        {
            _warnedChannel = true;
            _log.Warning($"Notifications: channel \"{channelId}\" is not registered; scheduling on it anyway");
        }
        var fire = notification.FireTime.UtcDateTime;
        var stored = new StoredNotification(id, channelId, notification.Title ?? "", notification.Text ?? "",
            notification.SmallIcon, notification.LargeIcon, fire, Shown: false);
        int at = _items.FindIndex(n => n.Id == id);
        if (at >= 0) _items[at] = stored;
        else
        {
            if (_items.Count >= NotificationFile.MaxEntries)
            {
                _log.Warning($"Notifications: more than {NotificationFile.MaxEntries} kept; the oldest (id {_items[0].Id}) is dropped");
                _items.RemoveAt(0);
            }
            _items.Add(stored);
        }
        Save();
    }

    private static int Next(int id) => id == int.MaxValue ? 1 : id + 1;

    private static ReceivedNotification Received(StoredNotification n) => new(n.Id, n.Channel, n.Title, n.Text);

    // Called under the lock: the newest snapshot wins; one background task writes at a time.
    private void Save()
    {
        if (_path == null) return;
        _pendingWrite = NotificationFile.Encode(new NotificationFile.Contents(_nextId, _items));
        if (_writing) return;
        _writing = true;
        _writer = Task.Run(WriteLoop);
    }

    private void WriteLoop()
    {
        while (true)
        {
            byte[]? bytes;
            lock (_gate)
            {
                bytes = _pendingWrite;
                _pendingWrite = null;
                if (bytes == null) { _writing = false; return; }
            }
            NotificationFile.Write(_path!, bytes, _log);
        }
    }
}
