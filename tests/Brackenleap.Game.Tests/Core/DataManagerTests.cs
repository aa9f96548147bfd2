/*
 * Exercises the hub's continue flow, unlocks, objectives, double flowers and referral link, and
 * checks what they leave in the preference store, the log and the fakes. A test builds a HubWorld,
 * adds the fakes it wants called under their scene names, then acts and asserts. The objective
 * tests call saveObjectives before they read the counts and triggers back from the store. Reads
 * with a default of -1 tell a stored 0 from a key that was not written. Log captures open after
 * the set-up, so they hold just the lines of the calls under test.
 */
using Brackenleap.Core;
using Brackenleap.Engine.Logging;
using K = Brackenleap.Core.PreferenceKeys;

namespace Brackenleap.Game.Tests.Core;

public class DataManagerTests
{
    // ---------------- continue flow ----------------

    [Fact]
    public void showContinueScreen_without_a_ContinuePanel_writes_the_keys_and_logs_once()
    {
        var h = new HubWorld();
        // Starts at 1 so that the 0 read back below proves the hub cleared the flag.
        h.Prefs.SetInt(K.RespawnNow, 1);
        using var capture = GameLog.Capture();

        h.Hub.showContinueScreen();

        Assert.Equal(2, h.Prefs.GetInt(K.CurrentAdReward, -1));
        Assert.Equal(1, h.Prefs.GetInt(K.Respawn, -1));
        Assert.Equal(0, h.Prefs.GetInt(K.RespawnNow, -1));
        Assert.Null(h.Hub.continueScreen);
        // The whole list is compared, so a second line, another level or a corrected spelling
        // would fail.
        Assert.Equal([(LogLevel.Ordinary, "cant find contine screeN")], capture.Lines);
    }

    [Fact]
    public void showContinueScreen_starts_the_panel_and_ContinueRun_hides_it_and_brings_the_runner_back()
    {
        var h = new HubWorld();
        // The hub finds its parts by object name, so the panel has to sit on ContinuePanel and the
        // darkness on BugMonster.
        var panel = h.Add<FakeContinueScreen>("ContinuePanel");
        var darkness = h.Add<FakeDarkness>("BugMonster");
        h.Hub.playerIsDead = true;
        h.Prefs.SetInt(K.IsDead, 1);
        using var capture = GameLog.Capture();

        h.Hub.showContinueScreen();
        Assert.Equal(1, panel.Started);
        Assert.Empty(capture.Lines);

        // As the test above shows, showing the screen stores a reward of 2 and RespawnNow 0;
        // ContinueRun has to turn these into 0 and 1.
        h.Hub.ContinueRun();

        Assert.Equal(1, darkness.Moved);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(1, h.Prefs.GetInt(K.RespawnNow, -1));
        Assert.Equal(1, h.Prefs.GetInt(K.Respawn, -1));
        Assert.Equal(0, h.Prefs.GetInt(K.CurrentAdReward, -1));
        Assert.Equal(0, h.Prefs.GetInt(K.IsDead, -1));
        Assert.False(h.Hub.playerIsDead);
        Assert.Equal(1, capture.Count("dddfContinueRun()"));
    }

    // ---------------- unlocks ----------------

    [Fact]
    public void unlockTrail_1_as_a_referral_twice_unlocks_and_shows_the_referral_popup_only_the_first_time()
    {
        var h = new HubWorld();
        var referralPopup = h.Add<FakePopup>("ReferralSuccesfulPopUp");
        var purchasePopup = h.Add<FakePopup>("PurchaseSuccesfulPopUp");
        var markers = h.Hub.GameObject.AddComponent<FakeShopMarkers>();
        using var capture = GameLog.Capture();

        h.Hub.unlockTrail(1, true);
        // The repeat finds the shown-flag already set, so it adds no popup trigger, marker refresh
        // or log line.
        h.Hub.unlockTrail(1, true);

        Assert.Equal(1, h.Prefs.GetInt(K.FireballUnlocked, 0));
        Assert.Equal(1, h.Prefs.GetInt(K.HasShownRefPopup2, 0));
        Assert.Equal(["Popup"], referralPopup.Triggers);
        Assert.Empty(purchasePopup.Triggers);
        Assert.Equal(1, markers.Refreshes);
        Assert.Equal(["Show Popup", "hasShownRefPopup2"], capture.Lines.Select(l => l.Line));
    }

