using System.Runtime.InteropServices;

namespace Brackenleap.Desktop;

/// <summary>
/// Checks for an X display before raylib tries one: raylib does not survive a window system that
/// fails to start (it crashes the process), so the game asks first and reports a clear error.
/// The probe's connection stays open until the window is gone: an X server resets when its last
/// client leaves, and a window opened during that reset fails.
/// </summary>
internal static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial IntPtr XSetIOErrorHandler(delegate* unmanaged<IntPtr, int> handler);

    private static IntPtr _held;
    private static Action? _onConnectionLost;

    /// <summary>
    /// Runs <paramref name="lastWords"/> when the connection to the X server breaks (the server
    /// died, the session ended). Xlib ends the process right after, without unwinding anything, so
    /// this is the one chance to put the player's changes on disk.
    /// </summary>
    public static unsafe void OnConnectionLost(Action lastWords)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        _onConnectionLost = lastWords;
        try
        {
            XSetIOErrorHandler(&ConnectionLost);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [UnmanagedCallersOnly]
    private static int ConnectionLost(IntPtr display)
    {
        var action = Interlocked.Exchange(ref _onConnectionLost, null);
        try
        {
            action?.Invoke();
        }
        catch (Exception)
        {
            // Nothing may escape into Xlib; the process ends either way.
        }
        return 0;
    }

    /// <summary>The X screen's size in pixels, known after <see cref="CanOpenWindow"/> succeeded on X.</summary>
    public static (int Width, int Height)? ScreenSize()
    {
        if (_held == IntPtr.Zero) return null;
        var screen = XDefaultScreen(_held);
        var w = XDisplayWidth(_held, screen);
        var h = XDisplayHeight(_held, screen);
        return w > 0 && h > 0 ? (w, h) : null;
    }

    /// <summary>True when a window can be opened; otherwise <paramref name="why"/> says what is missing.</summary>
    public static bool CanOpenWindow(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (_held != IntPtr.Zero) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            why = "DISPLAY is not set";
            return false;
        }
        try
        {
            var handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero)
            {
                why = $"the X display {display} cannot be opened";
                return false;
            }
            _held = handle;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "the X11 client library (libX11.so.6) is not installed";
            return false;
        }
    }

    /// <summary>Lets go of the probe's connection once the window is closed.</summary>
    public static void Release()
    {
        if (_held == IntPtr.Zero) return;
        XCloseDisplay(_held);
        _held = IntPtr.Zero;
    }
}
