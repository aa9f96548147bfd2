using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Rendering;
using Brackenleap.Horizontal;

namespace Brackenleap.Game.Tests.Horizontal;

public class TileEndsTests
{
    [Fact]
    public void A_row_of_platforms_gets_rounded_ends_and_a_lone_one_its_single_picture()
    {
        var world = new World();
        var pictures = new[] { "pad", "pad.left", "pad.right", "pad.single" }
            .ToDictionary(n => n, n => new Sprite(n, null, default, Vector2.One));
        var tile = TileTemplates.Make(new TileEntry('c', TileKind.Platform, "pad", 0, 1), name => pictures.GetValueOrDefault(name));
        var builder = new LevelBuilder(world, new Dictionary<char, Prefab> { ['c'] = tile.prefab! });

        // Columns run right to left in the world: column 0 is the chunk's right end.
        var grid = new string?[1, LevelChunk.WIDTH];
        foreach (var column in new[] { 0, 1, 2, 5 }) grid[0, column] = "c";
        var chunk = builder.BuildChunkAtPosition(Vector2.Zero, grid)!;

        var byX = chunk.GetComponentsInChildren<SpriteRenderer>()
            .ToDictionary(r => (int)MathF.Round(r.Transform.Position.X), r => r.Sprite!.Name);
        Assert.Equal("pad.right", byX[LevelChunk.WIDTH - 1]);
        Assert.Equal("pad", byX[LevelChunk.WIDTH - 2]);
        Assert.Equal("pad.left", byX[LevelChunk.WIDTH - 3]);
        Assert.Equal("pad.single", byX[LevelChunk.WIDTH - 6]);
    }
}
