/*
 * Checks the two score displays: the running counter, with its optional second text for the
 * game-over screen, and the high-score text built from the stored preference. Both write their
 * text while the world is built, so the tests read it without stepping a frame.
 */
using Brackenleap.Engine;
using Brackenleap.Engine.UI;
using Brackenleap.Horizontal;
using RunScore = Brackenleap.Horizontal.Score;

namespace Brackenleap.Game.Tests.Score;

[Collection("Best-score file")] // the high-score text loads through the static keeper
public sealed class ScoreTextTests
{
    private readonly World _world = new();

    /// <summary>
    /// The texts start as "authored", so a test can tell one the counter has written from one it
    /// has left alone. The second text is attached inside the Build callback, before the counter is
    /// used.
    /// </summary>
    private (RunScore Score, Text InRun, Text? GameOverText) Counter(bool withSecondText) => _world.Build(() =>
    {
        var obj = _world.CreateObject("Score");
        var inRun = obj.AddComponent(new Text { Value = "authored" });
        var score = obj.AddComponent<RunScore>();
        Text? second = null;
        if (withSecondText) score._text2 = second = _world.CreateObject("FinalScore").AddComponent(new Text { Value = "authored" });
        return (score, inRun, second);
    });

    [Fact]
    public void The_in_run_text_follows_the_score_and_the_game_over_text_gets_it_at_the_final_death()
    {
        var (score, inRun, final) = Counter(withSecondText: true);
        Assert.Equal("0", inRun.Value);

        score.SetScore(130);
        score.IncrementScore(7);
        Assert.Equal("137", inRun.Value);
        // Score changes reach the in-run text only; the second one waits for UpdateUIonDeath.
        Assert.Equal("authored", final!.Value);

        score.UpdateUIonDeath();
        Assert.Equal("137", inRun.Value);
        Assert.Equal("137", final.Value);
    }

    [Fact]
    public void Without_a_game_over_text_the_final_death_still_writes_the_in_run_text()
    {
        var (score, inRun, _) = Counter(withSecondText: false);
        score.SetScore(12);
        score.UpdateUIonDeath();
        Assert.Equal("12", inRun.Value);
    }

    /// <summary>
    /// With nothing stored the text reads the same as for a stored 0. A whole number shows no
    /// decimals, while 137.5 keeps its fraction.
    /// </summary>
    [Theory]
    [InlineData(null, "Highscore: 0")]
    [InlineData(0f, "Highscore: 0")]
    [InlineData(137f, "Highscore: 137")]
    [InlineData(137.5f, "Highscore: 137.5")]
    public void The_high_score_text_shows_the_stored_best_in_its_shortest_form(float? stored, string shown)
    {
        // Stored before the build, since the text picks up the value then.
        if (stored is { } best) _world.Preferences.SetFloat("highscore", best);
        var text = _world.Build(() =>
        {
            var obj = _world.CreateObject("HighScoreText");
            var t = obj.AddComponent(new Text());
            obj.AddComponent<HighScore>();
            return t;
        });
        Assert.Equal(shown, text.Value);
    }
}
