namespace Brackenleap.Pickups;

/// <summary>The run state flowers use when a scene gives them none.</summary>
public static class FlowerRunState
{
    private static readonly LocalFlowerRunState Fallback = new();

    public static IFlowerRunState Shared => Fallback;
}
