using System.Diagnostics;
using System.Runtime.ExceptionServices;
using System.Text.Json;
using Brackenleap.Desktop;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Storage;
using Brackenleap.Scenes;

namespace Brackenleap.App;

internal static class Program
{
    /// <summary>Exit code of a run that ended on an error the game did not expect (its trace is in the log).</summary>
    internal const int CrashExitCode = 70;

    private static int Main(string[] args)
    {
        StartupMarks.Mark("main");
        var options = AppOptions.Parse(args, out var error);
        if (options is null)
        {
            if (!string.IsNullOrEmpty(error)) Console.Error.WriteLine($"Brackenleap: {error}");
            Console.Error.WriteLine(AppOptions.Usage);
            return string.IsNullOrEmpty(error) ? 0 : 2;
        }
        // A fault on another thread ends the process whatever we do; its trace still reaches the log.
        AppDomain.CurrentDomain.UnhandledException += static (_, e) => ReportCrash(e.ExceptionObject as Exception);
        return Run(options);
    }

    /// <summary>Puts a crash's trace into the log file as well as on the console, so a player can attach it to a report.</summary>
    internal static void ReportCrash(Exception? e)
    {
        var text = $"The game stopped on an unexpected error: {e}";
        GameLog.LogError(text);
        if (GameLog.Enabled && GameLog.ToConsole) return;
        try
        {
            Console.Error.WriteLine($"Brackenleap: {text}");
        }
        catch (IOException)
        {
        }
    }

