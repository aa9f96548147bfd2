using Brackenleap.Horizontal;

namespace Brackenleap.Game.Tests.Horizontal;

/// <summary>The best's text reads the same whether it was made ahead on its own thread or when asked.</summary>
public class HighScoreTextTests
{
    [Theory]
    [InlineData(0f)] // the stored best itself
    [InlineData(1f)] // the first made ahead
    [InlineData((float)HighScore.NextBestsAhead)] // the last made ahead
    [InlineData(HighScore.NextBestsAhead + 1f)] // beyond them: made when asked
    [InlineData(1.5f)] // not whole: made when asked
    public void Every_best_reads_highscore_and_its_shortest_number(float best)
    {
        // From a fresh folder's best, as the run tests load theirs: the texts made ahead are shared.
        HighScore.MakeNextBestsAhead(0f);
        HighScore.WaitForNextBests();

        Assert.Equal("Highscore: " + best.ToString(System.Globalization.CultureInfo.InvariantCulture), HighScore.TextFor(best));
    }
}
