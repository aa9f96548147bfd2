using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Animation;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Horizontal;

/// <summary>
/// Builds the runner ("Player": body, round collider, ground-check point, picture, head sensor)
/// and the chaser ("BugMonster": kinematic trigger area tagged "Darkness"), with the run's
/// tuning. The scene wires the score, texts, sounds and the game-over handler afterwards.
/// </summary>
public static class RunnerTemplate
{
    /// <summary>The layer the tiles are on; the ground test casts against it alone.</summary>
    public const int GroundLayer = 8;

    /// <summary>The runner's own layer, kept out of its ground test.</summary>
    public const int RunnerLayer = 9;

    // Tuning, at the 0.02 s physics step, against chunks of 1-unit tiles with gaps of up to
    // four tiles and steps of up to three:
    //
    // - Mass 1.4 with the jump force of 700 lifts the runner by 10 units per second per jump.
    //   With gravity scale 2.5 (24.5 units/s² up) and the extra 10 units/s² on the way down a
    //   ground jump rises about 2 units and stays up about 0.75 s: at the start speed of 6 that
    //   is 4.5 units, enough for the first four-tile gap without the double jump, which adds
    //   another 2 units of height.
    // - Run speed 6 rising by 6 to 12: the bands take about 50 s to pass, so the speed-up is
    //   felt over the first few hundred units, and at full speed the runner outruns the
    //   chaser's cap of 11.
    // - A circle rather than a box: a sharp corner catches on the seams between tiles and
    //   stops the runner dead. No friction: the run speed is set every step anyway, and
    //   friction would only brake the runner against walls it should slide down.
    public const float Mass = 1.4f;
    public const float GravityScale = 2.5f;
    public const float Radius = 0.45f;
    public const float StartSpeed = 6f;
    public const float SpeedRange = 6f;

    /// <summary>The ground-check point sits just below the circle: a tenth of a unit of slack.</summary>
    public const float GroundCheckDepth = Radius + 0.1f;

    public const float HeadHeight = 0.25f;
    public const float HeadRadius = 0.22f;

    /// <summary>The chaser's base speed: slower than the runner's start, so only a stumble lets it close in.</summary>
    public const float ChaserSpeed = 4f;

    /// <summary>The chaser's area is a tall band, so it eats every platform of a chunk and any runner it reaches.</summary>
    public static readonly Vector2 ChaserArea = new(1.5f, 34f);

    // How many contacts the runner's colliders and the chaser's column have room for before their
    // lists grow (which made garbage in the middle of a run).
    private const int RunnerContacts = 16, ChaserContacts = 64;

    public sealed record Runner(GameObject Object, Player Player, Rigidbody2D Body, Head Head, GameObject Sprite);

    /// <summary>
    /// The runner at <paramref name="at"/>. <paramref name="configure"/> sets the runner's fields
    /// before anything wakes. Call it inside the scene's build, or on its own.
    /// </summary>
    public static Runner BuildRunner(World world, Vector3 at, Action<Player>? configure = null) =>
        world.Build(() =>
        {
            var runner = world.CreateObject("Player");
            runner.Tag = "Player";
            runner.Layer = RunnerLayer;
            runner.Transform.Position = at;
            var body = runner.AddComponent(new Rigidbody2D { Mass = Mass, GravityScale = GravityScale });
            // The runner meets flowers, shadows and tiles at once: room for them all from the start.
            runner.AddComponent(new CircleCollider2D { Radius = Radius, Friction = 0f, RoomForContacts = RunnerContacts });

            var feet = runner.CreateChild("GroundCheck", new Vector3(0f, -GroundCheckDepth, 0f));
            var sprite = runner.CreateChild("PlayerSprite");
            sprite.AddComponent(new SpriteRenderer { SortingLayerName = "Player" });

            var head = runner.CreateChild("Head", new Vector3(0f, HeadHeight, 0f));
            head.Layer = RunnerLayer;
            head.AddComponent(new CircleCollider2D { Radius = HeadRadius, IsTrigger = true, RoomForContacts = RunnerContacts });

            var animator = sprite.AddComponent(new Animator { Controller = RunnerAnimation() });
            var player = new Player
            {
                playerAnimator = animator,
                moveSpeed = StartSpeed,
                speedIncreaseRange = SpeedRange,
                groundCheck = feet,
                groundMask = LayerMask.Of(GroundLayer),
                playerSpriteContainer = sprite,
            };
            configure?.Invoke(player);
            runner.AddComponent(player);
            var headSensor = head.AddComponent(new Head { player = player });
            return new Runner(runner, player, body, headSensor, sprite);
        });

    /// <summary>The chaser at <paramref name="at"/> (its depth is set to the chaser's own), chasing <paramref name="runner"/>.</summary>
    public static Darkness BuildChaser(World world, Vector2 at, GameObject runner, Action<Darkness>? configure = null) =>
        world.Build(() =>
        {
            var obj = world.CreateObject("BugMonster");
            obj.Tag = Head.DarknessTag;
            obj.Transform.Position = new Vector3(at, Darkness.Depth);
            obj.AddComponent(new Rigidbody2D { BodyType = BodyType2D.Kinematic });
            // Its column stands over a whole stack of tiles at once (thirty and more when many crumble).
            obj.AddComponent(new BoxCollider2D { Size = ChaserArea, IsTrigger = true, RoomForContacts = ChaserContacts });
            var animator = obj.AddComponent(new Animator { Controller = ChaserAnimation() });
            var chaser = new Darkness { movementSpeed = ChaserSpeed, player = runner, animator = animator };
            configure?.Invoke(chaser);
            obj.AddComponent(chaser);
            return chaser;
        });

    // The parameters the runner's rules set; the art pass adds the states and transitions.
    public static AnimatorController RunnerAnimation() => new AnimatorController()
        .Parameter("isJumping", AnimatorParameterType.Bool)
        .Parameter("isFalling", AnimatorParameterType.Bool)
        .Parameter("RunSpeed", AnimatorParameterType.Int);

    // The chaser's speed-tier triggers and its sweep while the runner is down.
    public static AnimatorController ChaserAnimation() => new AnimatorController()
        .Parameter("Respawn", AnimatorParameterType.Trigger)
        .Parameter("Hustle", AnimatorParameterType.Trigger)
        .Parameter("Run", AnimatorParameterType.Trigger)
        .Parameter("Sprint", AnimatorParameterType.Trigger)
        .Parameter("doLaserSweep", AnimatorParameterType.Trigger);
}
