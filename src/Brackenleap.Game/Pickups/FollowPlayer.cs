using System.Numerics;
using Brackenleap.Engine;

namespace Brackenleap.Pickups;

/// <summary>Sticks to an object at a fixed offset; once that object is gone it stays where it last was.</summary>
public sealed class FollowPlayer : Component
{
    public GameObject? player;
    public Vector3 offset;

    protected override void Update()
    {
        if (player is { IsDestroyed: false }) Transform.Position = player.Transform.Position + offset;
    }
}
