using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Horizontal;
using Brackenleap.Progression;

namespace Brackenleap.Game.Tests.Scenes;

/// <summary>What the run scene as the app builds it costs once the run is over.</summary>
[Collection("Best-score file")] // the best-score keeper is one per app
public sealed class RunBudgetTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("bl-budget-");

    public void Dispose() => DataFolders.Delete(_dir);

    [Theory]
    [InlineData(2, 1)] // ground style
    [InlineData(5, 0)] // cloud style
    public void Behind_the_game_over_card_no_chunk_is_laid(int seed, int stage)
    {
        var world = new World(seed) { PersistentDataPath = _dir.FullName };
        world.Preferences.SetInt("selectedBackground", stage);
        AutoplayRun.Load(world);
        GameOver? gameOver = null;
        for (var frames = 0; frames < 60 * 300 && gameOver is not { gameOver: true }; frames++)
        {
            world.Step(1f / 60f);
            gameOver ??= world.FindComponent<GameOver>();
        }
        Assert.True(gameOver is { gameOver: true });

        var manager = world.FindComponent<LevelChunkManager>()!;
        var hub = Brackenleap.Core.DataManager.InstanceIn(world);
        var (chunks, bodies, difficulty) = (manager.ChunksLaid, world.Physics.BodyCount, hub.platformDifficulty);
        for (var i = 0; i < 60 * 60; i++) world.Step(1f / 60f);

        // The run's clock stops at game over, so the difficulty it drives stops with it.
        Assert.Equal(difficulty, hub.platformDifficulty);
        Assert.Equal(chunks, manager.ChunksLaid);
        Assert.True(world.Physics.BodyCount <= bodies, $"{bodies} bodies at the game over, {world.Physics.BodyCount} a minute later");
        Assert.Equal(0, world.HookErrorCount);
    }

    // Such frames make no garbage. A few may still: the runtime now and then does one-off work
    // of its own on the thread while other tests run beside this one, and a line written to the
    // log (on here) is a new string. A cost that comes back every frame leaves no quiet frame at
    // all. (Ground and cloud, 1748 and 1730 frames measured, all quiet, when last measured.)
    [Theory]
    [InlineData(2, 1)] // ground style
    [InlineData(5, 0)] // cloud style
    public void Frames_of_play_that_lay_no_chunk_make_no_garbage(int seed, int stage)
    {
        var world = new World(seed) { PersistentDataPath = _dir.FullName };
        world.Preferences.SetInt("selectedBackground", stage);
        AutoplayRun.Load(world);
        for (var i = 0; i < 120; i++) world.Step(1f / 60f); // starts, the first chunks, the JIT
        var manager = world.FindComponent<LevelChunkManager>()!;

        var (measured, quiet, bytes) = (0, 0, 0L);
        var laying = new LayingFrames(manager);
        for (var i = 0; i < 30 * 60; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            world.Step(1f / 60f);
            var frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (laying.Counts()) continue;
            measured++;
            bytes += frameBytes;
            if (frameBytes == 0) quiet++;
        }

        var summary = $"{quiet} of {measured} frames without garbage, {bytes / (double)measured:F1} B a frame";
        Assert.True(measured > 1500, summary);
        Assert.True(measured - quiet <= 3, summary);
        Assert.True(bytes / (double)measured <= 1.0, summary);
        Assert.Equal(0, world.HookErrorCount);
    }

    // The window lays out the whole HUD every frame (score, timer, pause button, flower count);
    // headless runs never do, so the scene is walked here as the window's renderer walks it.
    [Fact]
    public void Laying_out_the_runs_screen_for_the_window_makes_no_garbage()
    {
        var (world, list) = AutoplayRunLaidOutForTheWindow();

        long bytes = 0;
        var drawn = 0;
        for (var i = 0; i < 20 * 60; i++)
        {
            world.Step(1f / 60f);
            list.Clear();
            var before = GC.GetAllocatedBytesForCurrentThread();
            Brackenleap.Engine.UI.UiSystem.BuildDrawList(world, list);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            drawn += list.Commands.Count;
        }

        Assert.True(drawn > 20 * 60 * 5, $"{drawn} draw commands"); // the HUD is there to lay out
        Assert.Equal(0, bytes);
        Assert.Equal(0, world.HookErrorCount);
    }

    // The continue card and then the game-over card come in over the HUD, laid out for the first
    // time and moving every frame. Only the frame the continue card first shows may make garbage:
    // its caption wraps, and is broken into lines then (some 700 B); moving on, nothing is laid
    // out again and nothing grows.
    [Fact]
    public void Laying_out_the_continue_and_game_over_cards_for_the_window_makes_garbage_once_at_most()
    {
        var (world, list) = AutoplayRunLaidOutForTheWindow();

        var (bytes, framesWithGarbage, mostDrawn, cardFrames) = (0L, 0, 0, 0);
        var gameOver = world.FindComponent<GameOver>()!;
        for (var frames = 0; frames < 60 * 300 && cardFrames < 5 * 60; frames++)
        {
            world.Step(1f / 60f);
            list.Clear();
            var before = GC.GetAllocatedBytesForCurrentThread();
            Brackenleap.Engine.UI.UiSystem.BuildDrawList(world, list);
            var frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += frameBytes;
            if (frameBytes > 0) framesWithGarbage++;
            mostDrawn = Math.Max(mostDrawn, list.Commands.Count);
            if (gameOver.gameOver) cardFrames++;
        }

        Assert.Equal(5 * 60, cardFrames);
        Assert.True(world.Figures.TryGetValue("continuesOffered", out var offered) && offered is > 0, "no continue card came in");
        Assert.True(mostDrawn > 64, $"at most {mostDrawn} draw commands"); // the cards are there to lay out
        Assert.True(framesWithGarbage <= 1 && bytes <= 1024, $"{bytes} B in {framesWithGarbage} frames");
        Assert.Equal(0, world.HookErrorCount);
    }

    // The real run scene, autoplayed two seconds in, with its screen laid out every frame as the
    // window's renderer lays it out (headless runs never do).
    private (World World, Brackenleap.Engine.UI.UiDrawList List) AutoplayRunLaidOutForTheWindow()
    {
        var world = new World(3) { PersistentDataPath = _dir.FullName };
        AutoplayRun.Load(world);
        var list = new Brackenleap.Engine.UI.UiDrawList();
        for (var i = 0; i < 120; i++)
        {
            world.Step(1f / 60f);
            list.Clear();
            Brackenleap.Engine.UI.UiSystem.BuildDrawList(world, list);
        }
        return (world, list);
    }
}

