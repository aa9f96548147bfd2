using System.Numerics;
using Brackenleap.Core;
using Brackenleap.Engine.Physics;
using Brackenleap.Horizontal;

namespace Brackenleap.Game.Tests.Run;

public sealed class PlayerJumpTests
{
    // Dropped from above: no platform touched yet, so no air jumps; the landing contact renews the grace period.
    private static RunFixture Dropped()
    {
        var run = new RunFixture();
        run.AddFloor(-5, 30);
        run.AddRunner(new Vector2(0f, 3f));
        return run;
    }

    private static int LandingFrame()
    {
        var dry = Dropped();
        return dry.FramesUntil(() => dry.Player.gracePeriodLeft == 0.2f);
    }

    // The press is honoured while it is at most 0.2 s old (ten steps), counted to the step after the landing contact.
    [Theory]
    [InlineData(0, true)]
    [InlineData(7, true)]   // about 0.15 s before landing
    [InlineData(9, true)]   // 0.2 s old when the landing step comes
    [InlineData(10, false)] // 0.22 s old: too late
    [InlineData(12, false)] // about 0.25 s before landing
    public void A_press_shortly_before_landing_jumps_on_landing(int framesBeforeLanding, bool jumps)
    {
        var landing = LandingFrame();
        var run = Dropped();
        run.Frames(landing - framesBeforeLanding);
        run.Player.resetTimer();
        run.Frames(framesBeforeLanding);
        Assert.Equal(0.2f, run.Player.gracePeriodLeft); // landed in the same frame as the dry run
        Assert.Equal(0, run.Player.jumpsTaken);

        run.Frames(1);
        Assert.Equal(jumps ? 1 : 0, run.Player.jumpsTaken);
        if (jumps) Assert.True(run.Body.Velocity.Y > 5f);
        run.Frames(20);
        Assert.Equal(jumps ? 1 : 0, run.Player.jumpsTaken);
    }

    // The floor vanishes after a frame: the last contact is in that frame's step. The ground test
    // still saw ground in that step, so the grace period starts draining one step later.
    [Theory]
    [InlineData(1, true)]
    [InlineData(8, true)]   // about 0.15 s after the last contact
    [InlineData(11, true)]  // last step of the grace period
    [InlineData(12, false)] // grace over: the same press is a double jump
    [InlineData(13, false)] // about 0.25 s after
    public void A_press_shortly_after_leaving_the_ground_is_a_ground_jump(int stepsAfterLastContact, bool groundJump)
    {
        var run = new RunFixture();
        var floor = run.AddFloor(-5, 30);
        run.AddRunner(new Vector2(0f, RunFixture.RunnerRadius));
        run.Frames(30);
        Assert.True(run.Player.isGrounded);
        Assert.Equal(0.2f, run.Player.gracePeriodLeft);

        foreach (var tile in floor) tile.SetActive(false);
        run.Frames(stepsAfterLastContact - 1);
        Assert.Equal(0, run.Player.jumpsTaken);
        run.Player.resetTimer();
        run.Frames(1);

        Assert.Equal(1, run.Player.jumpsTaken);
        // A ground jump keeps both air jumps; a double jump has used its one.
        Assert.Equal(groundJump, run.Player.canDoubleJump);
    }

    [Fact]
    public void A_crumbling_platform_is_no_ground_to_jump_from()
    {
        var run = new RunFixture();
        var floor = run.AddFloor(-5, 30);
        run.AddRunner(new Vector2(0f, RunFixture.RunnerRadius));
        run.Frames(30);
        Assert.True(run.Player.isGrounded);

        // What the chaser's touch does to a platform: it stops being solid.
        foreach (var tile in floor) tile.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        run.Frames(2);
        Assert.False(run.Player.isGrounded);
        run.Frames(30);
        Assert.True(run.Body.Position.Y < -1f);
        Assert.True(run.Player.gracePeriodLeft < 0f);
    }

    [Theory]
    [InlineData(1, 1, 3)]
    [InlineData(0, 1, 2)]
    [InlineData(1, 0, 2)] // the power-up only works in the side-scrolling run
    public void Air_jumps_run_out_until_a_platform_is_touched(int useTripleJump, int scene, int jumpsInTheAir)
    {
        var run = new RunFixture(p =>
        {
            p.SetInt(PreferenceKeys.UseTripleJump, useTripleJump);
            p.SetInt(PreferenceKeys.Scene, scene);
        });
        run.AddFloor(-5, 60);
        run.AddRunner(new Vector2(0f, RunFixture.RunnerRadius));
        run.Frames(10);

        for (var press = 0; press < 4; press++)
        {
            run.Player.resetTimer();
            run.Frames(6);
        }
        Assert.Equal(jumpsInTheAir, run.Player.jumpsTaken);
        Assert.False(run.Player.isGrounded);

        run.FramesUntil(() => run.Player.isGrounded);
        run.Frames(15); // past the jump pose, which blocks a second ground jump
        run.Player.resetTimer();
        run.Frames(1);
        Assert.Equal(jumpsInTheAir + 1, run.Player.jumpsTaken);
    }

