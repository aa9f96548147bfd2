using System.Diagnostics;
using System.Globalization;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Horizontal;
using Brackenleap.Scenes;

// A long run of the runner's world: the stand-in walks right at run speed through streamed
// chunks while the stand-in chaser crumbles what it reaches. Frames are timed near x 500 and
// again near x 10,000 in the same run (at 60 frames a second and a 50 Hz physics step, one
// frame in six runs no physics step, which is why the fastest frames are so much faster); a world that grows behind the runner shows up as a
// ratio above 1. Figures are printed, never judged here.
//
//   dotnet run -c Release --project bench/Brackenleap.WorldBench [-- --style cloud|ground|both] [--speed 6] [--far 10000] [--rounds 3]

var style = "both";
var rounds = 3;
var speed = 6f;
var far = 10_000f;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--style": style = args[i + 1]; break;
        case "--speed": speed = float.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--far": far = float.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}

GameLog.Enabled = false;
Console.WriteLine($"World bench: stand-in runner at {speed} u/s, 60 frames a second, frames timed for x in 500 ± {Window.HalfWidth} and {far} ± {Window.HalfWidth}");
Console.WriteLine("  (stand-ins, not the game: no real runner or chaser physics, no art, flowers, HUD or drawing; bench/Brackenleap.RunBench times the real run scene)");
var styles = style switch { "cloud" => new[] { false }, "ground" => [true], _ => [false, true] };
// A short run first, so that the near window is not timing the JIT at work.
foreach (var ground in styles) RunOnce(ground, speed, 800f, print: false);
// The machines are shared and noisy: each style is run several times and the median of the
// per-run ratios of median frame times is the headline figure.
foreach (var ground in styles)
{
    var ratios = new List<double>();
    for (var round = 0; round < rounds; round++) ratios.Add(RunOnce(ground, speed, far, print: true));
    ratios.Sort();
    Console.WriteLine($"  => {(ground ? "ground" : "cloud")} style, median over {rounds} runs of the median-frame ratio far/near: {ratios[ratios.Count / 2]:F2}x");
}
return 0;

static double RunOnce(bool ground, float speed, float far, bool print)
{
    var world = new World(seed: 11);
    var run = new LocalRunState { isGroundLevel = ground };
    var parts = GameHorizontalScene.Build(world, new GameHorizontalScene.Options { RunState = run, StandInSpeed = speed });
    var runner = parts.Runner!;
    var near = new Window(500f);
    var distant = new Window(far);
    var maxBodies = 0;
    var maxObjects = 0;
    var clock = Stopwatch.StartNew();
    while (runner.Transform.Position.X < far + Window.HalfWidth + 10f)
    {
        var x = runner.Transform.Position.X;
        var window = near.Holds(x) ? near : distant.Holds(x) ? distant : null;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        world.Step(1f / 60f);
        var ticks = Stopwatch.GetTimestamp() - t0;
        window?.Add(ticks, GC.GetAllocatedBytesForCurrentThread() - allocated, world);
        // Leaving a window: what the world still holds, after a full collection (not timed).
        if (window is not null && !window.Holds(runner.Transform.Position.X)) window.LiveHeap = GC.GetTotalMemory(forceFullCollection: true);
        maxBodies = Math.Max(maxBodies, world.Physics.BodyCount);
        maxObjects = Math.Max(maxObjects, world.Objects.Count);
    }
    var ratio = distant.Median / near.Median;
    if (!print) return ratio;
    Console.WriteLine();
    Console.WriteLine($"{(ground ? "ground" : "cloud")} style: {world.Time.FrameCount} frames in {clock.Elapsed.TotalSeconds:F1} s wall, " +
        $"{parts.Manager.ChunksLaid} chunks laid, {parts.Manager.ChunksRemoved} removed, {world.Figures.GetValueOrDefault("platformsCrumbled")} platforms crumbled, " +
        $"peak {maxBodies} bodies and {maxObjects} objects, hook errors {world.HookErrorCount}");
    near.Print();
    distant.Print();
    Console.WriteLine($"  ratio far/near: mean {distant.Mean / near.Mean:F2}x, median {ratio:F2}x");
    return ratio;
}

sealed class Window(float centre)
{
    private readonly List<double> _micros = [];
    private long _bytes;
    private int _bodies, _objects, _tiles;

    public const float HalfWidth = 250f;

    public long LiveHeap { get; set; }

    public bool Holds(float x) => MathF.Abs(x - centre) <= HalfWidth;

    public void Add(long ticks, long bytes, World world)
    {
        _micros.Add(ticks * 1e6 / Stopwatch.Frequency);
        _bytes += bytes;
        _bodies = world.Physics.BodyCount;
        _objects = world.Objects.Count;
        _tiles = world.Figures.TryGetValue("tilesAlive", out var t) ? (int)t : 0;
    }

    public double Mean => _micros.Average();
    public double Median => Percentile(0.5);

    public double Percentile(double p)
    {
        var sorted = _micros.OrderBy(v => v).ToList();
        return sorted[(int)Math.Min(sorted.Count - 1, Math.Round(p * (sorted.Count - 1)))];
    }

    public void Print() => Console.WriteLine(
        $"  x ≈ {centre,6:F0}: {_micros.Count} frames, p10 {Percentile(0.1),6:F1} µs, mean {Mean,6:F1}, median {Median,6:F1}, p95 {Percentile(0.95),6:F1}, p99 {Percentile(0.99),7:F1}, max {_micros.Max(),7:F1}; " +
        $"{_bytes / (double)_micros.Count,7:F0} B allocated/frame; {_bodies} bodies, {_objects} objects, {_tiles} tiles alive, live heap {LiveHeap / 1024} KB");
}
