using System.Globalization;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Platform.Notifications;

namespace Brackenleap.Progression;

/// <summary>
/// Tomorrow's reminder, scheduled at every calendar claim: "It's a new day!" at the same wall
/// time on the next calendar day plus two minutes. Lives on the surviving "ReferralController".
/// </summary>
public sealed class MobileNotificationManager : Component, INotificationManager
{
    public const string Title = "It's a new day!";
    public const string Body = "New objectives and daily rewards are available!";
    public const string ChannelId = "default_channel";
    public static readonly TimeSpan Delay = TimeSpan.FromMinutes(2);

    public NotificationChannel? defaultNotificationChannel;
    public int identifier;

    private bool _receivedHandlerSubscribed;

    private LocalNotificationService Service => GetComponent<LocalNotificationService>() ?? GameObject.AddComponent<LocalNotificationService>();

    public static NotificationChannel DefaultChannel() =>
        new(ChannelId, "Default Channel", "For Generic notifications", Importance: 3);

    public void setDailyNotification()
    {
        GameLog.Log("Setting daily notification!");
        var service = Service;
        defaultNotificationChannel = DefaultChannel();
        service.RegisterNotificationChannel(defaultNotificationChannel);

        var fireTime = GameClock.NextDaySameTime(GameClock.Of(World).Now, Delay);
        identifier = service.SendNotification(Title, Body, "app_icon_small", "app_icon_large", fireTime, ChannelId);

        // Once: subscribing at every scheduling would log each arrival once per claim made so far.
        if (!_receivedHandlerSubscribed)
        {
            service.OnNotificationReceived += Received;
            _receivedHandlerSubscribed = true;
        }
        if (service.GetLastNotificationIntent() is not null) GameLog.Log("App was opened with notification!");
    }

    private static void Received(int id, string title, string text, string channel) =>
        GameLog.Log("Notification received : " + id.ToString(CultureInfo.InvariantCulture) + "\n" + "\n Notification received: "
            + "\n .Title: " + title + "\n .Body: " + text + "\n .Channel: " + channel);
}