    [Fact]
    public void An_air_jump_starts_from_rest_so_its_height_does_not_depend_on_timing()
    {
        float VelocityAfterDoubleJump(int framesAfterGroundJump)
        {
            var run = new RunFixture();
            run.AddFloor(-5, 30);
            run.AddRunner(new Vector2(0f, RunFixture.RunnerRadius));
            run.Frames(10);
            run.Player.resetTimer();
            run.Frames(framesAfterGroundJump);
            run.Player.resetTimer();
            run.Frames(1);
            Assert.Equal(2, run.Player.jumpsTaken);
            return run.Body.Velocity.Y;
        }

        var early = VelocityAfterDoubleJump(14); // still rising, grace period over
        var late = VelocityAfterDoubleJump(25); // falling by then
        Assert.Equal(early, late, 3);
        Assert.True(early > 5f);
    }

    [Fact]
    public void A_ground_jump_adds_to_the_vertical_speed_it_starts_with()
    {
        var run = new RunFixture();
        run.AddFloor(-5, 30);
        run.AddRunner(new Vector2(0f, RunFixture.RunnerRadius));
        run.Frames(10);
        var before = run.Body.Velocity.Y;
        run.Body.Velocity = new Vector2(run.Body.Velocity.X, 3f);
        run.Player.resetTimer();
        run.Frames(1);
        var boosted = run.Body.Velocity.Y;

        var plain = new RunFixture();
        plain.AddFloor(-5, 30);
        plain.AddRunner(new Vector2(0f, RunFixture.RunnerRadius));
        plain.Frames(10);
        plain.Player.resetTimer();
        plain.Frames(1);

        Assert.Equal(plain.Body.Velocity.Y + 3f - before, boosted, 2);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, true)]
    [InlineData(3, false)] // Ragdoll: the runner may tumble
    public void Rotation_is_locked_except_in_ragdoll(int difficulty, bool locked)
    {
        var run = new RunFixture(p => p.SetInt(PreferenceKeys.SelectedDifficulty, difficulty));
        run.AddRunner(new Vector2(0f, 5f));
        run.Frames(1);
        Assert.Equal(locked, run.Body.FreezeRotation);
        Assert.Equal(0, (int)(run.Body.Constraints & RigidbodyConstraints2D.FreezePosition));
    }
}

public sealed class PlayerObjectiveTests
{
    // The score before the first double jump, for the "no double jump" objective.
    [Theory]
    [InlineData(4f, 0)]   // before the start line: score −3 counts as 0
    [InlineData(49.5f, 42)]
    public void The_first_double_jump_records_the_score_reached(float x, int recorded)
    {
        var run = new RunFixture(p => p.SetInt(PreferenceKeys.Objective2ID, 5));
        run.AddFloor((int)x - 5, (int)x + 30);
        run.AddRunner(new Vector2(x, RunFixture.RunnerRadius));
        run.Frames(10);
        Assert.False(run.Hub.doublejumpUsed);
        run.Player.resetTimer();
        run.Frames(8);
        run.Player.resetTimer();
        run.Frames(1);
        Assert.Equal(2, run.Player.jumpsTaken);
        Assert.True(run.Hub.doublejumpUsed);
        Assert.Equal(recorded, run.Hub.trackDoubleJumpScore);

        // A later double jump in the same run changes nothing.
        run.FramesUntil(() => run.Player.isGrounded);
        run.Frames(15);
        run.Player.resetTimer();
        run.Frames(8);
        run.Player.resetTimer();
        run.Frames(1);
        Assert.Equal(4, run.Player.jumpsTaken);
        Assert.Equal(recorded, run.Hub.trackDoubleJumpScore);
    }

    [Fact]
    public void Jumps_and_double_jumps_feed_their_objectives()
    {
        var run = new RunFixture(p =>
        {
            p.SetInt(PreferenceKeys.Objective1ID, 0); // jumps
            p.SetInt(PreferenceKeys.Objective2ID, 4); // double jumps
        });
        run.AddFloor(-5, 30);
        run.AddRunner(new Vector2(0f, RunFixture.RunnerRadius));
        run.Frames(10);
        run.Player.resetTimer();
        run.Frames(8);
        run.Player.resetTimer();
        run.Frames(1);

        run.Hub.saveObjectives();
        Assert.Equal(2, run.Prefs.GetInt(PreferenceKeys.Objective1Count));
        Assert.Equal(1, run.Prefs.GetInt(PreferenceKeys.Objective2Count));
    }

    [Fact]
    public void Landing_bursts_the_dust_once()
    {
        var run = new RunFixture();
        run.AddFloor(-5, 30);
        var dust = run.World.CreateObject("LandDust").AddComponent(new Engine.Particles.ParticleSystem { PlayOnAwake = false, Looping = false, StartLifetimeMin = 5f, StartLifetimeMax = 5f });
        run.AddRunner(new Vector2(0f, 3f), p => p.landParticle = dust);
        run.FramesUntil(() => run.Player.isGrounded);
        run.Frames(20);
        Assert.Equal(Player.LandParticleCount, dust.ParticleCount);
    }
}
