/*
 * Drives the game-over screen that GameOver.BuildScreen makes, from hidden panel to leaving by a
 * button. RunScene wires keeper, score counter, jump control and screen into one world, and a test
 * then calls OnGameOver itself, as no runner or chaser is present. The checks cover the texts,
 * what is shown or hidden, the saved file and the scene each button loads.
 */
using Brackenleap.Engine;
using Brackenleap.Engine.UI;
using Brackenleap.Horizontal;
using RunScore = Brackenleap.Horizontal.Score;
using Brackenleap.Menus;
using Brackenleap.Progression;
using Brackenleap.Scenes;

namespace Brackenleap.Game.Tests.Score;

[Collection("Best-score file")]
public sealed class GameOverScreenTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("bl-screen-");
    private readonly World _world;

    public GameOverScreenTests()
    {
        _world = new World { PersistentDataPath = _dir.FullName };
        // Empty builders are enough: the buttons need scenes they can switch to, not anything
        // inside them.
        _world.Scenes.Register(SceneCatalog.GameHorizontal, _ => { });
        _world.Scenes.Register(SceneCatalog.Menu, _ => { });
    }

    public void Dispose()
    {
        // Only this test's keeper: the static instance may belong to a world another test is stepping.
        if (DataPersistence.In(_world) is { } keeper)
        {
            keeper.World.Destroy(keeper.GameObject);
            keeper.World.Step(0f);
        }
        // The folder goes last, because removing the keeper flushes a pending save into it.
        DataFolders.Delete(_dir);
    }

    /// <summary>
    /// Everything is created inside one Build call, so the parts are wired together before the
    /// world is stepped. The jump control is passed as the list of things to hide at game over.
    /// </summary>
    private (GameOver GameOver, RunScore Score, GameObject Jump) RunScene() => _world.Build(() =>
    {
        _world.CreateObject("DataPersistence").AddComponent<DataPersistence>();
        var buttons = _world.CreateObject("EventSystem").AddComponent<GoToLevel>();
        var canvas = _world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var score = _world.CreateObject("Score");
        score.Transform.SetParent(canvas.Transform, false);
        score.AddComponent<Text>();
        var counter = score.AddComponent<RunScore>();
        var jump = _world.CreateObject("JumpControl");
        jump.Transform.SetParent(canvas.Transform, false);
        var gameOver = GameOver.BuildScreen(_world, canvas.Transform, counter, [jump], buttons);
        return (gameOver, counter, jump);
    });

    /// <summary>
    /// The panel is inactive until the game is over, so the lookup has to include inactive objects.
    /// </summary>
    private GameObject Panel => _world.Find(GameOver.PanelName, includeInactive: true)!;
    private string TextOf(string name) => _world.Find(name, includeInactive: true)!.GetComponent<Text>()!.Value;

    [Fact]
    public void The_screen_waits_hidden_then_shows_this_runs_score_and_the_new_best()
    {
        _world.Preferences.SetFloat("highscore", 50f);
        var (gameOver, score, jump) = RunScene();
        _world.Step(0.02f);
        Assert.False(Panel.ActiveSelf);
        Assert.True(jump.ActiveSelf);

        // The final death: the runner stores its new best and writes the texts, then the chaser ends the game.
        score.SetScore(80);
        // The stored best has to be raised before UpdateUIonDeath, which writes the high-score
        // text from it; in the other order the text would still show 50.
        _world.Preferences.SetFloat("highscore", 80f);
        score.UpdateUIonDeath();
        gameOver.OnGameOver();

        Assert.True(Panel.ActiveSelf);
        Assert.False(jump.ActiveSelf);
        Assert.Equal("80", TextOf("FinalScore"));
        Assert.Equal("Highscore: 80", TextOf("HighScoreText"));
        // OnGameOver only hands the score to the keeper, so the file is complete only after the
        // flush.
        DataPersistence.In(_world)!.Flush();
        using var file = File.OpenRead(_dir.FullName + DataPersistence.FILE_PATH_POST);
        Assert.Equal(ScoreRecordFile.ReadOutcome.Accepted, ScoreRecordFile.Decode(file, ScoreData.RecordClassName, out var round, out _));
        Assert.Equal(80, round);
    }

    /// <summary>
    /// The last column is the number the button leaves in the "Scene" preference: 1 for the run, 0
    /// for the menu. The read below defaults to -1, so a preference that was never set cannot pass
    /// for the menu's 0.
    /// </summary>
    [Theory]
    [InlineData(GameOver.RestartButtonName, SceneCatalog.GameHorizontal, 1)]
    [InlineData(GameOver.MenuButtonName, SceneCatalog.Menu, 0)]
    public void Restart_and_menu_leave_through_the_scene_buttons(string button, string scene, int sceneFlag)
    {
        var (gameOver, _, _) = RunScene();
        _world.Step(0.02f);
        gameOver.OnGameOver();

        _world.Find(button)!.GetComponent<Button>()!.Press();
        _world.Step(0.02f);

        Assert.Equal(scene, _world.Scenes.ActiveScene);
        Assert.Equal(sceneFlag, _world.Preferences.GetInt("Scene", -1));
    }
}