    [Fact]
    public void unlockTrail_4_stores_nothing_but_still_confirms_the_purchase()
    {
        var h = new HubWorld();
        var purchasePopup = h.Add<FakePopup>("PurchaseSuccesfulPopUp");
        var markers = h.Hub.GameObject.AddComponent<FakeShopMarkers>();
        using var capture = GameLog.Capture();

        h.Hub.unlockTrail(4, false);

        // Trail 4 has no unlock key, so none of the six may exist afterwards; even a stored 0
        // would fail.
        string[] unlockKeys = [K.FireballUnlocked, K.WispsUnlocked, K.TricolorUnlocked, K.HasShownRefPopup1, K.HasShownRefPopup2, K.HasShownRefPopup3];
        Assert.DoesNotContain(unlockKeys, h.Prefs.HasKey);
        Assert.Equal(["Popup"], purchasePopup.Triggers);
        Assert.Equal(1, markers.Refreshes);
        Assert.Equal(1, capture.Count("Show Popup"));
    }

    // Each referral milestone has its own shown-flag, keyed by the unlock operation it calls.
    [Theory]
    [InlineData("character", K.HasShownRefPopup1)]
    [InlineData("trail", K.HasShownRefPopup2)]
    [InlineData("stage", K.HasShownRefPopup3)]
    public void Each_referral_unlock_sets_only_its_own_shown_flag(string kind, string expectedFlag)
    {
        var h = new HubWorld();
        var referralPopup = h.Add<FakePopup>("ReferralSuccesfulPopUp");
        // The three methods share one signature, so one test body covers them; the last arm takes
        // "stage".
        Action<int, bool> unlock = kind switch
        {
            "character" => h.Hub.unlockCharacter,
            "trail" => h.Hub.unlockTrail,
            _ => h.Hub.unlockStage,
        };

        unlock(1, true);

        // All three flags are read, so setting a neighbour's flag as well would fail; a missing
        // key reads as 0.
        foreach (var flag in new[] { K.HasShownRefPopup1, K.HasShownRefPopup2, K.HasShownRefPopup3 })
            Assert.Equal(flag == expectedFlag ? 1 : 0, h.Prefs.GetInt(flag, 0));
        Assert.Single(referralPopup.Triggers);
    }

    /// <summary>
    /// Nothing is stored yet, so a true row is an item that needs no purchase, while the trail
    /// items 5 to 7 start locked. An item number of -1 gives false, not an exception.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(5, false)]
    [InlineData(6, false)]
    [InlineData(7, false)]
    [InlineData(8, true)]
    [InlineData(9, true)]
    [InlineData(10, true)]
    [InlineData(11, true)]
    [InlineData(12, false)]
    [InlineData(14, true)]
    [InlineData(-1, false)]
    public void checkUnlocked_on_a_fresh_install(int item, bool expected) =>
        Assert.Equal(expected, new HubWorld().Hub.checkUnlocked(item));

    [Theory]
    [InlineData(1, 5)]
    [InlineData(2, 6)]
    [InlineData(3, 7)]
    public void Unlocking_a_bought_trail_makes_exactly_its_item_unlocked(int trail, int item)
    {
        // No popup or marker fake is added, so unlocking also has to work when the hub finds none
        // to notify.
        var h = new HubWorld();

        h.Hub.unlockTrail(trail, false);

        // Trail n maps to item n + 4: after trail 2, item 6 is unlocked while 5 and 7 stay locked.
        foreach (var trailItem in new[] { 5, 6, 7 })
            Assert.Equal(trailItem == item, h.Hub.checkUnlocked(trailItem));
    }

