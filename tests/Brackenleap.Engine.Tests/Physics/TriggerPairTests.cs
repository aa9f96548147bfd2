using System.Numerics;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Tests.Core;

namespace Brackenleap.Engine.Tests.Physics;

/// <summary>
/// Pairs with a trigger on one side: what the components hear of them as a runner with a trigger
/// on its head passes pickups and tiles, as a collider turns into a trigger under a resting body,
/// and as a body with such pairs is switched off; and that steps full of them make no garbage.
/// </summary>
public class TriggerPairTests
{
    private readonly World _world = new();
    private readonly List<string> _journal = [];

    private GameObject Make(string name, Vector2 at, Func<Collider2D> collider, BodyType2D? body = null, bool record = false, GameObject? parent = null)
    {
        return _world.Build(() =>
        {
            var obj = _world.CreateObject(name);
            if (parent is not null) obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
            obj.Transform.Position = new Vector3(at, 0f);
            if (body is { } type) obj.AddComponent(new Rigidbody2D { BodyType = type });
            obj.AddComponent(collider());
            if (record) obj.AddComponent(new Recorder { Journal = _journal, Label = name });
            return obj;
        });
    }

    private GameObject Box(string name, Vector2 at, Vector2 size, BodyType2D? body = null, bool trigger = false, bool record = false) =>
        Make(name, at, () => new BoxCollider2D { Size = size, IsTrigger = trigger }, body, record);

    /// <summary>A runner: a dynamic circle with a trigger circle on its head, sliding right over a row of tiles.</summary>
    private (GameObject Runner, GameObject Head) Runner(Vector2 at, bool record = true)
    {
        var runner = Make("runner", at, () => new CircleCollider2D { Radius = 0.5f, Friction = 0f }, BodyType2D.Dynamic, record);
        var head = Make("head", at + new Vector2(0f, 0.7f), () => new CircleCollider2D { Radius = 0.3f, IsTrigger = true }, record: record, parent: runner);
        return (runner, head);
    }

    private void Tiles(int count, float y = 0f)
    {
        for (var i = 0; i < count; i++) Box($"tile{i}", new Vector2(i, y), Vector2.One, BodyType2D.Kinematic);
    }

    [Fact]
    public void A_runner_passing_pickups_hears_each_once_on_both_sides_in_the_order_it_always_did()
    {
        Tiles(12);
        Box("pickup", new Vector2(6f, 1.2f), new Vector2(0.5f, 0.5f), trigger: true, record: true);
        var (runner, _) = Runner(new Vector2(1f, 1f));
        runner.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(6f, 0f);
        _world.StepFixed(80);

        // Aether names a box before a circle in a pair: the pickup hears first, then the runner.
        var heard = _journal.Where(e => e.Contains("pickup") && (e.Contains("Enter") || e.Contains("Exit"))).ToList();
        Assert.Equal(new[]
        {
            "pickup.TriggerEnter(runner)", "runner.TriggerEnter(pickup)",
            "pickup.TriggerEnter(head)", "runner.TriggerEnter(pickup)", "head.TriggerEnter(pickup)",
            "pickup.TriggerExit(runner)", "runner.TriggerExit(pickup)",
            "pickup.TriggerExit(head)", "runner.TriggerExit(pickup)", "head.TriggerExit(pickup)",
        }.Order(), heard.Order());
        Assert.True(heard.IndexOf("pickup.TriggerEnter(runner)") < heard.IndexOf("runner.TriggerEnter(pickup)"));
        Assert.True(heard.IndexOf("pickup.TriggerEnter(runner)") < heard.IndexOf("pickup.TriggerExit(runner)"));
        Assert.Contains("pickup.TriggerStay(head)", _journal);
        // The head's trigger brushes the tiles it passes over only when it is low enough; it never stops the runner.
        Assert.True(runner.Transform.Position.X > 6f);
    }

    [Fact]
    public void A_collider_that_becomes_a_trigger_under_a_resting_body_lets_it_fall_and_the_collision_ends_once()
    {
        var floor = Box("floor", Vector2.Zero, new Vector2(4, 1), record: true);
        var box = Box("box", new Vector2(0, 1f), Vector2.One, BodyType2D.Dynamic, record: true);
        _world.StepFixed(30);
        Assert.Contains("box.CollisionStay(floor)", _journal);
        _journal.Clear();

        floor.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        _world.StepFixed(3);
        // Still touching: the pair carries on as the collision it began as, with no points any more.
        Assert.Contains("box.CollisionStay(floor)", _journal);
        Assert.DoesNotContain(_journal, e => e.Contains("Exit") || e.Contains("Enter"));
        _world.StepFixed(60);

        Assert.True(box.Transform.Position.Y < -1f);
        Assert.Equal(new[] { "floor.CollisionExit(box)", "box.CollisionExit(floor)" }, _journal.Where(e => e.Contains("Exit") || e.Contains("Enter")));
    }

