using Brackenleap.Engine;

namespace Brackenleap.Online;

/// <summary>The leaderboard button: shows the table panel, or hides it when it is showing.</summary>
public sealed class ToggleLeaderboard : Component
{
    public GameObject? Leaderboard;

    public void toggleLeaderboard()
    {
        if (Leaderboard is { IsDestroyed: false } panel) OnlineMenu.Show(panel, !OnlineMenu.IsShown(panel));
    }
}
