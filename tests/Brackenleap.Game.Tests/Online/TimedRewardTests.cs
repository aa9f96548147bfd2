/*
 * Tests the timed reward button from the press to the countdown. A press pays flowers and shows
 * the checking label, then the server's time arrives, is stored in "_timer" and "_date", and the
 * label turns into the remaining wait. One test runs this against a LiveServer with a stopped
 * clock, another with no server to reach. The theories cover parsing the reply and formatting the
 * countdown.
 */
using System.Text.RegularExpressions;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.UI;
using Brackenleap.Online;
using Brackenleap.Scenes;

namespace Brackenleap.Game.Tests.Online;

[Collection("Best-score file")] // the menu makes the static best-score keeper
public sealed class TimedRewardTests
{
    /// <summary>The server's clock, stopped at one moment.</summary>
    private sealed class StoppedClock(DateTimeOffset now) : TimeProvider
    {
        /// <summary>
        /// The same moment on every call lets the stored time and date be compared exactly.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public async Task A_claim_pays_once_checks_the_servers_time_and_counts_down_the_wait()
    {
        await using var server = await LiveServer.StartAsync(new StoppedClock(new DateTimeOffset(2026, 12, 23, 20, 15, 0, TimeSpan.Zero)));
        using var game = new OnlineWorld(server.Settings());
        game.World.Scenes.LoadNow(SceneCatalog.Menu);
        game.Frames(2);
        var button = game.Find<Button>(RewardButtonBuilder.ButtonName);
        var label = button.GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;
        Assert.Equal(DailyReward.ClaimLabel, label.Value);

        button.Press();
        Assert.Equal(DailyReward.CheckingLabel, label.Value);
        Assert.False(button.Interactable);
        button.Press(); // shut while checking: no second payment
        // The flowers are paid on the press itself, before the server has answered.
        Assert.Equal(25, game.World.Preferences.GetInt("flowerCount"));

        await game.Until(() => label.Value.EndsWith("s  ", StringComparison.Ordinal));
        // The wait is four hours. Either no second has passed, or up to ten have, which reads 3h
        // 59m 50s to 59s.
        Assert.Matches(new Regex(@"^3h  59m  5\ds  $|^4h  0m  0s  $"), label.Value);
        Assert.Equal("20:15:00", game.World.Preferences.GetString("_timer"));
        // The date is stored as one number, year then month then day: 2026-12-23 becomes 20261223.
        Assert.Equal(20261223, game.World.Preferences.GetInt("_date"));
        Assert.Equal("2026-12-23/20:15:00", game.World.Figures["serverTime"]);
        Assert.False(button.Interactable);
    }

    [Fact]
    public async Task With_the_server_down_the_button_stays_checking_and_one_line_says_why()
    {
        using var game = new OnlineWorld(new OnlineSettings { ServerBase = "127.0.0.1:1/" });
        // A stored claim time makes this an install that has already claimed and must ask for the
        // time.
        game.World.Preferences.SetString("_timer", "10:00:00");
        using var log = GameLog.Capture();
        game.World.Scenes.LoadNow(SceneCatalog.Menu);
        var label = game.Find<Button>(RewardButtonBuilder.ButtonName).GameObject.Transform.Find("Label")!.GameObject.GetComponent<Text>()!;

        // The line is logged for failed requests too. Waiting for two of them shows that the error
        // below is still written once.
        await game.Until(() => log.Lines.Count(l => l.Line == "got the php information") == 2);
        game.Frames(10);

        Assert.Equal(DailyReward.CheckingLabel, label.Value);
        Assert.Single(log.Errors, e => e.StartsWith("There was an error getting the server time: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both halves must be complete and in range: "2026-12" lacks a day, "10:00" lacks seconds and
    /// hour 25 is past the end of a day.
    /// </summary>
    [Theory]
    [InlineData("2026-12-23/16:05:09", true)]
    [InlineData("2026-01-02/00:00:00", true)]
    [InlineData("", false)]
    [InlineData("<html>Bad gateway</html>", false)]
    [InlineData("2026-12-23", false)]
    [InlineData("2026-12/10:00:00", false)]
    [InlineData("2026-12-23/25:00:00", false)]
    [InlineData("2026-12-23/10:00", false)]
    [InlineData("a-b-c/10:00:00", false)]
    public void Only_a_date_and_time_of_day_is_taken_as_the_servers_time(string reply, bool taken) =>
        Assert.Equal(taken, TimeManager.TryParseReply(reply, out _, out _));

    /// <summary>
    /// Numbers are not padded, each unit is followed by two spaces, and a wait already over reads
    /// as zeros instead of going negative.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 0, "4h  0m  0s  ")]
    [InlineData(0, 59, 5, "0h  59m  5s  ")]
    [InlineData(-1, 0, 0, "0h  0m  0s  ")]
    public void The_countdown_reads_hours_minutes_seconds(int h, int m, int s, string text) =>
        Assert.Equal(text, DailyReward.CountdownText(new TimeSpan(h, m, s)));
}
