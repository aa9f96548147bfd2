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
    private readonly TilePool? _pool;

    /// <param name="pool">Where tiles of chunks taken away wait to be laid again; without one every tile is new.</param>
    public LevelBuilder(World world, Dictionary<char, Prefab> tileLookUp, TilePool? pool = null)
    {
        _world = world;
        _tileLookUp = tileLookUp;
        _pool = pool;
    }

    /// <summary>The template a chunk-file character stands for here, or null.</summary>
    public Prefab? Template(char c) => _tileLookUp.GetValueOrDefault(c);

    /// <summary>Chunks are laid under this object from the start, so that no tile is moved again once placed.</summary>
    public Transform? Parent { get; set; }

    /// <summary>
    /// Builds a grid with its left column at position.x; the bottom line lands at y −1 whatever
    /// position.y is. Returns null, building nothing, for an absent or empty grid.
    /// </summary>
    public GameObject? BuildChunkAtPosition(Vector2 position, string?[,]? levelGrid, string containerName = "Chunk")
    {
        if (levelGrid is null || levelGrid.GetLength(0) == 0 || levelGrid.GetLength(1) == 0) return null;
        // Without a pool, one build for the whole chunk: its tiles wake together once all of them
        // exist. With one, each tile wakes (or a kept one is shown) as it is placed, so new and kept
        // tiles start in the order they are laid, whatever mix a chunk gets, and a platform's
        // flowers take the same draws as ever.
        var built = _pool is null ? _world.Build(() => Lay(position, levelGrid, containerName)) : Lay(position, levelGrid, containerName);
        if (built.GetComponent<ChunkEdges>() is { } laid) JoinNeighbours(laid);
        return built;
    }

    private GameObject Lay(Vector2 position, string?[,] levelGrid, string containerName)
    {
        var chunk = Begin(position, levelGrid, containerName);
        LayColumns(chunk, levelGrid.GetLength(1));
        if (chunk.Edges.GameObject is null) chunk.Container.AddComponent(chunk.Edges);
        return chunk.Container;
    }

    /// <summary>A chunk being laid a few columns at a time, right to left: what is laid so far and where it goes on.</summary>
    public sealed class ChunkInProgress
    {
        internal GameObject Container = null!;
        internal ChunkEdges Edges = null!;
        internal Vector2 Position;
        internal string?[,] Grid = null!;
        internal int NextColumn;

        public GameObject Chunk => Container;

        /// <summary>Columns of the grid still to lay.</summary>
        public int ColumnsLeft => Grid.GetLength(1) - NextColumn;

        /// <summary>The world X of the left edge of what is still to lay.</summary>
        public float LeftEdge => Position.X;
    }

    /// <summary>
    /// Starts a chunk to be laid in parts (with a pool only): <see cref="LayColumns"/> lays it on,
    /// <see cref="Finish"/> lays what is left and joins it to its neighbours. The tiles go down in
    /// the order a whole chunk lays them. Null, building nothing, for an absent or empty grid.
    /// </summary>
    public ChunkInProgress? BeginChunkAtPosition(Vector2 position, ChunkKind kind)
    {
        var grid = kind.levelGrid;
        if (_pool is null || grid is null || grid.GetLength(0) == 0 || grid.GetLength(1) == 0) return null;
        return Begin(position + new Vector2(kind is LevelChunk ? 2f : 0f, 0f), grid, kind.ContainerName);
    }

    private ChunkInProgress Begin(Vector2 position, string?[,] levelGrid, string containerName)
    {
        var container = _pool?.TakeContainer(containerName) ?? _world.CreateObject(containerName);
        if (Parent is not null) container.Transform.SetParent(Parent, worldPositionStays: true);
        var edges = container.GetComponent<ChunkEdges>() ?? new ChunkEdges();
        return new ChunkInProgress { Container = container, Edges = edges, Position = position, Grid = levelGrid };
    }

    /// <summary>Lays the chunk's columns on, from the right, until <paramref name="untilColumn"/> (exclusive).</summary>
    public void LayColumns(ChunkInProgress chunk, int untilColumn)
    {
        var levelGrid = chunk.Grid;
        var position = chunk.Position;
        var container = chunk.Container;
        var edges = chunk.Edges;
        var rows = levelGrid.GetLength(0);
        var columns = levelGrid.GetLength(1);
        untilColumn = Math.Min(untilColumn, columns);
        for (var i = chunk.NextColumn; i < untilColumn; i++)
        {
            for (var j = 0; j < rows; j++)
            {
                var token = levelGrid[j, i];
                if (string.IsNullOrEmpty(token)) continue;
                if (!_tileLookUp.TryGetValue(char.ToLowerInvariant(token[0]), out var prefab)) continue;
                var at = new Vector3(position.X + (LevelChunk.WIDTH - 1) - i, j - 1, TileDepth);
                var tile = Place(prefab, at, container.Transform);
                // Columns run right to left in the world, so the next column is the tile's left neighbour.
                if (tile.GetComponent<TileEnds>() is not { } ends) continue;
                ends.Choose(SameTile(levelGrid, j, i + 1, token[0]), SameTile(levelGrid, j, i - 1, token[0]));
                ends.Placed++;
                if (i == columns - 1) edges.Left[j - 1] = (ends, char.ToLowerInvariant(token[0]), at.X, ends.Placed);
                if (i == 0) edges.Right[j - 1] = (ends, char.ToLowerInvariant(token[0]), at.X, ends.Placed);
            }
        }
        chunk.NextColumn = Math.Max(chunk.NextColumn, untilColumn);
    }

    /// <summary>Lays what is left of the chunk and joins its rows to the chunks beside it.</summary>
    public GameObject Finish(ChunkInProgress chunk)
    {
        LayColumns(chunk, chunk.Grid.GetLength(1));
        if (chunk.Edges.GameObject is null) chunk.Container.AddComponent(chunk.Edges);
        JoinNeighbours(chunk.Edges);
        return chunk.Container;
    }

    /// <summary>A tile of <paramref name="template"/> at <paramref name="at"/> in the container: a kept one made as new, else a new copy.</summary>
    private GameObject Place(Prefab template, Vector3 at, Transform container)
    {
        if (_pool is null) return template.Instantiate(_world, at, 0f, container);
        if (_pool.Take(template) is { } kept)
        {
            var obj = kept.GameObject;
            obj.Transform.SetParent(container, worldPositionStays: false);
            obj.Transform.Position = at;
            obj.SetActive(true);
            return obj;
        }
        var tile = template.Instantiate(_world, at, 0f, container);
        // Its flower spots' areas are made with the tile, as the pool's own tiles have them, and
        // not in the next frame, when the platform grows its flowers.
        PooledTile.Mark(tile, template, _pool).MakeSpotShapesAhead();
        _pool.NoteMadeAtLay();
        return tile;
    }

    /// <summary>
    /// Chunks are built one grid at a time, so a row that runs across the border into a chunk
    /// laid right beside this one ended in rounded pieces on both sides: a notch where the two
    /// chunks meet. Rows whose end tiles sit one cell apart are joined into one row.
    /// </summary>
    private void JoinNeighbours(ChunkEdges laid)
    {
        foreach (var other in ChunkEdges.In(_world))
        {
            if (other == laid || other.GameObject.IsDestroyPending) continue;
            Join(left: other, right: laid);
            Join(left: laid, right: other);
        }
    }

    private static void Join(ChunkEdges left, ChunkEdges right)
    {
        foreach (var (row, (ends, tile, x, placed)) in left.Right)
        {
            if (!right.Left.TryGetValue(row, out var next) || next.Tile != tile) continue;
            if (MathF.Abs(next.X - x - 1f) > 2f * TileTemplates.PictureOverlap) continue;
            if (ends.GameObject.IsDestroyed || next.Ends.GameObject.IsDestroyed) continue;
            // A pooled tile laid again elsewhere since then belongs to another row now.
            if (ends.Placed != placed || next.Ends.Placed != next.Placed) continue;
            ends.JoinRight();
            next.Ends.JoinLeft();
        }
    }

    private static bool SameTile(string?[,] grid, int row, int column, char tile) =>
        column >= 0 && column < grid.GetLength(1) && grid[row, column] is { Length: > 0 } token
        && char.ToLowerInvariant(token[0]) == char.ToLowerInvariant(tile);

    /// <summary>A cloud-style kind: loaded on first use, built two units right of the position.</summary>
    public GameObject? BuildChunkAtPosition(Vector2 position, LevelChunk level) =>
        BuildChunkAtPosition(position + new Vector2(2f, 0f), level.levelGrid, level.ContainerName);

    /// <summary>A ground-style kind: loaded on first use, built at the position.</summary>
    public GameObject? BuildChunkAtPosition(Vector2 position, GroundLevelChunk level) =>
        BuildChunkAtPosition(position, level.levelGrid, level.ContainerName);
}

/// <summary>The row-end tiles in a chunk's outer columns, by row, so a chunk laid against it can carry its rows on.</summary>
public sealed class ChunkEdges : Component
{
    internal readonly Dictionary<float, (TileEnds Ends, char Tile, float X, int Placed)> Left = [];
    internal readonly Dictionary<float, (TileEnds Ends, char Tile, float X, int Placed)> Right = [];

    // The chunks on show, per world: a new chunk looks for its neighbours among these instead of
    // walking every object of the world.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, List<ChunkEdges>> Shown = new();

    internal static List<ChunkEdges> In(World world) => Shown.GetValue(world, static _ => []);

    protected override void OnEnable() => In(World).Add(this);

    protected override void OnDisable() => In(World).Remove(this);
}
