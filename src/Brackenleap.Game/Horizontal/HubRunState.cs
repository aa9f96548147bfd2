using Brackenleap.Core;
using Brackenleap.Engine;

namespace Brackenleap.Horizontal;

/// <summary>
/// The run state of a real run: the game-state hub of the given world (found, or made, there;
/// never looked up through a static current world, so a world built anywhere finds its own).
/// The hub found is kept until it is gone, so the streamer's and the timer's reads every frame
/// cost nothing and never disturb the hub's own bookkeeping.
/// </summary>
public sealed class HubRunState(World world) : IRunState
{
    private DataManager? _hub;

    private DataManager Hub => _hub is { IsDestroyed: false } hub && !hub.GameObject.IsDestroyed ? hub : _hub = DataManager.InstanceIn(world);

    public bool isGroundLevel => Hub.isGroundLevel;
    public int platformDifficulty => Hub.platformDifficulty;
    public void increasePlatformDifficulty(int amount) => Hub.increasePlatformDifficulty(amount);
}
