using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Brackenleap.Engine.Physics;

/// <summary>
/// A physics body. Settings made before the body exists are held and applied when it is made.
/// After every fixed step the body's pose is copied to the transform; a transform moved by game
/// code teleports the body. Drawing reads <see cref="DrawOffset"/> to place the object between
/// its last two simulated poses, so motion stays smooth when frames and steps do not line up.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private Body? _body;
    private BodyType2D _bodyType = BodyType2D.Dynamic;
    private float _mass = 1f;
    private RigidbodyConstraints2D _constraints;
    private Vector2 _pendingVelocity;
    private float _pendingAngularVelocity;
    private Vector2 _previousPosition, _currentPosition;
    private float _previousRotation, _currentRotation;
    private Vector2 _frozenPosition;
    private bool _syncing;

    /// <summary>Where this body stands in the world's order of making (pose copies keep it).</summary>
    internal int MadeIndex;
    /// <summary>On the world's list of bodies whose pose is copied after each step.</summary>
    internal bool Moving;
    /// <summary>Place on the world's list of dynamic bodies, or -1.</summary>
    internal int DynamicSlot = -1;

    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            if (_gravityScale == value) return;
            _gravityScale = value;
            if (_body is not null) World.Physics.WeightChanged(this);
        }
    }
    private float _gravityScale = 1f;

    /// <summary>Place on the world's list of bodies that get their gravity and locks from the adapter, or -1.</summary>
    internal int OwnGravitySlot = -1;
    /// <summary>
    /// A dynamic body of unit mass and gravity scale with no locked axis falls by Aether's own
    /// gravity, and the adapter need not touch it before the step. Its velocity gains the step
    /// times (gravity + forces) there, and the same to the bit as the step times (forces + the
    /// gravity force) that the adapter's force made, since its inverse mass is exactly one.
    /// </summary>
    internal bool FallsByWorldGravity =>
        _bodyType == BodyType2D.Dynamic && _gravityScale == 1f && _mass == 1f && (_constraints & RigidbodyConstraints2D.FreezePosition) == 0;

    public BodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            if (_body is null) return;
            _body.BodyType = ToNative(value);
            ApplyMass();
            _body.Awake = true;
            World.Physics.BodyTypeChanged(this);
        }
    }

    public bool IsKinematic
    {
        get => _bodyType == BodyType2D.Kinematic;
        set => BodyType = value ? BodyType2D.Kinematic : BodyType2D.Dynamic;
    }

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value > 0f ? value : 0.0001f;
            ApplyMass();
            if (_body is not null) World.Physics.WeightChanged(this);
        }
    }

    public float LinearDrag
    {
        get => _body?.LinearDamping ?? _linearDrag;
        set { _linearDrag = value; if (_body is not null) _body.LinearDamping = value; }
    }
    private float _linearDrag;

    public RigidbodyConstraints2D Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (_body is null) return; // held until the body is made
            _frozenPosition = _body.Position.ToNumerics();
            _body.FixedRotation = FreezeRotation; // Aether recomputes the mass from the shapes here
            if (FreezeRotation) _body.AngularVelocity = 0f;
            ApplyMass();
            World.Physics.WeightChanged(this);
        }
    }

    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        set => Constraints = value ? _constraints | RigidbodyConstraints2D.FreezeRotation : _constraints & ~RigidbodyConstraints2D.FreezeRotation;
    }

    public Vector2 Velocity
    {
        get => _body?.LinearVelocity.ToNumerics() ?? _pendingVelocity;
        set
        {
            _pendingVelocity = value;
            if (_body is null) return;
            _body.LinearVelocity = value.ToAether();
            if (value != Vector2.Zero) _body.Awake = true;
            World.Physics.Stir(this);
        }
    }

    public float AngularVelocity
    {
        get => _body is null ? _pendingAngularVelocity : _body.AngularVelocity * 180f / MathF.PI;
        set
        {
            _pendingAngularVelocity = FreezeRotation ? 0f : value;
            if (_body is null) return;
            _body.AngularVelocity = _pendingAngularVelocity * MathF.PI / 180f;
            World.Physics.Stir(this);
        }
    }

    /// <summary>The simulated position (never the interpolated one).</summary>
    public Vector2 Position
    {
        get => _body?.Position.ToNumerics() ?? new Vector2(Transform.Position.X, Transform.Position.Y);
        set
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(value.X, value.Y, p.Z);
        }
    }

    /// <summary>Rotation in degrees.</summary>
    public float Rotation => _body is null ? Transform.Rotation : _body.Rotation * 180f / MathF.PI;

    public bool IsAwake => _body?.Awake ?? false;

    /// <summary>How far the drawn pose lags the simulated one this frame (interpolation).</summary>
    public Vector2 DrawOffset
    {
        get
        {
            var alpha = Time.FixedStepAlpha;
            return Vector2.Lerp(_previousPosition, _currentPosition, alpha) - _currentPosition;
        }
    }

    public float DrawRotationOffset
    {
        get
        {
            var alpha = Time.FixedStepAlpha;
            return (_previousRotation + (_currentRotation - _previousRotation) * alpha) - _currentRotation;
        }
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (_body is null || _bodyType != BodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Force) _body.ApplyForce(force.ToAether());
        else _body.ApplyLinearImpulse(force.ToAether());
    }

    public void AddTorque(float torque) => _body?.ApplyTorque(torque);

    /// <summary>Moves the body to a point, as a teleport that the next step starts from.</summary>
    public void MovePosition(Vector2 position) => Position = position;

    public void WakeUp() { if (_body is not null) _body.Awake = true; }

    internal Body? NativeBody => _body;

    internal Body EnsureBody()
    {
        if (_body is not null) return _body;
        var p = Transform.Position;
        var physics = World.Physics;
        _body = physics.Native.CreateBody(new AVec(p.X, p.Y), Transform.Rotation * MathF.PI / 180f, ToNative(_bodyType));
        _body.Tag = this;
        _body.FixedRotation = FreezeRotation;
        _body.LinearDamping = _linearDrag;
        _body.LinearVelocity = _pendingVelocity.ToAether();
        _body.AngularVelocity = _pendingAngularVelocity * MathF.PI / 180f;
        _body.SleepingAllowed = true;
        physics.Register(this);
        ResetInterpolation();
        _frozenPosition = new Vector2(p.X, p.Y);
        return _body;
    }

    internal void ApplyMass()
    {
        if (_body is null || _bodyType != BodyType2D.Dynamic) return;
        _body.Mass = _mass;
    }

    private static BodyType ToNative(BodyType2D t) => t switch
    {
        BodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        BodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    protected internal override void Awake()
    {
        EnsureBody();
        Transform.Moved += _onTransformMoved ??= OnTransformMoved;
    }

    protected internal override void OnEnable()
    {
        EnsureBody().Enabled = true;
        World.Physics.Stir(this);
        World.Physics.StandsAnew(_body!);
        // Colliders that woke before this body sit on the shared static body; bring them over.
        foreach (var collider in GameObject.GetComponentsInChildren(_childColliders))
            if (collider.AttachedRigidbody != this && collider.IsAttached && collider.GetComponentInParent<Rigidbody2D>() == this)
                collider.Reattach();
    }

    protected internal override void OnDisable()
    {
        if (_body is null) return;
        _body.Enabled = false;
        World.Physics.BodyDisabled(this);
    }

    protected internal override void OnDestroy()
    {
        Transform.Moved -= _onTransformMoved;
        if (_body is null) return;
        World.Physics.Unregister(this);
        _body = null;
    }

    // Kept, so that an object shown again (a pooled tile) or removed makes no garbage for them.
    private Action? _onTransformMoved;
    // Made with room, with the body: made empty, it grew at the body's first showing, which for
    // most tiles comes in the middle of play (56 B each, hundreds of times in a run).
    private readonly List<Collider2D> _childColliders = new(8);

    private void OnTransformMoved()
    {
        if (_syncing || _body is null) return;
        var p = Transform.Position;
        _body.SetTransform(new AVec(p.X, p.Y), Transform.Rotation * MathF.PI / 180f);
        _body.Awake = true;
        World.Physics.StandsAnew(_body);
        _frozenPosition = new Vector2(p.X, p.Y);
        ResetInterpolation();
    }

    private void ResetInterpolation()
    {
        if (_body is null) return;
        _previousPosition = _currentPosition = _body.Position.ToNumerics();
        _previousRotation = _currentRotation = _body.Rotation * 180f / MathF.PI;
    }

    /// <summary>Before a step, for a body that does not fall by Aether's gravity: gravity with its scale, and locked axes lose their velocity.</summary>
    internal void BeforeStep(Vector2 gravity)
    {
        var body = _body!;
        if (!body.Enabled || _bodyType != BodyType2D.Dynamic) return;
        if (_gravityScale != 0f && body.Awake) body.ApplyForce((gravity * (_gravityScale * _mass)).ToAether());
        if ((_constraints & RigidbodyConstraints2D.FreezePosition) != 0)
        {
            var v = body.LinearVelocity;
            if ((_constraints & RigidbodyConstraints2D.FreezePositionX) != 0) v.X = 0f;
            if ((_constraints & RigidbodyConstraints2D.FreezePositionY) != 0) v.Y = 0f;
            body.LinearVelocity = v;
        }
    }

    /// <summary>
    /// After a step: hold locked axes, remember the pose for interpolation, copy it to the
    /// transform. False when the body can no longer move by itself and shows its pose: it needs
    /// no more copies until it is stirred. <paramref name="placed"/>: the body stands somewhere new.
    /// </summary>
    internal bool AfterStep(out bool placed)
    {
        placed = false;
        var body = _body!;
        // A body switched off does not move (a crumbled tile back in its pool stays dynamic and
        // hidden, forty of them at a time); it is followed again when switched on.
        if (!body.Enabled) return false;
        if ((_constraints & RigidbodyConstraints2D.FreezePosition) != 0)
        {
            var p = body.Position;
            var fixedP = p;
            if ((_constraints & RigidbodyConstraints2D.FreezePositionX) != 0) fixedP.X = _frozenPosition.X;
            if ((_constraints & RigidbodyConstraints2D.FreezePositionY) != 0) fixedP.Y = _frozenPosition.Y;
            if (fixedP != p) body.SetTransformIgnoreContacts(ref fixedP, body.Rotation);
        }
        var position = body.Position.ToNumerics();
        var rotation = body.Rotation * 180f / MathF.PI;
        // Most bodies of a run are standing platforms: one that has not moved for two steps
        // already shows its pose, and copying it again down its children is wasted work.
        if (position == _currentPosition && rotation == _currentRotation && _previousPosition == _currentPosition && _previousRotation == _currentRotation)
            return _bodyType == BodyType2D.Dynamic || body.LinearVelocity != AVec.Zero || body.AngularVelocity != 0f;
        _previousPosition = _currentPosition;
        _previousRotation = _currentRotation;
        _currentPosition = position;
        _currentRotation = rotation;
        _syncing = true;
        Transform.SetPoseFromPhysics(_currentPosition, _currentRotation);
        _syncing = false;
        placed = true;
        return true;
    }
}
