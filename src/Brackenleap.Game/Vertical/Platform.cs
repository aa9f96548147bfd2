using System.Collections;
using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Rendering;
using Brackenleap.Engine.Routines;

namespace Brackenleap.Verical;

/// <summary>
/// A platform tile of the climb. Once the climber has stood on it and left the area just above
/// it, it stops holding anything up and drops away; when the rising darkness reaches it, it
/// bursts and is gone two seconds later.
///
/// The area is watched by the tile itself, and only once it has been stood on: a trigger on
/// every tile would cost the physics a query per tile every step for the few tiles ever stood on.
/// </summary>
public sealed class Platform : Component
{
    public const string PlatformTag = "Platform";
    public const string PlayerTag = "Player";
    public const string DarknessTag = "Darkness";

    /// <summary>How long a bursting platform stays before it is removed.</summary>
    public const float RemoveAfterSeconds = 2f;

    public GameObject? explosionParticleContainer;

    /// <summary>The area above the tile's top in which the climber counts as on it: width, and height above the top.</summary>
    public static readonly Vector2 StandArea = new(0.96f, 0.5f);

    private List<Collider2D> _colliders = [];
    private Rigidbody2D? _rigidbody;
    private SpriteRenderer? _renderer;
    private bool _beingDestroyed;
    private Collider2D? _player;
    private bool _playerInside;

    public bool playerTouched { get; set; }
    public bool falling { get; set; }
    public bool beingDestroyed => _beingDestroyed;

    protected override void Awake()
    {
        _colliders = GameObject.GetComponents<Collider2D>();
        _rigidbody = GetComponent<Rigidbody2D>();
        _renderer = GetComponent<SpriteRenderer>();
    }

    protected override void FixedUpdate()
    {
        if (!playerTouched || falling || _beingDestroyed) return;
        _player ??= World.FindWithTag(PlayerTag)?.GetComponent<Collider2D>();
        if (_player is not { IsDestroyed: false, IsAttached: true }) return;
        var inside = InStandArea(_player.Bounds);
        // Like a trigger's exit: it counts only after the climber has been in the area.
        if (_playerInside && !inside)
        {
            Release();
            falling = true;
        }
        _playerInside = inside;
    }

    private bool InStandArea((Vector2 Min, Vector2 Max) bounds)
    {
        var p = Transform.Position;
        var top = p.Y + 0.5f;
        return bounds.Max.X > p.X - StandArea.X / 2f && bounds.Min.X < p.X + StandArea.X / 2f
            && bounds.Max.Y > top && bounds.Min.Y < top + StandArea.Y;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (_beingDestroyed || !other.CompareTag(DarknessTag)) return;
        _beingDestroyed = true;
        if (!falling) Release();
        if (_renderer is not null) _renderer.Enabled = false;
        explosionParticleContainer?.SetActive(true);
        StartCoroutine(RemoveLater());
    }

    // As triggers it holds nobody up any more; as a dynamic body it drops through everything.
    private void Release()
    {
        foreach (var collider in _colliders) collider.IsTrigger = true;
        if (_rigidbody is not null) _rigidbody.BodyType = BodyType2D.Dynamic;
    }

    private IEnumerator RemoveLater()
    {
        yield return Wait.Seconds(RemoveAfterSeconds);
        Destroy(GameObject);
    }
}
