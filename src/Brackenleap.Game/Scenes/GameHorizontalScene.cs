using Brackenleap.Engine.UI;
using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Rendering;
using Brackenleap.Horizontal;
using Brackenleap.Progression;

namespace Brackenleap.Scenes;

/// <summary>
/// The side-scrolling run's scene: the fixed start chunk, the chunk streamer with every chunk
/// kind of both styles, the follow camera at 9:16, the run timer and the flower keeper.
/// Until the runner and the chaser exist, a stand-in walks right at run speed and a stand-in
/// chaser area follows it, so a headless run lays chunks and crumbles platforms.
/// </summary>
public static class GameHorizontalScene
{
    /// <summary>Left end of the fixed start chunk: it covers x −19 to −1, the streamed chunks start at 0.</summary>
    public const float StartChunkX = -19f;

    /// <summary>
    /// Where the run begins: near the left end of the flat start chunk, so the runner is up to
    /// speed (about a second of speeding up, then another and a half at full pace) before the
    /// first streamed chunk asks for a jump. Started closer, a new player met a gap 0.9 s in.
    /// </summary>
    public static readonly Vector3 RunnerStart = new(-13f, 2f, 0f);

    /// <summary>Camera at start relative to the runner: three units ahead so more of the way is seen, one up.</summary>
    public static readonly Vector3 CameraOffset = new(3f, 1f, -10f);

    public sealed class Options
    {
        public IRunState? RunState { get; init; }
        public TextResources? Resources { get; init; }
        public bool StandIns { get; init; } = true;

        /// <summary>Pictures for the tile tables' sprite names; blank one-unit sprites when absent.</summary>
        public Func<string, Sprite?>? TileSkin { get; init; }

        /// <summary>Turns a platform tile's hidden flower spots into flowers; spots stay bare when absent.</summary>
        public Action<GameObject, List<GameObject>>? GrowFlowers { get; init; }

        /// <summary>Gives a platform's hidden burst its look; a plain object when absent.</summary>
        public Action<GameObject>? DressBurst { get; init; }

        /// <summary>Run speed of the stand-in runner, units per second.</summary>
        public float StandInSpeed { get; init; } = 6f;

        /// <summary>How far the stand-in chaser trails the stand-in runner.</summary>
        public float StandInChaserLag { get; init; } = 2.5f;
    }

    public static void Register(World world) => world.Scenes.Register(SceneCatalog.GameHorizontal, w => RunScene.Build(w));

    /// <summary>The scene's objects, for tests and benches that look inside.</summary>
    public sealed record Parts(LevelChunkManager Manager, LevelChuckPreBuild StartChunk, FollowTarget Camera, GameObject? Runner, GameObject? Chaser, ScoreTimerText Timer);

    public static Parts Build(World world, Options options)
    {
        var resources = options.Resources ?? TextResources.Packaged;
        var (cloud, ground) = HorizontalContent.LoadForRun(resources);
        var runState = options.RunState;

        GameObject? runner = null, chaser = null;
        if (options.StandIns)
        {
            runner = world.CreateObject("RunnerStandIn");
            runner.Transform.Position = RunnerStart;
            runner.AddComponent(new StandInRunner { speed = options.StandInSpeed });

            chaser = world.CreateObject("DarknessStandIn");
            chaser.Tag = Horizontal.Platform.DarknessTag;
            chaser.Transform.Position = new Vector3(RunnerStart.X - options.StandInChaserLag, 5f, -7.49f);
            chaser.AddComponent(new Rigidbody2D { BodyType = BodyType2D.Kinematic });
            chaser.AddComponent(new BoxCollider2D { Size = new Vector2(1f, 30f), IsTrigger = true });
            chaser.AddComponent(new StandInChaser { runner = runner, lag = options.StandInChaserLag });
        }

        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.Transform.Position = RunnerStart + CameraOffset;
        cameraObject.AddComponent(new Camera { OrthographicSize = FixedRatio.ViewHalfHeight });
        cameraObject.AddComponent(new FixedRatio());
        // More than the camera's usual distance from the runner (the goal sits 20 units back in
        // depth), or it would be pulled in every frame.
        var follow = cameraObject.AddComponent(new FollowTarget { target = runner, maxSeperation = 30f });

        var start = world.CreateObject("StartChunk");
        start.Transform.Position = new Vector3(StartChunkX, 0f, 0f);
        var preBuild = start.AddComponent(new LevelChuckPreBuild
        {
            levelFileName = cloud.Kinds.StartChunk ?? "",
            groundLevelFileName = ground.Kinds.StartChunk ?? "",
            tilePrefabs = [StartTile(cloud, options), StartTile(ground, options)],
            runState = runState,
            resources = options.Resources,
        });

        var managerObject = world.CreateObject("LevelChunkManager");
        foreach (var kind in cloud.Kinds.Kinds)
            managerObject.AddComponent(new LevelChunk { levelFileName = kind.FileName, weight = kind.Weight, difficulty = kind.Difficulty, resources = options.Resources });
        foreach (var kind in ground.Kinds.Kinds)
            managerObject.AddComponent(new GroundLevelChunk { levelFileName = kind.FileName, weight = kind.Weight, difficulty = kind.Difficulty, resources = options.Resources });
        var manager = managerObject.AddComponent(new LevelChunkManager
        {
            player = runner,
            tilePrefabs = TileTemplates.MakeAll(cloud.Tiles, options.TileSkin, options.GrowFlowers, options.DressBurst),
            tileGroundStylePrefabs = TileTemplates.MakeAll(ground.Tiles, options.TileSkin, options.GrowFlowers, options.DressBurst),
            runState = runState,
            // A whole chunk in one frame was the slowest frame of a run; a third of a dense one
            // (42 tiles) still took 0.3-0.8 ms in a window, a sixth takes half that.
            layChunkInParts = true,
            chunkParts = 6,
        });

        var eventSystem = world.CreateObject("EventSystem");
        eventSystem.AddComponent(new FlowerCounter());

        var timerObject = world.CreateObject("RunTimer");
        var timer = timerObject.AddComponent(new ScoreTimerText { timerText = timerObject.AddComponent(new Text()), runState = runState });

        var flowers = world.CreateObject("FlowerDisplay");
        flowers.AddComponent(new LoadFlowerDisplay { textCounter = flowers.AddComponent(new Text()) });

        return new Parts(manager, preBuild, follow, runner, chaser, timer);
    }

    // The start chunk is built from one tile only: the style's first platform tile.
    private static TilePrefab StartTile(StyleContent style, Options options)
    {
        var tile = style.Tiles.FirstOrDefault(t => t.Kind == TileKind.Platform);
        return tile is null ? new TilePrefab() : TileTemplates.Make(tile, options.TileSkin, dressBurst: options.DressBurst);
    }

    /// <summary>Stands in for the runner: walks right at a steady speed, touching nothing.</summary>
    public sealed class StandInRunner : Component
    {
        public float speed = 6f;

        protected override void Update() => Transform.Translate(new Vector3(speed * Time.DeltaTime, 0f, 0f));
    }

    /// <summary>Stands in for the chaser: a tall area tagged "Darkness" that trails the runner and crumbles what it meets.</summary>
    public sealed class StandInChaser : Component
    {
        public GameObject? runner;
        public float lag = 2.5f;

        protected override void Update()
        {
            if (runner is null || runner.IsDestroyed) return;
            var p = Transform.Position;
            var x = MathF.Max(p.X, runner.Transform.Position.X - lag);
            if (x != p.X) Transform.Position = new Vector3(x, p.Y, p.Z);
        }
    }
}
