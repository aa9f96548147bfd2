using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Storage;
using Brackenleap.Horizontal;
using Brackenleap.Online;
using Brackenleap.Server;

namespace Brackenleap.Game.Tests.Online;

/// <summary>
/// Our game server on a free loopback port, speaking HTTPS with the certificate it made, and
/// the settings that point a game world at it.
/// </summary>
internal sealed class LiveServer : IAsyncDisposable
{
    public const string LeaderboardSecret = "k9Lm2Qx7Z";
    public const string ReferralSecret = "Rf0Tq8Wn3Yp6Vb1Hs4Jd7Kc2Xz";

    private readonly HttpClient _client;

    // The in-process server and the game's requests finish on the thread pool, which the rest of
    // the suite keeps busy; without spare threads a reply can wait seconds for one to be added.
    static LiveServer()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }

    private LiveServer(GameServer server, string dataDir)
    {
        Server = server;
        DataDir = dataDir;
        var trusted = X509Certificate2.CreateFromPem(File.ReadAllText(server.CertificatePemPath!));
        _client = new HttpClient(new SocketsHttpHandler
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
        }) { BaseAddress = server.BaseAddress };
    }

    public GameServer Server { get; }
    public string DataDir { get; }
    public string CertificateFile => Server.CertificatePemPath!;
    public string BaseAddress => $"127.0.0.1:{Server.BaseAddress.Port}/";

    public static async Task<LiveServer> StartAsync(TimeProvider? clock = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "thistlehop-online-tests", Guid.NewGuid().ToString("N"));
        var server = await GameServer.StartAsync(new ServerSettings
        {
            DataDir = dir,
            Port = 0,
            LeaderboardSecret = LeaderboardSecret,
            ReferralSecret = ReferralSecret,
            RequestsPerMinute = 0,
            WritesPerMinute = 0,
            ReferralCreditsPerHour = 0,
            ReferralAddressChecks = false, // every install of these tests is on this one machine
            Clock = clock ?? TimeProvider.System,
        });
        return new LiveServer(server, dir);
    }

    public OnlineSettings Settings(string? certificateFile = null) => new()
    {
        ServerBase = BaseAddress,
        TrustedCertificateFile = certificateFile ?? CertificateFile,
        LeaderboardSecret = LeaderboardSecret,
        ReferralSecret = ReferralSecret,
        RequestTimeout = TimeSpan.FromSeconds(30), // shared, busy test machines
    };

    public async Task<string> GetAsync(string path) => await _client.GetStringAsync(path);

    public async ValueTask DisposeAsync()
    {
        _client.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A self-signed certificate for 127.0.0.1 that is not the server's.</summary>
    public static string StrangerCertificate(string folder)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.Now.AddDays(-1), DateTimeOffset.Now.AddDays(10));
        var path = Path.Combine(folder, "stranger.pem");
        File.WriteAllText(path, cert.ExportCertificatePem());
        return path;
    }
}

/// <summary>A game world for online tests: the real scenes, its own data folder, online settings of the test's choosing.</summary>
internal sealed class OnlineWorld : IDisposable
{
    public OnlineWorld(OnlineSettings? settings = null, PreferenceStore? store = null)
    {
        Folder = Directory.CreateTempSubdirectory("bl-online-");
        World = new World { PersistentDataPath = Folder.FullName };
        if (store is not null) World.Preferences = store;
        GameWorld.Current = World;
        if (settings is not null) GameServerLink.Install(World, settings);
        Brackenleap.Scenes.SceneCatalog.RegisterAll(World);
    }

    public DirectoryInfo Folder { get; }
    public World World { get; }

    /// <summary>Steps frames on the real clock until <paramref name="done"/> holds (requests finish off the main loop).</summary>
    /// <remarks>Waits without holding a thread: the server and the requests run on the same pool as the tests.</remarks>
    public async Task Until(Func<bool> done, double seconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            World.Step(1f / 60f);
            await Task.Delay(2);
        }
        Assert.True(done(), $"not done within {seconds} s");
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) World.Step(1f / 60f);
    }

    public T Find<T>(string name) where T : class => World.Find(name, includeInactive: true)!.GetComponent<T>()!;

    public void Dispose()
    {
        Forget();
        try { Folder.Delete(recursive: true); } catch (IOException) { }
    }

    // The menu makes the best-score keeper. Only this world's is removed: the static instance
    // may belong to a world another test is stepping on its own thread.
    private void Forget()
    {
        if (DataPersistence.In(World) is not { } keeper) return;
        keeper.World.Destroy(keeper.GameObject);
        keeper.World.Step(0f);
    }
}
