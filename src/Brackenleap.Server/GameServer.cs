using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Data.Sqlite;

namespace Brackenleap.Server;

/// <summary>The running game server: the web host with its database, certificate and access log.</summary>
public sealed class GameServer : IAsyncDisposable
{
    const string WritesPolicy = "writes";

    readonly WebApplication _app;
    readonly GameDatabase _database;
    readonly AccessLog _accessLog;
    readonly DataFolderLock _folderLock;
    readonly PosixSignalRegistration? _reopenOnHangUp;

    GameServer(WebApplication app, GameDatabase database, AccessLog accessLog, DataFolderLock folderLock,
        ConnectionGuard connections, Uri baseAddress, string? pemPath, bool certificateCreated)
    {
        CertificateCreated = certificateCreated;
        _app = app;
        _database = database;
        _accessLog = accessLog;
        _folderLock = folderLock;
        Connections = connections;
        BaseAddress = baseAddress;
        CertificatePemPath = pemPath;
        if (!OperatingSystem.IsWindows())
        {
            // The signal log rotation tools send after moving the log aside. Left to the
            // runtime's default it would end the server.
            _reopenOnHangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, signal =>
            {
                signal.Cancel = true;
                _accessLog.Reopen();
            });
        }
    }

    /// <summary>Where the scripts are, ending in "/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>The public certificate the game should trust; null when serving plain HTTP.</summary>
    public string? CertificatePemPath { get; }

    /// <summary>Whether this start made a new certificate, which the game has not been told to trust yet.</summary>
    public bool CertificateCreated { get; }

    internal ConnectionGuard Connections { get; }
    internal GameDatabase Database => _database;
    internal AccessLog AccessLog => _accessLog;

    /// <summary>
    /// Starts a server on the settings' data folder, which it takes for itself (or uses the lock
    /// the caller already took before reading the settings). Anything that stops the start comes
    /// back as a <see cref="StartException"/> with one line for the operator.
    /// </summary>
    public static async Task<GameServer> StartAsync(ServerSettings settings, DataFolderLock? folderLock = null)
    {
        bool ownsLock = folderLock is null;
        folderLock ??= DataFolderLock.Acquire(PrepareDataDir(settings.DataDir));
        GameDatabase? database = null;
        AccessLog? accessLog = null;
        WebApplication? app = null;
        try
        {
            database = OpenDatabase(settings);
            accessLog = OpenAccessLog(settings);
            var (started, pemPath, created, connections) = await StartHostAsync(settings, database, accessLog);
            app = started;
            string address = app.Services.GetRequiredService<IServer>().Features
                .Get<IServerAddressesFeature>()!.Addresses.First();
            return new GameServer(app, database, accessLog, folderLock, connections, new Uri(address.TrimEnd('/') + "/"), pemPath, created);
        }
        catch
        {
            if (app is not null)
                await app.DisposeAsync();
            if (database is not null)
                await database.DisposeAsync();
            if (accessLog is not null)
                await accessLog.DisposeAsync();
            if (ownsLock)
                folderLock.Dispose();
            throw;
        }
    }

    /// <summary>Creates the data folder (private to its owner) or says plainly why it cannot be used.</summary>
    public static string PrepareDataDir(string dataDir)
    {
        try
        {
            ServerSettings.CreatePrivateDirectory(dataDir);
            return dataDir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartException(File.Exists(dataDir)
                ? $"data folder {dataDir} is a file, not a folder"
                : $"data folder {dataDir} cannot be created: {e.Message}", e);
        }
    }

    static GameDatabase OpenDatabase(ServerSettings settings)
    {
        var store = Stores.For(settings.DataDir, settings.Database);
        try
        {
            return new GameDatabase(store);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or SocketException or TimeoutException)
        {
            // The drivers' messages name the file or the server, never a password.
            throw new StartException($"{store.Description} cannot be opened: {e.Message.ReplaceLineEndings(" ")}", e);
        }
    }

    static AccessLog OpenAccessLog(ServerSettings settings)
    {
        try
        {
            return new AccessLog(settings.DataDir, settings.AccessLogMaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartException($"access log in {settings.DataDir} cannot be opened: {e.Message}", e);
        }
    }

    static async Task<(WebApplication App, string? PemPath, bool Created, ConnectionGuard Connections)> StartHostAsync(
        ServerSettings settings, GameDatabase database, AccessLog accessLog)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            // Never the developer exception page, whatever the environment says.
            EnvironmentName = Environments.Production,
            ContentRootPath = settings.DataDir,
            Args = [],
        });
        // The server reads the settings it documents and nothing else: an appsettings.json left
        // in the data folder, or a variable in the environment, must not be able to add an
        // endpoint or change a limit behind the operator's back.
        builder.Configuration.Sources.Clear();

        var connections = new ConnectionGuard(settings.MaxConnectionsPerClient, settings.TrustedProxies);
        builder.Logging.ClearProviders();
        builder.Logging.AddConsole(o => o.FormatterName = ServerLogFormatter.Name)
                       .AddConsoleFormatter<ServerLogFormatter, Microsoft.Extensions.Logging.Console.ConsoleFormatterOptions>();
        builder.Logging.AddProvider(new RefusedRequestLog(accessLog, connections));
        // The framework's request logging prints full URLs, hashes included; requests are logged
        // by the access log instead, refusals of the web server itself included.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter<Microsoft.Extensions.Logging.Console.ConsoleLoggerProvider>(RefusedRequestLog.Category, LogLevel.None);
        builder.Logging.AddFilter<RefusedRequestLog>(RefusedRequestLog.Category, LogLevel.Debug);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
        // A start that fails is told in one line by the caller; the host's own report is a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);

        string? pemPath = null;
        bool created = false;
        System.Security.Cryptography.X509Certificates.X509Certificate2? certificate = null;
        if (!settings.PlainHttp)
            (certificate, pemPath, created) = ServerCertificate.LoadOrCreate(settings.DataDir, settings.Bind, settings.Clock.GetUtcNow());

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // The game only sends short GETs: a name of 24 letters escaped is a few hundred bytes.
            kestrel.Limits.MaxRequestLineSize = 2048;
            kestrel.Limits.MaxRequestHeadersTotalSize = 8192;
            kestrel.Limits.MaxRequestHeaderCount = 40;
            kestrel.Limits.MaxRequestBodySize = 0;
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            kestrel.Limits.KeepAliveTimeout = settings.KeepAlive;
            kestrel.Limits.MaxConcurrentConnections = settings.MaxConnections > 0 ? settings.MaxConnections : ConnectionGuard.DefaultMaxConnections();
            kestrel.Limits.MaxConcurrentUpgradedConnections = 0;
            kestrel.Limits.Http2.MaxStreamsPerConnection = 32;
            kestrel.Listen(settings.Bind, settings.Port, listen =>
            {
                // Before TLS: a connection over its address's share costs no handshake.
                listen.Use(connections.Middleware);
                if (certificate is null)
                {
                    listen.Protocols = HttpProtocols.Http1;
                }
                else
                {
                    listen.Protocols = HttpProtocols.Http1AndHttp2;
                    listen.UseHttps(certificate, https => https.HandshakeTimeout = TimeSpan.FromSeconds(5));
                }
            });
        });

        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = (rejected, cancel) =>
            {
                var response = rejected.HttpContext.Response;
                Reply.Note(rejected.HttpContext, "rate limit");
                Reply.SayComeBack(rejected.HttpContext,
                    rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan after) ? after : ReplenishmentPeriod);
                response.ContentType = Reply.ContentType;
                return new ValueTask(response.WriteAsync("too many requests, try again later", cancel));
            };
            // The budgets of a server alone on its store; instances sharing PostgreSQL count them there.
            if (settings.RequestsPerMinute > 0)
                limiter.GlobalLimiter = PerClient(settings.RequestsPerMinute);
            limiter.AddPolicy(WritesPolicy, context => settings.WritesPerMinute > 0
                ? PerClientPartition(context, settings.WritesPerMinute)
                : RateLimitPartition.GetNoLimiter("none"));
        });

        var leaderboard = new Leaderboard(database, settings.LeaderboardRows, settings.Clock);
        var referrals = new Referrals(database, settings.ReferralCreditsPerHour, settings.ReferralCreditsPerIdPerDay, settings.ReferralAddressChecks, settings.Clock);
        var app = builder.Build();
        var logs = app.Services.GetRequiredService<ILoggerFactory>();
        database.Faults.Logger = logs.CreateLogger("Brackenleap.Server.Store");
        accessLog.Logger = logs.CreateLogger("Brackenleap.Server.AccessLog");

        app.Use(accessLog.Middleware);
        if (settings.PlainHttp && settings.TrustedProxies.Count > 0)
        {
            // Behind a proxy the peer is the proxy; its forwarded-for header names the client.
            // Only the proxies the operator named are believed.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in settings.TrustedProxies)
                forwarded.KnownIPNetworks.Add(proxy);
            app.UseForwardedHeaders(forwarded);
        }
        app.UseExceptionHandler(error => error.Run(async context =>
        {
            // The details go to the server's own log through the framework; the client learns nothing.
            Reply.Note(context, "server error");
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            context.Response.ContentType = Reply.ContentType;
            await context.Response.WriteAsync("server error");
        }));
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (StoreException) when (!context.Response.HasStarted)
            {
                // Already logged once by the store's fault count; a stack trace per request
                // would bury the log while a disk is full.
                Reply.Note(context, "store error");
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                context.Response.ContentType = Reply.ContentType;
                await context.Response.WriteAsync("server error");
            }
        });
        app.Use((context, next) =>
        {
            context.Response.Headers.CacheControl = "no-store";
            context.Response.Headers.XContentTypeOptions = "nosniff";
            // Every script is a bodiless GET; a body is refused before anything reads it.
            if (context.Request.ContentLength > 0 || context.Request.Headers.TransferEncoding.Count > 0)
            {
                // Closing the connection spares the server reading the unwanted body afterwards.
                context.Response.Headers.Connection = "close";
                return Reply.Refuse(context, StatusCodes.Status413PayloadTooLarge, "requests carry no body").ExecuteAsync(context);
            }
            return next(context);
        });
        if (database.Backend is PostgresStore shared)
            app.Use(new SharedRateLimits(shared, settings).Middleware);
        else
            app.UseRateLimiter();

        GameEndpoints.Map(app, settings, database, leaderboard, referrals, WritesPolicy);

        try
        {
            await app.StartAsync();
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } || e.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
        {
            await app.DisposeAsync();
            throw new StartException($"port {settings.Port} on {settings.Bind} is in use by another program", e);
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            await app.DisposeAsync();
            throw new StartException($"cannot listen on {settings.Bind} port {settings.Port}: {e.Message}", e);
        }
        return (app, pemPath, created, connections);
    }

    static readonly TimeSpan ReplenishmentPeriod = TimeSpan.FromSeconds(10);

    static PartitionedRateLimiter<HttpContext> PerClient(int perMinute) =>
        PartitionedRateLimiter.Create<HttpContext, string>(context => PerClientPartition(context, perMinute));

    static RateLimitPartition<string> PerClientPartition(HttpContext context, int perMinute) =>
        RateLimitPartition.GetTokenBucketLimiter(ClientAddress.Key(context), _ => new TokenBucketRateLimiterOptions
        {
            // A burst of a minute's worth, then a steady trickle: a player's start-up requests
            // all go through, a loop hammering the server does not.
            TokenLimit = perMinute,
            TokensPerPeriod = Math.Max(1, perMinute / 6),
            ReplenishmentPeriod = ReplenishmentPeriod,
            QueueLimit = 0,
            AutoReplenishment = true,
        });

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        _reopenOnHangUp?.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        // Only once no request is left running: the queued writes are committed, then the log flushed.
        await _database.DisposeAsync();
        await _accessLog.DisposeAsync();
        _folderLock.Dispose();
    }
}
