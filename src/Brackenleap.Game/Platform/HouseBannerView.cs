/*
 * Holds one banner's loaded and destroyed state and draws nothing itself; the delay and the
 * outcome of a load come from the network's StartLoad.
 */
namespace Brackenleap.Platform;

/// <summary>A house banner: a strip across the screen that "loads" like the rewarded ad does. It never opens an overlay or leaves the app.</summary>
public sealed class HouseBannerView : IBannerView
{
    private readonly HouseAdNetwork _network;

    internal HouseBannerView(HouseAdNetwork network, string adUnitId, AdSize size, AdPosition position)
    {
        _network = network;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsLoaded { get; private set; }
    public bool IsDestroyed { get; private set; }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
#pragma warning disable CS0067 // a house banner has no overlay and no outside link; the events exist for the controller to forward
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;
#pragma warning restore CS0067

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        // With the network's object inactive or destroyed, the failure callback runs before this
        // call returns, so handlers must be attached before LoadAd.
        _network.StartLoad(
            () =>
            {
                // Destroy does not stop a load still waiting out its delay; without this check a
                // destroyed banner would become loaded again.
                if (IsDestroyed) return;
                IsLoaded = true;
                OnAdLoaded?.Invoke();
            },
            message =>
            {
                if (!IsDestroyed) OnAdFailedToLoad?.Invoke(message);
            });
    }

    public void Destroy()
    {
        // LiveBannerCount skips the banner from here on, and the network's next CreateBannerView
        // drops it from the list.
        IsDestroyed = true;
        IsLoaded = false;
    }
}
