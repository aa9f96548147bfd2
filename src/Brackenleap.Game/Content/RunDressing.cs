using System.Numerics;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Animation;
using Brackenleap.Engine.Audio;
using Brackenleap.Engine.Rendering;
using Brackenleap.Horizontal;

namespace Brackenleap.Content;

/// <summary>
/// Puts the art on a run: the tile tables' sprite names mapped to painted tiles, the selected
/// character's animations on the runner, the chaser's body, and the stage's parallax layers.
/// </summary>
public static class RunDressing
{
    /// <summary>The tile tables name what a tile is; these are the pictures for those names.</summary>
    private static readonly Dictionary<string, string> TilePictures = new(StringComparer.Ordinal)
    {
        ["cloud_platform"] = "tile.cloud.mid",
        ["cloud_platform.left"] = "tile.cloud.left",
        ["cloud_platform.right"] = "tile.cloud.right",
        ["cloud_platform.single"] = "tile.cloud.single",
        ["cloud_shadow.left"] = "shadow.cloud.left",
        ["cloud_shadow.right"] = "shadow.cloud.right",
        ["cloud_shadow.single"] = "shadow.cloud.single",
        ["cloud_pillar"] = "tile.cloud.single",
        ["cloud_shadow"] = "shadow.cloud.mid",
        ["cloud_star"] = "particle.spark",
        ["cloud_puff"] = "deco.cloudlet",
        ["cloud_bird"] = "deco.bird",
        ["ground_grass"] = "tile.ground.mid",
        ["ground_grass.left"] = "tile.ground.left",
        ["ground_grass.right"] = "tile.ground.right",
        ["ground_grass.single"] = "tile.ground.single",
        ["ground_shadow.left"] = "shadow.ground.left",
        ["ground_shadow.right"] = "shadow.ground.right",
        ["ground_shadow.single"] = "shadow.ground.single",
        ["ground_dirt"] = "tile.ground.fill",
        ["ground_shadow"] = "shadow.ground.mid",
        ["ground_tuft"] = "deco.tuft",
        ["ground_rock"] = "deco.rock",
        ["ground_fern"] = "deco.fern",
    };

    public static Func<string, Sprite?> TileSkin(ContentKit kit) =>
        name => TilePictures.TryGetValue(name, out var picture) && kit.Sprites.TryGetValue(picture, out var sprite) ? sprite : null;

    /// <summary>The runner's states, played from the parameters its rules set.</summary>
    public static void DressRunner(ContentKit kit, RunnerTemplate.Runner runner, int selectedCharacter)
    {
        var renderer = runner.Sprite.GetComponent<SpriteRenderer>();
        var animator = runner.Sprite.GetComponent<Animator>();
        if (renderer is null || animator is null) return;
        AnimatorState State(string name) => ToState(name, kit.CharacterAnimation(selectedCharacter, name));
        var controller = RunnerTemplate.RunnerAnimation()
            .State(State("run"))
            .State(State("jump"))
            .State(State("fall"))
            .State(State("idle"))
            .Transition(null, "jump", null, new AnimatorCondition("isJumping", ConditionMode.If))
            .Transition(null, "fall", null, new AnimatorCondition("isFalling", ConditionMode.If))
            .Transition("jump", "run", null, new AnimatorCondition("isJumping", ConditionMode.IfNot), new AnimatorCondition("isFalling", ConditionMode.IfNot))
            .Transition("fall", "run", null, new AnimatorCondition("isJumping", ConditionMode.IfNot), new AnimatorCondition("isFalling", ConditionMode.IfNot));
        animator.Controller = controller;
        renderer.Sprite = kit.CharacterAnimation(selectedCharacter, "run").Frames[0];
        runner.Object.AddComponent(new AudioSource());
        runner.Player.jumpClips = ArtLibrary.Takes(kit, "jump");
        runner.Player.walkClips = ArtLibrary.Takes(kit, "step");
        runner.Player.audioOnDeath = [ArtLibrary.Clip(kit.Sound("death")), ArtLibrary.Clip(kit.Sound("explosion"))];
        // The picture's feet sit half a unit below its middle; the body's circle is a little smaller.
        runner.Sprite.Transform.LocalPosition = new Vector3(0f, FeetBelowMiddle - RunnerTemplate.Radius, 0f);
    }

    private const float FeetBelowMiddle = 0.5f;

    private static AnimatorState ToState(string name, SpriteAnimation animation) =>
        new(name, [.. animation.Frames], animation.FramesPerSecond, animation.Loop);

    /// <summary>The chaser's body: a crawling mass that keeps to the runner's height while its reach stays a tall band.</summary>
    public static void DressChaser(ContentKit kit, Darkness chaser, GameObject runner)
    {
        // Its front edge leads the band a little, so it looks like the mass itself eats the ground.
        var body = chaser.GameObject.CreateChild("ChaserBody", new Vector3(-1.2f, 0f, 0f));
        var renderer = body.AddComponent(new SpriteRenderer { SortingLayerName = "Foreground", Sprite = kit.Animation("Chaser.crawl").Frames[0] });
        var animator = body.AddComponent(new Animator());
        AnimatorState State(string trigger, string animation) => ToState(trigger, kit.Animation(animation));
        var controller = new AnimatorController()
            .State(State("crawl", "Chaser.crawl"))
            .State(State("Respawn", "Chaser.Respawn"))
            .State(State("Hustle", "Chaser.Hustle"))
            .State(State("Run", "Chaser.Run"))
            .State(State("Sprint", "Chaser.Sprint"))
            .State(State("doLaserSweep", "Chaser.doLaserSweep"));
        foreach (var trigger in new[] { "Respawn", "Hustle", "Run", "Sprint", "doLaserSweep" })
        {
            controller.Parameter(trigger, AnimatorParameterType.Trigger);
            controller.Transition(null, trigger, null, new AnimatorCondition(trigger, ConditionMode.If));
        }
        animator.Controller = controller;
        body.AddComponent(new KeepToRunnerHeight { runner = runner, renderer = renderer });
        // The rules fire their triggers on the chaser's own animator; the body's follows it.
        if (chaser.animator is { } rules) body.AddComponent(new MirrorTriggers { source = rules, target = animator });
    }