    internal static int Run(AppOptions options)
    {
        if (options.CheckChunksDir is { } chunkFolder) return Verical.ChunkChecker.RunEither(chunkFolder, Console.Out);

        string dataDir;
        try
        {
            dataDir = DataFolder.Resolve(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Brackenleap: cannot use the data folder: {e.Message}");
            return 3;
        }

        // Posting reminders works beside a running game (the list has a lock of its own), so it
        // neither waits for the game's folder nor raises its window: a timer may run it any time.
        if (options.NotifyDue) return NotifyDue(dataDir, options);

        // A terminal's Ctrl+C, a logout's hang-up and a system's terminate take the same way out as
        // closing the window: the frame loop ends, the quit hooks run and the store is flushed.
        using var quitSignals = QuitSignals.Install();
        using var folderLock = DataFolderLock.TryAcquire(dataDir, out var holder);
        if (folderLock is null)
        {
            var who = holder is { } pid ? $" (process {pid})" : "";
            Console.Error.WriteLine($"Brackenleap: the game is already running on the data folder {dataDir}{who}; this copy stops so the two do not overwrite each other's saves.");
            DataFolderLock.RequestRaise(dataDir);
            return 6;
        }

        GameLog.Enabled = !options.NoLog;
        if (!options.NoLog) GameLog.Configure(options.LogFile ?? Path.Combine(dataDir, "game.log"), toConsole: !options.Summary);
        GameHost.StartArt(); // after the log, which the cache reports a bad file to

        // The store is opened with the rest of the world's set-up (beside the window, in a window).
        var world = new World(options.Seed) { PersistentDataPath = dataDir };
        quitSignals.Attach(world);
        try
        {
            return RunWorld(world, dataDir, options, folderLock, quitSignals);
        }
        catch (Exception e)
        {
            ReportCrash(e);
            // What the player earned before the fault is kept: the best score and the store are flushed on the way out.
            try
            {
                world.FlushWriters();
                world.Preferences.Dispose();
            }
            catch (Exception flush)
            {
                GameLog.LogError($"The preferences could not be saved after the error: {flush.Message}");
            }
            GameLog.Close();
            return CrashExitCode;
        }
    }

    private static int RunWorld(World world, string dataDir, AppOptions options, DataFolderLock folderLock, QuitSignals quitSignals)
    {
        SceneCatalog.RegisterAll(world);
        var scene = options.Scene ?? SceneCatalog.FirstScene(world);
        if (scene is not null && !world.Scenes.IsRegistered(scene))
        {
            Console.Error.WriteLine($"Brackenleap: no scene named '{scene}'. Scenes: {string.Join(", ", world.Scenes.Names)}");
            return 2;
        }

        void SetUp()
        {
            world.Preferences = PreferenceStore.OpenInFolder(dataDir);
            StartupMarks.Mark("store");
            GameHost.Configure(world, dataDir, options);
            StartupMarks.Mark("configured");
            if (scene is not null) world.Scenes.LoadNow(scene);
            StartupMarks.Mark("scene");
        }

        string? failure = null;
        DesktopWindow? window = null;
        if (options.Headless) SetUp();
        else window = OpenWindowBeside(SetUp, options, folderLock);
        var clock = Stopwatch.StartNew();
        if (options.Summary) ReportFirstFrame(world);
        var frames = options.Headless ? RunHeadless(world, options) : window is null ? -1 : DesktopLauncher.Run(world, window, out failure);
        world.SendApplicationQuit();
        if (options.Summary) Progression.ProgressionFigures.Report(world); // reads the store, so before it closes
        world.Preferences.Dispose();
        if (frames < 0)
        {
            GameLog.Close();
            return 4; // no window could be opened; the reason is already printed
        }

        if (options.Summary) Console.WriteLine(SummaryLine(world, frames, clock.Elapsed.TotalSeconds));
        if (quitSignals.Received is { } signal) GameLog.Log($"Quit on {signal}.");
        GameLog.Close();
        if (failure is not null)
        {
            Console.Error.WriteLine($"Brackenleap: {failure}");
            return 5;
        }
        return 0;
    }

    /// <summary>
    /// Opens the window on this thread, the one that will draw in it, while another thread sets
    /// the world up (store, hub, first scene): neither needs the other before the first frame, and
    /// the GL context is the longest wait of a start. A fault in the set-up comes out here.
    /// </summary>
    private static DesktopWindow? OpenWindowBeside(Action setUp, AppOptions options, DataFolderLock folderLock)
    {
        ExceptionDispatchInfo? fault = null;
        // The main thread's stack size: a scene's build may nest deeply.
        var worker = new Thread(() =>
        {
            try
            {
                setUp();
            }
            catch (Exception e)
            {
                fault = ExceptionDispatchInfo.Capture(e);
            }
        }, 8 * 1024 * 1024) { Name = "World set-up", IsBackground = true };
        worker.Start();
        DesktopWindow? window;
        try
        {
            window = DesktopLauncher.Open(options, folderLock);
        }
        finally
        {
            worker.Join();
        }
        if (fault is not null)
        {
            window?.Close();
            fault.Throw();
        }
        return window;
    }

    private static int NotifyDue(string dataDir, AppOptions options)
    {
        GameLog.Enabled = !options.NoLog;
        if (!options.NoLog) GameLog.Configure(options.LogFile ?? Path.Combine(dataDir, "game.log"), toConsole: true);
        var (posted, waiting) = Platform.Notifications.DueNotifications.PostNow(dataDir, DateTimeOffset.Now + TimeSpan.FromHours(options.ClockOffsetHours));
        Console.WriteLine($"Posted {posted} notification(s); {waiting} waiting.");
        GameLog.Close();
        return 0;
    }

    private static int RunHeadless(World world, AppOptions options)
    {
        const double frameSeconds = 1.0 / 60.0;
        var frames = 0;
        while (!world.QuitRequested && (options.Frames is not { } limit || frames < limit))
        {
            world.Step(frameSeconds);
            frames++;
        }
        return frames;
    }

    // Whole-process start (as the OS saw it) to the end of the first frame, for start-up benches.
    private static void ReportFirstFrame(World world)
    {
        void Once()
        {
            world.FrameEnded -= Once;
            var now = DateTime.UtcNow;
            var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
            world.Figures["firstFrameMs"] = Math.Round((now - started).TotalMilliseconds, 1);
            var marks = new Dictionary<string, double>();
            foreach (var (name, ms) in StartupMarks.SinceProcessStart(started, now)) marks[name] = ms;
            world.Figures["startupMarks"] = marks;
        }
        world.FrameEnded += Once;
    }

    internal static string SummaryLine(World world, int frames, double wallSeconds)
    {
        var figures = new Dictionary<string, object>
        {
            ["frames"] = frames,
            ["simSeconds"] = Math.Round(world.Time.UnscaledSeconds, 4),
            ["scene"] = world.Scenes.ActiveScene,
            ["objectsAlive"] = world.Objects.Count,
            ["bodies"] = world.Physics.BodyCount,
            ["wallSeconds"] = Math.Round(wallSeconds, 3),
            ["timeScale"] = world.Time.TimeScale,
        };
        foreach (var (name, value) in world.Figures) figures[name] = value;
        return JsonSerializer.Serialize(figures);
    }
}
