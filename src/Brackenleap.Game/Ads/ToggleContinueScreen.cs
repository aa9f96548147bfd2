using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;

namespace Brackenleap.Ads;

/// <summary>
/// Opens and closes the continue offer. Declining (the close control or the countdown running
/// out) clears the run's continue flags, marks the offer closed and kills the runner again,
/// which makes that death the final one.
/// </summary>
public sealed class ToggleContinueScreen : Component, IContinueScreen
{
    public const string PlayerObjectName = "Player";

    /// <summary>The panel that is shown and hidden.</summary>
    public GameObject? TutorialMenu;

    public void startContinueScreen() => openMenu();

    public void openMenu()
    {
        World.Preferences.SetInt(PreferenceKeys.ClosedContinueMenu, 0);
        TutorialMenu?.SetActive(true);
    }

    public void closeMenu()
    {
        var prefs = World.Preferences;
        prefs.SetInt(PreferenceKeys.CurrentAdReward, AdRewardMarker.Nothing);
        TutorialMenu?.SetActive(false);
        Time.TimeScale = 1f;
        prefs.SetInt(PreferenceKeys.IsDead, 0);
        prefs.SetInt(PreferenceKeys.Respawn, 0);
        prefs.SetInt(PreferenceKeys.ClosedContinueMenu, 1);
        var runner = World.Find(PlayerObjectName)?.GetComponent<IRunnerDeath>();
        if (runner is null) GameLog.LogError("The continue screen found no runner named \"Player\" to end the run on.");
        else runner.OnDeath();
    }

    public void endTutorial() => closeMenu();

    /// <summary>
    /// The watch-ad control. It goes straight to the ad controller: the marker is already 2
    /// (set when the offer opened), so an ad watched to the end continues the run. Without a
    /// loaded ad nothing happens and the countdown goes on.
    /// </summary>
    public void watchContinueRewardedAd()
    {
        var ads = GoogleAdMobController.InstanceIn(World);
        if (ads is not null && ads.World == World) ads.ShowRewardedAd();
        else GameLog.Log("Rewarded ad is not loaded.");
    }
}
