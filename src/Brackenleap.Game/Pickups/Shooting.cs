using Brackenleap.Engine;
using Brackenleap.Engine.Physics;

namespace Brackenleap.Pickups;

/// <summary>Launches a copy of <see cref="bullet"/> along this object's facing; a control may be bound to <see cref="Fire"/>.</summary>
public sealed class shooting : Component
{
    public float bulletSpeed = 10f;
    public Prefab? bullet;

    public void Fire()
    {
        if (bullet is null) return;
        var copy = World.Instantiate(bullet, Transform.Position, Transform.Rotation);
        if (copy.GetComponent<Rigidbody2D>() is { } body)
        {
            var forward = Transform.Right;
            body.Velocity = new System.Numerics.Vector2(forward.X, forward.Y) * bulletSpeed;
        }
    }
}

/// <summary>Marks an object as deadly to the runner in the editor; the tag "PlayerKiller" is what kills.</summary>
public sealed class KillPlayer : Component;
