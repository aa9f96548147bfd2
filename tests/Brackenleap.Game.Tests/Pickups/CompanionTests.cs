/*
 * Checks the components that accompany the runner or dress a scene, along with the wave and curve
 * maths behind such motion. Most tests create a seeded world of their own, put a component on a
 * bare object, step the world by a fixed time and compare transforms or live objects with values
 * worked out by hand. Elapsed time is the number of steps times the step length, so 50 steps of
 * 0.02 make 1 s. The bee's test loads a whole run through AutoplayRun instead, and the wave and
 * curve tests need no world.
 */
using Brackenleap.Game.Tests.Scenes;
using System.Numerics;
using Brackenleap.Effects;
using Brackenleap.Engine;
using Brackenleap.Engine.Animation;
using Brackenleap.Engine.Rendering;
using Brackenleap.Pickups;

namespace Brackenleap.Game.Tests.Pickups;

public sealed class CompanionTests
{
    /// <summary>
    /// A sprite without a texture is enough here, because the afterimage test compares which sprite
    /// a copy carries and draws nothing.
    /// </summary>
    private static readonly Sprite Unit = new("unit", null, new RectangleF(0, 0, 1, 1), Vector2.One);

    /// <summary>
    /// Steps at 60 frames a second, so 120 frames are 2 s of play; the other tests mostly step by
    /// 0.02 s themselves.
    /// </summary>
    private static void Frames(World world, int n)
    {
        for (var i = 0; i < n; i++) world.Step(1f / 60f);
    }

    /// <summary>
    /// The wave climbs one unit per second up to the length and falls at the same rate, so a full
    /// cycle lasts twice the length: 4 s for a length of 2. The duration scales the time before the
    /// call, which is why 0 pins the wave to its value at time 0.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 1f, 1f)]     // quarter way: 1 unit out
    [InlineData(2f, 1f, 2f, 2f)]     // the top of the wave
    [InlineData(2f, 1f, 3f, 1f)]     // on the way back
    [InlineData(2f, 1f, 4f, 0f)]     // home after 4 s
    [InlineData(-2f, 1f, 1f, -1f)]   // a negative length bobs the other way
    [InlineData(2f, 0f, 3f, 0f)]     // a duration of 0 holds the wave at its start
    public void The_triangle_wave_rises_to_its_length_and_back(float length, float duration, float seconds, float expected) =>
        Assert.Equal(expected, ObstacleMovement.TriangleWave(seconds * duration, length), 4);

    [Fact]
    public void An_obstacle_stays_with_the_player_inside_its_box()
    {
        var world = new World(seed: 1);
        var player = world.CreateObject("Player");
        // The wave of length xOffset rides on top of the fixed xOffset2, so the distance in x runs
        // from 1 + 0 to 1 + 2, while y stays at yOffset2.
        var obstacle = world.CreateObject("Bee").AddComponent(new ObstacleMovement { player = player, xOffset = 2f, xOffset2 = 1f, yOffset2 = 3f });
        for (var i = 0; i < 200; i++)
        {
            // The player moves before the step, so the obstacle is measured against the same
            // position it followed. Its depth of 4 must not carry over: the obstacle's own z has
            // to stay 0.
            player.Transform.Position = new Vector3(i * 0.1f, -i * 0.05f, 4f);
            world.Step(0.02f);
            var d = obstacle.Transform.Position - player.Transform.Position;
            // The upper bound leaves a little room for rounding at the top of the wave.
            Assert.InRange(d.X, 1f, 3.0001f);
            Assert.Equal(3f, d.Y, 2);
            Assert.Equal(0f, obstacle.Transform.Position.Z);
        }
    }

