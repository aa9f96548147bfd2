/*
 * Drives the daily reward calendar through the real menu: what can be claimed, what a claim grants
 * and saves, and when the window opens by itself. Each test writes the saved state first, then
 * loads the menu, presses buttons by name or moves the fixture's clock, and reads the window, the
 * tiles and the preferences back. The order matters, because a test's starting state has to be in
 * the preferences when the menu loads. A new day opens 24 hours after the last claim, and from 48
 * hours on the calendar starts over at day 1.
 */
using System.Globalization;
using Brackenleap.Engine.Logging;
using Brackenleap.Menus;
using Brackenleap.Platform.Notifications;
using Brackenleap.Progression;

namespace Brackenleap.Game.Tests.Progression;

/// <summary>The reward calendar in the menu, with the game's clock moved instead of waiting days.</summary>
[Collection("Best-score file")] // the menu makes the static best-score keeper
public sealed class DailyRewardsTests : IDisposable
{
    /// <summary>
    /// A new fixture for each test, released in Dispose, so saved rewards and pending reminders
    /// don't leak into the next test.
    /// </summary>
    private readonly MenuFixture _menu = new();

    public void Dispose() => _menu.Dispose();

    private DailyRewards Calendar => _menu.Get<DailyRewards>(DailyRewardsInterface.WindowObjectName);
    /// <summary>
    /// Inactive objects are searched too, since the badge is hidden when nothing can be claimed and
    /// a plain search would miss it.
    /// </summary>
    private Engine.GameObject Badge => _menu.World.Find(DailyRewardsWindowBuilder.ButtonName + "Badge", includeInactive: true)!;
    private MenuPanel Window => _menu.Get<MenuPanel>(DailyRewardsWindowBuilder.PanelName);

    /// <summary>
    /// Day n is at index n - 1.
    /// </summary>
    private DailyRewardState[] Tiles() =>
        [.. Enumerable.Range(1, 5).Select(d => _menu.Get<DailyRewardUI>("Day" + d).state)];

