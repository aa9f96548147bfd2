/*
 * Takes the online leaderboard from end to end: posting, fetching, drawing the rows and setting
 * the player's name. Two tests load the menu against a live test server and wait with Until, since
 * the replies arrive while frames pass. The table tests need no server: they write a split reply
 * into HSController and have Scrolllist build rows from it. Rows reads the result back from the
 * scene's labels, so the checks cover what is shown and not just what was fetched. The last tests
 * cover name rules, score text and the post address.
 */
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.UI;
using Brackenleap.Online;
using Brackenleap.Scenes;

namespace Brackenleap.Game.Tests.Online;

[Collection("Best-score file")] // the menu makes the static best-score keeper
public sealed class LeaderboardTests
{
    /// <summary>
    /// Rows come in child order, which is the order on screen. The colour is taken from the name
    /// label, and a missing label makes the lookup throw.
    /// </summary>
    private static List<(string Rank, string Name, string Points, Color Color)> Rows(World world)
    {
        var content = world.Find("ScrollContain", includeInactive: true)!.Transform;
        return content.Children.Select(row =>
        {
            Text Label(string n) => row.Find(n)!.GameObject.GetComponent<Text>()!;
            return (Label("ScorePosition").Value, Label("ScoreText").Value, Label("ScorePoints").Value, Label("ScoreText").Color);
        }).ToList();
    }

    [Fact]
    public async Task The_menu_posts_the_stored_name_and_best_then_shows_the_table_it_fetches()
    {
        await using var server = await LiveServer.StartAsync();
        using var game = new OnlineWorld(server.Settings());
        var prefs = game.World.Preferences;
        // Spaces and an ampersand would break an unescaped address, so this name also tests the
        // trip to the server and back.
        prefs.SetString("name", "Ann Lee & co");
        prefs.SetFloat("highscore", 120f);

        game.World.Scenes.LoadNow(SceneCatalog.Menu);
        // The start-up fetch can already bring the posted row when the post reached the server
        // first; the fetch after the post is then still on its way, so wait for it as well.
        await game.Until(() => game.World.Figures.ContainsKey("postedBest") && Rows(game.World).Count == 1
            && Scrolllist.InstanceIn(game.World) is { loading: false });

        game.Frames(1); // the loading line goes the frame after the table arrives
        Assert.Equal("Ann Lee & co;120", await server.GetAsync("scores/display.php"));
        var row = Assert.Single(Rows(game.World));
        // The rank and the name carry a trailing space from the row's own formatting; the server's
        // reply above has none.
        Assert.Equal(("1. ", "Ann Lee & co ", "120"), (row.Rank, row.Name, row.Points));
        Assert.Equal(Scrolllist.TopRow, row.Color);
        Assert.Equal(1, game.World.Figures["leaderboardRows"]);
        Assert.Equal("Ann Lee & co", game.Find<Text>("YourName").Value);
        Assert.False(game.World.Find("LoadingText", includeInactive: true)!.ActiveSelf);
    }

    [Fact]
    public async Task A_certificate_that_is_not_the_servers_posts_nothing_and_says_so_once_per_request_kind()
    {
        await using var server = await LiveServer.StartAsync();
        // A folder of its own: a shared temp file could be rewritten under the game's read by
        // another test process on this machine, and a half-written file is a different error.
        var certificates = Directory.CreateTempSubdirectory("bl-stranger-");
        try
        {
            await GetsNothingThroughAStranger(server, LiveServer.StrangerCertificate(certificates.FullName));
        }
        finally
        {
            certificates.Delete(recursive: true);
        }
    }

    private static async Task GetsNothingThroughAStranger(LiveServer server, string certificate)
    {
        // The client is given a certificate that does not belong to this server, so every request
        // should fail while the connection is set up.
        using var game = new OnlineWorld(server.Settings(certificate));
        game.World.Preferences.SetString("name", "Mallory");
        using var log = GameLog.Capture();

        // One prefix for each kind of request that the menu sends as it opens.
        string[] failures = ["There was an error getting the high score: ", "There was an error posting the high score: ",
            "There was an error getting the newly generated ID: ", "There was an error getting the referralCount: ",
            "There was an error getting the server time: "];

        game.World.Scenes.LoadNow(SceneCatalog.Menu);
        // Waits for all five failures and for the line that announces the second fetch; checking
        // sooner could miss a repeated error.
        await game.Until(() => failures.All(f => log.Errors.Any(e => e.StartsWith(f, StringComparison.Ordinal)))
            && log.Lines.Any(l => l.Line == "Highscore Upload atleast attempted. Reloading Highscores"));
        // Half a second more on the real clock: the fetch after the post may still be on its way.
        var settled = DateTime.UtcNow.AddSeconds(0.5);
        await game.Until(() => DateTime.UtcNow > settled);

        foreach (var prefix in failures)
        {
            // The high score is fetched both at the start and after the post, yet its failure may
            // be logged just once.
            var line = Assert.Single(log.Errors, e => e.StartsWith(prefix, StringComparison.Ordinal));
            Assert.Contains("certificate is not trusted", line);
        }
        // Asks the server itself, to show that the post did not get through in spite of the logged
        // error.
        Assert.Equal("", await server.GetAsync("scores/display.php"));
        Assert.Empty(Rows(game.World));
    }

