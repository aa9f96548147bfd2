namespace Brackenleap.Platform;

/// <summary>What an ad is asked for with: targeting and test devices. The house ads ignore it, but the controller builds it all the same so a real network could be dropped in.</summary>
public sealed class AdRequest
{
    public List<string> TestDevices { get; } = [];
    public List<string> Keywords { get; } = [];
    public bool? TagForChildDirectedTreatment { get; set; }
    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);
}

public enum MaxAdContentRating { G, PG, T, MA }

/// <summary>The settings every request of the app carries.</summary>
public sealed record RequestConfiguration(bool TagForChildDirectedTreatment, MaxAdContentRating MaxAdContentRating);

public enum AdSize { Banner, SmartBanner }

public enum AdPosition { Top, Bottom }
