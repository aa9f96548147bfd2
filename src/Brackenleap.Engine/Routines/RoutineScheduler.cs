/*
 * Drives enumerators whose yielded values say what to wait for. Start pushes the body onto a
 * routine from the pool, and Advance steps it until it yields a wait, ends or is stopped; Resume
 * later walks the active list, asks IsDue and calls Advance again. Finish only marks a routine as
 * ended: its entry stays in the list until Sweep, after a walk, returns it to the pool. An owner's
 * RunningRoutines has to match its running entries, so Start raises it and Finish lowers it.
 */
using System.Collections;

namespace Brackenleap.Engine.Routines;

/// <summary>
/// Resumes timed routines: once a frame after Update, and after each fixed step for routines
/// waiting on one. A routine's first step runs at once when it is started.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    // A run keeps a few dozen routines going at once; those of a death or a game-over card came
    // on top of the most it had run yet, and were made in that frame.
    private const int RoutinesMadeAhead = 64;
    /// <summary>
    /// Ended routines stay in here until the next Sweep, so code reading the list checks Running
    /// first.
    /// </summary>
    private readonly List<Routine> _active = new(2 * RoutinesMadeAhead);
    private readonly Stack<Routine> _pool = new(2 * RoutinesMadeAhead);
    private bool _sweepNeeded;

    internal RoutineScheduler(World world)
    {
        _world = world;
        for (var i = 0; i < RoutinesMadeAhead; i++) _pool.Push(new Routine());
    }

    public int RunningCount
    {
        get
        {
            var n = 0;
            foreach (var r in _active) if (r.Running) n++;
            return n;
        }
    }

    /// <summary>
    /// A destroyed or inactive owner gets a reported error and a default handle, whose IsRunning is
    /// false; the body is not stepped at all.
    /// </summary>
    internal RoutineHandle Start(Component owner, IEnumerator body)
    {
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            _world.ReportError($"Routine '{body.GetType().Name}' couldn't be started because '{owner.GameObject.Name}' is inactive.");
            return default;
        }
        var routine = _pool.Count > 0 ? _pool.Pop() : new Routine();
        // Raised before the handle is made, so handles from the instance's earlier use stop
        // matching: one made at generation 3 is stale once this makes it 4.
        routine.Generation++;
        routine.Owner = owner;
        routine.Running = true;
        routine.Kind = WaitKind.None;
        routine.Frames.Push(body);
        owner.RunningRoutines++;
        _active.Add(routine);
        var handle = new RoutineHandle(routine);
        // The body may run to its end in here, so the returned handle can already be finished.
        Advance(routine);
        return handle;
    }

    internal void Stop(RoutineHandle handle)
    {
        if (handle.IsRunning) Finish(handle.Routine!);
    }

    internal void StopAll(Component owner)
    {
        if (owner.RunningRoutines == 0) return;
        // Finish lowers the count on each match, so the walk stops after the owner's last running
        // routine instead of going through the whole list.
        for (var i = _active.Count - 1; i >= 0 && owner.RunningRoutines > 0; i--)
        {
            var r = _active[i];
            if (r.Running && r.Owner == owner) Finish(r);
        }
    }

    internal void ResumeAfterUpdate() => Resume(fixedStep: false);

    internal void ResumeAfterFixedStep() => Resume(fixedStep: true);

    private void Resume(bool fixedStep)
    {
        // Routines started during this walk ran their first step already and wait for the next turn.
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _active[i];
            if (r.Running && IsDue(r, fixedStep)) Advance(r);
        }
        // Left until the walk is over, because removing entries during it would shift the indexes
        // and skip routines.
        if (_sweepNeeded) Sweep();
    }

    private bool IsDue(Routine r, bool fixedStep)
    {
        var time = _world.Time;
        switch (r.Kind)
        {
            case WaitKind.FixedStep: return fixedStep && time.FixedStepCount > r.YieldFixedStep;
            // Strictly later: a null yielded in frame 7 is due in frame 8, even if the routine
            // started just before frame 7's pass.
            case WaitKind.NextFrame: return !fixedStep && time.FrameCount > r.YieldFrame;
            // With FrameSeconds at 10 and a wait of 0.5, WakeAt is 10.5, and the first pass at or
            // beyond that resumes the routine.
            case WaitKind.ScaledSeconds: return !fixedStep && time.FrameSeconds >= r.WakeAt;
            case WaitKind.RealSeconds: return !fixedStep && time.UnscaledSeconds >= r.WakeAt;
            case WaitKind.Condition:
                if (fixedStep) return false;
                try
                {
                    // The condition may itself stop this routine; Advance then finds Running false
                    // and takes no step.
                    return r.Condition!() == r.ConditionWanted;
                }
                catch (Exception e)
                {
                    _world.ReportHookError(r.Owner!, e);
                    Finish(r);
                    return false;
                }
            case WaitKind.OtherRoutine:
                // A changed generation means the awaited instance ended and now serves a newer
                // routine, so the wait is over as well.
                return !fixedStep && !(r.Awaited!.Running && r.Awaited.Generation == r.AwaitedGeneration);
            default: return false;
        }
    }

    private void Advance(Routine r)
    {
        var time = _world.Time;
        // Loops without waiting a frame when a nested enumerator starts or ends, so a parent goes
        // on in the same pass in which its child finishes.
        while (r.Running)
        {
            var top = r.Frames.Peek();
            bool moved;
            var watch = _world.HookAllocated;
            var before = watch is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                _world.ReportHookError(r.Owner!, e);
                Finish(r);
                return;
            }
            if (watch is not null && GC.GetAllocatedBytesForCurrentThread() - before is > 0 and var bytes) watch(top, bytes);
            if (!r.Running) return; // the step stopped its own routine or removed its object
            if (!moved)
            {
                r.Frames.Pop();
                if (r.Frames.Count == 0) { Finish(r); return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.Kind = WaitKind.NextFrame;
                    r.YieldFrame = time.FrameCount;
                    return;
                case IEnumerator nested:
                    r.Frames.Push(nested);
                    continue;
                case WaitForSeconds w:
                    r.Kind = WaitKind.ScaledSeconds;
                    r.WakeAt = time.FrameSeconds + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.Kind = WaitKind.RealSeconds;
                    r.WakeAt = time.UnscaledSeconds + w.Seconds;
                    return;
                case WaitForFixedUpdate:
                    r.Kind = WaitKind.FixedStep;
                    r.YieldFixedStep = time.FixedStepCount;
                    return;
                case WaitUntil w:
                    r.Kind = WaitKind.Condition;
                    r.Condition = w.Condition;
                    r.ConditionWanted = true;
                    return;
                case WaitWhile w:
                    r.Kind = WaitKind.Condition;
                    r.Condition = w.Condition;
                    r.ConditionWanted = false;
                    return;
                case RoutineHandle h:
                    // A routine that has already ended costs no frame: the body is stepped again
                    // at once.
                    if (!h.IsRunning) continue;
                    r.Kind = WaitKind.OtherRoutine;
                    r.Awaited = h.Routine;
                    r.AwaitedGeneration = h.Generation;
                    return;
                default:
                    // Anything else counts as "wait a frame", as engines commonly treat unknown yields.
                    r.Kind = WaitKind.NextFrame;
                    r.YieldFrame = time.FrameCount;
                    return;
            }
        }
    }

    /// <summary>
    /// Leaves the active list alone, as a walk over it may be under way. The Running check makes a
    /// second call harmless, so the owner's count drops once per routine.
    /// </summary>
    private void Finish(Routine r)
    {
        if (!r.Running) return;
        r.Running = false;
        r.Frames.Clear();
        r.Condition = null;
        r.Awaited = null;
        if (r.Owner is not null) r.Owner.RunningRoutines--;
        r.Owner = null;
        _sweepNeeded = true;
    }

    private void Sweep()
    {
        _sweepNeeded = false;
        // Backwards, so each removal shifts only entries already checked, and the routines left
        // keep their order.
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var r = _active[i];
            if (r.Running) continue;
            _active.RemoveAt(i);
            _pool.Push(r);
        }
    }
}
