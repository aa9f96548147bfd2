/*
 * Measures what the engine adds to a physics step by running one scene through it and again in
 * bare Aether. EngineWorld and RawWorld each keep a queue of eight chunks and, as the runner nears
 * the end, lay one ahead and drop the oldest. Both are warmed up first, then timed in turns, and
 * the medians are compared. Each world carries its state from round to round, so the runner keeps
 * moving along the row. The last part counts bytes allocated per frame.
 */
using System.Diagnostics;
using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Physics;
using nkast.Aether.Physics2D.Dynamics;
using World = Brackenleap.Engine.World;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

// Physics adapter cost: a streamed row of static tiles with one dynamic body running over it,
// stepped at 50 Hz, once through the engine (lifecycle, contact bookkeeping, pose sync) and once
// as the same fixtures straight in Aether. Rounds alternate so machine noise hits both alike.
const int TilesPerChunk = 40;      // a chunk 19 units wide has a few dozen solid tiles
const float ChunkWidth = 19f;
// The two world classes repeat 8, 40 and 19 as literals, so a change to these constants has to be
// made there too, or the printed description no longer fits.
const int ChunksAlive = 8;
const int StepsPerRound = 500;
const int Rounds = 12;

var engine = new EngineWorld();
var raw = new RawWorld();
// Compiles the code paths and lets the runner settle on the tiles before any timing.
engine.Warm(); raw.Warm();

var engineTimes = new List<double>();
var rawTimes = new List<double>();
for (var round = 0; round < Rounds; round++)
{
    engineTimes.Add(engine.TimeSteps(StepsPerRound));
    rawTimes.Add(raw.TimeSteps(StepsPerRound));
}
// With an even count this takes the upper of the two middle values: index 6 of 12.
double Median(List<double> xs) { var s = xs.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
// Seconds per round to microseconds per step: 0.01 s over 500 steps is 20 us.
var engineUs = Median(engineTimes) / StepsPerRound * 1e6;
var rawUs = Median(rawTimes) / StepsPerRound * 1e6;

Console.WriteLine($"world: {ChunksAlive} chunks x {TilesPerChunk} static tiles alive, 1 dynamic body, 50 Hz, {Rounds} interleaved rounds of {StepsPerRound} steps");
Console.WriteLine("  (a cheaper world than a run: no trigger areas, no kinematic platforms, no chaser, no flowers or shadows; bench/Brackenleap.RunBench times the real run scene)");
Console.WriteLine($"engine step: {engineUs:F1} us   raw Aether step: {rawUs:F1} us   ratio: {engineUs / rawUs:F2}x   (engine bodies: {engine.BodyCount}, raw bodies: {raw.BodyCount})");

// Allocation per steady-state frame: frames of one fixed step each, with streaming included.
const int AllocFrames = 2000;
engine.Frames(200);
// Counts only this thread's allocations, so work on other threads would not show.
var before = GC.GetAllocatedBytesForCurrentThread();
engine.Frames(AllocFrames);
var withStreaming = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)AllocFrames;
before = GC.GetAllocatedBytesForCurrentThread();
engine.Frames(AllocFrames, stream: false);
var steady = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)AllocFrames;
before = GC.GetAllocatedBytesForCurrentThread();
// This loop lays and removes chunks as well, so its figure includes their allocations.
raw.TimeSteps(AllocFrames);
var rawAlloc = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)AllocFrames;
Console.WriteLine($"runner x after the run: {engine.RunnerX:F0}, chunks laid: {engine.ChunksLaid}");
Console.WriteLine($"allocated per frame: {steady:F1} bytes without laying chunks, {withStreaming:F1} bytes averaged over frames that lay and remove chunks (raw Aether alone: {rawAlloc:F1} bytes per step)");

/// <summary>The engine side: tiles as bodiless colliders, the runner as a Rigidbody2D.</summary>
internal sealed class EngineWorld
{
    private readonly World _world = new(1);
    /// <summary>
    /// Oldest chunk first. After the constructor each new chunk is matched by one removal, so eight
    /// stay alive.
    /// </summary>
    private readonly Queue<GameObject> _chunks = new();
    private readonly Rigidbody2D _runner;
    /// <summary>
    /// Chunks laid so far, and so also the index of the next one; times 19 it is the x where the
    /// row ends.
    /// </summary>
    private int _nextChunk;

