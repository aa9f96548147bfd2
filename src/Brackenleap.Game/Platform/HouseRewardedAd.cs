using Brackenleap.Engine.Logging;

namespace Brackenleap.Platform;

/// <summary>
/// One house rewarded ad. It goes new → loading → loaded (or failed) → showing → used; a used ad
/// never shows again, so the controller makes a fresh one for the next offer.
/// </summary>
public sealed class HouseRewardedAd : IRewardedAd
{
    public enum AdState { New, Loading, Loaded, Failed, Showing, Used }

    private readonly HouseAdNetwork _network;

    internal HouseRewardedAd(HouseAdNetwork network, string adUnitId)
    {
        _network = network;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }
    public AdState State { get; private set; } = AdState.New;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnUserEarnedReward;
    public event Action? OnAdClosed;

    public bool IsLoaded() => State == AdState.Loaded;

    public void LoadAd(AdRequest request)
    {
        if (State != AdState.New)
        {
            GameLog.LogError($"A house ad can be loaded once; this one is {State}.");
            return;
        }
        State = AdState.Loading;
        _network.StartLoad(
            () =>
            {
                State = AdState.Loaded;
                OnAdLoaded?.Invoke();
            },
            message =>
            {
                State = AdState.Failed;
                OnAdFailedToLoad?.Invoke(message);
            });
    }

    public void Show()
    {
        if (State != AdState.Loaded)
        {
            GameLog.LogError($"A house ad can only be shown once it has loaded; this one is {State}.");
            return;
        }
        if (!_network.ShowCard(this))
        {
            GameLog.LogError("A house ad is already on screen.");
            return;
        }
        State = AdState.Showing;
        OnAdOpening?.Invoke();
    }

    /// <summary>The card went away; the reward comes first, as a player who watched to the end expects it before the card closes.</summary>
    internal void CardFinished(bool watchedToTheEnd)
    {
        if (State != AdState.Showing) return;
        State = AdState.Used;
        if (watchedToTheEnd) OnUserEarnedReward?.Invoke();
        OnAdClosed?.Invoke();
    }
}
