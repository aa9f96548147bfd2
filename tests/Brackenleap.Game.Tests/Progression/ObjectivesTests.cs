/*
 * Seeds the preference store, loads the menu and reads the outcome from the store, the hub and the
 * panel's objects. Seeding comes before Load because loading is when a missing or out-of-range
 * pair is drawn; a valid stored pair is kept. The log is captured where the number of draws,
 * claims or errors matters, since a repeated one could leave the same values on screen.
 */
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.UI;
using Brackenleap.Progression;

namespace Brackenleap.Game.Tests.Progression;

/// <summary>The objectives panel of the menu: drawing pairs, showing saved progress, claiming the prize.</summary>
[Collection("Best-score file")] // the menu makes the static best-score keeper
public sealed class ObjectivesTests : IDisposable
{
    private readonly MenuFixture _menu = new();

    public void Dispose() => _menu.Dispose();

    private ObjectiveManager Manager => _menu.Get<ObjectiveManager>(ObjectiveManager.ContainerName);
    private Engine.GameObject Badge => _menu.World.Find(ObjectivesPanelBuilder.ButtonName + "Badge", includeInactive: true)!;
    private Toggle Claim => _menu.Get<Toggle>(ObjectivesPanelBuilder.ClaimName);
    /// <summary>
    /// Slots count from 1. Inactive objects are searched as well, because several tests read the
    /// rows while the panel is closed.
    /// </summary>
    private string Line(int slot) => _menu.World.Find("Objective" + slot, includeInactive: true)!.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Value;
    private bool Ticked(int slot) => _menu.World.Find("Objective" + slot, includeInactive: true)!.Transform.Find("Box")!.Find("Tick")!.GameObject.ActiveSelf;

    // A pair as drawn earlier: jumps (50) and double jumps (20), with a flower prize of 60.
    private void Pair(int count1 = 0, int count2 = 0, int trigger2 = 0)
    {
        var p = _menu.Prefs;
        // Marks a pair as already drawn, so that loading keeps the values below instead of drawing
        // new ones.
        p.SetInt("hasReset", 1);
        p.SetInt("Objective1ID", 0); p.SetInt("Objective1Amount", 60); p.SetInt("Objective1Count", count1);
        // Slot 2 has a trigger beside its count: with the trigger at 1 it is met even while the
        // count is 0, and with 40 of 120 and no trigger it is not.
        p.SetInt("Objective2ID", 5); p.SetInt("Objective2Amount", 120); p.SetInt("Objective2Count", count2); p.SetInt("Objective2Trigger", trigger2);
        p.SetInt("RewardID", 3); p.SetInt("RewardAmount", 60);
    }

    [Fact]
    public void The_first_menu_ever_draws_a_pair_before_any_run_needs_one()
    {
        using var log = GameLog.Capture();
        _menu.Load(); // the panel is never opened
        var p = _menu.Prefs;
        Assert.Equal(1, p.GetInt("hasReset"));
        // The default -1 lies outside the range, so a key that was never written fails here. The
        // two slots draw from separate id ranges, 0 to 3 and 4 to 6, and so can't hold the same
        // objective.
        Assert.InRange(p.GetInt("Objective1ID", -1), 0, 3);
        Assert.InRange(p.GetInt("Objective2ID", -1), 4, 6);
        Assert.InRange(p.GetInt("RewardID", -1), 2, 4);
        var amount1 = p.GetInt("Objective1Amount");
        Assert.EndsWith($"  (0/{amount1})", Line(1));
        Assert.Equal(1, log.Count("Resetting"));
        Assert.False(Claim.GameObject.ActiveSelf);
    }

    [Fact]
    public void Both_met_shows_the_claim_and_claiming_credits_the_flowers_once_with_confetti()
    {
        using var log = GameLog.Capture();
        // 61 jumps against 60 meet slot 1, and the trigger meets slot 2.
        Pair(count1: 61, trigger2: 1);
        _menu.Prefs.SetInt("flowerCount", 10);
        _menu.Load();
        _menu.Press(ObjectivesPanelBuilder.ButtonName);

        Assert.True(Ticked(1) && Ticked(2));
        Assert.Equal("Jump 60 times in one run", Line(1)); // met: the description alone
        Assert.Equal("A bunch of flowers!", _menu.TextOf("PrizeText"));
        Assert.True(Claim.GameObject.ActiveInHierarchy);
        Assert.True(Badge.ActiveSelf);

        // Changing the toggle is itself the claim: it credits the prize, 10 + 60 = 70, and clears
        // the badge.
        Claim.IsOn = true;
        _menu.Steps(1);
        Assert.False(Badge.ActiveSelf);
        Assert.Equal(70, _menu.Prefs.GetInt("flowerCount"));
        Assert.Equal(1, _menu.Prefs.GetInt("PrizeClaimed"));
        Assert.Equal("You got 60 flowers!", _menu.TextOf("PrizeText"));
        Assert.True(_menu.Get<Confetti>("Confetti").Flying > 0);
        Assert.False(Claim.Interactable);

        Claim.IsOn = !Claim.IsOn; // any later change is no second claim
        // Calls the handler directly as well, since the toggle no longer takes clicks. A second
        // credit would show as 130.
        Manager.claimPrize(false);
        Assert.Equal(70, _menu.Prefs.GetInt("flowerCount"));
        Assert.Equal(1, log.Count("prize claimed!"));
        _menu.Seconds(2f);
        Assert.Equal(0, _menu.Get<Confetti>("Confetti").Flying);
    }

