using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Horizontal;

/// <summary>
/// Keeps the world built ahead of the runner: lays chunks end to end, each picked by weight among
/// the kinds of the level style (never the previous pick twice running, as far as it can), and
/// lays three more at once whenever the chunk difficulty rises, with harder kinds gaining weight.
///
/// It also takes away chunks that lie wholly behind everything that could still see or touch
/// them (the camera, the chaser, the runner); the camera never goes back left, so they are gone
/// for good, and without this a long run would pile up bodies until the physics step crawls.
/// </summary>
public sealed class LevelChunkManager : Component
{
    public GameObject? player;
    public List<TilePrefab> tilePrefabs = [];
    public List<TilePrefab> tileGroundStylePrefabs = [];
    public int chucksToPreLoad = 3;
    public float extraSpacingBetweenChunks;
    public float extraSpacingScalingCapDistance = 20f;
    public int prevIndex;
    public bool isGroundStyle;
    public int difficulty = 1;
    public bool preLoadLevelDataFromFile = true;

    /// <summary>
    /// Chunks' worth of tiles made at the start, hidden, for the chunks laid before the first ones
    /// are taken away and their tiles come back (the largest kind's count of each tile, this many times).
    /// </summary>
    public int poolWarmChunks = 5;

    /// <summary>Lay a rise's chunks all in the frame of the rise instead of spread over the next frames (the same chunks and draws either way).</summary>
    public bool layRiseInOneFrame;

    /// <summary>
    /// Lay each chunk, a rise's as well, in <see cref="chunkParts"/> parts, one every
    /// <see cref="owedChunkSpacing"/> frames, with the tiles in the order, the places and the
    /// flower draws of a whole lay, so a frame pays for a part of a chunk: a whole chunk in one
    /// frame, its tiles shown and their bodies joining the physics, was the slowest frame of a
    /// run. The run scene lays in parts; a seeded run then plays out otherwise than with whole
    /// lays, though: the later parts' bodies join the physics after bodies made in between, and
    /// the solver's order, hence the runner's path to the last digits, is not the one of a whole lay.
    /// </summary>
    public bool layChunkInParts;

    /// <summary>How many parts a chunk laid in parts goes down in (of about as many columns each).</summary>
    public int chunkParts = 3;

    /// <summary>How far (units) right of the camera's view what is still to lay of a chunk must lie; else it goes down at once.</summary>
    public float restInViewMargin = 4f;

    /// <summary>The run's shared state (the hub in a run).</summary>
    public IRunState? runState;

    /// <summary>Remove chunks that can never be seen or touched again.</summary>
    public bool removeChunksBehind = true;

    /// <summary>How far (units) a chunk's right end must lie behind the camera's left edge, the chaser and the runner before it goes.</summary>
    public float removalMargin = 4f;

    /// <summary>The camera whose view keeps chunks alive; the main camera when not set.</summary>
    public Camera? viewCamera;

    private int _currentX;
    private List<LevelChunk> _chucks = [];
    public List<GroundLevelChunk> groundLevelChunks = [];
    private float _totalWeight;
    private LevelBuilder? _levelBuilder;
    private TilePool? _pool;

    private readonly Queue<(GameObject Container, float RightEnd)> _laid = new();
    private readonly Queue<(ChunkKind Kind, Vector2 Position)> _owed = new();
    private int _owedWait;

    // The chunk whose first parts went down in the frames before, and how many columns a part has.
    private LevelBuilder.ChunkInProgress? _inProgress;
    private int _partColumns;
    private int _partWait;
    // Its flowers still to lay take draws made ahead (else they draw their own, as a whole lay's).
    private bool _restReserved;

    /// <summary>
    /// Frames between the chunks a rise owes: the frame after a lay wakes what was laid (its
    /// flowers grow then), and an owed chunk laid in that same frame would pay for both.
    /// </summary>
    public int owedChunkSpacing = 2;
    private FlowerDraws? _draws;
    private bool _reportedEmptyStyle;
    private bool _reportedTileTable;
    private LevelChuckPreBuild? _startChunk;

    public int currentX => _currentX;
    public float totalWeight => _totalWeight;
    public int ChunksLaid { get; private set; }