    /// <summary>
    /// Has to run before the menu loads. The time is written in the round-trip format that a claim
    /// itself saves, and negative hours put the last claim in the future, as after a clock was set
    /// back.
    /// </summary>
    private void ClaimedBefore(int day, double hoursAgo)
    {
        _menu.Prefs.SetInt("LastReward", day);
        _menu.Prefs.SetString("LastRewardTime", (MenuFixture.Start - TimeSpan.FromHours(hoursAgo)).ToString("O", CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_fresh_player_opens_the_calendar_claims_day_1_gets_75_flowers_and_tomorrows_reminder()
    {
        using var log = GameLog.Capture();
        _menu.Load();
        Assert.Equal(1, Calendar.availableReward);
        Assert.False(Window.IsOpen); // no best score yet: the player opens it
        Assert.True(Badge.ActiveSelf); // but the menu's button says there is something to claim

        _menu.Press(DailyRewardsWindowBuilder.ButtonName);
        Assert.True(Window.IsOpen);
        // Day 1 is open and the other four are not; no tile counts as claimed yet.
        Assert.Equal([DailyRewardState.UNCLAIMED_AVAILABLE, .. Enumerable.Repeat(DailyRewardState.UNCLAIMED_UNAVAILABLE, 4)], Tiles());
        _menu.Press(DailyRewardsWindowBuilder.ClaimButtonName(1));

        Assert.Equal(75, _menu.Prefs.GetInt("flowerCount"));
        Assert.Equal(1, _menu.Prefs.GetInt("LastReward"));
        // The exact moment of the claim is stored, and the wait for the next reward is measured
        // from it.
        Assert.Equal(MenuFixture.Start, DateTimeOffset.ParseExact(_menu.Prefs.GetString("LastRewardTime"), "O", CultureInfo.InvariantCulture));
        Assert.Equal(0, _menu.Get<PopupCard>(DailyRewardsWindowBuilder.PopupName).shownCount); // day 1 has no picture
        Assert.Equal(DailyRewardState.CLAIMED, Tiles()[0]);
        Assert.Equal(1, log.Count("reward for day: 3 TripleJumps"));
        // The wait starts as a full 24 hours, not as 00:00:00.
        Assert.Equal("NEXT REWARD IN: 24:00:00", _menu.TextOf("TimeDue"));
        Assert.False(Badge.ActiveSelf);

        // Read back from the data folder through a separate instance, so the reminder must have
        // been saved there and not just held by the menu.
        var reminder = Assert.Single(new PendingNotifications(_menu.DataDir).Pending());
        Assert.Equal(("It's a new day!", "New objectives and daily rewards are available!"), (reminder.Title, reminder.Text));
        Assert.Equal(GameClock.NextDaySameTime(MenuFixture.Start, TimeSpan.FromMinutes(2)), reminder.FireTime);

        // Pressing claim again grants nothing: the button is gone and the calendar says why if reached.
        Calendar.ClaimPrize();
        Assert.Equal(75, _menu.Prefs.GetInt("flowerCount"));
        Assert.Equal(1, log.Count("Error! The player is trying to claim the same reward twice.", LogLevel.Error));
    }

    /// <summary>
    /// At 23 hours nothing is open and one hour remains; exactly 24 is enough for the next day. At
    /// 48 the streak is lost and day 1 opens, while 30 hours still continues from day 4 to day 5.
    /// </summary>
    [Theory]
    [InlineData(1, 23.0, 0, "NEXT REWARD IN: 01:00:00")]
    [InlineData(1, 24.0, 2, "You can claim your reward!")]
    [InlineData(4, 30.0, 5, "You can claim your reward!")]
    [InlineData(1, 48.0, 1, "You can claim your reward!")]
    [InlineData(5, 24.0, 1, "You can claim your reward!")] // the cycle is done: day 1 again
    [InlineData(2, -30.0, 3, "You can claim your reward!")] // a clock set back a day counts like a day passed
    public void What_is_claimable_follows_the_hours_since_the_last_claim(int lastDay, double hoursAgo, int available, string status)
    {
        ClaimedBefore(lastDay, hoursAgo);
        _menu.Load();
        Assert.Equal(available, Calendar.availableReward);
        Assert.Equal(status, _menu.TextOf("TimeDue"));
        var tiles = Tiles();
        for (var day = 1; day <= 5; day++)
        {
            // The open day is tested first, because after a restart day 1 can be open although it
            // was claimed before. When nothing is open, available is 0 and matches no day.
            var expected = day == available ? DailyRewardState.UNCLAIMED_AVAILABLE
                : day <= Calendar.lastReward ? DailyRewardState.CLAIMED : DailyRewardState.UNCLAIMED_UNAVAILABLE;
            Assert.Equal(expected, tiles[day - 1]);
        }
    }

    [Fact]
    public void Day_5_grants_375_flowers_with_its_picture_and_the_next_day_starts_over()
    {
        // 25 hours lies between the 24 that open a day and the 48 that restart the cycle, so day 5
        // is due.
        ClaimedBefore(4, 25);
        _menu.Prefs.SetFloat("highscore", 40f);
        _menu.Load();
        Assert.True(Window.IsOpen); // a returning player with a best score is shown it

        _menu.Press(DailyRewardsWindowBuilder.ClaimButtonName(5));
        Assert.Equal(375, _menu.Prefs.GetInt("flowerCount"));
        var popup = _menu.Get<PopupCard>(DailyRewardsWindowBuilder.PopupName);
        Assert.Equal(1, popup.shownCount);
        // Pictures are numbered from 0, so day 5 has Picture4. Picture0 is looked up among
        // inactive objects, because it is expected to be hidden.
        Assert.True(_menu.World.Find("Picture4")!.ActiveSelf); // the day-5 gift, alone
        Assert.False(_menu.World.Find("Picture0", includeInactive: true)!.ActiveSelf);
        var words = _menu.World.Find(DailyRewardsWindowBuilder.PopupName)!.Transform.Find("Text")!.GameObject.GetComponent<Engine.UI.Text>()!;
        Assert.Equal("You got 375 flowers!", words.Value);

        // Moves the clock past the next 24 hours. Day 5 was the last, so day 1 comes next although
        // the streak is unbroken.
        _menu.Now = MenuFixture.Start.AddHours(25);
        _menu.Steps(2);
        Assert.Equal(1, Calendar.availableReward);
    }

    /// <summary>
    /// Day 1 is claimable in each row, as nothing was claimed before, so the best score alone
    /// decides whether the window opens.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.7f, false)] // below 1 is no best score
    [InlineData(12f, true)]
    public void A_claimable_day_opens_the_window_by_itself_only_for_a_player_with_a_best_score(float best, bool opens)
    {
        _menu.Prefs.SetFloat("highscore", best);
        _menu.Load();
        // Leaves the menu half a second, so a window that opens a little after loading would be
        // seen as well.
        _menu.Seconds(0.5f);
        Assert.Equal(opens, Window.IsOpen);
    }

    [Fact]
    public void The_clock_is_read_again_every_frame_so_a_day_passes_during_a_suspend()
    {
        ClaimedBefore(1, 0);
        _menu.Load();
        Assert.Equal(0, Calendar.availableReward);

        // A day goes by between two frames (the machine slept); frame time is capped, the clock is not.
        _menu.Now = MenuFixture.Start.AddHours(23.5);
        _menu.Steps(1);
        Assert.Equal(0, Calendar.availableReward);
        _menu.Now = MenuFixture.Start.AddHours(24);
        _menu.Steps(2);
        Assert.Equal(2, Calendar.availableReward);
        Assert.Equal("You can claim your reward!", _menu.TextOf("TimeDue"));
    }

    [Fact]
    public void An_unreadable_last_claim_time_counts_as_never_claimed_with_one_line()
    {
        using var log = GameLog.Capture();
        _menu.Prefs.SetInt("LastReward", 3);
        // Text that can't be parsed as a time. The saved day 3 must then be ignored too, so that
        // day 1 is offered and not day 4.
        _menu.Prefs.SetString("LastRewardTime", "yesterday-ish");
        _menu.Load();
        _menu.Press(DailyRewardsWindowBuilder.ButtonName);
        // The calendar reads the clock every frame, so ten more frames would repeat the error if
        // it were logged at each reading. One line is expected.
        _menu.Steps(10);

        Assert.Equal(1, Calendar.availableReward);
        Assert.Single(log.Errors, e => e.Contains("yesterday-ish", StringComparison.Ordinal));
        _menu.Press(DailyRewardsWindowBuilder.ClaimButtonName(1));
        Assert.Equal(75, _menu.Prefs.GetInt("flowerCount"));
        // Claiming replaces the bad text with a valid time, so the next reward has to wait again.
        Assert.Equal(0, Calendar.availableReward); // the fresh time reads again
    }
}
