using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Audio;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Rendering;
using Brackenleap.Engine.UI;
using Raylib_cs;

namespace Brackenleap.Desktop;

/// <summary>How the window opens. Sizes left out are chosen to fit the desktop at 9:16.</summary>
public sealed record DesktopOptions
{
    public int? Width { get; init; }
    public int? Height { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>Save the last frame here as PNG (with <see cref="Frames"/>).</summary>
    public string? ScreenshotPath { get; init; }
    public int? Frames { get; init; }
    /// <summary>Frames per second to hold; 0 runs as fast as it can (benchmarks).</summary>
    public int TargetFps { get; init; } = 60;
    public bool VSync { get; init; } = true;

    /// <summary>Asked each frame whether another start asked for this window to come forward.</summary>
    public Func<bool>? RaiseRequested { get; init; }

    /// <summary>Asked each frame for the frame rate the game wants (0: keep <see cref="TargetFps"/>).</summary>
    public Func<int>? GameTargetFps { get; init; }
    public string Title { get; init; } = "Thistlehop";

    /// <summary>Textures that allow it drop their pixels once uploaded (for an app that opens one window in its life).</summary>
    public bool ReleaseUploadedPixels { get; init; }

    /// <summary>Where the font sizes drawn are remembered, so the next start rasterises them while its window opens; null remembers nothing.</summary>
    public string? FontSizesFile { get; init; }
}

/// <summary>
/// The desktop window and its frame loop: opens a portrait window that fits the screen, wires the
/// window's input, drawing, sound and clipboard into the world, and steps the world once a frame.
/// F11 or Alt+Enter switch fullscreen, F12 saves a screenshot to the pictures folder, losing the
/// window's focus pauses the game as a phone app would be paused.
/// </summary>
public static class DesktopApp
{
    private const float DesktopShare = 0.85f;

    /// <summary>Runs until the window closes, the game quits or the frame count is reached; returns the frames run, or −1 when no window could be opened.</summary>
    public static int Run(World world, DesktopOptions options) => Run(world, options, out _);

    /// <summary>
    /// As <see cref="Run(World, DesktopOptions)"/>; <paramref name="failure"/> says what the run was
    /// asked for and could not do (the screenshot of <see cref="DesktopOptions.ScreenshotPath"/>), so
    /// the caller can exit with an error rather than report success.
    /// </summary>
    public static int Run(World world, DesktopOptions options, out string? failure)
    {
        failure = null;
        var window = Open(options);
        return window is null ? -1 : Run(world, window, out failure);
    }

    /// <summary>
    /// Opens the window, hidden, without touching any world: a caller may set its world up on
    /// another thread meanwhile (opening a GL context is the longest wait of a start) and then
    /// hand both to <see cref="Run(World, DesktopWindow, out string?)"/>, which shows it. Null
    /// when no window could be opened (the reason is reported).
    /// </summary>
    public static DesktopWindow? Open(DesktopOptions options)
    {
        if (!DisplayProbe.CanOpenWindow(out var why))
        {
            ReportNoWindow($"Cannot open a window: {why}. Use --headless to run without one.");
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        NativeLog.Install();
        // None of these needs the window: they get on while it opens.
        var audioOpening = RaylibAudioDevice.OpenSoon();
        FontRasters.StartSoon(options.FontSizesFile, FontLibrary.Codepoints, FontLibrary.FindFacesSoon());
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | (options.VSync ? ConfigFlags.VSyncHint : 0));
        var (w0, h0) = FitScreen(RequestedSize(options), DisplayProbe.ScreenSize());
        StartupMarks.Mark("display");
        Raylib.InitWindow(w0 ?? 540, h0 ?? 960, options.Title);
        StartupMarks.Mark("window");
        if (!Raylib.IsWindowReady())
        {
            ReportNoWindow("Cannot open a window (no display?). Use --headless to run without one.");
            audioOpening.GetAwaiter().GetResult()?.Dispose();
            DisplayProbe.Release();
            return null;
        }
        QuickClickHook.Install();
        FitToDesktop(w0, h0);
        Raylib.SetWindowMinSize(90, 160);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "close the window".
        Raylib.SetTargetFPS(options.TargetFps);
        return new DesktopWindow(options, audioOpening);
    }

