using System.Globalization;
using System.Runtime.CompilerServices;
using Brackenleap.Engine;

namespace Brackenleap.Progression;

/// <summary>
/// The calendar's clock and its one-per-world instance. The clock is the game's local clock,
/// read again every frame rather than advanced by frame time: frame time is capped, so a
/// calendar counting it would fall behind after the machine sleeps.
/// </summary>
public abstract class DailyRewardsCore<T> : Component where T : DailyRewardsCore<T>, new()
{
    private static readonly ConditionalWeakTable<World, T> Instances = new();

    /// <summary>When true the calendar's object survives scene loads and a later copy removes itself.</summary>
    public bool isSingleton = true;
    public DateTimeOffset now;
    public SceneEvent<(bool Error, string Message)> onInitialize = new();
    public bool isInitialized;

    /// <summary>The live calendar of the world: the one found, else a new object named after the type.</summary>
    public static T instance(World world)
    {
        if (Instances.TryGetValue(world, out var live) && !live.IsDestroyed && !live.GameObject.IsDestroyed) return live;
        var found = world.FindComponent<T>(includeInactive: true);
        if (found is { IsDestroyed: false }) { Instances.AddOrUpdate(world, found); return found; }
        var created = world.CreateObject(typeof(T).Name).AddComponent<T>();
        Instances.AddOrUpdate(world, created);
        return created;
    }

    protected GameClock Clock => GameClock.Of(World);

    protected override void Awake()
    {
        if (isSingleton) World.DontDestroyOnLoad(GameObject);
        if (Instances.TryGetValue(World, out var live) && live != this && !live.IsDestroyed && !live.GameObject.IsDestroyed)
        {
            World.Destroy(GameObject);
            return;
        }
        Instances.AddOrUpdate(World, (T)this);
    }

    public void InitializeDate()
    {
        now = Clock.Now;
        isInitialized = true;
    }

    public virtual void TickTime()
    {
        if (isInitialized) now = Clock.Now;
    }

    public void RefreshTime() => now = Clock.Now;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        RefreshTime();
        OnResumed();
    }

    /// <summary>After the app comes back from the background.</summary>
    protected virtual void OnResumed() { }

    /// <summary>"hh:mm:ss", each part two digits; a span of a day or more keeps counting hours.</summary>
    public static string GetFormattedTime(TimeSpan span) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (int)span.TotalHours, span.Minutes, span.Seconds);
}
