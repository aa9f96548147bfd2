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

            int port = server.Server.BaseAddress.Port;
            foreach (string host in new[] { "127.0.0.1", "localhost" })
            {
                using var trusting = new HttpClient(TestServer.TrustingOnly(pem));
                Assert.Equal("ok", await trusting.GetStringAsync($"https://{host}:{port}/health"));
            }

            // Nothing else trusts it: the game must be pointed at the PEM, not told to accept anything.
            using var stranger = new HttpClient();
            await Assert.ThrowsAsync<HttpRequestException>(() => stranger.GetStringAsync(server.Server.BaseAddress + "health"));

            thumbprint = X509Certificate2.CreateFromPem(File.ReadAllText(pem)).Thumbprint;
        }

        await using (var again = await TestServer.StartAsync(settings))
        {
            Assert.False(again.Server.CertificateCreated);
            Assert.Equal(thumbprint, X509Certificate2.CreateFromPem(File.ReadAllText(again.Server.CertificatePemPath!)).Thumbprint);
            Assert.Equal("", await again.TableAsync());
        }
    }

    [Fact]
    public async Task Plain_http_serves_no_certificate()
    {
        await using var server = await TestServer.StartAsync();

        Assert.Equal("http", server.Server.BaseAddress.Scheme);
        Assert.Null(server.Server.CertificatePemPath);
        Assert.False(File.Exists(Path.Combine(server.DataDir, ServerCertificate.CertificateFileName)));
    }
}

public sealed class SettingsTests : IDisposable
{
    readonly string _dataDir = TestServer.NewDataDir();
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
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(SettingsPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        _environment[ServerSettings.LeaderboardSecretVariable] = "envSecret";

        var settings = Load();

        Assert.Equal("envSecret", settings.LeaderboardSecret);
        Assert.Equal("fromthefilefromthefile0000", settings.ReferralSecret);
        Assert.DoesNotContain("envSecret", File.ReadAllText(SettingsPath));
        // The operator wrote that file readable by everyone.
        if (!OperatingSystem.IsWindows())
            Assert.Contains(settings.Warnings, w => w.Contains("other users can read it"));
    }

    [Theory]
    [InlineData(ServerSettings.LeaderboardSecretVariable, "tooshort")]
    [InlineData(ServerSettings.LeaderboardSecretVariable, "much-too-long")]
    [InlineData(ServerSettings.ReferralSecretVariable, "twenty-five-characters-xx")]
    public void Secrets_of_the_wrong_length_stop_the_start_without_being_shown(string variable, string secret)
    {
        _environment[variable] = secret;

        var error = Assert.Throws<SettingsException>(() => Load());

        Assert.DoesNotContain(secret, error.Message);
        Assert.Contains("characters", error.Message);
    }

    [Fact]
    public void Settings_file_sets_the_table_size_zone_and_bounds()
    {
        Directory.CreateDirectory(_dataDir);
        File.WriteAllText(SettingsPath, """
            { "leaderboardRows": 10, "timeZone": "Europe/Berlin", "referralCreditsPerHour": 1,
              "requestsPerMinute": 0, "writesPerMinute": 7, "maxScore": 5000 }
            """);

        var settings = Load("--port", "8000", "--bind", "::1", "--http");

        Assert.Equal((10, "Europe/Berlin", 1, 0, 7, 5000L), (settings.LeaderboardRows, settings.TimeZone.Id,
            settings.ReferralCreditsPerHour, settings.RequestsPerMinute, settings.WritesPerMinute, settings.MaxScore));
        Assert.Equal((8000, IPAddress.IPv6Loopback, true), (settings.Port, settings.Bind, settings.PlainHttp));
    }

    [Theory]
    [InlineData("{ \"timeZone\": \"Mars/Olympus\" }", "unknown timeZone")]
    [InlineData("{ \"leaderboardRows\": 0 }", "leaderboardRows must be at least 1")]
    [InlineData("{ \"leaderboardSecret\": \"abc", "not valid settings JSON")]
    public void Bad_settings_files_stop_the_start_with_a_clear_message(string json, string message)
    {
        Directory.CreateDirectory(_dataDir);
        File.WriteAllText(SettingsPath, json);

        Assert.Contains(message, Assert.Throws<SettingsException>(() => Load()).Message);
    }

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

        Assert.Equal((7443, IPAddress.Loopback, false, (string?)null), (options.Port, options.Bind, options.PlainHttp, options.DataDir));
    }
}
