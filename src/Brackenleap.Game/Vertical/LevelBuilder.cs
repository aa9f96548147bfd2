using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Horizontal;

namespace Brackenleap.Verical;

/// <summary>Turns a climbing chunk's grid into tile objects under one container.</summary>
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
    /// Builds a grid with its bottom row at position.y and its top row 19 above; columns 0 to 11
    /// land at x −1 to 10 whatever position.x is. Returns null, building nothing, for an absent grid.
    /// </summary>
    public GameObject? BuildChunkAtPosition(Vector2 position, string?[,]? levelGrid, string containerName = "Chunk")
    {
        if (levelGrid is null) return null;
        var rows = levelGrid.GetLength(0);
        var columns = levelGrid.GetLength(1);
        // One build for the whole chunk: its tiles wake together once all of them exist.
        return _world.Build(() =>
        {
            var container = _world.CreateObject(containerName);
            for (var row = rows - 1; row >= 0; row--)
            {
                for (var column = 0; column < columns; column++)
                {
                    var c = ChunkFormat.CellChar(levelGrid[row, column]);
                    if (!_tileLookUp.TryGetValue(c, out var prefab)) continue;
                    var at = new Vector3(column - 1, position.Y + (LevelChunk.HEIGHT - 1) - row, TileDepth);
                    var tile = prefab.Instantiate(_world, at, 0f, container.Transform);
                    tile.GetComponent<TileEnds>()?.Choose(SameTile(levelGrid, row, column - 1, c), SameTile(levelGrid, row, column + 1, c));
                }
            }
            return container;
        });
    }

    /// <summary>A chunk kind: its grid is loaded on first use.</summary>
    public GameObject? BuildChunkAtPosition(Vector2 position, LevelChunk level) =>
        BuildChunkAtPosition(position, level.levelGrid, "Chunk " + level.levelFileName);

    private static bool SameTile(string?[,] grid, int row, int column, char tile) =>
        column >= 0 && column < grid.GetLength(1) && ChunkFormat.CellChar(grid[row, column]) == tile;
}
