/*
 * Runs the startup services on a manual clock and follows the single reminder the manager keeps.
 * Level starts, home screen visits, pausing and resuming each lead to the manager, which puts the
 * reminder one delay after the current time. Stepping the runtime one frame delivers what is due.
 * The manager holds the reminder's id in identifier: a waiting reminder is moved under that id,
 * while a shown one is first removed and only replaced on the following call.
 */
using Pocketplay;
using SnugPack.Engine;

namespace SnugPack.Game.Tests.Notifications;

/// <summary>The reminder kept one delay ahead through the desktop notification service, on a clock the test moves.</summary>
public sealed class MobileNotificationManagerTests
{
    /// <summary>
    /// The cast throws if the services run on any other clock, so a test cannot advance time
    /// without effect.
    /// </summary>
    private static ManualClock ClockOf(StartupServices s) => (ManualClock)s.Clock;

    /// <summary>
    /// Fails unless exactly one notification is kept, so each use also checks that moving the
    /// reminder left no duplicate behind.
    /// </summary>
    private static StoredNotification Reminder(StartupServices s) => Assert.Single(s.LocalNotifications.Notifications);

    [Fact]
    public void The_start_hook_schedules_reports_nothing_and_clears_the_list_keeping_the_channel_and_the_id()
    {
        using var s = new StartupServices();
        var m = s.Notifications;
        var channel = Assert.Single(s.LocalNotifications.Channels);
        Assert.Equal(MobileNotificationManager.Channel(), channel);
        Assert.Equal(("default_channel", "Default Channel", "For Generic notifications", 3, 0),
            (channel.Id, channel.Name, channel.Description, channel.Importance, channel.LockScreenVisibility));
        // A real id with an empty list shows that the start did schedule and then cleared: the id
        // outlives the notification, whose status is Unknown below.
        Assert.True(m.identifier >= 1);
        Assert.Empty(s.LocalNotifications.Notifications);
        Assert.DoesNotContain("App was opened with notification", s.Lines());
        Assert.Equal(NotificationStatus.Unknown, s.LocalNotifications.CheckScheduledNotificationStatus(m.identifier));
    }

    [Fact]
    public void A_level_start_schedules_a_day_ahead_in_local_time_and_one_ten_minutes_later_moves_it_under_the_same_id()
    {
        using var s = new StartupServices();
        var clock = ClockOf(s);
        s.Facade.LevelStarted(1);
        var first = Reminder(s);
        Assert.Equal(s.Notifications.identifier, first.Id);
        // 1440 minutes is 24 hours, counted from the clock's current time and compared in UTC.
        Assert.Equal(clock.Now.UtcDateTime.AddMinutes(1440), first.FireTimeUtc);
        Assert.Equal(("SnugPack", "New and exciting challenges await you", "default_channel", "icon_small", "icon_large"),
            (first.Title, first.Text, first.Channel, first.SmallIcon, first.LargeIcon));

        // The first reminder is still waiting, so the second level start moves it: same id, fire
        // time later by the same ten minutes.
        clock.Advance(TimeSpan.FromMinutes(10));
        s.Facade.LevelStarted(2);
        var moved = Reminder(s);
        Assert.Equal(first.Id, moved.Id);
        Assert.Equal(first.FireTimeUtc.AddMinutes(10), moved.FireTimeUtc);
    }

    [Fact]
    public void A_shown_reminder_is_removed_by_the_next_call_and_the_call_after_schedules_a_new_one()
    {
        using var s = new StartupServices();
        var clock = ClockOf(s);
        s.Facade.LevelStarted(1);
        int first = s.Notifications.identifier;
        // One minute past the 1440-minute delay, so the next frame delivers the reminder.
        clock.Advance(TimeSpan.FromMinutes(1441));
        s.Rt.Step(1 / 60f);
        Assert.Contains(s.Lines(), l => l.StartsWith($"Notification received :{first}\n", StringComparison.Ordinal));
        Assert.Equal(NotificationStatus.Delivered, s.LocalNotifications.CheckScheduledNotificationStatus(first));

        // This call finds the reminder already delivered and only removes it. The identifier still
        // names the removed entry, which is why the second call below finds nothing under it and
        // schedules under a new id.
        s.Facade.HomeScreenEnter();
        Assert.Empty(s.LocalNotifications.Notifications);
        Assert.Equal(first, s.Notifications.identifier);

        s.Facade.HomeScreenEnter();
        var fresh = Reminder(s);
        Assert.NotEqual(first, fresh.Id);
        Assert.Equal(fresh.Id, s.Notifications.identifier);
        Assert.Equal(clock.Now.UtcDateTime.AddMinutes(1440), fresh.FireTimeUtc);
    }

