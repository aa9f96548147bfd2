using Brackenleap.Engine;

namespace Brackenleap.Menus;

/// <summary>Carried by scenes that can be entered from a paused game, so they never open frozen.</summary>
public sealed class UnpauseTime : Component
{
    protected override void Start() => Time.TimeScale = 1f;
}
