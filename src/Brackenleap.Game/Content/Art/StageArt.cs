namespace Brackenleap.Content.Art;

internal static class StageArt
{
    internal sealed record LayerPlan(string Sprite, float Parallax, float BottomY, bool Tiles);
    internal sealed record StagePlan(int Index, string Name, bool GroundStyle, Rgba SkyTop, Rgba SkyBottom, List<LayerPlan> Layers);
    public static List<StagePlan> Register(AtlasBuilder atlas) => [];
}
