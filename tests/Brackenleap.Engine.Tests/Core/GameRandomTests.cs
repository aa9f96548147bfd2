/*
 * Holds GameRandom to the sequence of a seeded System.Random by drawing from both in step, and
 * checks that an empty integer range uses up no draw.
 */
namespace Brackenleap.Engine.Tests.Core;

public sealed class GameRandomTests
{
    // Old seeds must replay old runs: the game's source draws exactly what a seeded System.Random draws.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(5)]
    [InlineData(161803398)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    [InlineData(-987654321)]
    public void Draws_what_a_seeded_system_random_draws_and_a_reseed_starts_the_sequence_afresh(int seed)
    {
        var ours = new GameRandom(seed + 17);
        ours.Value.ToString(); // some state to overwrite
        ours.Reseed(seed);
        var theirs = new Random(seed);

        // The kinds of draw alternate on one sequence, so a call that used up too many or too few
        // samples would put every later comparison out of step.
        for (var i = 0; i < 2000; i++)
        {
            switch (i % 4)
            {
                case 0: Assert.Equal((float)theirs.NextDouble(), ours.Value); break;
                case 1: Assert.Equal(-3f + (float)theirs.NextDouble() * 7.5f, ours.Range(-3f, 4.5f)); break;
                case 2: Assert.Equal(theirs.Next(-5, 12), ours.Range(-5, 12)); break;
                // This span is 4294967292, more than an int can hold, so the width cannot be
                // computed in plain int arithmetic.
                default: Assert.Equal(theirs.Next(int.MinValue + 3, int.MaxValue), ours.Range(int.MinValue + 3, int.MaxValue)); break;
            }
        }
        Assert.Equal(seed, ours.Seed);
    }

    [Fact]
    public void An_empty_integer_range_gives_its_start_without_drawing()
    {
        var ours = new GameRandom(9);
        Assert.Equal(4, ours.Range(4, 4));
        Assert.Equal(4, ours.Range(4, 2));
        Assert.Equal((float)new Random(9).NextDouble(), ours.Value);
    }
}
