using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Physics;
using Brackenleap.Pickups;

namespace Brackenleap.Horizontal;

/// <summary>
/// Tiles of chunks that were taken away, kept per tile template for the chunks laid later. A run
/// lays a chunk every couple of seconds and takes one away as often; building each one afresh
/// made a hundred objects, their components and bodies every time, several milliseconds and
/// hundreds of kilobytes of garbage. A tile handed out again is made as new first (see
/// <see cref="PooledTile"/>), so nothing about it tells that it was used before.
/// </summary>
public sealed class TilePool
{
    private readonly Dictionary<Prefab, Stack<PooledTile>> _free = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<GameObject> _containers = new();
    private readonly Dictionary<Prefab, int> _spots = new(ReferenceEqualityComparer.Instance);

    // Kept tiles and containers wait as hidden objects of their own, under no parent: taking one
    // out of a long list of children at every lay would cost more than the rest of its lay.

    /// <summary>Tiles handed out again so far.</summary>
    public int Reused { get; private set; }

    /// <summary>Tiles waiting to be handed out.</summary>
    public int Waiting { get; private set; }

    /// <summary>Tiles made new at a lay because none of their template was kept.</summary>
    public int MadeAtLay { get; private set; }

    internal void NoteMadeAtLay() => MadeAtLay++;

    // A chunk taken away while the next is not laid yet leaves more tiles waiting than were made
    // ahead: a stack that doubled then left its old array to the collector in a steady frame.
    private static int Room(int madeAhead) => Math.Max(2 * madeAhead, 64);

    /// <summary>A kept copy of <paramref name="template"/> made as new, still hidden, or null when none is kept.</summary>
    internal PooledTile? Take(Prefab template)
    {
        if (!_free.TryGetValue(template, out var stack)) return null;
        while (stack.Count > 0)
        {
            var tile = stack.Pop();
            Waiting--;
            if (tile.IsDestroyed || tile.GameObject.IsDestroyPending) continue; // the scene is going
            tile.Kept = false;
            tile.MakeNew();
            Reused++;
            return tile;
        }
        return null;
    }

    /// <summary>
    /// Far from every chunk: prepared tiles wake here once, so their first lay is a reuse like any
    /// other. Not farther: a shape made here keeps the spot worked out here, to a rounding step.
    /// </summary>
    private static readonly Vector3 WakingPlace = new(-500f, -500f, 0f);

    /// <summary>
    /// Makes copies of the templates to wait in the pool (<paramref name="counts"/> gives how many
    /// of each), woken once far out of the way and hidden again: waking makes a tile's bodies and
    /// shapes, and a tile laid for the first time would make them in the middle of a run. For the
    /// start of a run, before any chunk has been taken away to be laid again.
    /// </summary>
    public void Prepare(World world, IEnumerable<(Prefab Template, int Count)> counts)
    {
        var made = new List<PooledTile>();
        foreach (var (template, count) in counts)
        {
            if (!_free.TryGetValue(template, out var stack)) _free[template] = stack = new Stack<PooledTile>(Room(count));
            for (var i = 0; i < count; i++)
            {
                var tile = template.Instantiate(world, WakingPlace, 0f);
                tile.SetActive(false);
                made.Add(PooledTile.Mark(tile, template, this));
                made[^1].Kept = true;
                stack.Push(made[^1]);
                Waiting++;
            }
        }
        // Shown all together and hidden all together, so the waking place's shared static body is made once.
        foreach (var tile in made) tile.GameObject.SetActive(true);
        var platform = made.Find(static t => t.IsPlatform);
        foreach (var tile in made)
        {
            tile.MakeSpotShapesAhead();
            if (platform is not null) tile.MakeHangingShapesAhead(platform.Transform);
            tile.GameObject.SetActive(false);
        }
    }

    /// <summary>A kept chunk container, shown, empty and renamed, at the world's origin; null when none is kept.</summary>
    internal GameObject? TakeContainer(string name)
    {
        while (_containers.Count > 0)
        {
            var container = _containers.Pop();
            if (container.IsDestroyed || container.IsDestroyPending) continue;
            container.Name = name;
            container.Transform.LocalPosition = Vector3.Zero;
            container.SetActive(true);
            return container;
        }
        return null;
    }

    /// <summary>
    /// Takes a chunk out of play: its tiles go back to their pools, and the container is kept
    /// when nothing else is left in it (anything that could not be kept is removed with it).
    /// </summary>
    public void ReleaseChunk(GameObject container)
    {
        if (container.IsDestroyed || container.IsDestroyPending) return;
        var children = container.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
            if (children[i].GameObject.GetComponent<PooledTile>() is { } tile) Release(tile);
        if (container.Transform.ChildCount > 0 || container.GetComponent<ChunkEdges>() is not { } edges)
        {
            container.World.Destroy(container);
            return;
        }
        edges.Left.Clear();
        edges.Right.Clear();
        container.SetActive(false);
        container.Transform.SetParent(null, worldPositionStays: false);
        _containers.Push(container);
    }

    /// <summary>How many flower spots a copy of <paramref name="template"/> has, once one was made; null before.</summary>
    internal int? SpotsOf(Prefab template) => _spots.TryGetValue(template, out var n) ? n : null;

