using System.Globalization;
using Brackenleap.Core;
using Brackenleap.Desktop;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Storage;
using Brackenleap.Horizontal;
using Brackenleap.Menus;
using Brackenleap.RunBench;
using Brackenleap.Scenes;

// The real run scene, as a player gets it with --autoplay: real runner, chaser, flowers, art and
// HUD, a real preference store on disk. Runs restart from the game-over card (as its restart
// button does) until the minutes of play are measured, alternating a ground stage and a cloud
// stage. Headless by default; --window draws every frame in a real window (run it under Xvfb).
// Every goal is printed as figure, goal and met or not; nothing is asserted. The bench publishes
// itself ReadyToRun, as the game ships, and measures that copy (ShippedCode); --jit measures this
// build as it is.
//
//   dotnet run -c Release --project bench/Brackenleap.RunBench [-- --window] [--minutes 5] [--seed 3] [--no-startup] [--jit] [--chunks-whole] [--alloc-frames]

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
if (ShippedCode.RunPublished(args) is { } exitCode) return exitCode;
var window = args.Contains("--window");
var minutes = 5.0;
var seed = 3;
var startup = !args.Contains("--no-startup");
for (var i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--minutes") minutes = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
    if (args[i] == "--seed") seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
}
if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("--window needs a display: run it under xvfb-run.");
    return 2;
}

var dataDir = Directory.CreateTempSubdirectory("runbench-").FullName;
GameLog.Enabled = false;
var world = new World(seed) { Preferences = PreferenceStore.OpenInFolder(dataDir), PersistentDataPath = dataDir };
GameSettings.Autoplay = true;
GameWorld.Current = world;
SceneCatalog.RegisterAll(world);

var probe = new PlayProbe(world) { ChunksWhole = args.Contains("--chunks-whole"), ListAllocFrames = args.Contains("--alloc-frames") };
var driver = new RunDriver(world, probe, minutes);
driver.StartRun();
var wall = System.Diagnostics.Stopwatch.StartNew();
if (window)
    DesktopApp.Run(world, new DesktopOptions { Width = 540, Height = 960, TargetFps = 60, VSync = false });
else
    while (!world.QuitRequested) world.Step(1f / 60f);
world.SendApplicationQuit();
world.Preferences.Dispose();
wall.Stop();

Console.WriteLine($"Run bench, {(window ? "in a 540x960 window" : "headless")}: {probe.PlaySeconds / 60:F1} min of play in {driver.Runs} runs " +
    $"({wall.Elapsed.TotalSeconds:F0} s wall), seed {seed}; the first {PlayProbe.SettlingFrames} frames after each load are not judged");
Console.WriteLine($"  game code: {ShippedCode.Describe()}{(probe.ChunksWhole ? "; chunks laid whole (--chunks-whole), not as the game lays them" : "")}");
Console.WriteLine($"  {probe.SteadyMicros.Count} steady frames, {probe.ChunkMicros.Count} frames laying {probe.ChunksLaid} chunks; " +
    $"peak {probe.PeakObjects} objects, {probe.PeakBodies} bodies; {world.HookErrorCount} hook errors");
Report.Print(probe, window, startup ? StartupProbe.Measure(window) : null);
Directory.Delete(dataDir, recursive: true);
return 0;

/// <summary>Starts runs and restarts them from the game-over card until enough play is measured.</summary>
internal sealed class RunDriver
{
    // Long enough on the card for a player to read it; short enough not to dwarf the play.
    private const int FramesOnCard = 120;

    private readonly World _world;
    private readonly PlayProbe _probe;
    private readonly double _minutes;
    private int _cardFrames;
    private GameOver? _gameOver;

    public RunDriver(World world, PlayProbe probe, double minutes)
    {
        _world = world;
        _probe = probe;
        _minutes = minutes;
        world.FrameEnded += OnFrameEnded;
    }

    public int Runs { get; private set; }

    public void StartRun()
    {
        // Runs alternate a ground stage (jungle) and a cloud stage (clouds).
        var ground = Runs % 2 == 0;
        _world.Preferences.SetInt(PreferenceKeys.SelectedBackground, ground ? 1 : 0);
        _probe.GroundStyle = ground;
        Runs++;
        _cardFrames = 0;
        _gameOver = null;
        if (Runs == 1) _world.Scenes.LoadNow(SceneCatalog.GameHorizontal);
        else if (_world.FindComponent<GoToLevel>() is { } buttons) buttons.restartGame();
        else _world.Scenes.Load(SceneCatalog.GameHorizontal);
    }

    private void OnFrameEnded()
    {
        if (_probe.PlaySeconds >= _minutes * 60)
        {
            _world.Quit();
            return;
        }
        if (_world.Scenes.LoadPending) return;
        _gameOver ??= _world.FindComponent<GameOver>();
        if (_gameOver is not { gameOver: true }) return;
        if (++_cardFrames < FramesOnCard) return;
        StartRun();
        // The load's garbage is collected with the load, not in the play that follows.
        _world.Scenes.SceneLoaded += CollectOnce;
    }

    private void CollectOnce(string _)
    {
        _world.Scenes.SceneLoaded -= CollectOnce;
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }
}
