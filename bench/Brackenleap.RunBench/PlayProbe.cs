using System.Diagnostics;
using Brackenleap.Engine;
using Brackenleap.Engine.Physics;
using Brackenleap.Horizontal;

namespace Brackenleap.RunBench;

/// <summary>What kind of frame a measured frame was.</summary>
internal enum FrameKind
{
    /// <summary>The first frames after a scene load: starts, the first chunks, the JIT. Not judged.</summary>
    Settling,
    /// <summary>A frame that laid at least one chunk.</summary>
    Chunk,
    /// <summary>Every other frame of play (the game-over card included).</summary>
    Steady,
}

/// <summary>
/// Hooks the world's frame start and end and records, for every frame, the update cost (the
/// frame minus its drawing), the bytes the frame thread allocated, gen-0 collections, chunks
/// laid, the physics step beside Aether's own step, and the preference store's timed flushes.
/// </summary>
internal sealed class PlayProbe : IFrameRenderer
{
    public const int SettlingFrames = 60;

    private readonly World _world;
    private IFrameRenderer? _inner;
    private long _frameStart, _allocStart, _renderTicks;
    private int _gcStart, _chunksStart, _framesSinceLoad;
    private long _flushesSeen;
    private LevelChunkManager? _manager;
    private PhysicsStepProbe _physicsStart;
    private bool _groundStyle;
    private long _layStart;
    private int _risesStart, _owedStart, _partsStart, _madeStart, _run;
    private long _jitStart, _jitTicksStart;

    /// <summary>Every judged chunk frame, split into the laying itself and the rest of the frame.</summary>
    public readonly List<ChunkFrame> ChunkFrames = new(1_000);

    public readonly List<double> SteadyMicros = new(40_000), ChunkMicros = new(1_000);
    public long SteadyBytes, SteadyFramesAllocating, SteadyMaxBytes;
    /// <summary>Of the steady frames' bytes: those made in the physics step, and within it by the components' contact hooks and by Aether's own step.</summary>
    public long SteadyPhysicsBytes, SteadyHookBytes, SteadyAetherBytes;
    public readonly List<double> BytesPerChunk = new(1_000);
    public int ChunksLaid, PlayGen0, PlayFrames;
    /// <summary>Game time played in judged frames: in a window a frame lasts as long as it really took.</summary>
    public double PlaySeconds;
    /// <summary>From one frame's start to the next, for judged frames: the pace a player sees in a window.</summary>
    public readonly List<double> FrameIntervalMillis = new(40_000);
    private long _previousStart;
    private bool _previousJudged;
    public readonly List<double> FlushMicros = new(1_000);
    public readonly StyleFigures Ground = new("ground"), Cloud = new("cloud");
    /// <summary>A few back-to-back clock read pairs after every frame, in play's own conditions (cold caches in a window).</summary>
    private long _clockPairTicks, _clockPairs, _clockSink;

    /// <summary>What a <see cref="Stopwatch.GetTimestamp"/> pair costs on this machine, in ticks: the physics step reads one around each contact hook.</summary>
    public double ClockPairTicks => _clockPairs == 0 ? 0 : _clockPairTicks / (double)_clockPairs;

    private void MeasureClockPairs()
    {
        const int pairs = 8;
        var started = Stopwatch.GetTimestamp();
        for (var i = 0; i < pairs; i++)
        {
            var a = Stopwatch.GetTimestamp();
            _clockSink += Stopwatch.GetTimestamp() - a;
        }
        _clockPairTicks += Stopwatch.GetTimestamp() - started;
        _clockPairs += pairs;
    }
    public int PeakObjects, PeakBodies;

    /// <summary>List every steady frame that allocated, with what happened in it (<c>--alloc-frames</c>).</summary>
    public bool ListAllocFrames
    {
        get => _listAllocFrames;
        set
        {
            _listAllocFrames = value;
            _world.HookAllocated = value ? _noteHook : null;
        }
    }
    private bool _listAllocFrames;
    public readonly List<AllocFrame> AllocFrames = new(1_000);
    private readonly FrameEvents _events = new();
    // The hooks and routine steps of this frame that allocated: kept in room made ahead, and only
    // named (which makes strings) once the frame is over and its bytes are counted.
    private readonly List<(object Who, long Bytes)> _hooksThatAllocated = new(256);
    private readonly Action<object, long> _noteHook;

    private void NoteHook(object who, long bytes)
    {
        if (_hooksThatAllocated.Count < _hooksThatAllocated.Capacity) _hooksThatAllocated.Add((who, bytes));
    }

