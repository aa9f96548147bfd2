using Brackenleap.Engine;
using Brackenleap.Engine.Logging;

namespace Brackenleap.Ads;

/// <summary>
/// For ad buttons in scenes that don't hold the ad controller (it lives on from an earlier scene):
/// finds the live controller when pressed and shows the ad through it.
/// </summary>
public sealed class FindControllerShowAd : Component
{
    public void showRewardedAdDataManager() => Controller()?.ShowRewardedAd();

    public void showFlowerRewardedAd1() => Controller()?.ShowFlowerRewardedAd();

    private GoogleAdMobController? Controller()
    {
        var ads = GoogleAdMobController.InstanceIn(World);
        if (ads is not null && ads.World == World) return ads;
        GameLog.Log("Rewarded ad is not loaded.");
        return null;
    }
}
