using Brackenleap.Engine;
using Brackenleap.Engine.Animation;

namespace Brackenleap.DayNight;

/// <summary>
/// Sets an animator's "isNighttime" and "isDaytime" from the day/night phase every frame, so an
/// object can fade in and out with the cycle. The four kinds differ in which phases count as
/// night and which as day.
/// </summary>
public abstract class FadeInByPhase : Component
{
    public const string HandlerName = "DayNightHandler";

    public Animator? fadeAnimator;
    public GameObject? nightCycle;

    private Cycle2DDN? _handler;

    /// <summary>(night, day) for a phase; phases outside 0..3 count as day.</summary>
    protected abstract (bool Night, bool Day) Flags(int phase);

    /// <summary>Whether the component waits quietly while the scene has no handler object.</summary>
    protected virtual bool IdleWithoutHandler => false;

    protected override void Start()
    {
        fadeAnimator ??= GetComponent<Animator>();
        nightCycle ??= World.Find(HandlerName);
        _handler = nightCycle?.GetComponent<Cycle2DDN>();
    }

    protected override void Update()
    {
        if (nightCycle is null || nightCycle.IsDestroyed)
        {
            if (!IdleWithoutHandler) Cycle2DDN.Live.Require(World, Register2DDN.MissingHandlerLine);
            return;
        }
        _handler ??= nightCycle.GetComponent<Cycle2DDN>();
        if (fadeAnimator is null || _handler is null) return;
        var (night, day) = Flags(_handler.cycle);
        fadeAnimator.SetBool("isNighttime", night);
        fadeAnimator.SetBool("isDaytime", day);
    }
}

public sealed class FadeInAtDawn : FadeInByPhase
{
    protected override (bool Night, bool Day) Flags(int phase) => phase switch
    {
        0 or 1 => (false, false),
        2 => (false, true),
        3 => (true, false),
        _ => (false, true),
    };
}

public sealed class FadeInAtDusk : FadeInByPhase
{
    protected override (bool Night, bool Day) Flags(int phase) => phase switch
    {
        0 => (false, true),
        1 or 2 => (true, false),
        3 => (false, false),
        _ => (false, true),
    };
}

public sealed class FadeInAtNight : FadeInByPhase
{
    protected override bool IdleWithoutHandler => true;

    protected override (bool Night, bool Day) Flags(int phase) => phase switch
    {
        0 => (false, true),
        1 or 2 => (true, false),
        3 => (false, false),
        _ => (false, true),
    };
}

public sealed class FadeInOnlyAtNight : FadeInByPhase
{
    protected override (bool Night, bool Day) Flags(int phase) => phase switch
    {
        0 => (false, true),
        1 => (false, false),
        2 or 3 => (true, false),
        _ => (false, true),
    };
}
