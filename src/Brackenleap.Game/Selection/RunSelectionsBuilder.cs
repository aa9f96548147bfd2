using System.Numerics;
using Brackenleap.Content;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Animation;
using Brackenleap.Engine.Particles;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Rendering;
using Brackenleap.Horizontal;
using Brackenleap.Pickups;

namespace Brackenleap.Selection;

/// <summary>
/// What the customise panel's choices put into a run: the stage's theme and level style, the
/// trail behind the runner, the watering can, and the choices in the run's summary. The
/// character, the difficulty, the triple jump and the picture mode are read where they act (the
/// runner's dressing, the darkness, the runner, the camera filter).
/// </summary>
public static class RunSelectionsBuilder
{
    public const string StagesName = "ParallaxBackgrounds";
    public const string TrailsHolderName = "TrailsHolder";
    public const string WateringCanName = "WateringCan";
    public const string CanAreaName = "FlowerCollision";

    /// <summary>Stage picked in a run when none was ever chosen (a fresh install starts in the jungle).</summary>
    public const int DefaultStage = 1;

    /// <summary>How far around the can flowers are watered and picked.</summary>
    public const float CanReach = 1.3f;

    /// <summary>Made before the level: it settles the level style (cloud islands or ground) that the chunks are laid in.</summary>
    public static LoadSelectedBackground StageLoader(World world) =>
        world.CreateObject(StagesName).AddComponent(new LoadSelectedBackground { inGame = true, defaultTheme = DefaultStage });

    public static void Build(World world, ContentKit kit, RunnerTemplate.Runner runner, Camera camera, LoadSelectedBackground stages)
    {
        DressStages(world, kit, camera, stages);
        BuildTrails(world, kit, runner);
        BuildWateringCan(world, kit, runner);
        ReportChoices(world);
    }

    private static void DressStages(World world, ContentKit kit, Camera camera, LoadSelectedBackground stages)
    {
        var themes = new GameObject[kit.Stages.Count];
        for (var i = 0; i < themes.Length; i++)
        {
            var theme = world.CreateObject($"Theme {kit.Stages[i].Name}");
            theme.Transform.SetParent(stages.Transform, false);
            RunDressing.DressStage(kit, world, camera, i, theme.Transform);
            var sky = kit.Stages[i].SkyBottom;
            theme.AddComponent(new StageSky { camera = camera, color = new Color(sky.R, sky.G, sky.B) });
            theme.SetActive(false);
            themes[i] = theme;
        }
        stages.backgroundThemes = themes;
    }

    private static void BuildTrails(World world, ContentKit kit, RunnerTemplate.Runner runner)
    {
        var holder = world.CreateObject(TrailsHolderName);
        holder.Transform.Position = runner.Object.Transform.Position;
        var trailsObject = holder.CreateChild("Trails");
        var trails = new GameObject[SelectionNames.Trails.Length - 1];
        for (var i = 0; i < trails.Length; i++)
        {
            var name = SelectionNames.Trails[i + 1];
            var animation = kit.Animation($"trail.{name}");
            var trail = trailsObject.CreateChild($"Trail {name}");
            // Just behind the runner, its right end at the runner's middle.
            trail.Transform.LocalPosition = new Vector3(0.1f, 0f, 0.01f);
            trail.AddComponent(new SpriteRenderer { SortingLayerName = "Player", SortingOrder = -1, Sprite = animation.Frames[0] });
            trail.AddComponent(new Animator
            {
                Controller = new AnimatorController().State(new AnimatorState("play", [.. animation.Frames], animation.FramesPerSecond, animation.Loop)),
            });
            trails[i] = trail;
        }
        trailsObject.AddComponent(new TrailManager { trails = trails });
        holder.AddComponent(new RotateTrails { player = runner.Object });
        holder.AddComponent(new DisableWhenNotMoving { player = runner.Object, target = trailsObject });
        runner.Player.trailsManager = holder;
    }

    private static void BuildWateringCan(World world, ContentKit kit, RunnerTemplate.Runner runner)
    {
        // The can rides on the runner; its reach is a body of its own, so what it touches (a
        // killer, the darkness) is never taken for the runner touching it.
        var can = runner.Object.CreateChild(WateringCanName, new Vector3(0.45f, 0.35f, -0.01f));
        can.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1f);
        can.AddComponent(new SpriteRenderer { SortingLayerName = "Player", SortingOrder = 1, Sprite = kit.Sprites.GetValueOrDefault("watering-can") });

        var area = can.CreateChild(CanAreaName);
        area.AddComponent(new Rigidbody2D { BodyType = BodyType2D.Kinematic });
        area.AddComponent(new CircleCollider2D { Radius = CanReach, IsTrigger = true });
        area.AddComponent(new KeepWith { target = runner.Object, offset = new Vector2(0.6f, 0f) });
        var water = area.CreateChild("Water", new Vector3(0.35f, 0.1f, 0f));
        water.AddComponent(new ParticleSystem
        {
            Sprite = kit.Sprites.GetValueOrDefault("particle.drop"), RateOverTime = 0f, Direction = -60f, ConeAngle = 30f,
            StartSpeedMin = 1.5f, StartSpeedMax = 2.5f, StartLifetimeMin = 0.4f, StartLifetimeMax = 0.6f,
            StartSizeMin = 0.15f, StartSizeMax = 0.22f, Gravity = new Vector2(0f, -9f), SortingLayerName = "Player", SortingOrder = 2,
        });
        area.AddComponent(new ToggleWateringCan { wateringCanParticles = water });

        runner.Player.wateringCan = can;
        world.CreateObject("WateringCanSwitch").AddComponent(new UseWateringCan { wateringCan = can });
    }

    /// <summary>The run's choices in the summary, as this run reads them.</summary>
    private static void ReportChoices(World world)
    {
        var prefs = world.Preferences;
        var figures = world.Figures;
        figures["character"] = prefs.GetInt(PreferenceKeys.SelectedCharacter, 1);
        figures["trail"] = prefs.GetInt(PreferenceKeys.SelectedTrail, 0);
        figures["stage"] = prefs.GetInt(PreferenceKeys.SelectedBackground, DefaultStage);
        figures["difficulty"] = prefs.GetInt(PreferenceKeys.SelectedDifficulty, 2);
        figures["mode"] = prefs.GetInt(PreferenceKeys.SelectedMode, 1);
        figures["tripleJump"] = prefs.GetInt(PreferenceKeys.UseTripleJump, 0);
        figures["wateringCan"] = prefs.GetInt(PreferenceKeys.UseWateringCan, 0);
    }
}

/// <summary>A stage theme's sky colour behind its layers, set on the camera whenever the theme shows.</summary>
public sealed class StageSky : Component
{
    public Camera? camera;
    public Color color;

    protected override void OnEnable()
    {
        if (camera is { IsDestroyed: false }) camera.BackgroundColor = color;
    }
}

/// <summary>Keeps a kinematic body at a fixed offset from its target, step by step.</summary>
public sealed class KeepWith : Component
{
    public GameObject? target;
    public Vector2 offset;

    private Rigidbody2D? _body;

    protected override void FixedUpdate()
    {
        if (target is not { IsDestroyed: false }) return;
        _body ??= GetComponent<Rigidbody2D>();
        var p = target.Transform.Position;
        var at = new Vector2(p.X + offset.X, p.Y + offset.Y);
        if (_body is not null) _body.MovePosition(at);
        else Transform.Position = new Vector3(at, Transform.Position.Z);
    }
}
