using System.Numerics;

namespace Brackenleap.Engine;

/// <summary>
/// Position, rotation (degrees about z) and scale of an object, relative to its parent.
/// World values are derived by walking up the parents, so a moved parent carries its children.
/// They are worked out once and kept until this transform or one above it changes: the draw
/// list, the physics sync and the game read world poses many times a frame, and working them
/// out from the parents at each read was a seventh of a frame.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;
    private Vector2 _localTilt;

    // The world pose as last worked out, and what it was worked out from: it holds while the
    // local values have not changed since and the parent's world pose is the one it was worked
    // out of (each working out counts). A change only marks its own transform, so the physics
    // sync moving a body with many children pays nothing for them.
    private bool _localChanged = true;
    private long _worldCount;
    private long _parentWorldCountUsed;
    private Vector3 _worldPosition;
    private float _worldRotation;
    private Vector3 _worldScale;
    private Vector2 _worldForeshortening;

    // The world's count of changes to any transform, and its value when this pose was last
    // confirmed: while nothing changed anywhere since, the pose stands without asking the parents
    // (the draw list reads hundreds of poses in a row, and asking up the chain for each was most
    // of what reading them cost).
    private readonly PoseChanges _changes;
    private long _confirmedAt = -1;

    internal Transform(GameObject owner)
    {
        GameObject = owner;
        _changes = owner.World.PoseChanges;
    }

    private void Changed()
    {
        _localChanged = true;
        _changes.Count++;
    }

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public ListView<Transform> Children => new(_children);
    public int ChildCount => _children.Count;

    /// <summary>Raised after the pose changes from outside the physics sync, so a body can follow a teleport.</summary>
    internal event Action? Moved;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Changed(); NotifyMoved(); }
    }

    /// <summary>Local rotation in degrees about z (counter-clockwise).</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; Changed(); NotifyMoved(); }
    }

    /// <summary>
    /// Turn in degrees about the local x (X) and y (Y) axes. Our view is orthographic and flat,
    /// so such a spin shows as foreshortening: a sprite narrows to an edge and comes back mirrored.
    /// </summary>
    public Vector2 LocalTilt
    {
        get => _localTilt;
        set { _localTilt = value; Changed(); }
    }

    /// <summary>How much the tilts of this object and its parents squeeze a sprite across (X) and up (Y); negative shows its back.</summary>
    public Vector2 Foreshortening => Known()._worldForeshortening;

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Changed(); }
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Known()._worldPosition;
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation in degrees about z.</summary>
    public float Rotation
    {
        get => Parent is null ? _localRotation : Known()._worldRotation;
        set => LocalRotation = Parent is null ? value : value - Parent.Rotation;
    }

    public Vector3 LossyScale => Parent is null ? _localScale : Known()._worldScale;

    public Vector3 Right
    {
        get
        {
            var radians = Rotation * MathF.PI / 180f;
            return new Vector3(MathF.Cos(radians), MathF.Sin(radians), 0f);
        }
    }

    public Vector3 Up
    {
        get
        {
            var radians = Rotation * MathF.PI / 180f;
            return new Vector3(-MathF.Sin(radians), MathF.Cos(radians), 0f);
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Known();
        return Place(local, _worldPosition, _worldRotation, _worldScale);
    }

    // A point given in a frame at this position, turn and scale, in the frame's parent's terms.
    private static Vector3 Place(Vector3 local, Vector3 position, float rotation, Vector3 scale)
    {
        var scaled = local * scale;
        var radians = rotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(radians);
        var rotated = new Vector3(scaled.X * cos - scaled.Y * sin, scaled.X * sin + scaled.Y * cos, scaled.Z);
        return position + rotated;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Known();
        return Unplace(world, _worldPosition, _worldRotation, _worldScale);
    }

    // The inverse of Place.
    private static Vector3 Unplace(Vector3 world, Vector3 position, float rotation, Vector3 scale)
    {
        var offset = world - position;
        var radians = -rotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(radians);
        var rotated = new Vector3(offset.X * cos - offset.Y * sin, offset.X * sin + offset.Y * cos, offset.Z);
        return new Vector3(
            scale.X == 0f ? 0f : rotated.X / scale.X,
            scale.Y == 0f ? 0f : rotated.Y / scale.Y,
            scale.Z == 0f ? 0f : rotated.Z / scale.Z);
    }

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>
    /// Re-parents this transform. With <paramref name="worldPositionStays"/> the object keeps its
    /// place in the world; otherwise its local values are kept and it moves with the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");

        var worldPosition = Position;
        var worldRotation = Rotation;
        var wasActive = GameObject.ActiveInHierarchy;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            _localPosition = parent is null ? worldPosition : parent.InverseTransformPoint(worldPosition);
            _localRotation = parent is null ? worldRotation : worldRotation - parent.Rotation;
        }
        Changed();
        NotifyMoved();
        GameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    // Children move with their parent, so anything that follows a pose (a body, a placed collider) hears it too.
    private void NotifyMoved()
    {
        Moved?.Invoke();
        for (var i = 0; i < _children.Count; i++) _children[i].NotifyMoved();
    }

    public Transform? Find(string childName)
    {
        foreach (var child in _children)
            if (child.GameObject.Name == childName) return child;
        return null;
    }

    public Transform GetChild(int index) => _children[index];

    internal void RemoveChildLink(Transform child) => _children.Remove(child);

    /// <summary>
    /// The physics sync writes poses through here so the body is not told to move to where it
    /// already is: as setting <see cref="Position"/> (x and y, at the world depth it has) and
    /// <see cref="Rotation"/> would, to the bit, but with the parents' world pose worked out once
    /// (reading Position, Rotation and LossyScale apart walks the parents again for each, and a
    /// falling tile two levels down paid that every step).
    /// </summary>
    internal void SetPoseFromPhysics(Vector2 world, float worldRotation)
    {
        if (Parent is not { } parent)
        {
            _localPosition = new Vector3(world.X, world.Y, _localPosition.Z);
            _localRotation = worldRotation;
            Changed();
            return;
        }
        parent.Known();
        var position = parent._worldPosition;
        var scale = parent._worldScale;
        var local = Unplace(new Vector3(world.X, world.Y, position.Z + _localPosition.Z * scale.Z), position, parent._worldRotation, scale);
        _localPosition = local;
        _localRotation = worldRotation - parent._worldRotation;
        Changed();
    }

    /// <summary>Works the world pose out from the parent's, unless the one kept still holds.</summary>
    private Transform Known()
    {
        var now = _changes.Count;
        if (_confirmedAt == now) return this;
        var parent = Parent;
        parent?.Known();
        _confirmedAt = now;
        if (!_localChanged && (parent is null || parent._worldCount == _parentWorldCountUsed)) return this;
        var ownTilt = new Vector2(MathF.Cos(_localTilt.Y * (MathF.PI / 180f)), MathF.Cos(_localTilt.X * (MathF.PI / 180f)));
        if (parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
            _worldForeshortening = ownTilt;
        }
        else
        {
            _worldPosition = Place(_localPosition, parent._worldPosition, parent._worldRotation, parent._worldScale);
            _worldRotation = parent._worldRotation + _localRotation;
            _worldScale = _localScale * parent._worldScale;
            _worldForeshortening = ownTilt * parent._worldForeshortening;
            _parentWorldCountUsed = parent._worldCount;
        }
        _localChanged = false;
        _worldCount++;
        return this;
    }
}

/// <summary>How many times a transform of a world changed its own values (a world's frame runs on one thread).</summary>
internal sealed class PoseChanges
{
    public long Count;
}
