namespace Brackenleap.Engine.Routines;

/// <summary>
/// What a timed routine may yield. Yielding null waits for the next frame; yielding another
/// routine (an enumerator) runs it to its end first; yielding a <see cref="RoutineHandle"/> waits
/// for that routine to finish.
/// </summary>
public abstract class WaitInstruction;

/// <summary>Waits a number of game seconds; with time scale 0 it never ends.</summary>
public sealed class WaitForSeconds(float seconds) : WaitInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits real seconds, unaffected by the time scale (a paused game's countdowns).</summary>
public sealed class WaitForSecondsRealtime(float seconds) : WaitInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the next fixed step (and its physics) has run.</summary>
public sealed class WaitForFixedUpdate : WaitInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Waits until the condition holds; checked once a frame after Update.</summary>
public sealed class WaitUntil(Func<bool> condition) : WaitInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits while the condition holds; checked once a frame after Update.</summary>
public sealed class WaitWhile(Func<bool> condition) : WaitInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Short names for the common waits.</summary>
public static class Wait
{
    // A wait is read once, when it is yielded, and never kept: the same few waits (a pose held,
    // a crumbled platform's fall) can be handed out again instead of new ones every time. The
    // number of kept ones is bounded, in case some code waits for ever-new lengths.
    private const int KeptWaits = 256;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<float, WaitForSeconds> ScaledWaits = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<float, WaitForSecondsRealtime> RealWaits = new();

    public static WaitForSeconds Seconds(float seconds) =>
        ScaledWaits.TryGetValue(seconds, out var w) ? w
        : ScaledWaits.Count < KeptWaits ? ScaledWaits.GetOrAdd(seconds, static s => new WaitForSeconds(s))
        : new WaitForSeconds(seconds);

    public static WaitForSecondsRealtime Realtime(float seconds) =>
        RealWaits.TryGetValue(seconds, out var w) ? w
        : RealWaits.Count < KeptWaits ? RealWaits.GetOrAdd(seconds, static s => new WaitForSecondsRealtime(s))
        : new WaitForSecondsRealtime(seconds);
    public static WaitForFixedUpdate FixedStep => WaitForFixedUpdate.Instance;
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitWhile While(Func<bool> condition) => new(condition);
}
