namespace Brackenleap.Pickups;

/// <summary>
/// What flowers read and raise of the run's shared state: the double-flowers switch, the
/// ground-level stage flag and the objective counter. In a run this is the game-state hub;
/// tests hand each world its own, so worlds side by side never share one static hub.
/// </summary>
public interface IFlowerRunState
{
    bool DoubleFlowersEnabled { get; }
    bool isGroundLevel { get; }
    void TriggerObjective(int objective, bool countNotTrigger);
}

/// <summary>Run state held by whoever made it (a test, a bench).</summary>
public sealed class LocalFlowerRunState : IFlowerRunState
{
    public bool DoubleFlowersEnabled { get; set; }
    public bool isGroundLevel { get; set; }
    public int Objective1Count { get; private set; }
    public int Objective2Count { get; private set; }

    public void TriggerObjective(int objective, bool countNotTrigger)
    {
        if (!countNotTrigger) return;
        if (objective == 1) Objective1Count++;
        else if (objective == 2) Objective2Count++;
    }
}
