/*
 * Tests the two camera components: FollowTarget, which eases the camera after the runner, and
 * FixedRatio, which fits the view to nine by sixteen. Rig places a runner and a camera in a shared
 * world; a test then moves the runner by hand, steps the world and reads the camera's position.
 * The starting positions matter, because the follow takes its offset from them when it is built.
 * The viewport sums are also tested as a plain function, without a world.
 */
using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Rendering;
using Brackenleap.Horizontal;

namespace Brackenleap.Game.Tests.Horizontal;

public sealed class CameraTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no world is carried over
    /// from one case to the next.
    /// </summary>
    private readonly World _world = new();

    private (GameObject Runner, FollowTarget Follow) Rig(Vector3 camera, Vector3 runner, float maxSeperation = 30f)
    {
        var target = _world.CreateObject("Player");
        target.Transform.Position = runner;
        // Both positions are set before FollowTarget is added, as it takes its offset from them
        // while it is being built.
        var follow = _world.Build(() =>
        {
            var obj = _world.CreateObject("Main Camera");
            obj.Tag = "MainCamera";
            obj.Transform.Position = camera;
            obj.AddComponent(new Camera());
            return obj.AddComponent(new FollowTarget { target = target, maxSeperation = maxSeperation });
        });
        return (target, follow);
    }

    [Fact]
    public void The_goal_follows_the_runner_in_x_only_at_the_layout_height_and_depth()
    {
        var (runner, follow) = Rig(new Vector3(0, 0, -10), Vector3.Zero);
        Assert.Equal(new Vector3(0, 0, -10), follow.offset);
        runner.Transform.Position = new Vector3(30, 0, 0);
        // Left at its start, the camera would be more than the allowed 30 units from the runner,
        // and the pull-in would hide the easing this test is about.
        follow.Transform.Position = new Vector3(29, 4, -19); // near the goal, so no pull-in
        _world.Frames(300);
        // X ends at the runner's 30 plus the offset of 0. Y and Z end at 5 and -20 although the
        // camera began at 0 and -10, so these two do not come from the offset.
        Assert.Equal(30f, follow.Transform.Position.X, 3);
        Assert.Equal(5f, follow.Transform.Position.Y, 3);
        Assert.Equal(-20f, follow.Transform.Position.Z, 3);
        runner.Transform.Position = new Vector3(30, 7, 0); // jumping does not move the camera up
        _world.Frames(30);
        Assert.Equal(5f, follow.Transform.Position.Y, 3);
    }

    /// <summary>
    /// A plain ease towards a moving goal settles behind it, by a distance that grows with the
    /// speed, so this passes only if the follow makes up for the runner's pace.
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(144f)]
    public void At_any_frame_rate_the_camera_keeps_its_offset_ahead_of_a_runner_at_top_speed(float fps)
    {
        var (runner, follow) = Rig(new Vector3(3, 5, -20), new Vector3(0, 5, -10));
        for (var t = 0f; t < 6f; t += 1f / fps)
        {
            // The runner covers 12 units a second at each rate: 0.4 a step at 30 frames, 0.2 at
            // 60. It moves before the step, so the camera sees the new place in the same frame.
            runner.Transform.Position += new Vector3(12f / fps, 0, 0);
            _world.Step(1f / fps);
        }
        // The layout's three units ahead of the runner, not trailing behind it by the speed.
        Assert.Equal(3f, follow.Transform.Position.X - runner.Transform.Position.X, 1);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    public void The_ease_covers_the_same_share_per_second_at_any_frame_rate_and_never_overshoots(float fps)
    {
        var (runner, follow) = Rig(new Vector3(0, 5, -20), new Vector3(0, 5, -10));
        runner.Transform.Position = new Vector3(10, 5, -10); // a jump in place: no pace to lead by
        // Half a second in each case: 15 steps at 30 frames a second, 30 steps at 60.
        for (var i = 0; i < fps / 2; i++)
        {
            _world.Step(1f / fps);
            Assert.True(follow.Transform.Position.X <= 10f);
        }
        // What is left of the way shrinks by a factor of e^(-rate × dt) each step. Multiplied over
        // the steps that depends on the total time alone, so both frame rates must land on the
        // same value.
        Assert.Equal(10f * (1f - MathF.Exp(-FollowTarget.EaseRate * 0.5f)), follow.Transform.Position.X, 1);
    }

    [Fact]
    public void Paused_time_holds_the_camera_still()
    {
        var (runner, follow) = Rig(new Vector3(0, 5, -20), new Vector3(0, 5, -10));
        // With no game time passing, the ease covers 1 - e^0 = 0 of the way. The exact comparison
        // would also fail on a NaN from dividing by a zero time step.
        _world.Time.TimeScale = 0f;
        runner.Transform.Position = new Vector3(10, 5, -10);
        _world.Frames(10);
        Assert.Equal(0f, follow.Transform.Position.X);
    }

    [Fact]
    public void A_runner_teleported_past_the_largest_separation_pulls_the_camera_in_at_once()
    {
        // Camera and runner start at the same point, so after the jump they are 50 apart in X
        // alone, and the pull-in leaves the camera at 50 - 30 = 20.
        var (runner, follow) = Rig(new Vector3(0, 5, -10), new Vector3(0, 5, -10), maxSeperation: 30f);
        runner.Transform.Position = new Vector3(50, 5, -10);
        _world.Step(WorldSteps.Frame);
        Assert.Equal(20f, follow.Transform.Position.X, 3); // now exactly 30 away
        _world.Step(WorldSteps.Frame);
        Assert.InRange(follow.Transform.Position.X, 20.1f, 25f); // then it smooths as usual
    }

    [Fact]
    public void A_disabled_follow_or_a_removed_target_leaves_the_camera_where_it_is()
    {
        var (runner, follow) = Rig(new Vector3(0, 5, -20), new Vector3(0, 5, -10));
        follow.Disable();
        runner.Transform.Position = new Vector3(10, 5, -10);
        _world.Frames(10);
        Assert.Equal(0f, follow.Transform.Position.X);
        follow.Enable();
        _world.Frames(10);
        // Enabling is enough to resume: the camera moves towards the place the runner took while
        // the follow was off.
        Assert.True(follow.Transform.Position.X > 0f);
        _world.Destroy(runner);
        _world.Step(WorldSteps.Frame); // removal happens at the end of this frame
        // Read after the frame that removes the runner, since the camera may still move during
        // that frame.
        var x = follow.Transform.Position.X;
        _world.Frames(10);
        Assert.Equal(x, follow.Transform.Position.X);
    }

    /// <summary>
    /// At 1080 by 2340 the picture is 1920 high: 1920 / 2340 = 0.8205, and half of the rest,
    /// 0.0897, lies on each side. At 1920 by 1080 it is 607.5 wide, which gives 0.3164 and side
    /// bars of 0.3418.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0f, 0.0897f, 1f, 0.8205f)] // a tall phone: bars top and bottom
    [InlineData(1920, 1080, 0.3418f, 0f, 0.3164f, 1f)] // a landscape window: bars at the sides
    [InlineData(1080, 1920, 0f, 0f, 1f, 1f)]
    public void The_viewport_keeps_nine_by_sixteen(float w, float h, float x, float y, float width, float height)
    {
        var rect = FixedRatio.Viewport(w, h, 9f, 16f);
        Assert.Equal(x, rect.X, 3);
        Assert.Equal(y, rect.Y, 3);
        Assert.Equal(width, rect.Width, 3);
        Assert.Equal(height, rect.Height, 3);
    }

    [Fact]
    public void The_ratio_sets_the_zoom_and_follows_a_resized_window()
    {
        // Set before the camera is built, so the first viewport is worked out for a window that is
        // already nine by sixteen and fills it whole.
        _world.ScreenSize = new Vector2(1080, 1920);
        var camera = _world.Build(() =>
        {
            var obj = _world.CreateObject("Main Camera");
            obj.Tag = "MainCamera";
            var cam = obj.AddComponent(new Camera { OrthographicSize = 5f });
            obj.AddComponent(new FixedRatio());
            return cam;
        });
        // The size of 5 given to the camera is replaced, so the zoom in play comes from
        // FixedRatio.
        Assert.Equal(10f, camera.OrthographicSize);
        Assert.Equal(new RectangleF(0, 0, 1, 1), camera.Rect);

        _world.ScreenSize = new Vector2(1920, 1080);
        // The new window size is picked up during a frame, so one step is needed before the
        // viewport is read.
        _world.Step(WorldSteps.Frame);
        Assert.Equal(0.3164f, camera.Rect.Width, 3);
        Assert.Equal(9f / 16f, camera.Aspect, 3);
    }
}
