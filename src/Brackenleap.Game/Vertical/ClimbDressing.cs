using System.Numerics;
using Brackenleap.Content;
using Brackenleap.Engine;
using Brackenleap.Engine.Animation;
using Brackenleap.Engine.Audio;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Verical;

/// <summary>
/// Puts the art on a climb, in the runner's look: the stage's platform tiles and shadows, the
/// selected character with its sounds, the darkness's rippling body, and the stage's sky with its
/// hills left behind at the foot of the shaft as the climb goes up.
/// </summary>
public static class ClimbDressing
{
    public static ClimbSkin TileSkin(ContentKit kit, int stage)
    {
        var style = ContentKit.PlatformStyle(stage);
        string? Picture(string name) => name switch
        {
            "platform" or "floor" => $"tile.{style}.mid",
            "platform.left" or "floor.left" => $"tile.{style}.left",
            "platform.right" or "floor.right" => $"tile.{style}.right",
            "platform.single" or "floor.single" => $"tile.{style}.single",
            "shadow" => $"shadow.{style}.mid",
            "shadow.left" => $"shadow.{style}.left",
            "shadow.right" => $"shadow.{style}.right",
            "shadow.single" => $"shadow.{style}.single",
            "earth" => style == "ground" ? "tile.ground.fill" : "particle.puff",
            "petal" => "particle.petal",
            "spark" => "particle.spark",
            _ => null,
        };
        var explosion = kit.Animations.TryGetValue("fx.explosion", out var burst) ? burst.Frames.ToArray() : [];
        return new ClimbSkin(name => Picture(name) is { } p && kit.Sprites.TryGetValue(p, out var s) ? s : null, explosion);
    }

    /// <summary>The selected character (1 Pinky, 2 Bluu, 3 Chubs): idle on the ground, jumping up, falling down.</summary>
    public static void DressClimber(ContentKit kit, ClimberTemplate.Climber climber, int character)
    {
        var renderer = climber.Sprite.GetComponent<SpriteRenderer>();
        if (renderer is null) return;
        AnimatorState State(string name) { var a = kit.CharacterAnimation(character, name); return new(name, [.. a.Frames], a.FramesPerSecond, a.Loop); }
        var animator = climber.Sprite.AddComponent(new Animator
        {
            Controller = new AnimatorController()
                .Parameter("isJumping", AnimatorParameterType.Bool)
                .Parameter("isFalling", AnimatorParameterType.Bool)
                .Parameter("isWalking", AnimatorParameterType.Bool)
                .State(State("idle")).State(State("run")).State(State("jump")).State(State("fall"))
                .Transition(null, "jump", null, new AnimatorCondition("isJumping", ConditionMode.If))
                .Transition(null, "fall", null, new AnimatorCondition("isFalling", ConditionMode.If))
                .Transition("idle", "run", null, new AnimatorCondition("isWalking", ConditionMode.If))
                .Transition("run", "idle", null, new AnimatorCondition("isWalking", ConditionMode.IfNot))
                .Transition("jump", "idle", null, new AnimatorCondition("isJumping", ConditionMode.IfNot), new AnimatorCondition("isFalling", ConditionMode.IfNot))
                .Transition("fall", "idle", null, new AnimatorCondition("isJumping", ConditionMode.IfNot), new AnimatorCondition("isFalling", ConditionMode.IfNot)),
        });
        renderer.Sprite = kit.CharacterAnimation(character, "idle").Frames[0];
        // The picture's feet sit half a unit below its middle.
        climber.Sprite.Transform.LocalPosition = new Vector3(0f, 0.5f - ClimberTemplate.Radius, 0f);
        climber.Sprite.AddComponent(new ClimberPose { player = climber.Player, body = climber.Body, animator = animator, renderer = renderer });

        climber.Object.AddComponent(new AudioSource());
        climber.Player.jumpClips = ArtLibrary.Takes(kit, "jump");
        climber.Player.walkClips = ArtLibrary.Takes(kit, "step");
        climber.Player.audioOnDeath = [ArtLibrary.Clip(kit.Sound("death")), ArtLibrary.Clip(kit.Sound("explosion"))];
        if (climber.Player.landParticle is { } dust) dust.Sprite = kit.Sprites.GetValueOrDefault("particle.puff");

        if (climber.Player.explosionParticleContainer is { } burst && kit.Animations.TryGetValue("fx.explosion", out var explosion))
        {
            burst.AddComponent(new SpriteRenderer { Sprite = explosion.Frames[0], SortingLayerName = "Foreground" });
            burst.AddComponent(new Animator { Controller = new AnimatorController().State(new AnimatorState("burst", [.. explosion.Frames], explosion.FramesPerSecond, Loop: false)) });
        }
    }

