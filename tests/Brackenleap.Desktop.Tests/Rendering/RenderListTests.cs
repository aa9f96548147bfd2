/*
 * Tests which sprites a camera draws, in what order, and when they are told that they became
 * visible or invisible. Scene and Put set up a world with one camera and unit sprites; a test then
 * calls Build with a frame number and reads Items. FinishFrame, called with the same number after
 * Build, closes the frame for visibility. The last test leaves the list aside and checks the
 * position at which a moving body's sprite is drawn between physics steps.
 */
using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Physics;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Desktop.Tests.Rendering;

public sealed class RenderListTests
{
    /// <summary>
    /// One unit wide and high, so a sprite at x reaches from x - 0.5 to x + 0.5; the view tests
    /// count on this.
    /// </summary>
    private static readonly Sprite Unit = new("unit", null, new RectangleF(0, 0, 1, 1), Vector2.One);

    /// <summary>
    /// The camera sits at z -10 and looks towards larger z, so a larger z is farther away.
    /// Orthographic size is half the view's height, which makes the view 10 units high.
    /// </summary>
    private static (World World, Camera Camera) Scene()
    {
        var world = TestWorld.Create();
        var cam = world.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent(new Camera { OrthographicSize = 5f });
        return (world, camera);
    }

    /// <summary>
    /// The position is set after the renderer has joined the world; the order of Put calls is the
    /// switch-on order that settles ties.
    /// </summary>
    private static SpriteRenderer Put(World world, string name, Vector3 at, string layer = "Default", int order = 0) =>
        world.Add(name, new SpriteRenderer { Sprite = Unit, SortingLayerName = layer, SortingOrder = order }).Also(r => r.Transform.Position = at);

    [Fact]
    public void Draw_order_is_layer_then_order_then_farther_depth_first_then_switch_on_order()
    {
        var (world, camera) = Scene();
        Put(world, "fg", new Vector3(0, 0, 0), "Foreground");
        Put(world, "order2", new Vector3(0, 0, 0), order: 2);
        Put(world, "near", new Vector3(0, 0, -3), order: 1);
        Put(world, "far", new Vector3(0, 0, 4), order: 1);
        Put(world, "tieA", new Vector3(0, 0, 0), order: 1);
        Put(world, "tieB", new Vector3(0, 0, 0), order: 1);
        Put(world, "bg", new Vector3(0, 0, 0), "Background", 99);
        var list = new RenderList();
        list.Build(camera, 1);
        // "bg" comes first despite order 99 because the layer outranks the order. Within order 1
        // the depths run 4, 0, 0, -3, and the two at 0 keep the order in which they were added.
        Assert.Equal(["bg", "far", "tieA", "tieB", "near", "order2", "fg"], list.Items.Select(r => r.Name));
    }

    [Fact]
    public void Ties_are_grouped_by_texture_so_the_batch_switches_texture_once()
    {
        var (world, camera) = Scene();
        var pageA = new Texture2D("a", 4, 4);
        var pageB = new Texture2D("b", 4, 4);
        for (var i = 0; i < 6; i++)
        {
            var r = Put(world, $"s{i}", Vector3.Zero);
            r.Sprite = new Sprite($"s{i}", i % 2 == 0 ? pageA : pageB, new RectangleF(0, 0, 4, 4), Vector2.One);
        }
        // It shares a page with s0 but has a higher order. Grouping must not pull it forward, even
        // though that costs another texture switch.
        var front = Put(world, "front", Vector3.Zero, order: 1);
        front.Sprite = new Sprite("front", pageA, new RectangleF(0, 0, 4, 4), Vector2.One);
        var list = new RenderList();
        list.Build(camera, 1);
        // Even numbers use pageA and odd ones pageB; inside each group the switch-on order
        // remains.
        Assert.Equal(["s0", "s2", "s4", "s1", "s3", "s5", "front"], list.Items.Select(r => r.Name));
    }

