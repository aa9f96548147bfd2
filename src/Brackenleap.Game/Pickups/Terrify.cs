using Brackenleap.Engine;
using Brackenleap.Engine.Animation;
using Brackenleap.Engine.Physics;

namespace Brackenleap.Pickups;

/// <summary>Feeds the speed of this object's body to the player's animator as "Velocity".</summary>
public sealed class Terrify : Component
{
    public GameObject? player;
    public Animator? playerAnimator;
    public Rigidbody2D? rb;

    protected override void Start() => playerAnimator = player?.GetComponentInChildren<Animator>();

    protected override void Update()
    {
        rb = GetComponent<Rigidbody2D>();
        if (rb is null || playerAnimator is null || playerAnimator.IsDestroyed) return;
        playerAnimator.SetFloat("Velocity", rb.Velocity.Length());
    }
}
