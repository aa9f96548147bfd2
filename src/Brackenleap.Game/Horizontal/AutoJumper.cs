using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Physics;

namespace Brackenleap.Horizontal;

/// <summary>
/// Plays the runner by itself (the title screen's attract mode, headless runs, benchmarks): it
/// looks ahead with line casts and presses jump the way a player would, through the runner's
/// own jump input, so buffer, grace period and air jumps all apply. It decides in fixed steps,
/// so a seeded headless run plays the same whatever the frame rate.
/// </summary>
public sealed class AutoJumper : Component
{
    public Player? player;

    /// <summary>How far ahead, in seconds of running, an edge or a wall is noticed.</summary>
    public float lookAheadSeconds = 0.12f;

    /// <summary>A drop deeper than this below the feet counts as a gap worth jumping.</summary>
    public float safeDrop = 1.2f;

    /// <summary>After a press on the ground, the next ground press waits this long (a fresh press right after takeoff would spend the double jump).</summary>
    public float pressCooldown = 0.3f;

    /// <summary>Falling with nothing within this depth below: spend an air jump.</summary>
    public float rescueDepth = 4f;

    private float _cooldownLeft;
    private Rigidbody2D? _body;
    private float _radius = 0.5f;

    public int presses { get; private set; }

    protected override void Start()
    {
        player ??= GetComponent<Player>();
        _body = GetComponent<Rigidbody2D>();
        var circle = GetComponent<CircleCollider2D>();
        if (circle is not null) _radius = circle.Radius;
    }

    protected override void FixedUpdate()
    {
        if (player is null || _body is null || player.isGameOver) return;
        _cooldownLeft -= Time.FixedDeltaTime;

        var p = _body.Position;
        var v = _body.Velocity;
        var mask = player.groundMask;
        var ahead = _radius + MathF.Max(0.3f, v.X * lookAheadSeconds);

        var wallAhead = Hits(p, p + new Vector2(ahead, 0f), mask) || KillerAhead(p, ahead);

        if (player.isGrounded)
        {
            if (_cooldownLeft > 0f) return;
            var probe = p + new Vector2(ahead, 0f);
            var gapAhead = !Hits(probe, probe - new Vector2(0f, _radius + safeDrop), mask);
            if (gapAhead || wallAhead) Press();
            return;
        }

        // In the air: a wall still in the way at the top of the jump, or a fall with no ground
        // in reach, is worth an air jump.
        var stalled = wallAhead && v.Y < 1f;
        var falling = v.Y < 0f && !Hits(p, p - new Vector2(0f, rescueDepth), mask)
            && !Hits(p + new Vector2(ahead, 0f), p + new Vector2(ahead, -rescueDepth), mask);
        if ((stalled || falling) && (player.canDoubleJump || (player.isTripleJumpEnabled && player.canTripleJump))) Press();
    }

    private void Press()
    {
        player!.resetTimer();
        presses++;
        _cooldownLeft = pressCooldown;
    }

    private bool Hits(Vector2 from, Vector2 to, int mask) =>
        World.Physics.Linecast(from, to, mask, hitTriggers: false).Hit;

    // Killers may sit on any layer and may be trigger areas.
    private bool KillerAhead(Vector2 p, float ahead)
    {
        var hit = World.Physics.Linecast(p + new Vector2(_radius + 0.05f, 0f), p + new Vector2(ahead + 0.5f, 0f), LayerMask.Everything, hitTriggers: true);
        return hit.Collider is { } c && c.CompareTag(Player.PlayerKillerTag);
    }
}
