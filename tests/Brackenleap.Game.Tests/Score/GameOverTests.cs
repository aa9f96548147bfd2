/*
 * Checks what GameOver.OnGameOver does with bare objects in place of a real screen: it hides the
 * controls, shows the game-over objects and passes the score to the best-score keeper. BuildScreen
 * makes the parts, with or without a keeper and filled lists, and RoundInFile flushes the keeper
 * and reads back what was stored. Each test has its own world and folder, but the keeper's
 * instance is static, so Dispose removes it.
 */
using Brackenleap.Engine;
using Brackenleap.Horizontal;
using RunScore = Brackenleap.Horizontal.Score;
using Brackenleap.Progression;

namespace Brackenleap.Game.Tests.Score;

[Collection("Best-score file")] // the keeper's instance is static
public sealed class GameOverTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("bl-gameover-");
    private readonly World _world;

    public GameOverTests()
    {
        _world = new World { PersistentDataPath = _dir.FullName };
    }

    public void Dispose()
    {
        // The keeper goes before the folder, since its removal flushes any pending save to disk.
        RemoveKeeper();
        DataFolders.Delete(_dir);
    }

    /// <summary>The keeper outlives its world unless removed, and would save into another test's folder.</summary>
    // Only this test's keeper: the static instance may belong to a world another test is stepping.
    private void RemoveKeeper()
    {
        if (DataPersistence.In(_world) is not { } keeper) return;
        keeper.World.Destroy(keeper.GameObject);
        keeper.World.Step(0f);
    }

    private string FilePath => _dir.FullName + DataPersistence.FILE_PATH_POST;

    // What the file holds once the keeper has written everything handed to it.
    private int? RoundInFile()
    {
        // Without a keeper there is nothing to flush and the file is read as it is. Null stands
        // both for a missing file and for a record that is not accepted.
        DataPersistence.In(_world)?.Flush();
        if (!File.Exists(FilePath)) return null;
        using var file = File.OpenRead(FilePath);
        return ScoreRecordFile.Decode(file, ScoreData.RecordClassName, out var round, out _) == ScoreRecordFile.ReadOutcome.Accepted ? round : null;
    }

    private sealed record Screen(GameOver GameOver, RunScore Score, GameObject Jump, GameObject Panel);

    /// <summary>A run scene's end: the score counter, a jump control, a game-over panel and the switcher.</summary>
    private Screen BuildScreen(bool withKeeper = true, bool withLists = true) => _world.Build(() =>
    {
        if (withKeeper) _world.CreateObject("DataPersistence").AddComponent<DataPersistence>();
        var score = _world.CreateObject("Score").AddComponent<RunScore>();
        var jump = _world.CreateObject("JumpButton");
        var panel = _world.CreateObject("GameOverPanel");
        var gameOver = _world.CreateObject("GameOver").AddComponent<GameOver>();
        gameOver.score = score;
        // The lists are filled after AddComponent but still inside the Build callback. GameOver
        // hides the panel by the time Build returns, so filling them later would leave it visible.
        if (withLists)
        {
            gameOver.controls.Add(jump);
            gameOver.gameOverUI.Add(panel);
        }
        return new Screen(gameOver, score, jump, panel);
    });

    [Fact]
    public void The_run_starts_with_controls_shown_and_ends_with_the_game_over_screen_instead()
    {
        var fresh = BuildScreen();
        Assert.True(fresh.Jump.ActiveSelf);
        Assert.False(fresh.Panel.ActiveSelf);

        fresh.Score.SetScore(42);
        fresh.GameOver.OnGameOver();

        Assert.True(fresh.GameOver.gameOver);
        Assert.False(fresh.Jump.ActiveSelf);
        Assert.True(fresh.Panel.ActiveSelf);
        Assert.Equal(42, RoundInFile());
        // The figure reports the best held in the file, which here is the run's own score.
        Assert.Equal(42, _world.Figures["bestSaved"]);
    }

    [Fact]
    public void Empty_lists_switch_nothing_but_the_score_is_still_saved()
    {
        var s = BuildScreen(withLists: false);
        s.Score.SetScore(7);
        s.GameOver.OnGameOver();
        Assert.True(s.Jump.ActiveSelf);
        // The panel is visible because nothing ever hid it: it is not in the list, so neither the
        // start nor the end of the run touches it.
        Assert.True(s.Panel.ActiveSelf);
        Assert.Equal(7, RoundInFile());
    }

    [Fact]
    public void Without_a_best_score_keeper_nothing_is_saved_and_the_screens_still_switch()
    {
        RemoveKeeper();
        var s = BuildScreen(withKeeper: false);
        // Confirms the precondition: a keeper found here would save the 99 and make the
        // missing-file check below meaningless.
        Assert.Null(DataPersistence.In(_world));
        s.Score.SetScore(99);
        s.GameOver.OnGameOver();
        Assert.False(s.Jump.ActiveSelf);
        Assert.True(s.Panel.ActiveSelf);
        Assert.False(File.Exists(FilePath));
    }

    /// <summary>
    /// The file starts at 150. A run of 120 is not above it, so the file and the figure stay at
    /// 150; a run of 151 replaces both.
    /// </summary>
    [Theory]
    [InlineData(120, 150)] // below the loaded best: the file keeps 150
    [InlineData(151, 151)]
    public void The_high_score_text_loads_the_file_so_the_game_over_save_compares_against_it(int score, int inFile)
    {
        // The file has to exist before the high-score text is built, because building the text is
        // what makes the keeper load it. Without that load the keeper would compare against 0, and
        // 120 would overwrite 150.
        File.WriteAllBytes(FilePath, ScoreRecordFile.Encode(ScoreData.RecordClassName, 150));
        var s = BuildScreen();
        _world.Build(() => _world.CreateObject("HighScoreText").AddComponent<HighScore>());
        Assert.Equal(150, DataPersistence.In(_world)!.Score);

        s.Score.SetScore(score);
        s.GameOver.OnGameOver();

        Assert.Equal(inFile, RoundInFile());
        Assert.Equal(inFile, _world.Figures["bestSaved"]);
        Assert.Equal(150, DataPersistence.In(_world)!.Score); // the keeper's best moves only on load
    }
}
