using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Web;
using Brackenleap.Server;

namespace Brackenleap.Server.Tests;

/// <summary>
/// A game server on a free loopback port with its own data folder, and a client that forms
/// requests the way the game does.
/// </summary>
sealed class TestServer : IAsyncDisposable
{
    public const string LeaderboardSecret = "k9Lm2Qx7Z";
    public const string ReferralSecret = "Rf0Tq8Wn3Yp6Vb1Hs4Jd7Kc2Xz";

    readonly bool _ownsDataDir;

    TestServer(GameServer server, ServerSettings settings, HttpClient client, bool ownsDataDir)
    {
        Server = server;
        Settings = settings;
        Client = client;
        _ownsDataDir = ownsDataDir;
    }

    public GameServer Server { get; }
    public ServerSettings Settings { get; }
    public HttpClient Client { get; }
    public string DataDir => Settings.DataDir;

    /// <summary>Settings for a test: plain HTTP, known secrets, no rate limits unless a test sets them.</summary>
    public static ServerSettings DefaultSettings(string? dataDir = null) => new()
    {
        DataDir = dataDir ?? NewDataDir(),
        Port = 0,
        PlainHttp = true,
        LeaderboardSecret = LeaderboardSecret,
        ReferralSecret = ReferralSecret,
        RequestsPerMinute = 0,
        WritesPerMinute = 0,
        // Tests play several players from one machine through X-Forwarded-For, as if behind a local proxy.
        TrustedProxies = [System.Net.IPNetwork.Parse("127.0.0.0/8"), System.Net.IPNetwork.Parse("::1/128")],
        Database = TestStore.NewDatabase(),
    };

    public static string NewDataDir() =>
        Path.Combine(Path.GetTempPath(), "thistlehop-server-tests", Guid.NewGuid().ToString("N"));

    public static async Task<TestServer> StartAsync(ServerSettings? settings = null, bool ownsDataDir = true)
    {
        settings ??= DefaultSettings();
        var server = await GameServer.StartAsync(settings);
        HttpClient client = server.CertificatePemPath is { } pem
            ? new HttpClient(TrustingOnly(pem)) { BaseAddress = server.BaseAddress }
            : new HttpClient { BaseAddress = server.BaseAddress };
        return new TestServer(server, settings, client, ownsDataDir);
    }

    /// <summary>A handler that trusts exactly the given PEM certificate, as the game is told to.</summary>
    public static SocketsHttpHandler TrustingOnly(string pemPath)
    {
        var trusted = X509Certificate2.CreateFromPem(File.ReadAllText(pemPath));
        return new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                CertificateChainPolicy = new X509ChainPolicy
                {
                    TrustMode = X509ChainTrustMode.CustomRootTrust,
                    CustomTrustStore = { trusted },
                    RevocationMode = X509RevocationMode.NoCheck,
                },
            },
        };
    }

    /// <summary>
    /// A plain-HTTP client whose connections leave from <paramref name="local"/> (any of
    /// 127.0.0.0/8 works on loopback), so the server sees a different client address for real.
    /// </summary>
    public static HttpClient ClientFrom(string local, Uri baseAddress) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse(local), 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    }) { BaseAddress = baseAddress };

    public static string Hash(string text) => RequestHash.Of(text);

    /// <summary>The post URL as the game builds it: name escaped, the hash over the raw name.</summary>
    public static string PostPath(string name, string score, string secret = LeaderboardSecret, string uniqueId = "0") =>
        "scores/addscore.php?uniqueID=" + uniqueId + "&name=" + HttpUtility.UrlEncode(name) +
        "&score=" + score + "&hash=" + Hash(name + score + secret);

    public Task<HttpResponseMessage> PostScoreAsync(string name, string score) => Client.GetAsync(PostPath(name, score));

    public async Task<(HttpStatusCode Status, string Text)> GetAsync(string path)
    {
        using var response = await Client.GetAsync(path);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<string> TableAsync()
    {
        var (status, text) = await GetAsync("scores/display.php");
        Assert.Equal(HttpStatusCode.OK, status);
        return text;
    }

    public static string CreditPath(string id, string secret = ReferralSecret) =>
        "PHP/referralScripts/checkID.php?ID=" + id + "&hash=" + Hash(id + secret);

    public async Task<string> NewReferralIdAsync()
    {
        var (status, id) = await GetAsync("PHP/referralScripts/generateID.php");
        Assert.Equal(HttpStatusCode.OK, status);
        return id;
    }

    public async Task<string> CountAsync(string id) => (await GetAsync("PHP/referralScripts/checkCount.php?h=" + id)).Text;

    /// <summary>The access log as written so far; the log is written in the background, so wait for it.</summary>
    public async Task<string> AccessLogAsync(int atLeastLines)
    {
        string path = Path.Combine(DataDir, AccessLog.FileName);
        string text = "";
        for (int i = 0; i < 100; i++)
        {
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            using (var reader = new StreamReader(stream))
                text = await reader.ReadToEndAsync();
            if (text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length >= atLeastLines)
                break;
            await Task.Delay(20);
        }
        return text;
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        }
    }
}
