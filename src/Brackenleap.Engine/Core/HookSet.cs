using System.Collections.Concurrent;
using System.Reflection;

namespace Brackenleap.Engine;

/// <summary>
/// Which per-frame hooks a component type overrides. Thousands of tiles carry components with no
/// Update at all; keeping them off the update lists keeps a long run's frame cost flat.
/// </summary>
internal readonly record struct HookSet(bool Update, bool FixedUpdate, bool LateUpdate)
{
    private static readonly ConcurrentDictionary<Type, HookSet> Cache = new();

    public static HookSet For(Type type) => Cache.GetOrAdd(type, static t => new HookSet(
        Overrides(t, nameof(Component.Update)),
        Overrides(t, nameof(Component.FixedUpdate)),
        Overrides(t, nameof(Component.LateUpdate))));

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