    // Where a frame's bytes went: the innermost hooks first (a hook that wakes others is told
    // after them, with their bytes in its own), then the physics step's share.
    private string WhereBytesWent(PhysicsStepProbe before, PhysicsStepProbe after)
    {
        var parts = new List<string>();
        foreach (var (who, bytes) in _hooksThatAllocated)
            parts.Add($"{(who is Component c ? $"{c.GetType().Name} on '{c.GameObject.Name}'" : $"routine {who.GetType().Name}")} {bytes} B");
        var aether = after.AetherBytes - before.AetherBytes;
        var hooks = after.HookBytes - before.HookBytes;
        if (after.Bytes - before.Bytes - aether - hooks is > 0 and var adapter) parts.Add($"physics adapter {adapter} B");
        if (aether > 0) parts.Add($"Aether {aether} B");
        if (hooks > 0) parts.Add($"contact hooks {hooks} B");
        if (_renderBytes > 0) parts.Add($"drawing {_renderBytes} B");
        return parts.Count == 0 ? "" : "; in: " + string.Join(", ", parts);
    }

    public PlayProbe(World world)
    {
        _world = world;
        _noteHook = NoteHook;
        world.FrameStarted += OnFrameStarted;
        world.FrameEnded += OnFrameEnded;
        world.Scenes.SceneLoaded += _ => OnSceneLoaded();
    }

    /// <summary>Lay chunks whole (<c>--chunks-whole</c>), which the game does not: it lays them in parts.</summary>
    public bool ChunksWhole;

    /// <summary>Set by the driver before each run: which stage style the run uses.</summary>
    public bool GroundStyle { set => _groundStyle = value; }


    private void OnSceneLoaded()
    {
        _framesSinceLoad = 0;
        _manager = null;
        _run++;
    }

    private void OnFrameStarted()
    {
        // A window installs its renderer when it opens; time drawing apart from the update.
        if (_world.Renderer is { } r && r != this)
        {
            _inner = r;
            _world.Renderer = this;
        }
        _manager ??= _world.FindComponent<LevelChunkManager>();
        // Before the frame's bytes are counted: the listing's own work stays out of them.
        if (ListAllocFrames) _events.Before(_world, _manager);
        _hooksThatAllocated.Clear();
        _renderBytes = 0;
        if (ChunksWhole && _manager is { } manager) manager.layChunkInParts = false;
        _chunksStart = _manager?.ChunksLaid ?? 0;
        _layStart = _manager?.LayTicks ?? 0;
        _risesStart = _manager?.Rises ?? 0;
        _owedStart = _manager?.ChunksOwed ?? 0;
        _partsStart = _manager?.PartsLaid ?? 0;
        _madeStart = _manager?.Pool.MadeAtLay ?? 0;
        _physicsStart = _world.Physics.Probe;
        _renderTicks = 0;
        _gcStart = GC.CollectionCount(0);
        _jitStart = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        _jitTicksStart = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).Ticks;
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _frameStart = Stopwatch.GetTimestamp();
        if (_previousJudged) FrameIntervalMillis.Add((_frameStart - _previousStart) * 1e3 / Stopwatch.Frequency);
        _previousStart = _frameStart;
    }

    public void Render(World world)
    {
        var t = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        _inner?.Render(world);
        _renderBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        _renderTicks += Stopwatch.GetTimestamp() - t;
    }
    private long _renderBytes;

    private void OnFrameEnded()
    {
        var ticks = Stopwatch.GetTimestamp() - _frameStart - _renderTicks;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        var gcs = GC.CollectionCount(0) - _gcStart;
        var jitted = (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - _jitStart);
        var jitMicros = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true).Ticks - _jitTicksStart) / 10.0;
        var micros = ticks * 1e6 / Stopwatch.Frequency;
        var chunks = (_manager is { IsDestroyed: false } m ? m.ChunksLaid : _chunksStart) - _chunksStart;
        // A chunk laid in parts makes a chunk frame of each part's frame.
        var parts = (_manager is { IsDestroyed: false } m2 ? m2.PartsLaid : _partsStart) - _partsStart;

        var flushes = _world.Preferences.TimedFlushes;
        if (flushes != _flushesSeen)
        {
            _flushesSeen = flushes;
            if (_framesSinceLoad >= SettlingFrames) FlushMicros.Add(_world.Preferences.LastTimedFlushTicks * 1e6 / Stopwatch.Frequency);
        }

        MeasureClockPairs();

        // A rise's frame picks and places its chunks even when it lays none of them (laid in parts, they are all owed).
        var rose = _manager is { IsDestroyed: false } m3 && m3.Rises != _risesStart;
        var kind = _framesSinceLoad < SettlingFrames ? FrameKind.Settling : chunks > 0 || parts > 0 || rose ? FrameKind.Chunk : FrameKind.Steady;
        _framesSinceLoad++;
        _previousJudged = kind != FrameKind.Settling;
        if (kind == FrameKind.Settling) return;

        PlayFrames++;
        PlaySeconds += _world.Time.UnscaledDeltaTime;
        PlayGen0 += gcs;
        var style = _groundStyle ? Ground : Cloud;
        style.Add(_physicsStart, _world.Physics.Probe);
        PeakObjects = Math.Max(PeakObjects, _world.Objects.Count);
        PeakBodies = Math.Max(PeakBodies, _world.Physics.BodyCount);
        if (kind == FrameKind.Chunk)
        {
            ChunkMicros.Add(micros);
            var mm = _manager!;
            var lay = (mm.LayTicks - _layStart) * 1e6 / Stopwatch.Frequency;
            var why = mm.Rises != _risesStart ? ChunkCause.Rise : mm.ChunksOwed < _owedStart ? ChunkCause.Owed : chunks == 0 ? ChunkCause.LaterPart : ChunkCause.Plain;
            ChunkFrames.Add(new ChunkFrame(_run, _framesSinceLoad - 1, chunks, why, lay, micros - lay, bytes, gcs, jitted, jitMicros, mm.Pool.MadeAtLay - _madeStart));
            ChunksLaid += chunks;
            // A later part's bytes go to the chunk it lays on.
            if (chunks > 0) BytesPerChunk.Add(bytes / (double)chunks);
            else if (BytesPerChunk.Count > 0) BytesPerChunk[^1] += bytes;
        }
        else
        {
            var physics = _world.Physics.Probe;
            SteadyPhysicsBytes += physics.Bytes - _physicsStart.Bytes;
            SteadyHookBytes += physics.HookBytes - _physicsStart.HookBytes;
            SteadyAetherBytes += physics.AetherBytes - _physicsStart.AetherBytes;
            SteadyMicros.Add(micros);
            SteadyBytes += bytes;
            if (bytes > 0) SteadyFramesAllocating++;
            if (bytes > 0 && ListAllocFrames)
                AllocFrames.Add(new AllocFrame(_run, _framesSinceLoad - 1, bytes, _groundStyle,
                    _events.After(_world, _manager, _framesSinceLoad - 1) + WhereBytesWent(_physicsStart, physics)));
            SteadyMaxBytes = Math.Max(SteadyMaxBytes, bytes);
        }
    }
}