    /// <summary>
    /// Shows a window from <see cref="Open"/> and runs <paramref name="world"/> in it, as
    /// <see cref="Run(World, DesktopOptions, out string?)"/> does; the window is closed at the end.
    /// </summary>
    public static int Run(World world, DesktopWindow window, out string? failure)
    {
        failure = null;
        var options = window.Options;
        window.TakeOver();
        DisplayProbe.OnConnectionLost(() =>
        {
            GameLog.LogError("The connection to the display was lost; saving before the game ends.");
            world.FlushWriters();
            world.Preferences.Dispose();
            GameLog.Close();
        });
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();

        var batch = new BatchCounter();
        using var device = new RaylibGraphicsDevice(batch) { ReleasePixelsAfterUpload = options.ReleaseUploadedPixels };
        using var fonts = new FontLibrary(options.FontSizesFile);
        StartupMarks.Mark("fonts");
        var renderer = new RaylibRenderer(device, fonts);
        var input = new RaylibInput();
        var audioDevice = window.AudioOpening.GetAwaiter().GetResult();
        StartupMarks.Mark("audio");
        var graphics = Graphics.Of(world);
        graphics.Device = device;
        graphics.TextMeasurer = fonts;
        var audio = AudioSystem.Of(world);
        if (audioDevice is not null) audio.Device = audioDevice;
        world.Figures["audioDevice"] = audioDevice is not null;
        DeviceServices.Install(world, new DesktopServices());
        // A scripted run (--press, --key) keeps its script in front of the window's input.
        world.InputSource = Engine.Input.ScriptedInput.Under(world.InputSource, input);
        world.Renderer = renderer;
        var shotSaved = false;
        void Saved(string path, bool ok)
        {
            if (ok) GameLog.Log($"Screenshot saved: {path}");
            else GameLog.LogError($"The screenshot could not be saved to {path}.");
            if (ok && path == options.ScreenshotPath) shotSaved = true;
        }
        graphics.ScreenshotSaved += Saved;

        var frames = 0;
        var fps = options.TargetFps;
        var everFocused = false;
        var focused = true;
        try
        {
            while (!Raylib.WindowShouldClose() && !world.QuitRequested)
            {
                if (options.Frames is { } limit && frames >= limit) break;
                if (options.ScreenshotPath is { } shot && options.Frames is { } last && frames == last - 1) graphics.CaptureScreenshot(shot);

                if (options.RaiseRequested?.Invoke() == true)
                {
                    Raylib.RestoreWindow();
                    Raylib.SetWindowFocused();
                }
                if (options.GameTargetFps?.Invoke() is > 0 and var wanted && wanted != fps)
                {
                    fps = wanted;
                    Raylib.SetTargetFPS(fps);
                }
                var nowFocused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
                if (nowFocused) everFocused = true;
                // A window that never had the focus (a virtual display) has not "lost" it.
                if (everFocused && nowFocused != focused)
                {
                    focused = nowFocused;
                    input.Enabled = focused;
                    audio.Paused = !focused;
                    world.SendApplicationFocus(focused);
                    world.SendApplicationPause(!focused);
                }

                var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                Letterbox.Refit(world, world.ScreenSize, screen);
                world.ScreenSize = screen;
                var dt = frames == 0 ? 1f / 60f : Raylib.GetFrameTime();
                if (frames == 0) StartupMarks.Mark("loop");
                world.Step(dt);
                HandleWindowKeys(graphics, input);
                audio.Device.Update();
                frames++;
            }
        }
        finally
        {
            graphics.ScreenshotSaved -= Saved;
            world.Renderer = null;
            world.InputSource = null;
            graphics.Pool.Clear();
            graphics.Device = new SoftwareGraphicsDevice();
            graphics.TextMeasurer = new ApproximateTextMeasurer();
            audio.Device = new SilentAudioDevice(() => world.Time.UnscaledTime);
            audioDevice?.Dispose();
            world.Figures["fontsAhead"] = fonts.RasterisedAhead;
            fonts.Dispose();
            device.Dispose();
            Raylib.CloseWindow();
            DisplayProbe.Release();
        }
        if (options.ScreenshotPath is { } shotPath && options.Frames is not null && !shotSaved)
            failure = frames < options.Frames
                ? $"the window closed after {frames} frames, before the screenshot for {shotPath} was taken"
                : $"the screenshot could not be saved to {shotPath}";
        return frames;
    }