    [Fact]
    public void Afterimages_are_gone_055_s_after_they_appear_also_when_the_trail_was_removed()
    {
        var world = new World(seed: 1);
        var runner = world.CreateObject("Runner");
        runner.AddComponent(new SpriteRenderer { Sprite = Unit });
        var ghost = RunCompanions.AddGhostTrail(world, runner);
        ghost.ghostDelay = 0.1f;
        // Maps each afterimage to the frame in which it was first seen. Copies stay in here after
        // they are destroyed, so their age and their end can both be checked.
        var seen = new Dictionary<GameObject, int>();
        Sprite? shown = null;
        for (var frame = 0; frame < 120; frame++)
        {
            if (frame == 60) world.Destroy(runner); // the runner dies, its trail with it
            world.Step(1f / 60f);
            foreach (var copy in world.Objects.All.Where(o => o.Name == "Afterimage"))
                if (seen.TryAdd(copy, frame)) shown ??= copy.GetComponent<SpriteRenderer>()!.Sprite;
            foreach (var (copy, born) in seen)
                if (!copy.IsDestroyed) Assert.True(frame - born <= 33, $"an afterimage lived {frame - born} frames");
        }
        Assert.InRange(seen.Count, 6, 12);            // about ten a second for the first second
        Assert.All(seen.Keys, c => Assert.True(c.IsDestroyed));
        Assert.Equal(Unit, shown);
    }

    [Fact]
    public void Cloning_particles_three_times_leaves_exactly_one_stretched_copy()
    {
        var world = new World(seed: 1);
        var holder = world.CreateObject("Dust");
        var clone = holder.AddComponent(new CloneParticles { objectToClone = new Prefab("Puff", o => o.AddComponent(new Engine.Particles.ParticleSystem { Looping = true })) });
        for (var i = 0; i < 3; i++)
        {
            // Switching the holder off and on makes the component clone again. Each round has to
            // replace the previous copy, or three puffs would be alive at the end.
            holder.SetActive(false);
            holder.SetActive(true);
            world.Step(0.02f);
        }
        Assert.Single(world.Objects.All, o => o.Name == "Puff" && !o.IsDestroyed);
        // The stretch applies once, to x alone; scaling an already stretched copy again would give
        // more than 1.075.
        Assert.Equal(new Vector3(1.075f, 1f, 1f), clone.cloned!.Transform.LocalScale);

        // A burst that ends goes once its last particles have faded.
        clone.objectToClone = new Prefab("Burst", o => o.AddComponent(new Engine.Particles.ParticleSystem { Looping = false, Duration = 0.2f, StartLifetimeMax = 0.3f }));
        holder.SetActive(false);
        holder.SetActive(true);
        // Kept in a local so that this very copy can be checked after it is destroyed.
        var burst = clone.cloned!;
        // Emission of 0.2 s plus the longest particle life of 0.3 s makes 0.5 s. After 20 steps
        // (0.4 s) the burst must still exist, and after 30 steps (0.6 s) it must be gone.
        for (var i = 0; i < 20; i++) world.Step(0.02f);
        Assert.False(burst.IsDestroyed);
        for (var i = 0; i < 10; i++) world.Step(0.02f);
        Assert.True(burst.IsDestroyed);
    }

    [Fact]
    public void A_follower_keeps_its_offset_and_stays_put_once_its_target_is_gone()
    {
        var world = new World(seed: 1);
        var target = world.CreateObject("Target");
        var follower = world.CreateObject("Follower").AddComponent(new FollowPlayer { player = target, offset = new Vector3(0f, 2f, 0f) });
        target.Transform.Position = new Vector3(5f, 1f, 0f);
        world.Step(0.02f);
        Assert.Equal(new Vector3(5f, 3f, 0f), follower.Transform.Position);
        world.Destroy(target);
        // Two steps follow the removal, so the follower also updates in a frame that begins with
        // its target already gone.
        world.Step(0.02f);
        world.Step(0.02f);
        Assert.Equal(new Vector3(5f, 3f, 0f), follower.Transform.Position);
    }

    [Fact]
    public void The_run_bee_bobs_near_the_runner_and_is_never_deadly()
    {
        var world = new World(seed: 5);
        // Has to be set before the run loads, or the tutorial would hold the clock and the 120
        // frames would not be 2 s of running.
        world.Preferences.SetFloat(Brackenleap.Core.PreferenceKeys.Highscore, 50f); // a returning player: no first-run tutorial holding the clock
        AutoplayRun.Load(world);
        Frames(world, 120);
        var bee = world.Find(RunCompanions.BeeName)!;
        var runner = world.Find("Player")!;
        // Neither the deadly tag nor a collider may be present, so touching the bee can't end a
        // run. The ranges below allow for its bobbing.
        Assert.NotEqual("PlayerKiller", bee.Tag);
        Assert.Null(bee.GetComponent<Engine.Physics.Collider2D>());
        var d = bee.Transform.Position - runner.Transform.Position;
        Assert.InRange(d.X, 0.5f, 2f);
        Assert.InRange(d.Y, 1f, 2.2f);
    }

