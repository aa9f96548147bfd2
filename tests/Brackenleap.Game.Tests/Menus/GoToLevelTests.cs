/*
 * Checks the scene buttons of GoToLevel against a bare world. The constructor registers a stand-by
 * builder for five scenes; when a scene is built, it records the preferences and time scale found
 * at that moment. The theory then runs one operation by name from a paused game and compares that
 * record with the expected row, so state put right after the build would still fail.
 */
using Brackenleap.Engine;
using Brackenleap.Menus;

namespace Brackenleap.Game.Tests.Menus;

public sealed class GoToLevelTests
{
    private readonly World _world = new();
    private readonly GoToLevel _buttons;
    private (string Scene, int SceneKey, int Marker, float TimeScale)? _seenAtBuild;

    public GoToLevelTests()
    {
        foreach (var name in new[] { "Menu", "Game_Horizontal", "DemoLevel", "DemoSceneSharing", "TestReferrals" })
        {
            // The fallback of -1 matches no expected value, so a preference that is missing at
            // build time cannot pass for a stored 0.
            _world.Scenes.Register(name, w => _seenAtBuild = (name, w.Preferences.GetInt("Scene", -1),
                w.Preferences.GetInt("CurrentAdReward", -1), w.Time.TimeScale));
        }
        _buttons = _world.CreateObject("EventSystem").AddComponent<GoToLevel>();
        _world.Step(1f / 60f);
    }

    public static TheoryData<string, string, int, bool> Operations => new()
    {
        { nameof(GoToLevel.lode), "Game_Horizontal", 1, false },
        { nameof(GoToLevel.restartGame), "Game_Horizontal", 1, true },
        { nameof(GoToLevel.loadMenu), "Menu", 0, true },
        { nameof(GoToLevel.lodeDemo), "DemoLevel", 0, false },
        { nameof(GoToLevel.lodeSharingDemo), "DemoSceneSharing", 0, false },
        { nameof(GoToLevel.loadTestRefScene), "TestReferrals", 0, false },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void A_paused_game_with_a_pending_reward_changes_scene_at_normal_speed_with_the_marker_cleared(
        string operation, string scene, int sceneKey, bool endsDoubleFlowers)
    {
        // The starting values differ from the expected ones: 7 must become 0 or 1, the reward 2
        // must become 0, and the time scale 0 must become 1. An operation that leaves one of them
        // alone is caught.
        var prefs = _world.Preferences;
        prefs.SetInt("Scene", 7);
        prefs.SetInt("CurrentAdReward", 2);
        prefs.SetInt("DoubleFlowersEnabled", 1);
        _world.Time.TimeScale = 0f;

        typeof(GoToLevel).GetMethod(operation)!.Invoke(_buttons, null);
        Assert.Null(_seenAtBuild); // the load waits for the frame end
        _world.Step(1f / 60f);

        Assert.Equal((scene, sceneKey, 0, 1f), _seenAtBuild);
        Assert.Equal(scene, _world.Scenes.ActiveScene);
        Assert.Equal(endsDoubleFlowers ? 0 : 1, prefs.GetInt("DoubleFlowersEnabled", -1));
    }
}
