using System.Numerics;
using Brackenleap.Ads;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Horizontal;
using Brackenleap.Scenes;

namespace Brackenleap.Game.Tests.Run;

/// <summary>
/// The runner and the chaser on the run's real chunks, played by the autoplay, with the continue
/// panel in the scene: a seeded run goes on until a death, is offered a continue when it earned
/// one, declines it by the countdown, and ends with the chaser's one game-over call.
/// </summary>
public sealed class AutoplayRunTests
{
    private const float Frame = 1f / 60f;

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void A_seeded_autoplay_run_plays_to_the_game_over_call(int seed, bool groundStyle)
    {
        using var log = GameLog.Capture();
        var world = new World(seed);
        var hub = DataManager.InstanceIn(world);
        hub.isGroundLevel = groundStyle;
        hub.difficulty = 1;
        world.Preferences.SetInt(PreferenceKeys.Scene, 1);
        var gameOver = new CountingGameOver { World = world };

        RunnerTemplate.Runner runner = null!;
        world.Build(() =>
        {
            var scene = GameHorizontalScene.Build(world, new GameHorizontalScene.Options { StandIns = false });
            runner = RunnerTemplate.BuildRunner(world, GameHorizontalScene.RunnerStart, p => p.gameOverHandler = gameOver);
            var start = GameHorizontalScene.RunnerStart;
            RunnerTemplate.BuildChaser(world, new Vector2(start.X - 2.5f, 5f), runner.Object, d => d.gameOverHandler = gameOver);
            scene.Manager.player = runner.Object;
            scene.Camera.target = runner.Object;
            runner.Object.AddComponent(new AutoJumper());
            ContinuePanelBuilder.Create(world);
        });

        var frames = 0;
        while (gameOver.Calls == 0 && frames < 60 * 240)
        {
            world.Step(Frame);
            frames++;
        }
        for (var i = 0; i < 60; i++) world.Step(Frame);

        Assert.Equal(1, gameOver.Calls);
        Assert.True(runner.Object.IsDestroyed);
        var score = (int)world.Figures["score"];
        Assert.True(score > 0, $"the runner never left the start (score {score})");
        Assert.Equal(score > 80 ? 1 : 0, world.Figures.GetValueOrDefault("continuesOffered", 0));
        Assert.Equal((float)score, world.Preferences.GetFloat(PreferenceKeys.Highscore));
        Assert.Equal(0, world.HookErrorCount);
        Assert.Empty(log.Errors);
    }
}