    // Said once: through the log when it reaches the console, on the console alone otherwise.
    private static void ReportNoWindow(string message)
    {
        if (!GameLog.EchoesToConsole) Console.Error.WriteLine($"Brackenleap: {message}");
        GameLog.LogError(message);
    }

    private static (int? W, int? H) RequestedSize(DesktopOptions o) => (o.Width, o.Height) switch
    {
        ({ } w, { } h) => (w, h),
        ({ } w, null) => (w, w * 16 / 9),
        (null, { } h) => (h * 9 / 16, h),
        _ => (null, null),
    };

    /// <summary>
    /// A requested window larger than the screen is shrunk to fit it, keeping its shape: the window
    /// system refuses a window that size and the process would die on its error.
    /// </summary>
    public static (int? W, int? H) FitScreen((int? W, int? H) requested, (int Width, int Height)? screen)
    {
        if (requested is not ({ } w, { } h) || screen is not var (sw, sh)) return requested;
        if (w <= sw && h <= sh) return requested;
        var scale = Math.Min((double)sw / w, (double)sh / h);
        var fitted = (Math.Max(1, (int)(w * scale)), Math.Max(1, (int)(h * scale)));
        GameLog.Log($"A {w}x{h} window does not fit the {sw}x{sh} screen; it opens at {fitted.Item1}x{fitted.Item2}.");
        return fitted;
    }

    private static void FitToDesktop(int? w, int? h)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(monitor);
        var mh = Raylib.GetMonitorHeight(monitor);
        if (w is null || h is null)
        {
            var height = mh > 0 ? (int)(mh * DesktopShare) : 960;
            var width = height * 9 / 16;
            if (mw > 0 && width > mw * DesktopShare)
            {
                width = (int)(mw * DesktopShare);
                height = width * 16 / 9;
            }
            Raylib.SetWindowSize(width, height);
            w = width;
            h = height;
        }
        if (mw > 0 && mh > 0) Raylib.SetWindowPosition(Math.Max(0, (mw - w.Value) / 2), Math.Max(0, (mh - h.Value) / 2));
    }

    // After the frame's input poll, so a quick tap of F11 or F12 counts like a held one.
    private static void HandleWindowKeys(Graphics graphics, RaylibInput input)
    {
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (input.Pressed(KeyboardKey.F11) || (alt && input.Pressed(KeyboardKey.Enter))) Raylib.ToggleBorderlessWindowed();
        if (input.Pressed(KeyboardKey.F12)) graphics.CaptureScreenshot(PicturesPath());
    }

    /// <summary>A new file in the user's pictures folder (or the home folder when there is none).</summary>
    public static string PicturesPath()
    {
        var folder = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (string.IsNullOrEmpty(folder))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            folder = Path.Combine(home, "Pictures");
        }
        return Path.Combine(folder, $"Thistlehop-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
    }
}

/// <summary>
/// A window that <see cref="DesktopApp.Open"/> opened, hidden, and whose audio device is still
/// being opened. <see cref="DesktopApp.Run(World, DesktopWindow, out string?)"/> takes it over;
/// one never run is given back with <see cref="Close"/>.
/// </summary>
public sealed class DesktopWindow
{
    private bool _taken;

    internal DesktopWindow(DesktopOptions options, Task<RaylibAudioDevice?> audioOpening)
    {
        Options = options;
        AudioOpening = audioOpening;
    }

    public DesktopOptions Options { get; }
    internal Task<RaylibAudioDevice?> AudioOpening { get; }

    internal void TakeOver()
    {
        if (_taken) throw new InvalidOperationException("This window has already been run or closed.");
        _taken = true;
    }

    /// <summary>Closes a window that will not be run (its world could not be set up).</summary>
    public void Close()
    {
        if (_taken) return;
        _taken = true;
        AudioOpening.GetAwaiter().GetResult()?.Dispose();
        foreach (var ahead in FontRasters.Take().Pending.Values) ahead.Take()?.Free();
        Raylib.CloseWindow();
        DisplayProbe.Release();
    }
}
