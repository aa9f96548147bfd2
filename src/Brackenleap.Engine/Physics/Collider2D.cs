using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Brackenleap.Engine.Physics;

/// <summary>
/// A collider or trigger area. It joins the nearest body up its parents; a collider with no body
/// joins a shared static body of its area of the world, because the physics step costs grow with
/// every body, while fixtures grouped on one body are nearly free.
/// </summary>
public abstract class Collider2D : Component
{
    private static int _nextId;
    private bool _isTrigger;
    private bool _meetsNonDynamic = true;
    private float _friction = 0.4f;
    private float _bounciness;

    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal Fixture? Fixture { get; private set; }
    internal StaticCell? Cell { get; set; }

    /// <summary>A trigger the world tests against non-dynamic colliders by hand after each step.</summary>
    internal bool SeeksNonDynamic => SeekerSlot >= 0;
    /// <summary>Its slot among the world's hand-tested triggers, or -1.</summary>
    internal int SeekerSlot = -1;
    /// <summary>The world's count of changes when this collider last moved, lost its fixture or changed its standing (see <see cref="PhysicsWorld2D.SeekerCandidates"/>).</summary>
    internal long ChangedAt;
    /// <summary>What the broad phase held around it, while it is such a trigger (made at its first test).</summary>
    internal PhysicsWorld2D.SeekerCandidates? Candidates;
    /// <summary>The last hand-made trigger pass that found this collider overlapping its trigger.</summary>
    internal int SeenInPass;
    /// <summary>The last hand-made trigger pass whose trigger already had a pair with this collider.</summary>
    internal int PairedInPass;

    // Both lists are made with room for a few pairs when the collider is made, with the rest of
    // it: a list that first grew at its first contact made garbage in the middle of play for
    // every new tile, about 110 B each.

    /// <summary>The contacts this collider is part of now (each pair sits in both its colliders' lists).</summary>
    internal readonly List<PhysicsWorld2D.ContactPair> Pairs = new(4);

    /// <summary>Its near pairs with a trigger on one side, which the world tests itself (each sits in both colliders' lists).</summary>
    internal readonly List<PhysicsWorld2D.NearPair> Near = new(4);

    /// <summary>
    /// How many contacts, and near pairs with a trigger, the collider has room for before its lists
    /// grow: four unless set higher. A collider that meets many at once (the chaser's column over a
    /// stack of tiles, the runner among flowers and shadows) sets it where it is built, so that its
    /// lists do not grow, and make garbage, in the middle of play.
    /// </summary>
    public int RoomForContacts
    {
        get => Math.Min(Pairs.Capacity, Near.Capacity);
        set
        {
            if (Pairs.Capacity < value) Pairs.Capacity = value;
            if (Near.Capacity < value) Near.Capacity = value;
        }
    }

    /// <summary>The shape as the distance test reads it, kept up to date with the fixture (see <see cref="ShapeProxy"/>).</summary>
    internal ShapeProxy Proxy;

