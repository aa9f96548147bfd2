namespace Brackenleap.Ads;

/// <summary>Values of the stored marker that says what the next rewarded ad watched to the end is for.</summary>
public static class AdRewardMarker
{
    public const int Nothing = 0;
    public const int DoubleFlowers = 1;
    public const int Continue = 2;
}