    internal void NoteSpots(Prefab template, int spots) => _spots[template] = spots;

    /// <summary>Removes every kept tile and container (their streamer is gone).</summary>
    public void Clear()
    {
        foreach (var stack in _free.Values)
            while (stack.Count > 0)
                if (stack.Pop() is { IsDestroyed: false } tile) tile.World.Destroy(tile.GameObject);
        while (_containers.Count > 0)
            if (_containers.Pop() is { IsDestroyed: false } container) container.World.Destroy(container);
        Waiting = 0;
    }

    /// <summary>Takes a tile out of play (hidden at once) to be handed out again; false when it cannot be kept.</summary>
    internal bool Release(PooledTile tile)
    {
        var obj = tile.GameObject;
        if (tile.IsDestroyed || obj.IsDestroyPending || tile.Pool != this) return false;
        if (tile.Kept) return true;
        // Another kept tile hanging under this one (a shadow hung on a platform) goes back on its own.
        var children = obj.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
            if (children[i].GameObject.GetComponent<PooledTile>() is { } inner && !Release(inner))
                obj.World.Destroy(inner.GameObject);
        obj.SetActive(false);
        obj.Transform.SetParent(null, worldPositionStays: false);
        tile.Kept = true;
        if (!_free.TryGetValue(tile.Template, out var stack)) _free[tile.Template] = stack = new Stack<PooledTile>(Room(0));
        stack.Push(tile);
        Waiting++;
        return true;
    }
}

/// <summary>
/// Marks a chunk tile that goes back to its pool instead of being removed, and makes it as new
/// when it is handed out again: a crumbled platform stands and is solid again, taken flowers are
/// hidden and ready to be grown and picked again, a shadow looks for its platform again, and every
/// component starts over (so a platform decides its flowers anew, with the same draws a new
/// platform makes).
/// </summary>
public sealed class PooledTile : Component
{
    internal TilePool Pool { get; private set; } = null!;
    internal Prefab Template { get; private set; } = null!;

    private Platform? _platform;
    private GrowFlowersRandomly? _flowers;
    private Flowee[] _flowees = [];
    private Shadow[] _shadows = [];

    /// <summary>Waiting in its pool.</summary>
    internal bool Kept { get; set; }

    /// <summary>How many times this tile was handed out again.</summary>
    public int Reuses { get; private set; }

    /// <summary>Makes <paramref name="tile"/>, a new copy of <paramref name="template"/>, one that goes back to <paramref name="pool"/>.</summary>
    internal static PooledTile Mark(GameObject tile, Prefab template, TilePool pool)
    {
        var pooled = tile.AddComponent(new PooledTile { Pool = pool, Template = template });
        pooled._platform = tile.GetComponent<Platform>();
        pooled._flowers = tile.GetComponent<GrowFlowersRandomly>();
        pool.NoteSpots(template, pooled._flowers?.spawnLocations.Count ?? 0);
        var flowees = tile.GetComponentsInChildren<Flowee>(includeInactive: true);
        if (flowees.Count > 0) pooled._flowees = flowees.ToArray();
        var shadows = tile.GetComponentsInChildren<Shadow>(includeInactive: true);
        if (shadows.Count > 0) pooled._shadows = shadows.ToArray();
        return pooled;
    }

    /// <summary>Back to the pool, hidden at once; false when the tile cannot be kept (then remove it).</summary>
    public bool Release() => Pool.Release(this);

    /// <summary>
    /// Flower spots are hidden until their platform grows flowers on them; their picking areas are
    /// made now, while the tile is shown out of the way, and not in the frame a flower first grows.
    /// The spots stay hidden and their components unwoken (waking them would take random draws).
    /// </summary>
    internal void MakeSpotShapesAhead()
    {
        if (_flowers is null) return;
        foreach (var spot in _flowers.spawnLocations)
            if (spot is { ActiveSelf: false })
                foreach (var collider in spot.GetComponents<Collider2D>())
                    collider.MakeShapeAhead();
    }

    /// <summary>A platform tile with a body of its own, which shadows hang on.</summary>
    internal bool IsPlatform => _platform is not null && GetComponent<Rigidbody2D>() is not null;

    /// <summary>
    /// A shadow hangs on the platform above it, and its area then stands on that platform's body:
    /// the shape it has there is made now, under <paramref name="platform"/> (a tile woken with it),
    /// and not at the first hang in play.
    /// </summary>
    internal void MakeHangingShapesAhead(Transform platform)
    {
        foreach (var shadow in _shadows) shadow.MakeHangingShapeAhead(platform);
    }

    /// <summary>Puts back what play changed; the tile is still hidden, and shown by whoever lays it.</summary>
    internal void MakeNew()
    {
        Reuses++;
        GameObject.RestartComponents();
        _platform?.StandAgain();
        if (_flowers is not null)
            foreach (var spot in _flowers.spawnLocations)
                spot?.SetActive(false);
        foreach (var flower in _flowees) flower.GrowAgain();
        foreach (var shadow in _shadows) shadow.LookAgain();
        // A crumbled platform may have turned as it fell; each turn set moves the whole tree's bodies.
        if (Transform.LocalRotation != 0f) Transform.LocalRotation = 0f;
        Transform.LocalTilt = Vector2.Zero;
    }
}
