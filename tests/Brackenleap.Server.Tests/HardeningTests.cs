/*
 * Sends the server requests it must refuse or cannot serve, and checks that good requests still
 * work afterwards. HardeningTests gets a new server for each test case from InitializeAsync,
 * whereas RateLimitTests starts one inside each test because the budgets are part of the settings.
 * Outcomes are read from the replies, the score table and the access log. The rate tests play
 * several clients over one HttpClient by naming an address in a header, which works only while the
 * server's settings trust the connection it comes from.
 */
using System.Net;
using Microsoft.Data.Sqlite;

namespace Brackenleap.Server.Tests;

public sealed class HardeningTests : IAsyncLifetime
{
    TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The first value picks the branch in the test below; a kind that matches none would go out as
    /// an ordinary valid post.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> OversizedRequests => new()
    {
        { "huge query", HttpStatusCode.RequestUriTooLong },
        { "huge header", HttpStatusCode.RequestHeaderFieldsTooLarge },
        { "body", HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory]
    [MemberData(nameof(OversizedRequests))]
    public async Task Oversized_requests_are_refused_and_the_server_goes_on(string kind, HttpStatusCode expected)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, kind == "huge query"
            ? TestServer.PostPath(new string('a', 100_000), "1")
            : TestServer.PostPath("Ann", "1"));
        if (kind == "huge header")
            request.Headers.Add("X-Filler", new string('x', 20_000));
        if (kind == "body")
            // Small enough to arrive whole: a megabyte could still be uploading when the refusal
            // closes the connection, and the client would see a reset instead of the reply.
            request.Content = new StringContent(new string('b', 1_000));

        using (var refused = await _server.Client.SendAsync(request))
            Assert.Equal(expected, refused.StatusCode);

        Assert.Equal(HttpStatusCode.OK, (await _server.PostScoreAsync("Bob", "2")).StatusCode);
        // The header and body cases carry a valid score for Ann, so her absence shows that the
        // refused request was not stored.
        Assert.Equal("Bob;2", await _server.TableAsync());
    }

    [Fact]
    public async Task Access_log_has_a_line_per_request_with_the_reason_but_no_query_hash_or_secret()
    {
        string post = TestServer.PostPath("Secret Sam", "77");
        string hash = post[(post.LastIndexOf('=') + 1)..];
        (await _server.Client.GetAsync(post)).Dispose();
        (await _server.Client.GetAsync(TestServer.PostPath("Secret Sam", "78", secret: "wrongsecr"))).Dispose();
        (await _server.Client.GetAsync("scores/display.php%0A2099-01-01T00:00:00.000Z 6.6.6.6 GET /forged 200")).Dispose();

        string log = await _server.AccessLogAsync(3);
        string[] lines = log.Split('\n', StringSplitOptions.RemoveEmptyEntries);

        // The third request hides an encoded line break in its path. Written out decoded, it would
        // forge a fourth line in the log.
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"^\S+ 127\.0\.0\.1 GET /scores/addscore\.php 200 [\d.]+ms$", lines[0]);
        // Split at spaces, a line gives time, address, method, path, status and duration, so index
        // 5 is the duration, which varies and is copied from the line itself.
        Assert.EndsWith("403 " + lines[1].Split(' ')[5] + " \"hash does not match\"", lines[1]);
        Assert.Contains(" 404 ", lines[2]);
        Assert.DoesNotContain(hash, log);
        Assert.DoesNotContain(TestServer.LeaderboardSecret, log);
        // One word of the name is enough, and it is found however the space in the name was
        // encoded.
        Assert.DoesNotContain("Sam", log);
        Assert.DoesNotContain("?", log);
    }

    /// <summary>
    /// Only the referral table is gone, so scores must go on working. The exact text makes sure
    /// that no database message reaches the client.
    /// </summary>
    [Fact]
    public async Task A_failing_store_answers_a_bare_500_and_the_rest_keeps_working()
    {
        // Break the referral table behind the server's back.
        TestStore.ExecuteByHand(_server.Settings, "DROP TABLE referrals");

        var (status, text) = await _server.GetAsync("PHP/referralScripts/generateID.php");

        Assert.Equal(HttpStatusCode.InternalServerError, status);
        Assert.Equal("server error", text);
        Assert.Equal(HttpStatusCode.OK, (await _server.PostScoreAsync("Ann", "3")).StatusCode);
        Assert.Equal("Ann;3", await _server.TableAsync());
    }
}

public sealed class RateLimitTests
{
    /// <summary>
    /// Sends a request as the given client and gives its status. Each refusal met on the way also
    /// has its text checked, so callers compare only codes.
    /// </summary>
    static async Task<HttpStatusCode> Get(TestServer server, string path, string client)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Add("X-Forwarded-For", client);
        using var response = await server.Client.SendAsync(request);
        if (response.StatusCode == HttpStatusCode.TooManyRequests)
            Assert.Equal("too many requests, try again later", await response.Content.ReadAsStringAsync());
        return response.StatusCode;
    }

    [Fact]
    public async Task Each_client_address_has_its_own_request_budget()
    {
        await using var server = await TestServer.StartAsync(TestServer.DefaultSettings() with { RequestsPerMinute = 5 });

        var first = new List<HttpStatusCode>();
        for (int i = 0; i < 7; i++)
            first.Add(await Get(server, "scores/display.php", "203.0.113.5"));

        // The order is compared as well: of seven requests the first five pass and the last two
        // are refused.
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 5).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 2)), first);
        Assert.Equal(HttpStatusCode.OK, await Get(server, "scores/display.php", "198.51.100.7"));
    }

    [Fact]
    public async Task Writes_have_a_tighter_budget_than_reads()
    {
        // Scores and new ids draw on one write budget: one of each uses up the 2, and then both
        // kinds are refused. The five requests stay far below 50, so the general budget cannot be
        // the cause.
        await using var server = await TestServer.StartAsync(TestServer.DefaultSettings() with { RequestsPerMinute = 50, WritesPerMinute = 2 });
        const string client = "203.0.113.9";

        Assert.Equal(HttpStatusCode.OK, await Get(server, TestServer.PostPath("Ann", "1"), client));
        Assert.Equal(HttpStatusCode.OK, await Get(server, "PHP/referralScripts/generateID.php", client));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Get(server, TestServer.PostPath("Ann", "2"), client));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Get(server, "PHP/referralScripts/generateID.php", client));
        Assert.Equal(HttpStatusCode.OK, await Get(server, "scores/display.php", client));
        // A score of 1 shows that the refused post of 2 was not stored.
        Assert.Equal("Ann;1", await server.TableAsync());
    }
}