    [Fact]
    public void Wiggle_goes_out_and_comes_home_and_a_speed_of_zero_stays_home()
    {
        var world = new World(seed: 1);
        var obj = world.CreateObject("W");
        obj.Transform.Position = new Vector3(1f, 1f, 0f);
        var wiggle = obj.AddComponent(new Wiggle { distance = new Vector3(1f, 1f, 0f), speed = 2f });
        world.Step(0.02f);
        // Read after the first step, when the component has chosen where to go. That step counts
        // too: 1 + 49 steps of 0.02 s make 1 s, which is half a cycle at this speed.
        var target = wiggle.toPos;
        for (var i = 0; i < 49; i++) world.Step(0.02f);   // 1 s in: at the target
        Assert.True(Vector3.Distance(target, obj.Transform.Position) < 0.05f);
        for (var i = 0; i < 50; i++) world.Step(0.02f);   // 2 s in: home
        Assert.True(Vector3.Distance(new Vector3(1f, 1f, 0f), obj.Transform.Position) < 0.05f);

        // With a speed of 0 the object must sit exactly on its starting point, so this comparison
        // has no tolerance, unlike the two above.
        wiggle.speed = 0f;
        world.Step(0.02f);
        Assert.Equal(new Vector3(1f, 1f, 0f), obj.Transform.Position);
    }

    [Fact]
    public void Hover_spin_and_flicker_move_their_objects_as_set()
    {
        var world = new World(seed: 1);
        var obj = world.CreateObject("Fx");
        var hover = obj.AddComponent(new Hover { hoverVector = new Vector3(0f, 0.5f, 0f) });
        obj.AddComponent(new Rotate { eulerAngles = new Vector3(0f, 180f, 90f) });
        var flicker = obj.AddComponent(new Flicker());
        var scales = new List<float>();
        for (var i = 0; i < 50; i++)
        {
            world.Step(0.02f);
            scales.Add(obj.Transform.LocalScale.X);
        }
        // After 50 steps, 1 s has passed: the hover is at 0.5 × sin(1), about 0.42, and the spin
        // about z has turned 90 degrees.
        Assert.Equal(0.5f * MathF.Sin(1f), obj.Transform.LocalPosition.Y, 2);
        Assert.Equal(2f, scales[0]);
        Assert.Equal(2.1f, scales[1], 4);
        // Steps of 0.1 from 2 would reach 3.1 by this entry, so the exact 3 shows that the growth
        // doesn't simply run on.
        Assert.Equal(3f, scales[11]);
        Assert.Equal(90f, obj.Transform.LocalRotation, 1);
        Assert.Equal(-1f, obj.Transform.Foreshortening.X, 2); // half a turn about y: seen from behind
        Assert.Equal(0f, hover.startPos.Y);
    }

    [Fact]
    public void Flying_the_camera_captures_the_cursor_until_escape()
    {
        var world = new World(seed: 1);
        var cam = world.CreateObject("Cam");
        cam.AddComponent(new Engine.Physics.Rigidbody2D());
        var move = cam.AddComponent(new CameraMove { cameraMode = CameraMode.Free });
        // The cursor is captured as soon as the component is added, before any step has run.
        Assert.True(world.Input.CursorLocked);
        world.Input.SetKey(Engine.Input.Key.Space, true);
        world.Input.SetKey(Engine.Input.Key.W, true);
        world.Step(0.02f);
        Assert.Equal(new Vector2(0f, 18.75f), move.PlaneVelocity);
        // Space and W are still held down, so Escape has to free the cursor while the camera is
        // being flown.
        world.Input.SetKey(Engine.Input.Key.Escape, true);
        world.Step(0.02f);
        Assert.False(world.Input.CursorLocked);
    }

    [Fact]
    public void An_ease_in_out_curve_starts_and_ends_at_rest()
    {
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 4);
        // A straight line would give 0.1 here; a curve that starts at rest lies below it. Past the
        // last key, at 3, the end value is held.
        Assert.True(curve.Evaluate(0.1f) < 0.1f);
        Assert.Equal(1f, curve.Evaluate(3f));
        Assert.Equal(0.25f, AnimationCurve.Linear(0f, 0f, 1f, 1f).Evaluate(0.25f), 4);
    }
}