    [Fact]
    public void Only_renderers_meeting_the_view_are_drawn_and_visibility_hooks_fire_on_each_change()
    {
        var (world, camera) = Scene();
        world.ScreenSize = new Vector2(500, 1000); // aspect 0.5: the view is 5 wide, 10 high
        var inside = Put(world, "inside", new Vector3(2f, 4f, 0));
        Put(world, "edge", new Vector3(3f, 0f, 0));                  // spans x 2.5..3.5, touching the view's edge at 2.5
        var outside = Put(world, "outside", new Vector3(4f, 0f, 0));
        var probe = outside.GameObject.AddComponent<VisibilityProbe>();

        var list = new RenderList();
        list.Build(camera, 1);
        RenderList.FinishFrame(world, 1);
        Assert.Equal(["inside", "edge"], list.Items.Select(r => r.Name));
        Assert.True(inside.IsVisible);
        Assert.False(outside.IsVisible);
        // "outside" spans 3.5 to 4.5 and the view ends at 2.5. It has never been seen, so it gets
        // no "invisible" event either.
        Assert.Empty(probe.Events);

        // The view now covers x 0.5 to 5.5 and takes in "outside".
        camera.Transform.Position = new Vector3(3f, 0f, -10f);
        list.Build(camera, 2);
        RenderList.FinishFrame(world, 2);
        Assert.True(outside.IsVisible);
        // Nothing moves in frame 3, so no second "visible" may be recorded.
        list.Build(camera, 3);
        RenderList.FinishFrame(world, 3);
        // The view now covers x -22.5 to -17.5, far from every sprite.
        camera.Transform.Position = new Vector3(-20f, 0f, -10f);
        list.Build(camera, 4);
        RenderList.FinishFrame(world, 4);
        Assert.Equal(["visible", "invisible"], probe.Events);
    }

    [Fact]
    public void A_renderer_switched_off_while_seen_becomes_invisible_and_is_no_longer_drawn()
    {
        var (world, camera) = Scene();
        var r = Put(world, "r", Vector3.Zero);
        var probe = r.GameObject.AddComponent<VisibilityProbe>();
        var list = new RenderList();
        list.Build(camera, 1);
        RenderList.FinishFrame(world, 1);
        r.Enabled = false;
        list.Build(camera, 2);
        Assert.Empty(list.Items);
        // No FinishFrame ran for frame 2, so "invisible" must not wait for the end of the frame
        // when a renderer is switched off.
        Assert.Equal(["visible", "invisible"], probe.Events);
    }

    [Fact]
    public void A_sprite_on_a_child_of_a_body_is_drawn_between_the_bodys_last_two_steps()
    {
        var world = TestWorld.Create();
        var body = world.CreateObject("Body");
        // Without gravity the body moves only along x, so the height drawn is just the child's
        // offset of 1.
        var rb = body.AddComponent(new Rigidbody2D { GravityScale = 0f });
        var child = world.CreateObject("Sprite");
        child.Transform.SetParent(body.Transform, false);
        child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var sprite = child.AddComponent(new SpriteRenderer { Sprite = Unit });
        rb.Velocity = new Vector2(10f, 0f);
        world.Step(0.02f);
        world.Step(0.02f);
        world.Step(0.01f); // half a step owed: drawn half-way between the last two poses
        var x = rb.Position.X;
        // At speed 10 a step of 0.02 moves the body 0.2. Half a step behind its latest position is
        // therefore x - 0.1, and the child follows its parent's drawn pose.
        Assert.Equal(x - 0.1f, sprite.DrawPosition.X, 3);
        Assert.Equal(1f, sprite.DrawPosition.Y, 3);
    }

    /// <summary>
    /// Keeps the events in a list, not a flag, so that repeated or misordered calls show up.
    /// </summary>
    private sealed class VisibilityProbe : Component
    {
        public readonly List<string> Events = [];
        protected override void OnBecameVisible() => Events.Add("visible");
        protected override void OnBecameInvisible() => Events.Add("invisible");
    }
}

internal static class Fluent
{
    /// <summary>
    /// Runs an action on a value and returns that value, which lets Put stay a single expression.
    /// With a struct the action would change only a copy.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }
}
