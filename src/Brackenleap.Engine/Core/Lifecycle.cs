namespace Brackenleap.Engine;

/// <summary>
/// Calls the component hooks in their promised order and keeps the per-phase update lists.
/// Lists are only appended to while they are walked; removed entries are swept at the frame end.
/// </summary>
internal sealed class Lifecycle(World world)
{
    // Room for a run's updaters (some 1,200 once the pooled tiles and their flowers have woken):
    // the list doubled when a flower woke for the first time, 8 to 16 KB in that frame.
    private readonly List<Component> _updaters = new(2048);
    private readonly List<Component> _fixedUpdaters = [];
    private readonly List<Component> _lateUpdaters = [];
    private List<Component> _pendingStarts = [];
    private List<Component> _startsInFlight = [];
    private bool _sweepNeeded;

    /// <summary>
    /// Moves on whenever a component that hears contact stays wakes: the physics remembers which
    /// touching pairs nobody hears until then. (An object coming active needs no count: its
    /// colliders were off while it was inactive, so its pairs are new ones.)
    /// </summary>
    public int StayHearersVersion { get; private set; }

    public void Wake(Component c)
    {
        if (c.Awoken || c.IsDestroyed) return;
        c.Awoken = true;
        if (c.Hooks.CollisionStay || c.Hooks.TriggerStay) StayHearersVersion++;
        if (c.Hooks.Update) _updaters.Add(c);
        if (c.Hooks.FixedUpdate) _fixedUpdaters.Add(c);
        if (c.Hooks.LateUpdate) _lateUpdaters.Add(c);
        Invoke(c, static x => x.Awake());
        if (c.Enabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy && !c.EnabledNotified) Enable(c);
    }

    private void Enable(Component c)
    {
        c.EnabledNotified = true;
        Invoke(c, static x => x.OnEnable());
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _pendingStarts.Add(c);
        }
    }

    private void Disable(Component c)
    {
        c.EnabledNotified = false;
        Invoke(c, static x => x.OnDisable());
    }

    public void OnEnabledChanged(Component c)
    {
        if (c.Enabled && !c.EnabledNotified) Enable(c);
        else if (!c.Enabled && c.EnabledNotified) Disable(c);
    }

    public void OnActiveChanged(GameObject obj, bool active)
    {
        // Children that are inactive themselves do not change state with their parent.
        if (!obj.ActiveSelf && active) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (active)
            {
                if (!c.Awoken) Wake(c);
                else if (c.Enabled && !c.EnabledNotified) Enable(c);
            }
            else
            {
                if (c.EnabledNotified) Disable(c);
                world.Routines.StopAll(c);
            }
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveSelf && !child.AwaitingAwake) OnActiveChanged(child, active);
        }
    }

    /// <summary>Runs Start for components that became ready since the last call.</summary>
    public void RunPendingStarts()
    {
        while (_pendingStarts.Count > 0)
        {
            (_pendingStarts, _startsInFlight) = (_startsInFlight, _pendingStarts);
            foreach (var c in _startsInFlight)
            {
                c.StartQueued = false;
                if (c.IsDestroyed || c.Started) continue;
                if (!c.IsActiveAndEnabled) continue; // re-queued by the next OnEnable
                c.Started = true;
                Invoke(c, static x => x.Start());
            }
            _startsInFlight.Clear();
        }
    }

    public void RunUpdate() => RunPhase(_updaters, static c => c.Update());
    public void RunFixedUpdate() => RunPhase(_fixedUpdaters, static c => c.FixedUpdate());
    public void RunLateUpdate() => RunPhase(_lateUpdaters, static c => c.LateUpdate());

    private void RunPhase(List<Component> list, Action<Component> hook)
    {
        // Components added during the walk are appended and wait for the next frame (their Start comes first).
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.Started && c.IsActiveAndEnabled) Invoke(c, hook);
        }
    }

    public void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnabledNotified) Disable(c);
        world.Routines.StopAll(c);
        if (c.Awoken) Invoke(c, _onDestroy);
        c.IsDestroyed = true;
        _sweepNeeded = true;
    }

    public void SweepRemoved()
    {
        if (!_sweepNeeded) return;
        _sweepNeeded = false;
        _updaters.RemoveAll(_isRemoved);
        _fixedUpdaters.RemoveAll(_isRemoved);
        _lateUpdaters.RemoveAll(_isRemoved);
    }

    // Made with the lifecycle, which comes with the world: a lambda's delegate is made at its
    // first use, and a static field's at the first use of the type's statics, both at the first
    // removal of a run, in the middle of play (64 B each).
    private readonly Action<Component> _onDestroy = static x => x.OnDestroy();
    private readonly Predicate<Component> _isRemoved = static c => c.IsDestroyed;

    public void Invoke(Component c, Action<Component> hook)
    {
        var watch = world.HookAllocated;
        var before = watch is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            world.ReportHookError(c, e);
        }
        if (watch is not null && GC.GetAllocatedBytesForCurrentThread() - before is > 0 and var bytes) watch(c, bytes);
    }
}
