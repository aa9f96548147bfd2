using Brackenleap.Engine;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Horizontal;

/// <summary>
/// A tile the runner stands on. It stands until the chaser touches it (or it drops below −4),
/// then stops being solid, hides, bursts and falls away, and is gone two seconds later.
///
/// While it falls, hidden behind the chaser, nothing can meet it any more: its colliders and
/// those of its flowers leave the physics world. Kept as falling triggers, a dozen crumbled
/// tiles at a time made over a hundred sensor contacts each step, all of them for nothing.
/// </summary>
public sealed class Platform : Component
{
    public const string PlatformTag = "Platform";
    public const string DarknessTag = "Darkness";

    /// <summary>Below this a platform can only be falling out of the world.</summary>
    public const float FallOutY = -4f;

    /// <summary>How long a crumbling platform stays before it is removed.</summary>
    public const float RemoveAfterSeconds = 2f;

    public GameObject? explosionParticleContainer;

    private List<Collider2D> _colliders = [];
    private bool[] _solid = [];
    private List<Collider2D> _riders = [];
    private Rigidbody2D? _rigidbody;
    private SpriteRenderer? _renderer;
    private bool _beingDestroyed;
    private double _removeAt;

    public bool beingDestroyed => _beingDestroyed;

    protected override void Awake()
    {
        _colliders = GameObject.GetComponents<Collider2D>();
        _solid = new bool[_colliders.Count];
        for (var i = 0; i < _solid.Length; i++) _solid[i] = !_colliders[i].IsTrigger;
        _riders = GameObject.GetComponentsInChildren<Collider2D>(includeInactive: true);
        _rigidbody = GetComponent<Rigidbody2D>();
        _renderer = GetComponent<SpriteRenderer>();
    }

    protected override void Update()
    {
        // Timed here rather than by a routine of its own: hundreds crumble in a run.
        if (_beingDestroyed)
        {
            if (Time.FrameSeconds >= _removeAt) RemoveCrumbled();
        }
        else if (Transform.Position.Y < FallOutY) DestroyThis();
    }

    // A chunk tile goes back to its pool for a chunk laid later (hidden, so this runs once); any other is removed.
    private void RemoveCrumbled()
    {
        if (GetComponent<PooledTile>() is { } pooled && pooled.Release()) return;
        Destroy(GameObject);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag(DarknessTag)) DestroyThis();
    }

    public void DestroyThis()
    {
        if (_beingDestroyed) return;
        _beingDestroyed = true;
        // As a trigger it holds nobody up any more; as a dynamic body it drops through everything.
        foreach (var collider in _colliders) collider.IsTrigger = true;
        if (_rigidbody is not null) _rigidbody.BodyType = BodyType2D.Dynamic;
        // The body keeps falling without them; a runner standing here gets its exit at once.
        foreach (var collider in _riders)
            if (!collider.IsDestroyed) collider.Enabled = false;
        if (_renderer is not null) _renderer.Enabled = false;
        explosionParticleContainer?.SetActive(true);
        World.CountFigure("platformsCrumbled");
        _removeAt = Time.FrameSeconds + RemoveAfterSeconds;
    }

    /// <summary>
    /// A crumbled platform handed out again stands as it did before the chaser touched it:
    /// solid, kinematic and still, drawn, its flowers' areas on. Call it while it is hidden.
    /// </summary>
    internal void StandAgain()
    {
        if (!_beingDestroyed) return;
        _beingDestroyed = false;
        for (var i = 0; i < _colliders.Count; i++)
            if (!_colliders[i].IsDestroyed) _colliders[i].IsTrigger = !_solid[i];
        if (_rigidbody is not null)
        {
            _rigidbody.BodyType = BodyType2D.Kinematic;
            _rigidbody.Velocity = System.Numerics.Vector2.Zero;
            _rigidbody.AngularVelocity = 0f;
        }
        foreach (var collider in _riders)
            if (!collider.IsDestroyed) collider.Enabled = true;
        if (_renderer is not null) _renderer.Enabled = true;
    }
}
