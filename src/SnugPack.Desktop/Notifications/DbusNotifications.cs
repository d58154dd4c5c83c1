using Pocketplay;
using SnugPack.Engine;
using Tmds.DBus.Protocol;

namespace SnugPack.Desktop;

/// <summary>
/// Shows delivered notifications through the freedesktop notification service on the session bus. It connects in
/// the background at start; until a service is known to own (or be able to start under) the notification name, and
/// for good once the bus or the service fails, notifications go to the fallback (the in-window toast). Calls to the
/// bus never block the frame loop: <see cref="Show"/> sends and returns, and a failure comes back to the main loop
/// through the dispatcher, which shows that notification through the fallback.
/// </summary>
internal sealed class DbusNotifications : INotificationPresenter, IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string Interface = "org.freedesktop.Notifications";
    /// <summary>How long each exchange with the bus may take before the reminders stay in the window.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(3);

    private readonly TimeSpan _timeout;

    private readonly INotificationPresenter _fallback;
    private readonly MainThreadDispatcher _dispatcher;
    private readonly Log _log;
    private readonly string _appName;
    private DBusConnection? _connection;
    private volatile bool _available;

    /// <param name="address">The session bus address; null or empty leaves everything to the fallback.</param>
    /// <param name="timeout">Bound of each exchange with the bus; <see cref="DefaultTimeout"/> unless given.</param>
    public DbusNotifications(string? address, string appName, INotificationPresenter fallback, MainThreadDispatcher dispatcher, Log log,
        TimeSpan? timeout = null)
    {
        _timeout = timeout ?? DefaultTimeout;
        _fallback = fallback;
        _dispatcher = dispatcher;
        _log = log;
        _appName = appName;
        if (string.IsNullOrEmpty(address))
        {
            log.Info("Notifications: no session bus; reminders show in the window");
            Ready = Task.FromResult(false);
            return;
        }
        // Made and used on the thread pool: the connection must not capture the caller's synchronization context
        // (the frame loop's), or its replies would wait for a frame.
        Ready = Task.Run(() => ProbeAsync(address));
    }

    /// <summary>Completes with true once notifications go over the bus, false when they stay in the window.</summary>
    public Task<bool> Ready { get; }

    /// <summary>Ids the notification service returned, in order (for the log and tests).</summary>
    public List<uint> SentIds { get; } = new();

    public void Show(ReceivedNotification notification)
    {
        if (!_available || _connection == null) { _fallback.Show(notification); return; }
        _ = Task.Run(() => SendAsync(notification));
    }

    public void Dispose()
    {
        try { Ready.Wait(_timeout * 2); } catch (AggregateException) { }
        _connection?.Dispose();
    }

    private async Task<bool> ProbeAsync(string address)
    {
        try
        {
            _connection = new DBusConnection(new DBusConnectionOptions(address) { AutoConnect = false });
            await _connection.ConnectAsync().AsTask().WaitAsync(_timeout).ConfigureAwait(false);
            var names = await _connection.ListServicesAsync().WaitAsync(_timeout).ConfigureAwait(false);
            bool owned = names.Contains(ServiceName, StringComparer.Ordinal);
            if (!owned)
            {
                var startable = await _connection.ListActivatableServicesAsync().WaitAsync(_timeout).ConfigureAwait(false);
                owned = startable.Contains(ServiceName, StringComparer.Ordinal);
            }
            _available = owned;
            var line = owned ? "Notifications: reminders show through the desktop's notification service"
                : "Notifications: the session bus has no notification service; reminders show in the window";
            _dispatcher.Post(() => _log.Info(line));
            return owned;
        }
        catch (Exception e)
        {
            _dispatcher.Post(() => _log.Warning($"Notifications: session bus unavailable ({e.GetType().Name}: {e.Message}); reminders show in the window"));
            return false;
        }
    }

    private async Task SendAsync(ReceivedNotification n)
    {
        try
        {
            MessageBuffer message;
            using (var w = _connection!.GetMessageWriter())
            {
                w.WriteMethodCallHeader(destination: ServiceName, path: ObjectPath, @interface: Interface, member: "Notify",
                    signature: "susssasa{sv}i");
                w.WriteString(_appName);
                w.WriteUInt32(0);
                w.WriteString("");
                w.WriteString(n.Title);
                w.WriteString(n.Text);
                w.WriteArray(Array.Empty<string>());
                var hints = w.WriteDictionaryStart();
                w.WriteDictionaryEntryStart();
                w.WriteString("desktop-entry");
                w.WriteVariantString("snugpack");
                w.WriteDictionaryEnd(hints);
                w.WriteInt32(-1);
                message = w.CreateMessage();
            }
            var id = await _connection.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32())
                .WaitAsync(_timeout).ConfigureAwait(false);
            _dispatcher.Post(() => SentIds.Add(id));
        }
        catch (Exception e)
        {
            _available = false;
            _dispatcher.Post(() =>
            {
                _log.Warning($"Notifications: the desktop's notification service failed ({e.GetType().Name}: {e.Message}); reminders show in the window");
                _fallback.Show(n);
            });
        }
    }
}
