/*
 * Checks how a server gets its certificate and its settings at start, and which faults there stop
 * the start. The transport tests run real servers over HTTPS or plain HTTP, or call the
 * certificate loader directly with a chosen present time. The settings tests start no server: they
 * combine a settings file, an in-memory environment and command-line arguments, mostly through one
 * Load helper. Several tests load the same data folder twice, because what the first load leaves
 * on disk is the thing under test.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;

namespace Brackenleap.Server.Tests;

public sealed class TransportTests
{
    [Fact]
    public async Task Https_certificate_is_trusted_through_its_pem_for_localhost_and_127_0_0_1_and_kept_across_restarts()
    {
        var settings = TestServer.DefaultSettings() with { PlainHttp = false };
        string thumbprint;
        // Disposing this server must leave the data folder behind, as the second start needs its
        // certificate. The second server owns the folder and deletes it.
        await using (var server = await TestServer.StartAsync(settings, ownsDataDir: false))
        {
            Assert.Equal("https", server.Server.BaseAddress.Scheme);
            Assert.True(server.Server.CertificateCreated);
            string pem = server.Server.CertificatePemPath!;
            Assert.Equal(Path.Combine(settings.DataDir, ServerCertificate.CertificateFileName), pem);
            if (!OperatingSystem.IsWindows())
            {
                var keyMode = File.GetUnixFileMode(Path.Combine(settings.DataDir, ServerCertificate.KeyFileName));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, keyMode);
            }

            // The settings ask for port 0, so the port in use is known only from the running
            // server's address.
            int port = server.Server.BaseAddress.Port;
            // TrustingOnly replaces the trusted roots but leaves host name checking on, so the
            // certificate has to name both hosts for these calls to pass.
            foreach (string host in new[] { "127.0.0.1", "localhost" })
            {
                using var trusting = new HttpClient(TestServer.TrustingOnly(pem));
                Assert.Equal("ok", await trusting.GetStringAsync($"https://{host}:{port}/health"));
            }

            // Nothing else trusts it: the game must be pointed at the PEM, not told to accept anything.
            using var stranger = new HttpClient();
            // The default client uses the system's trusted roots, so the handshake fails and
            // surfaces as HttpRequestException.
            await Assert.ThrowsAsync<HttpRequestException>(() => stranger.GetStringAsync(server.Server.BaseAddress + "health"));

            thumbprint = X509Certificate2.CreateFromPem(File.ReadAllText(pem)).Thumbprint;
        }

        await using (var again = await TestServer.StartAsync(settings))
        {
            Assert.False(again.Server.CertificateCreated);
            // An equal thumbprint means the same certificate, so a game already pointed at the PEM
            // keeps working after a restart.
            Assert.Equal(thumbprint, X509Certificate2.CreateFromPem(File.ReadAllText(again.Server.CertificatePemPath!)).Thumbprint);
            // This request goes through a client that trusts just the kept PEM, so it also shows
            // that the reloaded certificate and key still serve HTTPS.
            Assert.Equal("", await again.TableAsync());
        }
    }

    [Fact]
    public async Task Only_the_servers_own_certificate_is_renewed_and_the_old_pair_is_kept()
    {
        string dir = TestServer.NewDataDir();
        Directory.CreateDirectory(dir);
        string cert = Path.Combine(dir, ServerCertificate.CertificateFileName), key = Path.Combine(dir, ServerCertificate.KeyFileName);
        // LoadOrCreate takes the present time as an argument, so a certificate made "three years
        // ago" has already expired without any waiting.
        var longAgo = DateTimeOffset.UtcNow.AddYears(-3);

        // The server's own, long expired: renewed, with the old pair kept beside it.
        ServerCertificate.LoadOrCreate(dir, IPAddress.Loopback, longAgo).Certificate.Dispose();
        // Read before the next call, which replaces the file. It is compared with the .old copy
        // below.
        string oldPem = File.ReadAllText(cert);
        var (renewed, _, created) = ServerCertificate.LoadOrCreate(dir, IPAddress.Loopback, DateTimeOffset.UtcNow);
        Assert.True(created);
        Assert.True(renewed.NotAfter > DateTime.UtcNow);
        Assert.Equal(oldPem, File.ReadAllText(cert + ".old"));

        // One the operator placed: used as it is, never replaced, even when it names other hosts.
        using (var ecdsa = System.Security.Cryptography.ECDsa.Create())
        {
            var request = new CertificateRequest("CN=game.example.org", ecdsa, System.Security.Cryptography.HashAlgorithmName.SHA256);
            // Valid from yesterday until ten days ahead: current for the first load below, and
            // expired for the one that passes a time 30 days ahead.
            using var own = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(10));
            File.WriteAllText(cert, own.ExportCertificatePem());
            // Certificate and key are both replaced, since the earlier key file belongs to the
            // server's own certificate and would not match this one.
            File.WriteAllText(key, ecdsa.ExportPkcs8PrivateKeyPem());
        }
        string operatorPem = File.ReadAllText(cert);
        // The address passed is not one the certificate names, so a loader that replaced
        // certificates on a host mismatch would fail here.
        var (placed, _, madeAnother) = ServerCertificate.LoadOrCreate(dir, IPAddress.Parse("192.0.2.10"), DateTimeOffset.UtcNow);
        Assert.False(madeAnother);
        Assert.Equal("CN=game.example.org", placed.Subject);
        Assert.Equal(operatorPem, File.ReadAllText(cert));

        // Expired, it stops the start rather than being overwritten.
        var error = Assert.Throws<StartException>(() => ServerCertificate.LoadOrCreate(dir, IPAddress.Loopback, DateTimeOffset.UtcNow.AddDays(30)));
        Assert.Contains("expired", error.Message);
        Assert.Equal(operatorPem, File.ReadAllText(cert));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public async Task Plain_http_serves_no_certificate()
    {
        // DefaultSettings already chooses plain HTTP, so no settings are passed.
        await using var server = await TestServer.StartAsync();

        Assert.Equal("http", server.Server.BaseAddress.Scheme);
        Assert.Null(server.Server.CertificatePemPath);
        Assert.False(File.Exists(Path.Combine(server.DataDir, ServerCertificate.CertificateFileName)));
    }
}

/// <summary>
/// xUnit makes a new instance for each test case, so the folder and environment below are never
/// shared between cases.
/// </summary>
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// Only a path at this point. Tests that place a settings file create the folder first, and
    /// Dispose allows for it never having been made.
    /// </summary>
    readonly string _dataDir = TestServer.NewDataDir();
    /// <summary>
    /// Stands in for the process environment, so variables set on the machine cannot change a
    /// result. A name not in it reads as null, meaning unset.
    /// </summary>
    readonly Dictionary<string, string> _environment = [];

    public void Dispose()
    {
        if (Directory.Exists(_dataDir))
            Directory.Delete(_dataDir, recursive: true);
    }

    ServerSettings Load(params string[] args) =>
        ServerSettings.Load(CommandLine.Parse(["--data-dir", _dataDir, .. args]), name => _environment.GetValueOrDefault(name));

    string SettingsPath => Path.Combine(_dataDir, ServerSettings.SettingsFileName);

    [Fact]
    public void Missing_secrets_are_generated_once_and_stored_for_the_owner_only()
    {
        var first = Load();

        Assert.Equal(9, first.LeaderboardSecret.Length);
        Assert.Equal(26, first.ReferralSecret.Length);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SettingsPath));

        // The environment is empty, so equal secrets can only have come from the file the first
        // load wrote.
        var second = Load();
        Assert.Empty(second.Warnings);
        Assert.Equal(first.LeaderboardSecret, second.LeaderboardSecret);
        Assert.Equal(first.ReferralSecret, second.ReferralSecret);
    }

    [Fact]
    public void Environment_secrets_win_over_the_file_and_are_not_written_to_it()
    {
        Directory.CreateDirectory(_dataDir);
        File.WriteAllText(SettingsPath, """{ "leaderboardSecret": "fileSecr1", "referralSecret": "fromthefilefromthefile0000" }""");
        // Set explicitly because the process umask may have removed these read bits when the file
        // was created.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(SettingsPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // Overrides one secret and leaves the other to the file, which shows that each is looked
        // up separately.
        _environment[ServerSettings.LeaderboardSecretVariable] = "envSecret";

        var settings = Load();

        Assert.Equal("envSecret", settings.LeaderboardSecret);
        Assert.Equal("fromthefilefromthefile0000", settings.ReferralSecret);
        Assert.DoesNotContain("envSecret", File.ReadAllText(SettingsPath));
        // The operator wrote that file readable by everyone.
        if (!OperatingSystem.IsWindows())
            Assert.Contains(settings.Warnings, w => w.Contains("other users can read it"));
    }

    /// <summary>
    /// The lengths are 8 and 13 where 9 is required, and 25 where 26 is required.
    /// </summary>
    [Theory]
    [InlineData(ServerSettings.LeaderboardSecretVariable, "tooshort")]
    [InlineData(ServerSettings.LeaderboardSecretVariable, "much-too-long")]
    [InlineData(ServerSettings.ReferralSecretVariable, "twenty-five-characters-xx")]
    public void Secrets_of_the_wrong_length_stop_the_start_without_being_shown(string variable, string secret)
    {
        _environment[variable] = secret;

        var error = Assert.Throws<SettingsException>(() => Load());

        // The last case itself contains "characters", so this check also ensures that the word
        // found below does not come from an echoed secret.
        Assert.DoesNotContain(secret, error.Message);
        Assert.Contains("characters", error.Message);
    }

    [Fact]
    public void Settings_file_sets_the_table_size_zone_and_bounds()
    {
        Directory.CreateDirectory(_dataDir);
        // Zero is a valid value for requestsPerMinute here, though leaderboardRows refuses it.
        File.WriteAllText(SettingsPath, """
            { "leaderboardRows": 10, "timeZone": "Europe/Berlin", "referralCreditsPerHour": 1,
              "requestsPerMinute": 0, "writesPerMinute": 7, "maxScore": 5000 }
            """);

        var settings = Load("--port", "8000", "--bind", "::1", "--http");

        Assert.Equal((10, "Europe/Berlin", 1, 0, 7, 5000L), (settings.LeaderboardRows, settings.TimeZone.Id,
            settings.ReferralCreditsPerHour, settings.RequestsPerMinute, settings.WritesPerMinute, settings.MaxScore));
        Assert.Equal((8000, IPAddress.IPv6Loopback, true), (settings.Port, settings.Bind, settings.PlainHttp));
    }

    [Fact]
    public void Misspelt_settings_stop_the_start_naming_them_and_the_file_is_left_as_it_was()
    {
        Directory.CreateDirectory(_dataDir);
        const string written = """{ "leaderbordRows": 10, "writesPerMinute": 5, "requestPerMinute": 60 }""";
        File.WriteAllText(SettingsPath, written);

        var error = Assert.Throws<SettingsException>(() => Load());

        // Both unknown names are reported at once, in file order, and the valid key between them
        // is left out.
        Assert.Contains("'leaderbordRows', 'requestPerMinute'", error.Message);
        Assert.DoesNotContain("'writesPerMinute'", error.Message);
        // The file also lacks both secrets, which a good load would generate and store. Unchanged
        // text shows that the names are checked before anything is written.
        Assert.Equal(written, File.ReadAllText(SettingsPath));
    }

    [Fact]
    public void Generating_secrets_keeps_every_key_the_operator_wrote()
    {
        Directory.CreateDirectory(_dataDir);
        File.WriteAllText(SettingsPath, """
            // tuned for the spring event
            { "leaderboardRows": 7, "timeZone": "Europe/Berlin", "trustedProxies": ["10.0.0.0/8"] }
            """);

        var first = Load("--http");
        // The first load has to store new secrets, so this one reads the rewritten file. The
        // operator's values are checked on this result to show that they survived the rewrite.
        var again = Load("--http");

        Assert.Equal((7, "Europe/Berlin"), (again.LeaderboardRows, again.TimeZone.Id));
        Assert.Equal(first.LeaderboardSecret, again.LeaderboardSecret);
        Assert.Equal([System.Net.IPNetwork.Parse("10.0.0.0/8")], again.TrustedProxies);
        // The operator's comment is looked for in the backup, which holds the text from before the
        // rewrite.
        Assert.Contains("spring event", File.ReadAllText(SettingsPath + ".bak"));
    }

    /// <summary>
    /// The cases cover an unknown value, a bad list entry, a wrong JSON type, a number out of range
    /// and text cut off inside a string.
    /// </summary>
    [Theory]
    [InlineData("{ \"timeZone\": \"Mars/Olympus\" }", "unknown timeZone")]
    [InlineData("{ \"trustedProxies\": [\"not-an-address\"] }", "trustedProxies entry 'not-an-address'")]
    [InlineData("{ \"leaderboardRows\": \"ten\" }", "wrong kind")]
    [InlineData("{ \"leaderboardRows\": 0 }", "leaderboardRows must be at least 1")]
    [InlineData("{ \"leaderboardSecret\": \"abc", "not valid settings JSON")]
    public void Bad_settings_files_stop_the_start_with_a_clear_message(string json, string message)
    {
        Directory.CreateDirectory(_dataDir);
        File.WriteAllText(SettingsPath, json);

        Assert.Contains(message, Assert.Throws<SettingsException>(() => Load()).Message);
    }

    /// <summary>
    /// "-1" is taken as the value of --port and refused as a number, not reported as a missing
    /// value. --bind accepts literal addresses and does not resolve names.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--port" }, "--port needs a value")]
    [InlineData(new[] { "--port", "70000" }, "--port needs a number")]
    [InlineData(new[] { "--port", "-1" }, "--port needs a number")]
    [InlineData(new[] { "--bind", "localhost" }, "--bind needs an IP address")]
    [InlineData(new[] { "--verbose" }, "unknown option")]
    public void Bad_options_are_named(string[] args, string message)
    {
        Assert.Contains(message, Assert.Throws<SettingsException>(() => CommandLine.Parse(args)).Message);
    }

    [Fact]
    public void Defaults_are_https_on_loopback_port_7443()
    {
        var options = CommandLine.Parse([]);

        // A null DataDir means that no folder was given on the command line.
        Assert.Equal((7443, IPAddress.Loopback, false, (string?)null), (options.Port, options.Bind, options.PlainHttp, options.DataDir));
    }
}
