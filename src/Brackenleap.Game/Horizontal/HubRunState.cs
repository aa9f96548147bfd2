using Brackenleap.Core;
using Brackenleap.Engine;

namespace Brackenleap.Horizontal;

/// <summary>
/// The run state of a real run: the game-state hub of the given world (found, or made, there;
/// never looked up through a static current world, so a world built anywhere finds its own).
/// </summary>
public sealed class HubRunState(World world) : IRunState
{
    private DataManager Hub => DataManager.InstanceIn(world);

    public bool isGroundLevel => Hub.isGroundLevel;
    public int platformDifficulty => Hub.platformDifficulty;
    public void increasePlatformDifficulty(int amount) => Hub.increasePlatformDifficulty(amount);
}