/// <summary>The end of a run in the real scene with the log off, which no other test may see: it runs alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogOffCollection
{
    public const string Name = "Log off";
}

[Collection(LogOffCollection.Name)]
public sealed class RunEndBudgetTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("bl-end-");

    public RunEndBudgetTests() => GameLog.Enabled = false;

    public void Dispose()
    {
        GameLog.Enabled = true;
        DataFolders.Delete(_dir);
    }

    // A run's end in the real scene: the death, the continue offer with its countdown, the final
    // death and the game-over card coming up. What they need is made as the scene loads or with
    // the runner (the routines of its end, the best-score file read ahead, the best text, room in
    // the stores and pools), so none of these frames makes garbage. A run on a fresh data folder
    // sets a new best: its game-over frame hands the score to the keeper's writer, which writes
    // the file on its own thread, and shows a text made on a thread of its own as the scene
    // loaded (the next bests' "Highscore: N"). The log is off, as in the run bench: a line
    // written to it is a new string.
    [Theory]
    [InlineData(2, 1, false)] // ground style
    [InlineData(5, 0, false)] // cloud style
    [InlineData(2, 1, true)]
    public void The_end_of_a_run_makes_no_garbage(int seed, int stage, bool newBest)
    {
        const int OutOfReach = 100_000;
        if (!newBest) File.WriteAllBytes(_dir.FullName + DataPersistence.FILE_PATH_POST, ScoreRecordFile.Encode(ScoreData.RecordClassName, OutOfReach));
        var world = new World(seed) { PersistentDataPath = _dir.FullName };
        world.Preferences.SetInt("selectedBackground", stage);
        if (!newBest) world.Preferences.SetFloat(Brackenleap.Core.PreferenceKeys.Highscore, OutOfReach);
        AutoplayRun.Load(world);
        var manager = world.FindComponent<LevelChunkManager>()!;
        var gameOver = world.FindComponent<GameOver>()!;
        int Deaths() => world.Figures.TryGetValue("deaths", out var n) && n is int d ? d : 0;

        var (measured, bytes, cardFrames) = (0, 0L, 0);
        var laying = new LayingFrames(manager);
        HighScore.WaitForNextBests();
        for (var frames = 0; frames < 60 * 300 && cardFrames < 2 * 60; frames++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            world.Step(1f / 60f);
            var frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Asked every frame, before the deaths, so it sees each part and rise.
            if (!laying.Counts() && Deaths() > 0)
            {
                measured++;
                bytes += frameBytes;
            }
            if (gameOver.gameOver) cardFrames++;
        }

        Assert.True(gameOver.gameOver, "the run did not end");
        Assert.True(world.Figures.TryGetValue("continuesOffered", out var offered) && offered is > 0, "no continue was offered");
        Assert.True(measured > 60 * 10, $"{measured} frames measured"); // the offer's ten seconds and the card
        Assert.Equal(0, bytes);
        Assert.Equal(newBest, gameOver.isNewBest);
        var best = newBest ? world.FindComponent<Brackenleap.Horizontal.Score>(includeInactive: true)!.currentScore : OutOfReach;
        Assert.Equal(best, world.Figures["bestSaved"]);
        DataPersistence.In(world)!.Flush();
        Assert.Equal(ScoreRecordFile.ReadOutcome.Accepted, ScoreRecordFile.ReadFile(_dir.FullName + DataPersistence.FILE_PATH_POST, ScoreData.RecordClassName, out var inFile, out _));
        Assert.Equal(best, inFile);
        Assert.Equal(0, world.HookErrorCount);
    }

}

/// <summary>
/// Tells the frames that belong to laying chunks, read after each frame: one that laid a chunk or a
/// part of one, and the next (its pieces start then, its flowers grow); and a rise's, which
/// picks and places its chunks though it lays none of them, with the one after.
/// </summary>
internal sealed class LayingFrames(LevelChunkManager manager)
{
    private int _parts = manager.PartsLaid, _rises = manager.Rises, _left;

    /// <summary>Whether the frame just run belongs to the laying.</summary>
    public bool Counts()
    {
        if (manager.PartsLaid != _parts || manager.Rises != _rises) _left = 2;
        _parts = manager.PartsLaid;
        _rises = manager.Rises;
        if (_left == 0) return false;
        _left--;
        return true;
    }
}