    public Vector2 Offset { get; set; }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (Fixture is not null)
            {
                Fixture.IsSensor = value;
                WakeTouchingBodies(Fixture);
                World.Physics.SensorFlagChanged(this);
            }
        }
    }

    /// <summary>
    /// For a trigger on a kinematic or static body: it also meets other non-dynamic colliders
    /// (the chaser must crumble standing platforms). Aether makes no contact between two
    /// non-dynamic bodies, so each such trigger is tested by hand after every step; a trigger
    /// that only waits for a moving body (a pickup) turns this off and costs nothing.
    /// </summary>
    public bool MeetsNonDynamic
    {
        get => _meetsNonDynamic;
        set
        {
            if (_meetsNonDynamic == value) return;
            _meetsNonDynamic = value;
            if (Fixture is not null) World.Physics.TriggerFlagChanged(this);
        }
    }

    public float Friction
    {
        get => _friction;
        set { _friction = value; if (Fixture is not null) Fixture.Friction = value; }
    }

    public float Bounciness
    {
        get => _bounciness;
        set { _bounciness = value; if (Fixture is not null) Fixture.Restitution = value; }
    }

    public Rigidbody2D? AttachedRigidbody { get; private set; }

    public bool IsAttached => Fixture is not null;

    internal int LayerOf => GameObject.Layer;

    /// <summary>The shape in the local space of the body it joins, given the collider's place relative to that body.</summary>
    internal abstract Shape CreateShape(Vector2 centre, float rotationRadians, Vector2 scale);

    /// <summary>The collider's own measures (a box's size, a circle's radius): a kept shape fits only while they stay.</summary>
    internal abstract Vector2 Measures { get; }

    // The fixture of the last detach, kept for the next attach: a pooled tile shown again at a new
    // place would otherwise make a shape and a fixture anew each time (1.3 KB of garbage a tile).
    // One is kept for the shared static bodies and one for a body of its own kind, since some
    // colliders go back and forth (a shadow's area hangs on its platform's body once it met it).
    private (Fixture? Fixture, Place Place) _keptStatic, _keptOnBody;
    private Place _place;

    // A few rounding steps of the world place the spot went through, far below anything a player
    // could see or a contact could tell apart (a tile is one unit): 0.1 mm of a tile near the
    // start, 1 mm of it two thousand tiles out.
    private static float SameSpotSquared(Vector3 world)
    {
        var near = 1e-4f + 5e-7f * MathF.Max(MathF.Abs(world.X), MathF.Abs(world.Y));
        return near * near;
    }

    private readonly record struct Place(Vector2 Centre, float Rotation, Vector2 Scale, Vector2 Measures, bool StaticBody);
    private Action? _onStaticMoved;

    /// <summary>An unrotated box in its body (set when its shape is made): overlap tests can use its bounds.</summary>
    internal bool IsAxisAlignedBox { get; private protected set; }

    // The shape's vertex bounds in its body, for an unrotated body's bounds without turning each vertex.
    private AVec _boxLower, _boxUpper;

    private void KeepBox(Shape shape)
    {
        if (shape is not PolygonShape polygon) return;
        var vertices = polygon.Vertices;
        AVec lower = vertices[0], upper = lower;
        for (var i = 1; i < vertices.Count; i++)
        {
            var v = vertices[i];
            lower = new AVec(MathF.Min(lower.X, v.X), MathF.Min(lower.Y, v.Y));
            upper = new AVec(MathF.Max(upper.X, v.X), MathF.Max(upper.Y, v.Y));
        }
        _boxLower = lower;
        _boxUpper = upper;
        BoxRadius = polygon.Radius;
    }

    /// <summary>The polygon's vertex bounds in its body (no skin).</summary>
    internal (AVec Lower, AVec Upper) CoreBox => (_boxLower, _boxUpper);

    /// <summary>The polygon's skin, kept beside its bounds.</summary>
    internal float BoxRadius { get; private set; }

    /// <summary>
    /// The polygon's bounds on an unrotated body, skin included: the same to the bit as Aether's
    /// own (a turn of zero leaves each vertex as it is, and adding the body's place keeps their order).
    /// </summary>
    internal AABB UnrotatedBounds(Body body)
    {
        var p = body.Position;
        var r = new AVec(BoxRadius);
        return new AABB { LowerBound = _boxLower + p - r, UpperBound = _boxUpper + p + r };
    }

    /// <summary>World-space bounds, for queries and for cameras.</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            if (Fixture is null) return (Vector2.Zero, Vector2.Zero);
            var aabb = PhysicsWorld2D.WorldBounds(Fixture);
            return (aabb.LowerBound.ToNumerics(), aabb.UpperBound.ToNumerics());
        }
    }

    // A body resting on a floor that turns into a trigger must notice it has nothing under it.
    private static void WakeTouchingBodies(nkast.Aether.Physics2D.Dynamics.Fixture fixture)
    {
        for (var edge = fixture.Body.ContactList; edge is not null; edge = edge.Next)
            if (edge.Contact.FixtureA == fixture || edge.Contact.FixtureB == fixture) edge.Other.Awake = true;
    }

    protected internal override void OnEnable() => Attach();
    protected internal override void OnDisable() => Detach();

    /// <summary>
    /// Makes and keeps the shape a hidden collider will stand with once it is switched on where it
    /// is now (on its body, its spot there), so that its first showing makes none: for objects made
    /// ahead and kept hidden until play shows them. Nothing is left in the physics.
    /// </summary>
    public void MakeShapeAhead()
    {
        if (Fixture is not null || IsDestroyed) return;
        Attach();
        Detach();
    }

    internal void Reattach()
    {
        Detach();
        Attach();
    }

    private void Attach()
    {
        if (Fixture is not null) return;
        var physics = World.Physics;
        var rb = GameObject.GetComponentInParent<Rigidbody2D>();
        if (rb is not null && rb.IsDestroyed) rb = null;
        Body body;
        Vector3 local;
        float localRotation;
        if (rb is not null)
        {
            body = rb.EnsureBody();
            local = rb.Transform.InverseTransformPoint(Transform.TransformPoint(new Vector3(Offset, 0f)));
            localRotation = Transform.Rotation - rb.Transform.Rotation;
            local *= rb.Transform.LossyScale; // the body has no scale: undo the division
        }
        else
        {
            var centre = Transform.TransformPoint(new Vector3(Offset, 0f));
            Cell = physics.CellFor(new Vector2(centre.X, centre.Y));
            body = Cell.Body;
            local = centre - new Vector3(body.Position.X, body.Position.Y, 0f);
            localRotation = Transform.Rotation;
            Transform.Moved += _onStaticMoved ??= OnStaticMoved;
        }
        var scale = Transform.LossyScale;
        var place = new Place(new Vector2(local.X, local.Y), localRotation * MathF.PI / 180f, new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)), Measures,
            body.BodyType == BodyType.Static);
        // A shared static cell has no use for mass, and Aether sums the mass of every shape on a
        // body each time one is added or taken off: with hundreds of tiles on a cell, that sum was
        // most of laying or taking away a chunk's bodiless tiles. Their shapes weigh nothing.
        var density = rb is null ? 0f : 1f;
        Fixture fixture;
        if (Reuse(ref place) is { } kept)
        {
            if (kept.Shape.Density != density) kept.Shape.Density = density;
            fixture = AddKept(body, kept);
        }
        else
        {
            var shape = CreateShape(place.Centre, place.Rotation, place.Scale);
            if (shape.Density != density) shape.Density = density;
            fixture = body.CreateFixture(shape);
        }
        _place = place;
        Proxy.Refresh(fixture.Shape);
        KeepBox(fixture.Shape);
        fixture.Tag = this;
        fixture.IsSensor = _isTrigger;
        fixture.Friction = _friction;
        fixture.Restitution = _bounciness;
        Fixture = fixture;
        AttachedRigidbody = rb;
        physics.ColliderAttached(this);
        rb?.ApplyMass();
    }

    private void Detach()
    {
        if (Fixture is null) return;
        var physics = World.Physics;
        physics.ColliderDetaching(this);
        var fixture = Fixture;
        Fixture = null;
        if (fixture.Body?.World is not null)
        {
            fixture.Body.Remove(fixture);
            if (_place.StaticBody) _keptStatic = (fixture, _place);
            else _keptOnBody = (fixture, _place);
        }
        if (Cell is not null)
        {
            Transform.Moved -= _onStaticMoved;
            physics.CellReleased(Cell);
            Cell = null;
        }
        AttachedRigidbody?.ApplyMass();
        AttachedRigidbody = null;
    }

    // A bodiless collider moved by game code is placed again.
    private void OnStaticMoved() => Reattach();

    /// <summary>
    /// The kept fixture, when it can stand for a new one at this place: same measures, turn and
    /// scale, and either the same spot on its body or a static body, where the shape may just be
    /// shifted (a static body's mass is not used, so the shape's centre of mass may go stale).
    /// The spot on a body is worked out through world space and back, so the same spot comes out a
    /// rounding step apart from one showing to the next (0.8499999 for 0.85): such a spot counts as
    /// the same, and <paramref name="place"/> becomes the one the kept shape really has.
    /// </summary>
    private Fixture? Reuse(ref Place place)
    {
        // A shape shifted on a static body may carry a stale centre of mass: it stays on static bodies.
        ref var slot = ref place.StaticBody ? ref _keptStatic : ref _keptOnBody;
        var (kept, was) = slot;
        slot = default;
        if (kept is null || kept.Body is not null) return null;
        if (place.Rotation != was.Rotation || place.Scale != was.Scale || place.Measures != was.Measures) return null;
        if (Vector2.DistanceSquared(place.Centre, was.Centre) <= SameSpotSquared(Transform.Position))
        {
            place = place with { Centre = was.Centre };
            return kept;
        }
        if (!place.StaticBody) return null;
        var shift = (place.Centre - was.Centre).ToAether();
        switch (kept.Shape)
        {
            case PolygonShape polygon:
                var vertices = polygon.Vertices;
                for (var i = 0; i < vertices.Count; i++) vertices[i] += shift;
                return kept;
            case CircleShape circle:
                circle.Position += shift;
                return kept;
            default:
                return null;
        }
    }

    private static Fixture AddKept(Body body, Fixture kept)
    {
        body.Add(kept);
        return kept;
    }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    internal override Vector2 Measures => Size;

    internal override Shape CreateShape(Vector2 centre, float rotationRadians, Vector2 scale)
    {
        var half = Size * scale * 0.5f;
        IsAxisAlignedBox = rotationRadians == 0f;
        var vertices = PolygonTools.CreateRectangle(MathF.Max(half.X, 0.005f), MathF.Max(half.Y, 0.005f), new AVec(centre.X, centre.Y), rotationRadians);
        return new PolygonShape(vertices, 1f);
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    internal override Vector2 Measures => new(Radius, 0f);

    internal override Shape CreateShape(Vector2 centre, float rotationRadians, Vector2 scale) =>
        new CircleShape(MathF.Max(Radius * MathF.Max(scale.X, scale.Y), 0.005f), 1f) { Position = new AVec(centre.X, centre.Y) };
}
