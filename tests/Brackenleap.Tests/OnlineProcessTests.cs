/*
 * Starts a GameServer inside the test process, runs the game against it as a child process, then
 * compares the run's JSON summary, the server's score table and the game's log. InitializeAsync
 * has to finish first, because it starts the server, whose port and certificate path the tests
 * need, and fills the game's data folder. The certificate passed to RunMenu decides whether the
 * game accepts the server: with the server's own the score is posted, with an unrelated one
 * nothing is. TableAsync reads the table through its own client, so the result does not rest on
 * what the game reports.
 */
extern alias server;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Brackenleap.Engine.Storage;
using server::Brackenleap.Server;

namespace Brackenleap.Tests;

/// <summary>The game process against our game server over HTTPS, as a player's install meets it.</summary>
public sealed class OnlineProcessTests : IAsyncLifetime
{
    private readonly string _game = Path.Combine(Path.GetTempPath(), "bl-online-" + Guid.NewGuid().ToString("N"));
    private readonly string _serverDir = Path.Combine(Path.GetTempPath(), "bl-online-server-" + Guid.NewGuid().ToString("N"));
    private GameServer _server = null!;

    /// <summary>
    /// xUnit builds a new instance for each test and awaits this before the test body, so tests
    /// share neither folders nor server.
    /// </summary>
    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port; RunMenu reads the real one back from
        // BaseAddress.
        _server = await GameServer.StartAsync(new ServerSettings
        {
            DataDir = _serverDir,
            Port = 0,
            LeaderboardSecret = "k9Lm2Qx7Z",
            ReferralSecret = "Rf0Tq8Wn3Yp6Vb1Hs4Jd7Kc2Xz",
        });
        Directory.CreateDirectory(_game);
        // The secrets as an operator would put them in the game's settings file.
        File.WriteAllText(Path.Combine(_game, "online.json"), """{ "leaderboardSecret": "k9Lm2Qx7Z", "referralSecret": "Rf0Tq8Wn3Yp6Vb1Hs4Jd7Kc2Xz" }""");
        // Closed when this method returns, so the store is no longer held open here when a test
        // starts the game on the same folder.
        using var store = PreferenceStore.OpenInFolder(_game);
        // A space and an ampersand need escaping in URLs and form data; the table check expects
        // the name back unchanged.
        store.SetString("name", "Ann Lee & co");
        store.SetFloat("highscore", 120f);
        store.Save();
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        foreach (var dir in new[] { _game, _serverDir })
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private (int Exit, JsonElement Summary) RunMenu(string certificate)
    {
        var (exit, output, errors) = GameProcess.Run("--headless", "--scene", "Menu", "--frames", "60000", "--summary", "--data-dir", _game,
            "--server", $"127.0.0.1:{_server.BaseAddress.Port}/", "--server-cert", certificate);
        Assert.True(exit == 0, errors);
        // The summary is the last line printed, so anything the game writes before it is skipped.
        return (exit, JsonDocument.Parse(output.Trim().Split('\n')[^1]).RootElement);
    }

    private async Task<string> TableAsync()
    {
        // Custom root trust accepts the server's certificate for this client alone, without
        // installing it on the machine.
        var trusted = X509Certificate2.CreateFromPem(File.ReadAllText(_server.CertificatePemPath!));
        using var client = new HttpClient(new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                CertificateChainPolicy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, CustomTrustStore = { trusted } },
            },
        });
        return await client.GetStringAsync(_server.BaseAddress + "scores/display.php");
    }

    [Fact]
    public async Task A_menu_start_posts_the_stored_name_and_best_and_counts_the_rows_it_fetched()
    {
        var (_, summary) = RunMenu(_server.CertificatePemPath!);

        Assert.Equal("Ann Lee & co;120", await TableAsync());
        Assert.True(summary.GetProperty("leaderboardRows").GetInt32() >= 1);
        Assert.Equal(120, summary.GetProperty("postedBest").GetInt32());
        Assert.Equal(0, summary.GetProperty("referralCount").GetInt32());
        Assert.Matches(@"^\d{4}-\d\d-\d\d/\d\d:\d\d:\d\d$", summary.GetProperty("serverTime").GetString());
    }

    [Fact]
    public async Task Another_self_signed_certificate_posts_nothing_and_each_failure_is_logged_once()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // The certificate names the loopback address and is valid now, so neither address nor date
        // sets it apart from the server's.
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var stranger = request.CreateSelfSigned(DateTimeOffset.Now.AddDays(-1), DateTimeOffset.Now.AddDays(1));
        var pem = Path.Combine(_game, "stranger.pem");
        File.WriteAllText(pem, stranger.ExportCertificatePem());

        var (_, summary) = RunMenu(pem);

        Assert.Equal("", await TableAsync());
        Assert.False(summary.TryGetProperty("postedBest", out _));
        var log = File.ReadAllLines(Path.Combine(_game, "game.log"));
        // Assert.Single fails on no match as well as on two, so each of the five requests must
        // have failed and been logged without repeats.
        foreach (var prefix in (string[])["There was an error getting the high score: ", "There was an error posting the high score: ",
                     "There was an error getting the newly generated ID: ", "There was an error getting the referralCount: ",
                     "There was an error getting the server time: "])
            Assert.Single(log, l => l.StartsWith(prefix, StringComparison.Ordinal));
        // The second fragment is only the start of the referral secret, so a line that cuts the
        // secret short is caught too.
        Assert.DoesNotContain(log, l => l.Contains("k9Lm2Qx7Z", StringComparison.Ordinal) || l.Contains("Rf0Tq8Wn3Yp6", StringComparison.Ordinal));
    }
}