    [Fact]
    public void checkUnlocked_accepts_only_the_value_1()
    {
        var h = new HubWorld();
        h.Prefs.SetInt(K.WispsUnlocked, 2);
        // Stored as text on purpose: the string "1" does not count as the integer 1, just as the 2
        // stored for item 6 does not count as unlocked.
        h.Prefs.SetString(K.TricolorUnlocked, "1");

        Assert.False(h.Hub.checkUnlocked(6));
        Assert.False(h.Hub.checkUnlocked(7));
    }

    // ---------------- objectives ----------------

    [Fact]
    public void trackScoreWithoutPowerups_with_a_negative_score_counts_zero_and_triggers_against_a_zero_target()
    {
        var h = new HubWorld();
        // Two calls raise the count to 2, so the 0 expected later shows that the score replaces
        // the count and is not added to it.
        h.Hub.TriggerObjective(1, true);
        h.Hub.TriggerObjective(1, true);

        // Objective1Amount is unset, so the target is 0, and a score of -3, counted as 0, meets
        // it.
        h.Hub.trackScoreWithoutPowerups(-3f);
        h.Hub.saveObjectives();

        Assert.Equal(0, h.Prefs.GetInt(K.Objective1Count, -1));
        Assert.Equal(1, h.Prefs.GetInt(K.Objective1Trigger, -1));
    }

    [Theory]
    [InlineData(false, 57.9f, 100, 57, 0)] // short of the target: counted, not triggered
    [InlineData(false, 100f, 100, 100, 1)] // reaching the target is enough
    [InlineData(true, 500f, 100, 2, 0)] // a power-up was used: nothing changes
    public void trackScoreWithoutPowerups_counts_the_whole_score_and_triggers_at_the_target(
        bool powerupUsed, float score, int target, int expectedCount, int expectedTrigger)
    {
        var h = new HubWorld();
        h.Prefs.SetInt(K.Objective1Amount, target);
        // Gives the count a starting value of 2. The power-up row expects that 2 back; the others
        // expect it overwritten by the score cut to a whole number, 57.9 becoming 57.
        h.Hub.TriggerObjective(1, true);
        h.Hub.TriggerObjective(1, true);
        h.Hub.powerupUsed = powerupUsed;

        h.Hub.trackScoreWithoutPowerups(score);
        h.Hub.saveObjectives();

        Assert.Equal(expectedCount, h.Prefs.GetInt(K.Objective1Count, -1));
        Assert.Equal(expectedTrigger, h.Prefs.GetInt(K.Objective1Trigger, -1));
    }

    [Theory]
    [InlineData(true, 0)] // after a double jump: the count still takes the score at that jump
    [InlineData(false, 1)]
    public void trackNoDoubleJumpTrigger_counts_the_score_at_the_first_double_jump(bool doubleJumped, int expectedTrigger)
    {
        var h = new HubWorld();
        h.Prefs.SetInt(K.Objective2Amount, 100);
        // The stored count comes from this field and not from the score passed in, so both rows
        // expect 42. The trigger does not follow that count: without a double jump it fires at a
        // score of 500 against a target of 100, though 42 falls short.
        h.Hub.trackDoubleJumpScore = 42;
        h.Hub.doublejumpUsed = doubleJumped;

        h.Hub.trackNoDoubleJumpTrigger(500f);
        h.Hub.saveObjectives();

        Assert.Equal(42, h.Prefs.GetInt(K.Objective2Count, -1));
        Assert.Equal(expectedTrigger, h.Prefs.GetInt(K.Objective2Trigger, -1));
        Assert.Equal(0, h.Prefs.GetInt(K.Objective1Trigger, -1));
    }

