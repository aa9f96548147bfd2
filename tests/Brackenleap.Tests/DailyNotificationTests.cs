using System.Text.Json;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Platform.Notifications;
using Brackenleap.Progression;

namespace Brackenleap.Tests;

/// <summary>
/// Tomorrow's reminder from a calendar claim to the desktop: scheduled into the data folder,
/// posted over D-Bus to a notification service on a bus of the test's own when it is due, by
/// <c>--notify-due</c> or by the running game.
/// </summary>
public sealed class DailyNotificationTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("bl-notify-");

    public void Dispose() => _dir.Delete(recursive: true);

    private static readonly Dictionary<string, string?> NoBus = new() { ["DBUS_SESSION_BUS_ADDRESS"] = null };

    private (int Exit, string Output) Game(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        using var game = GameProcess.StartWith(environment, ["--data-dir", _dir.FullName, .. args]);
        var (exit, output, errors) = game.WaitForExit();
        Assert.True(exit == 0, $"exit {exit}: {errors}");
        return (exit, output);
    }

    private int PendingCount() =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir.FullName, PendingNotifications.FileName))).RootElement.GetProperty("Pending").GetArrayLength();

    [Fact]
    public async Task A_claim_leaves_one_reminder_that_notify_due_posts_once_when_its_day_has_come()
    {
        // The player opens the calendar and claims day 1.
        var claim = Game(NoBus, "--headless", "--scene", "Menu", "--frames", "60", "--press", "DailyRewardsButton@10", "--press", "ClaimDay1@30", "--summary", "--no-log");
        Assert.Contains("\"flowerBalance\":75", claim.Output);
        Assert.Contains("\"dailyAvailable\":0", claim.Output);
        Assert.Equal(1, PendingCount());
        // A day on, day 2 is there; two days on, the cycle has started over.
        foreach (var (hours, day) in (ReadOnlySpan<(string, int)>)[("25", 2), ("49", 1)])
            Assert.Contains($"\"dailyAvailable\":{day}", Game(NoBus, "--headless", "--scene", "Menu", "--frames", "5", "--clock-offset", hours, "--summary", "--no-log").Output);

        using var bus = await PrivateSessionBus.StartAsync();
        var withBus = new Dictionary<string, string?> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address };

        // Not due yet today; a day and an hour later it is, and it goes out exactly once.
        Assert.Contains("Posted 0 notification(s); 1 waiting.", Game(withBus, "--notify-due", "--no-log").Output);
        Assert.Contains("Posted 1 notification(s); 0 waiting.", Game(withBus, "--notify-due", "--clock-offset", "25", "--no-log").Output);
        Assert.Contains("Posted 0 notification(s); 0 waiting.", Game(withBus, "--notify-due", "--clock-offset", "25", "--no-log").Output);

        Assert.True(await bus.WaitFor(1, TimeSpan.FromSeconds(5)));
        var posted = Assert.Single(bus.Notifications);
        Assert.Equal(("Thistlehop", "It's a new day!", "New objectives and daily rewards are available!"), (posted.AppName, posted.Summary, posted.Body));
    }

    [Fact]
    public void Without_a_session_bus_notify_due_says_so_in_one_line_and_keeps_the_reminder()
    {
        var pending = new PendingNotifications(_dir.FullName);
        pending.Schedule(id => new ScheduledNotification(id, "It's a new day!", "x", "", "", DateTimeOffset.Now.AddHours(-1), "default_channel"));
        pending.Schedule(id => new ScheduledNotification(id, "It's a new day!", "y", "", "", DateTimeOffset.Now.AddHours(-1), "default_channel"));
        var log = Path.Combine(_dir.FullName, "notify.log");

        // The game is running on this folder meanwhile: a timer's --notify-due still does its work.
        using var running = Engine.Storage.DataFolderLock.TryAcquire(_dir.FullName, out _);
        Assert.NotNull(running);
        var run = Game(NoBus, "--notify-due", "--log-file", log);

        Assert.Contains("Posted 0 notification(s); 2 waiting.", run.Output);
        var lines = File.ReadAllLines(log).Where(l => l.Contains("notification service", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        Assert.Contains("no session bus", line);
        Assert.Equal(2, PendingCount());
    }
}

/// <summary>
/// The running game's side of the reminders. Alone, because other tests switch the game's log off
/// for the whole process, and this one reads what the log says.
/// </summary>
[Collection(InGameNotificationTests.Name)]
public sealed class InGameNotificationTests : IDisposable
{
    public const string Name = "In-game notifications";

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("bl-notify-game-");

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public async Task The_running_game_posts_due_reminders_and_logs_each_arrival_once()
    {
        GameLog.Enabled = true;
        using var bus = await PrivateSessionBus.StartAsync();
        using var log = GameLog.Capture();
        var world = new World { PersistentDataPath = _dir.FullName };
        var clock = GameClock.Of(world);
        var claimedAt = new DateTimeOffset(2026, 12, 23, 20, 15, 0, TimeSpan.Zero);
        clock.DeviceNow = () => claimedAt;
        SurvivingObjects.Ensure(world);
        var controller = world.Find(SurvivingObjects.ReferralControllerName)!;
        var service = controller.GetComponent<LocalNotificationService>()!;
        service.notifier = new FreedesktopNotifier(bus.Address);
        service.checkSeconds = 0.5f;
        world.Step(1f / 60f);

        // Two claims, on two devices' worth of days: two reminders, one handler.
        var hub = DataManager.InstanceIn(world);
        hub.dailyNotificationSet();
        hub.dailyNotificationSet();
        Assert.Equal(2, new PendingNotifications(_dir.FullName).Pending().Count);

        clock.DeviceNow = () => claimedAt.AddHours(25);
        int Arrivals() => log.Lines.Count(l => l.Line.StartsWith("Notification received : ", StringComparison.Ordinal));
        var until = DateTime.UtcNow.AddSeconds(30); // posting runs on a worker; a busy machine may take a while
        while (Arrivals() < 2 && DateTime.UtcNow < until)
        {
            world.Step(1f / 60f);
            await Task.Delay(2);
        }
        for (var i = 0; i < 120; i++) world.Step(1f / 60f); // and nothing more arrives after

        Assert.Equal(2, bus.Notifications.Count);
        Assert.Equal(2, Arrivals());
        Assert.Equal(2, log.Count("Setting daily notification!"));
        Assert.Empty(new PendingNotifications(_dir.FullName).Pending());
    }

    private sealed class SlowAbsentDesktop : IDesktopNotifier
    {
        public async Task<uint> PostAsync(ScheduledNotification notification, CancellationToken cancel = default)
        {
            await Task.Delay(300, cancel);
            throw new NotifierUnavailableException("no desktop here");
        }
    }

    [Fact]
    public void Quitting_while_a_reminder_is_being_posted_keeps_it_for_later()
    {
        var world = new World { PersistentDataPath = _dir.FullName };
        var service = world.CreateObject("Notifications").AddComponent(new LocalNotificationService { notifier = new SlowAbsentDesktop(), checkSeconds = 0f });
        service.SendNotification("It's a new day!", "x", "", "", DateTimeOffset.Now.AddHours(-1), "default_channel");
        world.Step(1f / 60f); // the check starts posting on its worker and takes the reminder off the list

        world.SendApplicationQuit(); // the game ends before the post has failed

        Assert.Single(new PendingNotifications(_dir.FullName).Pending());
    }
}
