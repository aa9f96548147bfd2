/*
 * Checks the chaser's rules one at a time: when it sets off, how fast it moves, how it is pulled
 * along, held after a continue, and when it calls the game over. Most tests go through Chase,
 * which puts a chaser and a motionless bare runner object into a RunFixture, so that any change in
 * the chaser's x is its own doing. Tests then step whole frames of 0.02 s and compare exact
 * positions, which makes the frame counts part of what is tested. The last test uses a real runner
 * instead, because there the runner has to make the call.
 */
using System.Numerics;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Animation;
using Brackenleap.Engine.Logging;
using Brackenleap.Horizontal;

namespace Brackenleap.Game.Tests.Run;

public sealed class DarknessTests
{
    // The chaser only reads where the runner is, so a bare object stands in for it.
    private sealed class Chase
    {
        public readonly RunFixture Run;
        public readonly GameObject Runner;
        public readonly Darkness Chaser;

        public Chase(float runnerX, float chaserX, Action<Engine.Storage.PreferenceStore>? prefs = null)
        {
            Run = new RunFixture(prefs);
            Runner = Run.World.CreateObject("Player");
            Runner.Transform.Position = new Vector3(runnerX, 1f, 0f);
            Chaser = Run.AddChaser(new Vector2(chaserX, 1f), Runner);
            Run.ChaserGameOver.World = Run.World;
        }

        public float X => Chaser.Transform.Position.X;
        public void RunnerAt(float x) => Runner.Transform.Position = new Vector3(x, 1f, 0f);
    }

    [Theory]
    [InlineData(10f, false)]
    [InlineData(10.01f, true)]
    public void The_chaser_sets_off_once_the_runner_is_past_x_10(float runnerX, bool moves)
    {
        var chase = new Chase(runnerX, 0f);
        chase.Run.Frames(3);
        Assert.Equal(moves, chase.Chaser.canMove);
        // The speed is 5 plus 0.008 for each unit of the runner's x. At 10.01 that is about 5.08,
        // so three steps of 0.02 s carry the chaser about 0.305.
        if (moves) Assert.Equal(3 * RunFixture.Step * (5f + runnerX * 0.008f), chase.X, 4);
        else Assert.Equal(0f, chase.X);
    }

    [Fact]
    public void A_runner_more_than_20_ahead_pulls_the_chaser_up_in_the_same_frame()
    {
        // The gap is 25. A runner at -5 has not set the chaser off, so the whole move is the
        // pull-up: -5 - 20 = -25.
        var chase = new Chase(-5f, -30f);
        chase.Run.Frames(1);
        Assert.Equal(new Vector3(-25f, 1f, Darkness.Depth), chase.Chaser.Transform.Position);
    }

    [Theory]
    [InlineData(100f, 5.8f)]
    [InlineData(750f, 11f)]
    [InlineData(2000f, 11f)]
    public void The_chaser_speeds_up_with_the_runners_distance_up_to_its_cap(float runnerX, float speed)
    {
        // Starting 10 behind keeps the pull-up out of it. 5 + 100 * 0.008 gives 5.8 and 5 + 750 *
        // 0.008 gives 11, the cap; 2000 would give 21 without it.
        var chase = new Chase(runnerX, runnerX - 10f);
        chase.Run.Frames(1);
        Assert.Equal(speed, chase.Chaser.currentMovement, 4);
    }

    [Fact]
    public void While_the_runner_is_dead_the_chaser_stands_and_sweeps()
    {
        var chase = new Chase(30f, 20f);
        var animator = chase.Chaser.GetComponent<Animator>()!;
        chase.Run.Frames(2);
        Assert.False(animator.GetBool("doLaserSweep"));
        chase.Run.Hub.playerIsDead = true;
        var at = chase.X;
        chase.Run.Frames(10);
        Assert.Equal(at, chase.X);
        Assert.True(animator.GetBool("doLaserSweep"));
    }

