using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.UI;
using Brackenleap.Platform;

namespace Brackenleap.Ads;

/// <summary>
/// The one ad controller of the app: starts the ad network, loads and shows the rewarded ad and
/// the banner, and passes the network's ad events on to the handlers the scenes wire up.
/// It survives scene loads; a copy made by a later scene removes itself.
/// </summary>
public sealed class GoogleAdMobController : Component
{
    // Settings. The house ads don't look at them; they are kept in the shape a phone network expects.
    public const string RewardedAdUnitId = "ca-app-pub-7291560413829907/4418260935";
    public const string BannerAdUnitId = "ca-app-pub-7291560413829907/8735402216";
    public const string TestDeviceId = "5F0A3C9D1E7B42868C1D0E6A9B3F2D47";
    public const string TargetingKeyword = "casual runner";

    private static GoogleAdMobController? instance7;

    // The controller of each world. instance7 alone is shared by every world in the process, so a
    // controller made in one world (a test's, stepping beside another) would hide this world's own.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, GoogleAdMobController> PerWorld = new();

    public IBannerView? bannerView;
    public IRewardedAd? rewardedAd;
    public SceneEvent OnAdLoadedEvent = new();
    public SceneEvent OnAdFailedToLoadEvent = new();
    public SceneEvent OnAdOpeningEvent = new();
    public SceneEvent OnAdFailedToShowEvent = new(); // kept for scenes that wire it; nothing raises it
    public SceneEvent OnUserEarnedRewardEvent = new();
    public SceneEvent OnAdClosedEvent = new();
    public SceneEvent OnAdLeavingApplicationEvent = new();

    /// <summary>Optional label that reads "Initialization complete" once the network is up.</summary>
    public Text? statusText;

    /// <summary>The network; when not set, the house-ad network on this object (added if missing).</summary>
    public IAdNetwork? adNetwork;

    /// <summary>
    /// An offer can only show an ad that has finished loading, so one is asked for as soon as the
    /// network is up and again after every close (each rewarded ad is good for one showing).
    /// </summary>
    public bool loadRewardedAdOnStart = true;
    public bool reloadRewardedAdAfterClose = true;

    private bool _duplicate;

    /// <summary>The live controller, or null when no scene has made one yet.</summary>
    public static GoogleAdMobController? Instance => instance7 is { IsDestroyed: false } ? instance7 : null;

    /// <summary>The live controller of this world, or null when none of its scenes has made one yet.</summary>
    public static GoogleAdMobController? InstanceIn(World world) =>
        PerWorld.TryGetValue(world, out var live) && !live.IsDestroyed ? live : null;

    protected override void Awake()
    {
        World.DontDestroyOnLoad(GameObject);
        // The controller already live in this world wins; one in another world (a test's) does not count.
        if (InstanceIn(World) is { } other && other != this)
        {
            _duplicate = true;
            World.Destroy(GameObject);
            return;
        }
        instance7 = this;
        PerWorld.AddOrUpdate(World, this);
        adNetwork ??= GetComponent<IAdNetwork>() ?? GameObject.AddComponent<HouseAdNetwork>();
    }

    protected override void OnDestroy()
    {
        if (instance7 == this) instance7 = null;
        if (InstanceIn(World) == this) PerWorld.Remove(World);
    }

    protected override void Start()
    {
        if (_duplicate || adNetwork is null) return;
        var network = adNetwork;
        network.SetAppPauseOnBackground(true);
        network.SetRequestConfiguration(new RequestConfiguration(TagForChildDirectedTreatment: true, MaxAdContentRating.G));
        network.Initialize(() => network.RunOnMainLoop(() =>
        {
            if (statusText is not null && !statusText.IsDestroyed) statusText.Value = "Initialization complete";
            if (loadRewardedAdOnStart) RequestAndLoadRewardedAd();
        }));
        DataManager.InstanceIn(World).loadRewardedAd();
    }

    public AdRequest CreateAdRequest()
    {
        var request = new AdRequest { TagForChildDirectedTreatment = true };
        request.TestDevices.Add("SIMULATOR");
        request.TestDevices.Add(TestDeviceId);
        request.Keywords.Add(TargetingKeyword);
        request.Extras["color_bg"] = "9B30FF";
        return request;
    }

    public void RequestBannerAd()
    {
        if (adNetwork is null) return;
        bannerView?.Destroy();
        var banner = adNetwork.CreateBannerView(BannerAdUnitId, AdSize.SmartBanner, AdPosition.Top);
        bannerView = banner;
        banner.OnAdLoaded += OnAdLoadedEvent.Invoke;
        banner.OnAdFailedToLoad += _ => OnAdFailedToLoadEvent.Invoke();
        banner.OnAdOpening += OnAdOpeningEvent.Invoke;
        banner.OnAdClosed += OnAdClosedEvent.Invoke;
        banner.OnAdLeavingApplication += OnAdLeavingApplicationEvent.Invoke;
        banner.LoadAd(CreateAdRequest());
    }

    public void DestroyBannerAd()
    {
        bannerView?.Destroy();
        bannerView = null;
    }

    public void RequestAndLoadRewardedAd()
    {
        if (adNetwork is null) return;
        var ad = adNetwork.CreateRewardedAd(RewardedAdUnitId);
        rewardedAd = ad;
        ad.OnAdLoaded += OnAdLoadedEvent.Invoke;
        ad.OnAdFailedToLoad += message => GameLog.Log("Rewarded ad failed to load: " + message);
        ad.OnUserEarnedReward += OnUserEarnedRewardEvent.Invoke;
        ad.OnAdClosed += () =>
        {
            OnAdClosedEvent.Invoke();
            if (reloadRewardedAdAfterClose && !IsDestroyed) RequestAndLoadRewardedAd();
        };
        ad.LoadAd(new AdRequest());
    }

    public void ShowRewardedAd()
    {
        if (rewardedAd is not null && rewardedAd.IsLoaded()) rewardedAd.Show();
        else GameLog.Log("Rewarded ad is not loaded.");
    }

    public void ShowFlowerRewardedAd()
    {
        World.Preferences.SetInt(PreferenceKeys.CurrentAdReward, AdRewardMarker.DoubleFlowers);
        ShowRewardedAd();
    }

    /// <summary>
    /// Builds the controller object with its house-ad network and reward handler, wired as every
    /// scene that offers an ad needs it. Scene builders of the menu and the run both call it; the
    /// second one made in an app simply removes itself.
    /// </summary>
    public static GameObject Create(World world)
    {
        var obj = world.CreateObject(nameof(GoogleAdMobController));
        obj.AddComponent<HouseAdNetwork>();
        var controller = obj.AddComponent<GoogleAdMobController>();
        var handler = obj.AddComponent<HandleAdReward>();
        controller.OnUserEarnedRewardEvent.AddListener(handler.HandleAdRewardGiven);
        controller.OnAdClosedEvent.AddListener(handler.HandleRewardedVideoCanceled);
        controller.OnAdLoadedEvent.AddListener(handler.debugggg);
        return obj;
    }
}
