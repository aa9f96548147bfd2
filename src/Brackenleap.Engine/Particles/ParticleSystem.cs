using System.Numerics;
using System.Runtime.CompilerServices;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Engine.Particles;

public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Size;
    public float Rotation;
    public float AngularVelocity;
    public Color Color;
}

/// <summary>
/// A particle effect: plays for <see cref="Duration"/> seconds (or loops), emits
/// <see cref="RateOverTime"/> particles a second while playing and any burst asked for, and moves
/// them in world space under gravity. Stopping ends emission; particles alive finish their lives
/// (or vanish at once with <see cref="StopBehavior.StopEmittingAndClear"/>). Simulated in game
/// time, so it freezes with a time scale of 0.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    // Nobody's particles: a system holds a list of its own only while it has particles, borrowed
    // from its world's spares, so a burst that plays (a flower picked, a landing) makes no garbage
    // once the first few have grown the spares.
    private static readonly List<Particle> None = new(0);

    // Lists are made roomy from the start: a spare that had to grow for a landing's burst of 50
    // would throw its smaller arrays away each time, and spares serve every kind of effect. Room
    // for two such bursts: a runner landing again before the last dust settled grew a list of 64.
    private const int ListCapacity = 128;
    private List<Particle> _particles = None;
    private float _emitDebt;
    private float _playTime;
    private GameRandom? _rng;

    private sealed class WorldParticles
    {
        public int Created;
        public readonly Stack<List<Particle>> SpareLists = new();
        public readonly Stack<GameRandom> SpareRandoms = new();
    }

    private static readonly ConditionalWeakTable<World, WorldParticles> PerWorld = new();

    private WorldParticles Shared => PerWorld.GetValue(World, static _ => new WorldParticles());

    /// <summary>
    /// Makes sure <paramref name="world"/> keeps at least this many spare particle lists and
    /// streams, made now: effects that overlap more than ever before in the middle of play would
    /// otherwise make theirs then. For the start of a scene.
    /// </summary>
    public static void KeepSpares(World world, int lists, int streams)
    {
        var shared = PerWorld.GetValue(world, static _ => new WorldParticles());
        shared.SpareLists.EnsureCapacity(lists);
        shared.SpareRandoms.EnsureCapacity(streams);
        while (shared.SpareLists.Count < lists) shared.SpareLists.Push(new List<Particle>(ListCapacity));
        while (shared.SpareRandoms.Count < streams) shared.SpareRandoms.Push(new GameRandom(0));
    }

    // Its own stream, derived from the world's seed, the object's name and how many effects came
    // before it, without drawing from the world's source: effects must not shift the game's random
    // sequence, and a replay with the same seed shows the same petals.
    private GameRandom Rng
    {
        get
        {
            if (_rng is not null) return _rng;
            var shared = Shared;
            var hash = 2166136261u;
            foreach (var c in Name) hash = (hash ^ c) * 16777619u;
            hash = (hash ^ (uint)World.Random.Seed) * 16777619u;
            hash = (hash ^ (uint)shared.Created++) * 16777619u;
            if (shared.SpareRandoms.TryPop(out var spare))
            {
                spare.Reseed((int)hash);
                return _rng = spare;
            }
            return _rng = new GameRandom((int)hash);
        }
    }

    public enum StopBehavior { StopEmitting, StopEmittingAndClear }

    // ---- settings (editor fields) ----
    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float RateOverTime { get; set; } = 10f;
    public int MaxParticles { get; set; } = 1000;
    public float StartLifetimeMin { get; set; } = 1f;
    public float StartLifetimeMax { get; set; } = 1f;
    public float StartSpeedMin { get; set; } = 1f;
    public float StartSpeedMax { get; set; } = 2f;
    public float StartSizeMin { get; set; } = 0.2f;
    public float StartSizeMax { get; set; } = 0.2f;
    /// <summary>Size at the end of life as a share of the start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    /// <summary>Gravity in units per second squared (−9.81 pulls down at Earth's rate).</summary>
    public Vector2 Gravity { get; set; }
    /// <summary>Particles start inside this radius and fly out within <see cref="ConeAngle"/> degrees around <see cref="Direction"/>.</summary>
    public float ShapeRadius { get; set; }
    public float ConeAngle { get; set; } = 360f;
    public float Direction { get; set; } = 90f;
    public float AngularVelocityMax { get; set; }
    public Sprite? Sprite { get; set; }

    /// <summary>
    /// Once a play that does not loop is over and its particles are gone, the list and the stream
    /// go back to the world's spares, and the next play draws a stream anew as a rewound effect
    /// does. For an effect that plays once in its object's life (a flower's burst): kept, every
    /// picked flower waiting in a pool held a stream.
    /// </summary>
    public bool HandBackWhenDone { get; set; }

    /// <summary>
    /// Gives the effect a list of its own with room for <paramref name="count"/> particles now,
    /// kept with it and gone with it (never handed round, so the spares stay as many as were
    /// made for them): for an effect whose bursts may overlap more than a spare holds, so that
    /// its list never grows in play.
    /// </summary>
    public void ReserveParticles(int count)
    {
        if (_particles == None) _particles = new List<Particle>(Math.Max(count, ListCapacity));
        else _particles.EnsureCapacity(count);
        _ownList = true;
    }
    private bool _ownList;

    public bool IsPlaying { get; private set; }
    public bool IsEmitting => IsPlaying;
    public int ParticleCount => _particles.Count;
    public IReadOnlyList<Particle> Particles => _particles;

    protected internal override void Start()
    {
        if (PlayOnAwake && !IsPlaying && _playTime == 0f) Play();
    }

    public void Play()
    {
        IsPlaying = true;
        _playTime = 0f;
        _emitDebt = 0f;
    }

    public void Stop(StopBehavior behavior = StopBehavior.StopEmitting)
    {
        IsPlaying = false;
        if (behavior == StopBehavior.StopEmittingAndClear) Clear();
    }

    public void Clear()
    {
        _particles.Clear();
        GiveBackList();
    }

    private void GiveBackList(bool evenGrown = false)
    {
        // A list that had to grow past the spares' size stays with its effect (a landing's burst
        // on top of the last one's): handed round, it would be grown again by the next owner.
        // Once its effect is removed it is a spare like any other.
        if (_particles == None || _ownList || _particles.Count > 0 || (_particles.Capacity > ListCapacity && !evenGrown)) return;
        Shared.SpareLists.Push(_particles);
        _particles = None;
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        _particles.Clear();
        GiveBackList(evenGrown: true);
        if (_rng is not null) Shared.SpareRandoms.Push(_rng);
        _rng = null;
    }

    /// <summary>As a new copy: stopped, no particles, and its own stream made afresh at its next burst (for pooled objects handed out again).</summary>
    public void Rewind()
    {
        Stop(StopBehavior.StopEmittingAndClear);
        _playTime = 0f;
        _emitDebt = 0f;
        // Its stream is made afresh from a spare, as a new copy's is: dropped, every flower taken
        // again left a stream's table to the collector.
        if (_rng is not null) Shared.SpareRandoms.Push(_rng);
        _rng = null;
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        var wanted = Math.Min(count, MaxParticles - _particles.Count);
        if (wanted <= 0) return;
        if (_particles == None) _particles = Shared.SpareLists.TryPop(out var spare) ? spare : new List<Particle>(ListCapacity);
        _particles.EnsureCapacity(_particles.Count + wanted);
        for (var i = 0; i < wanted; i++) Spawn();
    }

    private void Spawn()
    {
        var rnd = Rng;
        var p = Transform.Position;
        var angle = (Direction + (rnd.Range(0f, 1f) - 0.5f) * ConeAngle) * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var startOffset = ShapeRadius > 0f ? dir * ShapeRadius * MathF.Sqrt(rnd.Range(0f, 1f)) : Vector2.Zero;
        var size = rnd.Range(StartSizeMin, StartSizeMax);
        _particles.Add(new Particle
        {
            Position = new Vector2(p.X, p.Y) + startOffset,
            Velocity = dir * rnd.Range(StartSpeedMin, StartSpeedMax),
            Lifetime = MathF.Max(0.01f, rnd.Range(StartLifetimeMin, StartLifetimeMax)),
            StartSize = size,
            Size = size,
            Rotation = rnd.Range(0f, 360f),
            AngularVelocity = (rnd.Range(0f, 1f) * 2f - 1f) * AngularVelocityMax,
            Color = StartColor,
        });
    }

    protected internal override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;
        Simulate(dt);
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds (emission, motion, ageing).</summary>
    public void Simulate(float dt)
    {
        for (var i = _particles.Count - 1; i >= 0; i--)
        {
            var q = _particles[i];
            q.Age += dt;
            if (q.Age >= q.Lifetime)
            {
                _particles[i] = _particles[^1];
                _particles.RemoveAt(_particles.Count - 1);
                continue;
            }
            q.Velocity += Gravity * dt;
            q.Position += q.Velocity * dt;
            q.Rotation += q.AngularVelocity * dt;
            var t = q.Age / q.Lifetime;
            q.Color = Color.Lerp(StartColor, EndColor, t);
            q.Size = q.StartSize * (1f + (EndSizeFactor - 1f) * t);
            _particles[i] = q;
        }

        if (!IsPlaying)
        {
            GiveBackList();
            if (HandBackWhenDone && _rng is not null && _particles == None && !Looping)
            {
                Shared.SpareRandoms.Push(_rng);
                _rng = null;
            }
            return;
        }
        _playTime += dt;
        var emitTime = dt;
        if (!Looping && _playTime >= Duration)
        {
            emitTime -= _playTime - Duration;
            IsPlaying = false;
        }
        _emitDebt += RateOverTime * MathF.Max(0f, emitTime);
        var n = (int)_emitDebt;
        _emitDebt -= n;
        Emit(n);
    }

    public override object? BatchTexture => Sprite?.Texture;

    public override bool TryGetBounds(out Vector2 min, out Vector2 max)
    {
        if (_particles.Count == 0)
        {
            min = max = default;
            return false;
        }
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        foreach (var q in _particles)
        {
            var h = q.Size / 2f;
            min = Vector2.Min(min, q.Position - new Vector2(h));
            max = Vector2.Max(max, q.Position + new Vector2(h));
        }
        return true;
    }
}
