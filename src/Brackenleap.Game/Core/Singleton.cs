using System.Runtime.CompilerServices;
using Brackenleap.Engine;

namespace Brackenleap.Core;

/// <summary>
/// A component with one live instance per type, reached through <see cref="Instance"/>.
/// The instance belongs to a world: a remembered instance from another world (an earlier test,
/// say) counts as none, so a fresh world always finds or creates its own.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    /// <summary>When true the live instance is detached from its parent and survives scene loads.</summary>
    public bool dontDestroy;

    protected static T? m_instance;

    // The live instance of each world. m_instance alone would be shared by every world in the
    // process, so two worlds stepping side by side (parallel tests) would take each other's hub.
    private static readonly ConditionalWeakTable<World, T> PerWorld = new();

    private static void Remember(T instance)
    {
        m_instance = instance;
        PerWorld.AddOrUpdate(instance.World, instance);
    }

    /// <summary>The live instance in <see cref="GameWorld.Current"/>, found or created on demand.</summary>
    public static T Instance
    {
        get
        {
            var world = GameWorld.Current ?? LiveIn(null)?.World
                ?? throw new InvalidOperationException(
                    $"{typeof(T).Name}.Instance has no world to look in; set GameWorld.Current at start-up.");
            return InstanceIn(world);
        }
    }

    /// <summary>The live instance in this world: the remembered one, else the first found, else a new object named after the type.</summary>
    public static T InstanceIn(World world)
    {
        var live = LiveIn(world);
        if (live is not null) return live;
        var found = world.FindComponent<T>();
        if (found is not null && !found.IsDestroyed)
        {
            Remember(found);
            return found;
        }
        var created = world.CreateObject(typeof(T).Name).AddComponent<T>();
        Remember(created);
        return created;
    }

    // The remembered instance if it still exists (and is in this world, when one is given).
    private static T? LiveIn(World? world)
    {
        T? instance;
        if (world is null) instance = m_instance;
        else if (!PerWorld.TryGetValue(world, out instance)) return null;
        if (instance is null || instance.IsDestroyed || instance.GameObject.IsDestroyed) return null;
        return instance;
    }

    protected override void Awake()
    {
        GameWorld.Current ??= World;
        var live = LiveIn(World);
        if (live is not null && live != this)
        {
            // A later scene brought its own copy; the one already running wins.
            World.Destroy(GameObject);
            return;
        }
        Remember((T)this);
        if (dontDestroy) World.DontDestroyOnLoad(GameObject);
        OnBecameInstance();
    }

    /// <summary>Runs once, when this component has become its world's live instance (never for a copy that removes itself).</summary>
    protected virtual void OnBecameInstance() { }
}
