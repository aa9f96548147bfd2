/*
 * Tests the house ad network and its rewarded ads directly, without the controller: loading,
 * showing the card, earning the reward and closing. Each ad made here writes its events by name
 * into one shared list, so a test can compare the exact sequence. While a card is up the game's
 * time scale is zero and audio is paused, yet loading and watching go on, so they must run on
 * unscaled time. Closing puts the earlier time scale back.
 */
using Brackenleap.Engine;
using Brackenleap.Engine.Audio;
using Brackenleap.Engine.Input;
using Brackenleap.Platform;

namespace Brackenleap.Game.Tests.Ads;

public sealed class HouseAdTests
{
    private const float Frame = 1f / 60f;
    private readonly World _world = new();
    private readonly HouseAdNetwork _network;
    private readonly List<string> _events = [];

    public HouseAdTests()
    {
        _network = _world.CreateObject("Ads").AddComponent<HouseAdNetwork>();
        _network.loadFails = false;
    }

    private void Run(float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += Frame) _world.Step(Frame);
    }

    /// <summary>
    /// The handlers are attached before LoadAd is called, so no event can be missed. The list does
    /// not say which ad raised an event.
    /// </summary>
    private HouseRewardedAd NewAd()
    {
        var ad = (HouseRewardedAd)_network.CreateRewardedAd("ca-app-pub-0000000000000000/0000000000");
        ad.OnAdLoaded += () => _events.Add("loaded");
        ad.OnAdFailedToLoad += m => _events.Add("failed");
        ad.OnAdOpening += () => _events.Add("opening");
        ad.OnUserEarnedReward += () => _events.Add("earned");
        ad.OnAdClosed += () => _events.Add("closed");
        return ad;
    }

    private HouseRewardedAd LoadedAd()
    {
        var ad = NewAd();
        ad.LoadAd(new AdRequest());
        Run(_network.loadDelay + 0.1f);
        Assert.True(ad.IsLoaded());
        // Drops the "loaded" entry, so that the lists compared later begin with what showing the
        // ad raises.
        _events.Clear();
        return ad;
    }

    [Fact]
    public void An_ad_loads_only_after_the_delay_even_while_the_game_is_paused()
    {
        _world.Time.TimeScale = 0f;
        var ad = NewAd();
        ad.LoadAd(new AdRequest());

        // The two runs bracket the delay: the first ends 0.2 s before it, the second 0.1 s after
        // it.
        Run(_network.loadDelay - 0.2f);
        Assert.False(ad.IsLoaded());
        Run(0.3f);

        Assert.True(ad.IsLoaded());
        Assert.Equal(["loaded"], _events);
    }

    [Fact]
    public void With_the_failure_setting_a_load_fails_and_the_ad_cannot_be_shown()
    {
        _network.loadFails = true;
        var ad = NewAd();
        ad.LoadAd(new AdRequest());
        Run(_network.loadDelay + 0.1f);

        Assert.Equal(["failed"], _events);
        Assert.False(ad.IsLoaded());
        // Show on an ad that failed to load must be a quiet no-op: no card and no exception.
        ad.Show();
        Assert.Null(_network.ShowingCard);
    }

    [Fact]
    public void Watching_to_the_end_earns_the_reward_then_closes_and_the_game_resumes()
    {
        var ad = LoadedAd();
        ad.Show();
        var card = _network.ShowingCard;
        Assert.NotNull(card);
        Assert.Equal(0f, _world.Time.TimeScale);
        Assert.True(AudioSystem.Of(_world).Paused);
        Assert.Equal("5", card.CountdownText);

        Run(_network.watchSeconds - 0.2f);
        Assert.Equal(["opening"], _events);
        // The remaining time is rounded up, so with 0.2 s left the text reads 1 and not 0.
        Assert.Equal("1", card.CountdownText);
        Run(0.3f);

        Assert.Equal(["opening", "earned", "closed"], _events);
        Assert.Equal(1f, _world.Time.TimeScale);
        Assert.False(AudioSystem.Of(_world).Paused);
        Assert.Null(_network.ShowingCard);
        // Inactive objects are searched as well, so a card that was merely hidden would fail here.
        Assert.Null(_world.Find(HouseAdCard.ObjectName, includeInactive: true));
    }

    [Theory]
    [InlineData("close control")]
    [InlineData("cancel key")]
    public void Closing_early_closes_without_a_reward(string how)
    {
        var ad = LoadedAd();
        ad.Show();
        Run(2f);

        if (how == "close control") _network.ShowingCard!.CloseButton!.Press();
        else _world.Input.SetKey(Key.Escape, true);
        // The key is noticed during these steps. They also pass the moment at which a card left
        // open would have paid the reward.
        Run(_network.watchSeconds);

        Assert.Equal(["opening", "closed"], _events);
        Assert.Equal(1f, _world.Time.TimeScale);
    }

    [Fact]
    public void An_ad_watched_from_a_paused_game_leaves_it_paused()
    {
        var ad = LoadedAd();
        // Set after loading and before Show, because the card must restore the scale it found and
        // not simply set 1.
        _world.Time.TimeScale = 0f;
        ad.Show();
        Run(_network.watchSeconds + 0.1f);

        Assert.Equal(["opening", "earned", "closed"], _events);
        Assert.Equal(0f, _world.Time.TimeScale);
    }

    [Fact]
    public void A_shown_ad_is_used_up_and_a_second_card_cannot_cover_the_first()
    {
        var first = LoadedAd();
        var second = LoadedAd();
        first.Show();
        // Ignored while the first card is up. The ad is not spent by the attempt, and it adds no
        // events to the shared list.
        second.Show();
        Assert.True(second.IsLoaded()); // still available for later
        Run(_network.watchSeconds + 0.1f);

        Assert.False(first.IsLoaded());
        first.Show();
        Assert.Null(_network.ShowingCard);
        Assert.Equal(["opening", "earned", "closed"], _events);
    }

    [Fact]
    public void A_card_removed_with_its_scene_still_reports_closed_and_unfreezes_the_game()
    {
        _world.Scenes.Register("Other", _ => { });
        var ad = LoadedAd();
        ad.Show();
        Run(1f);

        // No step follows, so the closed event and the restored time scale must come from the
        // removal of the card during the scene change itself.
        _world.Scenes.LoadNow("Other"); // the network's object does not survive here

        Assert.Equal(["opening", "closed"], _events);
        Assert.Equal(1f, _world.Time.TimeScale);
    }
}
