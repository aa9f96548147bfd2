using System.Numerics;
using Brackenleap.Horizontal;

namespace Brackenleap.Game.Tests.Run;

public sealed class PlayerSpeedAndScoreTests
{
    // Defaults: move speed 1 rising by up to 2, so the top speed is 3 and p = move speed / 3 × 100.
    [Theory]
    // p,     modifier, tier, run speed → increment, tier, run speed
    [InlineData(50.0, 1f, 1, 0, 0.008f, 1, 0)]
    [InlineData(50.0, 2f, 1, 0, 0.016f, 1, 0)]
    [InlineData(62.5, 1f, 1, 0, 0.005f, 2, 1)]  // entering the second band raises the tier once
    [InlineData(63.0, 1f, 2, 1, 0.005f, 2, 1)]  // and only once
    [InlineData(63.0, 1f, 0, 0, 0.005f, 0, 1)]  // a run started at tier 0 still steps its run animation
    [InlineData(66.0, 1f, 2, 1, 0.005f, 2, 2)]
    [InlineData(85.0, 1f, 2, 2, 0.0025f, 3, 3)]
    [InlineData(85.0, 1f, 1, 2, 0.0025f, 1, 2)] // a tier that is not the band's own stays
    [InlineData(91.0, 1f, 3, 3, 0.0008f, 4, 4)]
    [InlineData(96.0, 1f, 4, 4, 0.0008f, 4, 5)]
    public void Speed_bands_set_the_increment_and_the_tier_steps(double p, float modifier, int tier, int runSpeed, float increment, int tierAfter, int runSpeedAfter)
    {
        var run = new RunFixture();
        run.AddRunner(new Vector2(0f, 5f), pl => pl.speedIncreaseRateModifier = modifier);
        run.Frames(1);
        Assert.Equal(3f, run.Player.calculatedMaxSpeed);

        var speed = (float)(3.0 * p / 100.0);
        run.Player.moveSpeed = speed;
        run.Hub.difficulty = tier;
        run.Animator.SetInteger("RunSpeed", runSpeed);
        run.Body.Velocity = new Vector2(speed, 0f);
        run.Frames(1);

        Assert.Equal(speed + increment, run.Player.moveSpeed, 5);
        Assert.Equal(tierAfter, run.Hub.difficulty);
        Assert.Equal(runSpeedAfter, run.Animator.GetInteger("RunSpeed"));
        Assert.Equal(run.Player.moveSpeed, run.Body.Velocity.X, 5);
    }

    [Fact]
    public void A_run_through_every_band_reaches_tier_four_and_stops_at_the_top_speed()
    {
        using var log = Engine.Logging.GameLog.Capture();
        var run = new RunFixture();
        run.Hub.difficulty = 1;
        run.AddFloor(-5, 80);
        run.AddRunner(new Vector2(0f, RunFixture.RunnerRadius));
        run.FramesUntil(() => run.Player.moveSpeed >= 3f);
        Assert.Equal(4, run.Hub.difficulty);
        Assert.Equal(5, run.Animator.GetInteger("RunSpeed"));

        var top = run.Player.moveSpeed;
        Assert.True(top < 3f + 0.0008f * 1.0001f);
        run.Frames(100);
        Assert.Equal(top, run.Player.moveSpeed);
        Assert.Equal(top, run.Body.Velocity.X, 4); // runs at exactly the top speed on flat ground
        Assert.Equal(4, run.Hub.difficulty);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void From_rest_the_runner_accelerates_by_its_speed_each_step_until_it_passes_ninety_percent()
    {
        var run = new RunFixture();
        run.AddRunner(new Vector2(0f, 50f), pl => pl.moveSpeed = 5f); // top speed 7
        run.Frames(1);
        Assert.Equal(0.1f, run.Body.Velocity.X, 4); // 5 × 0.02, no speed-up yet
        Assert.Equal(5f, run.Player.moveSpeed);
        run.Frames(44);
        Assert.True(run.Body.Velocity.X < 4.5f);
        Assert.Equal(5f, run.Player.moveSpeed);
        run.Frames(2);
        Assert.True(run.Player.moveSpeed > 5f);
        Assert.Equal(run.Player.moveSpeed, run.Body.Velocity.X, 5);
    }

    // The score is floor(x) − 7, shown only when it is at least 0 and higher than before.
    [Fact]
    public void The_score_follows_the_distance_and_never_goes_down()
    {
        var run = new RunFixture();
        run.AddRunner(new Vector2(6.9f, 50f));
        run.Frames(1);
        Assert.Equal(-1f, run.Player.currentScore);
        Assert.Equal(0, run.Score.currentScore);

        void At(float x)
        {
            run.Body.Position = new Vector2(x, 50f);
            run.Body.Velocity = Vector2.Zero;
            run.Frames(1);
        }

        At(57.5f);
        Assert.Equal(50f, run.Player.currentScore);
        Assert.Equal(50, run.Score.currentScore);

        At(30.2f);
        Assert.Equal(23f, run.Player.currentScore);
        Assert.Equal(50, run.Score.currentScore);

        run.Player.dieCompletely();
        At(90.5f);
        Assert.Equal(50, run.Score.currentScore); // scoring stops at the final death
        Assert.Equal(1, run.Score.DeathUpdates);
    }
}

public sealed class RunnerTuningTests
{
    // The first gap of a run: four tiles, taken at the start speed with one ground jump pressed
    // in the grace period after the edge, on platforms with bodies of their own.
    [Theory]
    [InlineData(-0.3f)] // just before the edge
    [InlineData(0.5f)]  // already past it
    public void The_first_four_tile_gap_takes_one_ground_jump_at_the_start_speed(float pressPastEdge)
    {
        var run = new RunFixture();
        run.AddFloor(-5, 5, kinematic: true);
        run.AddFloor(10, 40, kinematic: true);
        var player = new Vector2(0f, RunnerTemplate.Radius);
        run.AddRunner(player, p =>
        {
            p.moveSpeed = RunnerTemplate.StartSpeed;
            p.speedIncreaseRange = RunnerTemplate.SpeedRange;
        });
        const float edge = 5.5f;
        run.FramesUntil(() => run.Body.Position.X >= edge + pressPastEdge);
        run.Player.resetTimer();
        run.FramesUntil(() => run.Body.Position.X > 12f);
        run.Frames(10);

        Assert.Equal(1, run.Player.jumpsTaken);
        Assert.True(run.Player.isGrounded);
        Assert.InRange(run.Body.Position.Y, 0.4f, 0.5f); // standing on the far side
        Assert.True(run.Body.Velocity.X > RunnerTemplate.StartSpeed * 0.99f);
    }
}