    /// <summary>The darkness: a rippling edge along its top and the murk below it, over the tiles it swallows.</summary>
    public static void DressDarkness(ClimbArt art, Darkness darkness)
    {
        var width = ClimberTemplate.DarknessArea.X;
        var edge = darkness.GameObject.CreateChild("DarknessEdge", new Vector3(0f, -0.6f, 0f));
        edge.AddComponent(new SpriteRenderer { Sprite = art.DarknessEdge, SortingLayerName = "Foreground", Size = new Vector2(width, art.DarknessEdge.Size.Y * width / art.DarknessEdge.Size.X) });
        var fill = darkness.GameObject.CreateChild("DarknessFill", new Vector3(0f, -0.5f, 0f));
        fill.AddComponent(new SpriteRenderer { Sprite = art.DarknessFill, SortingLayerName = "Foreground", Size = new Vector2(width, ClimberTemplate.DarknessArea.Y) });
        edge.AddComponent(new Ripple());
    }

    /// <summary>The stage's sky over the whole view, and its hills standing at the foot of the shaft.</summary>
    public static void DressStage(ContentKit kit, World world, Camera camera, int stage)
    {
        var background = kit.Stages[Math.Clamp(stage, 0, kit.Stages.Count - 1)];
        var order = -1000;
        foreach (var layer in background.Layers)
        {
            // A layer drawn to hang from the top of the view would slide down across the climb as a hard band.
            if (layer.Tiles && layer.BottomY > 0.5f * 2f * camera.OrthographicSize) continue;
            var obj = world.CreateObject($"Stage {background.Name} {layer.Sprite.Name}");
            var renderer = obj.AddComponent(new SpriteRenderer { Sprite = layer.Sprite, SortingLayerName = "Background", SortingOrder = order++ });
            obj.AddComponent(new ShaftBackdrop { camera = camera, layer = layer, renderer = renderer, restY = ClimbScene.CameraStartY });
        }
        camera.BackgroundColor = new Color(background.SkyTop.R, background.SkyTop.G, background.SkyTop.B);
    }
}

/// <summary>The climber's picture follows what it does: idle, walking, going up, coming down; it faces where it steers.</summary>
public sealed class ClimberPose : Component
{
    public Player? player;
    public Engine.Physics.Rigidbody2D? body;
    public Animator? animator;
    public SpriteRenderer? renderer;

    protected override void LateUpdate()
    {
        if (player is null || body is null || animator is null) return;
        var v = body.Velocity;
        var air = !player.isGrounded;
        animator.SetBool("isJumping", air && v.Y > 0.5f);
        animator.SetBool("isFalling", air && v.Y < -0.5f);
        animator.SetBool("isWalking", !air && (player.movingLeft || player.movingRight));
        if (renderer is not null && (player.movingLeft || player.movingRight)) renderer.FlipX = player.movingLeft;
    }
}

/// <summary>The darkness's edge sways a little from side to side, so it reads as alive.</summary>
public sealed class Ripple : Component
{
    private float _t;

    protected override void Update()
    {
        _t += Time.DeltaTime;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { X = 0.35f * MathF.Sin(_t * 1.3f) };
    }
}

/// <summary>
/// A stage layer behind the shaft: the sky stretched over the view, the other layers standing
/// at the foot of the shaft and sliding down the picture at their own rate as the camera climbs.
/// </summary>
public sealed class ShaftBackdrop : Component
{
    public Camera? camera;
    public ParallaxLayer? layer;
    public SpriteRenderer? renderer;
    public float restY;

    protected override void LateUpdate()
    {
        if (camera is null || layer is null || renderer is null || camera.GameObject.IsDestroyed) return;
        var cam = camera.Transform.Position;
        var halfHeight = camera.OrthographicSize;
        var halfWidth = halfHeight * camera.Aspect;
        var pivot = layer.Sprite.Pivot;
        if (!layer.Tiles)
        {
            var view = new Vector2(halfWidth * 2f, halfHeight * 2f);
            renderer.Size = view;
            Transform.Position = new Vector3(cam.X - halfWidth + pivot.X * view.X, cam.Y - halfHeight + pivot.Y * view.Y, 50f);
            return;
        }
        // One copy wide enough for the shaft; it stands where the camera began and drops away at its parallax.
        var size = new Vector2(MathF.Max(layer.Sprite.Size.X, halfWidth * 2f), layer.Sprite.Size.Y);
        renderer.Size = size;
        var bottom = restY - halfHeight + layer.BottomY + (cam.Y - restY) * (1f - layer.Parallax);
        Transform.Position = new Vector3(cam.X - halfWidth + pivot.X * size.X, bottom + pivot.Y * size.Y, 40f);
    }
}
