using Brackenleap.Ads;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Scenes;

namespace Brackenleap.Menus;

/// <summary>
/// The scene buttons of the menu, the pause screen and the game-over screens. Every change of
/// scene starts at normal speed (the pause screen may have left it at 0) and clears the ad
/// reward marker, so a reward pending in one scene is never granted in the next. The marker is
/// cleared after the load is asked for; the load happens at the frame end, so the new scene
/// still starts with it cleared.
/// </summary>
public sealed class GoToLevel : Component
{
    public void lode() => Go(SceneCatalog.GameHorizontal, horizontalRun: true, endDoubleFlowers: false);

    public void restartGame() => Go(SceneCatalog.GameHorizontal, horizontalRun: true, endDoubleFlowers: true);

    public void loadMenu() => Go(SceneCatalog.Menu, horizontalRun: false, endDoubleFlowers: true);

    public void lodeDemo() => Go(SceneCatalog.DemoLevel, horizontalRun: false, endDoubleFlowers: false);

    public void lodeSharingDemo() => Go(DemoSceneSharing, horizontalRun: false, endDoubleFlowers: false);

    public void loadTestRefScene() => Go(TestReferrals, horizontalRun: false, endDoubleFlowers: false);

    /// <summary>The climbing mode's title screen (its scene is registered by the climbing mode).</summary>
    public void lodeClimb() => Go(ClimbTitle, horizontalRun: false, endDoubleFlowers: false);

    /// <summary>Any other scene by name (the runner's title, the showcases), with the same bookkeeping as the rest.</summary>
    public void loadScene(string scene) => Go(scene, horizontalRun: false, endDoubleFlowers: false);

    public const string ClimbTitle = "Title_Vertical";
    public const string DemoSceneSharing = "DemoSceneSharing";
    public const string TestReferrals = "TestReferrals";

    private void Go(string scene, bool horizontalRun, bool endDoubleFlowers)
    {
        Time.TimeScale = 1f;
        if (endDoubleFlowers) DataManager.InstanceIn(World).endDoubleFlowers();
        // "Scene" = 1 is what lets a run use the triple jump; only these two buttons enter a run that way.
        World.Preferences.SetInt(PreferenceKeys.Scene, horizontalRun ? 1 : 0);
        World.Scenes.Load(scene);
        World.Preferences.SetInt(PreferenceKeys.CurrentAdReward, AdRewardMarker.Nothing);
    }
}
