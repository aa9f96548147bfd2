using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brackenleap.Desktop;
using Brackenleap.Scenes.Demo;
using Brackenleap.Engine;
using Brackenleap.Engine.Rendering;

// Drawing figures for the desktop window (run it under a display, e.g. xvfb-run for software GL):
//   1. how many sprites fit in a 60 fps frame, drawn from one atlas page, and from two textures
//      alternating sprite by sprite (the worst case for raylib's batch);
//   2. draw calls per frame in the DemoLevel showcase;
//   3. with --filters: the camera filters' frame cost over the run scene ("None", "Neon", the costliest);
//   4. with --run: the run scene's frame, with and without overdraw cutting, against a replay of
//      its own draw list with raylib alone (its floor), with the quads and pixels filled;
//   6. with --diff A.png B.png [MASK.png]: how many pixels two pictures differ in, where, and by
//      how much (MASK shows them white);
//   5. with --shot FILE [--stage N] [--mode M] [--frames 600] [--seed 5]: a screenshot of the run
//      scene stepped by exactly 1/60 s a frame, the same picture on every run of one build.
// Frames run uncapped; the figure is the median frame time after a warm-up. Nothing is asserted.

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
if (args is ["--diff", var pictureA, var pictureB, .. var maskArgs])
    return PictureDiff.Run(pictureA, pictureB, maskArgs.FirstOrDefault());
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("RenderBench needs a display: run it under xvfb-run.");
    return 2;
}
Brackenleap.Engine.Logging.GameLog.Enabled = false;

// Each measurement runs in a process of its own: opening and closing many raylib windows in one
// process leaks X connections until the display refuses the next one.
if (args is ["--case", var nText, var tText, var iText, var fText, var wText])
{
    var (ms, calls) = Measure(int.Parse(nText), int.Parse(tText), iText == "1", int.Parse(fText), int.Parse(wText));
    Console.WriteLine($"RESULT {ms.ToString(CultureInfo.InvariantCulture)} {calls}");
    return 0;
}
if (args is ["--filters", .. var filterArgs])
{
    FilterCost.Run(rounds: filterArgs.Contains("--quick") ? 2 : 5, framesPerTurn: 24);
    return 0;
}
if (args is ["--shot", var shotPath, .. var shotArgs])
{
    int? Option(string name) => Array.IndexOf(shotArgs, name) is var i and >= 0 && i + 1 < shotArgs.Length ? int.Parse(shotArgs[i + 1]) : null;
    return FixedStepShot.Run(shotPath, Option("--seed") ?? 5, Option("--frames") ?? 600, Option("--stage"), Option("--mode"));
}
if (args is ["--run-case", var stageText, var roundsText, var framesText])
    return RunFrameCost.Case(int.Parse(stageText), int.Parse(roundsText), int.Parse(framesText));
if (args is ["--run", .. var runArgs])
{
    RunFrameCost.RunAll(runArgs.Contains("--quick"), Child);
    return 0;
}
if (args is ["--demo", var dfText, var dwText])
{
    var demo = DemoDrawCalls(int.Parse(dfText), int.Parse(dwText));
    Console.WriteLine($"RESULT {demo.Min} {demo.Median} {demo.Max} {demo.Sprites}");
    return 0;
}

var quick = args.Contains("--quick");
var counts = quick ? new[] { 1000, 4000, 16000 } : new[] { 1000, 2000, 4000, 6000, 8000, 12000, 16000, 32000 };
const int warmup = 30;
var frames = quick ? 60 : 150;

Console.WriteLine($"window 540x960, {frames} frames after {warmup} warm-up, median frame time");
Console.WriteLine("sprites  textures           median ms  fps    draw calls");
// Cases: one atlas page; two textures at one sorting order (the renderer groups the tie by
// texture); two textures with a distinct sorting order per sprite, so they must alternate.
foreach (var (textures, interleaved, label) in new[] { (1, false, "one page"), (2, false, "two, grouped"), (2, true, "two, alternating") })
{
    var best = 0;
    var held = true;
    foreach (var n in counts)
    {
        var result = Child($"--case {n} {textures} {(interleaved ? 1 : 0)} {warmup + frames} {warmup}");
        if (result is null) break;
        var (ms, calls) = (double.Parse(result[0], CultureInfo.InvariantCulture), int.Parse(result[1]));
        Console.WriteLine($"{n,7}  {label,-17}  {ms,9:0.00}  {1000.0 / ms,5:0}  {calls,10}");
        // The first count that misses 60 fps ends the claim, even if a later one happens to make it.
        held &= ms <= 1000.0 / 60.0;
        if (held) best = n;
        if (ms > 60) break;
    }
    Console.WriteLine($"=> {label}: {best} sprites per frame held 60 fps (every count up to it did)");
}