    /// <summary>The stage's sky and parallax layers, drawn behind everything and moving with the camera.</summary>
    /// <param name="parent">Holds the layers when set (one theme among several that a stage loader switches between).</param>
    public static void DressStage(ContentKit kit, World world, Camera camera, int stage, Transform? parent = null)
    {
        var background = kit.Stages[Math.Clamp(stage, 0, kit.Stages.Count - 1)];
        var order = -1000;
        foreach (var layer in background.Layers)
        {
            var copies = layer.Tiles ? 3 : 1;
            for (var i = 0; i < copies; i++)
            {
                var obj = world.CreateObject($"Stage {background.Name} {layer.Sprite.Name} {i}");
                if (parent is not null) obj.Transform.SetParent(parent, false);
                var renderer = obj.AddComponent(new SpriteRenderer { Sprite = layer.Sprite, SortingLayerName = "Background", SortingOrder = order });
                obj.AddComponent(new ParallaxScroller { camera = camera, layer = layer, copy = i, renderer = renderer });
            }
            order++;
        }
        camera.BackgroundColor = new Color(background.SkyBottom.R, background.SkyBottom.G, background.SkyBottom.B);
    }

    public static int SelectedCharacter(World world) => world.Preferences.GetInt(PreferenceKeys.SelectedCharacter, 1);
}

/// <summary>Keeps a stage layer in view: sky stretched over the screen, other layers tiled side by side and sliding at their own rate.</summary>
public sealed class ParallaxScroller : Component
{
    public const float SkyOverscan = 0.5f;

    public Camera? camera;
    public ParallaxLayer? layer;
    public SpriteRenderer? renderer;
    public int copy;

    protected override void LateUpdate()
    {
        if (camera is null || layer is null || renderer is null || camera.GameObject.IsDestroyed) return;
        var cam = camera.Transform.Position;
        var halfHeight = camera.OrthographicSize;
        var halfWidth = halfHeight * camera.Aspect;
        var bottom = cam.Y - halfHeight;
        var size = layer.Sprite.Size;
        if (!layer.Tiles)
        {
            // Stretched a little past the view on every side, wherever the picture's pivot sits:
            // drawn edge to edge, its outermost texels blend with the atlas around them and
            // leave a grey line down both sides of the picture.
            var view = new Vector2(halfWidth * 2f + 2f * SkyOverscan, halfHeight * 2f + 2f * SkyOverscan);
            renderer.Size = view;
            var skyPivot = layer.Sprite.Pivot;
            Transform.Position = new Vector3(cam.X - halfWidth - SkyOverscan + skyPivot.X * view.X, bottom - SkyOverscan + skyPivot.Y * view.Y, 50f);
            return;
        }
        // Copies meet edge to edge at exactly one period: the picture wraps, and its edge pixels
        // are repeated into the atlas gap, so the join samples the same colours as the middle.
        // Drawn any wider, a copy is stretched and its trees no longer line up with the next one's.
        renderer.Size = size;
        var pivot = layer.Sprite.Pivot;
        var period = size.X;
        // The layer slides by the camera's travel times its parallax; copies sit one period apart from the left edge.
        var slide = cam.X * layer.Parallax;
        var offset = ((slide % period) + period) % period;
        var left = cam.X - halfWidth - offset + copy * period;
        Transform.Position = new Vector3(left + pivot.X * size.X, bottom + layer.BottomY + pivot.Y * size.Y, 40f - copy * 0.01f);
    }
}

/// <summary>The chaser's visible body drifts to the runner's height, so the threat is on screen where the runner is.</summary>
public sealed class KeepToRunnerHeight : Component
{
    public GameObject? runner;
    public SpriteRenderer? renderer;
    public float followRate = 3f;
    private float _lastRunnerY;

    protected override void LateUpdate()
    {
        if (runner is { IsDestroyed: false }) _lastRunnerY = runner.Transform.Position.Y;
        var p = Transform.Position;
        var targetY = _lastRunnerY + 1.5f;
        var y = p.Y + (targetY - p.Y) * Math.Clamp(followRate * Time.DeltaTime, 0f, 1f);
        Transform.Position = new Vector3(p.X, y, p.Z);
    }
}

/// <summary>Passes the triggers the chaser's rules fire on to the animator that draws its body.</summary>
public sealed class MirrorTriggers : Component
{
    public Animator? source;
    public Animator? target;
    private static readonly string[] Triggers = ["Respawn", "Hustle", "Run", "Sprint", "doLaserSweep"];

    protected override void Update()
    {
        if (source is null || target is null) return;
        foreach (var t in Triggers)
        {
            if (!source.GetBool(t)) continue;
            source.ResetTrigger(t);
            target.SetTrigger(t);
        }
    }
}
