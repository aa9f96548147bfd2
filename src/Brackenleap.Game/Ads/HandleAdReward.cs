using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;

namespace Brackenleap.Ads;

/// <summary>
/// Grants what an ad watched to the end was for, read from the stored marker at that moment.
/// The marker is left as it is: the continue screen clears it when it closes, and the
/// double-flowers marker stays until something else writes one.
/// </summary>
public sealed class HandleAdReward : Component
{
    public void HandleAdRewardGiven()
    {
        var reward = World.Preferences.GetInt(PreferenceKeys.CurrentAdReward, 0);
        GameLog.Log("Handling ad reward given");
        if (reward == AdRewardMarker.Continue)
        {
            GameLog.Log("Respawning Player");
            DataManager.InstanceIn(World).ContinueRun();
        }
        else if (reward == AdRewardMarker.DoubleFlowers)
        {
            DataManager.InstanceIn(World).ActivateDoubleFlowers();
            GameLog.Log("Activing double flowers");
        }
    }

    public void HandleRewardedVideoCanceled()
    {
        GameLog.Log("Handling Rewarded Video Canceled");
        DataManager.InstanceIn(World).loadRewardedAd();
    }

    public void debugggg() => GameLog.Log("ad finished loading");
}