    /// <summary>Chunks or parts of chunks laid so far: a chunk laid over three frames counts three times.</summary>
    public int PartsLaid { get; private set; }

    /// <summary>Stopwatch ticks spent laying chunks (a rise's picks included), summed over the run: benches split a chunk frame by it.</summary>
    public long LayTicks { get; private set; }

    /// <summary>Rises in difficulty met so far (the ones after the final death included).</summary>
    public int Rises { get; private set; }
    public int ChunksRemoved { get; private set; }

    /// <summary>Where the tiles of chunks taken away wait for the chunks laid later.</summary>
    public TilePool Pool => _pool ??= new TilePool();

    /// <summary>Chunks picked and placed by a rise in difficulty that are still to be laid.</summary>
    public int ChunksOwed => _owed.Count;

    /// <summary>The chunk whose parts are still going down, if any.</summary>
    internal GameObject? ChunkInProgress => _inProgress?.Chunk;

    protected override void OnDestroy()
    {
        _pool?.Clear();
        if (_draws is not null) World.Destroy(_draws.GameObject);
    }

    /// <summary>The kinds of the style in use, in their order on this object.</summary>
    public IReadOnlyList<ChunkKind> Kinds => isGroundStyle ? groundLevelChunks : _chucks;

    private IRunState Hub => runState ??= new HubRunState(World);

    protected override void Start()
    {
        isGroundStyle = Hub.isGroundLevel;
        CollectStyle();
        foreach (var kind in Kinds)
        {
            if (preLoadLevelDataFromFile) kind.Initialise();
            _totalWeight += kind.weight;
        }
        LookUpStampsAhead();
        _startChunk = World.FindComponent<LevelChuckPreBuild>();
        for (var i = 0; i < chucksToPreLoad; i++) SpawnWeightAdjustedChunk();
        WarmPool();
        ReportFigures();
    }

    // New tiles cost a chunk frame milliseconds and hundreds of kilobytes; made while the run
    // starts, they are not made in the middle of it.
    private void WarmPool()
    {
        if (poolWarmChunks <= 0 || _levelBuilder is null) return;
        var most = new Dictionary<char, int>();
        var count = new Dictionary<char, int>();
        foreach (var kind in Kinds)
        {
            if (kind.levelGrid is not { } grid) continue;
            count.Clear();
            foreach (var token in grid)
                if (!string.IsNullOrEmpty(token)) count[char.ToLowerInvariant(token[0])] = count.GetValueOrDefault(char.ToLowerInvariant(token[0])) + 1;
            foreach (var (c, n) in count) most[c] = Math.Max(most.GetValueOrDefault(c), n);
        }
        var counts = new List<(Prefab, int)>();
        foreach (var (c, n) in most)
            if (_levelBuilder.Template(c) is { } template) counts.Add((template, n * poolWarmChunks));
        Pool.Prepare(World, counts);
        Rehearse([.. most.Keys]);
    }

    // One lay of every tile from the pool, far out of the way, and its taking away, all in the
    // first frame: the first chunk laid from the pool in play would otherwise also compile the
    // code that lays it, several milliseconds in that one frame. The tiles are hidden again before
    // anything of theirs starts, so they draw nothing and are laid later as if never shown.
    private void Rehearse(char[] tiles)
    {
        var grid = new string?[1, tiles.Length];
        for (var i = 0; i < tiles.Length; i++) grid[0, i] = tiles[i].ToString();
        if (_levelBuilder!.BuildChunkAtPosition(new Vector2(-10_000f, 0f), grid, "Rehearsal") is { } chunk) Pool.ReleaseChunk(chunk);
        // The queue of a rise's owed chunks is compiled only when first used, and a rise is the
        // slowest chunk frame already: it is used once here, holding nothing once done.
        if (_owed.Count == 0 && Kinds.Count > 0)
        {
            for (var i = 0; i < chucksToPreLoad; i++) _owed.Enqueue((Kinds[0], Vector2.Zero));
            foreach (var _ in _owed) { }
            _owed.Clear();
            _owed.TrimExcess();
            _owed.Enqueue((Kinds[0], Vector2.Zero));
            _owed.Dequeue();
        }
        OwedFlowerDraws();
        // Each kind's draws by column, counted now rather than at its first lay in play.
        foreach (var kind in Kinds) FlowerDrawsOf(kind);
        _draws ??= World.CreateObject("Flower draws").AddComponent<FlowerDraws>();
    }

