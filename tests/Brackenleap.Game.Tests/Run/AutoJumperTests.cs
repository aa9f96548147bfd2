/*
 * Lays short courses by hand and lets an AutoJumper play the runner across them at the template's
 * speed. Course builds the fixture, then each test steps the world until the runner is past a goal
 * x or has died, and checks both because the wait ends on either. The presses or jumps are bounded
 * as well, so clearing a course by jumping all the time fails.
 */
using System.Numerics;
using Brackenleap.Engine.Physics;
using Brackenleap.Horizontal;

namespace Brackenleap.Game.Tests.Run;

public sealed class AutoJumperTests
{
    private static RunFixture Course(Action<RunFixture> lay)
    {
        var run = new RunFixture();
        lay(run);
        run.AddRunner(new Vector2(0f, RunnerTemplate.Radius), p =>
        {
            p.moveSpeed = RunnerTemplate.StartSpeed;
            p.speedIncreaseRange = RunnerTemplate.SpeedRange;
        });
        // Goes on last, because run.Runner has to be there first and AddRunner supplies it.
        run.Runner.AddComponent(new AutoJumper());
        return run;
    }

    [Fact]
    public void Autoplay_clears_gaps_steps_up_and_drops()
    {
        var run = Course(r =>
        {
            r.AddFloor(-5, 8);
            r.AddFloor(13, 25);            // a four-tile gap
            r.AddFloor(26, 40, top: 2f);   // a two-tile step up
            r.AddFloor(44, 60, top: 1f);   // a three-tile gap, one down
            r.AddFloor(61, 120, top: -1f); // a drop
        });
        run.FramesUntil(() => run.Body.Position.X > 110f || run.Player.hasDied, limit: 3000);

        Assert.False(run.Player.hasDied);
        Assert.True(run.Body.Position.X > 110f);
        // Three places call for a press: the gap before 13, the step at 26 and the gap before 44.
        Assert.InRange(run.Runner.GetComponent<AutoJumper>()!.presses, 3, 12);
    }

    [Fact]
    public void Autoplay_jumps_over_a_killer_on_the_way()
    {
        var run = Course(r =>
        {
            r.AddFloor(-5, 60);
            var spikes = r.World.CreateObject("Spikes");
            spikes.Tag = Player.PlayerKillerTag;
            spikes.Transform.Position = new Vector3(20f, 0.25f, 0f);
            spikes.AddComponent(new BoxCollider2D { Size = new Vector2(1f, 0.5f), IsTrigger = true });
        });
        run.FramesUntil(() => run.Body.Position.X > 40f || run.Player.hasDied, limit: 3000);

        Assert.False(run.Player.hasDied);
        Assert.Equal(1, run.Player.jumpsTaken);
    }
}
