/*
 * Checks that a LevelChuckPreBuild builds the start chunk for the run's style, cloud or ground,
 * and gives up cleanly when that style's tile is missing. The constructor writes one picture under
 * both file names, and StartChunk sets up the component and runs the one frame in which it builds.
 * The tests then read its Container, or the logged error and its Enabled flag.
 */
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Horizontal;

namespace Brackenleap.Game.Tests.Horizontal;

public sealed class StartChunkTests : IDisposable
{
    private readonly ChunkFixtures _files = new();
    private readonly World _world = new();

    public StartChunkTests()
    {
        // Both start files draw every character; only the style's own tile may be built.
        var picture = ChunkFixtures.Picture((16, 0, 'c'), (16, 1, 'g'), (16, 2, 'x'), (0, 0, 'c'), (0, 1, 'g'));
        // With the same picture in both files, a difference between the styles can only come from
        // which tile is chosen: each style has two cells, and 'x' belongs to neither.
        _files.Write("CloudStart", picture);
        _files.Write("GroundStart", picture);
    }

    public void Dispose() => _files.Dispose();

    private LevelChuckPreBuild StartChunk(bool ground, params TilePrefab[] tiles)
    {
        var obj = _world.CreateObject("StartChunk");
        obj.Transform.Position = new System.Numerics.Vector3(-19f, 7f, 0f);
        var start = obj.AddComponent(new LevelChuckPreBuild
        {
            levelFileName = "CloudStart",
            groundLevelFileName = "GroundStart",
            tilePrefabs = tiles.ToList(),
            runState = new LocalRunState { isGroundLevel = ground },
            resources = _files.Resources,
        });
        // Container and the error are only there to check after this frame.
        _world.Step(WorldSteps.Frame);
        return start;
    }

    private static readonly TilePrefab[] BothStyles = [new('c', Tiles.Named("cloud")), new('g', Tiles.Named("grass")), new('x', Tiles.Named("extra"))];

    [Theory]
    [InlineData(false, "cloud")]
    [InlineData(true, "grass")]
    public void The_start_chunk_is_built_from_its_styles_one_tile_where_it_stands(bool ground, string tile)
    {
        var start = StartChunk(ground, BothStyles);
        var tiles = Tiles.Of(start.Container!);
        Assert.Equal(2, tiles.Count);
        Assert.All(tiles, t => Assert.Equal(tile, t.Name));
        Assert.Same(start.Transform, start.Container!.Transform.Parent);
        // Its own x, no shift, whatever its y.
        Assert.Equal(ground ? -18f : -19f, tiles.Min(t => t.Transform.Position.X));
        Assert.Equal([-1f, 15f], tiles.Select(t => t.Transform.Position.Y).Order());
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Without_its_styles_tile_it_says_so_and_switches_itself_off(bool ground, int entries)
    {
        // Capture has to begin before StartChunk, because the message is logged while that method
        // steps the world. With one entry only 'c' is given, which does not help a ground chunk.
        using var log = GameLog.Capture();
        var start = StartChunk(ground, BothStyles.Take(entries).ToArray());
        Assert.Equal(["Please setup tile prefabs"], log.Errors);
        Assert.False(start.Enabled);
        Assert.Null(start.Container);
    }
}
