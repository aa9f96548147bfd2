using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Brackenleap.Engine.Physics;

/// <summary>A shared static body for the bodiless colliders of one square of the world.</summary>
internal sealed class StaticCell(Body body, (int X, int Y) key)
{
    public readonly Body Body = body;
    public readonly (int X, int Y) Key = key;
    public int Colliders;
}

/// <summary>
/// The physics world: steps Aether with the constant fixed step, keeps the layer matrix, reports
/// contacts and triggers as enter/stay/exit pairs after each step (never from inside the solver),
/// and answers line casts and overlap queries.
///
/// Aether, like Box2D, makes no contact between two bodies that are both non-dynamic, yet a
/// kinematic trigger (the chaser) must see the kinematic and static platforms it passes; such
/// triggers are tested against the broad phase here after each step. Only triggers that ask for
/// it (<see cref="Collider2D.MeetsNonDynamic"/>) are tested: a pickup waiting for the runner
/// would pay for the test every step and gain nothing.
///
/// Pairs with a trigger on one side are not left to Aether either: its overlap test makes garbage
/// every step for every such pair near each other. Its broad phase still finds them (the contact
/// filter hears each new near pair and keeps it as a <see cref="NearPair"/> instead of letting a
/// contact be made), and they are tested here, at the point of Aether's step where its own
/// contacts are updated, by the same rules and with the same distance test (see <see cref="TestNearPairs"/>).
/// </summary>
public sealed class PhysicsWorld2D
{
    private const float CellSize = 32f;

    private readonly World _world;
    private readonly uint[] _collidesWith = new uint[32];
    // Gravity and locks are the adapter's for some dynamic bodies only; poses are copied back only for bodies
    // that can have moved. A run has a hundred standing kinematic tiles and a dozen moving bodies,
    // and walking every body twice a step was most of the adapter's cost.
    // The sets and lists walked each step start with room for a run (a few hundred tiles crumble and
    // fall at once on a long run): one that doubled in play made its old array garbage in that frame.
    private readonly SwapList<Rigidbody2D> _dynamicBodies = new(static rb => ref rb.DynamicSlot, 512);
    // Most dynamic bodies of a run are crumbled tiles falling by plain gravity, which Aether
    // applies itself; the adapter applies it only to the others (see Rigidbody2D.FallsByWorldGravity).
    private readonly SwapList<Rigidbody2D> _ownGravity = new(static rb => ref rb.OwnGravitySlot, 16);
    /// <summary>Bodies whose pose a step may change, in the order they were made (see <see cref="Stir"/>).</summary>
    private readonly List<Rigidbody2D> _movingBodies = new(256);
    /// <summary>The making order of each moving body, beside it, so placing a newcomer reads no body.</summary>
    private readonly List<int> _movingOrder = new(256);
    private int _bodiesMade;
    private readonly Dictionary<(int, int), StaticCell> _cells = [];
    // The pairs touching now, each in a slot of its own; a freed slot is the first to be reused
    // and stays go out in slot order. A pair is found from its colliders' own short lists, so no
    // contact of a step is hashed or looked up in a table.
    private ContactPair?[] _pairSlots = new ContactPair?[64];
    private int _pairSlotsUsed, _pairCount;
    private readonly Stack<int> _freePairSlots = new(64);
    private readonly List<ContactPair> _enters = new(64);
    private readonly List<ContactPair> _exits = new(64);
    private readonly List<ContactPair> _stays = new(64);
    // Triggers tested by hand, each with a slot number of its own (a freed number is the first
    // reused, and they are tested in slot order): a crumbling tile becomes one and stops being one
    // within the same hook, and hashing it in and out was a good part of that hook's physics.
    private int _seekerSlotsUsed;
    private readonly Stack<int> _freeSeekerSlots = new(16);
    // The triggers packed in slot order: a run's flowers are such triggers for a moment when they
    // wake, so the slot numbers reach a hundred and more, and walking every slot each step for the
    // one or two live ones cost more than testing those.
    private readonly List<Collider2D> _seekersInOrder = new(8);
    /// <summary>
    /// Each hand-tested trigger keeps what the broad phase holds around it (see <see cref="SeekerCandidates"/>)
    /// and asks it again only when it leaves that box or something non-dynamic comes to stand in it.
    /// Off, every step asks the broad phase anew (what the tests compare with).
    /// </summary>
    internal bool KeepsSeekerCandidates = true;
    /// <summary>How far around a hand-tested trigger its kept candidates reach, in units (a tile is one).</summary>
    internal const float SeekerMargin = 1f;
    private readonly Stack<SeekerCandidates> _candidatePool = new();
    /// <summary>Counts changes to colliders that kept candidates may hold (see <see cref="CandidateChanged"/>).</summary>
    private long _changes;
    private readonly List<Collider2D> _newcomerOrder = new(16);
    private int _newcomerPass;
    private readonly QueryReportFixtureDelegate _newcomerQuery;
    /// <summary>What the hand-made pass of one trigger overlaps, in the order the broad phase found it.</summary>
    private readonly List<Collider2D> _overlaps = new(64);
    /// <summary>Tells one trigger's pass from the next in <see cref="Collider2D.SeenInPass"/> and <see cref="Collider2D.PairedInPass"/>.</summary>
    private int _pass;
    // Near pairs with a trigger on one side, oldest first: they are tested newest first, the order
    // in which Aether walks its contacts.
    private readonly List<NearPair> _near = new(64);
    private readonly Stack<NearPair> _nearPool = new();
    /// <summary>The layer matrix changed: near pairs are filtered again at the next test, as Aether's contacts are.</summary>
    private bool _nearRefilter;
    /// <summary>Contacts that went over to near pairs when a collider became a trigger; Aether ends them within its next step, unheard.</summary>
    private readonly List<Contact> _handedOver = new(16);
    private long _nearTicks, _nearBytes;
    private readonly QueryReportFixtureDelegate _manualQuery, _pointCallback, _circleCallback;
    private readonly RayCastReportFixtureDelegate _rayCallback;
    private Collider2D? _manualQuerySubject;

    internal readonly nkast.Aether.Physics2D.Dynamics.World Native;

    internal PhysicsWorld2D(World world)
    {
        _world = world;
        Array.Fill(_collidesWith, uint.MaxValue);
        // Continuous collision allocates for every dynamic-against-static contact each step; the
        // game's speeds at a 50 Hz step never tunnel through a one-unit tile, so it stays off.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        Native = new nkast.Aether.Physics2D.Dynamics.World(AVec.Zero);
        KeepContactsReady(ContactsReady);
        Gravity = new Vector2(0f, -9.81f);
        Native.ContactManager.BeginContact = OnBeginContact;
        Native.ContactManager.EndContact = OnEndContact;
        Native.ContactManager.ContactFilter = ShouldCollide;
        // Aether runs its controllers between finding new pairs and updating its contacts: the
        // moment near pairs are tested, so that they see the same poses and the same new pairs.
        Native.Add(new NearPairPass(this));
        _manualQuery = ManualTriggerCandidate;
        _newcomerQuery = NewcomerInOrder;
        _pointCallback = PointCallback;
        _circleCallback = CircleCallback;
        _rayCallback = RayCallback;
        // Pairs are pooled; a run reaches a few dozen touching at once (the chaser's column over a
        // stack of tiles, a crumbled tile falling through others), and a pool that grew to that
        // in the middle of play made garbage each time it reached a new high.
        for (var i = 0; i < 64; i++) _pairPool.Push(new ContactPair());
        for (var i = 0; i < 32; i++) _nearPool.Push(new NearPair());
        for (var i = 0; i < 4; i++) _candidatePool.Push(new SeekerCandidates());
    }

