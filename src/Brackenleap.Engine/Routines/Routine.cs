using System.Collections;

namespace Brackenleap.Engine.Routines;

/// <summary>
/// A running timed routine. Instances are pooled; the generation makes a handle to a finished
/// routine harmless even after its instance has been reused for a newer one.
/// </summary>
internal sealed class Routine
{
    public readonly Stack<IEnumerator> Frames = new(4); // room for nesting from the start: routines are pooled
    public Component? Owner;
    public int Generation;
    public bool Running;

    public WaitKind Kind;
    public double WakeAt;
    public int YieldFrame;
    public long YieldFixedStep;
    public Func<bool>? Condition;
    public bool ConditionWanted;
    public Routine? Awaited;
    public int AwaitedGeneration;
}

internal enum WaitKind { None, NextFrame, ScaledSeconds, RealSeconds, FixedStep, Condition, OtherRoutine }

/// <summary>A handle to a started routine; stopping it through a stale handle does nothing.</summary>
public readonly struct RoutineHandle
{
    internal readonly Routine? Routine;
    internal readonly int Generation;

    internal RoutineHandle(Routine routine) { Routine = routine; Generation = routine.Generation; }

    public bool IsRunning => Routine is not null && Routine.Running && Routine.Generation == Generation;
}