    public EngineWorld()
    {
        for (var i = 0; i < 8; i++) LayChunk();
        _runner = _world.Build(() =>
        {
            var obj = _world.CreateObject("runner");
            obj.Transform.Position = new Vector3(2f, 1.1f, 0f);
            var rb = obj.AddComponent(new Rigidbody2D { FreezeRotation = true });
            obj.AddComponent(new CircleCollider2D { Radius = 0.45f });
            obj.AddComponent<KeepRunning>();
            return rb;
        });
    }

    public int BodyCount => _world.Physics.BodyCount;
    public float RunnerX => _runner.Position.X;
    public int ChunksLaid => _nextChunk;

    private void LayChunk()
    {
        var x0 = _nextChunk++ * 19f;
        var chunk = _world.Build(() =>
        {
            var root = _world.CreateObject("chunk");
            root.Transform.Position = new Vector3(x0, 0f, 0f);
            for (var t = 0; t < 40; t++)
            {
                // 40 tiles of 0.475 make exactly 19, so chunks join without a gap or overlap.
                var tile = root.CreateChild("tile", new Vector3(t * 0.475f, 0f, 0f));
                tile.AddComponent(new BoxCollider2D { Size = new Vector2(0.475f, 1f) });
            }
            return root;
        });
        _chunks.Enqueue(chunk);
    }

    private void Stream()
    {
        // Keeps more than two chunks ahead. With 8 laid the row ends at 152, and the next is laid
        // once the runner passes 95. At 0.2 units a step that happens about every 95 steps, so one
        // chunk per call is enough.
        if (_runner.Position.X + 3 * 19f > _nextChunk * 19f)
        {
            LayChunk();
            _world.Destroy(_chunks.Dequeue());
        }
    }

    public void Warm() => Frames(300);

    public void Frames(int n, bool stream = true)
    {
        for (var i = 0; i < n; i++)
        {
            if (stream) Stream();
            // One fixed step of 1/50 s, the same as in RawWorld.
            _world.Step(0.02f);
        }
    }

    public double TimeSteps(int n)
    {
        var sw = Stopwatch.StartNew();
        Frames(n);
        return sw.Elapsed.TotalSeconds;
    }

    private sealed class KeepRunning : Component
    {
        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody2D>()!;
            // Resets only the horizontal speed, so friction can't slow the runner, while gravity
            // and contacts still rule the vertical.
            rb.Velocity = new Vector2(10f, rb.Velocity.Y);
        }
    }
}

/// <summary>The same fixtures in a bare Aether world: shared static bodies per chunk, one dynamic box.</summary>
internal sealed class RawWorld
{
    private readonly nkast.Aether.Physics2D.Dynamics.World _world = new(new AVec(0f, -9.81f));
    private readonly Queue<Body> _chunks = new();
    private readonly Body _runner;
    private int _nextChunk;

    public RawWorld()
    {
        // A static Aether setting: it applies to the whole process, not just to this world.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        for (var i = 0; i < 8; i++) LayChunk();
        // Tiles reach up to y = 0.5 and the circle's radius is 0.45, so it rests at 0.95; starting
        // at 1.1 it drops a short way onto the row.
        _runner = _world.CreateBody(new AVec(2f, 1.1f), 0f, BodyType.Dynamic);
        _runner.CreateCircle(0.45f, 1f);
        _runner.FixedRotation = true;
    }

    public int BodyCount => _world.BodyList.Count;

    private void LayChunk()
    {
        var x0 = _nextChunk++ * 19f;
        // One static body carries all 40 fixtures of a chunk, so removing the body removes them
        // together.
        var body = _world.CreateBody(new AVec(x0, 0f), 0f, BodyType.Static);
        for (var t = 0; t < 40; t++)
            body.CreateRectangle(0.475f, 1f, 1f, new AVec(t * 0.475f, 0f));
        _chunks.Enqueue(body);
    }

    public void Warm() => TimeSteps(300);

    public double TimeSteps(int n)
    {
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < n; i++)
        {
            // The same streaming rule as in EngineWorld; the two must stay alike for the ratio to
            // mean anything.
            if (_runner.Position.X + 3 * 19f > _nextChunk * 19f)
            {
                LayChunk();
                _world.Remove(_chunks.Dequeue());
            }
            // Does the work of KeepRunning directly, before the step, as there are no components
            // here.
            _runner.LinearVelocity = new AVec(10f, _runner.LinearVelocity.Y);
            _world.Step(0.02f);
        }
        return sw.Elapsed.TotalSeconds;
    }
}
