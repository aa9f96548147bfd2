using System.Runtime.InteropServices;
using Brackenleap.Engine;

namespace Brackenleap.App;

/// <summary>
/// Turns SIGTERM, SIGINT and SIGHUP into a request to quit, which the frame loop honours at the
/// end of its frame, so the quit hooks run, the store is flushed and the summary is printed just
/// as when the window is closed. The handler only sets a flag: it runs on another thread.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = [];
    private readonly Lock gate = new();
    private volatile string? received;
    private World? world;

    private QuitSignals()
    {
    }

    /// <summary>The signal that asked the game to quit, if one did.</summary>
    public string? Received => received;

    /// <summary>
    /// Installed before anything else starts, so a signal during start-up is not the default
    /// abrupt end either: it is remembered and honoured as soon as the world exists.
    /// </summary>
    public static QuitSignals Install()
    {
        var signals = new QuitSignals();
        foreach (var signal in (PosixSignal[])[PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP])
        {
            try
            {
                signals.registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    // A second signal while quitting ends the process at once, for a game that hangs.
                    if (signals.received is not null) return;
                    context.Cancel = true; // we quit ourselves, after the frame
                    signals.received = context.Signal.ToString();
                    lock (signals.gate) signals.world?.Quit();
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Windows knows only some of these; the window's close button still quits properly.
            }
        }
        return signals;
    }

    /// <summary>The world whose frame loop a signal ends.</summary>
    public void Attach(World target)
    {
        lock (gate)
        {
            world = target;
            if (received is not null) target.Quit();
        }
    }

    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
        registrations.Clear();
    }
}
