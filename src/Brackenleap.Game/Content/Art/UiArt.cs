namespace Brackenleap.Content.Art;

internal static class UiArt
{
    public static void Register(AtlasBuilder atlas, Dictionary<string, NineSlice> nineSlices) { }
}
