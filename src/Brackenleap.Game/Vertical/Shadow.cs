using Brackenleap.Engine;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Verical;

/// <summary>
/// A platform's shadow, on a child of the shadow object. At its first overlap it hangs that
/// object on the platform (or on another shadow, for shadows drawn in several pieces); it fades
/// while its platform falls and goes when the darkness bursts it.
/// </summary>
public sealed class Shadow : Component
{
    public const string ShadowTag = "Shadow";

    /// <summary>A falling platform's shadow fades no further than this.</summary>
    public const float FadedAlpha = 0.3f;

    public SpriteRenderer? spriteRenderer;

    private Platform? _owner;
    private bool _parentSet;
    private Color _initialColour;

    public Platform? owner => _owner;
    public bool parentSet => _parentSet;

    /// <summary>The object that moves and is removed: the shadow object this component sits under.</summary>
    private GameObject Root => Transform.Parent?.GameObject ?? GameObject;

    protected override void Awake()
    {
        if (spriteRenderer is not null) _initialColour = spriteRenderer.Color;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (_owner is not null || _parentSet) return;
        var otherObject = other.GameObject;
        if (otherObject.CompareTag(Platform.PlatformTag))
        {
            Root.Transform.SetParent(otherObject.Transform, worldPositionStays: true);
            _owner = otherObject.GetComponent<Platform>();
        }
        else if (otherObject.CompareTag(ShadowTag) && !IsUnder(otherObject.Transform, Root.Transform))
        {
            // Two pieces meeting in one step both hear of it; the second must not hang the first
            // under itself in turn, which would close a loop.
            Root.Transform.SetParent(otherObject.Transform, worldPositionStays: true);
            _parentSet = true;
        }
    }

    protected override void Update()
    {
        if (_owner is null) return;
        if (_owner.beingDestroyed)
        {
            Destroy(Root);
            return;
        }
        if (_owner.falling && spriteRenderer is { } sprite && sprite.Color.A > FadedAlpha)
            sprite.Color = _initialColour.WithAlpha(sprite.Color.A - 2f * Time.DeltaTime);
    }

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }
}
