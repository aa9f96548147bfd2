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

    /// <summary>How far along its flight, in seconds, the runner looks for somewhere to land.</summary>
    public float pathSeconds = 1.5f;

    /// <summary>Below this height an air jump is spent even if its flight finds nowhere to land.</summary>
    public float lastChanceHeight = -2f;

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

        // In the air: a wall still in the way at the top of the jump, or a fall whose path
        // meets no ground before the level's bottom, is worth an air jump.
        if (!(player.canDoubleJump || (player.isTripleJumpEnabled && player.canTripleJump))) return;
        var stalled = wallAhead && v.Y < 1f;
        var missing = v.Y < 0f && !PathLands(p, v, mask);
        if (stalled) Press();
        else if (missing)
        {
            // An air jump starts from rest: jump now if that flight lands, else wait for a better
            // moment, unless the runner is already low enough that waiting means falling out.
            var lift = player.jumpForce / _body.Mass * Time.FixedDeltaTime;
            if (PathLands(p, new Vector2(v.X, lift), mask) || p.Y - _radius < lastChanceHeight) Press();
        }
    }

    // Follows the runner's feet along its flight (gravity, plus the extra pull once falling),
    // a line cast per 0.05 s, until it meets ground or drops out of the level.
    private bool PathLands(Vector2 p, Vector2 v, int mask)
    {
        const float slice = 0.05f;
        var gravity = World.Physics.Gravity.Y * _body!.GravityScale;
        var from = p - new Vector2(0f, _radius);
        var velocity = v;
        for (var t = 0f; t < pathSeconds; t += slice)
        {
            var pull = gravity - (velocity.Y < 0.3f ? player!.fallSpeedIncrease : 0f);
            var to = from + velocity * slice + new Vector2(0f, 0.5f * pull * slice * slice);
            var hit = World.Physics.Linecast(from, to, mask, hitTriggers: false);
            if (hit.Hit) return true;
            if (to.Y < Head.FallOutY) return false;
            velocity.Y += pull * slice;
            from = to;
        }
        return true; // still flying: no reason to spend the jump yet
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
