/*
 * Drives a World through its public components and checks what the 2D physics adapter does with
 * forces, gravity, locks, contact events, casts and pooled colliders. Tests place objects with Box
 * or a Build call, advance time with StepFixed (0.02 s a step) or Step, then read poses,
 * velocities or the journal. Recorder components write that journal as "receiver.Event(other)", so
 * a test sees just the objects it asked to record. Forces go in through small components that push
 * from FixedUpdate, inside the step. The pooling tests also measure the bytes allocated while an
 * object is shown again.
 */
using System.Numerics;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Tests.Core;

namespace Brackenleap.Engine.Tests.Physics;

public class PhysicsTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so worlds, gravity settings and
    /// journals do not leak from one test into another.
    /// </summary>
    private readonly World _world = new();
    private readonly List<string> _journal = [];

    /// <summary>
    /// With body left null the object gets a collider and no Rigidbody2D, which is how the tests
    /// make standing ground and tiles. Layer and position are set before the components are added,
    /// inside one Build call, so the collider starts out where the test wants it.
    /// </summary>
    private GameObject Box(string name, Vector2 at, Vector2 size, BodyType2D? body = null, bool trigger = false, bool record = false, int layer = 0)
    {
        return _world.Build(() =>
        {
            var obj = _world.CreateObject(name);
            obj.Layer = layer;
            obj.Transform.Position = new Vector3(at, 0f);
            if (body is { } type) obj.AddComponent(new Rigidbody2D { BodyType = type });
            obj.AddComponent(new BoxCollider2D { Size = size, IsTrigger = trigger });
            if (record) obj.AddComponent(new Recorder { Journal = _journal, Label = name });
            return obj;
        });
    }

    /// <summary>
    /// Pushes from FixedUpdate so that the force belongs to exactly one step. The flag matters in
    /// tests that step again, where a second push would hide whether the first one carried over.
    /// </summary>
    private sealed class PushOnce(Vector2 force, ForceMode2D mode) : Component
    {
        private bool _done;
        protected internal override void FixedUpdate()
        {
            if (_done) return;
            _done = true;
            GetComponent<Rigidbody2D>()!.AddForce(force, mode);
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    [InlineData(70f)]
    public void A_continuous_force_over_one_step_adds_force_over_mass_times_step(float mass)
    {
        _world.Physics.Gravity = Vector2.Zero;
        var obj = Box("b", Vector2.Zero, Vector2.One, BodyType2D.Dynamic);
        var rb = obj.GetComponent<Rigidbody2D>()!;
        rb.Mass = mass;
        obj.AddComponent(new PushOnce(new Vector2(0, 700), ForceMode2D.Force));

        _world.StepFixed();

        // 700 over a step of 0.02 s is an impulse of 14, so mass 2.5 ends at 5.6 and mass 70 at
        // 0.2.
        Assert.Equal(14f / mass, rb.Velocity.Y, 4);
        _world.StepFixed(); // forces do not carry over into the next step
        Assert.Equal(14f / mass, rb.Velocity.Y, 4);
    }

    [Fact]
    public void Locking_rotation_keeps_the_mass_that_was_set()
    {
        _world.Physics.Gravity = Vector2.Zero;
        var obj = Box("b", Vector2.Zero, new Vector2(2, 2), BodyType2D.Dynamic);
        var rb = obj.GetComponent<Rigidbody2D>()!;
        rb.Mass = 1.4f;
        // The lock comes after the mass on purpose: the expected speed of 14 / 1.4 = 10 holds only
        // if locking leaves the 1.4 in place instead of working the mass out anew from the 2x2
        // box.
        rb.FreezeRotation = true;
        obj.AddComponent(new PushOnce(new Vector2(0, 700), ForceMode2D.Force));
        _world.StepFixed();
        Assert.Equal(14f / 1.4f, rb.Velocity.Y, 3);
    }

    [Theory]
    [InlineData(ForceMode2D.Impulse, 1f, 8f)]
    [InlineData(ForceMode2D.Impulse, 4f, 2f)]
    public void An_impulse_changes_velocity_at_once_by_impulse_over_mass(ForceMode2D mode, float mass, float expected)
    {
        _world.Physics.Gravity = Vector2.Zero;
        var obj = Box("b", Vector2.Zero, Vector2.One, BodyType2D.Dynamic);
        obj.GetComponent<Rigidbody2D>()!.Mass = mass;
        obj.AddComponent(new PushOnce(new Vector2(8, 0), mode));
        _world.StepFixed();
        // The step length plays no part here: 8 over mass 4 is 2. Treated as a continuous force,
        // the same push would give just 0.04.
        Assert.Equal(expected, obj.GetComponent<Rigidbody2D>()!.Velocity.X, 4);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    [InlineData(0f)]
    public void Gravity_scale_multiplies_the_fall(float scale)
    {
        var obj = Box("b", new Vector2(0, 50), Vector2.One, BodyType2D.Dynamic);
        var rb = obj.GetComponent<Rigidbody2D>()!;
        rb.GravityScale = scale;
        _world.StepFixed(10);
        // Ten steps are 0.2 s, so scale 3 falls at about -5.89 and scale 0 stays at rest.
        Assert.Equal(-9.81f * scale * 0.2f, rb.Velocity.Y, 3);
        // The transform must have followed the body by the time the step returns.
        Assert.Equal(rb.Position.Y, obj.Transform.Position.Y, 5);
    }

    /// <summary>
    /// Keeps pushing through the changes of body type and gravity, so a force lost or doubled at a
    /// switch would show in the final speed.
    /// </summary>
    private sealed class PushEveryStep(Vector2 force) : Component
    {
        protected internal override void FixedUpdate() => GetComponent<Rigidbody2D>()!.AddForce(force, ForceMode2D.Force);
    }

    [Fact]
    public void A_body_falling_by_aethers_gravity_moves_to_the_bit_as_one_the_adapter_pulls_down()
    {
        // The x lock makes the adapter apply the second body's gravity itself; the first falls by
        // Aether's. Both are pushed, one starts kinematic and is made dynamic (a crumbled tile),
        // and gravity is switched off and on again on both (the camera does that).
        var byWorld = Box("byWorld", new Vector2(0, 50), Vector2.One, BodyType2D.Kinematic);
        var byAdapter = Box("byAdapter", new Vector2(10, 50), Vector2.One, BodyType2D.Kinematic);
        byAdapter.GetComponent<Rigidbody2D>()!.Constraints = RigidbodyConstraints2D.FreezePositionX;
        var bodies = new[] { byWorld.GetComponent<Rigidbody2D>()!, byAdapter.GetComponent<Rigidbody2D>()! };
        foreach (var obj in new[] { byWorld, byAdapter }) obj.AddComponent(new PushEveryStep(new Vector2(0f, 3.3f)));
        // Three steps while kinematic, when neither gravity nor the push changes the velocity;
        // that is why the sum at the end counts neither of them for these steps.
        _world.StepFixed(3);
        foreach (var rb in bodies) rb.BodyType = BodyType2D.Dynamic;
        _world.StepFixed(7);
        foreach (var rb in bodies) rb.GravityScale = 0f;
        _world.StepFixed(4);
        foreach (var rb in bodies) rb.GravityScale = 1f;
        _world.StepFixed(9);

        // Compared without a tolerance: the two paths must add gravity and push in a way that
        // rounds identically, not merely closely. The bodies start at the same height, so their y
        // values can be compared directly.
        Assert.Equal(bodies[1].Velocity.Y, bodies[0].Velocity.Y);
        Assert.Equal(bodies[1].Position.Y, bodies[0].Position.Y);
        // 16 steps of gravity and 20 of the push.
        Assert.Equal(16 * 0.02f * -9.81f + 20 * 0.02f * 3.3f, bodies[0].Velocity.Y, 3);
    }

    [Fact]
    public void Locks_hold_position_axes_and_rotation()
    {
        _world.Physics.Gravity = Vector2.Zero;
        var obj = Box("b", new Vector2(5, 5), Vector2.One, BodyType2D.Dynamic);
        var rb = obj.GetComponent<Rigidbody2D>()!;
        rb.Constraints = RigidbodyConstraints2D.FreezePositionX | RigidbodyConstraints2D.FreezeRotation;
        rb.Velocity = new Vector2(3, 2);
        rb.AngularVelocity = 90f;
        // In 0.2 s the free axis covers about 0.4, reaching 5.4, which clears the 5.3 asked for
        // below. Without the lock x would have reached 5.6.
        _world.StepFixed(10);
        Assert.Equal(5f, obj.Transform.Position.X, 4);
        Assert.True(obj.Transform.Position.Y > 5.3f);
        Assert.Equal(0f, obj.Transform.Rotation, 4);
    }

    [Fact]
    public void A_falling_body_lands_with_one_enter_then_stays_then_exits_when_lifted_away()
    {
        Box("ground", new Vector2(0, 0), new Vector2(10, 1));
        // The ground's top is at 0.5 and the faller's underside at 0.7, so it drops 0.2 and comes
        // to rest with its centre at 1.0. Thirty steps leave ample time for both the landing and
        // the stays after it.
        var faller = Box("faller", new Vector2(0, 1.2f), Vector2.One, BodyType2D.Dynamic, record: true);
        _world.StepFixed(30);

        // Single with a predicate fails on no match as well as on two, so this also rules out a
        // repeated enter while the box settles.
        Assert.Single(_journal, e => e == "faller.CollisionEnter(ground)");
        Assert.Contains("faller.CollisionStay(ground)", _journal);
        Assert.Equal(1.0f, faller.Transform.Position.Y, 1);

        // Moved by its transform, not by a force: the body has to follow the jump and the contact
        // has to end within two steps.
        faller.Transform.Position = new Vector3(0, 20, 0);
        _world.StepFixed(2);
        Assert.Single(_journal, e => e == "faller.CollisionExit(ground)");
    }

    [Fact]
    public void The_contact_normal_points_from_the_other_side_to_the_receiver()
    {
        Vector2 normal = default;
        Box("ground", Vector2.Zero, new Vector2(10, 1));
        var faller = Box("faller", new Vector2(0, 1.3f), Vector2.One, BodyType2D.Dynamic);
        // If no contact is reported the normal stays at its zero default, and the check for 1
        // fails. The ground lies below the faller, so a normal pointing towards the receiver
        // points up.
        faller.AddComponent(new NormalReader(n => normal = n));
        _world.StepFixed(30);
        Assert.Equal(1f, normal.Y, 2);
    }

    private sealed class NormalReader(Action<Vector2> seen) : Component
    {
        protected internal override void OnCollisionEnter2D(Collision2D c) => seen(c.Normal);
    }

    [Fact]
    public void A_body_passing_a_static_trigger_area_gets_enter_and_exit_and_is_not_stopped()
    {
        _world.Physics.Gravity = Vector2.Zero;
        // No body is given, so this is a standing area covering x from 2.5 to 3.5. The mover
        // travels 0.2 a step, so it overlaps the area for many steps and cannot skip over it.
        Box("area", new Vector2(3, 0), new Vector2(1, 3), trigger: true);
        var mover = Box("mover", Vector2.Zero, new Vector2(0.5f, 0.5f), BodyType2D.Dynamic, record: true);
        mover.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(10, 0);
        _world.StepFixed(60);

        // Stays are left out because their number depends on speed and size. What remains is
        // compared as a sequence, so the order counts too.
        Assert.Equal(new[] { "mover.TriggerEnter(area)", "mover.TriggerExit(area)" },
            _journal.Where(e => e.Contains("Trigger") && !e.Contains("Stay")));
        // Sixty unhindered steps at speed 10 reach about 12; a mover stopped at the area would
        // remain near 2.
        Assert.True(mover.Transform.Position.X > 10f);
    }

    [Theory]
    [InlineData(BodyType2D.Kinematic)]
    [InlineData(null)]
    public void A_kinematic_trigger_sees_kinematic_and_bodiless_colliders_it_sweeps_over(BodyType2D? platformBody)
    {
        // Neither side is dynamic, so the solver makes no contact for this pair and the adapter
        // has to find it itself. The chaser runs from -5 to 5 and overlaps the platform between
        // about -1.5 and 1.5, so both enter and exit fall within the 100 steps.
        var chaser = Box("chaser", new Vector2(-5, 0), new Vector2(1, 4), BodyType2D.Kinematic, trigger: true, record: true);
        Box("platform", new Vector2(0, 0), new Vector2(2, 1), platformBody);
        chaser.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(5, 0);

        _world.StepFixed(100);

        Assert.Single(_journal, e => e == "chaser.TriggerEnter(platform)");
        Assert.Single(_journal, e => e == "chaser.TriggerExit(platform)");
        var enter = _journal.IndexOf("chaser.TriggerEnter(platform)");
        Assert.True(enter < _journal.IndexOf("chaser.TriggerExit(platform)"));
    }

    [Fact]
    public void A_trigger_that_only_waits_for_moving_bodies_is_met_by_them_and_by_seekers_but_seeks_nothing()
    {
        // A pickup on a standing platform: it turns the hand-made test off for itself.
        var pickup = Box("pickup", Vector2.Zero, Vector2.One, BodyType2D.Kinematic, trigger: true, record: true);
        // From here on the pickup looks for no standing or kinematic colliders itself. The
        // platform and ground built next each cover half of it, so an enter from either would show
        // that the switch was ignored.
        pickup.GetComponent<BoxCollider2D>()!.MeetsNonDynamic = false;
        Box("platform", new Vector2(0.5f, 0), Vector2.One, BodyType2D.Kinematic);
        Box("ground", new Vector2(-0.5f, 0), Vector2.One);
        _world.StepFixed(5);
        Assert.DoesNotContain(_journal, e => e.Contains("Trigger"));

        // A falling body is the solver's to report, and a chaser that seeks still finds it.
        Box("faller", new Vector2(0, 3), new Vector2(0.5f, 0.5f), BodyType2D.Dynamic, trigger: true);
        var chaser = Box("chaser", new Vector2(-5, 0), new Vector2(1, 4), BodyType2D.Kinematic, trigger: true, record: true);
        chaser.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(5, 0);
        _world.StepFixed(100);
        Assert.Single(_journal, e => e == "pickup.TriggerEnter(faller)");
        // The chaser's search found this pair, yet both sides hear of it: switching off seeking
        // does not make the pickup deaf.
        Assert.Single(_journal, e => e == "pickup.TriggerEnter(chaser)");
        Assert.Single(_journal, e => e == "chaser.TriggerEnter(pickup)");
        Assert.Single(_journal, e => e == "chaser.TriggerExit(pickup)");
        Assert.Single(_journal, e => e == "chaser.TriggerEnter(platform)");
        Assert.Single(_journal, e => e == "chaser.TriggerEnter(ground)");
        Assert.DoesNotContain(_journal, e => e.StartsWith("pickup.", StringComparison.Ordinal) && (e.Contains("(platform)") || e.Contains("(ground)")));

        // Switched back on, it meets the standing colliders it overlaps.
        pickup.GetComponent<BoxCollider2D>()!.MeetsNonDynamic = true;
        // By now the chaser is near x = 5, clear of the pickup, so the new enters come from the
        // pickup's own search.
        _world.StepFixed(2);
        Assert.Single(_journal, e => e == "pickup.TriggerEnter(platform)");
        Assert.Single(_journal, e => e == "pickup.TriggerEnter(ground)");
    }

    [Fact]
    public void Two_kinematic_trigger_areas_that_overlap_stay_paired_until_they_part()
    {
        // Each area's own pass over the broad phase must not end the pair the other one found.
        var a = Box("a", Vector2.Zero, Vector2.One, BodyType2D.Kinematic, trigger: true, record: true);
        // The areas share the strip from 0 to 0.5. Both of them seek, so the pair is found from
        // two sides and must still be reported once to each.
        var b = Box("b", new Vector2(0.5f, 0), Vector2.One, BodyType2D.Kinematic, trigger: true, record: true);
        _world.StepFixed(5);
        Assert.Single(_journal, e => e == "a.TriggerEnter(b)");
        Assert.Single(_journal, e => e == "b.TriggerEnter(a)");
        Assert.DoesNotContain(_journal, e => e.Contains("TriggerExit"));
        Assert.Contains("b.TriggerStay(a)", _journal);

        b.Transform.Position = new Vector3(3f, 0f, 0f);
        _world.StepFixed(2);
        Assert.Single(_journal, e => e == "a.TriggerExit(b)");
        Assert.Single(_journal, e => e == "b.TriggerExit(a)");
    }

    [Fact]
    public void A_platform_can_become_a_trigger_and_a_kinematic_body_dynamic_at_run_time()
    {
        var ground = Box("ground", Vector2.Zero, new Vector2(10, 1));
        // The block's underside is exactly on the ground's top at 0.5, so it has nowhere to fall
        // once it turns dynamic.
        var block = Box("block", new Vector2(0, 1f), Vector2.One, BodyType2D.Kinematic);
        _world.StepFixed(20);
        Assert.Equal(1f, block.Transform.Position.Y, 4); // kinematic: gravity does nothing

        block.GetComponent<Rigidbody2D>()!.IsKinematic = false;
        _world.StepFixed(20);
        Assert.Equal(1f, block.Transform.Position.Y, 1); // now dynamic, resting on the ground

        ground.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        // The contact that held the block has to be given up when the ground turns into a trigger.
        // In 0.8 s of free fall it drops about 3.1, ending well below zero.
        _world.StepFixed(40);
        Assert.True(block.Transform.Position.Y < 0f);
    }

    [Fact]
    public void Line_casts_return_the_nearest_collider_in_the_mask()
    {
        Box("near", new Vector2(2, 0), Vector2.One, layer: 8);
        Box("far", new Vector2(5, 0), Vector2.One, layer: 9);
        _world.StepFixed();

        var any = _world.Physics.Linecast(Vector2.Zero, new Vector2(10, 0));
        var onlyNine = _world.Physics.Linecast(Vector2.Zero, new Vector2(10, 0), LayerMask.Of(9));
        // Nothing stands on layer 3, so the cast misses, and a miss converts to false.
        var none = _world.Physics.Linecast(Vector2.Zero, new Vector2(10, 0), LayerMask.Of(3));

        Assert.Equal("near", any.GameObject!.Name);
        // The cast reports where it enters the box: centre 2 less half a unit is 1.5.
        Assert.Equal(1.5f, any.Point.X, 3);
        Assert.Equal("far", onlyNine.GameObject!.Name);
        Assert.False(none);
    }

    [Fact]
    public void A_line_cast_can_look_through_trigger_areas()
    {
        Box("flower", new Vector2(2, 0), Vector2.One, trigger: true);
        Box("wall", new Vector2(5, 0), Vector2.One);
        _world.StepFixed();

        // Trigger areas count as hits unless the caller says otherwise.
        Assert.Equal("flower", _world.Physics.Linecast(Vector2.Zero, new Vector2(10, 0)).GameObject!.Name);
        Assert.Equal("wall", _world.Physics.Linecast(Vector2.Zero, new Vector2(10, 0), LayerMask.Everything, hitTriggers: false).GameObject!.Name);
        // This cast begins inside the flower and meets nothing else on its way up, so it also
        // checks that a skipped area is not reported from within.
        Assert.False(_world.Physics.Linecast(new Vector2(2, 0), new Vector2(2, 3), LayerMask.Everything, hitTriggers: false));
    }

    [Fact]
    public void Ignored_layer_pairs_do_not_collide()
    {
        // The layers are given here in one order and met below as the faller on 3 and the ground
        // on 4. Were they to collide, the faller would rest at 1.0; ignored, it falls about 3.1
        // from 1.5.
        _world.Physics.IgnoreLayerCollision(3, 4);
        Box("ground", Vector2.Zero, new Vector2(10, 1), layer: 4);
        var faller = Box("faller", new Vector2(0, 1.5f), Vector2.One, BodyType2D.Dynamic, layer: 3);
        _world.StepFixed(40);
        Assert.True(faller.Transform.Position.Y < 0f);
    }

    [Fact]
    public void Removing_a_touching_object_sends_exit_to_the_other_side_only()
    {
        var ground = Box("ground", Vector2.Zero, new Vector2(10, 1));
        Box("faller", new Vector2(0, 1.05f), Vector2.One, BodyType2D.Dynamic, record: true);
        _world.StepFixed(5);
        // The gap of 0.05 closes within the first five steps, so the two are touching when the
        // ground goes. The exit therefore has to come from the removal, not from the bodies moving
        // apart.
        _world.Destroy(ground);
        _world.StepFixed(30);
        Assert.Single(_journal, e => e == "faller.CollisionExit(ground)");
    }

    [Fact]
    public void Drawn_pose_lies_between_the_last_two_steps()
    {
        _world.Physics.Gravity = Vector2.Zero;
        var obj = Box("b", Vector2.Zero, Vector2.One, BodyType2D.Dynamic);
        var rb = obj.GetComponent<Rigidbody2D>()!;
        rb.Velocity = new Vector2(10, 0);
        _world.StepFixed(3);
        _world.Step(0.01f); // half a step owed
        // The transform holds the latest stepped pose and DrawOffset leads back from it. After
        // three steps that pose is 0.6 and the one before 0.4; with half a step owed the drawn x
        // is 0.5.
        var drawnX = obj.Transform.Position.X + rb.DrawOffset.X;
        Assert.Equal(obj.Transform.Position.X - 0.1f, drawnX, 3);
    }

    [Fact]
    public void Bodiless_colliders_share_bodies_so_a_thousand_tiles_are_a_handful_of_bodies()
    {
        for (var i = 0; i < 1000; i++) Box($"tile{i}", new Vector2(i, 0), Vector2.One);
        // At one shared body for each 32-unit area, a row of 1000 tiles needs about 32, so 40
        // leaves some room while a body per tile would fail by far.
        Assert.InRange(_world.Physics.BodyCount, 1, 40);
    }

    [Theory]
    [InlineData(null)] // on a shared static body: the kept shape is shifted to the new place
    [InlineData(BodyType2D.Kinematic)] // on a body of its own: it moves with the body
    public void A_collider_hidden_and_shown_elsewhere_stands_only_where_it_is_now_and_makes_no_garbage(BodyType2D? body)
    {
        var tile = Box("tile", new Vector2(0f, 0f), new Vector2(1f, 0.5f), body);
        Box("neighbour", new Vector2(30f, 28f), Vector2.One); // keeps the area's shared body while the tile is hidden, as a chunk's other tiles do
        _world.Step(1f / 60f);
        for (var round = 1; round <= 3; round++)
        {
            tile.SetActive(false);
            var at = new Vector2(7f * round, 3f * round); // in the same 32-unit area: no new shared body is made
            tile.Transform.Position = new Vector3(at, 0f);
            // Just the showing is measured; hiding the tile and moving it stay outside the count.
            var before = GC.GetAllocatedBytesForCurrentThread();
            tile.SetActive(true);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            _world.Step(1f / 60f);

            // Cast straight down 0.45 from the middle, close to the edge at 0.5, so a box that
            // came back narrower or slipped to the left would be missed.
            var down = _world.Physics.Linecast(at + new Vector2(0.45f, 2f), at + new Vector2(0.45f, -2f));
            Assert.Same(tile, down.GameObject);
            Assert.Equal(at.Y + 0.25f, down.Point.Y, 3); // the same half-unit box, not stretched or shifted
            // Looks through the spot the tile left: in round 2 that is x = 7.45 around y = 3. A
            // hit there would mean the old shape was left behind.
            var was = new Vector2(7f * (round - 1) + 0.45f, 3f * (round - 1));
            Assert.False(_world.Physics.Linecast(was + new Vector2(0f, 1f), was - new Vector2(0f, 1f)));
            // The first showing after a move may allocate; from the second round on it must cost
            // nothing.
            if (round > 1) Assert.True(bytes == 0, $"{bytes} B to show it again");
        }

        // What lands on it lands on it where it is now.
        var ball = _world.Build(() =>
        {
            var obj = _world.CreateObject("ball");
            obj.Transform.Position = new Vector3(21f, 11f, 0f);
            obj.AddComponent(new Rigidbody2D());
            obj.AddComponent(new CircleCollider2D { Radius = 0.25f });
            return obj;
        });
        for (var i = 0; i < 120; i++) _world.Step(1f / 60f);
        // The last round left the tile at (21, 9), so the ball rests at 9 plus half the tile's
        // height plus its own radius, 9.5. The 120 frames are 2 s, far more than the drop of 1.5
        // needs.
        Assert.Equal(9f + 0.25f + 0.25f, ball.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_child_area_shown_again_on_its_moved_body_keeps_its_shape_though_its_spot_comes_back_a_rounding_step_apart()
    {
        // A flower spot on a pooled platform: the spot on the body is worked out through world
        // space, which rounds differently at each place the platform is laid.
        var platform = _world.Build(() =>
        {
            var obj = _world.CreateObject("platform");
            obj.Transform.Position = new Vector3(0.3f, 0.1f, 0f);
            obj.AddComponent(new Rigidbody2D { BodyType = BodyType2D.Kinematic });
            obj.AddComponent(new BoxCollider2D { Size = new Vector2(3f, 0.5f) });
            var spot = _world.CreateObject("spot");
            spot.Transform.SetParent(obj.Transform, worldPositionStays: false);
            spot.Transform.LocalPosition = new Vector3(0.85f, 0.55f, 0f);
            spot.AddComponent(new CircleCollider2D { Radius = 0.3f, IsTrigger = true });
            return obj;
        });
        _world.Step(1f / 60f);
        for (var round = 1; round <= 12; round++)
        {
            platform.SetActive(false);
            // Uneven fractions that grow with each round, so adding and removing the platform's
            // position rounds differently from place to place. An exact comparison of the spot's
            // offset would then see a change and might build a new shape.
            var at = new Vector2(17.3f * round + 0.137f, -3.7f * round);
            platform.Transform.Position = new Vector3(at, 0f);
            var before = GC.GetAllocatedBytesForCurrentThread();
            platform.SetActive(true);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            _world.Step(1f / 60f);
            // Zero is asked for from the first round, with no warm-up as in the test above.
            Assert.True(bytes == 0, $"{bytes} B to show it again at {at}");
            // The platform's top is 0.25 above its centre and the spot's centre 0.55 above it, so
            // the platform cannot answer for this point. The spot is a trigger, hence hitTriggers.
            Assert.True(_world.Physics.OverlapPoint(at + new Vector2(0.85f, 0.55f), LayerMask.Everything, hitTriggers: true)?.GameObject.Name == "spot",
                $"no area over the spot at {at}");
        }
    }

    [Fact]
    public void A_hidden_area_whose_shape_was_made_ahead_shows_without_garbage_and_stands_where_it_is_shown()
    {
        var spot = default(GameObject)!;
        var platform = _world.Build(() =>
        {
            var obj = _world.CreateObject("platform");
            obj.Transform.Position = new Vector3(-500f, -500f, 0f);
            obj.AddComponent(new Rigidbody2D { BodyType = BodyType2D.Kinematic });
            obj.AddComponent(new BoxCollider2D { Size = new Vector2(3f, 0.5f) });
            spot = _world.CreateObject("spot");
            spot.Transform.SetParent(obj.Transform, worldPositionStays: false);
            spot.Transform.LocalPosition = new Vector3(0.85f, 0.55f, 0f);
            spot.AddComponent(new BoxCollider2D { Size = new Vector2(0.6f, 0.6f), IsTrigger = true });
            // Switched off while still being built, so the spot has not been shown when its shape
            // is made below.
            spot.SetActive(false);
            return obj;
        });
        foreach (var c in spot.GetComponents<Collider2D>()) c.MakeShapeAhead();
        // The spot's world position here is (-500 + 0.85, -500 + 0.55). Making the shape ahead
        // must not let queries find a hidden collider.
        Assert.Null(_world.Physics.OverlapPoint(new Vector2(-499.15f, -499.45f), LayerMask.Everything, hitTriggers: true));

        // Moved after the shape was made, so the spot has to appear at the new place and not where
        // its platform stood at that time.
        platform.Transform.Position = new Vector3(37.1f, 2.3f, 0f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        spot.SetActive(true);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        _world.Step(1f / 60f);
        Assert.True(bytes == 0, $"{bytes} B to show it");
        Assert.Equal("spot", _world.Physics.OverlapPoint(new Vector2(37.95f, 2.85f), LayerMask.Everything, hitTriggers: true)?.GameObject.Name);
        // The spot's centre is at 2.85 and its half height 0.3, so its top is at 3.15. A point
        // 0.05 above that must find nothing, which checks size as well as place.
        Assert.Null(_world.Physics.OverlapPoint(new Vector2(37.95f, 3.2f), LayerMask.Everything, hitTriggers: true));
    }
}
