using System.Numerics;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Rendering;
using Brackenleap.Engine.Storage;
using Brackenleap.Horizontal;

namespace Brackenleap.Game.Tests.Run;

/// <summary>
/// A headless run: a hub, a floor of bodiless tiles tagged "Platform", and a runner built the
/// way the run scene builds it (circle body, ground-check point, head sensor). One fixed step per
/// frame, so frame numbers are step numbers.
/// </summary>
internal sealed class RunFixture
{
    public const float Step = 0.02f;
    public const int GroundLayer = 6;
    public const int RunnerLayer = 8;
    public const float RunnerRadius = 0.5f;

    /// <summary>With this mass a jump force of 700 lifts by 10 units per second.</summary>
    public const float RunnerMass = 1.4f;

    public readonly World World;
    public readonly DataManager Hub;
    public PreferenceStore Prefs => World.Preferences;

    public GameObject Runner = null!;
    public Player Player = null!;
    public Rigidbody2D Body = null!;
    public Head Head = null!;
    public readonly FakeScore Score = new();
    public readonly RecordingAnimator Animator = new();
    public readonly CountingGameOver PlayerGameOver = new();
    public SpriteRenderer RunnerSprite = null!;
    public readonly FakeText RespawnText = new();

    public Darkness? Chaser;
    public readonly CountingGameOver ChaserGameOver = new();

    public RunFixture(Action<PreferenceStore>? prefs = null, int seed = 1)
    {
        World = new World(seed);
        prefs?.Invoke(World.Preferences);
        Hub = World.CreateObject("DataManager").AddComponent<DataManager>();
    }

    /// <summary>A row of 1×1 tiles whose tops are at y = <paramref name="top"/>, from x0 to x1.</summary>
    public List<GameObject> AddFloor(int x0, int x1, float top = 0f)
    {
        var tiles = new List<GameObject>();
        for (var x = x0; x <= x1; x++)
        {
            var tile = World.CreateObject($"Tile{x}");
            tile.Tag = Player.PlatformTag;
            tile.Layer = GroundLayer;
            tile.Transform.Position = new Vector3(x, top - 0.5f, 0f);
            tile.AddComponent(new BoxCollider2D { Size = Vector2.One });
            tiles.Add(tile);
        }
        return tiles;
    }

    /// <summary>The runner, standing (or hanging) at <paramref name="at"/>; <paramref name="configure"/> sets fields before it wakes.</summary>
    public Player AddRunner(Vector2 at, Action<Player>? configure = null)
    {
        World.Build(() =>
        {
            Runner = World.CreateObject("Player");
            Runner.Tag = "Player";
            Runner.Layer = RunnerLayer;
            Runner.Transform.Position = new Vector3(at, 0f);
            Body = Runner.AddComponent(new Rigidbody2D { Mass = RunnerMass, GravityScale = 2.5f });
            Runner.AddComponent(new CircleCollider2D { Radius = RunnerRadius, Friction = 0f });

            var feet = Runner.CreateChild("GroundCheck", new Vector3(0f, -RunnerRadius - 0.1f, 0f));
            var sprite = Runner.CreateChild("Sprite");
            RunnerSprite = sprite.AddComponent(new SpriteRenderer());

            var head = Runner.CreateChild("Head", new Vector3(0f, 0.3f, 0f));
            head.Layer = RunnerLayer;
            head.AddComponent(new CircleCollider2D { Radius = 0.25f, IsTrigger = true });

            Player = new Player
            {
                groundCheck = feet,
                groundMask = LayerMask.Of(GroundLayer),
                score = Score,
                playerAnimator = Animator,
                playerSpriteContainer = sprite,
                respawnTimerText = RespawnText,
                gameOverHandler = PlayerGameOver,
            };
            configure?.Invoke(Player);
            Runner.AddComponent(Player);
            Head = head.AddComponent(new Head { player = Player });
        });
        return Player;
    }

    /// <summary>The chaser, named as the hub looks for it, with its kinematic trigger area.</summary>
    public Darkness AddChaser(Vector2 at, GameObject? runner = null, Action<Darkness>? configure = null)
    {
        World.Build(() =>
        {
            var obj = World.CreateObject("BugMonster");
            obj.Tag = Head.DarknessTag;
            obj.Transform.Position = new Vector3(at, Darkness.Depth);
            obj.AddComponent(new Rigidbody2D { BodyType = BodyType2D.Kinematic });
            obj.AddComponent(new BoxCollider2D { Size = new Vector2(1f, 4f), IsTrigger = true });
            Chaser = new Darkness { movementSpeed = 5f, player = runner ?? Runner, gameOverHandler = ChaserGameOver };
            configure?.Invoke(Chaser);
            obj.AddComponent(Chaser);
        });
        return Chaser!;
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) World.Step(Step);
    }

    /// <summary>Steps until the condition holds; fails the test after <paramref name="limit"/> frames.</summary>
    public int FramesUntil(Func<bool> condition, int limit = 2000)
    {
        for (var i = 1; i <= limit; i++)
        {
            World.Step(Step);
            if (condition()) return i;
        }
        throw new Xunit.Sdk.XunitException($"condition not met within {limit} frames");
    }

    public bool RunnerGone => Runner.IsDestroyed;
}

internal sealed class FakeScore : IRunScore
{
    public int currentScore { get; private set; }
    public int DeathUpdates { get; private set; }
    public void SetScore(int score) => currentScore = score;
    public void UpdateUIonDeath() => DeathUpdates++;
}

internal sealed class RecordingAnimator : IRunAnimator
{
    private readonly Dictionary<string, int> _ints = [];
    public readonly Dictionary<string, bool> Bools = [];
    public readonly List<string> Triggers = [];
    public void SetBool(string name, bool value) => Bools[name] = value;
    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.GetValueOrDefault(name);
    public void SetTrigger(string name) => Triggers.Add(name);
}

internal sealed class CountingGameOver : IGameOverHandler
{
    public int Calls { get; private set; }
    public int FrameOfFirstCall { get; private set; } = -1;
    public World? World;
    public void OnGameOver()
    {
        Calls++;
        if (FrameOfFirstCall < 0) FrameOfFirstCall = World?.Time.FrameCount ?? 0;
    }
}

internal sealed class FakeText : IRunText
{
    public readonly List<string> Shown = [];
    private string _text = "";
    public string text
    {
        get => _text;
        set { _text = value; Shown.Add(value); }
    }
}