    [Fact]
    public void A_body_switched_off_inside_a_trigger_leaves_it_and_meets_it_again_when_switched_on()
    {
        _world.Physics.Gravity = Vector2.Zero;
        Box("area", Vector2.Zero, new Vector2(3, 3), trigger: true, record: true);
        var mover = Box("mover", Vector2.Zero, new Vector2(0.5f, 0.5f), BodyType2D.Dynamic);
        _world.StepFixed(3);
        mover.SetActive(false);
        _world.StepFixed(3);
        mover.SetActive(true);
        _world.StepFixed(3);
        Assert.Equal(new[] { "area.TriggerEnter(mover)", "area.TriggerExit(mover)", "area.TriggerEnter(mover)" },
            _journal.Where(e => e.Contains("Enter") || e.Contains("Exit")));
    }

    private sealed class Tally : Component
    {
        public int Enters, Exits, Stays;
        protected internal override void OnTriggerEnter2D(Collider2D other) => Enters++;
        protected internal override void OnTriggerStay2D(Collider2D other) => Stays++;
        protected internal override void OnTriggerExit2D(Collider2D other) => Exits++;
    }

    [Fact]
    public void Steps_where_triggers_meet_and_leave_moving_bodies_make_no_garbage()
    {
        // A runner with a head trigger going to and fro over tiles under pickups, a trigger block
        // falling through a column of tiles and put back up, and a round trigger swept under the
        // tiles: pairs with circles and boxes on either side begin, stay and end all the time.
        Tiles(12);
        for (var i = 1; i < 11; i += 2) Box($"pickup{i}", new Vector2(i, 1.3f), new Vector2(0.5f, 0.5f), trigger: true).AddComponent(new Tally());
        var (runner, head) = Runner(new Vector2(1f, 1f), record: false);
        var heard = head.AddComponent(new Tally());
        for (var i = 0; i < 6; i++) Box($"ledge{i}", new Vector2(20f, i * 2f - 10f), Vector2.One, BodyType2D.Kinematic);
        var faller = Box("faller", new Vector2(20f, 3f), Vector2.One, BodyType2D.Dynamic, trigger: true);
        var fell = faller.AddComponent(new Tally());
        var fallerBody = faller.GetComponent<Rigidbody2D>()!;
        // A standing round trigger swept over the tiles is tested by hand, by the distance test.
        var reach = Make("reach", new Vector2(1f, -1f), () => new CircleCollider2D { Radius = 0.8f, IsTrigger = true }, BodyType2D.Kinematic);
        var reached = reach.AddComponent(new Tally());
        var sweep = 0;
        var body = runner.GetComponent<Rigidbody2D>()!;
        body.FreezeRotation = true;
        body.Velocity = new Vector2(6f, 0f);
        var dt = _world.Time.FixedDeltaTime;
        void Run(int steps)
        {
            for (var i = 0; i < steps; i++)
            {
                var x = runner.Transform.Position.X;
                if (x > 10f) body.Velocity = new Vector2(-6f, body.Velocity.Y);
                else if (x < 1f) body.Velocity = new Vector2(6f, body.Velocity.Y);
                if (faller.Transform.Position.Y < -14f)
                {
                    faller.Transform.Position = new Vector3(20f, 3f, 0f);
                    fallerBody.Velocity = Vector2.Zero;
                }
                reach.Transform.Position = new Vector3(1f + 9f * MathF.Abs(MathF.Sin(sweep++ * 0.03f)), -1f, 0f);
                _world.Physics.Step(dt);
            }
        }
        Run(600); // pools and lists grow to what the scene needs

        var (enters, exits, fallerEnters, reaches) = (heard.Enters, heard.Exits, fell.Enters, reached.Enters);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(600);
        var garbage = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(heard.Enters - enters > 5 && heard.Exits - exits > 5, "the head met and left pickups while measured");
        Assert.True(fell.Enters - fallerEnters > 5, "the falling trigger met ledges while measured");
        Assert.True(reached.Enters - reaches > 5, "the swept round trigger met tiles while measured");
        Assert.Equal(0, garbage);
    }
}
