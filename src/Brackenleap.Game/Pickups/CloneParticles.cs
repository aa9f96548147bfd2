using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Particles;

namespace Brackenleap.Pickups;

/// <summary>
/// Restarts an effect each time its object is switched on, by replacing the last copy with a
/// fresh one, slightly stretched across. A copy whose particles end removes itself once they
/// have faded, so a burst never outstays its holder.
/// </summary>
public sealed class CloneParticles : Component
{
    public Prefab? objectToClone;
    public GameObject? cloned;

    protected override void OnEnable()
    {
        if (cloned is { IsDestroyed: false }) World.Destroy(cloned);
        cloned = null;
        if (objectToClone is null) return;
        var copy = World.Instantiate(objectToClone, Transform.Position, Transform.Rotation);
        copy.Transform.SetParent(Transform, worldPositionStays: true);
        copy.Transform.LocalScale = new Vector3(1.075f, 1f, 1f);
        copy.SetActive(true);
        if (copy.GetComponentInChildren<ParticleSystem>() is { Looping: false } burst)
            copy.AddComponent(new Destroy { delay = burst.Duration + burst.StartLifetimeMax });
        cloned = copy;
    }
}
