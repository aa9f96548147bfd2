using System.Diagnostics;
using Brackenleap.Engine;

namespace Brackenleap.Content;

/// <summary>The one art and sound kit of the app, painted on first use and kept for every scene after.</summary>
public static class ArtLibrary
{
    private static readonly Lazy<ContentKit> Kit = new(() => ContentKit.Build(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static ContentKit Get(World world)
    {
        var fresh = !Kit.IsValueCreated;
        var kit = Kit.Value;
        if (fresh || !world.Figures.ContainsKey("artMs")) world.Figures["artMs"] = Math.Round(kit.BuildMilliseconds, 1);
        return kit;
    }
}
