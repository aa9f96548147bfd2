using System.Numerics;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Animation;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Rendering;
using Brackenleap.Engine.Storage;
using Brackenleap.Engine.UI;
using Brackenleap.Horizontal;

namespace Brackenleap.Game.Tests.Run;

/// <summary>
/// A headless run: a hub, a floor of bodiless tiles tagged "Platform", and the game's runner and
/// chaser. One fixed step per frame, so frame numbers are step numbers.
/// </summary>
internal sealed class RunFixture
{
    public const float Step = 0.02f;
    public const int GroundLayer = RunnerTemplate.GroundLayer;
    public const float RunnerRadius = RunnerTemplate.Radius;

    public readonly World World;
    public readonly DataManager Hub;
    public PreferenceStore Prefs => World.Preferences;

    public GameObject Runner = null!;
    public Player Player = null!;
    public Rigidbody2D Body = null!;
    public Head Head = null!;
    public readonly FakeScore Score = new();
    public Animator Animator => Player.playerAnimator!;
    public readonly CountingGameOver PlayerGameOver = new();
    public SpriteRenderer RunnerSprite = null!;
    public readonly Text RespawnText;

    public Darkness? Chaser;
    public readonly CountingGameOver ChaserGameOver = new();

    public RunFixture(Action<PreferenceStore>? prefs = null, int seed = 1)
    {
        World = new World(seed);
        prefs?.Invoke(World.Preferences);
        Hub = World.CreateObject("DataManager").AddComponent<DataManager>();
        RespawnText = World.CreateObject("RespawnText").AddComponent(new Text());
    }

    /// <summary>A row of 1×1 tiles whose tops are at y = <paramref name="top"/>, from x0 to x1.</summary>
    public List<GameObject> AddFloor(int x0, int x1, float top = 0f, bool kinematic = false)
    {
        var tiles = new List<GameObject>();
        for (var x = x0; x <= x1; x++)
        {
            var tile = World.CreateObject($"Tile{x}");
            tile.Tag = Player.PlatformTag;
            tile.Layer = GroundLayer;
            tile.Transform.Position = new Vector3(x, top - 0.5f, 0f);
            // The run's platforms carry a kinematic body each; plain ground pieces have none.
            if (kinematic) tile.AddComponent(new Rigidbody2D { BodyType = BodyType2D.Kinematic });
            tile.AddComponent(new BoxCollider2D { Size = Vector2.One });
            tiles.Add(tile);
        }
        return tiles;
    }

    /// <summary>
    /// The game's runner, standing (or hanging) at <paramref name="at"/>, wired to the fixture's
    /// fakes. It keeps the component's own speed defaults (1, rising by 2), so band figures read
    /// plainly; <paramref name="configure"/> sets fields before it wakes.
    /// </summary>
    public Player AddRunner(Vector2 at, Action<Player>? configure = null)
    {
        var built = RunnerTemplate.BuildRunner(World, new Vector3(at, 0f), p =>
        {
            p.moveSpeed = 1f;
            p.speedIncreaseRange = 2f;
            p.score = Score;
            p.respawnTimerText = RespawnText;
            p.gameOverHandler = PlayerGameOver;
            configure?.Invoke(p);
        });
        Runner = built.Object;
        Player = built.Player;
        Body = built.Body;
        Head = built.Head;
        RunnerSprite = built.Sprite.GetComponent<SpriteRenderer>()!;
        return Player;
    }

    /// <summary>The game's chaser; <paramref name="runner"/> defaults to the fixture's runner.</summary>
    public Darkness AddChaser(Vector2 at, GameObject? runner = null, Action<Darkness>? configure = null)
    {
        Chaser = RunnerTemplate.BuildChaser(World, at, runner ?? Runner, d =>
        {
            d.movementSpeed = 5f;
            d.gameOverHandler = ChaserGameOver;
            configure?.Invoke(d);
        });
        return Chaser;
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