if (Child($"--demo {frames + warmup} {warmup}") is [var min, var median, var max, var sprites])
    Console.WriteLine($"DemoLevel: draw calls per frame min {min}, median {median}, max {max}; sprites and glyph runs per frame median {sprites}");
return 0;

static string[]? Child(string arguments)
{
    var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    info.ArgumentList.Add(System.Reflection.Assembly.GetEntryAssembly()!.Location);
    foreach (var a in arguments.Split(' ')) info.ArgumentList.Add(a);
    using var p = Process.Start(info)!;
    var output = p.StandardOutput.ReadToEnd();
    p.StandardError.ReadToEnd();
    p.WaitForExit();
    var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
    if (line is null)
    {
        Console.WriteLine($"   ({arguments}: no result, exit {p.ExitCode})");
        return null;
    }
    return line["RESULT ".Length..].Trim().Split(' ');
}

static (double Ms, int Calls) Measure(int sprites, int textures, bool interleaved, int totalFrames, int warmup)
{
    var world = new World(1) { ScreenSize = new Vector2(540, 960) };
    var pages = Enumerable.Range(0, textures).Select(t =>
    {
        var atlas = new SpriteAtlas($"bench{t}", 256);
        var pic = new Texture2D("p", 32, 32);
        pic.Fill(t == 0 ? new Color(1f, 0.6f, 0.7f) : new Color(0.6f, 0.8f, 1f));
        return atlas.Add("s", pic, 32f);
    }).ToArray();
    world.Build(() =>
    {
        var cam = world.CreateObject("Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent(new Camera { OrthographicSize = 10f });
        var rnd = new Random(5);
        for (var i = 0; i < sprites; i++)
        {
            var o = world.CreateObject("s");
            o.Transform.Position = new Vector3(rnd.NextSingle() * 11f - 5.5f, rnd.NextSingle() * 20f - 10f, 0f);
            o.AddComponent(new SpriteRenderer { Sprite = pages[i % textures], Size = new Vector2(0.3f, 0.3f), SortingOrder = interleaved ? i : 0 });
        }
    });
    var times = new List<double>();
    var calls = 0;
    var clock = Stopwatch.StartNew();
    world.FrameEnded += () =>
    {
        times.Add(clock.Elapsed.TotalMilliseconds);
        clock.Restart();
        calls = world.Figures.TryGetValue("drawCalls", out var d) ? (int)d : 0;
    };
    DesktopApp.Run(world, new DesktopOptions { Width = 540, Height = 960, Frames = totalFrames, TargetFps = 0, VSync = false });
    var steady = times.Skip(warmup).Order().ToList();
    return (steady.Count == 0 ? double.NaN : steady[steady.Count / 2], calls);
}

static (int Min, int Median, int Max, int Sprites) DemoDrawCalls(int totalFrames, int warmup)
{
    var world = new World(1);
    world.Scenes.Register(DemoLevelScene.Name, DemoLevelScene.Build);
    world.Scenes.LoadNow(DemoLevelScene.Name);
    var calls = new List<int>();
    var sprites = new List<int>();
    world.FrameEnded += () =>
    {
        if (world.Time.FrameCount <= warmup) return;
        calls.Add(world.Figures.TryGetValue("drawCalls", out var d) ? (int)d : 0);
        sprites.Add(world.Figures.TryGetValue("spritesDrawn", out var s) ? (int)s : 0);
    };
    DesktopApp.Run(world, new DesktopOptions { Width = 540, Height = 960, Frames = totalFrames });
    calls.Sort();
    sprites.Sort();
    return (calls[0], calls[calls.Count / 2], calls[^1], sprites[sprites.Count / 2]);
}
