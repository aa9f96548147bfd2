using Brackenleap.Core;

namespace Brackenleap.Horizontal;

/// <summary>The run state of a real run: the game-state hub of the current world.</summary>
public static class HubRunState
{
    public static IRunState Shared { get; } = new HubView();

    private sealed class HubView : IRunState
    {
        public bool isGroundLevel => DataManager.Instance.isGroundLevel;
        public int platformDifficulty => DataManager.Instance.platformDifficulty;
        public void increasePlatformDifficulty(int amount) => DataManager.Instance.increasePlatformDifficulty(amount);
    }
}