    /// <summary>Bodies of the crowd whose contacts, all pairs of them, Aether keeps for reuse from the start.</summary>
    internal const int ContactsReady = 24;

    // Aether keeps the contacts that ended for the pairs that come near next, but starts with
    // none kept: each new high of pairs near each other in play (a crumble, the chaser over a
    // stack of tiles) made a new contact, 264 B, in its frame. A crowd of bodies all on one spot,
    // whose every pair gets a contact, made and removed before anything of the game exists and
    // before any hook is set, leaves that many kept.
    // The step is of no time, so nothing is solved and the next step is the world's first as
    // before. The crowd goes last made first: its broad-phase nodes are then freed highest
    // number first, and the next proxies get the numbers a new world gives, 0, 1, 2...; pairs
    // are ordered by those numbers, and with others the same run played out otherwise.
    private void KeepContactsReady(int bodies)
    {
        var crowd = new Body[bodies];
        for (var i = 0; i < bodies; i++)
        {
            crowd[i] = Native.CreateBody(new AVec(-1e6f, -1e6f), 0f, BodyType.Dynamic);
            crowd[i].CreateCircle(1f, 1f);
        }
        Native.Step(0f);
        for (var i = bodies - 1; i >= 0; i--) Native.Remove(crowd[i]);
    }