    [Fact]
    public void Completion_is_sticky_and_progress_shows_as_saved()
    {
        Pair(count1: 30, count2: 40);
        // 30 of 60 would not tick slot 1 by itself; the saved completion flag does.
        _menu.Prefs.SetInt("Objective1Completed", 1); // met earlier, since overwritten by a smaller count
        _menu.Load();
        Assert.True(Ticked(1));
        Assert.False(Ticked(2));
        Assert.Equal("Score 120 before your first double jump  (40/120)", Line(2));
        Assert.False(Claim.GameObject.ActiveSelf);
    }

    [Fact]
    public void New_objectives_draws_another_pair_and_clears_progress_in_the_store_and_the_hub()
    {
        Pair(count1: 61, trigger2: 1);
        _menu.Load();
        // The hub keeps progress of its own beside the saved keys, so a new draw has to reset
        // both.
        _menu.Hub.TriggerObjective(1, true);
        _menu.Press(ObjectivesPanelBuilder.ButtonName);
        _menu.Press(ObjectivesPanelBuilder.NewPairName);

        // Reading with a default of -1 shows that the keys were written as 0, not just removed.
        Assert.Equal(0, _menu.Prefs.GetInt("Objective1Count", -1));
        Assert.Equal(0, _menu.Prefs.GetInt("Objective2Trigger", -1));
        Assert.Equal(0, _menu.Prefs.GetInt("PrizeClaimed", -1));
        Assert.Equal((0, 0), (_menu.Hub.ObjectiveCount(1), _menu.Hub.ObjectiveCount(2)));
        Assert.False(Ticked(1) || Ticked(2));
        Assert.False(Claim.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The rows cover a bad first id, a bad prize beside a valid pair, and two bad ids at once.
    /// Even the last gives a single error line, and whichever value was bad, all three end up in
    /// range.
    /// </summary>
    [Theory]
    [InlineData(42, 5, 3)]
    [InlineData(0, 5, 17)]
    [InlineData(-1, 99, 2)]
    public void A_stored_objective_or_prize_outside_the_tables_is_drawn_again_with_one_line(int id1, int id2, int prize)
    {
        using var log = GameLog.Capture();
        Pair();
        _menu.Prefs.SetInt("Objective1ID", id1);
        _menu.Prefs.SetInt("Objective2ID", id2);
        _menu.Prefs.SetInt("RewardID", prize);
        _menu.Load();

        Assert.Single(log.Errors);
        Assert.InRange(_menu.Prefs.GetInt("Objective1ID", -1), 0, 3);
        Assert.InRange(_menu.Prefs.GetInt("Objective2ID", -1), 4, 6);
        Assert.InRange(_menu.Prefs.GetInt("RewardID", -1), 2, 4);
        // The bad values must be caught before they are used as table positions: an exception
        // inside a component hook would be counted here.
        Assert.Equal(0, _menu.World.HookErrorCount);
    }

    [Fact]
    public void Prizes_come_only_from_entry_2_on()
    {
        _menu.Load();
        var drawn = new HashSet<int>();
        // With three prizes equally likely, 300 draws leave practically no chance of missing one.
        for (var i = 0; i < 300; i++)
        {
            Manager.randomizeReward();
            var id = _menu.Prefs.GetInt("RewardID");
            var amount = _menu.Prefs.GetInt("RewardAmount");
            var entry = Manager.rewardArr[id];
            // The upper bound is exclusive, so an entry with min 5 and max 6 can only give 5.
            Assert.InRange(amount, entry.reward_amount_min, entry.reward_amount_max - 1);
            drawn.Add(id);
        }
        Assert.Equal([2, 3, 4], drawn.Order());
    }
}
