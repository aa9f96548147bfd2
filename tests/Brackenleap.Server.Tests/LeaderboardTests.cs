/*
 * Posts scores over HTTP to a running server and compares the table it returns, one string of
 * name;score pairs joined by semicolons with the best first. xUnit builds a new instance for each
 * test case, so InitializeAsync starts a server before the body runs and DisposeAsync stops it
 * afterwards. The comparisons cover the whole table, so they rely on it being empty at the start.
 * Tests of refused posts also read the table, because a status code alone would not show that
 * nothing was stored.
 */
using System.Net;
using System.Web;

namespace Brackenleap.Server.Tests;

public sealed class LeaderboardTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit awaits InitializeAsync before it calls the test method, so test bodies see a started
    /// server and not this null.
    /// </summary>
    TestServer _server = null!;

    /// <summary>
    /// Four rows are as many as the fullest table expected here (Bob, Ann, Cid, Dee); a smaller
    /// number would cut that table and fail the ordering test.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(TestServer.DefaultSettings() with { LeaderboardRows = 4 });
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Each name changes when it is escaped for a URL, so a hash taken over the escaped form would
    /// not match. In "a+b=c" the plus sign matters most: left bare in a query it decodes to a
    /// space.
    /// </summary>
    [Theory]
    [InlineData("Ann Lee")]
    [InlineData("Tom & Jerry")]
    [InlineData("a+b=c")]
    [InlineData("50% off?")]
    [InlineData("Zoë Ünal")]
    [InlineData("名前のプレイヤー")]
    [InlineData("flower 🌸")]
    [InlineData("ÄÖÜäöüßÄÖÜäöüßÄÖÜäöüßÄÖÜ")] // 24 letters, 48 bytes: the bound counts letters
    public async Task Escaped_names_are_checked_against_the_hash_of_the_unescaped_name(string name)
    {
        using var response = await _server.PostScoreAsync(name, "120");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(name + ";120", await _server.TableAsync());
    }

    [Fact]
    public async Task Table_keeps_each_names_best_best_first_with_ties_in_the_order_reached()
    {
        Assert.Equal("", await _server.TableAsync());

        (string Name, string Score)[] posts =
        [
            ("Ann", "120"), ("Bob", "95"), ("Ann", "80"), ("Cid", "120"), ("Dee", "0"), ("Bob", "130"), ("Ann", "120"),
        ];
        // Replies are gathered in posting order, so each one can be matched to its post in the
        // check at the end.
        var replies = new List<string>();
        foreach (var (name, score) in posts)
        {
            using var response = await _server.PostScoreAsync(name, score);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            replies.Add(await response.Content.ReadAsStringAsync());
        }

        // Ann's second 120 is not an improvement, so Ann keeps the place it first reached.
        Assert.Equal("Bob;130;Ann;120;Cid;120;Dee;0", await _server.TableAsync());
        // Only the opening words of a "score kept" reply are compared, as more text may follow
        // them; other replies must match in full. The two kept ones are Ann's 80, below her 120,
        // and her second 120, which only equals it. Dee's 0 is stored, since zero is a valid
        // score.
        Assert.Equal(["score stored", "score stored", "score kept", "score stored", "score stored", "score stored", "score kept"],
            replies.Select(r => r.StartsWith("score kept", StringComparison.Ordinal) ? "score kept" : r));
    }

    [Fact]
    public async Task Table_is_cut_at_the_configured_number_of_rows()
    {
        for (int i = 1; i <= 6; i++)
            (await _server.PostScoreAsync("p" + i, (i * 10).ToString())).Dispose();

        // Scores rise with the index from 10 to 60, so the cut has to drop p2 and p1, the two
        // lowest, although they were posted first.
        Assert.Equal("p6;60;p5;50;p4;40;p3;30", await _server.TableAsync());
    }

    /// <summary>
    /// Pairs a request path with the status it must get. A hash that is present but does not match,
    /// even an empty one, gives 403; a field that is missing or repeated gives 400. The hash covers
    /// name, score and secret joined without separators, so "Ann Lee50" and "Ann Lee500" sign
    /// different posts.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> ForgedPosts => new()
    {
        // The hash over the escaped name: the fault of a server that forgets to unescape.
        { "scores/addscore.php?uniqueID=0&name=Ann+Lee&score=500&hash=" + TestServer.Hash("Ann+Lee500" + TestServer.LeaderboardSecret), HttpStatusCode.Forbidden },
        // A valid hash for another score.
        { "scores/addscore.php?uniqueID=0&name=Ann+Lee&score=500&hash=" + TestServer.Hash("Ann Lee50" + TestServer.LeaderboardSecret), HttpStatusCode.Forbidden },
        { TestServer.PostPath("Ann Lee", "500", secret: "wrongsecr"), HttpStatusCode.Forbidden },
        { TestServer.PostPath("Ann Lee", "500", secret: TestServer.ReferralSecret), HttpStatusCode.Forbidden },
        { "scores/addscore.php?uniqueID=0&name=Ann+Lee&score=500&hash=", HttpStatusCode.Forbidden },
        { "scores/addscore.php?uniqueID=0&name=Ann+Lee&score=500", HttpStatusCode.BadRequest },
        { "scores/addscore.php?uniqueID=0&name=Ann+Lee&score=500&hash=" + new string('0', 32), HttpStatusCode.Forbidden },
        // One name signed, another one stored: a repeated field is refused, not guessed at.
        { TestServer.PostPath("Ann Lee", "500") + "&name=Mallory", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(ForgedPosts))]
    public async Task Forged_or_missing_hashes_store_nothing(string path, HttpStatusCode expected)
    {
        var (status, text) = await _server.GetAsync(path);

        Assert.Equal(expected, status);
        Assert.NotEmpty(text);
        Assert.Equal("", await _server.TableAsync());
    }

    [Fact]
    public async Task Upper_case_hash_digits_are_the_same_hash()
    {
        // ToUpperInvariant binds to the hash alone, not to the joined path, so the name is still
        // sent as "Ann", just as it was signed.
        string path = "scores/addscore.php?uniqueID=0&name=Ann&score=7&hash=" + TestServer.Hash("Ann7" + TestServer.LeaderboardSecret).ToUpperInvariant();

        Assert.Equal(HttpStatusCode.OK, (await _server.GetAsync(path)).Status);
        Assert.Equal("Ann;7", await _server.TableAsync());
    }

    /// <summary>
    /// The cases sit close to the limits: the long name has 25 letters against 24 allowed, and
    /// 10000001 is one above the highest score. The last number does not fit in 64 bits, yet must
    /// be reported as out of range and not as malformed. A name such as "Ann;999;Bob" would read in
    /// the table as extra entries, which is why the separator is refused.
    /// </summary>
    [Theory]
    [InlineData("", "10", "name is empty")]
    [InlineData("   ", "10", "name is empty")]
    [InlineData("abcdefghijklmnopqrstuvwxy", "10", "name is longer than 24 characters")]
    [InlineData("Ann;999;Bob", "10", "name contains ';'")]
    [InlineData("tab\there", "10", "name contains control or invisible characters")]
    [InlineData("two\nlines", "10", "name contains control or invisible characters")]
    [InlineData("nul\0", "10", "name contains control or invisible characters")]
    [InlineData("\u202Eevil", "10", "name contains control or invisible characters")]
    [InlineData("line\u2028sep", "10", "name contains control or invisible characters")]
    [InlineData("Ann", "-1", "score is not a whole non-negative number")]
    [InlineData("Ann", "+1", "score is not a whole non-negative number")]
    [InlineData("Ann", "12.5", "score is not a whole non-negative number")]
    [InlineData("Ann", "1234.0", "score is not a whole non-negative number")]
    [InlineData("Ann", "1E+07", "score is not a whole non-negative number")]
    [InlineData("Ann", " 5", "score is not a whole non-negative number")]
    [InlineData("Ann", "NaN", "score is not a whole non-negative number")]
    [InlineData("Ann", "", "score is empty")]
    [InlineData("Ann", "10000001", "score is out of range")]
    [InlineData("Ann", "99999999999999999999999", "score is out of range")]
    public async Task Names_and_scores_that_would_break_the_table_are_refused(string name, string score, string reason)
    {
        // Correctly signed, so only the content check can refuse it.
        string path = "scores/addscore.php?uniqueID=0&name=" + HttpUtility.UrlEncode(name) +
            "&score=" + HttpUtility.UrlEncode(score) + "&hash=" + TestServer.Hash(name + score + TestServer.LeaderboardSecret);

        var (status, text) = await _server.GetAsync(path);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(reason, text);
        Assert.Equal("", await _server.TableAsync());
    }

    [Fact]
    public async Task Score_at_the_top_of_the_range_is_taken()
    {
        // With 10000001 refused above, this fixes the limit as inclusive.
        Assert.Equal(HttpStatusCode.OK, (await _server.PostScoreAsync("Max", "10000000")).StatusCode);
        Assert.Equal("Max;10000000", await _server.TableAsync());
    }

    /// <summary>
    /// None of these names holds a semicolon, because the content check would then refuse it and
    /// the text would never reach the store.
    /// </summary>
    [Theory]
    [InlineData("' OR '1'='1")]
    [InlineData("x') OR 1=1 --")]
    [InlineData("\" DROP TABLE scores --")]
    [InlineData("$name")]
    public async Task Sql_text_in_names_is_stored_literally(string name)
    {
        (await _server.PostScoreAsync("Ann", "50")).Dispose();

        using var response = await _server.PostScoreAsync(name, "60");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Ann's earlier row has to survive next to the new one, which shows that the text neither
        // removed nor altered other rows.
        Assert.Equal(name + ";60;Ann;50", await _server.TableAsync());
    }

    [Fact]
    public async Task A_bad_player_id_is_refused_but_an_absent_one_is_not()
    {
        Assert.Equal(HttpStatusCode.BadRequest, (await _server.GetAsync(TestServer.PostPath("Ann", "5", uniqueId: "1;2"))).Status);
        // Replace leaves the path as it is when it finds nothing, so this step depends on PostPath
        // writing exactly "uniqueID=0&" by default.
        string withoutId = TestServer.PostPath("Ann", "5").Replace("uniqueID=0&", "");
        Assert.Equal(HttpStatusCode.OK, (await _server.GetAsync(withoutId)).Status);
        Assert.Equal("Ann;5", await _server.TableAsync());
    }

    [Fact]
    public async Task Concurrent_posts_are_all_stored_and_the_table_follows_them()
    {
        // Posts that arrive together share commits; each must still land and be acknowledged.
        var posts = Enumerable.Range(1, 40).Select(async i =>
        {
            using var response = await _server.PostScoreAsync("c" + i, i.ToString());
            return response.StatusCode;
        });
        // The query above is lazy: WhenAll enumerates it, and only that starts the forty posts, so
        // they overlap instead of running one by one.
        Assert.All(await Task.WhenAll(posts), s => Assert.Equal(HttpStatusCode.OK, s));

        // Each score equals its index, so the top four are the same in whatever order the posts
        // land.
        Assert.Equal("c40;40;c39;39;c38;38;c37;37", await _server.TableAsync());
        (await _server.PostScoreAsync("c1", "41")).Dispose();
        // c1 climbs from 1 to 41 and pushes c37 out, so a table remembered from the previous read
        // would fail here.
        Assert.Equal("c1;41;c40;40;c39;39;c38;38", await _server.TableAsync());
    }
}
