namespace Brackenleap.Platform;

/// <summary>
/// The ad network as the game's ad controller sees it. On the desktop it is <see cref="HouseAdNetwork"/>,
/// which shows our own promotional card instead of fetched ads. Every callback arrives on the main loop.
/// </summary>
public interface IAdNetwork
{
    /// <summary>A phone setting (pause the app while an ad is up); recorded, the house card pauses the game anyway.</summary>
    void SetAppPauseOnBackground(bool pause);

    void SetRequestConfiguration(RequestConfiguration configuration);

    /// <summary>Starts the network; <paramref name="completed"/> may come from elsewhere than the main loop on other networks.</summary>
    void Initialize(Action completed);

    /// <summary>Runs <paramref name="action"/> on the main loop at the next frame.</summary>
    void RunOnMainLoop(Action action);

    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);

    IRewardedAd CreateRewardedAd(string adUnitId);
}

/// <summary>A single-use rewarded ad: load it, show it once, then make a new one.</summary>
public interface IRewardedAd
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnUserEarnedReward;
    event Action? OnAdClosed;

    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
}

public interface IBannerView
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdClosed;
    event Action? OnAdLeavingApplication;

    bool IsDestroyed { get; }
    void LoadAd(AdRequest request);
    void Destroy();
}