    protected override void Update()
    {
        // One part of a chunk, or a chunk a rise owed once no chunk is in progress, goes down
        // every other frame; all of them at once when the runner already needs a new chunk, so
        // chunks are laid in their order along the way.
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_inProgress is not null)
        {
            if (NewChuckRequired() || InProgressInView()) FinishInProgress();
            else if (--_partWait <= 0) LayNextPart();
        }
        else if (_owed.Count > 0 && --_owedWait <= 0) LayOwed(all: false);
        if (_owed.Count > 0 && NewChuckRequired()) LayOwed(all: true);
        if (NewChuckRequired()) SpawnWeightAdjustedChunk(owe: false, inParts: layChunkInParts && _owed.Count == 0);
        if (Hub.platformDifficulty != difficulty) newDifficultyRefresh();
        LayTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        if (removeChunksBehind) RemoveChunksBehind();
        ReportFigures();
    }

    // Each style's builder is made once: every rise collects the style again, and building its
    // tile table anew cost the frame of the rise 30 µs.
    private readonly LevelBuilder?[] _styleBuilders = new LevelBuilder?[2];

    private void CollectStyle()
    {
        var style = isGroundStyle ? 1 : 0;
        if (_styleBuilders[style] is null)
        {
            var list = isGroundStyle ? tileGroundStylePrefabs : tilePrefabs;
            Action<string>? report = _reportedTileTable ? null : GameLog.LogError;
            _reportedTileTable = true;
            _styleBuilders[style] = new LevelBuilder(World, TilePrefab.BuildTable(list, report), Pool) { Parent = Transform };
        }
        _levelBuilder = _styleBuilders[style];
        if (isGroundStyle) groundLevelChunks = GameObject.GetComponents<GroundLevelChunk>();
        else _chucks = GameObject.GetComponents<LevelChunk>();
    }

    internal bool NewChuckRequired() =>
        player is { IsDestroyed: false } && player.Transform.Position.X >= _currentX + LevelChunk.WIDTH * -0.8f;

    private Vector2 GetCurrentPosition()
    {
        var playerX = player is { IsDestroyed: false } ? player.Transform.Position.X : 0f;
        var shift = extraSpacingBetweenChunks + MathF.Min(playerX / 15f, extraSpacingScalingCapDistance);
        return new Vector2(shift + _currentX, Transform.Position.Y);
    }

    private void IncrementCurrentX() => _currentX += LevelChunk.WIDTH;

    internal int GetWeightAdjustedIndex()
    {
        var kinds = Kinds;
        if (kinds.Count == 1) return 0;
        var value = Random.Value * _totalWeight;
        for (var i = 0; i < kinds.Count; i++)
        {
            value -= kinds[i].weight;
            if (value <= 0f) return i;
        }
        // Rounding can leave a crumb after the last kind; it belongs to the last kind.
        return kinds.Count - 1;
    }

    internal void SpawnWeightAdjustedChunk() => SpawnWeightAdjustedChunk(owe: false);

    /// <param name="owe">Pick and place it now, lay it in a later frame.</param>
    /// <param name="inParts">Lay its first part now and the others in the next frames.</param>
    private void SpawnWeightAdjustedChunk(bool owe, bool inParts = false)
    {
        var kinds = Kinds;
        if (kinds.Count == 0)
        {
            if (!_reportedEmptyStyle) GameLog.LogError($"No chunk kinds for the {(isGroundStyle ? "ground" : "cloud")} style; nothing is laid");
            _reportedEmptyStyle = true;
            return;
        }
        var index = GetWeightAdjustedIndex();
        if (index == prevIndex)
            index = index >= 2 ? index - 1 : GetWeightAdjustedIndex();

        // A kind whose file is missing or broken yields nothing. Laying nothing and moving on
        // would leave a 19-unit hole no jump can cross, so the next kind that has a grid stands in.
        var laidIndex = -1;
        for (var tried = 0; tried < kinds.Count && laidIndex < 0; tried++)
        {
            var candidate = (index + tried) % kinds.Count;
            if (kinds[candidate].levelGrid is not null) laidIndex = candidate;
        }
        if (laidIndex < 0) return; // every kind is broken, each already reported once

        prevIndex = laidIndex;
        var position = GetCurrentPosition();
        if (owe) _owed.Enqueue((kinds[laidIndex], position));
        else if (!inParts || !LayFirstPart(kinds[laidIndex], position)) Lay(kinds[laidIndex], position);
        IncrementCurrentX();
    }

    // A chunk is laid while its left end is still some way right of the view, so its later parts
    // can wait a few frames. Their flowers take draws made behind the first part's tiles, where
    // they would have drawn had the chunk gone down whole. A chunk a rise owed has draws made for
    // all its flowers at the rise, its first part's as well.
    private bool LayFirstPart(ChunkKind kind, Vector2 position, bool owed = false)
    {
        FinishInProgress();
        if (_levelBuilder!.BeginChunkAtPosition(position, kind) is not { } chunk) return false;
        Laid(kind, position, chunk.Chunk);
        ChunksLaid++;
        _partColumns = Math.Max(1, (chunk.ColumnsLeft + chunkParts - 1) / Math.Max(1, chunkParts));
        _levelBuilder.LayColumns(chunk, chunk.NextColumn + _partColumns);
        PartsLaid++;
        _inProgress = chunk;
        _restReserved = owed;
        if (owed) TakeReservedDraws(chunk.Chunk, from: 0);
        else if (FlowerDrawsOf(kind, fromColumn: chunk.NextColumn) is { } draws && !InProgressInView())
        {
            _draws ??= World.CreateObject("Flower draws").AddComponent<FlowerDraws>();
            _draws.Reserve(draws);
            _restReserved = true;
        }
        // Flowers still to lay that have no draws made for them must draw with the first part's.
        if (!_restReserved || InProgressInView()) FinishInProgress(sameFrame: true);
        else _partWait = owedChunkSpacing;
        return true;
    }

    private bool InProgressInView()
    {
        if (_inProgress is null) return false;
        var camera = viewCamera is { IsDestroyed: false } ? viewCamera : Camera.Main(World);
        return camera is not null && _inProgress.LeftEdge <= camera.VisibleWorld.Max.X + restInViewMargin;
    }

    private void LayNextPart()
    {
        var chunk = _inProgress!;
        if (chunk.ColumnsLeft <= _partColumns)
        {
            FinishInProgress();
            return;
        }
        var tilesBefore = chunk.Chunk.Transform.ChildCount;
        _levelBuilder!.LayColumns(chunk, chunk.NextColumn + _partColumns);
        PartsLaid++;
        if (_restReserved) TakeReservedDraws(chunk.Chunk, tilesBefore);
        _partWait = owedChunkSpacing;
    }

    /// <summary>Lays all that is left of the chunk in progress; <paramref name="sameFrame"/>: in the frame of its first part, which it joins.</summary>
    private void FinishInProgress(bool sameFrame = false)
    {
        if (_inProgress is not { } chunk) return;
        _inProgress = null;
        var tilesBefore = chunk.Chunk.Transform.ChildCount;
        var later = chunk.ColumnsLeft > 0;
        _levelBuilder!.Finish(chunk);
        if (!later) return;
        if (!sameFrame) PartsLaid++;
        if (_restReserved) TakeReservedDraws(chunk.Chunk, tilesBefore);
    }

    /// <summary>The flowers of the chunk's tiles from <paramref name="from"/> on take the draws made ahead.</summary>
    private void TakeReservedDraws(GameObject container, int from)
    {
        var children = container.Transform.Children;
        for (var k = from; k < children.Count; k++)
            if (children[k].GameObject.GetComponent<Pickups.GrowFlowersRandomly>() is { } flowers) flowers.reservedDraws = _draws;
    }

    private GameObject? Lay(ChunkKind kind, Vector2 position)
    {
        // Whatever is laid next, the chunk in progress before it goes down first, so tiles keep their order.
        FinishInProgress();
        var container = kind switch
        {
            GroundLevelChunk g => _levelBuilder!.BuildChunkAtPosition(position, g),
            LevelChunk c => _levelBuilder!.BuildChunkAtPosition(position, c),
            _ => null,
        };
        if (container is null) return null;
        Laid(kind, position, container);
        ChunksLaid++;
        PartsLaid++;
        return container;
    }

    private void Laid(ChunkKind kind, Vector2 position, GameObject container)
    {
        container.Transform.SetParent(Transform, worldPositionStays: true);
        var left = position.X + (kind is LevelChunk ? 2f : 0f);
        _laid.Enqueue((container, left + LevelChunk.WIDTH - 1));
    }

    private void LayOwed(bool all)
    {
        _owedWait = owedChunkSpacing;
        do
        {
            var (kind, position) = _owed.Dequeue();
            if (!all && layChunkInParts && LayFirstPart(kind, position, owed: true)) return;
            // Its flowers take the draws made for them in the frame after the rise.
            if (Lay(kind, position) is { } container) TakeReservedDraws(container, from: 0);
        } while (all && _owed.Count > 0);
    }

    /// <summary>The draws the owed chunks' flowers would have made had they been laid now; null when a tile's spots are not known yet.</summary>
    private int? OwedFlowerDraws()
    {
        var draws = 0;
        foreach (var (kind, _) in _owed)
        {
            if (FlowerDrawsOf(kind) is not { } n) return null;
            draws += n;
        }
        return draws;
    }

    /// <summary>
    /// The draws the columns of a chunk of this kind's grid make from <paramref name="fromColumn"/>
    /// on, counted once per grid read; null when a tile's spots are not known yet.
    /// </summary>
    private int? FlowerDrawsOf(ChunkKind kind, int fromColumn = 0)
    {
        if (kind.levelGrid is not { } grid) return 0;
        if (!ReferenceEquals(kind.drawsCountedFor, grid))
        {
            var columns = grid.GetLength(1);
            var counts = new int[columns + 1];
            for (var i = columns - 1; i >= 0; i--)
            {
                counts[i] = counts[i + 1];
                for (var j = 0; j < grid.GetLength(0); j++)
                {
                    var token = grid[j, i];
                    if (string.IsNullOrEmpty(token) || _levelBuilder!.Template(char.ToLowerInvariant(token[0])) is not { } template) continue;
                    if (Pool.SpotsOf(template) is not { } spots) return null;
                    counts[i] += spots;
                }
            }
            kind.drawsCountedFor = grid;
            kind.drawsFromColumn = counts;
        }
        return kind.drawsFromColumn[Math.Clamp(fromColumn, 0, kind.drawsFromColumn.Length - 1)];
    }

    internal void newDifficultyRefresh()
    {
        var hub = Hub;
        Rises++;
        difficulty = hub.platformDifficulty;
        isGroundStyle = hub.isGroundLevel;
        // After the final death the run timer still raises the difficulty behind the game-over
        // card; chunks laid then would never be seen, only pile up bodies until the restart. The
        // weights still add up, but the tile table, the files and their stamps serve only chunks
        // to come, and making them then was garbage in a frame behind the card.
        var gone = RunnerGone;
        if (!gone) CollectStyle();
        _totalWeight = 0f;
        var kinds = Kinds;
        for (var i = 0; i < kinds.Count; i++)
        {
            var kind = kinds[i];
            if (preLoadLevelDataFromFile && !gone) kind.Refresh();
            kind.weight += WeightIncrement(kind);
            _totalWeight += kind.weight;
        }
        if (gone) return;
        LookUpStampsAhead();
        // The first goes down now and the others in the next frames: three chunks in one frame
        // were the slowest frames of a run. Their picks and places are drawn now all the same.
        // Laid in parts, the first is owed as well: the frame of the rise then only picks them,
        // and all their flowers take draws made where the first one's would have drawn.
        for (var i = 0; i < chucksToPreLoad; i++)
            SpawnWeightAdjustedChunk(owe: !layRiseInOneFrame && (i > 0 || layChunkInParts));
        if (_owed.Count == 0) return;
        if (OwedFlowerDraws() is not { } draws)
        {
            LayOwed(all: true);
            return;
        }
        _draws ??= World.CreateObject("Flower draws").AddComponent<FlowerDraws>();
        _draws.Reserve(draws);
        _owedWait = owedChunkSpacing;
    }

    // Every rise asks each kind whether its file changed; the disk is asked off the frame thread
    // between rises, for both styles, since a rise may switch the style.
    private void LookUpStampsAhead()
    {
        if (!preLoadLevelDataFromFile) return;
        ChunkKind.LookUpStampsAhead(_allKinds ??= GameObject.GetComponents<ChunkKind>());
    }

    private List<ChunkKind>? _allKinds;

    /// <summary>The runner this manager streams for was removed (the final death).</summary>
    private bool RunnerGone => player is { IsDestroyed: true };

    private float WeightIncrement(ChunkKind kind)
    {
        var ground = kind is GroundLevelChunk;
        return kind.difficulty switch
        {
            2 when difficulty >= 2 => ground ? 0.1f : 0.035f,
            3 when difficulty >= 5 => ground ? 0.1f : 0.0675f,
            _ => 0f,
        };
    }

    private void RemoveChunksBehind()
    {
        if (_laid.Count == 0) return;
        var (oldest, rightEnd) = _laid.Peek();
        if (!oldest.IsDestroyed)
        {
            // The camera and runner test is cheap and fails almost every frame; the chaser is
            // looked up only once a chunk has already left the view.
            if (rightEnd + removalMargin >= ViewLeftEdge()) return;
            foreach (var chaser in World.Objects.FindAllWithTag("Darkness", _chasers))
                if (LeftmostReach(chaser, _chaserColliders) is { } reach && rightEnd + removalMargin >= reach) return;
            Pool.ReleaseChunk(oldest);
            ChunksRemoved++;
        }
        _laid.Dequeue();
    }

    /// <summary>Left of this nothing is in the camera's view or at the runner's back.</summary>
    private float ViewLeftEdge()
    {
        var camera = viewCamera is { IsDestroyed: false } ? viewCamera : Camera.Main(World);
        var hasPlayer = player is { IsDestroyed: false };
        if (camera is null && !hasPlayer) return float.NegativeInfinity; // nothing to measure by: keep everything
        var edge = camera?.VisibleWorld.Min.X ?? float.PositiveInfinity;
        return hasPlayer ? MathF.Min(edge, player!.Transform.Position.X) : edge;
    }

    // Kept between frames: the chaser is looked up every frame once a chunk has left the view.
    // With room for the chasers and their areas: both grew when the first chunk was taken away.
    private readonly List<GameObject> _chasers = new(4);
    private readonly List<Engine.Physics.Collider2D> _chaserColliders = new(8);

    /// <summary>
    /// The left edge of what a chaser can still touch, or null when it touches nothing: the calm
    /// difficulties switch its area off, and a chaser that cannot eat must not keep the world alive.
    /// </summary>
    private static float? LeftmostReach(GameObject obj, List<Engine.Physics.Collider2D> scratch)
    {
        var colliders = obj.GetComponentsInChildren(scratch);
        if (colliders.Count == 0) return obj.Transform.Position.X; // a bare marker: where it stands
        float? left = null;
        foreach (var collider in colliders)
            if (collider.IsAttached) left = MathF.Min(left ?? float.PositiveInfinity, collider.Bounds.Min.X);
        return left;
    }

    private int _shownChunks = -1, _shownTiles = -1, _shownDifficulty = -1;

    private void ReportFigures()
    {
        var tiles = 0;
        foreach (var (container, _) in _laid)
            if (!container.IsDestroyed) tiles += container.Transform.ChildCount;
        if (_startChunk?.Container is { IsDestroyed: false } start) tiles += start.Transform.ChildCount;
        // Written only on change, each inside its own box: this runs every frame, and the tile
        // count changes with every crumbled platform.
        if (ChunksLaid != _shownChunks) World.SetFigure("chunksLaid", _shownChunks = ChunksLaid);
        if (tiles != _shownTiles) World.SetFigure("tilesAlive", _shownTiles = tiles);
        var level = Hub.platformDifficulty;
        if (level != _shownDifficulty) World.SetFigure("platformDifficulty", _shownDifficulty = level);
    }
}
