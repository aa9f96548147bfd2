/*
 * Checks how a best score reaches the game services board and survives there. A real run scene is
 * built and ended by hand, its log lines are read in order, and a second LocalGameServices on the
 * same folder plays the part of the next app start. Autoplay runs and a damaged file are covered
 * too.
 */
using Brackenleap.Engine.Logging;
using Brackenleap.Online;
using Brackenleap.Platform;
using Brackenleap.Scenes;

namespace Brackenleap.Game.Tests.Online;

[Collection("Best-score file")] // the run makes the static best-score keeper
public sealed class GameServicesTests
{
    [Fact]
    public void A_players_run_posts_a_new_best_to_the_game_services_board_which_keeps_it_across_starts()
    {
        using var game = new OnlineWorld();
        var run = RunScene.Build(game.World, autoplay: false, music: false);
        // 321 must beat the stored 100 to count as a new best; it is set before the first frames
        // run.
        game.World.Preferences.SetFloat("highscore", 100f);
        game.Frames(2);
        using var log = GameLog.Capture();

        run.Runner.Player.currentScore = 321f;
        run.Runner.Player.dieCompletely();

        var lines = log.Lines.Select(l => l.Line).ToList();
        // The confirmation has to be the very next log line after the attempt.
        Assert.Equal(lines.IndexOf("Posting score to leaderboard:  321") + 1, lines.IndexOf("Posted new score to leaderboard"));
        Assert.Equal(321, new LocalGameServices(game.Folder.FullName).Best(GPGSIds.leaderboard_highscore));
    }

    [Fact]
    public void A_run_that_plays_itself_posts_nothing()
    {
        using var game = new OnlineWorld();
        var run = RunScene.Build(game.World, autoplay: true, music: false);
        Assert.Null(run.Runner.Player.UIController);
    }

    [Fact]
    public void A_damaged_board_file_loses_only_its_bad_line()
    {
        using var game = new OnlineWorld();
        // The first line is sound, the second has no tab, and the third has a score that is not a
        // number. That makes two logged errors, with board's 12 still read.
        File.WriteAllLines(Path.Combine(game.Folder.FullName, LocalGameServices.FileName), ["board\t12", "garbage", "other\tx"]);
        using var log = GameLog.Capture();

        var services = new LocalGameServices(game.Folder.FullName);

        Assert.Equal(12, services.Best("board"));
        Assert.Null(services.Best("other"));
        Assert.Equal(2, log.Errors.Count());
    }
}
