using System.Diagnostics;
using Brackenleap.Desktop;
using Brackenleap.Effects;
using Brackenleap.Engine;
using Brackenleap.Engine.Rendering;
using Brackenleap.Scenes;

/// <summary>
/// Frame cost of the camera filters over the real run scene at 540 × 960, all in one window and
/// one run: after a warm-up the run is frozen (time scale 0), so every filter draws the same
/// picture, and the filters take turns in interleaved rounds so machine noise hits them alike.
/// Prints the median frame time and the bytes allocated per frame for each filter, then "None",
/// "Neon" and the costliest side by side.
/// </summary>
internal static class FilterCost
{
    private const int WarmupFrames = 90;
    private const int SettleFrames = 4;

    public static void Run(int rounds, int framesPerTurn)
    {
        if (FindShaders() is { } folder) ShaderLibrary.LoadFolder(folder);
        else Console.WriteLine("(assets/shaders not found: filters draw as plain copies)");
        var world = new World(5) { ScreenSize = new System.Numerics.Vector2(540, 960) };
        world.Preferences.SetInt("selectedMode", 2);
        world.Scenes.Register("Run", w => RunScene.Build(w, autoplay: true, music: false));
        world.Scenes.LoadNow("Run");
        var host = world.FindComponent<SnapshotMode>()!;
        var count = host.filters.Count;
        var times = new List<double>[count];
        var bytes = new List<double>[count];
        for (var i = 0; i < count; i++) { times[i] = []; bytes[i] = []; }

        var clock = new Stopwatch();
        var frame = 0;
        long allocatedAtStart = 0;
        world.FrameEnded += () =>
        {
            frame++;
            if (frame == WarmupFrames) world.Time.TimeScale = 0f;
            if (frame < WarmupFrames) return;
            var k = frame - WarmupFrames;
            var turn = k / framesPerTurn;
            var inTurn = k % framesPerTurn;
            var filter = turn % count;
            if (inTurn >= SettleFrames && clock.IsRunning)
            {
                times[filter].Add(clock.Elapsed.TotalMilliseconds);
                bytes[filter].Add(GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart);
            }
            if (inTurn == framesPerTurn - 1) host.filterIndex = (filter + 1) % count;
            allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
        };
        host.filterIndex = 0;
        var total = WarmupFrames + rounds * count * framesPerTurn + 1;
        DesktopApp.Run(world, new DesktopOptions { Width = 540, Height = 960, Frames = total, TargetFps = 0, VSync = false });

        static double Median(List<double> xs) { var s = xs.Order().ToList(); return s.Count == 0 ? double.NaN : s[s.Count / 2]; }
        Console.WriteLine($"filters over the run scene, 540x960, frozen picture, {rounds} interleaved rounds of {framesPerTurn - SettleFrames} measured frames each");
        Console.WriteLine("filter           median ms   vs None   bytes/frame (median)");
        var none = Median(times[0]);
        var costliest = 0;
        for (var i = 0; i < count; i++)
        {
            var ms = Median(times[i]);
            if (ms > Median(times[costliest])) costliest = i;
            Console.WriteLine($"{host.filters[i].GetName(),-15}  {ms,9:0.00}  {ms / none,7:0.00}x  {Median(bytes[i]),8:0}");
        }
        var neon = Median(times[SnapshotMode.NeonIndex]);
        Console.WriteLine($"=> None {none:0.00} ms | Neon {neon:0.00} ms ({neon / none:0.00}x) | costliest {host.filters[costliest].GetName()} {Median(times[costliest]):0.00} ms ({Median(times[costliest]) / none:0.00}x)");
    }

    private static string? FindShaders()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "shaders");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
