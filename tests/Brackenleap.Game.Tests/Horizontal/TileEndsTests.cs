/*
 * Checks which of four pictures a platform tile gets from its neighbours: plain in the middle of a
 * row, left or right at its ends, single when alone. Both tests make a tile whose pictures come
 * from a small name table, build chunks from hand-filled grids with a LevelBuilder, and read the
 * sprite names back by world position. The second test carries a row over the border between two
 * chunks.
 */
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
        // Column c lands at x = WIDTH − 1 − c. Columns 0 to 2 form one row, with column 2 as its
        // left end, and column 5 has a gap on both sides.
        foreach (var column in new[] { 0, 1, 2, 5 }) grid[0, column] = "c";
        var chunk = builder.BuildChunkAtPosition(Vector2.Zero, grid)!;

        // Keyed by rounded x, which works because the grid has one line; two renderers at the same
        // x would make ToDictionary throw.
        var byX = chunk.GetComponentsInChildren<SpriteRenderer>()
            .ToDictionary(r => (int)MathF.Round(r.Transform.Position.X), r => r.Sprite!.Name);
        Assert.Equal("pad.right", byX[LevelChunk.WIDTH - 1]);
        Assert.Equal("pad", byX[LevelChunk.WIDTH - 2]);
        Assert.Equal("pad.left", byX[LevelChunk.WIDTH - 3]);
        Assert.Equal("pad.single", byX[LevelChunk.WIDTH - 6]);
    }
    [Theory]
    // gap past the one-cell step, which chunk is built first, whether the row runs on
    [InlineData(0f, false, true)]
    [InlineData(0.02f, false, true)]
    [InlineData(0f, true, true)]
    [InlineData(1.5f, false, false)]
    [InlineData(0.3f, true, false)]
    public void A_row_runs_on_across_a_chunk_border_only_when_the_chunks_abut(float gap, bool rightFirst, bool joined)
    {
        var world = new World();
        var pictures = new[] { "pad", "pad.left", "pad.right", "pad.single" }
            .ToDictionary(n => n, n => new Sprite(n, null, default, Vector2.One));
        var tile = TileTemplates.Make(new TileEntry('c', TileKind.Platform, "pad", 0, 1), name => pictures.GetValueOrDefault(name));
        var builder = new LevelBuilder(world, new Dictionary<char, Prefab> { ['c'] = tile.prefab! });
        // Left chunk: a row ending at its right border, and a lone tile there one row up.
        var leftGrid = new string?[2, LevelChunk.WIDTH];
        leftGrid[0, 0] = leftGrid[0, 1] = "c";
        leftGrid[1, 0] = "c";
        // Right chunk: a row starting at its left border; nothing above it.
        var rightGrid = new string?[2, LevelChunk.WIDTH];
        rightGrid[0, LevelChunk.WIDTH - 1] = rightGrid[0, LevelChunk.WIDTH - 2] = "c";
        // The border tiles' centres are 1 + gap apart. A gap of 0.02 still counts as touching,
        // while 0.3 already splits the row.
        var rightAt = new Vector2(LevelChunk.WIDTH + gap, 0);

        GameObject leftChunk, rightChunk;
        // One builder makes both chunks. Whichever comes first is laid with nothing beside it, so
        // the picture of its border tile can only be settled once the second one stands.
        if (rightFirst) { rightChunk = builder.BuildChunkAtPosition(rightAt, rightGrid)!; leftChunk = builder.BuildChunkAtPosition(Vector2.Zero, leftGrid)!; }
        else { leftChunk = builder.BuildChunkAtPosition(Vector2.Zero, leftGrid)!; rightChunk = builder.BuildChunkAtPosition(rightAt, rightGrid)!; }

        // Looks within one chunk only, and Single also fails the test when no tile, or more than
        // one, is at that spot.
        string At(GameObject chunk, float x, float y) => chunk.GetComponentsInChildren<SpriteRenderer>()
            .Single(r => MathF.Abs(r.Transform.Position.X - x) < 0.1f && MathF.Abs(r.Transform.Position.Y - y) < 0.1f).Sprite!.Name;
        Assert.Equal(joined ? "pad" : "pad.right", At(leftChunk, LevelChunk.WIDTH - 1, -1));
        Assert.Equal(joined ? "pad" : "pad.left", At(rightChunk, rightAt.X, -1));
        // The outer ends keep their rounded pictures whether or not the rows join.
        Assert.Equal("pad.left", At(leftChunk, LevelChunk.WIDTH - 2, -1));
        Assert.Equal("pad.right", At(rightChunk, rightAt.X + 1, -1));
        // The lone tile one row up stays single even when the row below joins, since the right
        // chunk has nothing at its height.
        Assert.Equal("pad.single", At(leftChunk, LevelChunk.WIDTH - 1, 0));
    }
}