    /// <summary>
    /// Replies are name and score in turn, parted by semicolons. "Ann;120;Bob;95;" splits into five
    /// pieces, the last one empty, and gives two rows; in "Ann;120;Bob" the name without a score is
    /// dropped. A score is marked when its text is exactly 9999, so "9999.0" and " 9999" stay
    /// plain.
    /// </summary>
    public static TheoryData<string, string[]> Tables => new()
    {
        { "Ann;120;Bob;95;", ["1. |Ann |120|top", "2. |Bob |95|plain"] },
        { "Ann;120;Bob", ["1. |Ann |120|top"] },
        { "", [] },
        { "Cat;9999;Ann;120", ["1. |Cat |9999|marked", "2. |Ann |120|plain"] },
        { "Ann;120;Cat;9999.0;Dee; 9999", ["1. |Ann |120|top", "2. |Cat |9999.0|plain", "3. |Dee | 9999|plain"] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void The_table_view_makes_one_row_per_name_and_score(string reply, string[] expected)
    {
        using var game = new OnlineWorld();
        game.World.Scenes.LoadNow(SceneCatalog.Menu);
        game.Frames(2);
        var table = Scrolllist.InstanceIn(game.World)!;

        // Puts the pieces where the view reads them and clears the loading flag, so the rows can
        // be built without a fetch.
        HSController.InstanceIn(game.World).onlineHighscore = reply.Split(';');
        table.loading = false;
        table.getScrollEntrys();
        game.Frames(1);

        // Marked is tested before top, because a first row with the marked score takes the marked
        // colour, as in the Cat case.
        var described = Rows(game.World).Select(r => string.Join('|', r.Rank, r.Name, r.Points,
            r.Color == Scrolllist.MarkedRow ? "marked" : r.Color == Scrolllist.TopRow ? "top" : "plain"));
        Assert.Equal(expected, described);
        // The one marked case has its row in first place, hence position 1; 0 means that no row
        // was marked.
        Assert.Equal(expected.Any(e => e.EndsWith("marked", StringComparison.Ordinal)) ? 1 : 0, table.yourPosition);
        Assert.False(game.World.Find("LoadingText", includeInactive: true)!.ActiveSelf);
    }

    [Fact]
    public void A_garbage_table_of_thousands_of_rows_is_shown_in_part_with_one_line()
    {
        using var game = new OnlineWorld();
        using var log = Brackenleap.Engine.Logging.GameLog.Capture();
        game.World.Scenes.LoadNow(SceneCatalog.Menu);
        game.Frames(2);
        var table = Scrolllist.InstanceIn(game.World)!;

        // 5000 copies of "x;1;" split into 10001 pieces, or 5000 pairs and an empty end. The view
        // must stop at MaxRows and log a single line for the whole cut.
        HSController.InstanceIn(game.World).onlineHighscore = string.Concat(Enumerable.Repeat("x;1;", 5000)).Split(';');
        table.loading = false;
        table.getScrollEntrys();
        game.Frames(1);

        Assert.Equal(Scrolllist.MaxRows, table.RowCount);
        Assert.Single(log.Errors, e => e.Contains("the first 1000 are shown"));
    }

    /// <summary>
    /// A semicolon is refused because it parts the fields of the table reply: "a;b" would read as
    /// two. Accents and emoji pass, while blank names and ones with an invisible character do not.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("Ann Lee", true)]
    [InlineData("a;b", false)]
    [InlineData("abcdefghijklmnopqrstuvwxy", false)] // 25 characters
    [InlineData("Zoë 😀", true)]
    [InlineData("in\u200Bvisible", false)]
    [InlineData("   ", false)]
    public void Setting_a_name_stores_only_what_the_server_takes(string typed, bool stored)
    {
        using var game = new OnlineWorld();
        game.World.Scenes.LoadNow(SceneCatalog.Menu);
        game.Frames(2);
        game.Find<Button>("LeaderboardButton").Press();
        using var log = GameLog.Capture();
        var field = game.Find<InputField>(LeaderboardPanelBuilder.NameFieldName);
        field.CharacterLimit = 0; // the field's own limit would cut a long name before the check sees it

        field.Text = typed;
        game.Find<Button>(LeaderboardPanelBuilder.SetNameButtonName).Press();

        // Looks for the key itself, so a refused name must leave nothing behind, not even an empty
        // string.
        Assert.Equal(stored, game.World.Preferences.HasKey("name"));
        // A refusal is logged with a reason, except for an empty field, which is passed over
        // without any line.
        if (stored)
        {
            Assert.Contains("Name Set to: " + typed, log.Lines.Select(l => l.Line));
            Assert.Equal(typed, game.Find<Text>("YourName").Value);
        }
        else if (typed.Length > 0)
            Assert.Single(log.Lines, l => l.Line.StartsWith("Name not set: ", StringComparison.Ordinal));
        else
            Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The fraction is cut off, not rounded: 1234.9 goes out as 1234. Ten million is there because
    /// a float's default text would be 1E+07.
    /// </summary>
    [Theory]
    [InlineData(1234f, "1234")]
    [InlineData(1234.9f, "1234")]
    [InlineData(0f, "0")]
    [InlineData(10_000_000f, "10000000")]
    public void Scores_go_out_as_whole_invariant_numbers(float score, string text) => Assert.Equal(text, HSController.ScoreText(score));

    [Fact]
    public void The_post_escapes_the_name_and_hashes_it_raw_as_the_server_checks()
    {
        using var game = new OnlineWorld(new OnlineSettings { ServerBase = "example.test/", LeaderboardSecret = "k9Lm2Qx7Z" });
        var controller = HSController.InstanceIn(game.World);

        // The name is escaped in the address, with a plus for a space and %26 for the ampersand,
        // but the hash is taken over the raw name, the score and the secret joined without
        // separators. Hashing the escaped form would not match the server's own sum.
        var address = controller.PostAddress("0", "Ann Lee & co", "120");

        Assert.Equal("example.test/scores/addscore.php?uniqueID=0&name=Ann+Lee+%26+co&score=120&hash="
            + Brackenleap.Server.RequestHash.Of("Ann Lee & co120k9Lm2Qx7Z"), address);
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", HSController.Md5Sum(""));
    }
}
