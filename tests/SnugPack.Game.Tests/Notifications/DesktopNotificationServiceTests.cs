/*
 * Drives the desktop notification service over a temporary folder, a clock moved by hand and a log
 * that keeps its lines in memory. A restart is played by building a second service over the same
 * folder, so the notification file is all that passes from one to the next. Time passes only
 * through Advance, and due notifications reach the presenter and the callback when a test calls
 * Deliver. xUnit builds a new instance of the class for each case, so folder, clock and log start
 * fresh every time.
 */
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Notifications;

public sealed class DesktopNotificationServiceTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 3, 1, 10, 0, 0, TimeSpan.Zero);
    private readonly TempDir _dir = new();
    private readonly ManualClock _clock = new(Start);
    private readonly Log _log = new() { WriteToConsole = false };

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// openedWith is the id of the notification that launched the app; null stands for a plain
    /// start.
    /// </summary>
    private DesktopNotificationService Service(int? openedWith = null) => new(_dir.Path, _clock, _log, openedWith);

    private static LocalNotification At(DateTimeOffset when, string title = "T") => new() { Title = title, Text = "text", FireTime = when };

    private List<string> Errors() => _log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();

    [Fact]
    public void Status_follows_the_fire_time_and_the_clock_and_a_cancelled_id_is_unknown()
    {
        using var s = Service();
        int id = s.SendNotification(At(Start.AddMinutes(10)), "c");
        Assert.Equal(NotificationStatus.Scheduled, s.CheckScheduledNotificationStatus(id));
        // Lands exactly on the fire time, so the boundary counts as delivered. Deliver is not
        // called here: the status comes from comparing the fire time with the clock.
        _clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(NotificationStatus.Delivered, s.CheckScheduledNotificationStatus(id));
        s.CancelNotification(id);
        Assert.Equal(NotificationStatus.Unknown, s.CheckScheduledNotificationStatus(id));
        Assert.Equal(NotificationStatus.Unknown, s.CheckScheduledNotificationStatus(12345));
    }

    [Fact]
    public void Notifications_survive_a_restart_with_their_times_in_utc_and_ids_are_never_handed_out_twice()
    {
        int first;
        // 12:00 at an offset of +2 hours is 10:00 UTC, the value expected both in the file and
        // after reloading.
        var local = new DateTimeOffset(2026, 3, 2, 12, 0, 0, TimeSpan.FromHours(2));
        using (var s = Service())
        {
            first = s.SendNotification(At(local, "reminder"), "c");
            s.SendNotification(At(local), "c");
            // Emptying the list must not reset the id counter, or "kept" could get an id already
            // given out.
            s.CancelAllNotifications();
            s.SendNotification(At(local, "kept"), "c");
        }
        // Read after the block above has disposed the service, so the file is in its final state.
        var text = File.ReadAllText(_dir.File(NotificationFile.FileName));
        Assert.Contains("2026-03-02T10:00:00.0000000Z", text);
        using var again = Service();
        var kept = Assert.Single(again.Notifications);
        Assert.Equal("kept", kept.Title);
        Assert.Equal(new DateTime(2026, 3, 2, 10, 0, 0, DateTimeKind.Utc), kept.FireTimeUtc);
        int next = again.SendNotification(At(local), "c");
        Assert.True(next > kept.Id && kept.Id > first, $"ids {first}, {kept.Id}, {next}");
    }

    [Fact]
    public void An_explicit_id_replaces_the_notification_under_it()
    {
        using var s = Service();
        int id = s.SendNotification(At(Start.AddMinutes(5), "old"), "c");
        // Reusing the id must overwrite, not add: a second entry under it would fail the Single
        // check below.
        s.SendNotificationWithExplicitID(At(Start.AddMinutes(50), "new"), "c", id);
        var n = Assert.Single(s.Notifications);
        Assert.Equal(("new", Start.AddMinutes(50).UtcDateTime), (n.Title, n.FireTimeUtc));
    }

    /// <summary>
    /// In order: no JSON, a root that is not an object, an entry without a fire time, an id that is
    /// text, and two entries sharing id 1. One bad entry empties the whole list.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"nextId\": 3, \"notifications\": [{\"id\": 1, \"title\": \"x\"}]}")]
    [InlineData("{\"nextId\": 3, \"notifications\": [{\"id\": \"one\", \"fireTimeUtc\": \"2026-01-01T00:00:00Z\"}]}")]
    [InlineData("{\"notifications\": [{\"id\": 1, \"fireTimeUtc\": \"2026-01-01T00:00:00Z\"}, {\"id\": 1, \"fireTimeUtc\": \"2026-01-01T00:00:00Z\"}]}")]
    public void A_damaged_file_reads_as_empty_with_one_error_line(string content)
    {
        File.WriteAllText(_dir.File(NotificationFile.FileName), content);
        using var s = Service();
        Assert.Empty(s.Notifications);
        Assert.Single(Errors());
        // Id 1 shows that the counter starts over as well: the nextId of 3 in two of the cases is
        // dropped with the rest.
        Assert.Equal(1, s.SendNotification(At(Start.AddDays(1)), "c"));
    }

    [Fact]
    public void An_oversized_file_is_not_read()
    {
        // The padding alone is MaxBytes long, so the JSON around it pushes the file over the
        // limit. The content is otherwise well formed, which leaves size as the reason for the
        // error.
        File.WriteAllText(_dir.File(NotificationFile.FileName), "{\"notifications\": [], \"pad\": \"" + new string('x', NotificationFile.MaxBytes) + "\"}");
        using var s = Service();
        Assert.Empty(s.Notifications);
        Assert.Contains(Errors(), l => l.Contains("bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void Due_notifications_are_delivered_once_on_the_main_loop_to_the_presenter_and_the_callback()
    {
        using var s = Service();
        var shown = new List<ReceivedNotification>();
        var received = new List<ReceivedNotification>();
        s.Presenter = new Recording(shown);
        s.OnNotificationReceived += received.Add;
        int soon = s.SendNotification(At(Start.AddMinutes(1), "soon"), "c");
        s.SendNotification(At(Start.AddHours(1), "later"), "c");
        s.Deliver();
        Assert.Empty(received);
        _clock.Advance(TimeSpan.FromMinutes(2));
        s.Deliver();
        // The second call in a row must add nothing; the exact one-element list below checks that,
        // and also that "later" was not delivered early.
        s.Deliver();
        Assert.Equal([new ReceivedNotification(soon, "c", "soon", "text")], received);
        Assert.Equal(received, shown);
        // Still kept (delivered) until cancelled, and not shown again after a restart.
        s.Flush();
        // The first service is still open here, so the Flush above is what puts the delivered
        // state on disk for this one to load.
        using var again = Service();
        // Adds to the same list as before, so a count still at one means the restart delivered
        // nothing again.
        again.OnNotificationReceived += received.Add;
        again.Deliver();
        Assert.Single(received);
        Assert.Equal(NotificationStatus.Delivered, again.CheckScheduledNotificationStatus(soon));
    }

    [Fact]
    public void The_opening_notification_is_reported_whether_or_not_it_is_still_kept()
    {
        int id;
        using (var s = Service()) id = s.SendNotification(At(Start, "hello"), "c");
        using (var opened = Service(openedWith: id))
            Assert.Equal(new ReceivedNotification(id, "c", "hello", "text"), opened.GetLastNotificationIntent());
        // No entry has id 99, yet the intent still carries the id, so a caller can tell the app
        // was opened from a notification.
        using (var gone = Service(openedWith: 99)) Assert.Equal(99, gone.GetLastNotificationIntent()?.Id);
        using (var plain = Service()) Assert.Null(plain.GetLastNotificationIntent());
    }

    [Fact]
    public void The_number_kept_is_bounded_by_dropping_the_oldest()
    {
        using var s = Service();
        int first = s.SendNotification(At(Start.AddDays(1)), "c");
        // Together with the one above this sends MaxEntries + 1, one over the limit, so exactly
        // the first must go.
        for (int i = 0; i < NotificationFile.MaxEntries; i++) s.SendNotification(At(Start.AddDays(1)), "c");
        Assert.Equal(NotificationFile.MaxEntries, s.Notifications.Count);
        Assert.Equal(NotificationStatus.Unknown, s.CheckScheduledNotificationStatus(first));
    }

    private sealed class Recording(List<ReceivedNotification> shown) : INotificationPresenter
    {
        public void Show(ReceivedNotification notification) => shown.Add(notification);
    }
}
