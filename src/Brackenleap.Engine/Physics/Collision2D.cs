using System.Numerics;

namespace Brackenleap.Engine.Physics;

/// <summary>
/// What a receiver learns about a contact: <see cref="Collider"/> is the other side,
/// <see cref="OtherCollider"/> its own; the normal points from the other side towards the receiver
/// (standing on the ground gives (0, 1)). The instance is reused while the contact lasts and afterwards for other contacts: read it in the callback, do not keep it.
/// </summary>
public sealed class Collision2D
{
    private readonly Vector2[] _points = new Vector2[2];

    internal Collision2D() { }

    internal void Reset(Collider2D self, Collider2D other)
    {
        OtherCollider = self;
        Collider = other;
        Normal = default;
        ContactCount = 0;
        RelativeVelocity = default;
    }

    public Collider2D Collider { get; private set; } = null!;
    public Collider2D OtherCollider { get; private set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    public Vector2 Normal { get; private set; }
    public int ContactCount { get; private set; }
    public Vector2 GetContactPoint(int index) => _points[index];

    /// <summary>Velocity of the other side relative to the receiver at the time of the event.</summary>
    public Vector2 RelativeVelocity { get; private set; }

    internal void Update(Vector2 normalTowardsSelf, int pointCount, Vector2 p0, Vector2 p1)
    {
        Normal = normalTowardsSelf;
        ContactCount = pointCount;
        _points[0] = p0;
        _points[1] = p1;
        var mine = OtherCollider.AttachedRigidbody?.Velocity ?? Vector2.Zero;
        var theirs = Collider.AttachedRigidbody?.Velocity ?? Vector2.Zero;
        RelativeVelocity = theirs - mine;
    }
}

/// <summary>The result of a line cast; false when nothing was hit.</summary>
public readonly record struct RaycastHit2D(Collider2D? Collider, Vector2 Point, Vector2 Normal, float Fraction, float Distance)
{
    public bool Hit => Collider is not null;
    public GameObject? GameObject => Collider?.GameObject;
    public Transform? Transform => Collider?.Transform;
    public static implicit operator bool(RaycastHit2D hit) => hit.Hit;
}

/// <summary>Layer masks are bit sets over the 32 layers.</summary>
public static class LayerMask
{
    public const int Everything = ~0;
    public static int Of(params int[] layers)
    {
        var mask = 0;
        foreach (var l in layers) mask |= 1 << l;
        return mask;
    }
    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}

public enum BodyType2D { Dynamic, Kinematic, Static }

public enum ForceMode2D
{
    /// <summary>Applied over the fixed step: velocity grows by force ÷ mass × step.</summary>
    Force,
    /// <summary>Applied at once: velocity grows by impulse ÷ mass.</summary>
    Impulse,
}

[Flags]
public enum RigidbodyConstraints2D
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezeRotation = 4,
    FreezePosition = FreezePositionX | FreezePositionY,
    FreezeAll = FreezePosition | FreezeRotation,
}