/// <summary>A steady frame that allocated: which run (from 1) and frame of it, its bytes and what happened in it.</summary>
internal readonly record struct AllocFrame(int Run, int Frame, long Bytes, bool Ground, string What);

/// <summary>
/// What happened in a frame, for the listing of steady frames that allocated: the summary figures
/// that changed (a death, a pick, a jump, the day's phase...), the game-over card coming up, and
/// how far the frame lies from the last rise in difficulty and from the scene's load. Read before
/// and after the frame, outside the bytes the frame is charged with.
/// </summary>
internal sealed class FrameEvents
{
    private readonly Dictionary<string, (object? Ref, double Number)> _figures = new(64, StringComparer.Ordinal);
    private readonly List<string> _changed = new(16);
    private bool _gameOver;
    private int _rises = -1, _lastRiseFrame = -1, _frame;
    private GameOver? _card;

    private static (object? Ref, double Number) Read(object value) => value switch
    {
        int i => (null, i),
        float f => (null, f),
        double d => (null, d),
        long l => (null, l),
        bool b => (null, b ? 1 : 0),
        _ => (value, 0),
    };

    // The figures' names, read again only when their number changes: walking the sorted table
    // makes garbage of its own every frame, which would bring collections of the listing's making.
    private string[] _names = [];

    public void Before(World world, LevelChunkManager? manager)
    {
        var figures = world.Figures;
        if (figures.Count != _names.Length)
        {
            _names = new string[figures.Count];
            figures.Keys.CopyTo(_names, 0);
        }
        foreach (var name in _names)
            if (figures.TryGetValue(name, out var value)) _figures[name] = Read(value);
        if (_card is null || _card.IsDestroyed) _card = world.FindComponent<GameOver>();
        _gameOver = _card?.gameOver ?? false;
        if (manager is not null) _rises = manager.Rises;
    }

    public string After(World world, LevelChunkManager? manager, int frame)
    {
        _changed.Clear();
        foreach (var (name, value) in world.Figures)
        {
            if (!_figures.TryGetValue(name, out var was)) _changed.Add($"{name} new");
            else if (!Equals(Read(value), was)) _changed.Add(name);
        }
        if (_card is { IsDestroyed: false, gameOver: true } && !_gameOver) _changed.Add("game-over card");
        if (manager is { IsDestroyed: false } && manager.Rises != _rises) _lastRiseFrame = frame;
        if (frame < _frame) _lastRiseFrame = -1; // a new run
        _frame = frame;
        if (_lastRiseFrame >= 0 && frame - _lastRiseFrame <= 30) _changed.Add($"{frame - _lastRiseFrame} after a rise");
        return _changed.Count == 0 ? "-" : string.Join(", ", _changed);
    }
}

