/*
 * Exercises the referral endpoints: generateID.php issues an ID, checkID.php adds a credit to it
 * if the request is signed with the referral secret, and checkCount.php answers the count as plain
 * text. ReferralTests starts one server per test with the hourly bound off and looks at IDs and
 * signatures. ReferralBoundTests starts its own servers, because its tests need different limits,
 * and looks at who may credit an ID and how often. Both send credits through Credit, which sets
 * the client address the server sees.
 */
using System.Net;

namespace Brackenleap.Server.Tests;

public sealed class ReferralTests : IAsyncLifetime
{
    TestServer _server = null!;

    /// <summary>
    /// Zero means no hourly bound rather than no credits at all, so the tests below can credit
    /// freely.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(TestServer.DefaultSettings() with { ReferralCreditsPerHour = 0 });
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Issued_ids_are_32_random_characters_each_counting_from_zero()
    {
        var ids = new List<string>();
        for (int i = 0; i < 20; i++)
            ids.Add(await _server.NewReferralIdAsync());

        // The pattern allows 36 symbols in 32 places, so a repeat among twenty IDs would point to
        // a broken generator and not to chance.
        Assert.All(ids, id => Assert.Matches("^[a-z0-9]{32}$", id));
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.Equal("0", await _server.CountAsync(ids[0]));
    }

    [Fact]
    public async Task Each_signed_credit_raises_the_count_of_that_id_only()
    {
        string friend = await _server.NewReferralIdAsync();
        string other = await _server.NewReferralIdAsync();

        // Three different addresses are needed, because a second credit for one ID from the same
        // address is answered with a conflict while the address checks are on.
        foreach (string invited in new[] { "203.0.113.1", "203.0.113.2", "2001:db8:1::5" })
            Assert.Equal((HttpStatusCode.OK, "credited"), await ReferralBoundTests.Credit(_server, friend, invited));

        Assert.Equal("3", await _server.CountAsync(friend));
        Assert.Equal("0", await _server.CountAsync(other));
    }

    /// <summary>
    /// An empty, absent, unknown or malformed ID is no error for this endpoint; each gets 200 and a
    /// plain "0".
    /// </summary>
    [Theory]
    [InlineData("PHP/referralScripts/checkCount.php?h=")] // the game's first start, before its ID arrives
    [InlineData("PHP/referralScripts/checkCount.php")]
    [InlineData("PHP/referralScripts/checkCount.php?h=00000000000000000000000000000000")]
    [InlineData("PHP/referralScripts/checkCount.php?h=' OR 1=1 --")]
    public async Task Unknown_ids_count_zero(string path)
    {
        await _server.GetAsync(TestServer.CreditPath(await _server.NewReferralIdAsync()));

        Assert.Equal((HttpStatusCode.OK, "0"), await _server.GetAsync(path));
    }

    [Fact]
    public async Task Unknown_id_with_a_good_hash_is_ignored_and_not_created()
    {
        // This has the same shape as an issued ID, 32 characters from a-z and 0-9, so its form
        // cannot be why it is ignored.
        string stranger = new('q', 32);

        var (status, text) = await _server.GetAsync(TestServer.CreditPath(stranger));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("ignored", text);
        Assert.Equal("0", await _server.CountAsync(stranger));
    }

    [Fact]
    public async Task Forged_or_missing_hashes_credit_nothing()
    {
        string id = await _server.NewReferralIdAsync();
        // Covers a wrong secret, the leaderboard's secret, a hash without any secret, a missing
        // hash, a missing ID and a repeated ID.
        string[] forged =
        [
            TestServer.CreditPath(id, secret: "not-the-referral-secret-xx"),
            TestServer.CreditPath(id, secret: TestServer.LeaderboardSecret),
            "PHP/referralScripts/checkID.php?ID=" + id + "&hash=" + TestServer.Hash(id),
            "PHP/referralScripts/checkID.php?ID=" + id,
            "PHP/referralScripts/checkID.php?hash=" + TestServer.Hash(id + TestServer.ReferralSecret),
            TestServer.CreditPath(id) + "&ID=" + id, // one credit signed, asked twice
        ];

        foreach (string path in forged)
        {
            var (status, _) = await _server.GetAsync(path);
            // Either status will do, because some of these requests fail on the signature and
            // others on a missing or repeated field. The message names the path, as the loop would
            // otherwise hide which one failed.
            Assert.True(status is HttpStatusCode.Forbidden or HttpStatusCode.BadRequest, $"{path} answered {status}");
        }
        // The requests that name an ID all name this one, so a single read at the end covers them.
        Assert.Equal("0", await _server.CountAsync(id));
    }
}

