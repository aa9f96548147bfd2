using System.Numerics;
using Brackenleap.Ads;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Horizontal;

namespace Brackenleap.Scenes;

/// <summary>
/// "Game_Horizontal" as a player gets it: the runner's world with the real runner and chaser,
/// the continue offer and the ad controller that pays for it.
/// </summary>
public static class RunScene
{
    /// <summary>How far behind the runner the chaser starts (it only moves once the runner passes x 10).</summary>
    public const float ChaserStartLag = 2.5f;

    /// <summary>Height of the chaser's centre: its tall area then covers every platform row of a chunk.</summary>
    public const float ChaserHeight = 5f;

    /// <summary>Stage picked when none was ever chosen (a fresh install starts in the jungle).</summary>
    public const int DefaultStage = 1;

    public sealed record Parts(GameHorizontalScene.Parts World, RunnerTemplate.Runner Runner, Darkness Chaser, ToggleContinueScreen ContinuePanel);

    public static Parts Build(World world)
    {
        var hub = DataManager.InstanceIn(world);
        // Stages 1 and 3 have ground-level terrain; 0 and 2 are cloud islands.
        var stage = world.Preferences.GetInt(PreferenceKeys.SelectedBackground, DefaultStage);
        hub.isGroundLevel = stage is 1 or 3;

        var scene = GameHorizontalScene.Build(world, new GameHorizontalScene.Options { StandIns = false });
        var start = GameHorizontalScene.RunnerStart;
        var runner = RunnerTemplate.BuildRunner(world, start);
        var chaser = RunnerTemplate.BuildChaser(world, new Vector2(start.X - ChaserStartLag, ChaserHeight), runner.Object);
        scene.Manager.player = runner.Object;
        scene.Camera.target = runner.Object;
        if (GameSettings.Autoplay) runner.Object.AddComponent(new AutoJumper());

        var panel = ContinuePanelBuilder.Create(world);
        GoogleAdMobController.Create(world);
        return new Parts(scene, runner, chaser, panel);
    }
}
