/*
 * Checks that two servers on one database act as one: a write through either is read through the
 * other, and limits count the requests to both together. TwoInstances starts the pair, and the
 * tests switch between them so that a server relying on its own cache or counters would give a
 * wrong answer. The budget test names its clients in X-Forwarded-For, which the test settings
 * accept from loopback.
 */
using System.Net;

namespace Brackenleap.Server.Tests;

/// <summary>Two server instances, each with its own data folder, on one shared database, as behind a load balancer.</summary>
public sealed class SharedStoreTests
{
    static async Task<(TestServer One, TestServer Two)> TwoInstances(Func<ServerSettings, ServerSettings> tune)
    {
        var first = tune(TestServer.DefaultSettings());
        var one = await TestServer.StartAsync(first);
        // Copies the first server's settings, since a second call to DefaultSettings would make a
        // separate schema. Just the folder differs, so nothing is shared through files.
        var two = await TestServer.StartAsync(first with { DataDir = TestServer.NewDataDir() });
        return (one, two);
    }

    static async Task<HttpStatusCode> From(TestServer server, string path, string client)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Add("X-Forwarded-For", client);
        using var response = await server.Client.SendAsync(request);
        return response.StatusCode;
    }

    [SharedStoreFact]
    public async Task A_post_through_one_instance_is_in_the_others_table_at_once()
    {
        var (one, two) = await TwoInstances(s => s);
        await using (one)
        await using (two)
        {
            // Both have the empty table cached before the post.
            Assert.Equal(("", ""), (await one.TableAsync(), await two.TableAsync()));

            Assert.Equal(HttpStatusCode.OK, (await one.PostScoreAsync("Ann", "50")).StatusCode);
            // Fails if a post refreshes the cached table of the receiving server alone.
            Assert.Equal("Ann;50", await two.TableAsync());
            Assert.Equal(HttpStatusCode.OK, (await two.PostScoreAsync("Bob", "70")).StatusCode);
            Assert.Equal("Bob;70;Ann;50", await one.TableAsync());

            // An ID issued by one is known to the other.
            string id = await one.NewReferralIdAsync();
            Assert.Equal((HttpStatusCode.OK, "credited"), await ReferralBoundTests.Credit(two, id, "198.51.100.3"));
            Assert.Equal("1", await one.CountAsync(id));
        }
    }

    [SharedStoreFact]
    public async Task Request_budgets_and_referral_bounds_hold_across_instances()
    {
        var (one, two) = await TwoInstances(s => s with { RequestsPerMinute = 4, ReferralCreditsPerIdPerDay = 2 });
        await using (one)
        await using (two)
        {
            const string client = "203.0.113.80";
            var answers = new List<HttpStatusCode>();
            // The calls alternate, so each server sees three, below the limit of 4. The fifth and
            // sixth are refused only if the count is shared.
            for (int i = 0; i < 6; i++)
                answers.Add(await From(i % 2 == 0 ? one : two, "scores/display.php", client));
            Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK,
                HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], answers);

            // A fresh address, because the loop above has used up the budget of 203.0.113.80.
            string id = await IssueFrom(one, "203.0.113.81");
            var credits = new List<HttpStatusCode>();
            for (int i = 0; i < 4; i++)
                credits.Add((await ReferralBoundTests.Credit(i % 2 == 0 ? one : two, id, "198.51.100." + (10 + i))).Status);
            Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], credits);
            // A replay through the other instance is still a replay.
            Assert.Equal(HttpStatusCode.Conflict, (await ReferralBoundTests.Credit(two, id, "198.51.100.10")).Status);
        }
    }

    static async Task<string> IssueFrom(TestServer server, string client)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "PHP/referralScripts/generateID.php");
        request.Headers.Add("X-Forwarded-For", client);
        using var response = await server.Client.SendAsync(request);
        return await response.Content.ReadAsStringAsync();
    }
}