    public Vector2 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            Native.Gravity = value.ToAether();
        }
    }
    private Vector2 _gravity;

    /// <summary>Line casts and overlaps also report trigger areas.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Native bodies in the world, static cells included (the figure that drives step cost).</summary>
    public int BodyCount => Native.BodyList.Count;

    public int ContactPairCount => _pairCount;

    /// <summary>Bodies whose pose is copied back after each step (the dynamic ones and those moving by their own velocity).</summary>
    public int MovingBodyCount => _movingBodies.Count;

    /// <summary>Dynamic bodies, the ones gravity is applied to.</summary>
    public int DynamicBodyCount => _dynamicBodies.Count;

    /// <summary>Time spent in whole steps and in Aether's own step, so the adapter's share can be seen in the real game.</summary>
    public PhysicsStepProbe Probe;

    // ---------------- layers ----------------

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        SetBit(layerA, layerB, !ignore);
        SetBit(layerB, layerA, !ignore);
        _nearRefilter = true;
        foreach (var body in Native.BodyList)
            foreach (var f in body.FixtureList)
                if (f.Tag is Collider2D c) ApplyFilter(f, c.LayerOf);
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => (_collidesWith[layerA] & (1u << layerB)) == 0;

    private void SetBit(int row, int column, bool on)
    {
        if (on) _collidesWith[row] |= 1u << column;
        else _collidesWith[row] &= ~(1u << column);
    }

    private void ApplyFilter(Fixture f, int layer)
    {
        f.CollisionCategories = (Category)(1u << layer);
        f.CollidesWith = (Category)_collidesWith[layer];
    }

    private bool LayersCollide(Collider2D a, Collider2D b) => (_collidesWith[a.LayerOf] & (1u << b.LayerOf)) != 0;

    // Aether asks this before it makes a contact for a new near pair (and again for a contact whose
    // filter changed). A pair with a trigger is kept as a near pair of ours and gets no contact.
    private bool ShouldCollide(Fixture a, Fixture b)
    {
        if (a.Tag is not Collider2D ca || b.Tag is not Collider2D cb || !LayersCollide(ca, cb)) return false;
        if (!a.IsSensor && !b.IsSensor) return true;
        AddNear(a, ca, b, cb, touching: false);
        return false;
    }

    // ---------------- registration ----------------

    internal void Register(Rigidbody2D rb)
    {
        rb.MadeIndex = _bodiesMade++;
        if (rb.BodyType == BodyType2D.Dynamic) _dynamicBodies.Add(rb);
        WeightChanged(rb);
        Stir(rb);
    }

    /// <summary>The body's type, mass, gravity scale or locks changed: who applies its gravity.</summary>
    internal void WeightChanged(Rigidbody2D rb)
    {
        if (rb.NativeBody is not { } body) return;
        var byWorld = rb.FallsByWorldGravity;
        body.IgnoreGravity = !byWorld;
        if (rb.BodyType == BodyType2D.Dynamic && !byWorld) _ownGravity.Add(rb);
        else _ownGravity.Remove(rb);
    }


    /// <summary>
    /// The body may move in the coming steps: its pose is copied back after each step until it
    /// stands still again. Dynamic bodies are copied while switched on (the solver moves and
    /// wakes them); a kinematic or static body only moves by its own velocity, so one at rest,
    /// whose drawn pose has caught up, is left out until its velocity or type is set again, and
    /// any body switched off is left out until it is switched on. Teleports need no copy: they
    /// already put the transform where the body is.
    /// </summary>
    internal void Stir(Rigidbody2D rb)
    {
        if (rb.Moving || rb.NativeBody is null) return;
        rb.Moving = true;
        // Copies keep the order the bodies were made in, as when every body was walked: a body
        // under another body's object reads its parent's pose when it is placed.
        var i = _movingOrder.Count;
        while (i > 0 && _movingOrder[i - 1] > rb.MadeIndex) i--;
        _movingBodies.Insert(i, rb);
        _movingOrder.Insert(i, rb.MadeIndex);
    }


    // By reference: a list's own IndexOf and Contains ask the runtime for the type's default
    // comparer, made at its first use, 88 B in the frame where that came (the first moving body
    // gone; the first contact ended while another was being handed over to the near pairs).
    private static int IndexOfSame<T>(List<T> list, T item) where T : class
    {
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    internal void Unregister(Rigidbody2D rb)
    {
        _dynamicBodies.Remove(rb);
        _ownGravity.Remove(rb);
        if (rb.Moving)
        {
            var i = IndexOfSame(_movingBodies, rb);
            _movingBodies.RemoveAt(i);
            _movingOrder.RemoveAt(i);
            rb.Moving = false;
        }
        var body = rb.NativeBody;
        if (body is null) return;
        foreach (var f in body.FixtureList)
            if (f.Tag is Collider2D c)
            {
                CandidateChanged(c);
                DropPairsOf(c);
                DropNearOf(c, endTouching: false);
            }
        Native.Remove(body);
    }

    internal StaticCell CellFor(Vector2 point)
    {
        var key = ((int)MathF.Floor(point.X / CellSize), (int)MathF.Floor(point.Y / CellSize));
        if (!_cells.TryGetValue(key, out var cell))
        {
            var body = Native.CreateBody(new AVec(key.Item1 * CellSize, key.Item2 * CellSize), 0f, BodyType.Static);
            _cells[key] = cell = new StaticCell(body, key);
        }
        cell.Colliders++;
        return cell;
    }

    internal void CellReleased(StaticCell cell)
    {
        if (--cell.Colliders > 0) return;
        _cells.Remove(cell.Key);
        Native.Remove(cell.Body);
    }

    internal void ColliderAttached(Collider2D c)
    {
        ApplyFilter(c.Fixture!, c.LayerOf);
        TriggerFlagChanged(c);
        StandsAnew(c.Fixture!);
    }

    internal void ColliderDetaching(Collider2D c)
    {
        CandidateChanged(c);
        RemoveSeeker(c);
        DropPairsOf(c);
        DropNearOf(c, endTouching: false);
    }

    internal void BodyTypeChanged(Rigidbody2D rb)
    {
        var body = rb.NativeBody;
        if (body is null) return;
        if (rb.BodyType == BodyType2D.Dynamic) _dynamicBodies.Add(rb);
        else _dynamicBodies.Remove(rb);
        WeightChanged(rb);
        Stir(rb);
        // Aether has just ended every contact of the body (and finds them again); its near pairs end too.
        foreach (var f in body.FixtureList)
            if (f.Tag is Collider2D c) DropNearOf(c, endTouching: true);
        foreach (var f in body.FixtureList)
            if (f.Tag is Collider2D c) TriggerFlagChanged(c);
        // Kept candidates that hold it are found anew (it is theirs to end or begin now).
        StandsAnew(body);
    }

    /// <summary>A body was switched off: Aether ended its contacts, and its near pairs end as they would have.</summary>
    internal void BodyDisabled(Rigidbody2D rb)
    {
        if (rb.NativeBody is not { } body) return;
        foreach (var f in body.FixtureList)
            if (f.Tag is Collider2D c)
            {
                CandidateChanged(c);
                DropNearOf(c, endTouching: true);
            }
    }

    /// <summary>A collider became a trigger or stopped being one while attached.</summary>
    internal void SensorFlagChanged(Collider2D c)
    {
        var f = c.Fixture;
        if (f is null) return;
        if (f.IsSensor) HandOverContactsOf(c, f);
        else
        {
            // Its near pairs become Aether's contacts again, found anew by the broad phase; those
            // touching now end here and begin again as collisions (the game only turns a collider
            // solid again while it is hidden, when it has no pairs).
            var near = c.Near;
            for (var i = near.Count - 1; i >= 0; i--)
            {
                var other = near[i].Other(c).Fixture!.Body;
                other.Awake = true;
            }
            DropNearOf(c, endTouching: true);
            Refilter(f);
        }
        TriggerFlagChanged(c);
    }

    internal void TriggerFlagChanged(Collider2D c)
    {
        var f = c.Fixture;
        if (f is null) return;
        if (c.IsTrigger && c.MeetsNonDynamic && f.Body.BodyType != BodyType.Dynamic) AddSeeker(c);
        else if (RemoveSeeker(c))
        {
            // Pairs found by hand end here; the solver finds its own from now on.
            DropManualPairsOf(c);
        }
    }

    private void AddSeeker(Collider2D c)
    {
        if (c.SeekerSlot >= 0) return;
        var slot = _freeSeekerSlots.Count > 0 ? _freeSeekerSlots.Pop() : _seekerSlotsUsed++;
        c.SeekerSlot = slot;
        var at = _seekersInOrder.Count;
        while (at > 0 && _seekersInOrder[at - 1].SeekerSlot > slot) at--;
        _seekersInOrder.Insert(at, c);
    }

    // A freed slot first, so the slots walked each step stay packed; else the next one, growing the array.
    private static int TakeSlot<T>(ref T[] slots, ref int used, Stack<int> free)
    {
        if (free.Count > 0) return free.Pop();
        if (used == slots.Length) Array.Resize(ref slots, slots.Length * 2);
        return used++;
    }

    private bool RemoveSeeker(Collider2D c)
    {
        var slot = c.SeekerSlot;
        if (slot < 0) return false;
        _seekersInOrder.Remove(c);
        // What it kept is not followed while it is no trigger of this kind, and goes back to the
        // pool: shadows are such triggers for a while when they are made, in the middle of play.
        if (c.Candidates is { } kept)
        {
            kept.Clear();
            _candidatePool.Push(kept);
            c.Candidates = null;
        }
        _freeSeekerSlots.Push(slot);
        c.SeekerSlot = -1;
        return true;
    }

    // Each collider keeps its own pairs, so ending them never walks every pair of the world.
    private void DropPairsOf(Collider2D c)
    {
        var pairs = c.Pairs;
        for (var i = pairs.Count - 1; i >= 0; i--) EndPair(pairs[i]);
    }

    private void DropManualPairsOf(Collider2D c)
    {
        var pairs = c.Pairs;
        for (var i = pairs.Count - 1; i >= 0; i--)
            if (pairs[i].Manual) EndPair(pairs[i]);
    }

    private void AddPair(ContactPair pair)
    {
        var slot = TakeSlot(ref _pairSlots, ref _pairSlotsUsed, _freePairSlots);
        _pairSlots[slot] = pair;
        pair.Slot = slot;
        pair.Live = true;
        _pairCount++;
        pair.A.Pairs.Add(pair);
        pair.B.Pairs.Add(pair);
        _enters.Add(pair);
    }

    /// <summary>Takes a pair out of the world; its exit goes out after the step.</summary>
    private void EndPair(ContactPair pair)
    {
        _pairSlots[pair.Slot] = null;
        _freePairSlots.Push(pair.Slot);
        pair.Live = false;
        _pairCount--;
        pair.A.Pairs.Remove(pair);
        pair.B.Pairs.Remove(pair);
        pair.Native = null;
        _exits.Add(pair);
    }

    private readonly Stack<ContactPair> _pairPool = new();
    private readonly List<ContactPair> _dispatchScratch = new(64);

    private ContactPair NewPair(Collider2D a, Collider2D b, bool isTrigger, bool manual) =>
        (_pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair()).Reset(a, b, isTrigger, manual);

    /// <summary>The pair of two colliders, looked for in the shorter of their lists (a collider touches a handful at most).</summary>
    private static ContactPair? FindPair(Collider2D a, Collider2D b)
    {
        if (b.Pairs.Count < a.Pairs.Count) (a, b) = (b, a);
        var pairs = a.Pairs;
        for (var i = 0; i < pairs.Count; i++)
            if (Other(pairs[i], a) == b) return pairs[i];
        return null;
    }

    // ---------------- near pairs with a trigger ----------------

    /// <summary>
    /// Keeps a near pair found by the broad phase, once, with its sides in the order Aether would
    /// give its contact (a polygon before a circle), so that hooks hear the pair in the same order.
    /// </summary>
    private void AddNear(Fixture fa, Collider2D a, Fixture fb, Collider2D b, bool touching)
    {
        var list = a.Near.Count <= b.Near.Count ? a.Near : b.Near;
        for (var i = 0; i < list.Count; i++)
        {
            var n = list[i];
            if ((n.A == a && n.B == b) || (n.A == b && n.B == a)) return;
        }
        if (fa.Shape.ShapeType < fb.Shape.ShapeType)
        {
            (fa, fb) = (fb, fa);
            (a, b) = (b, a);
        }
        var pair = _nearPool.Count > 0 ? _nearPool.Pop() : new NearPair();
        pair.A = a;
        pair.B = b;
        pair.Touching = touching;
        a.Near.Add(pair);
        b.Near.Add(pair);
        _near.Add(pair);
    }

    /// <summary>Ends a near pair as Aether ends a contact: a touching one reports its end first.</summary>
    private void RemoveNear(NearPair pair, bool endTouching)
    {
        if (pair.Touching && endTouching) EndNear(pair);
        pair.A.Near.Remove(pair);
        pair.B.Near.Remove(pair);
        // Near pairs end a few times a second; the list holds a few dozen.
        _near.Remove(pair);
        pair.A = pair.B = null!;
        _nearPool.Push(pair);
    }

    private void DropNearOf(Collider2D c, bool endTouching)
    {
        var near = c.Near;
        for (var i = near.Count - 1; i >= 0; i--) RemoveNear(near[i], endTouching);
    }

    // A near pair that begins or ends to touch is reported as Aether reports a contact.
    private void BeginNear(NearPair near)
    {
        if (FindPair(near.A, near.B) is not null) return;
        AddPair(NewPair(near.A, near.B, isTrigger: true, manual: false));
    }

    private void EndNear(NearPair near)
    {
        if (FindPair(near.A, near.B) is { } pair) EndPair(pair);
    }

    /// <summary>
    /// A collider just became a trigger: its contacts go over to near pairs, touching as they were,
    /// and their pairs carry on as they began (a collision stays a collision until it ends). Aether
    /// drops the contacts in its next step, through the contact filter, and their ends are not heard.
    /// </summary>
    private void HandOverContactsOf(Collider2D c, Fixture f)
    {
        for (var edge = f.Body.ContactList; edge is not null; edge = edge.Next)
        {
            var contact = edge.Contact;
            if (contact.FixtureA != f && contact.FixtureB != f) continue;
            if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) continue;
            AddNear(contact.FixtureA, a, contact.FixtureB, b, contact.IsTouching);
            if (FindPair(a, b) is { } pair && pair.Native == contact)
            {
                pair.Native = null;
                pair.HandedOver = true;
            }
            _handedOver.Add(contact);
        }
        Refilter(f);
    }

    // Aether filters a fixture's contacts again, and looks for its pairs again, whenever one of its
    // filter values changes; setting the group there and back is the public way to ask for that.
    private static void Refilter(Fixture f)
    {
        var group = f.CollisionGroup;
        f.CollisionGroup = (short)(group == short.MaxValue ? group - 1 : group + 1);
        f.CollisionGroup = group;
    }

    /// <summary>
    /// Tests the near pairs as Aether's contact update tests a contact with a trigger: skipped while
    /// a body is off or neither side is awake and able to move, ended once their fattened bounds
    /// part, and touching by the same distance test. Runs inside Aether's step, under its lock:
    /// it only queues pairs.
    /// </summary>
    private void TestNearPairs()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var broadPhase = Native.ContactManager.BroadPhase;
        var refilter = _nearRefilter;
        _nearRefilter = false;
        for (var i = _near.Count - 1; i >= 0; i--)
        {
            var near = _near[i];
            var fa = near.A.Fixture!;
            var fb = near.B.Fixture!;
            var ba = fa.Body;
            var bb = fb.Body;
            if (!ba.Enabled || !bb.Enabled) continue;
            if (refilter && !LayersCollide(near.A, near.B))
            {
                RemoveNear(near, endTouching: true);
                continue;
            }
            var activeA = ba.Awake && ba.BodyType != BodyType.Static;
            var activeB = bb.Awake && bb.BodyType != BodyType.Static;
            if (!activeA && !activeB) continue;
            if (!broadPhase.TestOverlap(fa.Proxies[0].ProxyId, fb.Proxies[0].ProxyId))
            {
                RemoveNear(near, endTouching: true);
                continue;
            }
            ba.GetTransform(out ATransform xfA);
            bb.GetTransform(out ATransform xfB);
            var touching = !ClearlyApart(near.A, fa, ref xfA, near.B, fb, ref xfB)
                && (CircleMeetsBox(near.A, ba, fb, ref xfB) ?? ShapeProxy.Overlap(near.A.Proxy, ref xfA, near.B.Proxy, ref xfB));
            if (touching == near.Touching) continue;
            near.Touching = touching;
            if (touching) BeginNear(near);
            else EndNear(near);
        }
        _nearBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        _nearTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    /// <summary>
    /// The shapes' own bounds (skins included) lie apart by far more than the distance test's
    /// tolerance, so it could only say they do not touch: many near pairs are a body passing
    /// beside a tile or a pickup, and the bounds cost a fraction of the distance test.
    /// </summary>
    private static bool ClearlyApart(Collider2D ca, Fixture fa, ref ATransform xfA, Collider2D cb, Fixture fb, ref ATransform xfB)
    {
        const float margin = 1e-3f;
        var a = Bounds(ca, fa, ref xfA);
        var b = Bounds(cb, fb, ref xfB);
        return a.LowerBound.X - b.UpperBound.X > margin || b.LowerBound.X - a.UpperBound.X > margin
            || a.LowerBound.Y - b.UpperBound.Y > margin || b.LowerBound.Y - a.UpperBound.Y > margin;
    }

    // An unrotated box's bounds come from its kept box, without its vertex list (two more objects to read).
    private static AABB Bounds(Collider2D c, Fixture f, ref ATransform xf)
    {
        if (c.IsAxisAlignedBox && f.Body.Rotation == 0f) return c.UnrotatedBounds(f.Body);
        f.Shape.ComputeAABB(out var bounds, ref xf, 0);
        return bounds;
    }

    /// <summary>
    /// A circle against an unrotated box, answered from the distance between the circle's centre
    /// and the box's core, when it is clearly under or over the two skins together: the distance
    /// test could only say the same (it rounds far below the band left either side, which grows
    /// with the distance from the world's origin as floats coarsen). Null in the band: the
    /// distance test answers. Most near pairs that touch are the runner over a flower's picking
    /// area, every step it stays there.
    /// </summary>
    internal static bool? CircleMeetsBox(Collider2D box, Body boxBody, Fixture circleFixture, ref ATransform xfCircle)
    {
        if (!box.IsAxisAlignedBox || boxBody.Rotation != 0f || circleFixture.Shape is not CircleShape circle) return null;
        var local = circle.Position;
        var q = xfCircle.q;
        var x = q.R * local.X - q.i * local.Y + xfCircle.p.X;
        var y = q.i * local.X + q.R * local.Y + xfCircle.p.Y;
        var p = boxBody.Position;
        var (lower, upper) = box.CoreBox;
        var dx = MathF.Max(0f, MathF.Max(lower.X + p.X - x, x - upper.X - p.X));
        var dy = MathF.Max(0f, MathF.Max(lower.Y + p.Y - y, y - upper.Y - p.Y));
        var distance = MathF.Sqrt(dx * dx + dy * dy);
        var skins = circle.Radius + box.BoxRadius;
        var band = 1e-3f + 2e-6f * MathF.Max(MathF.Abs(x), MathF.Abs(y));
        if (distance < skins - band) return true;
        if (distance > skins + band) return false;
        return null;
    }

    /// <summary>Runs the near pairs' test at its place in Aether's step.</summary>
    private sealed class NearPairPass(PhysicsWorld2D world) : nkast.Aether.Physics2D.Controllers.Controller
    {
        public override void Update(float dt) => world.TestNearPairs();
    }

    /// <summary>
    /// What the broad phase held in a box around a hand-tested trigger when it was last asked.
    /// While the trigger stays inside the box and nothing non-dynamic came to stand in it since, a
    /// query made now would give only these, and fewer: the candidates are tested as kept.
    /// </summary>
    internal sealed class SeekerCandidates
    {
        /// <summary>Bounds closer than this count as reaching the box: the touching test has a tolerance (ten of Aether's epsilons), the box has far more.</summary>
        private const float Slack = 0.01f;
        // Room for a tall column over a crowded stretch: at 32 it grew once in the middle of a run.
        public readonly List<Candidate> Colliders = new(64);
        public AABB Box;
        public bool Valid;
        /// <summary>The count of changes when they were found: a candidate changed since is tested in full.</summary>
        public long FoundAt;

        /// <summary>The trigger's bounds lie inside the box with room to spare: whatever touches it reaches the box.</summary>
        public bool Holds(ref AABB bounds) =>
            bounds.LowerBound.X - Slack >= Box.LowerBound.X && bounds.LowerBound.Y - Slack >= Box.LowerBound.Y
            && bounds.UpperBound.X + Slack <= Box.UpperBound.X && bounds.UpperBound.Y + Slack <= Box.UpperBound.Y;

        public void Clear()
        {
            Valid = false;
            Colliders.Clear();
        }

        public bool Reaches(ref AABB bounds) =>
            bounds.LowerBound.X - Slack <= Box.UpperBound.X && bounds.UpperBound.X + Slack >= Box.LowerBound.X
            && bounds.LowerBound.Y - Slack <= Box.UpperBound.Y && bounds.UpperBound.Y + Slack >= Box.LowerBound.Y;
    }

    /// <summary>
    /// A kept candidate, with the bounds it had when it was found if it was an unrotated box: while
    /// the candidates stand, a box that did not touch by those bounds cannot touch now (had it
    /// moved, been laid again or switched on where it could, they would have been found anew).
    /// </summary>
    internal readonly record struct Candidate(Collider2D Collider, AABB Bounds, float Radius, CandidateKind Kind);

    internal enum CandidateKind
    {
        /// <summary>Tested in full each step.</summary>
        Full,
        /// <summary>An unrotated box on a standing body: its kept bounds are its bounds while the candidates stand.</summary>
        Boxed,
        /// <summary>On a dynamic body: never met by hand while the candidates stand (it would have to change its type).</summary>
        Left,
    }

    /// <summary>Two colliders, one a trigger, whose fattened bounds overlap in Aether's broad phase.</summary>
    internal sealed class NearPair
    {
        public Collider2D A = null!, B = null!;
        public bool Touching;
        public Collider2D Other(Collider2D self) => A == self ? B : A;
    }

    // ---------------- solver callbacks (queued, never dispatched here) ----------------

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) return true;
        if (FindPair(a, b) is not null) return true;
        var pair = NewPair(a, b, contact.FixtureA.IsSensor || contact.FixtureB.IsSensor, manual: false);
        pair.Native = contact;
        AddPair(pair);
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        if (_handedOver.Count > 0 && IndexOfSame(_handedOver, contact) >= 0) return;
        if (contact.FixtureA?.Tag is not Collider2D a || contact.FixtureB?.Tag is not Collider2D b) return;
        if (FindPair(a, b) is { } pair) EndPair(pair);
    }

    // ---------------- the step ----------------

    internal void Step(float dt)
    {
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var gravity = Gravity;
        for (var i = 0; i < _ownGravity.Count; i++) _ownGravity[i].BeforeStep(gravity);
        var nativeStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        _nearTicks = 0;
        _nearBytes = 0;
        var counts = (_dynamicBodies.Count, _movingBodies.Count, _pairCount, _near.Count, _seekersInOrder.Count);
        var nativeBytes = GC.GetAllocatedBytesForCurrentThread();
        Native.Step(dt);
        Probe.AetherBytes += GC.GetAllocatedBytesForCurrentThread() - nativeBytes - _nearBytes;
        _handedOver.Clear();
        var nativeEnded = System.Diagnostics.Stopwatch.GetTimestamp();
        CopyPoses();
        var posesCopied = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_seekersInOrder.Count > 0) TestManualTriggers();
        var beforeDispatch = System.Diagnostics.Stopwatch.GetTimestamp();
        Dispatch();
        var ended = System.Diagnostics.Stopwatch.GetTimestamp();
        // The near pairs' test runs inside Aether's step but is the adapter's work.
        Probe.Add(ended - started, nativeEnded - nativeStarted - _nearTicks, nativeStarted - started, posesCopied - nativeEnded, beforeDispatch - posesCopied, _nearTicks, ended - beforeDispatch);
        Probe.Bytes += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        Probe.DynamicBodies += counts.Item1;
        Probe.MovingBodies += counts.Item2;
        Probe.Pairs += counts.Item3;
        Probe.NearPairs += counts.Item4;
        Probe.Seekers += counts.Item5;
    }

    private void CopyPoses()
    {
        var moving = _movingBodies;
        var order = _movingOrder;
        var kept = 0;
        for (var i = 0; i < moving.Count; i++)
        {
            var rb = moving[i];
            if (rb.AfterStep(out var placed))
            {
                if (placed && _seekersInOrder.Count > 0 && rb.BodyType != BodyType2D.Dynamic) StandsAnew(rb.NativeBody!);
                moving[kept] = rb;
                order[kept++] = order[i];
            }
            else rb.Moving = false;
        }
        if (kept < moving.Count)
        {
            moving.RemoveRange(kept, moving.Count - kept);
            order.RemoveRange(kept, order.Count - kept);
        }
    }

    private void TestManualTriggers()
    {
        // Nothing below calls game code, so the seekers can be walked as they are. Marks on the colliders
        // stand in for sets and pair lookups: a few dozen candidates every step, and hashing each
        // of them was most of this pass.
        var seekers = _seekersInOrder;
        for (var s = 0; s < seekers.Count; s++)
        {
            var trigger = seekers[s];
            var f = trigger.Fixture;
            if (f is null || !f.Body.Enabled) continue;
            var kept = trigger.Candidates ??= _candidatePool.Count > 0 ? _candidatePool.Pop() : new SeekerCandidates();
            var aabb = WorldBounds(f);
            var fresh = !KeepsSeekerCandidates || !kept.Valid || !kept.Holds(ref aabb);
            if (fresh) FindCandidates(trigger, kept, ref aabb);
            var pass = FindOverlaps(trigger, kept, ref aabb, out var newcomers);
            // Newcomers begin in the order the broad phase walks them, which its moves since the
            // candidates were found may have changed: it is asked for their order, over their
            // own bounds only (a stack of tiles the column reaches at once, a few times a second).
            if (newcomers > 1 && !fresh && !OrderNewcomers(pass, newcomers))
            {
                FindCandidates(trigger, kept, ref aabb);
                pass = FindOverlaps(trigger, kept, ref aabb, out _);
            }
            var pairs = trigger.Pairs;
            for (var i = 0; i < _overlaps.Count; i++)
            {
                var other = _overlaps[i];
                if (other.PairedInPass == pass) continue;
                AddPair(NewPair(trigger, other, isTrigger: true, manual: true));
            }
            // Manual pairs of this trigger that no longer overlap end.
            for (var i = pairs.Count - 1; i >= 0; i--)
            {
                var pair = pairs[i];
                if (!pair.Manual) continue;
                var other = Other(pair, trigger);
                // A pair of two such triggers is the lower id's to find and to end.
                if (other.SeeksNonDynamic && other.Id < trigger.Id) continue;
                if (other.SeenInPass != pass) EndPair(pair);
            }
        }
    }

    /// <summary>What the broad phase holds around the trigger now, in the order it walks them (a margin wide, unless candidates are not kept).</summary>
    private void FindCandidates(Collider2D trigger, SeekerCandidates kept, ref AABB bounds)
    {
        var box = bounds;
        if (KeepsSeekerCandidates)
        {
            box.LowerBound -= new AVec(SeekerMargin);
            box.UpperBound += new AVec(SeekerMargin);
        }
        kept.Clear();
        kept.Box = box;
        kept.Valid = true;
        kept.FoundAt = _changes;
        _manualQuerySubject = trigger;
        Native.QueryAABB(_manualQuery, ref box);
        _manualQuerySubject = null;
    }

    /// <summary>
    /// Tests the trigger against its candidates: which overlap it now, in their order, into
    /// <see cref="_overlaps"/>, and how many of them have no pair with it yet. A candidate the
    /// broad phase would not give today can only stand apart from the trigger, so the answers are
    /// those of a query made now.
    /// </summary>
    private int FindOverlaps(Collider2D trigger, SeekerCandidates kept, ref AABB bounds, out int newcomers)
    {
        var pass = ++_pass;
        var pairs = trigger.Pairs;
        for (var i = 0; i < pairs.Count; i++) Other(pairs[i], trigger).PairedInPass = pass;
        _overlaps.Clear();
        newcomers = 0;
        var own = trigger.Fixture!;
        var ownBody = own.Body;
        var boxTrigger = trigger.IsAxisAlignedBox && ownBody.Rotation == 0f;
        var ownRadius = own.Shape.Radius;
        var candidates = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(kept.Colliders);
        for (var i = 0; i < candidates.Length; i++)
        {
            ref readonly var entry = ref candidates[i];
            if (entry.Kind == CandidateKind.Left) continue;
            var other = entry.Collider;
            bool touching;
            var boxed = boxTrigger && entry.Kind == CandidateKind.Boxed;
            // Two unrotated boxes (the chaser's column against ground and platform tiles, most
            // candidates each step): their distance comes straight from their bounds, no GJK
            // needed. One that stood apart by the bounds it was found with stands apart now (had
            // it moved where it could touch, the candidates would have been found anew), and is
            // passed over without reading its collider, fixture or body.
            if (boxed && !BoxesTouch(bounds, ownRadius, entry.Bounds, entry.Radius)) continue;
            if (boxed && other.ChangedAt <= kept.FoundAt)
            {
                // Unchanged since it was found: its fixture, body and bounds are as they were.
                touching = LayersCollide(trigger, other) && !(other.SeeksNonDynamic && other.Id < trigger.Id) && other.SeenInPass != pass;
            }
            else
            {
                if (other.Fixture is not { } candidate) continue;
                var body = candidate.Body;
                if (body == ownBody) continue;
                // Pairs with a dynamic body are the solver's to report.
                if (body.BodyType == BodyType.Dynamic || !body.Enabled) continue;
                if (!LayersCollide(trigger, other)) continue;
                if (other.SeeksNonDynamic && other.Id < trigger.Id) continue; // each trigger pair once
                if (other.SeenInPass == pass) continue;
                if (boxTrigger && other.IsAxisAlignedBox && body.Rotation == 0f)
                    touching = BoxesTouch(bounds, ownRadius, other.UnrotatedBounds(body), other.BoxRadius);
                else
                {
                    ownBody.GetTransform(out ATransform xfA);
                    body.GetTransform(out ATransform xfB);
                    touching = ShapeProxy.Overlap(trigger.Proxy, ref xfA, other.Proxy, ref xfB);
                }
            }
            if (!touching) continue;
            other.SeenInPass = pass;
            _overlaps.Add(other);
            if (other.PairedInPass != pass) newcomers++;
        }
        return pass;
    }

    private static Collider2D Other(ContactPair pair, Collider2D self) => pair.A == self ? pair.B : pair.A;

    /// <summary>
    /// Leaves in <see cref="_overlaps"/> only the pass's newcomers, in the order the broad phase
    /// walks them now. Its walk reaches each leaf in the same order whatever box it is asked
    /// about, as long as the box overlaps the leaf: the box here holds each newcomer's bounds.
    /// False (the overlaps left as they were) should it not give each newcomer once.
    /// </summary>
    private bool OrderNewcomers(int pass, int newcomers)
    {
        var box = new AABB { LowerBound = new AVec(float.MaxValue), UpperBound = new AVec(float.MinValue) };
        for (var i = 0; i < _overlaps.Count; i++)
        {
            var other = _overlaps[i];
            if (other.PairedInPass == pass) continue;
            var bounds = WorldBounds(other.Fixture!);
            box.LowerBound = new AVec(MathF.Min(box.LowerBound.X, bounds.LowerBound.X), MathF.Min(box.LowerBound.Y, bounds.LowerBound.Y));
            box.UpperBound = new AVec(MathF.Max(box.UpperBound.X, bounds.UpperBound.X), MathF.Max(box.UpperBound.Y, bounds.UpperBound.Y));
        }
        _newcomerPass = pass;
        _newcomerOrder.Clear();
        Native.QueryAABB(_newcomerQuery, ref box);
        if (_newcomerOrder.Count != newcomers) return false;
        _overlaps.Clear();
        _overlaps.AddRange(_newcomerOrder);
        return true;
    }

    private bool NewcomerInOrder(Fixture fixture)
    {
        if (fixture.Tag is Collider2D c && c.Fixture == fixture && c.SeenInPass == _newcomerPass && c.PairedInPass != _newcomerPass) _newcomerOrder.Add(c);
        return true;
    }

    private bool ManualTriggerCandidate(Fixture candidate)
    {
        if (candidate.Tag is not Collider2D other) return true;
        var subject = _manualQuerySubject!;
        var body = candidate.Body;
        // Its own body's colliders are never met, and it moves them every step: they are not kept.
        if (body == subject.Fixture!.Body) return true;
        var entry = other.Fixture != candidate ? new Candidate(other, default, 0f, CandidateKind.Full)
            : body.BodyType == BodyType.Dynamic ? new Candidate(other, default, 0f, CandidateKind.Left)
            : other.IsAxisAlignedBox && body.Rotation == 0f ? new Candidate(other, other.UnrotatedBounds(body), other.BoxRadius, CandidateKind.Boxed)
            : new Candidate(other, default, 0f, CandidateKind.Full);
        subject.Candidates!.Colliders.Add(entry);
        return true;
    }

    /// <summary>
    /// The collider moved, lost its fixture, was switched off, destroyed or changed its type: where
    /// it is a kept candidate, what was kept of its bounds and standing no longer holds, and it is
    /// tested in full again (a move into a trigger's box has the candidates found anew besides).
    /// </summary>
    private void CandidateChanged(Collider2D c) => c.ChangedAt = ++_changes;

    /// <summary>
    /// A non-dynamic body now stands somewhere new to the broad phase (moved, switched on, made
    /// non-dynamic, given a collider): a hand-tested trigger whose kept box it reaches into asks
    /// the broad phase again. One that left a box stays a candidate there, and tests apart.
    /// </summary>
    internal void StandsAnew(Body body)
    {
        if (_seekersInOrder.Count == 0) return;
        // Indexed: the list's enumerator is an object, and moving tiles pass here every step.
        var fixtures = body.FixtureList;
        for (var i = 0; i < fixtures.Count; i++) StandsAnew(fixtures[i]);
    }

    private void StandsAnew(Fixture f)
    {
        if (_seekersInOrder.Count == 0) return;
        if (f.Tag is Collider2D c) CandidateChanged(c);
        if (f.Body.BodyType == BodyType.Dynamic) return;
        var seekers = _seekersInOrder;
        var found = false;
        AABB bounds = default;
        for (var s = 0; s < seekers.Count; s++)
        {
            if (seekers[s].Candidates is not { Valid: true } kept || seekers[s].Fixture?.Body == f.Body) continue;
            if (!found)
            {
                bounds = WorldBounds(f);
                found = true;
            }
            if (kept.Reaches(ref bounds)) kept.Valid = false;
        }
    }

    /// <summary>
    /// The overlap test Aether makes for two polygons (touching once their skins of radius rA and
    /// rB meet), for the special case of axis-aligned boxes given by their skin-inflated bounds.
    /// </summary>
    internal static bool BoxesTouch(AABB a, float rA, AABB b, float rB)
    {
        var skin = rA + rB;
        // Gaps between the core boxes along each axis (0 where they overlap on it).
        var gx = MathF.Max(0f, MathF.Max(a.LowerBound.X - b.UpperBound.X, b.LowerBound.X - a.UpperBound.X) + skin);
        var gy = MathF.Max(0f, MathF.Max(a.LowerBound.Y - b.UpperBound.Y, b.LowerBound.Y - a.UpperBound.Y) + skin);
        return gx * gx + gy * gy < (skin + 10f * nkast.Aether.Physics2D.Settings.Epsilon) * (skin + 10f * nkast.Aether.Physics2D.Settings.Epsilon);
    }

    private void Dispatch()
    {
        // Pairs still touching that did not begin in this step get a stay.
        _stays.Clear();
        // Slots are walked in order until every live pair is seen: a crowd of pairs long gone
        // leaves a tail of empty slots behind.
        var slots = _pairSlots;
        for (int i = 0, seen = 0; seen < _pairCount; i++)
        {
            if (slots[i] is not { } pair) continue;
            seen++;
            if (!pair.JustEntered) _stays.Add(pair);
            pair.JustEntered = false;
        }

        // Exits first, so a contact that ended and began again in one step reads exit, then enter.
        // Hooks may end or begin contacts (removing objects), so each batch is copied before delivery.
        _dispatchScratch.Clear();
        _dispatchScratch.AddRange(_exits);
        _exits.Clear();
        foreach (var pair in _dispatchScratch)
        {
            Deliver(pair, ContactPhase.Exit);
            _pairPool.Push(pair);
        }
        _dispatchScratch.Clear();
        _dispatchScratch.AddRange(_enters);
        _enters.Clear();
        foreach (var pair in _dispatchScratch)
            if (!pair.A.IsDestroyed && !pair.B.IsDestroyed && pair.Live) Deliver(pair, ContactPhase.Enter);
        // Most touching pairs have nobody who hears their stays (the chaser's column over the tiles
        // it crumbles, flowers on their platforms): such a pair is passed over without looking at
        // its objects until a component that hears stays wakes.
        var lifecycle = _world.Lifecycle;
        foreach (var pair in _stays)
        {
            var version = lifecycle.StayHearersVersion;
            if (!pair.Live || pair.UnheardAt == version) continue;
            _heard = false;
            Deliver(pair, ContactPhase.Stay);
            if (!_heard) pair.UnheardAt = version;
        }
    }

    private enum ContactPhase { Enter, Stay, Exit }

    /// <summary>The pair being delivered has not had its contact points read yet (they are read for the first hook that hears them).</summary>
    private bool _manifoldPending;
    /// <summary>A hook heard the pair being delivered.</summary>
    private bool _heard;

    private void Deliver(ContactPair pair, ContactPhase phase)
    {
        _manifoldPending = !pair.IsTrigger;
        DeliverTo(pair, pair.A, pair.B, pair.IsTrigger ? null : pair.ForA, phase);
        DeliverTo(pair, pair.B, pair.A, pair.IsTrigger ? null : pair.ForB, phase);
    }

    private void DeliverTo(ContactPair pair, Collider2D self, Collider2D other, Collision2D? collision, ContactPhase phase)
    {
        if (self.IsDestroyed || self.GameObject.IsDestroyed) return;
        SendTo(pair, self.GameObject, other, collision, phase);
        var rbObject = self.AttachedRigidbody?.GameObject;
        if (rbObject is not null && rbObject != self.GameObject && !rbObject.IsDestroyed) SendTo(pair, rbObject, other, collision, phase);
    }

    private void SendTo(ContactPair pair, GameObject receiver, Collider2D other, Collision2D? collision, ContactPhase phase)
    {
        // Whether the object is active is asked once, at its first component that hears (it walks
        // the parents, and most receivers have none): as before, before any of its hooks runs.
        var asked = false;
        var components = receiver.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            var hooks = c.Hooks;
            var hears = phase != ContactPhase.Stay ? hooks.Contacts : collision is null ? hooks.TriggerStay : hooks.CollisionStay;
            if (!hears || !c.Awoken || c.IsDestroyed) continue;
            if (!asked)
            {
                if (!receiver.ActiveInHierarchy) return;
                asked = true;
            }
            _heard = true;
            // Both sides read the points as they were before any hook of this pair ran.
            if (_manifoldPending)
            {
                _manifoldPending = false;
                pair.RefreshManifold();
            }
            // Called directly rather than through a delegate: stays arrive every step and must not allocate.
            // The hook is the game's work, not the adapter's: its time is kept apart (the two clock
            // reads stay on the adapter's side; the bench takes their cost out of the hooks' figure).
            var hookBytes = GC.GetAllocatedBytesForCurrentThread();
            var hookStarted = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                if (collision is null)
                {
                    if (phase == ContactPhase.Enter) c.OnTriggerEnter2D(other);
                    else if (phase == ContactPhase.Stay) c.OnTriggerStay2D(other);
                    else c.OnTriggerExit2D(other);
                }
                else
                {
                    if (phase == ContactPhase.Enter) c.OnCollisionEnter2D(collision);
                    else if (phase == ContactPhase.Stay) c.OnCollisionStay2D(collision);
                    else c.OnCollisionExit2D(collision);
                }
            }
            catch (Exception e)
            {
                _world.ReportHookError(c, e);
            }
            Probe.HookTicks += System.Diagnostics.Stopwatch.GetTimestamp() - hookStarted;
            Probe.HookCalls++;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - hookBytes;
            Probe.HookBytes += bytes;
            if (bytes > 0) _world.HookAllocated?.Invoke(c, bytes);
        }
    }


    // ---------------- queries ----------------

    /// <summary>A fixture's bounds from its body's current pose (the stored proxy bounds can lag behind).</summary>
    internal static AABB WorldBounds(Fixture f)
    {
        f.Body.GetTransform(out ATransform xf);
        f.Shape.ComputeAABB(out var aabb, ref xf, 0);
        return aabb;
    }

    /// <summary>
    /// The first collider on the line from start to end whose layer is in the mask. A collider the
    /// line starts inside counts as hit at the start.
    /// </summary>
    public RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask = LayerMask.Everything) =>
        Linecast(start, end, layerMask, QueriesHitTriggers);

    /// <summary>A line cast that says for itself whether trigger areas count.</summary>
    public RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask, bool hitTriggers)
    {
        var inside = OverlapPoint(start, layerMask, hitTriggers);
        if (inside is not null)
        {
            var dir = end - start;
            var n = dir.LengthSquared() > 0f ? -Vector2.Normalize(dir) : Vector2.Zero;
            return new RaycastHit2D(inside, start, n, 0f, 0f);
        }
        if ((end - start).LengthSquared() < 1e-12f) return default;
        // The query's state lives in fields and its callback is made once: the runner casts
        // several lines every step, and a closure per cast was garbage every frame.
        _query = new QueryState { LayerMask = layerMask, HitTriggers = hitTriggers, BestFraction = float.MaxValue, Length = (end - start).Length() };
        Native.RayCast(_rayCallback, start.ToAether(), end.ToAether());
        var best = _query.Best;
        _query = default;
        return best;
    }

    private float RayCallback(Fixture fixture, AVec point, AVec normal, float fraction)
    {
        if (fixture.Tag is not Collider2D c || !Accepts(c, _query.LayerMask, _query.HitTriggers)) return -1f; // skip, keep going
        if (fraction < _query.BestFraction)
        {
            _query.BestFraction = fraction;
            _query.Best = new RaycastHit2D(c, point.ToNumerics(), normal.ToNumerics(), fraction, fraction * _query.Length);
        }
        return fraction;
    }

    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask = LayerMask.Everything)
    {
        if (direction.LengthSquared() < 1e-12f) return default;
        var end = origin + Vector2.Normalize(direction) * distance;
        var hit = Linecast(origin, end, layerMask);
        return hit.Hit ? hit with { Distance = hit.Fraction * distance } : hit;
    }

    public Collider2D? OverlapPoint(Vector2 point, int layerMask = LayerMask.Everything) =>
        OverlapPoint(point, layerMask, QueriesHitTriggers);

    public Collider2D? OverlapPoint(Vector2 point, int layerMask, bool hitTriggers)
    {
        var p = point.ToAether();
        var aabb = new AABB(p, 0.001f, 0.001f);
        _query = new QueryState { LayerMask = layerMask, HitTriggers = hitTriggers, Point = p };
        Native.QueryAABB(_pointCallback, ref aabb);
        var found = _query.Found;
        _query = default;
        return found;
    }

    private bool PointCallback(Fixture fixture)
    {
        if (fixture.Tag is Collider2D c && Accepts(c, _query.LayerMask, _query.HitTriggers) && fixture.TestPoint(ref _query.Point))
        {
            _query.Found = c;
            return false;
        }
        return true;
    }

    public Collider2D? OverlapCircle(Vector2 centre, float radius, int layerMask = LayerMask.Everything)
    {
        _queryCircle.Radius = radius;
        var aabb = new AABB(centre.ToAether(), radius * 2f, radius * 2f);
        _query = new QueryState { LayerMask = layerMask, HitTriggers = QueriesHitTriggers, Circle = new ATransform(centre.ToAether(), 0f) };
        Native.QueryAABB(_circleCallback, ref aabb);
        var found = _query.Found;
        _query = default;
        return found;
    }

    private bool CircleCallback(Fixture fixture)
    {
        if (fixture.Tag is not Collider2D c || !Accepts(c, _query.LayerMask, _query.HitTriggers)) return true;
        fixture.Body.GetTransform(out ATransform xf);
        if (!Collision.TestOverlap(_queryCircle, 0, fixture.Shape, 0, ref _query.Circle, ref xf)) return true;
        _query.Found = c;
        return false;
    }

    /// <summary>The state of the query running now (queries run one at a time, on the main loop).</summary>
    private struct QueryState
    {
        public int LayerMask;
        public bool HitTriggers;
        public float BestFraction, Length;
        public RaycastHit2D Best;
        public AVec Point;
        public ATransform Circle;
        public Collider2D? Found;
    }

    private QueryState _query;
    private readonly CircleShape _queryCircle = new(1f, 1f);

    private static bool Accepts(Collider2D c, int layerMask, bool hitTriggers) =>
        LayerMask.Contains(layerMask, c.LayerOf) && (hitTriggers || !c.IsTrigger) && c.Fixture is { } f && f.Body.Enabled;

    /// <summary>Two colliders are touching (or overlapping, for triggers) as of the last step.</summary>
    public bool IsTouching(Collider2D a, Collider2D b) => FindPair(a, b) is not null;

    /// <summary>Pairs are pooled: a runner crossing tile after tile makes and ends contacts every few steps.</summary>
    internal sealed class ContactPair
    {
        public Collider2D A = null!, B = null!;
        public bool IsTrigger;
        public bool Manual;
        public bool JustEntered;
        /// <summary>Touching now: set when the pair is made, cleared when it ends (its exit may still be on its way).</summary>
        public bool Live;
        public int Slot;
        /// <summary>The stay-hearers version at which no component heard this pair's stays (see <see cref="Lifecycle.StayHearersVersion"/>).</summary>
        public int UnheardAt;
        public Contact? Native;
        /// <summary>A collision whose collider became a trigger: its contact went over to a near pair, which now reads no points.</summary>
        public bool HandedOver;
        public readonly Collision2D ForA = new(), ForB = new();

        public ContactPair Reset(Collider2D a, Collider2D b, bool isTrigger, bool manual)
        {
            A = a;
            B = b;
            IsTrigger = isTrigger;
            Manual = manual;
            JustEntered = true;
            UnheardAt = -1;
            Native = null;
            HandedOver = false;
            ForA.Reset(a, b);
            ForB.Reset(b, a);
            return this;
        }

        public void RefreshManifold()
        {
            if (HandedOver)
            {
                // As Aether's contact with a trigger on it read: no points, no normal.
                ForA.Update(Vector2.Zero, 0, Vector2.Zero, Vector2.Zero);
                ForB.Update(Vector2.Zero, 0, Vector2.Zero, Vector2.Zero);
                return;
            }
            var contact = Native;
            if (contact is null || contact.FixtureA is null) return;
            contact.GetWorldManifold(out var normal, out var points);
            var count = contact.Manifold.PointCount;
            var n = normal.ToNumerics();
            var p0 = points[0].ToNumerics();
            var p1 = points[1].ToNumerics();
            // The native normal points from A to B; each side wants it pointing at itself.
            var aIsFixtureA = contact.FixtureA.Tag == A;
            ForA.Update(aIsFixtureA ? -n : n, count, p0, p1);
            ForB.Update(aIsFixtureA ? n : -n, count, p0, p1);
        }
    }
}

