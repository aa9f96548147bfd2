using System.Collections.Concurrent;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;

namespace Brackenleap.Platform.Notifications;

/// <summary>
/// The desktop's local notifications, in the shape a phone's notification service has: channels,
/// notifications sent for a later time, an event for one arriving while the game runs. Desktops
/// do not schedule, so a sent notification waits in the data folder's list and this component
/// posts it to the desktop when it is due, checking every few seconds on a worker thread;
/// <c>--notify-due</c> does the same once for a game that is not running.
/// </summary>
public sealed class LocalNotificationService : Component
{
    /// <summary>Seconds of real time between looks at the list.</summary>
    public float checkSeconds = 10f;

    /// <summary>Where due notifications are posted; the session bus's notification service unless a test sets one.</summary>
    public IDesktopNotifier notifier = new FreedesktopNotifier();

    /// <summary>A notification arrived while the game runs: its id, title, text and channel.</summary>
    public event Action<int, string, string, string>? OnNotificationReceived;

    private PendingNotifications? _list;
    private float _untilCheck;
    private Task? _delivering;
    private readonly ConcurrentQueue<ScheduledNotification> _arrived = new();
    private readonly DeliveryReport _report = new();

    public PendingNotifications List => _list ??= new PendingNotifications(World.PersistentDataPath);

    public void RegisterNotificationChannel(NotificationChannel channel) => List.RegisterChannel(channel);

    /// <summary>Queues the notification for its fire time and returns its id.</summary>
    public int SendNotification(string title, string text, string smallIcon, string largeIcon, DateTimeOffset fireTime, string channelId) =>
        List.Schedule(id => new ScheduledNotification(id, title, text, smallIcon, largeIcon, fireTime, channelId));

    /// <summary>The notification the game was opened from. A desktop notification never opens the game, so there is none.</summary>
    public ScheduledNotification? GetLastNotificationIntent() => null;

    /// <summary>Clock of the fire times; the game's clock when not set, so a moved clock delivers as it schedules.</summary>
    public Func<DateTimeOffset>? now;

    protected override void Update()
    {
        while (_arrived.TryDequeue(out var n)) OnNotificationReceived?.Invoke(n.Id, n.Title, n.Text, n.Channel);
        _untilCheck -= Time.UnscaledDeltaTime;
        if (_untilCheck > 0f || _delivering is { IsCompleted: false }) return;
        _untilCheck = checkSeconds;
        var list = List;
        if (!File.Exists(list.FilePath)) return; // nothing was ever scheduled here
        _delivering = StartDelivery(list, now?.Invoke() ?? Progression.GameClock.Of(World).Now);
    }

    // A method of its own: the closure over the list and the time would otherwise be made at the
    // top of Update, on every frame, not only every ten seconds when a delivery starts.
    private Task StartDelivery(PendingNotifications list, DateTimeOffset at) => Task.Run(async () =>
    {
        foreach (var posted in await Deliver(list, notifier, at, _report).ConfigureAwait(false)) _arrived.Enqueue(posted);
    });

    // A delivery in flight has taken its notifications off the list; quitting before it ends
    // (a short session, a busy machine) would lose them, so quitting waits for it, a little longer
    // than the notifier's own time limit.
    protected override void OnApplicationQuit() => FinishDelivery();

    protected override void OnDestroy() => FinishDelivery();

    private void FinishDelivery()
    {
        try
        {
            _delivering?.Wait(FreedesktopNotifier.Timeout + TimeSpan.FromSeconds(1));
        }
        catch (AggregateException e)
        {
            GameLog.LogError($"Delivering notifications failed: {e.InnerException?.Message}");
        }
    }

    /// <summary>Posts what is due and returns what was posted; what could not be posted goes back on the list.</summary>
    public static async Task<List<ScheduledNotification>> Deliver(PendingNotifications list, IDesktopNotifier notifier, DateTimeOffset now, DeliveryReport report)
    {
        var due = list.TakeDue(now);
        var posted = new List<ScheduledNotification>();
        for (var i = 0; i < due.Count; i++)
        {
            try
            {
                await notifier.PostAsync(due[i]).ConfigureAwait(false);
                posted.Add(due[i]);
                report.Succeeded();
            }
            catch (NotifierUnavailableException e)
            {
                report.Failed($"No desktop notification service: {e.Message}; {due.Count - i} notification(s) stay pending.");
                list.PutBack(due.Skip(i).ToList());
                break;
            }
        }
        return posted;
    }
}

/// <summary>Posts the due notifications of a data folder once, for a game that is not running (<c>--notify-due</c>).</summary>
public static class DueNotifications
{
    public static (int Posted, int Waiting) PostNow(string dataDir, DateTimeOffset now, IDesktopNotifier? notifier = null)
    {
        var list = new PendingNotifications(dataDir);
        var posted = LocalNotificationService.Deliver(list, notifier ?? new FreedesktopNotifier(), now, new DeliveryReport()).GetAwaiter().GetResult();
        return (posted.Count, list.Pending().Count);
    }
}

/// <summary>Says once that notifications cannot be posted, and again only after a post has worked in between.</summary>
public sealed class DeliveryReport
{
    private int _failing;

    public void Failed(string line)
    {
        if (Interlocked.Exchange(ref _failing, 1) == 0) GameLog.Log(line);
    }

    public void Succeeded() => Interlocked.Exchange(ref _failing, 0);
}
