using Tmds.DBus.Protocol;

namespace Brackenleap.Platform.Notifications;

/// <summary>Shows a notification on the desktop now; what the notification centre does with it is its own business.</summary>
public interface IDesktopNotifier
{
    /// <summary>Posts it and returns the id the desktop gave it. Throws <see cref="NotifierUnavailableException"/> when there is no desktop to post to.</summary>
    Task<uint> PostAsync(ScheduledNotification notification, CancellationToken cancel = default);
}

public sealed class NotifierUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The freedesktop notification service (org.freedesktop.Notifications) on the session bus:
/// the one every Linux desktop's notification centre answers.
/// </summary>
public sealed class FreedesktopNotifier(string? busAddress = null) : IDesktopNotifier
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string AppName = "Thistlehop";

    /// <summary>How long a post may take before the desktop counts as not answering.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    public async Task<uint> PostAsync(ScheduledNotification notification, CancellationToken cancel = default)
    {
        var address = busAddress ?? DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
            throw new NotifierUnavailableException("there is no session bus (DBUS_SESSION_BUS_ADDRESS is not set)");

        using var connection = new DBusConnection(address);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(Timeout);
        try
        {
            await connection.ConnectAsync().AsTask().WaitAsync(timeout.Token).ConfigureAwait(false);
            return await connection.CallMethodAsync(Notify(connection, notification), static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null)
                .WaitAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (!cancel.IsCancellationRequested)
        {
            throw new NotifierUnavailableException("the notification service did not answer in time", e);
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException)
        {
            throw new NotifierUnavailableException(e.Message, e);
        }
    }

    // Notify(app_name, replaces_id, app_icon, summary, body, actions, hints, expire_timeout)
    private static MessageBuffer Notify(DBusConnection connection, ScheduledNotification n)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString(AppName);
        writer.WriteUInt32(0);
        writer.WriteString(""); // the desktop has no "app_icon_small"; its own default icon stands in
        writer.WriteString(n.Title);
        writer.WriteString(n.Text);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("desktop-entry");
        writer.WriteVariantString("thistlehop");
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }
}
