namespace Brackenleap.Engine.Rendering;

/// <summary>The sorting layers, back to front. Unknown names sort with "Default".</summary>
public static class SortingLayers
{
    private static readonly List<string> Order = ["Background", "Default", "Platforms", "Pickups", "Player", "Foreground", "UI"];

    public static IReadOnlyList<string> Names => Order;

    public static int IndexOf(string name)
    {
        var i = Order.IndexOf(name);
        return i >= 0 ? i : Order.IndexOf("Default");
    }

    /// <summary>Adds a layer in front of all others if it is not known yet.</summary>
    public static void Add(string name)
    {
        if (!Order.Contains(name)) Order.Add(name);
    }
}
