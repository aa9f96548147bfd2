/*
 * Runs a dbus-daemon child process and connects to it as the notification service, so a test can
 * see what the game posts without a real desktop. StartAsync reads the bus address from the
 * daemon's output, connects, and claims the service name; the test then hands Address to the game.
 * Each Notify call reaches Recorder, which queues its texts and replies with an id, and WaitFor
 * polls that queue.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Brackenleap.Tests;

/// <summary>
/// A session bus of the test's own (a dbus-daemon child process, as dbus-run-session starts) with
/// a notification service on it that records every notification it is sent, the way a desktop's
/// notification centre would receive them.
/// </summary>
internal sealed class PrivateSessionBus : IDisposable
{
    private readonly Process _daemon;
    private readonly DBusConnection _service;
    private readonly Recorder _recorder = new();

    public string Address { get; }

    public IReadOnlyCollection<Received> Notifications => _recorder.Calls;

    public sealed record Received(string AppName, string Summary, string Body);

    private PrivateSessionBus(Process daemon, string address, DBusConnection service)
    {
        (_daemon, Address, _service) = (daemon, address, service);
    }

    public static async Task<PrivateSessionBus> StartAsync()
    {
        // With --nofork the daemon stays the process started here, so Dispose can kill it;
        // --print-address=1 writes the address to standard output, where it is read below.
        var info = new ProcessStartInfo("dbus-daemon", ["--session", "--nofork", "--print-address=1"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var daemon = Process.Start(info) ?? throw new InvalidOperationException("dbus-daemon did not start");
        // Waits at most ten seconds, then throws a TimeoutException; a daemon that exits early
        // gives null, which the next check refuses.
        var address = (await daemon.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)))?.Trim();
        if (string.IsNullOrEmpty(address)) throw new InvalidOperationException("dbus-daemon printed no address");
        var service = new DBusConnection(address);
        await service.ConnectAsync();
        var bus = new PrivateSessionBus(daemon, address, service);
        // The handler goes in before the name is claimed, so a client that finds the service by
        // name also finds it answering.
        service.AddMethodHandler(bus._recorder);
        await service.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default);
        return bus;
    }

    /// <summary>Waits until <paramref name="count"/> notifications arrived (or the time is up).</summary>
    public async Task<bool> WaitFor(int count, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        while (Notifications.Count < count && DateTime.UtcNow < until) await Task.Delay(20);
        // Counts again after the loop, so an arrival at the deadline still counts; more than the
        // asked number also gives true, so exact counts need their own assertion.
        return Notifications.Count >= count;
    }

    public void Dispose()
    {
        // The connection is closed while its daemon is still alive, then the daemon is ended.
        _service.Dispose();
        if (!_daemon.HasExited) _daemon.Kill();
        _daemon.Dispose();
    }

    private sealed class Recorder : IPathMethodHandler
    {
        private uint _nextId;
        /// <summary>
        /// Concurrent because calls arrive from the connection while the test is reading the
        /// collection.
        /// </summary>
        public readonly ConcurrentQueue<Received> Calls = new();

        public string Path => "/org/freedesktop/Notifications";
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.InterfaceAsString != "org.freedesktop.Notifications" || request.MemberAsString != "Notify")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            // Arguments must be read in their wire order: app name, replaced id, icon, summary,
            // body. The id and icon are read only to step past them, and what follows the body is
            // left unread.
            var reader = request.GetBodyReader();
            var app = reader.ReadString();
            reader.ReadUInt32();
            reader.ReadString();
            var summary = reader.ReadString();
            var body = reader.ReadString();
            Calls.Enqueue(new Received(app, summary, body));
            using var writer = context.CreateReplyWriter("u");
            // Increment returns the new value, so the first notification gets id 1 and 0 is not
            // handed out at the start.
            writer.WriteUInt32(Interlocked.Increment(ref _nextId));
            context.Reply(writer.CreateMessage());
            return ValueTask.CompletedTask;
        }
    }
}
