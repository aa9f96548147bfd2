using Brackenleap.Ads;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.UI;
using Brackenleap.Platform;

namespace Brackenleap.Game.Tests.Ads;

/// <summary>
/// AdsReady creates the controller with the static instance, so these tests must not overlap with
/// the controller's own.
/// </summary>
[Collection(AdControllerCollection.Name)]
public sealed class ContinueScreenTests : IDisposable
{
    private const float Frame = 0.05f;
    private readonly World _world = new();
    private readonly ToggleContinueScreen _screen;
    private readonly DeadRunner _runner;
    private readonly LogCapture _log = GameLog.Capture();
    private GoogleAdMobController? _ads;

    /// <summary>Counts the deaths the screen asks for, and sees the flags as they stood at each.</summary>
    private sealed class DeadRunner : Component, IRunnerDeath
    {
        /// <summary>
        /// Holds one entry for each death, so its length counts deaths and its values show whether
        /// the closed flag was written beforehand. The default -1 tells an unset flag from 0.
        /// </summary>
        public readonly List<int> ClosedFlagAtDeath = [];
        public void OnDeath() => ClosedFlagAtDeath.Add(World.Preferences.GetInt(PreferenceKeys.ClosedContinueMenu, -1));
    }

    public ContinueScreenTests()
    {
        _screen = _world.Build(() => ContinuePanelBuilder.Create(_world));
        _runner = _world.CreateObject("Player").AddComponent<DeadRunner>();
        _world.Step(Frame);
    }

    public void Dispose()
    {
        // Stays null in tests that never called AdsReady.
        if (_ads is not null) _world.Destroy(_ads.GameObject);
        _world.Step(Frame);
        _log.Dispose();
    }

    private DataManager Hub => DataManager.InstanceIn(_world);

