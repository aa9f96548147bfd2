/*
 * Steps a small world with one orthographic camera and checks which sprites are marked visible
 * afterwards, and which hooks their objects receive. The world is built without a render backend,
 * so the marking has to come from the step itself. Visibility is read after a step because moving
 * the camera has no asserted effect until the next one.
 */
using System.Numerics;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Engine.Tests.Rendering;

public sealed class VisibilityPassTests
{
    private static readonly Sprite Unit = new("unit", null, new RectangleF(0, 0, 1, 1), Vector2.One);

    private sealed class VisibilityLog : Component
    {
        public readonly List<string> Events = [];
        protected internal override void OnBecameVisible() => Events.Add("visible");
        protected internal override void OnBecameInvisible() => Events.Add("invisible");
    }

    private static World WorldWithCamera(out Camera camera)
    {
        var world = new World(seed: 3) { ScreenSize = new Vector2(540, 960) };
        var cam = world.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        camera = cam.AddComponent(new Camera { OrthographicSize = 5f });
        return world;
    }

    private static SpriteRenderer Sprite(World world, string name, Vector3 at)
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = at;
        return obj.AddComponent(new SpriteRenderer { Sprite = Unit });
    }

    [Fact]
    public void Without_a_backend_each_frame_marks_what_the_cameras_see_and_sends_the_hooks()
    {
        var world = WorldWithCamera(out var camera);
        var onScreen = Sprite(world, "onScreen", new Vector3(1f, 2f, 0f));
        var offScreen = Sprite(world, "offScreen", new Vector3(40f, 0f, 0f));
        var log = offScreen.GameObject.AddComponent<VisibilityLog>();

        world.Step(1f / 60f);
        Assert.True(onScreen.IsVisible);
        Assert.False(offScreen.IsVisible);
        // Starting out of view is not a change, so no invisible hook may be sent for it. The log
        // fills when the camera reaches x = 40 and again when it leaves.
        Assert.Empty(log.Events);

        camera.Transform.Position = new Vector3(40f, 0f, -10f);
        world.Step(1f / 60f);
        Assert.False(onScreen.IsVisible);
        Assert.True(offScreen.IsVisible);

        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        world.Step(1f / 60f);
        Assert.False(offScreen.IsVisible);
        Assert.Equal(["visible", "invisible"], log.Events);
    }

    [Theory]
    [InlineData(0f, 1f)]       // no width
    [InlineData(1f, 0.0004f)]  // under half a pixel high
    public void A_camera_without_a_viewport_sees_nothing(float width, float height)
    {
        var world = WorldWithCamera(out var camera);
        camera.Rect = new RectangleF(0f, 0f, width, height);
        var sprite = Sprite(world, "centre", Vector3.Zero);
        world.Step(1f / 60f);
        Assert.False(sprite.IsVisible);
    }
}
