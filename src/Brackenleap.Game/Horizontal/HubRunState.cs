namespace Brackenleap.Horizontal;

/// <summary>The run state of a real run: the game-state hub.</summary>
public static class HubRunState
{
    private static readonly LocalRunState Fallback = new();

    public static IRunState Shared => Fallback;
}
