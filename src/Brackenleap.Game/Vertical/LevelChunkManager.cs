using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;

namespace Brackenleap.Verical;

/// <summary>
/// Stacks the climb's chunks: each next one picked at random by weight, laid on top of the last
/// whenever the climber comes within 12 units of the top of what is built, one a frame at most.
///
/// A kind whose file cannot be read leaves the draw (laying nothing would leave a 20-unit hole
/// no jump crosses); when no kind is left, streaming stops with one error line. Chunks that lie
/// wholly far below the darkness are taken away, so a long climb does not pile up bodies.
/// </summary>
public sealed class LevelChunkManager : Component
{
    public GameObject? player;
    public List<TilePrefab> tilePrefabs = [];
    public int chucksToPreLoad = 3;
    public bool preLoadLevelDataFromFile = true;

    /// <summary>Chunks below this object's top edge (less the margin) are removed; none are when unset.</summary>
    public GameObject? darkness;

    /// <summary>How far below the darkness's top a chunk's top must lie before it goes.</summary>
    public float removalMargin = 20f;

    private int _currentY;
    private List<LevelChunk> _chucks = [];
    private float _totalWeight;
    private LevelBuilder? _levelBuilder;
    private readonly Queue<(GameObject Container, float Top)> _laid = new();
    private bool _stopped;
    private LevelChuckPreBuild? _startChunk;

    public int currentY => _currentY;
    public float totalWeight => _totalWeight;
    public IReadOnlyList<LevelChunk> Kinds => _chucks;
    public int ChunksLaid { get; private set; }
    public int ChunksRemoved { get; private set; }
    public bool streamingStopped => _stopped;

    protected override void Start()
    {
        _levelBuilder = new LevelBuilder(World, TilePrefab.BuildTable(tilePrefabs, GameLog.LogError));
        _chucks = GameObject.GetComponents<LevelChunk>();
        foreach (var kind in _chucks)
            if (preLoadLevelDataFromFile) kind.Initialise();
        _totalWeight = UsableWeight();
        _startChunk = World.FindComponent<LevelChuckPreBuild>();
        for (var i = 0; i < chucksToPreLoad; i++) SpawnWeightAdjustedChunk();
        ReportFigures();
    }

    protected override void Update()
    {
        if (NewChuckRequired())
        {
            GameLog.Log("load new chunck");
            SpawnWeightAdjustedChunk();
        }
        RemoveChunksBelow();
        ReportFigures();
    }

    public bool NewChuckRequired() =>
        !_stopped && player is { IsDestroyed: false } && player.Transform.Position.Y >= _currentY - 0.6f * LevelChunk.HEIGHT;

    public Vector2 GetCurrentPosition() => new(0f, _currentY);

    public void IncrementCurrentY() => _currentY += LevelChunk.HEIGHT;

    // A kind counts with its weight while its file has not failed; a weight of 0 or below never draws.
    private static float WeightOf(LevelChunk kind)
    {
        if (kind.initialised && kind.levelGrid is null) return 0f;
        return kind.weight > 0f && float.IsFinite(kind.weight) ? kind.weight : 0f;
    }

    private float UsableWeight()
    {
        var total = 0f;
        foreach (var kind in _chucks) total += WeightOf(kind);
        return total;
    }

    /// <summary>
    /// A kind by weight: the first whose share the draw ends in. Kinds without weight are never
    /// picked, and a draw that rounding carries past the end goes to the last kind with weight.
    /// -1 when no kind has weight.
    /// </summary>
    public int GetWeightAdjustedIndex()
    {
        if (_chucks.Count == 1) return WeightOf(_chucks[0]) > 0f ? 0 : -1;
        var value = Random.Value * _totalWeight;
        var last = -1;
        for (var i = 0; i < _chucks.Count; i++)
        {
            var weight = WeightOf(_chucks[i]);
            if (weight <= 0f) continue;
            last = i;
            value -= weight;
            if (value <= 0f) return i;
        }
        return last;
    }

    public void SpawnWeightAdjustedChunk()
    {
        if (_stopped) return;
        GameObject? container = null;
        while (container is null)
        {
            var index = GetWeightAdjustedIndex();
            if (index < 0)
            {
                GameLog.LogError(_chucks.Count == 0
                    ? "The climb has no chunk kinds; no more chunks are laid"
                    : "No chunk kind of the climb can be laid; no more chunks are laid");
                _stopped = true;
                return;
            }
            container = _levelBuilder!.BuildChunkAtPosition(GetCurrentPosition(), _chucks[index]);
            // A kind whose file failed just now (its error is logged) leaves the draw for good.
            if (container is null) _totalWeight = UsableWeight();
        }
        container.Transform.SetParent(Transform, worldPositionStays: true);
        _laid.Enqueue((container, _currentY + LevelChunk.HEIGHT - 1));
        ChunksLaid++;
        IncrementCurrentY();
    }

    private void RemoveChunksBelow()
    {
        if (darkness is not { IsDestroyed: false }) return;
        var line = darkness.Transform.Position.Y - removalMargin;
        if (_startChunk?.Container is { IsDestroyed: false } start && _startChunk.Top < line) Destroy(start);
        if (_laid.Count == 0 || _laid.Peek().Top >= line) return;
        var (oldest, _) = _laid.Dequeue();
        if (oldest.IsDestroyed) return;
        Destroy(oldest);
        ChunksRemoved++;
    }

    private int _shownChunks = -1;

    private void ReportFigures()
    {
        // Written only on change: the figures are boxed, and this runs every frame.
        if (ChunksLaid != _shownChunks) World.Figures["chunksLaid"] = _shownChunks = ChunksLaid;
    }
}
