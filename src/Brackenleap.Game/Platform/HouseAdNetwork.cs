using Brackenleap.Engine;
using Brackenleap.Engine.Routines;

namespace Brackenleap.Platform;

/// <summary>
/// The desktop's stand-in for a phone ad network. It never goes online: a rewarded ad "loads"
/// after a short real-time delay and showing it puts our own promotional card over the game
/// (<see cref="HouseAdCard"/>). Turning <see cref="loadFails"/> on makes every load fail, which is
/// how tests and players who want no ads (or are offline) get the no-fill path.
/// Lives on the ad controller's object, so it survives scene loads with it.
/// </summary>
public sealed class HouseAdNetwork : Component, IAdNetwork
{
    /// <summary>The app's start-up setting for <see cref="loadFails"/> (its "no ads" switch); a network made later picks it up.</summary>
    public static bool LoadFailsByDefault { get; set; }

    public const string NoFillMessage = "No house ad available";

    /// <summary>Real seconds a load takes, so the controls behave as they do with a network that has to fetch.</summary>
    public float loadDelay = 1.5f;

    /// <summary>Real seconds the card must stay up for the reward.</summary>
    public float watchSeconds = 5f;

    public bool loadFails = LoadFailsByDefault;

    private readonly List<Action> _mainLoopQueue = [];
    private readonly List<HouseBannerView> _banners = [];

    public bool PauseOnBackground { get; private set; }
    public RequestConfiguration? Configuration { get; private set; }
    public bool Initialized { get; private set; }

    /// <summary>The card on screen, or null.</summary>
    public HouseAdCard? ShowingCard { get; private set; }

    /// <summary>Banners created and not destroyed yet.</summary>
    public int LiveBannerCount => _banners.Count(b => !b.IsDestroyed);

    public void SetAppPauseOnBackground(bool pause) => PauseOnBackground = pause;

    public void SetRequestConfiguration(RequestConfiguration configuration) => Configuration = configuration;

    public void Initialize(Action completed)
    {
        // Nothing to set up; answer a frame later, as a real network answers asynchronously.
        RunOnMainLoop(() =>
        {
            Initialized = true;
            completed();
        });
    }

    public void RunOnMainLoop(Action action) => _mainLoopQueue.Add(action);

    protected override void Update()
    {
        if (_mainLoopQueue.Count == 0) return;
        var due = _mainLoopQueue.ToArray();
        _mainLoopQueue.Clear();
        foreach (var action in due) action();
    }

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        _banners.RemoveAll(static b => b.IsDestroyed);
        var banner = new HouseBannerView(this, adUnitId, size, position);
        _banners.Add(banner);
        return banner;
    }

    public IRewardedAd CreateRewardedAd(string adUnitId) => new HouseRewardedAd(this, adUnitId);

    /// <summary>Waits the load delay in real time (ads load while the game is paused too), then succeeds or fails.</summary>
    internal void StartLoad(Action loaded, Action<string> failed)
    {
        if (!GameObject.ActiveInHierarchy || IsDestroyed)
        {
            failed(NoFillMessage);
            return;
        }
        StartCoroutine(LoadAfterDelay(loaded, failed));
    }

    private IEnumerator<object?> LoadAfterDelay(Action loaded, Action<string> failed)
    {
        yield return Wait.Realtime(loadDelay);
        if (loadFails) failed(NoFillMessage);
        else loaded();
    }

    /// <summary>Puts the card up; false when one is already showing (a second ad can't cover the first).</summary>
    internal bool ShowCard(HouseRewardedAd ad)
    {
        if (ShowingCard is { IsDestroyed: false } || IsDestroyed) return false;
        // A child of this object, so the card survives a scene load as the network does.
        var card = GameObject.CreateChild(HouseAdCard.ObjectName).AddComponent(new HouseAdCard(ad, watchSeconds));
        card.Finished += () => { if (ShowingCard == card) ShowingCard = null; };
        ShowingCard = card;
        return true;
    }
}
