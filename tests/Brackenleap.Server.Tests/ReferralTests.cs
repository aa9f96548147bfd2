using System.Net;

namespace Brackenleap.Server.Tests;

public sealed class ReferralTests : IAsyncLifetime
{
    TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(TestServer.DefaultSettings() with { ReferralCreditsPerHour = 0 });
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Issued_ids_are_32_random_characters_each_counting_from_zero()
    {
        var ids = new List<string>();
        for (int i = 0; i < 20; i++)
            ids.Add(await _server.NewReferralIdAsync());

        Assert.All(ids, id => Assert.Matches("^[a-z0-9]{32}$", id));
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.Equal("0", await _server.CountAsync(ids[0]));
    }

    [Fact]
    public async Task Each_signed_credit_raises_the_count_of_that_id_only()
    {
        string friend = await _server.NewReferralIdAsync();
        string other = await _server.NewReferralIdAsync();

        for (int i = 0; i < 3; i++)
        {
            var (status, text) = await _server.GetAsync(TestServer.CreditPath(friend));
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Equal("credited", text);
        }

        Assert.Equal("3", await _server.CountAsync(friend));
        Assert.Equal("0", await _server.CountAsync(other));
    }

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
            Assert.True(status is HttpStatusCode.Forbidden or HttpStatusCode.BadRequest, $"{path} answered {status}");
        }
        Assert.Equal("0", await _server.CountAsync(id));
    }
}

public sealed class ReferralBoundTests
{
    [Fact]
    public async Task Credits_per_client_address_are_bounded_per_hour_and_the_bound_survives_a_restart()
    {
        var settings = TestServer.DefaultSettings() with { ReferralCreditsPerHour = 2 };
        string id;
        await using (var server = await TestServer.StartAsync(settings, ownsDataDir: false))
        {
            id = await server.NewReferralIdAsync();
            Assert.Equal((HttpStatusCode.OK, "credited"), await Credit(server, id, "203.0.113.5"));
            Assert.Equal((HttpStatusCode.OK, "credited"), await Credit(server, id, "203.0.113.5"));
            Assert.Equal(HttpStatusCode.TooManyRequests, (await Credit(server, id, "203.0.113.5")).Status);
            // Another address is counted on its own.
            Assert.Equal((HttpStatusCode.OK, "credited"), await Credit(server, id, "198.51.100.7"));
            Assert.Equal("3", await server.CountAsync(id));
        }

        await using (var again = await TestServer.StartAsync(settings))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, (await Credit(again, id, "203.0.113.5")).Status);
            Assert.Equal("3", await again.CountAsync(id));
        }
    }

    // The server is on plain HTTP, as behind a proxy on the same machine, so it believes the
    // forwarded-for header; that is how one test plays several players.
    static async Task<(HttpStatusCode Status, string Text)> Credit(TestServer server, string id, string client)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, TestServer.CreditPath(id));
        request.Headers.Add("X-Forwarded-For", client);
        using var response = await server.Client.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
