using System.Numerics;
using Brackenleap.Ads;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.UI;
using Brackenleap.Horizontal;
using Brackenleap.Menus;
using Brackenleap.Progression;
using Brackenleap.Scenes;
using RunScore = Brackenleap.Horizontal.Score;

namespace Brackenleap.Game.Tests.Score;

/// <summary>
/// The end of a real run: the runner and the chaser on the real chunks, played by the autoplay,
/// with the score text and the game-over screen wired as a run scene wires them.
/// </summary>
[Collection("Best-score file")] // the keeper's instance is static
public sealed class RunEndTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("bl-runend-");
    private readonly List<World> _worlds = [];

    public void Dispose()
    {
        // Only the keepers of this test's worlds: the static instance may belong to a world
        // another test is stepping on its own thread.
        foreach (var keeper in _worlds.Select(DataPersistence.In).OfType<DataPersistence>())
        {
            keeper.World.Destroy(keeper.GameObject);
            keeper.World.Step(0f);
        }
        DataFolders.Delete(_dir);
    }

    [Fact]
    public void A_seeded_run_ends_on_the_game_over_screen_with_its_score_saved_as_the_new_best()
    {
        using var log = GameLog.Capture();
        var world = new World(seed: 3) { PersistentDataPath = _dir.FullName };
        _worlds.Add(world);
        var hub = DataManager.InstanceIn(world);
        hub.difficulty = 1;
        // An earlier best of 1: any real run beats it, so the save must replace the file.
        File.WriteAllBytes(_dir.FullName + DataPersistence.FILE_PATH_POST, ScoreRecordFile.Encode(ScoreData.RecordClassName, 1));

        Text inRun = null!;
        GameObject jump = null!, runner = null!;
        world.Build(() =>
        {
            world.CreateObject("DataPersistence").AddComponent<DataPersistence>().Load();
            var scene = GameHorizontalScene.Build(world, new GameHorizontalScene.Options { StandIns = false });
            var buttons = world.CreateObject("SceneButtons").AddComponent<GoToLevel>();
            var canvas = world.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var scoreObject = world.CreateObject("Score");
            scoreObject.Transform.SetParent(canvas.Transform, false);
            inRun = scoreObject.AddComponent<Text>();
            var score = scoreObject.AddComponent<RunScore>();
            jump = world.CreateObject("JumpControl");
            jump.Transform.SetParent(canvas.Transform, false);
            var gameOver = GameOver.BuildScreen(world, canvas.Transform, score, [jump, scoreObject], buttons);

            var built = RunnerTemplate.BuildRunner(world, GameHorizontalScene.RunnerStart, p =>
            {
                p.score = score;
                p.gameOverHandler = gameOver;
            });
            runner = built.Object;
            var start = GameHorizontalScene.RunnerStart;
            RunnerTemplate.BuildChaser(world, new Vector2(start.X - 2.5f, 5f), runner, d => d.gameOverHandler = gameOver);
            scene.Manager.player = runner;
            scene.Camera.target = runner;
            runner.AddComponent(new AutoJumper());
            ContinuePanelBuilder.Create(world); // a good run is offered a continue; its countdown declines it
        });

        var panel = world.Find(GameOver.PanelName, includeInactive: true)!;
        var frames = 0;
        while (!panel.ActiveSelf && frames++ < 60 * 240) world.Step(Frame);
        world.Step(Frame);

        Assert.True(runner.IsDestroyed);
        Assert.True(panel.ActiveSelf);
        Assert.False(jump.ActiveSelf);
        var score = (int)world.Figures["score"];
        Assert.True(score > 1, $"the run ended at score {score}");
        Assert.Equal(score.ToString(), inRun.Value);
        Assert.Equal(score.ToString(), world.Find("FinalScore")!.GetComponent<Text>()!.Value);
        Assert.Equal("Highscore: " + score, world.Find("HighScoreText")!.GetComponent<Text>()!.Value);
        Assert.Equal(score, world.Figures["bestSaved"]);
        Assert.Equal(0, world.HookErrorCount);
        Assert.Empty(log.Errors);
    }
}