/// <summary>Running totals of the physics step, in <see cref="System.Diagnostics.Stopwatch"/> ticks.</summary>
public struct PhysicsStepProbe
{
    public long Steps;
    /// <summary>Whole steps: the adapter's work before and after, Aether's step, and the contact callbacks.</summary>
    public long StepTicks;
    /// <summary>Aether's own <c>World.Step</c>, less the near pairs' test that runs inside it.</summary>
    public long NativeTicks;
    /// <summary>Gravity and locked axes of the dynamic bodies, before Aether's step.</summary>
    public long GravityTicks;
    /// <summary>Copying the bodies' poses to their transforms after Aether's step.</summary>
    public long PoseTicks;
    /// <summary>The pass for triggers on non-dynamic bodies that meet other non-dynamic colliders.</summary>
    public long NonDynamicTicks;
    /// <summary>The test of near pairs with a trigger, inside Aether's step.</summary>
    public long NearTicks;
    /// <summary>Handing enters, stays and exits to the components, their hooks included.</summary>
    public long DispatchTicks;
    /// <summary>
    /// Within <see cref="DispatchTicks"/>: from just before to just after each component's contact
    /// hook, summed, and how many hooks were called. Each interval also holds one clock read, so a
    /// reader who takes hooks out of the adapter's figure takes <see cref="HookCalls"/> times an
    /// empty interval off them first (see the run bench).
    /// </summary>
    public long HookTicks, HookCalls;
    /// <summary>
    /// Bytes allocated in whole steps on the stepping thread; within them by the components'
    /// hooks; and within Aether's own step, less the near pairs' test (Aether's contact pool
    /// still grows now and then when a run reaches more contacts at once than before).
    /// </summary>
    public long Bytes, HookBytes, AetherBytes;
    /// <summary>Sums over the steps, of the counts at each step's start: dynamic bodies, bodies whose pose is copied, touching pairs, near pairs with a trigger, hand-tested triggers.</summary>
    public long DynamicBodies, MovingBodies, Pairs, NearPairs, Seekers;

    internal void Add(long step, long native, long gravity, long poses, long nonDynamic, long near, long dispatch)
    {
        Steps++;
        StepTicks += step;
        NativeTicks += native;
        GravityTicks += gravity;
        PoseTicks += poses;
        NonDynamicTicks += nonDynamic;
        NearTicks += near;
        DispatchTicks += dispatch;
    }
}