    [Fact]
    public void A_received_notification_is_logged_as_one_message()
    {
        using var s = new StartupServices();
        s.Facade.LevelStarted(1);
        ClockOf(s).Advance(TimeSpan.FromDays(2));
        s.Rt.Step(1 / 60f);
        var id = s.Notifications.identifier;
        // Contains compares whole log entries here, so the text with its line breaks must be one
        // message and not several.
        Assert.Contains($"Notification received :{id}\n\n Notification received: \n .Title: SnugPack\n .Body: New and exciting challenges await you\n .Channel: default_channel",
            s.Lines());
    }

    [Fact]
    public void Opening_the_app_from_a_notification_is_reported_and_the_list_is_cleared()
    {
        using var dir = new TempDir();
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero));
        // Folder and clock are made outside and handed to both runs, so the second start sees what
        // the first one saved. Flush writes the reminder out before the first run ends.
        using (var before = new StartupServices(dir: dir, clock: clock))
        {
            before.Facade.LevelStarted(1);
            before.LocalNotifications.Flush();
        }
        using var s = new StartupServices(dir: dir, clock: clock, openedWithNotification: 2);
        var lines = s.Lines();
        Assert.Contains("App was opened with notification", lines);
        Assert.Contains("Firebase: Log event notification_clicked", lines);
        Assert.Empty(s.LocalNotifications.Notifications);
    }

    [Fact]
    public void Switched_off_nothing_is_scheduled_moved_or_cancelled_yet_an_opening_is_still_reported()
    {
        // Opened with an id and switched off at once, to show that reporting an opening does not
        // depend on the switch. The identifier stays at -1 and no channel is registered, so the
        // start hook scheduled nothing either.
        using var s = new StartupServices(configJson: """{"disableNotifications": true}""", openedWithNotification: 5);
        Assert.Contains("App was opened with notification", s.Lines());
        s.Facade.LevelStarted(1);
        s.Facade.HomeScreenEnter();
        s.Rt.SetPaused(true);
        s.Rt.SetPaused(false);
        Assert.Empty(s.LocalNotifications.Notifications);
        Assert.Equal(-1, s.Notifications.identifier);
        Assert.Empty(s.LocalNotifications.Channels);
    }

    [Fact]
    public void Pausing_and_resuming_each_move_the_reminder()
    {
        using var s = new StartupServices();
        var clock = ClockOf(s);
        s.Rt.SetPaused(true);
        Assert.Equal(clock.Now.UtcDateTime.AddMinutes(1440), Reminder(s).FireTimeUtc);
        clock.Advance(TimeSpan.FromHours(5));
        // Pausing set the reminder 24 hours ahead; resuming five hours later sets it 24 hours from
        // then, 29 hours after the pause.
        s.Rt.SetPaused(false);
        Assert.Equal(clock.Now.UtcDateTime.AddMinutes(1440), Reminder(s).FireTimeUtc);
    }

    /// <summary>
    /// The mark is replaced wherever it occurs, twice in the first text. Text without it passes
    /// unchanged, and null becomes an empty string instead of failing.
    /// </summary>
    [Theory]
    [InlineData("[GAME NAME]", "Back to [GAME NAME]! [GAME NAME] misses you", "SnugPack", "Back to SnugPack! SnugPack misses you")]
    [InlineData("Plain title", "No mark here", "Plain title", "No mark here")]
    [InlineData(null, null, "", "")]
    public void Titles_and_texts_have_the_product_name_filled_in(string? title, string? text, string expectedTitle, string expectedText)
    {
        using var s = new StartupServices();
        // Changed after startup, so the level start must read the config anew when it schedules.
        s.Facade.config.mainNotificationTitle = title!;
        s.Facade.config.mainNotificationMessage = text!;
        s.Facade.LevelStarted(1);
        var r = Reminder(s);
        Assert.Equal((expectedTitle, expectedText), (r.Title, r.Text));
    }

    /// <summary>
    /// The delay is clamped to 1 through 43200 minutes (30 × 24 × 60): 0 and -30 become 1,
    /// int.MaxValue becomes 43200, and both limits themselves pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(1440, 1440)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(-30, 1)]
    [InlineData(30 * 24 * 60, 30 * 24 * 60)]
    [InlineData(int.MaxValue, 30 * 24 * 60)]
    public void The_delay_is_kept_between_a_minute_and_thirty_days(int minutes, int used)
    {
        using var s = new StartupServices();
        s.Facade.config.notificationTimeMinutes = minutes;
        s.Facade.LevelStarted(1);
        Assert.Equal(ClockOf(s).Now.UtcDateTime.AddMinutes(used), Reminder(s).FireTimeUtc);
    }
}
