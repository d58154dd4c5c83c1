/*
 * Checks where a reminder ends up: at a notification service on a private D-Bus session bus, or in
 * the window's fallback list. Tests that use a bus start a SessionBus, optionally claim the
 * service name with a NotificationListener, then build the presenter and await Ready before
 * calling Show. The listener has to own the name before the presenter is built, because Ready
 * reports whether a service was found. Results that arrive through the dispatcher are seen only
 * while PumpUntil runs the loop.
 */
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Desktop.Tests.Notifications;

/// <summary>Delivered reminders over a real session bus, to a listener that owns the notification service name.</summary>
public sealed class DbusNotificationsTests : IDisposable
{
    private readonly Log _log = new() { WriteToConsole = false };
    private readonly MainThreadDispatcher _loop = new();
    /// <summary>
    /// Filled only by Fallback, so an entry here means the reminder went to the window rather than
    /// to the bus.
    /// </summary>
    private readonly List<ReceivedNotification> _toasts = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Bound of the bus exchanges in these tests, for the presenter and the waits alike: only a hang should reach it
    /// (the game's few seconds are for a desktop; a loaded machine running the whole suite can take longer).
    /// </summary>
    internal static readonly TimeSpan Hang = TimeSpan.FromMinutes(2);

    private DbusNotifications Presenter(string? address) => new(address, "SnugPack", new Fallback(_toasts), _loop, _log, Hang);

    // Runs the main loop's queued work until the condition holds.
    private async Task PumpUntil(Func<bool> done)
    {
        // Running out of time raises nothing here; the loop just ends, so callers assert the
        // condition again afterwards.
        var until = DateTime.UtcNow + Hang;
        while (!done() && DateTime.UtcNow < until)
        {
            _loop.Pump(_log);
            await Task.Delay(5);
        }
        _loop.Pump(_log);
    }

    [SessionBusFact]
    public async Task A_reminder_goes_to_the_notification_service_with_its_title_and_text()
    {
        using var bus = new SessionBus();
        using var listener = await NotificationListener.StartAsync(bus.Address);
        using var presenter = Presenter(bus.Address);
        Assert.True(await presenter.Ready.WaitAsync(Hang));

        presenter.Show(new ReceivedNotification(3, "default_channel", "SnugPack", "New and exciting challenges await you"));
        await PumpUntil(() => presenter.SentIds.Count == 1);
        // Repeats the awaited condition so that a timeout fails with the presenter's log and the
        // daemon's errors in the message.
        Assert.True(presenter.SentIds.Count == 1, string.Join("\n", _log.Lines.Select(l => l.Text)) + "\n" + bus.Errors);

        var call = Assert.Single(listener.Calls);
        Assert.Equal(("SnugPack", 0u, "SnugPack", "New and exciting challenges await you", -1),
            (call.AppName, call.ReplacesId, call.Summary, call.Body, call.Timeout));
        Assert.Empty(call.Actions);
        Assert.Equal(["desktop-entry"], call.HintNames);
        // The listener counts up from 40 before it answers, so its first reply carries 41; seeing
        // that id here shows the reply was read back.
        Assert.Equal([41u], presenter.SentIds);
        Assert.Empty(_toasts);
    }

    [SessionBusFact]
    public async Task A_bus_without_a_notification_service_leaves_reminders_to_the_window()
    {
        using var bus = new SessionBus();
        using var presenter = Presenter(bus.Address);
        Assert.False(await presenter.Ready.WaitAsync(Hang));
        presenter.Show(new ReceivedNotification(1, "c", "t", "x"));
        // No pumping happens between Show and this check, so once Ready is false the fallback has
        // to be called within Show itself.
        Assert.Single(_toasts);
        await PumpUntil(() => _log.Lines.Any(l => l.Text.Contains("no notification service", StringComparison.Ordinal)));
        Assert.Contains(_log.Lines, l => l.Text.Contains("no notification service", StringComparison.Ordinal));
    }

    [SessionBusFact]
    public async Task A_service_that_leaves_the_bus_sends_the_reminder_to_the_window_instead()
    {
        using var bus = new SessionBus();
        var listener = await NotificationListener.StartAsync(bus.Address);
        using var presenter = Presenter(bus.Address);
        Assert.True(await presenter.Ready.WaitAsync(Hang));
        // The service goes away only after Ready came back true, so the presenter has already
        // settled on the bus and has to discover the failure while sending. The pause that follows
        // gives the daemon time to notice the closed connection.
        listener.Dispose();
        await Task.Delay(200);

        presenter.Show(new ReceivedNotification(2, "c", "gone", "x"));
        await PumpUntil(() => _toasts.Count == 1);
        Assert.Equal("gone", Assert.Single(_toasts).Title);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("notification service failed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("unix:path=/nonexistent/snugpack-bus")]
    public async Task Without_a_usable_session_bus_reminders_show_in_the_window(string? address)
    {
        using var presenter = Presenter(address);
        Assert.False(await presenter.Ready.WaitAsync(Hang));
        presenter.Show(new ReceivedNotification(1, "c", "t", "x"));
        Assert.Single(_toasts);
    }

    private sealed class Fallback(List<ReceivedNotification> shown) : INotificationPresenter
    {
        public void Show(ReceivedNotification notification) => shown.Add(notification);
    }
}
