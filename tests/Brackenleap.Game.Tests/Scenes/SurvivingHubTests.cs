using Brackenleap.Ads;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.UI;
using Brackenleap.Horizontal;
using Brackenleap.Platform;
using Brackenleap.Progression;
using Brackenleap.Scenes;

namespace Brackenleap.Game.Tests.Scenes;

/// <summary>
/// Menu → run → menu → run in one world, the way a player goes round: what must carry over
/// (the hub itself, double flowers watched in the menu, objective progress, the speed tier) and
/// what each run starts afresh (chunk difficulty, the trail's wait, per-run objective counts).
/// </summary>
[Collection("Best-score file")] // the menu and the run make the static best-score keeper and ad controller
public sealed class SurvivingHubTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("bl-hub-");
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

    private World StartApp(int seed, int stage)
    {
        var world = new World(seed) { PersistentDataPath = _dir.FullName };
        _worlds.Add(world);
        world.Preferences.SetInt(PreferenceKeys.SelectedBackground, stage);
        world.Preferences.SetInt(PreferenceKeys.SelectedDifficulty, 2);
        world.Preferences.SetFloat(PreferenceKeys.Highscore, 50f); // no tutorial, no calendar popping up
        // Objective 1 counts flowers across runs; objective 2 counts double jumps and restarts each run.
        world.Preferences.SetInt(PreferenceKeys.HasReset, 1);
        world.Preferences.SetInt(PreferenceKeys.Objective1ID, 1);
        world.Preferences.SetInt(PreferenceKeys.Objective1Amount, 1000);
        world.Preferences.SetInt(PreferenceKeys.Objective2ID, 4);
        world.Preferences.SetInt(PreferenceKeys.Objective2Amount, 1000);
        SceneCatalog.RegisterAll(world);
        // The run as the menu's Play builds it, with the runner jumping by itself.
        world.Scenes.Register(SceneCatalog.GameHorizontal, w => RunScene.Build(w, autoplay: true, music: false));
        SurvivingObjects.Ensure(world); // what the app does at start-up
        world.Scenes.LoadNow(SceneCatalog.Menu);
        return world;
    }

    private static void Steps(World world, float seconds)
    {
        for (var t = 0f; t < seconds; t += Frame) world.Step(Frame);
    }

    private static void Press(World world, string name)
    {
        world.Find(name)!.GetComponent<Button>()!.Press();
        world.Step(Frame);
    }

    private static void WatchDoubleFlowersAd(World world)
    {
        var ads = world.FindComponent<GoogleAdMobController>()!;
        var network = ads.GetComponent<HouseAdNetwork>()!;
        network.loadFails = false;
        Steps(world, network.loadDelay + 0.5f);
        ads.ShowFlowerRewardedAd();
        Steps(world, network.watchSeconds + 0.5f);
    }

    // Plays the run until the game-over screen, noting what the run saw on the way.
    private static (int MaxPlatformDifficulty, int MaxTier, float FlowerChance) PlayToGameOver(World world)
    {
        var hub = DataManager.InstanceIn(world);
        int maxLevel = 0, maxTier = 0;
        hub.flowerSpawnChance = -1f;
        for (var frame = 0; frame < 60 * 400; frame++)
        {
            world.Step(Frame);
            maxLevel = Math.Max(maxLevel, hub.platformDifficulty);
            maxTier = Math.Max(maxTier, hub.difficulty);
            if (world.FindComponent<GameOver>() is { gameOver: true }) return (maxLevel, maxTier, hub.flowerSpawnChance);
        }
        throw new Xunit.Sdk.XunitException("the autoplay run never reached game over");
    }

    [Theory]
    [InlineData(5, 0, 1.0f, 0.5f)] // cloud islands
    [InlineData(2, 1, 1.5f, 0.75f)] // ground level: half as many flowers again
    public void One_hub_carries_the_menus_and_runs_state_and_each_run_starts_its_own(int seed, int stage, float doubled, float normal)
    {
        using var log = GameLog.Capture();
        var world = StartApp(seed, stage);
        var hub = DataManager.InstanceIn(world);
        var controller = world.Find(SurvivingObjects.ReferralControllerName)!;
        Assert.NotNull(controller.GetComponent<DoubleFlowersCountDownTimer>());

        WatchDoubleFlowersAd(world);
        Assert.True(hub.DoubleFlowersEnabled);
        Press(world, "Play");
        Assert.Same(hub, DataManager.InstanceIn(world));
        Assert.Equal(1, hub.platformDifficulty);
        var first = PlayToGameOver(world);
        Assert.Equal(doubled, first.FlowerChance);
        Assert.False(hub.DoubleFlowersEnabled); // the final death ends the effect
        Assert.Equal(1, hub.difficulty); // and leaves the tier where the next run can step it
        var flowersAfterFirst = hub.ObjectiveCount(1);
        Assert.True(flowersAfterFirst > 0, "the first run picked up no flower");
        Assert.Equal(flowersAfterFirst, world.Preferences.GetInt(PreferenceKeys.Objective1Count, -1));

        Press(world, GameOver.MenuButtonName);
        Assert.Equal(SceneCatalog.Menu, world.Scenes.ActiveScene);
        Assert.Same(hub, DataManager.InstanceIn(world));
        Assert.Same(controller, world.Find(SurvivingObjects.ReferralControllerName));
        Assert.InRange(hub.doubleFlowersWaitLeft, 1f, 299f); // the offer's rest goes on through the run

        hub.platformDifficulty = Math.Max(first.MaxPlatformDifficulty, 4); // as a long first run leaves it
        Press(world, "Play");
        Assert.Equal(1, hub.platformDifficulty);
        Assert.True(hub.isTrailHidden);
        world.Step(Frame); // the runner starts
        Assert.Equal(0, hub.ObjectiveCount(2)); // double jumps count per run
        Assert.Equal(flowersAfterFirst, hub.ObjectiveCount(1));
        var second = PlayToGameOver(world);
        Assert.Equal(normal, second.FlowerChance);
        Assert.True(second.MaxTier >= 2, $"the second run's speed tier stayed at {second.MaxTier}");
        Assert.True(hub.ObjectiveCount(1) > flowersAfterFirst, "flower progress did not add up across runs");

        Assert.Single(world.Objects.All, o => o.GetComponent<DataManager>() is { IsDestroyed: false });
        Assert.Single(world.Objects.All, o => o.Name == SurvivingObjects.ReferralControllerName);
        Assert.Equal(0, world.HookErrorCount);
        Assert.Empty(log.Errors);
    }
}
