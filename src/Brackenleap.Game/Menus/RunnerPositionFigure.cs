using Brackenleap.Engine;

namespace Brackenleap.Menus;

/// <summary>Reports where the runner got to ("runnerX") in the summary written at exit: it shows whether a run moved at all.</summary>
public sealed class RunnerPositionFigure : Component
{
    public GameObject? runner;

    protected override void OnApplicationQuit()
    {
        if (runner is { IsDestroyed: false }) World.Figures["runnerX"] = MathF.Round(runner.Transform.Position.X, 2);
    }
}
