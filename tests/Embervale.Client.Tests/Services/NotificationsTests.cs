/*
 * Drives NotificationsSender in a headless world against a DevLocalNotifications service on an
 * OffsetClock, so delivery times are reached by advancing that clock and not by waiting. Build
 * wires the service, its owner, the sender and the manager together and steps one frame, during
 * which the channels are registered; a send before that frame schedules nothing. The restart tests
 * close the first world and then open a second service on the same folder, so what the second one
 * holds was read back from disk.
 */
using System.Text.Json;
using Embervale.Client.Services;
using Embervale.Client.Tests.Support;
using Embervale.Engine;

namespace Embervale.Client.Tests.Services;

/// <summary>Local notifications on the desktop: channels, scheduling, cancelling, delivery and restarts.</summary>
public sealed class NotificationsTests
{
    /// <summary>
    /// An empty or null channel falls back to ChannelId, while a named channel is kept. The row
    /// with badge 0 separates zero from null: 0 has to arrive as 0, not as "no badge".
    /// </summary>
    [Theory]
    [InlineData("", null, NotificationsSender.ChannelId)]
    [InlineData(null, 3, NotificationsSender.ChannelId)]
    [InlineData(NotificationsSender.NewsChannelId, 0, NotificationsSender.NewsChannelId)]
    [InlineData(NotificationsSender.ReminderChannelId, null, NotificationsSender.ReminderChannelId)]
    public void SendNotificationSchedulesOnItsChannelWithTheBadgeOnlyWhenGiven(string? channel, int? badge, string expectedChannel)
    {
        using var world = new ClientTestWorld();
        var (sender, service) = Build(world, new OffsetClock());
        var at = DateTime.Now.AddHours(1);

        sender.SendNotification("Energy full", "Come back!", at, badge, true, channel, "icon_small", null);

        var pending = Assert.Single(service.Scheduled);
        Assert.Equal(expectedChannel, pending.Notification.Group);
        Assert.Equal(badge, pending.Notification.BadgeNumber);
        Assert.True(pending.Reschedule);
        Assert.Equal("icon_small", pending.Notification.SmallIcon);
        Assert.Null(pending.Notification.LargeIcon);
    }

    /// <summary>
    /// The order checked is that of registration, not of the numbers in the ids, which run 0, 2, 1.
    /// </summary>
    [Fact]
    public void TheFirstFrameRegistersTheThreeChannelsInOrder()
    {
        using var world = new ClientTestWorld();
        var (_, service) = Build(world, new OffsetClock());

        Assert.Equal(["game_channel0", "news_channel2", "reminder_channel1"], service.Channels.Select(c => c.Id));
        Assert.Equal(["Default Game Channel", "News Channel", "Reminder Channel"], service.Channels.Select(c => c.Name));
        Assert.Equal(["Generic notifications", "News feed notifications", "Reminder notifications"], service.Channels.Select(c => c.Description));
    }

    [Fact]
    public void BeforeTheChannelsAreRegisteredNothingIsScheduled()
    {
        using var world = new ClientTestWorld();
        // Wired by hand because Build steps a frame, and that frame would register the channels
        // this test needs to be absent.
        var service = new DevLocalNotifications(world.Host.DataFolder, world.Runtime, new OffsetClock(), useDesktopService: false);
        world.Runtime.AddSystem(new ServiceProviders { Notifications = service });
        var objects = new SceneObject("Notifications");
        var sender = objects.AddComponent<NotificationsSender>();
        sender.manager = objects.AddComponent<GameNotificationsManager>();

        sender.SendNotification("t", "b", DateTime.Now, null, false, null, null, null);

        Assert.Empty(service.Scheduled);
        // No NotificationsOwner was added to this runtime, so the test disposes the service
        // itself.
        service.Dispose();
    }

    [Fact]
    public void SchedulesSurviveARestartAndAreDeliveredToTheOutboxAtTheirTime()
    {
        using var folder = new TempFolder("notifications");
        var clock = new OffsetClock();
        // Leaving this block ends the first run: the world's runtime goes, and the owner disposes
        // the service with it, before a second service opens the same folder.
        using (var world = new ClientTestWorld(folder.Path))
        {
            var (sender, _) = Build(world, clock);
            sender.TestSendNotification();
            sender.SendNotification("Later", "Much later", DateTime.Now.AddDays(1), 2, true, NotificationsSender.ReminderChannelId, null, null);
        }

        using var restarted = new DevLocalNotifications(folder.Path, null, clock, useDesktopService: false);
        Assert.Equal(2, restarted.Scheduled.Count);
        Assert.True(restarted.Scheduled[1].Reschedule);
        // Five seconds in, neither schedule is due, so the outbox file does not exist yet. The
        // next step brings the clock to 5 + 6 = 11 seconds, past the test notification's time but
        // far short of the one set a day ahead.
        clock.Advance(TimeSpan.FromSeconds(5));
        restarted.DeliverDue();
        Assert.False(File.Exists(restarted.OutboxPath));

        clock.Advance(TimeSpan.FromSeconds(6));
        restarted.DeliverDue();

        // The outbox holds one JSON object per line; a single line also shows that the
        // notification was delivered once. GetProperty throws on a missing name, so the badge has
        // to be written as an explicit null.
        var line = Assert.Single(File.ReadAllLines(restarted.OutboxPath));
        using var delivered = JsonDocument.Parse(line);
        Assert.Equal("Test Title", delivered.RootElement.GetProperty("title").GetString());
        Assert.Equal("Test Description", delivered.RootElement.GetProperty("body").GetString());
        Assert.Equal("game_channel0", delivered.RootElement.GetProperty("channel").GetString());
        Assert.Equal(JsonValueKind.Null, delivered.RootElement.GetProperty("badge").ValueKind);
        Assert.Equal("Later", Assert.Single(restarted.Scheduled).Notification.Title);
    }

    [Fact]
    public void CancelAllRemovesEverySchedule()
    {
        using var folder = new TempFolder("notifications");
        var clock = new OffsetClock();
        using (var world = new ClientTestWorld(folder.Path))
        {
            var (sender, service) = Build(world, clock);
            sender.TestSendNotification();
            sender.TestSendNotification();
            sender.CancelAllNotifications();
            Assert.Empty(service.Scheduled);
        }

        // A second service on the folder shows that the cancelling reached the disk and not just
        // the first service's memory.
        using var restarted = new DevLocalNotifications(folder.Path, null, clock, useDesktopService: false);
        Assert.Empty(restarted.Scheduled);
    }

    // The sender reads "now" from the wall clock (as on a phone); the service's clock starts there and moves only when the test says.
    private static (NotificationsSender Sender, DevLocalNotifications Service) Build(ClientTestWorld world, OffsetClock clock)
    {
        var service = new DevLocalNotifications(world.Host.DataFolder, world.Runtime, clock, useDesktopService: false);
        world.Runtime.AddSystem(new ServiceProviders { Notifications = service });
        world.Runtime.AddSystem(new NotificationsOwner(service));
        var objects = new SceneObject("Notifications");
        var sender = objects.AddComponent<NotificationsSender>();
        sender.manager = objects.AddComponent<GameNotificationsManager>();
        // This frame lets the channels be registered; without it, the sends of the callers would
        // schedule nothing.
        world.Host.Step(1f / 60f);
        return (sender, service);
    }
}