    // Held for five seconds after a continue (still pulled up), then chasing again, except in
    // the calm difficulties.
    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    public void After_a_continue_the_chaser_is_put_back_and_held(int difficulty, bool resumes)
    {
        using var log = GameLog.Capture();
        var chase = new Chase(50f, 45f, p => p.SetInt(PreferenceKeys.SelectedDifficulty, difficulty));
        chase.Run.Frames(2);
        Assert.True(chase.Chaser.canMove);

        chase.Chaser.moveOffScreen();
        // The chaser goes 20 behind the runner, 50 - 20, which is just short of needing a pull-up.
        Assert.Equal(30f, chase.X);
        Assert.Equal(Darkness.Depth, chase.Chaser.Transform.Position.Z);

        // 245 steps are 4.9 s, so the hold is still on.
        chase.Run.Frames(245);
        Assert.Equal(30f, chase.X);
        chase.RunnerAt(52f); // the pull-up still works while held
        chase.Run.Frames(1);
        Assert.Equal(32f, chase.X);

        // This makes 256 steps, or 5.12 s, since the hold began. The runner stays at 52, so
        // getting past 32 can only be the chaser's own movement.
        chase.Run.Frames(10);
        Assert.Equal(resumes, chase.X > 32f);
        // The same five ticks are expected for each difficulty: the wait runs to its end even
        // where the chase does not resume.
        string[] ticks = ["3", "2", "1", "0", "-1"];
        Assert.Equal(ticks.Select(v => "BugwwaitTimeLeft: " + v),
            log.Lines.Select(l => l.Line).Where(l => l.StartsWith("Bugwwait", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_game_over_call_comes_once_in_the_first_frame_without_the_runner()
    {
        var chase = new Chase(30f, 20f);
        chase.Run.Frames(5);
        chase.Run.World.Destroy(chase.Runner);
        Assert.Equal(0, chase.Run.ChaserGameOver.Calls);
        chase.Run.Frames(1); // removed at this frame's end
        Assert.Equal(0, chase.Run.ChaserGameOver.Calls);
        chase.Run.Frames(1);
        Assert.Equal(1, chase.Run.ChaserGameOver.Calls);
        Assert.Equal(chase.Run.World.Time.FrameCount, chase.Run.ChaserGameOver.FrameOfFirstCall);
        // The chaser lives on without a runner, so the missing runner must not set off a second
        // call.
        chase.Run.Frames(100);
        Assert.Equal(1, chase.Run.ChaserGameOver.Calls);
    }

    [Theory]
    [InlineData(0, "Respawn")]
    [InlineData(1, null)]
    [InlineData(3, "Run")]
    [InlineData(4, "Sprint")]
    public void One_second_in_the_chaser_takes_up_the_runs_speed_tier(int tier, string? trigger)
    {
        string[] triggers = ["Respawn", "Hustle", "Run", "Sprint"];
        // With the runner at 0 and a gap of 5, the chaser neither sets off nor is pulled up.
        var chase = new Chase(0f, -5f);
        var animator = chase.Chaser.animator!;
        chase.Run.Hub.difficulty = tier;
        // 45 steps are 0.9 s, just before the change; ten more make 1.1 s, just after it.
        chase.Run.Frames(45);
        Assert.DoesNotContain(triggers, animator.GetBool);
        chase.Run.Frames(10);
        // For tier 1 the expected list is empty: not even "Hustle" may be set.
        Assert.Equal(trigger is null ? [] : new[] { trigger }, triggers.Where(animator.GetBool));
    }

    // The calm difficulties switch the chaser off, and with it its game-over call.
    [Fact]
    public void With_the_chaser_switched_off_the_runner_calls_the_game_over_itself()
    {
        var run = new RunFixture();
        run.AddRunner(new Vector2(3f, 0f));
        run.AddChaser(new Vector2(-10f, 0f));
        run.Chaser!.Enabled = false;
        run.FramesUntil(() => run.RunnerGone);
        run.Frames(20);
        Assert.Equal(1, run.PlayerGameOver.Calls);
        Assert.Equal(0, run.ChaserGameOver.Calls);
    }
}
