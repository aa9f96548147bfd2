namespace Brackenleap.Ads;

/// <summary>
/// The runner as the continue screen needs it: when the offer is declined, the runner on the
/// object named "Player" is told to die again, and that second death ends the run.
/// </summary>
public interface IRunnerDeath
{
    void OnDeath();
}