internal enum ChunkCause
{
    /// <summary>The runner came near the end of what is laid.</summary>
    Plain,
    /// <summary>The difficulty rose in this frame: its picks, and the first of its chunks unless they are laid in parts.</summary>
    Rise,
    /// <summary>A chunk a rise owed, laid in a later frame.</summary>
    Owed,
    /// <summary>A later part of a chunk whose first part went down a few frames before.</summary>
    LaterPart,
}

/// <summary>One judged chunk frame: which run (from 1) and frame of it, the laying and the rest of the frame.</summary>
internal readonly record struct ChunkFrame(int Run, int Frame, int Chunks, ChunkCause Cause, double LayMicros, double RestMicros, long Bytes, int Gen0, int Jitted, double JitMicros, int TilesMade)
{
    public double Micros => LayMicros + RestMicros;
}

/// <summary>The physics step of one stage style, summed over the frames of play.</summary>
internal sealed class StyleFigures(string name)
{
    public readonly string Name = name;
    public long Steps, StepTicks, NativeTicks, GravityTicks, PoseTicks, NonDynamicTicks, NearTicks, DispatchTicks, HookTicks, HookCalls;
    /// <summary>The cost of one clock read pair (set before the report): taken off each hook call's interval, so the reads stay on the adapter's side.</summary>
    public double ClockPairTicks;
    public long DynamicBodies, MovingBodies, Pairs, NearPairs, Seekers;

    public void Add(PhysicsStepProbe before, PhysicsStepProbe after)
    {
        Steps += after.Steps - before.Steps;
        StepTicks += after.StepTicks - before.StepTicks;
        NativeTicks += after.NativeTicks - before.NativeTicks;
        PoseTicks += after.PoseTicks - before.PoseTicks;
        NonDynamicTicks += after.NonDynamicTicks - before.NonDynamicTicks;
        GravityTicks += after.GravityTicks - before.GravityTicks;
        NearTicks += after.NearTicks - before.NearTicks;
        DispatchTicks += after.DispatchTicks - before.DispatchTicks;
        HookTicks += after.HookTicks - before.HookTicks;
        HookCalls += after.HookCalls - before.HookCalls;
        DynamicBodies += after.DynamicBodies - before.DynamicBodies;
        MovingBodies += after.MovingBodies - before.MovingBodies;
        Pairs += after.Pairs - before.Pairs;
        NearPairs += after.NearPairs - before.NearPairs;
        Seekers += after.Seekers - before.Seekers;
    }

    private double Mean(long sum) => Steps == 0 ? 0 : sum / (double)Steps;
    /// <summary>What a step works on, on average: dynamic bodies, bodies copied back, touching pairs, near pairs with a trigger, hand-tested triggers.</summary>
    public string Counts => $"{Mean(DynamicBodies):F1} dynamic, {Mean(MovingBodies):F1} copied, {Mean(Pairs):F1} touching pairs, {Mean(NearPairs):F1} near pairs with a trigger, {Mean(Seekers):F1} hand-tested triggers";


    private double PerStep(double ticks) => Steps == 0 ? 0 : ticks * 1e6 / Stopwatch.Frequency / Steps;
    public double StepMicros => PerStep(StepTicks);
    public double NativeMicros => PerStep(NativeTicks);
    /// <summary>
    /// The components' contact hooks themselves: the time between the clock reads around each call,
    /// less a whole read pair's cost per call (more than the one read that falls inside an interval),
    /// so that what timing the hooks costs is all counted as the adapter's.
    /// </summary>
    private double HookNetTicks => Math.Max(0, HookTicks - HookCalls * ClockPairTicks);
    public double HookMicros => PerStep(HookNetTicks);
    public double HookCallsPerStep => Steps == 0 ? 0 : HookCalls / (double)Steps;
    /// <summary>What reading the clock around the hooks costs a step, counted in the adapter's figure.</summary>
    public double HookClockMicros => PerStep(HookCalls * ClockPairTicks);
    /// <summary>The engine step less Aether's own step and less the components' hooks.</summary>
    public double AdapterMicros => PerStep(StepTicks - NativeTicks - HookNetTicks);
    public double PoseMicros => PerStep(PoseTicks);
    public double NonDynamicMicros => PerStep(NonDynamicTicks);
    public double GravityMicros => PerStep(GravityTicks);
    public double NearMicros => PerStep(NearTicks);
    /// <summary>Handing pairs to the components, without the hooks themselves.</summary>
    public double DispatchMicros => PerStep(DispatchTicks - HookNetTicks);
    /// <summary>What the parts leave: the probe's own clock reads and the adapter's lines between them.</summary>
    public double OtherMicros => PerStep(StepTicks - NativeTicks - GravityTicks - PoseTicks - NonDynamicTicks - NearTicks - DispatchTicks);
}
