namespace Brackenleap.Platform.Notifications;

/// <summary>A notification channel as the game registers it; the desktop keeps it for the record.</summary>
public sealed record NotificationChannel(
    string Id,
    string Name,
    string Description,
    int Importance,
    bool CanBypassDnd = false,
    bool CanShowBadge = false,
    bool EnableLights = false,
    bool EnableVibration = false,
    int LockScreenVisibility = 0,
    int[]? VibrationPattern = null);

/// <summary>One local notification, waiting for its fire time.</summary>
public sealed record ScheduledNotification(
    int Id,
    string Title,
    string Text,
    string SmallIcon,
    string LargeIcon,
    DateTimeOffset FireTime,
    string Channel);
