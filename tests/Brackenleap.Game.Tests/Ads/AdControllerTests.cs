/*
 * Drives the rewarded-ad controller in a small simulated world and checks the preferences, log
 * lines and ad objects it leaves behind. The constructor creates the controller object, whose
 * house ad network plays the part of the ad service with load failures switched off. Tests advance
 * time by stepping the world frame by frame, wait for a load, show the ad, then read the results.
 * What an ad grants depends on the CurrentAdReward preference, so tests set that marker before
 * showing it.
 */
using Brackenleap.Ads;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Platform;

namespace Brackenleap.Game.Tests.Ads;

/// <summary>
/// Test classes that join this collection run one after another and not beside other tests, so two
/// worlds never compete for the controller's static instance.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AdControllerCollection
{
    public const string Name = "Ad controller"; // its instance is static
}

[Collection(AdControllerCollection.Name)]
public sealed class AdControllerTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly World _world = new();
    private readonly GoogleAdMobController _controller;
    private readonly HouseAdNetwork _network;
    private readonly LogCapture _log = GameLog.Capture();

    public AdControllerTests()
    {
        var obj = GoogleAdMobController.Create(_world);
        _controller = obj.GetComponent<GoogleAdMobController>()!;
        _network = obj.GetComponent<HouseAdNetwork>()!;
        _network.loadFails = false;
    }

    public void Dispose()
    {
        // The step after Destroy lets the world carry out the removal before the next test builds
        // its controller. The log capture ends last, so it still takes in whatever the teardown
        // logs.
        _world.Destroy(_controller.GameObject);
        _world.Step(Frame);
        _log.Dispose();
    }

    private void Run(float seconds)
    {
        // The small tolerance absorbs rounding in the summed frame times, which could otherwise
        // add a step: Run(2) takes 120 steps of 1/60 s.
        for (var t = 0f; t < seconds - 1e-4f; t += Frame) _world.Step(Frame);
    }

    private void RunUntilLoaded()
    {
        // The extra 0.2 s, twelve frames, leaves room for the frames that pass before the load
        // begins.
        Run(_network.loadDelay + 0.2f);
        Assert.True(_controller.rewardedAd?.IsLoaded());
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 1)]
    [InlineData(2, 1, 0)]
    public void An_ad_watched_to_the_end_grants_what_the_marker_says(int marker, int respawnNow, int doubleFlowers)
    {
        RunUntilLoaded();
        _world.Preferences.SetInt("CurrentAdReward", marker);

        _controller.ShowRewardedAd();
        Run(_network.watchSeconds + 0.2f);

        // Marker 2 sets RespawnNow, marker 1 sets DoubleFlowersEnabled, and marker 0 sets neither
        // although the reward handler still runs once.
        Assert.Equal(respawnNow, _world.Preferences.GetInt("RespawnNow", 0));
        Assert.Equal(doubleFlowers, _world.Preferences.GetInt("DoubleFlowersEnabled", 0));
        Assert.Equal(1, _log.Count("Handling ad reward given"));
        Assert.Equal(marker == 2 ? 1 : 0, _log.Count("Respawning Player"));
        Assert.Equal(marker == 1 ? 1 : 0, _log.Count("Activing double flowers"));
        // The "Canceled" line is expected after a full watch too, because it goes with the ad
        // closing and not with giving up on it.
        Assert.Equal(1, _log.Count("Handling Rewarded Video Canceled"));
    }

    [Fact]
    public void An_ad_closed_early_grants_nothing_and_leaves_the_marker()
    {
        RunUntilLoaded();
        _world.Preferences.SetInt("CurrentAdReward", 2);

        _controller.ShowRewardedAd();
        Run(2f);
        _network.ShowingCard!.Close();
        // Running on for a whole watch time shows that no reward arrives late from the closed
        // card.
        Run(_network.watchSeconds);

        Assert.Equal(0, _world.Preferences.GetInt("RespawnNow", 0));
        Assert.Equal(2, _world.Preferences.GetInt("CurrentAdReward", 0));
        Assert.Equal(0, _log.Count("Handling ad reward given"));
        Assert.Equal(1, _log.Count("Handling Rewarded Video Canceled"));
    }

    [Fact]
    public void Each_close_loads_a_fresh_ad_for_the_next_offer()
    {
        RunUntilLoaded();
        var first = _controller.rewardedAd;
        _controller.ShowRewardedAd();
        Run(_network.watchSeconds + 0.2f);

        Assert.NotSame(first, _controller.rewardedAd);
        // Just 0.2 s at most has passed since the close, which is too short for the replacement to
        // load.
        Assert.False(_controller.rewardedAd!.IsLoaded());
        RunUntilLoaded();
        Assert.Equal(2, _log.Count("ad finished loading"));
    }

    [Fact]
    public void Asking_for_the_flower_ad_before_one_loaded_marks_double_flowers_and_only_logs()
    {
        // Starting from the other marker, 2, makes the change to 1 visible. The world has not been
        // stepped yet, so no ad can have loaded.
        _world.Preferences.SetInt("CurrentAdReward", 2);
        _controller.ShowFlowerRewardedAd();

        Assert.Equal(1, _world.Preferences.GetInt("CurrentAdReward", 0));
        Assert.Equal(1, _log.Count("Rewarded ad is not loaded."));
        Assert.Null(_network.ShowingCard);
    }

    [Fact]
    public void With_loads_failing_no_ad_is_ever_shown_and_the_failure_is_logged_once()
    {
        // This has to come before the first step, so that the controller's first load already
        // fails.
        _network.loadFails = true;
        Run(_network.loadDelay + 0.2f);
        _controller.ShowRewardedAd();

        Assert.Null(_network.ShowingCard);
        Assert.Equal(1, _log.Count("Rewarded ad failed to load: " + HouseAdNetwork.NoFillMessage));
        Assert.Equal(1, _log.Count("Rewarded ad is not loaded."));
    }

    [Fact]
    public void A_second_controller_from_a_later_scene_removes_itself()
    {
        _world.Scenes.Register("Next", w => GoogleAdMobController.Create(w));
        _world.Scenes.LoadNow("Next");
        // The scene's controller is a duplicate, and this step gives the world a frame to remove
        // it before the objects are counted.
        _world.Step(Frame);

        Assert.Same(_controller, GoogleAdMobController.InstanceIn(_world));
        Assert.False(_controller.IsDestroyed);
        Assert.Single(_world.Objects.All, o => o.Name == nameof(GoogleAdMobController));
    }

    [Fact]
    public void Requesting_the_banner_twice_leaves_one_banner()
    {
        _controller.RequestBannerAd();
        var first = _controller.bannerView;
        _controller.RequestBannerAd();

        // The second request must destroy the earlier view before replacing it, or the live count
        // would reach 2.
        Assert.True(first!.IsDestroyed);
        Assert.Equal(1, _network.LiveBannerCount);
        _controller.DestroyBannerAd();
        Assert.Equal(0, _network.LiveBannerCount);
    }

    [Fact]
    public void The_start_configures_the_network_for_children_and_requests_carry_the_targeting()
    {
        _world.Step(Frame);
        _world.Step(Frame);

        Assert.True(_network.Initialized);
        Assert.Equal(new RequestConfiguration(true, MaxAdContentRating.G), _network.Configuration);
        var request = _controller.CreateAdRequest();
        Assert.Equal(["SIMULATOR", GoogleAdMobController.TestDeviceId], request.TestDevices);
        Assert.Equal("9B30FF", request.Extras["color_bg"]);
        // The two patterns check only the shape of the identifiers, not that any ad service knows
        // them.
        Assert.Matches("^ca-app-pub-[0-9]{16}/[0-9]{10}$", GoogleAdMobController.RewardedAdUnitId);
        Assert.Matches("^[0-9A-F]{32}$", GoogleAdMobController.TestDeviceId);
        Assert.Equal(1, _log.Count("Loaded rewarded ad... - datamanager"));
    }
}