    private void Run(float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += Frame) _world.Step(Frame);
    }

    private GameObject Menu => _screen.TutorialMenu!;
    private string Label => Menu.GetComponent<ContinueCountdownTimer>()!.text1!.Value;

    /// <summary>
    /// Creates the controller and waits past the load delay, so that on return the ad is either
    /// loaded or has already failed.
    /// </summary>
    private HouseAdNetwork AdsReady(bool loads)
    {
        var obj = GoogleAdMobController.Create(_world);
        _ads = obj.GetComponent<GoogleAdMobController>();
        var network = obj.GetComponent<HouseAdNetwork>()!;
        network.loadFails = !loads;
        Run(network.loadDelay + 0.3f);
        return network;
    }

    /// <summary>
    /// The label is nine minus the whole seconds gone by: at 5.5 s it reads 9 - 5 = 4. Sampling at
    /// half seconds keeps clear of the moments when it changes.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "9")]
    [InlineData(1.5f, "8")]
    [InlineData(5.5f, "4")]
    [InlineData(8.5f, "1")]
    [InlineData(9.5f, "0")]
    public void The_offer_counts_down_from_nine_to_zero(float seconds, string label)
    {
        // Starts at 1 so that the reset to 0 on opening can be seen.
        _world.Preferences.SetInt(PreferenceKeys.ClosedContinueMenu, 1);
        Hub.showContinueScreen();
        Assert.True(Menu.ActiveInHierarchy);
        Assert.Equal(0, _world.Preferences.GetInt(PreferenceKeys.ClosedContinueMenu, -1));
        Assert.Equal(2, _world.Preferences.GetInt(PreferenceKeys.CurrentAdReward, -1));

        Run(seconds);

        Assert.Equal(label, Label);
        Assert.True(Menu.ActiveInHierarchy);
        Assert.Empty(_runner.ClosedFlagAtDeath);
    }

    [Fact]
    public void When_the_countdown_runs_out_the_offer_closes_and_the_runner_dies_for_good()
    {
        _world.Preferences.SetInt(PreferenceKeys.IsDead, 1);
        Hub.showContinueScreen();
        // The label still reads 0 at 9.5 s, so the offer lasts about ten seconds and this runs
        // just past its end.
        Run(10.5f);

        Assert.False(Menu.ActiveInHierarchy);
        // The recorded 1 proves that the closed flag is set before the runner is told to die, an
        // order the runner can rely on.
        Assert.Equal([1], _runner.ClosedFlagAtDeath);
        var prefs = _world.Preferences;
        // With -1 as the default, a zero here means the key was really written and is not merely
        // missing.
        Assert.Equal((0, 0, 0), (prefs.GetInt(PreferenceKeys.CurrentAdReward, -1), prefs.GetInt(PreferenceKeys.IsDead, -1), prefs.GetInt(PreferenceKeys.Respawn, -1)));
        Assert.Equal(1f, _world.Time.TimeScale);
        Assert.Equal(10, _log.Lines.Count(l => l.Line.StartsWith("Countdown: ", StringComparison.Ordinal)));
        Assert.Equal(1, _log.Count("Countdown: 1"));

        Run(12f);
        Assert.Single(_runner.ClosedFlagAtDeath); // the countdown only runs in the first showing
    }

    [Fact]
    public void The_close_control_declines_at_once()
    {
        Hub.showContinueScreen();
        Run(2f);
        Press("Close");

        // No step follows the press, so hiding the menu and the runner's death must both happen
        // within the press itself.
        Assert.False(Menu.ActiveInHierarchy);
        Assert.Equal([1], _runner.ClosedFlagAtDeath);
    }

    [Fact]
    public void Watching_the_ad_to_the_end_continues_the_run_even_when_pressed_in_the_last_second()
    {
        var network = AdsReady(loads: true);
        Hub.showContinueScreen();
        // Leaves under a second on the countdown, far less than the ad takes to watch.
        Run(9.2f);

        Press("WatchAd");
        Assert.NotNull(network.ShowingCard);
        Run(network.watchSeconds + 0.3f); // the card holds the game, so the countdown can't run out under it

        var prefs = _world.Preferences;
        Assert.Equal(1, prefs.GetInt(PreferenceKeys.RespawnNow, 0));
        // The reward uses up the marker, so the same offer cannot be granted again by a later ad.
        Assert.Equal(0, prefs.GetInt(PreferenceKeys.CurrentAdReward, -1));
        Assert.False(_screen.GameObject.ActiveInHierarchy);
        // Longer than a full countdown, so a timer still running behind the hidden screen would
        // show up as a death.
        Run(12f);
        Assert.Empty(_runner.ClosedFlagAtDeath);
    }

    [Fact]
    public void Without_a_loaded_ad_the_watch_control_only_logs_and_the_run_ends_when_time_is_up()
    {
        var network = AdsReady(loads: false);
        Hub.showContinueScreen();
        Run(3f);

        Press("WatchAd");
        Assert.Null(network.ShowingCard);
        Assert.Equal(1, _log.Count("Rewarded ad is not loaded."));
        // With the three seconds before the press this makes eleven, past the end of the
        // countdown, which the failed press did not stop.
        Run(8f);

        Assert.Equal([1], _runner.ClosedFlagAtDeath);
        Assert.Equal(0, _world.Preferences.GetInt(PreferenceKeys.RespawnNow, 0));
    }

    [Fact]
    public void Declining_without_a_runner_in_the_scene_logs_one_error_and_still_closes()
    {
        _world.Destroy(_runner.GameObject);
        _world.Step(Frame);
        Hub.showContinueScreen();
        Press("Close");

        Assert.False(Menu.ActiveInHierarchy);
        // The missing runner is reported once and not thrown, so the steps that close the offer
        // still complete.
        Assert.Single(_log.Errors);
        Assert.Equal(1, _world.Preferences.GetInt(PreferenceKeys.ClosedContinueMenu, 0));
    }

    /// <summary>
    /// Looks through the menu's direct children only. Single makes the test fail if the control is
    /// missing or its name occurs twice.
    /// </summary>
    private void Press(string control) =>
        Menu.Transform.Children.Select(c => c.GameObject).Single(o => o.Name == control).GetComponent<Button>()!.Press();
}
