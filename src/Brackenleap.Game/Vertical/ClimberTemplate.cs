using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Particles;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Verical;

/// <summary>
/// Builds the climber ("Player": body, round collider, ground-check point, picture, head, burst,
/// landing dust, camera target), the rising darkness and the shaft's two side walls, with the
/// climb's tuning. The scenes wire the score, art, sounds and the end of the climb afterwards.
/// </summary>
public static class ClimberTemplate
{
    // Tuning, at the 0.02 s physics step: mass 1 and the jump force of 700 give a 14 units/s kick;
    // with gravity scale 3 (29.43 units/s²) a jump rises about 3.3 units, the air jump as much
    // again, so a platform three rows up takes one jump and five or six take both. Steering at
    // 600 × the step is 12 units/s: the shaft is crossed in under a second. The round body is a
    // little narrower than a tile, so it rises through a one-column gap between platforms.
    public const float Mass = 1f;
    public const float GravityScale = 3f;
    public const float JumpForce = 700f;
    public const float MaxSpeed = 600f;
    public const float FixedStep = 0.02f;
    public const float Radius = 0.35f;

    public static float JumpSpeed => JumpForce / Mass * FixedStep;
    public static float Gravity => 9.81f * GravityScale;
    public static float SideSpeed => MaxSpeed * FixedStep;

    /// <summary>The ground-check point sits just below the circle: a tenth of a unit of slack.</summary>
    public const float GroundCheckDepth = Radius + 0.1f;

    public const float HeadRadius = 0.3f;

    /// <summary>The camera follows a point this far above the climber, so more of the way up is in view.</summary>
    public const float LookAhead = 4f;

    /// <summary>The darkness's area reaches this far below its top edge and spans the whole shaft.</summary>
    public static readonly Vector2 DarknessArea = new(16f, 40f);

    /// <summary>The walls' inner faces: the edges of the 9:16 view around the camera's x of 5.</summary>
    public const float LeftWallFace = -0.6f, RightWallFace = 10.6f;

    public sealed record Climber(GameObject Object, Player Player, Rigidbody2D Body, Head Head, GameObject Sprite, GameObject CameraTarget);

    public static Climber BuildClimber(World world, Vector3 at) =>
        world.Build(() =>
        {
            var obj = world.CreateObject("Player");
            obj.Tag = Player.PlayerTag;
            obj.Layer = ClimbLayers.Climber;
            obj.Transform.Position = at;
            var body = obj.AddComponent(new Rigidbody2D { Mass = Mass, GravityScale = GravityScale, FreezeRotation = true });
            obj.AddComponent(new CircleCollider2D { Radius = Radius, Friction = 0f });

            var feet = obj.CreateChild("GroundCheck", new Vector3(0f, -GroundCheckDepth, 0f));
            var sprite = obj.CreateChild("PlayerSprite");
            sprite.AddComponent(new SpriteRenderer { SortingLayerName = "Player" });
            var head = obj.CreateChild("Head", new Vector3(0f, 0.1f, 0f));
            head.Layer = ClimbLayers.Climber;
            head.AddComponent(new CircleCollider2D { Radius = HeadRadius, IsTrigger = true });
            var burst = obj.CreateChild("Explosion");
            burst.SetActive(false);
            var dust = obj.CreateChild("LandDust", new Vector3(0f, -Radius, 0f));
            var land = dust.AddComponent(new ParticleSystem
            {
                Looping = false,
                PlayOnAwake = false,
                StartLifetimeMin = 0.2f,
                StartLifetimeMax = 0.45f,
                StartSpeedMin = 0.8f,
                StartSpeedMax = 2.4f,
                StartSizeMin = 0.06f,
                StartSizeMax = 0.16f,
                EndSizeFactor = 0.3f,
                ConeAngle = 150f,
                Gravity = new Vector2(0f, -3f),
                StartColor = new Color(1f, 0.97f, 0.9f, 0.85f),
                SortingLayerName = "Player",
            });
            var cameraTarget = obj.CreateChild("CameraTarget", new Vector3(0f, LookAhead, 0f));

            var player = new Player
            {
                maxSpeed = MaxSpeed,
                jumpForce = JumpForce,
                groundCheck = feet,
                groundMask = LayerMask.Of(ClimbLayers.Ground),
                groundScale = Vector3.One,
                jumpingScale = new Vector3(0.82f, 1.18f, 1f),
                playerSpriteContainer = sprite,
                explosionParticleContainer = burst,
                landParticle = land,
            };
            obj.AddComponent(player);
            var headSensor = head.AddComponent(new Head { player = player });
            return new Climber(obj, player, body, headSensor, sprite, cameraTarget);
        });

    /// <summary>The darkness with its top edge at <paramref name="top"/>, rising after <paramref name="climber"/>.</summary>
    public static Darkness BuildDarkness(World world, float top, GameObject climber, float movementSpeed) =>
        world.Build(() =>
        {
            var obj = world.CreateObject("Darkness");
            obj.Tag = Darkness.DarknessTag;
            obj.Transform.Position = new Vector3(FollowTarget.CameraX, top, -7f);
            obj.AddComponent(new Rigidbody2D { BodyType = BodyType2D.Kinematic });
            obj.AddComponent(new BoxCollider2D { Size = DarknessArea, Offset = new Vector2(0f, -DarknessArea.Y / 2f), IsTrigger = true });
            return obj.AddComponent(new Darkness { player = climber, movementSpeed = movementSpeed });
        });

    /// <summary>The shaft's walls, kept beside the camera so the climber never leaves the picture.</summary>
    public static void BuildWalls(World world, Transform camera)
    {
        foreach (var (name, face, side) in (ReadOnlySpan<(string, float, float)>)[("WallLeft", LeftWallFace, -1f), ("WallRight", RightWallFace, 1f)])
        {
            var wall = world.CreateObject(name);
            wall.Layer = ClimbLayers.Walls;
            wall.Transform.Position = new Vector3(face + side * 0.5f, camera.Position.Y, 0f);
            wall.AddComponent(new Rigidbody2D { BodyType = BodyType2D.Kinematic });
            wall.AddComponent(new BoxCollider2D { Size = new Vector2(1f, 60f), Friction = 0f });
            wall.AddComponent(new KeepBeside { camera = camera });
        }
    }
}

/// <summary>Keeps an object at the camera's height (the shaft's walls).</summary>
public sealed class KeepBeside : Component
{
    public Transform? camera;

    protected override void FixedUpdate()
    {
        if (camera is null || camera.GameObject.IsDestroyed) return;
        var p = Transform.Position;
        if (p.Y != camera.Position.Y) Transform.Position = p with { Y = camera.Position.Y };
    }
}
