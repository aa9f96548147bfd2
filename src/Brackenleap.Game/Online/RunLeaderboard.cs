using Brackenleap.Engine;
using Brackenleap.Horizontal;

namespace Brackenleap.Online;

/// <summary>
/// A run's link to the game-services leaderboard: the "UIController" its final death posts a new
/// best through. A run that plays itself (attract, --autoplay) posts nothing: it is not the player's score.
/// </summary>
public static class RunLeaderboard
{
    public const string ObjectName = "UIController";

    public static UIController? Attach(World world, Player player, bool autoplay)
    {
        if (autoplay) return null;
        PlayGamesController.InstanceIn(world);
        var obj = world.CreateObject(ObjectName);
        var controller = obj.AddComponent<UIController>();
        player.UIController = obj;
        return controller;
    }
}
