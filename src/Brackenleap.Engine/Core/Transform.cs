using System.Numerics;

namespace Brackenleap.Engine;

/// <summary>
/// Position, rotation (degrees about z) and scale of an object, relative to its parent.
/// World values are derived by walking up the parents, so a moved parent carries its children.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner) { GameObject = owner; }

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public ListView<Transform> Children => new(_children);
    public int ChildCount => _children.Count;

    /// <summary>Raised after the pose changes from outside the physics sync, so a body can follow a teleport.</summary>
    internal event Action? Moved;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; NotifyMoved(); }
    }

    /// <summary>Local rotation in degrees about z (counter-clockwise).</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; NotifyMoved(); }
    }

    /// <summary>
    /// Turn in degrees about the local x (X) and y (Y) axes. Our view is orthographic and flat,
    /// so such a spin shows as foreshortening: a sprite narrows to an edge and comes back mirrored.
    /// </summary>
    public Vector2 LocalTilt { get; set; }

    /// <summary>How much the tilts of this object and its parents squeeze a sprite across (X) and up (Y); negative shows its back.</summary>
    public Vector2 Foreshortening
    {
        get
        {
            var own = new Vector2(MathF.Cos(LocalTilt.Y * (MathF.PI / 180f)), MathF.Cos(LocalTilt.X * (MathF.PI / 180f)));
            return Parent is null ? own : own * Parent.Foreshortening;
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation in degrees about z.</summary>
    public float Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation + _localRotation;
        set => LocalRotation = Parent is null ? value : value - Parent.Rotation;
    }

    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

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
        var scaled = local * LossyScale;
        var radians = Rotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(radians);
        var rotated = new Vector3(scaled.X * cos - scaled.Y * sin, scaled.X * sin + scaled.Y * cos, scaled.Z);
        return Position + rotated;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var offset = world - Position;
        var radians = -Rotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(radians);
        var rotated = new Vector3(offset.X * cos - offset.Y * sin, offset.X * sin + offset.Y * cos, offset.Z);
        var scale = LossyScale;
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
            return;
        }
        parent.WorldPose(out var position, out var rotation, out var scale);
        var offset = new Vector3(world.X, world.Y, position.Z + _localPosition.Z * scale.Z) - position;
        var radians = -rotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(radians);
        var rotated = new Vector3(offset.X * cos - offset.Y * sin, offset.X * sin + offset.Y * cos, offset.Z);
        _localPosition = new Vector3(
            scale.X == 0f ? 0f : rotated.X / scale.X,
            scale.Y == 0f ? 0f : rotated.Y / scale.Y,
            scale.Z == 0f ? 0f : rotated.Z / scale.Z);
        _localRotation = worldRotation - rotation;
    }

    /// <summary>Position, Rotation and LossyScale in one walk up the parents, each as those properties work it out.</summary>
    private void WorldPose(out Vector3 position, out float rotation, out Vector3 scale)
    {
        if (Parent is not { } parent)
        {
            position = _localPosition;
            rotation = _localRotation;
            scale = _localScale;
            return;
        }
        parent.WorldPose(out var parentPosition, out var parentRotation, out var parentScale);
        var scaled = _localPosition * parentScale;
        var radians = parentRotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(radians);
        position = parentPosition + new Vector3(scaled.X * cos - scaled.Y * sin, scaled.X * sin + scaled.Y * cos, scaled.Z);
        rotation = parentRotation + _localRotation;
        scale = _localScale * parentScale;
    }
}
