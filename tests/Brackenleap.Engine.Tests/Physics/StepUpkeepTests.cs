/*
 * Runs small scenes through a World and checks that the work a physics step leaves out cannot be
 * noticed from outside. Box builds most of the pieces, and the tests then advance them with
 * StepFixed, or with Physics.Step where only physics is to be measured. Results are read from the
 * transforms, from the journal that Recorder and StayEar write to, or from the counters in Tally.
 * Many scenes first run until bodies rest or pools have grown, because the shortcuts only come
 * into play then; shortening such a warm-up can leave a test passing without testing anything.
 */
using System.Numerics;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Tests.Core;

namespace Brackenleap.Engine.Tests.Physics;

/// <summary>
/// What the world keeps between steps so that a step only touches what can change: bodies at
/// rest are left out of the pose copies, the hand-made trigger pass marks what it meets, pairs
/// live in reusable slots, and stays nobody hears are passed over. Each must still behave as if
/// everything were walked every step.
/// </summary>
public class StepUpkeepTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so the world and the journal start empty
    /// every time and no test depends on another's order.
    /// </summary>
    private readonly World _world = new();
    private readonly List<string> _journal = [];

    /// <summary>
    /// The whole object is put together inside Build, with the body added before the collider. A
    /// null body adds no Rigidbody2D at all, which is how the tests make fixed ground. The
    /// recorder's label is the object's name, so journal entries read like
    /// "a.TriggerEnter(platform)".
    /// </summary>
    private GameObject Box(string name, Vector2 at, Vector2 size, BodyType2D? body = null, bool trigger = false, bool record = false)
    {
        return _world.Build(() =>
        {
            var obj = _world.CreateObject(name);
            obj.Transform.Position = new Vector3(at, 0f);
            if (body is { } type) obj.AddComponent(new Rigidbody2D { BodyType = type });
            obj.AddComponent(new BoxCollider2D { Size = size, IsTrigger = trigger });
            if (record) obj.AddComponent(new Recorder { Journal = _journal, Label = name });
            return obj;
        });
    }

    /// <summary>
    /// Compares the transform, which the step's pose copy writes, with the body itself. A body
    /// wrongly left out of the copies keeps its old transform and fails here. The tolerances (5
    /// decimals for position, 3 for rotation) allow for float rounding only.
    /// </summary>
    private static void AssertShowsItsBody(GameObject obj)
    {
        var rb = obj.GetComponent<Rigidbody2D>()!;
        Assert.Equal(rb.Position.X, obj.Transform.Position.X, 5);
        Assert.Equal(rb.Position.Y, obj.Transform.Position.Y, 5);
        Assert.Equal(rb.Rotation, obj.Transform.Rotation, 3);
    }

    /// <summary>
    /// Each name must match a case of the switch in the test below. There is no default case, so a
    /// misspelt name would leave the block at rest and fail the final movement check.
    /// </summary>
    public static TheoryData<string> WaysToSetOff => new() { "velocity", "spin", "made dynamic", "enabled again" };

    [Theory]
    [MemberData(nameof(WaysToSetOff))]
    public void A_body_that_stood_still_is_followed_again_once_it_is_set_moving(string how)
    {
        // Kinematic, so gravity leaves it alone and it truly stands still until one of the cases
        // sets it off.
        var block = Box("block", new Vector2(0, 5), Vector2.One, BodyType2D.Kinematic);
        var rb = block.GetComponent<Rigidbody2D>()!;
        _world.StepFixed(5); // long enough at rest to need no copies

        switch (how)
        {
            case "velocity": rb.Velocity = new Vector2(5, 0); break;
            case "spin": rb.AngularVelocity = 90f; break;
            case "made dynamic": rb.BodyType = BodyType2D.Dynamic; break;
            // The velocity is given before the body is switched off, and nothing is set after it
            // is switched on. Enabling alone therefore has to bring the body back among those
            // whose poses are copied.
            case "enabled again":
                rb.Velocity = new Vector2(5, 0);
                rb.Enabled = false;
                _world.StepFixed(3);
                rb.Enabled = true;
                break;
        }
        _world.StepFixed(10);

        AssertShowsItsBody(block);
        var moved = block.Transform.Position - new Vector3(0, 5, 0);
        // The body and its transform could agree simply because neither moved, so real movement is
        // required as well. The spin case turns on the spot, hence the second half of the
        // condition: shift or rotation, either will do.
        Assert.True(moved.Length() > 0.1f || MathF.Abs(block.Transform.Rotation) > 5f, $"{how}: the block still shows where it stood");
    }

    /// <summary>
    /// Stopping is the delicate moment: the last copy must bring the transform to the final pose
    /// and clear the draw offset before the body is dropped from the copies. If it were dropped a
    /// step early, the block would stay drawn slightly behind its body.
    /// </summary>
    [Fact]
    public void A_body_that_stops_catches_up_in_its_drawing_and_moves_again_when_pushed()
    {
        var block = Box("block", Vector2.Zero, Vector2.One, BodyType2D.Kinematic);
        var rb = block.GetComponent<Rigidbody2D>()!;
        rb.Velocity = new Vector2(10, 0);
        _world.StepFixed(3);
        rb.Velocity = Vector2.Zero;
        _world.StepFixed(3);
        _world.Step(0.01f); // half a step owed: a pose still between two steps would show here
        Assert.Equal(Vector2.Zero, rb.DrawOffset);
        AssertShowsItsBody(block);

        // A second start, at right angles to the first, so the height check can only be met by
        // movement made after the rest.
        rb.Velocity = new Vector2(0, 10);
        _world.StepFixed(2);
        AssertShowsItsBody(block);
        Assert.True(block.Transform.Position.Y > 0.3f);
    }

    /// <summary>
    /// A body's pose is in world space, while the child's transform is kept relative to its parent.
    /// The child's local pose can only be worked out once the parent's transform is up to date, so
    /// copies must go parent first, whatever order the bodies woke in.
    /// </summary>
    [Fact]
    public void A_body_under_another_bodys_object_is_placed_after_its_parent_whichever_started_moving_first()
    {
        // The parent's body is made first; the child's body starts moving before the parent's.
        var parent = Box("parent", Vector2.Zero, Vector2.One, BodyType2D.Kinematic);
        // The child has a body of its own, so its world position follows that body's velocity and
        // not the parent's movement.
        var child = _world.Build(() =>
        {
            var obj = parent.CreateChild("child", new Vector3(0, 3, 0));
            obj.AddComponent(new Rigidbody2D { BodyType = BodyType2D.Kinematic });
            obj.AddComponent(new BoxCollider2D());
            return obj;
        });
        _world.StepFixed(3);
        child.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0, 5);
        parent.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(5, 0);

        _world.StepFixed(1);

        // Placed before its parent moved, the child would be carried a parent's step too far.
        AssertShowsItsBody(parent);
        AssertShowsItsBody(child);
    }

    /// <summary>
    /// The two triggers span x -0.85 to -0.35 and 0.35 to 0.85, both inside the platform's -1 to 1
    /// and clear of each other. With kinematic bodies on all sides, this exercises the hand-made
    /// trigger pass, where one platform is met by two seekers in the same step.
    /// </summary>
    [Fact]
    public void Two_seeking_triggers_over_one_platform_each_keep_their_own_pair()
    {
        var a = Box("a", new Vector2(-0.6f, 0), new Vector2(0.5f, 0.5f), BodyType2D.Kinematic, trigger: true, record: true);
        var b = Box("b", new Vector2(0.6f, 0), new Vector2(0.5f, 0.5f), BodyType2D.Kinematic, trigger: true, record: true);
        var platform = Box("platform", Vector2.Zero, new Vector2(2, 1), BodyType2D.Kinematic);
        _world.StepFixed(5);
        Assert.Single(_journal, e => e == "a.TriggerEnter(platform)");
        Assert.Single(_journal, e => e == "b.TriggerEnter(platform)");

        // Only one seeker leaves. What the pass has marked on the platform for it must not end, or
        // begin again, the pair the other seeker still has.
        a.Transform.Position = new Vector3(-5, 0, 0);
        _world.StepFixed(5);

        Assert.Single(_journal, e => e == "a.TriggerExit(platform)");
        Assert.DoesNotContain("b.TriggerExit(platform)", _journal);
        Assert.True(_world.Physics.IsTouching(b.GetComponent<Collider2D>()!, platform.GetComponent<Collider2D>()!));
        Assert.Equal(1, _journal.Count(e => e == "b.TriggerEnter(platform)"));
    }

    /// <summary>
    /// Three boxes rest on the ground, one is lifted away and a new one lands, so a pair ends and
    /// another begins while two go on. A slot reused without being reset, or a neighbour disturbed
    /// by the reuse, would show as a wrong count or a wrong stay.
    /// </summary>
    [Fact]
    public void Pairs_that_end_make_room_for_new_ones_and_the_others_go_on()
    {
        var ground = Box("ground", Vector2.Zero, new Vector2(20, 1)).GetComponent<Collider2D>()!;
        var fallers = Enumerable.Range(0, 3).Select(i => Box($"f{i}", new Vector2(i * 3, 1.02f), Vector2.One, BodyType2D.Dynamic, record: true)).ToList();
        _world.StepFixed(10);
        Assert.Equal(3, _world.Physics.ContactPairCount);

        // Thirty units up is far enough that the box is still falling when the test ends, so its
        // old pair cannot come back.
        fallers[1].Transform.Position = new Vector3(3, 30, 0);
        _world.StepFixed(2);
        var late = Box("late", new Vector2(-3, 1.02f), Vector2.One, BodyType2D.Dynamic, record: true);
        _world.StepFixed(10);
        _journal.Clear();
        _world.StepFixed(1);

        Assert.Equal(3, _world.Physics.ContactPairCount);
        Assert.False(_world.Physics.IsTouching(fallers[1].GetComponent<Collider2D>()!, ground));
        Assert.True(_world.Physics.IsTouching(late.GetComponent<Collider2D>()!, ground));
        // After the journal is cleared a single step runs, so each live pair owes exactly one stay
        // and the lifted box none. Sorting keeps the order of dispatch out of the check.
        Assert.Equal(new[] { "f0.CollisionStay(ground)", "f2.CollisionStay(ground)", "late.CollisionStay(ground)" }, _journal.Where(e => e.Contains("Collision")).Order());
    }

    /// <summary>
    /// Hears stays only, and also writes down the normal, so the tests can tell which side of the
    /// pair was being spoken to.
    /// </summary>
    private sealed class StayEar(List<string> journal) : Component
    {
        protected internal override void OnCollisionStay2D(Collision2D c) => journal.Add($"{Name} stays on {c.Collider.Name}, normal {c.Normal.Y:F1}");
        protected internal override void OnTriggerStay2D(Collider2D other) => journal.Add($"{Name} overlaps {other.Name}");
    }

    /// <summary>
    /// Stays with no hearer are passed over, so adding a hearer later has to turn them on for a
    /// pair that already exists. Both sides are tried because the normal is flipped for each: 1.0
    /// for the box on top, -1.0 for the ground below it. Two steps must give exactly two entries.
    /// </summary>
    [Theory]
    [InlineData("faller", "faller stays on ground, normal 1.0")]
    [InlineData("ground", "ground stays on faller, normal -1.0")]
    public void A_stay_hearer_added_while_a_pair_touches_hears_its_next_stays(string hearer, string expected)
    {
        Box("ground", Vector2.Zero, new Vector2(10, 1));
        Box("faller", new Vector2(0, 1.2f), Vector2.One, BodyType2D.Dynamic);
        _world.StepFixed(30); // landed, with nobody to hear the stays

        _world.Objects.Find(hearer)!.AddComponent(new StayEar(_journal));
        _world.StepFixed(2);

        Assert.Equal([expected, expected], _journal);
    }

    /// <summary>
    /// The same late hearing for a hand-made pair, and from the platform's side: the hearer is
    /// added to the object that is met, not to the trigger that seeks.
    /// </summary>
    [Fact]
    public void A_stay_hearer_added_to_a_platform_under_a_seeking_trigger_hears_it()
    {
        Box("chaser", Vector2.Zero, new Vector2(1, 4), BodyType2D.Kinematic, trigger: true);
        var platform = Box("platform", Vector2.Zero, Vector2.One, BodyType2D.Kinematic);
        _world.StepFixed(5);

        platform.AddComponent(new StayEar(_journal));
        _world.StepFixed(2);

        Assert.Equal(["platform overlaps chaser", "platform overlaps chaser"], _journal);
    }

    /// <summary>
    /// Counts calls without allocating, which the garbage test relies on; a journal of strings
    /// would itself make garbage. Trigger stays are not overridden here, so they add nothing to the
    /// totals.
    /// </summary>
    private sealed class Tally : Component
    {
        public int Enters, Stays, Exits;
        protected internal override void OnCollisionEnter2D(Collision2D c) => Enters++;
        protected internal override void OnCollisionStay2D(Collision2D c) => Stays++;
        protected internal override void OnCollisionExit2D(Collision2D c) => Exits++;
        protected internal override void OnTriggerEnter2D(Collider2D other) => Enters++;
        protected internal override void OnTriggerExit2D(Collider2D other) => Exits++;
    }

    [Fact]
    public void Steps_where_contacts_begin_stay_and_end_make_no_garbage()
    {
        // A seeker sweeping to and fro over standing tiles (hand-made pairs begin and end), a
        // body resting on the ground (heard stays) and a moving kinematic block (pose copies).
        // Aether itself makes garbage when its own contacts begin, so none begin here.
        var chaser = Box("chaser", new Vector2(-3, 0), new Vector2(1, 6), BodyType2D.Kinematic, trigger: true);
        var seen = chaser.AddComponent(new Tally());
        for (var i = 0; i < 8; i++) Box($"tile{i}", new Vector2(i, 0), Vector2.One, BodyType2D.Kinematic);
        Box("ground", new Vector2(-10, -4), new Vector2(6, 1));
        var rester = Box("rester", new Vector2(-10, -3.4f), Vector2.One, BodyType2D.Dynamic).AddComponent(new Tally());
        Box("block", new Vector2(0, 5), Vector2.One, BodyType2D.Kinematic).GetComponent<Rigidbody2D>()!.Velocity = new Vector2(1, 0);
        var dt = _world.Time.FixedDeltaTime;
        void Sweep(int steps)
        {
            for (var i = 0; i < steps; i++)
            {
                // The seeker goes from x -3 to 9 and back, while the tiles span -0.5 to 7.5, so it
                // touches none at either end. The angle starts from zero in each call, and 400
                // steps cover 20 radians, a little over six trips there and back.
                var x = -3f + 12f * MathF.Abs(MathF.Sin(i * 0.05f));
                chaser.Transform.Position = new Vector3(x, 0, 0);
                _world.Physics.Step(dt);
            }
        }
        Sweep(400); // pools and lists grow to what the scene needs

        // Counts from the warm-up are set aside, so the checks below prove that pairs began,
        // stayed and ended during the measured steps. Without them, zero garbage could come from a
        // scene where nothing happened.
        var (enters, exits, stays) = (seen.Enters, seen.Exits, rester.Stays);
        // The delegate is made before measuring, so creating it is not counted.
        var sweep = () => Sweep(400);
        var garbage = Garbage.Least(() => Garbage.Of(sweep));

        Assert.True(seen.Enters - enters > 8 && seen.Exits - exits > 8, "the seeker met and left tiles while measured");
        Assert.True(rester.Stays - stays > 300, "the resting body's stays were heard while measured");
        Assert.Equal(0, garbage);
    }

    [Fact]
    public void More_pairs_near_each_other_than_ever_before_get_contacts_made_ahead()
    {
        // Balls far apart, then put a hair apart in a grid: each ball and its neighbours come
        // near at once (42 pairs, the diagonal ones too, whose boxes meet), more than the world
        // has held so far, and Aether finds them as the balls are placed, a contact for each.
        long Placing()
        {
            // A fresh world for every run: one that had already held 42 pairs would have its
            // contacts ready and prove nothing.
            var world = new World();
            var balls = world.Build(() => Enumerable.Range(0, 16).Select(i =>
            {
                var ball = world.CreateObject($"ball{i}");
                ball.Transform.Position = new Vector3(i * 10f, 0f, 0f);
                ball.AddComponent(new Rigidbody2D { BodyType = BodyType2D.Dynamic });
                ball.AddComponent(new CircleCollider2D { Radius = 0.5f });
                return ball;
            }).ToList());
            var dt = world.Time.FixedDeltaTime;
            for (var i = 0; i < 30; i++) world.Physics.Step(dt);
            var garbage = Garbage.Of(() =>
            {
                // Four by four at 1.08 apart leaves 0.08 between balls of radius 0.5. That gives
                // 12 pairs side by side, 12 above one another and 18 diagonal, 42 in all.
                for (var i = 0; i < balls.Count; i++) balls[i].Transform.Position = new Vector3(i % 4 * 1.08f, i / 4 * 1.08f, 0f);
            });
            Assert.Equal(42, world.Physics.Native.ContactCount);
            return garbage;
        }
        Placing(); // the code's first run

        Assert.Equal(0, Garbage.Least(Placing));
    }

    [Fact]
    public void The_probe_counts_every_hook_call_and_times_the_hooks_inside_the_dispatch()
    {
        // A seeker crossing tiles (trigger enters and exits, on both sides) and a body landing
        // and resting on the ground (a collision enter, then stays).
        var chaser = Box("chaser", new Vector2(-3, 0), new Vector2(1, 6), BodyType2D.Kinematic, trigger: true);
        var tallies = new List<Tally> { chaser.AddComponent(new Tally()) };
        for (var i = 0; i < 4; i++) tallies.Add(Box($"tile{i}", new Vector2(i * 2, 0), Vector2.One, BodyType2D.Kinematic).AddComponent(new Tally()));
        Box("ground", new Vector2(-10, -4), new Vector2(6, 1));
        tallies.Add(Box("faller", new Vector2(-10, -2f), Vector2.One, BodyType2D.Dynamic).AddComponent(new Tally()));
        // Read before stepping, because the checks compare differences and not totals.
        var before = _world.Physics.Probe;

        var dt = _world.Time.FixedDeltaTime;
        for (var i = 0; i < 120; i++)
        {
            chaser.Transform.Position = new Vector3(-3f + i * 0.1f, 0, 0);
            _world.Physics.Step(dt);
        }

        var after = _world.Physics.Probe;
        // The tiles give at most 16 calls (four enters and four exits, heard on both sides), so
        // passing 100 depends on the faller landing and its stays being counted. The ground has no
        // Tally, so its side of that pair adds no calls.
        var heard = tallies.Sum(t => t.Enters + t.Stays + t.Exits);
        Assert.True(heard > 100, $"only {heard} hook calls");
        Assert.Equal(heard, after.HookCalls - before.HookCalls);
        var hookTicks = after.HookTicks - before.HookTicks;
        // The lower bound proves the hooks were timed at all; the upper one holds because they run
        // inside the dispatch.
        Assert.InRange(hookTicks, 1, after.DispatchTicks - before.DispatchTicks);
    }

    /// <summary>
    /// The copy has its own route to the local pose, so it must agree with the general setters
    /// exactly. The fixed seed repeats the same 200 chains every run, so a failure can be
    /// reproduced.
    /// </summary>
    [Fact]
    public void A_pose_copied_from_physics_lands_as_setting_the_world_pose_does_to_the_bit()
    {
        // Twin chains of turned, scaled and stacked parents: one placed through the transform's
        // world position (at its depth as it reads now) and rotation, the other by the step's copy.
        var random = new Random(11);
        for (var chain = 0; chain < 200; chain++)
        {
            Transform? general = null, copied = null;
            var root = new Vector3(random.NextSingle() * 40f - 20f, 1f, random.NextSingle() * 8f - 4f);
            // ToList matters: left lazy, the query would draw new random numbers for the second
            // twin and the chains would differ. Next(0, 5) gives 0 to 4 links, so objects without
            // a parent are covered too.
            var links = Enumerable.Range(0, random.Next(0, 5)).Select(_ => (Scale: new Vector3(0.25f + random.NextSingle() * 3f, 0.5f + random.NextSingle(), 0.25f + random.NextSingle() * 3f),
                Turn: random.NextSingle() * 360f, At: new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle() * 6f - 3f))).ToList();
            foreach (var twin in new[] { 0, 1 })
            {
                var t = _world.CreateObject($"root{chain}").Transform;
                t.Position = root;
                foreach (var link in links)
                {
                    t.LocalScale = link.Scale;
                    t.LocalRotation = link.Turn;
                    t = t.GameObject.CreateChild("c", link.At).Transform;
                }
                if (twin == 0) general = t;
                else copied = t;
            }
            var world = new Vector2(random.NextSingle() * 30f - 15f, random.NextSingle() * 30f - 15f);
            var turn = random.NextSingle() * 720f - 360f;

            // The copy receives only x, y and a turn, so the general route is given its own
            // present depth back to make the two comparable.
            general!.Position = new Vector3(world, general.Position.Z);
            general.Rotation = turn;
            copied!.SetPoseFromPhysics(world, turn);

            Assert.Equal(Bits(general.LocalPosition), Bits(copied.LocalPosition));
            Assert.Equal(BitConverter.SingleToInt32Bits(general.LocalRotation), BitConverter.SingleToInt32Bits(copied.LocalRotation));
        }

        // Comparing bits instead of values lets no rounding difference through, and even tells 0
        // from -0.
        static (int, int, int) Bits(Vector3 v) => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
    }
}
