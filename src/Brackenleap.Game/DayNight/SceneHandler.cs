using System.Runtime.CompilerServices;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;

namespace Brackenleap.DayNight;

/// <summary>
/// The one live handler of a kind in a world (the day/night cycle, the shadows). Kept per world,
/// so two worlds stepping side by side (parallel tests) never share a handler, and a handler
/// removed with its scene counts as none.
/// </summary>
internal sealed class SceneHandler<T> where T : Component
{
    private readonly ConditionalWeakTable<World, T> _live = new();
    private readonly ConditionalWeakTable<World, object> _reported = new();

    public T? In(World? world)
    {
        if (world is null || !_live.TryGetValue(world, out var h)) return null;
        return h.IsDestroyed || h.GameObject.IsDestroyed || h.GameObject.IsDestroyPending ? null : h;
    }

    /// <summary>The live handler of <see cref="GameWorld.Current"/>.</summary>
    public T? Current => In(GameWorld.Current);

    /// <summary>Makes <paramref name="candidate"/> the live handler, or returns false when another one already is.</summary>
    public bool TryBecome(T candidate)
    {
        var live = In(candidate.World);
        if (live is not null && live != candidate) return false;
        _live.AddOrUpdate(candidate.World, candidate);
        return true;
    }

    public void Forget(T handler)
    {
        if (_live.TryGetValue(handler.World, out var h) && h == handler) _live.Remove(handler.World);
    }

    /// <summary>
    /// The live handler, or null after one error line per world: a scene without a handler must
    /// not fill the log a line per object per frame.
    /// </summary>
    public T? Require(World world, string missingLine)
    {
        var live = In(world);
        if (live is not null) return live;
        if (!_reported.TryGetValue(world, out _))
        {
            _reported.Add(world, missingLine);
            GameLog.LogError(missingLine);
        }
        return null;
    }
}
