using System.Numerics;
using Brackenleap.Engine;

namespace Brackenleap.Horizontal;

/// <summary>Turns a token grid into tile objects under one container.</summary>
public sealed class LevelBuilder
{
    /// <summary>Every tile of a chunk sits at this depth.</summary>
    public const float TileDepth = -5f;

    private readonly World _world;
    private readonly Dictionary<char, Prefab> _tileLookUp;

    public LevelBuilder(World world, Dictionary<char, Prefab> tileLookUp)
    {
        _world = world;
        _tileLookUp = tileLookUp;
    }

    /// <summary>
    /// Builds a grid with its left column at position.x; the bottom line lands at y −1 whatever
    /// position.y is. Returns null, building nothing, for an absent or empty grid.
    /// </summary>
    public GameObject? BuildChunkAtPosition(Vector2 position, string?[,]? levelGrid, string containerName = "Chunk")
    {
        if (levelGrid is null || levelGrid.GetLength(0) == 0 || levelGrid.GetLength(1) == 0) return null;
        var rows = levelGrid.GetLength(0);
        var columns = levelGrid.GetLength(1);
        // One build for the whole chunk: its tiles wake together once all of them exist.
        var built = _world.Build(() =>
        {
            var container = _world.CreateObject(containerName);
            var edges = new ChunkEdges();
            for (var i = 0; i < columns; i++)
            {
                for (var j = 0; j < rows; j++)
                {
                    var token = levelGrid[j, i];
                    if (string.IsNullOrEmpty(token)) continue;
                    if (!_tileLookUp.TryGetValue(char.ToLowerInvariant(token[0]), out var prefab)) continue;
                    var at = new Vector3(position.X + (LevelChunk.WIDTH - 1) - i, j - 1, TileDepth);
                    var tile = prefab.Instantiate(_world, at, 0f, container.Transform);
                    // Columns run right to left in the world, so the next column is the tile's left neighbour.
                    if (tile.GetComponent<TileEnds>() is not { } ends) continue;
                    ends.Choose(SameTile(levelGrid, j, i + 1, token[0]), SameTile(levelGrid, j, i - 1, token[0]));
                    if (i == columns - 1) edges.Left[j - 1] = (ends, char.ToLowerInvariant(token[0]), at.X);
                    if (i == 0) edges.Right[j - 1] = (ends, char.ToLowerInvariant(token[0]), at.X);
                }
            }
            container.AddComponent(edges);
            return container;
        });
        if (built?.GetComponent<ChunkEdges>() is { } laid) JoinNeighbours(laid);
        return built;
    }

    /// <summary>
    /// Chunks are built one grid at a time, so a row that runs across the border into a chunk
    /// laid right beside this one ended in rounded pieces on both sides: a notch where the two
    /// chunks meet. Rows whose end tiles sit one cell apart are joined into one row.
    /// </summary>
    private void JoinNeighbours(ChunkEdges laid)
    {
        foreach (var other in _world.Objects.FindComponents<ChunkEdges>())
        {
            if (other == laid) continue;
            Join(left: other, right: laid);
            Join(left: laid, right: other);
        }
    }

    private static void Join(ChunkEdges left, ChunkEdges right)
    {
        foreach (var (row, (ends, tile, x)) in left.Right)
        {
            if (!right.Left.TryGetValue(row, out var next) || next.Tile != tile) continue;
            if (MathF.Abs(next.X - x - 1f) > 2f * TileTemplates.PictureOverlap) continue;
            if (ends.GameObject.IsDestroyed || next.Ends.GameObject.IsDestroyed) continue;
            ends.JoinRight();
            next.Ends.JoinLeft();
        }
    }

    private static bool SameTile(string?[,] grid, int row, int column, char tile) =>
        column >= 0 && column < grid.GetLength(1) && grid[row, column] is { Length: > 0 } token
        && char.ToLowerInvariant(token[0]) == char.ToLowerInvariant(tile);

    /// <summary>A cloud-style kind: loaded on first use, built two units right of the position.</summary>
    public GameObject? BuildChunkAtPosition(Vector2 position, LevelChunk level) =>
        BuildChunkAtPosition(position + new Vector2(2f, 0f), level.levelGrid, "Chunk " + level.levelFileName);

    /// <summary>A ground-style kind: loaded on first use, built at the position.</summary>
    public GameObject? BuildChunkAtPosition(Vector2 position, GroundLevelChunk level) =>
        BuildChunkAtPosition(position, level.levelGrid, "Chunk " + level.levelFileName);
}

/// <summary>The row-end tiles in a chunk's outer columns, by row, so a chunk laid against it can carry its rows on.</summary>
public sealed class ChunkEdges : Component
{
    internal readonly Dictionary<float, (TileEnds Ends, char Tile, float X)> Left = [];
    internal readonly Dictionary<float, (TileEnds Ends, char Tile, float X)> Right = [];
}
