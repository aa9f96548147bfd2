/*
 * Switches the offer on through the hub, steps the world by whole frames and compares the hub's
 * remaining wait with the caption and the button state. Every lookup goes by object name and
 * throws when nothing is found, so a test loads the menu before it reads the caption or the
 * button. Time passes only through Steps and Seconds, which makes the countdown exact to the
 * frame.
 */
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;
using Brackenleap.Menus;
using Brackenleap.Progression;

namespace Brackenleap.Game.Tests.Progression;

/// <summary>The double-flowers offer's rest timer on "ReferralController" and its caption on the menu's offer button.</summary>
[Collection("Best-score file")] // the menu makes the static best-score keeper
public sealed class DoubleFlowersTests : IDisposable
{
    private readonly MenuFixture _menu = new();

    public void Dispose() => _menu.Dispose();

    private DoubleFlowersCountDownTimer Timer => _menu.Get<DoubleFlowersCountDownTimer>(SurvivingObjects.ReferralControllerName);
    private string Caption => _menu.TextOf(DoubleFlowersCaptionBuilder.CaptionName);
    private Button Offer => _menu.Get<Button>(DoubleFlowersEntryBuilder.ButtonName);

    [Fact]
    public void The_offer_rests_five_minutes_from_the_effect_and_the_caption_counts_it_down()
    {
        _menu.Load();
        Assert.Equal(("Watch Ad", true), (Caption, Offer.Interactable));

        _menu.Hub.ActivateDoubleFlowers();
        _menu.Steps(1);
        Assert.Equal(("Active", false), (Caption, Offer.Interactable));

        // 1.02 s rounds to 61 frames, 62 with the step above. That is just past one second, so one
        // second is off the 300 without resting on an exact boundary.
        _menu.Seconds(1.02f);
        Assert.Equal(299f, _menu.Hub.doubleFlowersWaitLeft);
        _menu.Hub.endDoubleFlowers(); // the run ended while the rest goes on
        _menu.Steps(1);
        Assert.Equal(("4m 59s", false), (Caption, Offer.Interactable));

        _menu.Seconds(298f);
        Assert.Equal("0m 1s", Caption);
        _menu.Seconds(1f);
        Assert.Equal(0f, _menu.Hub.doubleFlowersWaitLeft);
        Assert.Equal(("Watch Ad", true), (Caption, Offer.Interactable));
        // At zero the offer is already back, but the wait still reads 0. A further second puts it
        // at 300 and drops the started flag, ready for the next activation.
        _menu.Seconds(1f);
        Assert.Equal(300f, _menu.Hub.doubleFlowersWaitLeft);
        Assert.False(Timer.doubleFlowersTimerStarted);
    }

    [Fact]
    public void Switching_it_on_again_restarts_the_rest_and_coming_back_to_the_game_ends_it()
    {
        _menu.Load();
        _menu.Hub.ActivateDoubleFlowers();
        _menu.Seconds(100.02f);
        Assert.Equal(200f, _menu.Hub.doubleFlowersWaitLeft);
        // The second activation starts again from 300; running on from 200 would give 199 below.
        _menu.Hub.ActivateDoubleFlowers();
        _menu.Seconds(1f);
        Assert.Equal(299f, _menu.Hub.doubleFlowersWaitLeft);
        _menu.Hub.endDoubleFlowers();

        _menu.World.SendApplicationFocus(false);
        _menu.World.SendApplicationFocus(true);
        _menu.Seconds(1f); // the offer is back within a second
        Assert.Equal(300f, _menu.Hub.doubleFlowersWaitLeft);
        Assert.Equal(("Watch Ad", true), (Caption, Offer.Interactable));
    }

    [Theory]
    [InlineData(299f, "4m 59s")]
    [InlineData(60f, "1m 0s")]
    [InlineData(59f, "0m 59s")]
    [InlineData(7f, "0m 7s")]
    public void Rest_time_reads_as_minutes_and_seconds(float left, string text) => Assert.Equal(text, DoubleFlowerText.formatTime(left));

    [Fact]
    public void Double_flowers_watched_for_survive_an_app_restart_into_the_next_run()
    {
        _menu.Prefs.SetInt("DoubleFlowersEnabled", 1); // watched for, then the app was closed
        // The second world shares only the preference store, so its hub can know of the offer only
        // through the saved key.
        var restarted = new World { Preferences = _menu.Prefs };
        SurvivingObjects.Ensure(restarted);
        Assert.True(DataManager.InstanceIn(restarted).DoubleFlowersEnabled);
    }
}
