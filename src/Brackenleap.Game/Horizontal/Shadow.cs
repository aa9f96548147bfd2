using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Horizontal;

/// <summary>
/// A platform's shadow. It sits on a child of the shadow object; at its first overlap it hangs
/// that object on the platform (or on another shadow, for shadows drawn in several pieces) and
/// vanishes as soon as its platform starts to crumble.
/// </summary>
public sealed class Shadow : Component
{
    public const string ShadowTag = "Shadow";

    public SpriteRenderer? spriteRenderer;

    private Platform? _owner;
    private bool _parentSet;

    public Platform? owner => _owner;
    public bool parentSet => _parentSet;

    /// <summary>The object that moves and is removed: the shadow object this component sits under.</summary>
    private GameObject Root => Transform.Parent?.GameObject ?? GameObject;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (_owner is not null || _parentSet) return;
        var otherObject = other.GameObject;
        if (otherObject.CompareTag(Platform.PlatformTag))
        {
            Root.Transform.SetParent(otherObject.Transform, worldPositionStays: true);
            _owner = otherObject.GetComponent<Platform>();
            StopLooking();
        }
        else if (otherObject.CompareTag(ShadowTag))
        {
            // Two pieces meeting in one step both hear of it; the second must not hang the
            // first under itself in turn, which would close a loop.
            if (IsUnder(otherObject.Transform, Root.Transform)) return;
            Root.Transform.SetParent(otherObject.Transform, worldPositionStays: true);
            _parentSet = true;
            StopLooking();
        }
    }

    // Standing shadows and platforms only meet through a test the physics makes by hand every
    // step; once hung on something the shadow needs no more meetings (a free piece still finds it).
    private void StopLooking()
    {
        if (GetComponent<Collider2D>() is { } area) area.MeetsNonDynamic = false;
    }

    protected override void Update()
    {
        if (_owner is null || !_owner.beingDestroyed) return;
        // A chunk's shadow goes back to its pool for a chunk laid later; any other is removed.
        if (Root.GetComponent<PooledTile>() is { } pooled && pooled.Release()) return;
        Destroy(Root);
    }

    /// <summary>A shadow handed out again hangs on nothing and looks for its platform anew. Call it while it is hidden.</summary>
    internal void LookAgain()
    {
        _owner = null;
        _parentSet = false;
        if (GetComponent<Collider2D>() is { } area) area.MeetsNonDynamic = true;
    }

    /// <summary>
    /// Makes and keeps the shape the area stands with once it hangs on a platform: its place on the
    /// platform's body is always the same, one cell under it. The shadow is hung under
    /// <paramref name="platform"/> for that and put back as it was, looking for its platform still.
    /// For a shown shadow tile made ahead and kept hidden until play lays it.
    /// </summary>
    internal void MakeHangingShapeAhead(Transform platform)
    {
        if (GetComponent<Collider2D>() is not { IsAttached: true } area) return;
        var root = Root.Transform;
        if (root == Transform || root.Parent is not null) return;
        var was = root.Position;
        root.Position = platform.Position - Vector3.UnitY;
        root.SetParent(platform, worldPositionStays: true);
        // Switched off while hung: the area keeps the shape it had on the platform's body.
        area.Enabled = false;
        root.SetParent(null, worldPositionStays: true);
        root.Position = was;
        area.Enabled = true;
    }

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }
}
