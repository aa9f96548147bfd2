using System.Diagnostics;
using System.Text.Json;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Storage;
using Brackenleap.Scenes;

namespace Brackenleap.App;

internal static class Program
{
    private static int Main(string[] args)
    {
        var options = AppOptions.Parse(args, out var error);
        if (options is null)
        {
            if (!string.IsNullOrEmpty(error)) Console.Error.WriteLine($"Brackenleap: {error}");
            Console.Error.WriteLine(AppOptions.Usage);
            return string.IsNullOrEmpty(error) ? 0 : 2;
        }
        return Run(options);
    }

    internal static int Run(AppOptions options)
    {
        if (options.CheckChunksDir is { } chunkFolder) return Horizontal.ChunkChecker.Run(chunkFolder, Console.Out);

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

        GameLog.Enabled = !options.NoLog;
        if (!options.NoLog) GameLog.Configure(options.LogFile ?? Path.Combine(dataDir, "game.log"), toConsole: !options.Summary);

        var world = new World(options.Seed) { Preferences = PreferenceStore.OpenInFolder(dataDir), PersistentDataPath = dataDir };
        GameHost.Configure(world, dataDir, options);
        SceneCatalog.RegisterAll(world);

        var scene = options.Scene ?? SceneCatalog.FirstScene(world);
        if (scene is not null && !world.Scenes.IsRegistered(scene))
        {
            Console.Error.WriteLine($"Brackenleap: no scene named '{scene}'. Scenes: {string.Join(", ", world.Scenes.Names)}");
            world.Preferences.Dispose();
            return 2;
        }
        if (scene is not null) world.Scenes.LoadNow(scene);

        var clock = Stopwatch.StartNew();
        if (options.Summary) ReportFirstFrame(world);
        var frames = options.Headless ? RunHeadless(world, options) : DesktopLauncher.Run(world, options);
        world.SendApplicationQuit();
        world.Preferences.Dispose();
        if (frames < 0)
        {
            GameLog.Close();
            return 4; // no window could be opened; the reason is already printed
        }

        if (options.Summary) Console.WriteLine(SummaryLine(world, frames, clock.Elapsed.TotalSeconds));
        GameLog.Close();
        return 0;
    }

    private static int RunHeadless(World world, AppOptions options)
    {
        const float frameSeconds = 1f / 60f;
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
            var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
            world.Figures["firstFrameMs"] = Math.Round((DateTime.UtcNow - started).TotalMilliseconds, 1);
        }
        world.FrameEnded += Once;
    }

    internal static string SummaryLine(World world, int frames, double wallSeconds)
    {
        var figures = new Dictionary<string, object>
        {
            ["frames"] = frames,
            ["simSeconds"] = Math.Round(world.Time.UnscaledTime, 4),
            ["scene"] = world.Scenes.ActiveScene,
            ["objectsAlive"] = world.Objects.Count,
            ["bodies"] = world.Physics.BodyCount,
            ["wallSeconds"] = Math.Round(wallSeconds, 3),
        };
        foreach (var (name, value) in world.Figures) figures[name] = value;
        return JsonSerializer.Serialize(figures);
    }
}
