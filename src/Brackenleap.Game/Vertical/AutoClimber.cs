using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Physics;

namespace Brackenleap.Verical;

/// <summary>
/// Climbs by itself (the title's attract climb, autoplay, tests, benchmarks). Standing, it probes
/// the cells above with short line casts, plans the way to the highest platform top it can reach
/// (by <see cref="ClimbReach"/>, the same model the chunks are checked with), and takes the first
/// move through the climber's own controls: steer to the take-off cell, jump, air-jump at the top
/// when the move needs it, steer onto the target once the feet are above it. It decides in fixed
/// steps, so a seeded headless climb plays the same whatever the frame rate.
/// </summary>
public sealed class AutoClimber : Component
{
    /// <summary>Rows above the feet it looks at: a little more than the air jump's reach.</summary>
    public const int LookUpRows = 8;

    /// <summary>Close enough to a cell's middle to count as there: a little over half of one step's steering (0.24), so it never steps past.</summary>
    public const float OnSpot = 0.13f;

    public Player? player;

    private Rigidbody2D? _body;
    private ClimbMove _move;
    private bool _moving;
    private bool _inFlight;
    private bool _crossing;
    private bool _airJumped;
    private float _sinceJump;
    private Func<int, int, bool>? _solid;
    private int _mask;

    public int movesTaken { get; private set; }

    protected override void Start()
    {
        player ??= GetComponent<Player>();
        _body = GetComponent<Rigidbody2D>();
        _mask = player?.groundMask ?? LayerMask.Everything;
        _solid = Solid;
    }

    protected override void FixedUpdate()
    {
        if (player is null || _body is null || player.dying) return;
        _sinceJump += Time.FixedDeltaTime;
        var p = _body.Position;
        var onGround = player.groundHit;
        // A jump waits until the climber has settled: taken while still carrying a fall's speed it would rise short.
        var settled = onGround && MathF.Abs(_body.Velocity.Y) < 0.05f;

        if (_inFlight)
        {
            if (!settled || _sinceJump < 0.1f)
            {
                Fly(p, _body.Velocity);
                return;
            }
            _inFlight = false;
            _moving = false;
            Stop();
        }
        if (!onGround)
        {
            Stop(); // walked off, or the tile underfoot dropped away: no steering into the void
            return;
        }

        if (!_moving && !Plan(p))
        {
            Stop();
            return;
        }
        var aim = _move.Jumps == 0 ? _move.X : _move.TakeOffX;
        if (MathF.Abs(p.X - aim) > OnSpot)
        {
            SteerTo(aim, p.X);
            return;
        }
        Stop();
        if (_move.Jumps == 0)
        {
            _moving = false; // stepped along the platform; plan again from here
            return;
        }
        if (!settled) return;
        player.Jump();
        _inFlight = true;
        _crossing = false;
        _airJumped = false;
        _sinceJump = 0f;
    }

    private void Fly(Vector2 p, Vector2 v)
    {
        var feet = p.Y - ClimberTemplate.Radius;
        var lastJumpDone = _move.Jumps == 1 || _airJumped;
        if (!lastJumpDone && v.Y <= 0.5f) AirJump();
        // Across only from the top of the flight down, as the plan assumed: rising sideways would
        // meet the undersides of platforms beside the shaft.
        else if (_crossing || (lastJumpDone && v.Y <= 0f && feet > _move.Y + 0.5f + ClimbReach.Clearance))
        {
            _crossing = true; // once under way, on until over the target's middle
            SteerTo(_move.X, p.X);
        }
        // Fallen past the target's top without reaching it: the air jump may still save the move.
        else if (v.Y < 0f && feet < _move.Y + 0.5f - 0.3f && !_airJumped && player!.canDoubleJump) AirJump();
    }

    private void AirJump()
    {
        player!.Jump();
        _airJumped = true;
    }

    private bool Plan(Vector2 p)
    {
        var x = (int)MathF.Round(p.X);
        var y = (int)MathF.Round(p.Y - ClimberTemplate.Radius - 0.5f); // the row stood on
        var reach = ClimbReach.Climber.Reachable(_solid!, x, y, y + LookUpRows);
        var best = default(KeyValuePair<(int X, int Y), ClimbMove>);
        var found = false;
        foreach (var entry in reach)
        {
            if (entry.Key.Y <= y) continue;
            // Highest first; between equals the nearest, so the climb does not wander.
            if (!found || entry.Key.Y > best.Key.Y || (entry.Key.Y == best.Key.Y && MathF.Abs(entry.Key.X - x) < MathF.Abs(best.Key.X - x)))
            {
                best = entry;
                found = true;
            }
        }
        if (!found) return false;
        _move = best.Value;
        _moving = true;
        movesTaken++;
        return true;
    }

    private void SteerTo(int column, float x)
    {
        if (MathF.Abs(x - column) <= OnSpot) Stop();
        else if (column < x) { if (player!.movingRight) player.StopMovingRight(); if (!player.movingLeft) player.MoveLeft(); }
        else { if (player!.movingLeft) player.StopMovingLeft(); if (!player.movingRight) player.MoveRight(); }
    }

    // Both stops, whatever is held: they also take away any sideways speed a landing left, so a jump goes straight up.
    private void Stop()
    {
        player!.StopMovingLeft();
        player.StopMovingRight();
    }

    // A cell is solid when a short line cast through its middle meets ground (released platforms are triggers and do not count).
    private bool Solid(int x, int y) =>
        World.Physics.Linecast(new Vector2(x, y - 0.3f), new Vector2(x, y + 0.3f), _mask, hitTriggers: false).Hit;
}
