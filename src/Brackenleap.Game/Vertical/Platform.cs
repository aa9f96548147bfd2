using System.Collections;
using Brackenleap.Engine;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Rendering;
using Brackenleap.Engine.Routines;

namespace Brackenleap.Verical;

/// <summary>
/// A platform tile of the climb. Once the climber has stood on it and left it, it stops holding
/// anything up and drops away; when the rising darkness reaches it, it bursts and is gone two
/// seconds later.
/// </summary>
public sealed class Platform : Component
{
    public const string PlatformTag = "Platform";
    public const string PlayerTag = "Player";
    public const string DarknessTag = "Darkness";

    /// <summary>How long a bursting platform stays before it is removed.</summary>
    public const float RemoveAfterSeconds = 2f;

    public GameObject? explosionParticleContainer;

    private List<Collider2D> _colliders = [];
    private Rigidbody2D? _rigidbody;
    private SpriteRenderer? _renderer;
    private bool _beingDestroyed;

    public bool playerTouched { get; set; }
    public bool falling { get; set; }
    public bool beingDestroyed => _beingDestroyed;

    protected override void Awake()
    {
        _colliders = GameObject.GetComponents<Collider2D>();
        _rigidbody = GetComponent<Rigidbody2D>();
        _renderer = GetComponent<SpriteRenderer>();
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (!playerTouched || falling || _beingDestroyed || !other.CompareTag(PlayerTag)) return;
        Release();
        falling = true;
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
