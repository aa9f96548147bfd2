using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Animation;
using Brackenleap.Engine.Audio;
using Brackenleap.Engine.Particles;
using Brackenleap.Engine.Rendering;
using Brackenleap.Engine.UI;
using Brackenleap.Horizontal;

namespace Brackenleap.Content;

/// <summary>
/// What tells the player their input landed and what happened: dust at a landing, a puff under
/// each air jump, a stretch while the runner rises, footsteps, the explosion and sound at the final
/// death, bursts where platforms crumble, and the 3-2-1 over a continued runner.
/// </summary>
public static class RunFeedback
{
    public const string RespawnTextName = "RespawnTimer";
    public const string DoubleJumpDustName = "DoubleJumpDust";
    public const string TripleJumpDustName = "TripleJumpDust";
    public const string DeathSoundName = "DeathSound";

    /// <summary>The runner rises a little taller and thinner, and lands back at its own shape.</summary>
    public static readonly Vector3 JumpingScale = new(0.86f, 1.16f, 1f);

    /// <summary>Seconds between two footsteps at a run.</summary>
    public const float StrideSeconds = 0.24f;

    public static void DressRunner(ContentKit kit, World world, RunnerTemplate.Runner runner)
    {
        var player = runner.Player;
        player.landParticle = LandDust(kit, runner.Object);
        player.doubleJumpDust = AirPuff(world, kit, DoubleJumpDustName, "fx.dust.double");
        player.tripleJumpDust = AirPuff(world, kit, TripleJumpDustName, "fx.dust.triple");
        player.groundScale = Vector3.One;
        player.jumpingScale = JumpingScale;

        var explosion = runner.Object.CreateChild("Explosion");
        explosion.SetActive(false);
        PlayOnce.Dress(explosion, kit.Animation("fx.explosion"), "Foreground", scale: 1.8f);
        player.explosionParticleContainer = explosion;
        player.deathAudio = world.CreateObject(DeathSoundName).AddComponent(new AudioSource());

        // The runner always runs right; this is what lets its footsteps sound.
        player.stepInterval = StrideSeconds;
        player.MoveRight();

        // Crumbling platforms, picked flowers and the dust overlap: their lists and streams are
        // made now rather than whenever play first overlaps more of them than ever before.
        Engine.Particles.ParticleSystem.KeepSpares(world, SpareParticleLists, SpareParticleStreams);
    }

    public const int SpareParticleLists = 24, SpareParticleStreams = 32;

    /// <summary>A crumbling platform's burst: the kit's explosion, small, over the tile.</summary>
    public static Action<GameObject> PlatformBurst(ContentKit kit)
    {
        var animation = kit.Animation("fx.explosion");
        return burst => PlayOnce.Dress(burst, animation, "Foreground", scale: 0.8f, returnsHome: true);
    }

    /// <summary>The 3-2-1 shown over a continued runner, big and centred, readable over any stage.</summary>
    public static Text RespawnText(World world, Transform canvas)
    {
        var text = UiElements.Label(canvas.GameObject, RespawnTextName, "", 260f, new Vector2(0.5f, 0.55f), new Vector2(600f, 400f));
        text.Bold = true;
        text.Color = Color.White;
        text.OutlineColor = HudInk.Rim;
        text.OutlineWidth = 0.05f;
        return text;
    }

    private static ParticleSystem LandDust(ContentKit kit, GameObject runner)
    {
        var feet = runner.CreateChild("LandDust", new Vector3(0f, -RunnerTemplate.Radius, 0f));
        var dust = feet.AddComponent(new ParticleSystem
        {
            SortingLayerName = "Player",
            SortingOrder = -1,
            Sprite = kit.Sprite("particle.puff"),
            Looping = false,
            PlayOnAwake = false,
            RateOverTime = 0f,
            StartLifetimeMin = 0.25f,
            StartLifetimeMax = 0.5f,
            StartSpeedMin = 0.8f,
            StartSpeedMax = 2.2f,
            StartSizeMin = 0.12f,
            StartSizeMax = 0.3f,
            EndSizeFactor = 1.8f,
            Direction = 90f,
            ConeAngle = 170f,
            ShapeRadius = 0.3f,
            Gravity = new Vector2(0f, -3f),
            // A dusty lilac rather than white: white dust vanishes against the cloud stages.
            StartColor = new Color(0.86f, 0.8f, 0.94f, 0.95f),
            EndColor = new Color(0.86f, 0.8f, 0.94f, 0f),
        });
        // Three or more landings within half a second (a runner bouncing over crumbling tiles)
        // put more dust up at once than a spare list holds; it grew to 256 in the middle of a run,
        // 14 KB in that frame. Room for five landings' dust, made with the runner.
        dust.ReserveParticles(5 * Horizontal.Player.LandParticleCount);
        return dust;
    }

    // An air jump's puff: shown only while its animation plays; the runner's rule fires "Jump" on it.
    private static GameObject AirPuff(World world, ContentKit kit, string name, string animation)
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = new Vector3(0f, -100f, 0f);
        var renderer = obj.AddComponent(new SpriteRenderer { SortingLayerName = "Player", SortingOrder = -1, Enabled = false });
        var clip = kit.Animation(animation);
        var animator = obj.AddComponent(new Animator
        {
            Controller = new AnimatorController()
                .Parameter("Jump", AnimatorParameterType.Trigger)
                .State(new AnimatorState("Idle", []))
                .State(new AnimatorState("Puff", [.. clip.Frames], clip.FramesPerSecond, Loop: false))
                .Transition(null, "Puff", null, new AnimatorCondition("Jump", ConditionMode.If))
                .Transition("Puff", "Idle", 1f),
        });
        obj.AddComponent(new ShowWhileAnimating { animator = animator, spriteRenderer = renderer, idleState = "Idle" });
        return obj;
    }
}

/// <summary>Shows a renderer only while its animator is out of its resting state.</summary>
public sealed class ShowWhileAnimating : Component
{
    public Animator? animator;
    public SpriteRenderer? spriteRenderer;
    public string idleState = "Idle";

    protected override void LateUpdate()
    {
        if (animator is null || spriteRenderer is null) return;
        spriteRenderer.Enabled = animator.CurrentState != idleState;
    }
}

/// <summary>The HUD's inks: light text with a dark rim reads over every stage's sky.</summary>
public static class HudInk
{
    public static readonly Color Text = Color.White;
    public static readonly Color Rim = new(0.16f, 0.1f, 0.24f, 0.9f);
}
