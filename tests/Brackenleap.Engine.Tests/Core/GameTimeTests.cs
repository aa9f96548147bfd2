/*
 * Checks World's clocks over many steps and with frame times that are out of range.
 */
namespace Brackenleap.Engine.Tests.Core;

public class GameTimeTests
{
    [Fact]
    public void TheClockDoesNotDriftOverALongSession()
    {
        var world = new World(1);
        const int frames = 300_000; // 83 minutes at 60 fps
        for (var i = 0; i < frames; i++)
            world.Step(1.0 / 60.0);

        // 300000 / 60 is 5000 seconds, and rounding errors must not add up to a visible
        // difference.
        Assert.Equal(frames / 60.0, world.Time.UnscaledSeconds, 6);
        Assert.Equal(frames / 60.0, world.Time.FrameSeconds, 6);
        Assert.Equal(frames / 60.0, world.Time.FixedSeconds, 1); // whole fixed steps only
        Assert.Equal(5000f, world.Time.UnscaledTime, 0.01f);
    }

    /// <summary>
    /// NaN and negative times add nothing, while ten seconds counts as a third of a second.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, 0.0)]
    [InlineData(-1.0, 0.0)]
    [InlineData(10.0, 1.0 / 3.0)]
    public void AFrameTimeOutsideTheCapIsClamped(double given, double counted)
    {
        var world = new World(1);
        world.Step(given);
        Assert.Equal(counted, world.Time.UnscaledSeconds, 6);
    }
}