public sealed class ReferralBoundTests
{
    [Fact]
    public async Task Credits_per_client_address_are_bounded_per_hour_and_the_bound_survives_a_restart()
    {
        var settings = TestServer.DefaultSettings() with { ReferralCreditsPerHour = 2 };
        string[] ids;
        // The folder has to outlive this server, because the second one, started from the same
        // settings, must find the IDs and the used-up bound in it.
        await using (var server = await TestServer.StartAsync(settings, ownsDataDir: false))
        {
            // The fourth ID gets no credit before the restart, so its refusal afterwards can only
            // come from the address having spent its bound.
            ids = [await server.NewReferralIdAsync(), await server.NewReferralIdAsync(), await server.NewReferralIdAsync(), await server.NewReferralIdAsync()];
            Assert.Equal((HttpStatusCode.OK, "credited"), await Credit(server, ids[0], "203.0.113.5"));
            Assert.Equal((HttpStatusCode.OK, "credited"), await Credit(server, ids[1], "203.0.113.5"));
            // The bound belongs to the address and not to the ID: ids[2] has no credit yet, but
            // this is the address's third within the hour.
            Assert.Equal(HttpStatusCode.TooManyRequests, (await Credit(server, ids[2], "203.0.113.5")).Status);
            // Another address is counted on its own.
            Assert.Equal((HttpStatusCode.OK, "credited"), await Credit(server, ids[2], "198.51.100.7"));
            // The 1 for ids[2] comes from the other address alone, so the refused attempt added
            // nothing.
            Assert.Equal(["1", "1", "1"], [await server.CountAsync(ids[0]), await server.CountAsync(ids[1]), await server.CountAsync(ids[2])]);
        }

        await using (var again = await TestServer.StartAsync(settings))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, (await Credit(again, ids[3], "203.0.113.5")).Status);
            Assert.Equal("0", await again.CountAsync(ids[3]));
        }
    }

    [Fact]
    public async Task The_issuing_address_and_a_replayed_credit_count_nothing()
    {
        // Both numeric bounds are off, which leaves the address checks as the only reason for a
        // refusal here.
        await using var server = await TestServer.StartAsync(TestServer.DefaultSettings() with { ReferralCreditsPerHour = 0, ReferralCreditsPerIdPerDay = 0 });
        const string player = "203.0.113.40";
        string id = await IssueTo(server, player);

        // The player "inviting" themselves, from the address that asked for the ID.
        var own = await Credit(server, id, player);
        Assert.Equal(HttpStatusCode.Forbidden, own.Status);
        Assert.Contains("not credited", own.Text);

        // One credit URL replayed: the first new address counts, its repeats never do.
        Assert.Equal((HttpStatusCode.OK, "credited"), await Credit(server, id, "198.51.100.1"));
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Conflict, (await Credit(server, id, "198.51.100.1")).Status);
        // IPv6 clients are one client per /64, as a home network is handed.
        Assert.Equal((HttpStatusCode.OK, "credited"), await Credit(server, id, "2001:db8:7:1::10"));
        // This address and the one before share their first 64 bits, 2001:db8:7:1, so it counts as
        // the same client coming back.
        Assert.Equal(HttpStatusCode.Conflict, (await Credit(server, id, "2001:db8:7:1::99")).Status);
        // One credit came from the IPv4 address and one from the IPv6 network; the player's own
        // attempt and the four repeats added none.
        Assert.Equal("2", await server.CountAsync(id));
    }

    [Fact]
    public async Task A_test_bench_with_every_install_on_one_machine_can_turn_the_address_checks_off()
    {
        await using var server = await TestServer.StartAsync(TestServer.DefaultSettings() with { ReferralCreditsPerHour = 0, ReferralAddressChecks = false });
        string id = await IssueTo(server, "127.0.0.1");

        // The address that was issued the ID credits it, and then does so again. With the checks
        // on, the first would be forbidden, as in the test above.
        Assert.Equal((HttpStatusCode.OK, "credited"), await Credit(server, id, "127.0.0.1"));
        Assert.Equal((HttpStatusCode.OK, "credited"), await Credit(server, id, "127.0.0.1"));
        Assert.Equal("2", await server.CountAsync(id));
    }

    [Fact]
    public async Task One_id_takes_a_bounded_number_of_credits_per_day_from_all_addresses()
    {
        // The hourly bound is off and each credit below comes from a new address, so only the
        // daily bound of 3 can refuse one.
        await using var server = await TestServer.StartAsync(TestServer.DefaultSettings() with { ReferralCreditsPerHour = 0, ReferralCreditsPerIdPerDay = 3 });
        string id = await IssueTo(server, "203.0.113.40");

        var replies = new List<HttpStatusCode>();
        for (int i = 1; i <= 50; i++)
            replies.Add((await Credit(server, id, "198.51.100." + i)).Status);

        // Credits are sent one after another, so the order is fixed: 3 accepted, then 47 refused,
        // 50 in all. Comparing the full sequence also shows that no later credit slips through.
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 3).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 47)), replies);
        Assert.Equal("3", await server.CountAsync(id));
        // Another ID is not held back by this one's bound.
        string other = await IssueTo(server, "203.0.113.41");
        Assert.Equal((HttpStatusCode.OK, "credited"), await Credit(server, other, "198.51.100.200"));
    }

    /// <summary>
    /// Requests an ID as the given client, which makes that address the issuing one for the
    /// self-credit check. The status is asserted so that an error text cannot pass for an ID.
    /// </summary>
    static async Task<string> IssueTo(TestServer server, string client)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "PHP/referralScripts/generateID.php");
        request.Headers.Add("X-Forwarded-For", client);
        using var response = await server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    // The server is on plain HTTP behind a trusted local proxy, so it believes the
    // forwarded-for header; that is how one test plays several players.
    internal static async Task<(HttpStatusCode Status, string Text)> Credit(TestServer server, string id, string client)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, TestServer.CreditPath(id));
        request.Headers.Add("X-Forwarded-For", client);
        using var response = await server.Client.SendAsync(request);
        // The status is returned rather than asserted, because callers expect refusals as well as
        // credits.
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