    [Fact]
    public void TriggerObjective_keeps_the_two_objectives_apart_and_ignores_other_numbers()
    {
        var h = new HubWorld();
        using var capture = GameLog.Capture();

        // True adds one to the count and false sets the trigger, so objective 2 ends with 1 and 1;
        // the numbers 3 and 0 match no objective and change neither.
        h.Hub.TriggerObjective(2, true);
        h.Hub.TriggerObjective(3, true);
        h.Hub.TriggerObjective(2, false);
        h.Hub.TriggerObjective(0, false);
        h.Hub.saveObjectives();

        Assert.Equal(0, h.Prefs.GetInt(K.Objective1Count, -1));
        Assert.Equal(1, h.Prefs.GetInt(K.Objective2Count, -1));
        Assert.Equal(0, h.Prefs.GetInt(K.Objective1Trigger, -1));
        Assert.Equal(1, h.Prefs.GetInt(K.Objective2Trigger, -1));
        // Two calls passed false, for 2 and for 0, so the line is logged even when the number is
        // ignored.
        Assert.Equal(2, capture.Count("count not trugger: False"));
    }

    [Fact]
    public void resetObjectives_draws_a_new_pair_and_overwrites_the_stored_progress()
    {
        var h = new HubWorld();
        var objectives = h.Add<FakeObjectiveManager>("ObjectivesContainer");
        h.Hub.TriggerObjective(1, true);
        h.Hub.TriggerObjective(2, false);
        h.Hub.saveObjectives();

        h.Hub.resetObjectives();

        Assert.Equal(1, objectives.Draws);
        // No saveObjectives call follows the reset, so resetObjectives has to write the zeros over
        // the saved count and trigger by itself.
        foreach (var key in new[] { K.Objective1Count, K.Objective2Count, K.Objective1Trigger, K.Objective2Trigger })
            Assert.Equal(0, h.Prefs.GetInt(key, -1));
    }

    // ---------------- double flowers, notification, referral link ----------------

    [Fact]
    public void Double_flowers_switch_the_key_and_the_field_together_and_start_the_offer_timer()
    {
        var h = new HubWorld();
        // One fake stands for both the offer timer and the daily notification, which the hub
        // reaches through two interfaces.
        var controller = h.Add<FakeReferralController>("ReferralController");
        using var capture = GameLog.Capture();

        h.Hub.ActivateDoubleFlowers();
        Assert.True(h.Hub.DoubleFlowersEnabled);
        Assert.Equal(1, h.Prefs.GetInt(K.DoubleFlowersEnabled, 0));
        Assert.Equal(1, controller.TimerStarts);

        h.Hub.endDoubleFlowers();
        Assert.False(h.Hub.DoubleFlowersEnabled);
        Assert.Equal(0, h.Prefs.GetInt(K.DoubleFlowersEnabled, -1));
        Assert.Equal(["Activing double flowers 1", "Ending double flowers"], capture.Lines.Select(l => l.Line));

        h.Hub.dailyNotificationSet();
        Assert.Equal(1, controller.Notifications);
    }

    [Fact]
    public void updateReferralLink_always_ends_with_the_id_stored_at_the_call()
    {
        var h = new HubWorld();

        h.Prefs.SetString(K.ReferralID, "first");
        h.Hub.updateReferralLink();
        // Changing the id between the calls shows that the link is rebuilt from ReferralLinkBase;
        // appending to the previous link would keep "first" in it.
        h.Prefs.SetString(K.ReferralID, "second");
        h.Hub.updateReferralLink();

        Assert.Equal(DataManager.ReferralLinkBase + "second", h.Hub.ReferralLink);
        Assert.StartsWith("https://", h.Hub.ReferralLink);
        // %26 and %3d are an escaped & and =, so the id travels inside a parameter of the outer
        // link. The base has to end in the escaped "puzzle=" for the id to land there.
        Assert.Contains("%26utm_medium%3ddocs%26puzzle%3dsecond", h.Hub.ReferralLink);
    }
}
