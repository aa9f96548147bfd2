using System.Collections.Concurrent;
using System.Reflection;

namespace Brackenleap.Engine;

/// <summary>
/// Which per-frame hooks a component type overrides. Thousands of tiles carry components with no
/// Update at all; keeping them off the update lists keeps a long run's frame cost flat.
/// </summary>
internal readonly record struct HookSet(bool Update, bool FixedUpdate, bool LateUpdate, bool Contacts, bool CollisionStay, bool TriggerStay)
{
    private static readonly ConcurrentDictionary<Type, HookSet> Cache = new();
    private static readonly Type[] CollisionArgs = [typeof(Physics.Collision2D)];
    private static readonly Type[] TriggerArgs = [typeof(Physics.Collider2D)];

    // Contacts: any of the six contact hooks. Stays are delivered for every touching pair every
    // step, so components that hear none of them are passed over.
    public static HookSet For(Type type) => Cache.GetOrAdd(type, static t => new HookSet(
        Overrides(t, nameof(Component.Update), Type.EmptyTypes),
        Overrides(t, nameof(Component.FixedUpdate), Type.EmptyTypes),
        Overrides(t, nameof(Component.LateUpdate), Type.EmptyTypes),
        Overrides(t, nameof(Component.OnCollisionEnter2D), CollisionArgs) || Overrides(t, nameof(Component.OnCollisionStay2D), CollisionArgs)
            || Overrides(t, nameof(Component.OnCollisionExit2D), CollisionArgs) || Overrides(t, nameof(Component.OnTriggerEnter2D), TriggerArgs)
            || Overrides(t, nameof(Component.OnTriggerStay2D), TriggerArgs) || Overrides(t, nameof(Component.OnTriggerExit2D), TriggerArgs),
        Overrides(t, nameof(Component.OnCollisionStay2D), CollisionArgs),
        Overrides(t, nameof(Component.OnTriggerStay2D), TriggerArgs)));

    private static bool Overrides(Type type, string name, Type[] args)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, args);
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
