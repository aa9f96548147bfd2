/*
 * Checks how the online settings are resolved and how a web request reports failure. The Load
 * tests write a settings file into a temporary folder, then pass Load that folder, an environment
 * lookup, the option values and a list that collects problems. The request test runs three doomed
 * requests side by side, against a LiveServer, a listener that stays silent and a plain http
 * address, and polls them together until all are done.
 */
using System.Net;
using System.Net.Sockets;
using Brackenleap.Engine.Net;
using Brackenleap.Online;
using WebRequest = Brackenleap.Engine.Net.WebRequest;

namespace Brackenleap.Game.Tests.Online;

public sealed class OnlineSettingsTests
{
    /// <summary>
    /// An https scheme is stripped and a missing last slash added, so "games.example/thistlehop"
    /// gains its slash. Null means refused: plain http, no host, a space in the host or a query.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:7443/", "127.0.0.1:7443/")]
    [InlineData("games.example/thistlehop", "games.example/thistlehop/")]
    [InlineData("https://games.example/", "games.example/")]
    [InlineData("http://games.example/", null)]
    [InlineData("", null)]
    [InlineData("/just/folders/", null)]
    [InlineData("host name/", null)]
    [InlineData("evil.example/?x=", null)]
    public void The_base_address_is_a_host_and_folders_ending_in_a_slash(string text, string? expected) =>
        Assert.Equal(expected, OnlineSettings.NormaliseBase(text));

    [Fact]
    public void Options_beat_the_environment_which_beats_the_file_and_a_bad_file_is_named_not_quoted()
    {
        var folder = Directory.CreateTempSubdirectory("bl-settings-");
        try
        {
            File.WriteAllText(Path.Combine(folder.FullName, OnlineSettings.FileName),
                """{ "serverBase": "file.example/", "leaderboardSecret": "fromFile1", "referralSecret": "fromFileReferralSecret0123" }""");
            var environment = new Dictionary<string, string> { [OnlineSettings.LeaderboardSecretVariable] = "fromEnvir", [OnlineSettings.ServerVariable] = "env.example/" };
            var problems = new List<string>();

            // Each value falls through on its own: the server comes from the option, the
            // leaderboard secret from the environment, and the referral secret, set in neither,
            // from the file.
            var settings = OnlineSettings.Load(folder.FullName, environment.GetValueOrDefault, "option.example:9/", null, problems);
            Assert.Equal("option.example:9/", settings.ServerBase);
            Assert.Equal("fromEnvir", settings.LeaderboardSecret);
            Assert.Equal("fromFileReferralSecret0123", settings.ReferralSecret);
            Assert.Empty(problems);
            Assert.DoesNotContain("fromEnvir", settings.ToString());

            // With no option given, the environment's server outranks "file.example/".
            Assert.Equal("env.example/", OnlineSettings.Load(folder.FullName, environment.GetValueOrDefault, null, null, problems).ServerBase);

            // The JSON breaks off after a comma, so nothing in it may be used. The problems list
            // is shared by all three loads, so the single entry below also shows that the second
            // load added none.
            File.WriteAllText(Path.Combine(folder.FullName, OnlineSettings.FileName), """{ "leaderboardSecret": "s3cretXyz", """);
            var broken = OnlineSettings.Load(folder.FullName, _ => null, null, null, problems);
            Assert.Equal(OnlineSettings.DefaultServerBase, broken.ServerBase);
            var problem = Assert.Single(problems);
            Assert.DoesNotContain("s3cretXyz", problem);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_links_store_and_domain_are_host_names_or_the_games_own()
    {
        var folder = Directory.CreateTempSubdirectory("bl-settings-");
        try
        {
            File.WriteAllText(Path.Combine(folder.FullName, OnlineSettings.FileName), """{ "storeHost": "store.example", "makerDomain": "evil.example/?x=" }""");
            var problems = new List<string>();
            // One bad value does not spoil the rest: the store host is kept, while the domain with
            // a query becomes null and is reported by its key.
            var settings = OnlineSettings.Load(folder.FullName, _ => null, null, null, problems);
            Assert.Equal("store.example", settings.StoreHost);
            Assert.Null(settings.MakerDomain);
            Assert.Contains("makerDomain", Assert.Single(problems));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task A_reply_outside_2xx_or_no_reply_in_time_is_an_error()
    {
        await using var server = await LiveServer.StartAsync();
        using var access = new WebAccess(server.CertificateFile, TimeSpan.FromSeconds(30));
        using var impatient = new WebAccess(server.CertificateFile, TimeSpan.FromSeconds(0.5));

        var missing = WebRequest.Get($"https://{server.BaseAddress}scores/nothing.php", access);
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start(); // accepts the connection, never answers
        // The port was picked by the system, so it can only be read from LocalEndpoint once the
        // listener has started.
        var slow = WebRequest.Get($"https://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/", impatient);
        var plain = WebRequest.Get($"http://{server.BaseAddress}scores/display.php", access);

        // The 40 s limit outlasts the 30 s request timeout, so a stuck request ends with its own
        // error text, which the assertions then show.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!(missing.IsDone && slow.IsDone && plain.IsDone) && clock.Elapsed.TotalSeconds < 40) await Task.Delay(10);

        Assert.Equal("HTTP 404 Not Found", missing.Error);
        Assert.Equal("no answer within 0.5 s", slow.Error);
        Assert.StartsWith("not an https address", plain.Error);
        Assert.Equal("", missing.Text);
    }
}
