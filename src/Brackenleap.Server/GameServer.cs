using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Brackenleap.Server;

/// <summary>The running game server: the web host with its database, certificate and access log.</summary>
public sealed class GameServer : IAsyncDisposable
{
    const string WritesPolicy = "writes";

    readonly WebApplication _app;
    readonly GameDatabase _database;
    readonly AccessLog _accessLog;

    GameServer(WebApplication app, GameDatabase database, AccessLog accessLog, Uri baseAddress, string? pemPath, bool certificateCreated)
    {
        CertificateCreated = certificateCreated;
        _app = app;
        _database = database;
        _accessLog = accessLog;
        BaseAddress = baseAddress;
        CertificatePemPath = pemPath;
    }

    /// <summary>Where the scripts are, ending in "/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>The public certificate the game should trust; null when serving plain HTTP.</summary>
    public string? CertificatePemPath { get; }

    /// <summary>Whether this start made a new certificate, which the game has not been told to trust yet.</summary>
    public bool CertificateCreated { get; }

    public static async Task<GameServer> StartAsync(ServerSettings settings)
    {
        ServerSettings.CreatePrivateDirectory(settings.DataDir);
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            // Never the developer exception page, whatever the environment says.
            EnvironmentName = Environments.Production,
            ContentRootPath = settings.DataDir,
            Args = [],
        });

        builder.Logging.ClearProviders();
        builder.Logging.AddConsole(o => o.FormatterName = ServerLogFormatter.Name)
                       .AddConsoleFormatter<ServerLogFormatter, Microsoft.Extensions.Logging.Console.ConsoleFormatterOptions>();
        // The framework's request logging prints full URLs, hashes included; requests are logged
        // by the access log instead. Connections refused by the limits below still get a line.
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.BadRequests", LogLevel.Debug);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);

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
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(60);
            kestrel.Limits.Http2.MaxStreamsPerConnection = 32;
            kestrel.Listen(settings.Bind, settings.Port, listen =>
            {
                if (certificate is null)
                {
                    listen.Protocols = HttpProtocols.Http1;
                }
                else
                {
                    listen.Protocols = HttpProtocols.Http1AndHttp2;
                    listen.UseHttps(certificate);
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
                response.ContentType = Reply.ContentType;
                return new ValueTask(response.WriteAsync("too many requests, try again later", cancel));
            };
            if (settings.RequestsPerMinute > 0)
                limiter.GlobalLimiter = PerClient(settings.RequestsPerMinute);
            limiter.AddPolicy(WritesPolicy, context => settings.WritesPerMinute > 0
                ? PerClientPartition(context, settings.WritesPerMinute)
                : RateLimitPartition.GetNoLimiter("none"));
        });

        var database = new GameDatabase(settings.DataDir);
        var accessLog = new AccessLog(settings.DataDir);
        var leaderboard = new Leaderboard(database, settings.LeaderboardRows, settings.Clock);
        var referrals = new Referrals(database, settings.ReferralCreditsPerHour, settings.Clock);
        var app = builder.Build();

        app.Use(accessLog.Middleware);
        if (settings.PlainHttp)
        {
            // Behind a proxy the peer is the proxy; its forwarded-for header names the client.
            // Only a proxy on this machine is believed (the framework's default known proxies).
            app.UseForwardedHeaders(new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor });
        }
        app.UseExceptionHandler(error => error.Run(async context =>
        {
            // The details go to the server's own log through the framework; the client learns nothing.
            Reply.Note(context, "server error");
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            context.Response.ContentType = Reply.ContentType;
            await context.Response.WriteAsync("server error");
        }));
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
        app.UseRateLimiter();

        GameEndpoints.Map(app, settings, leaderboard, referrals, WritesPolicy);

        try
        {
            await app.StartAsync();
        }
        catch
        {
            await app.DisposeAsync();
            await database.DisposeAsync();
            await accessLog.DisposeAsync();
            throw;
        }

        string address = app.Services.GetRequiredService<IServer>().Features
            .Get<IServerAddressesFeature>()!.Addresses.First();
        return new GameServer(app, database, accessLog, new Uri(address.TrimEnd('/') + "/"), pemPath, created);
    }

    static PartitionedRateLimiter<HttpContext> PerClient(int perMinute) =>
        PartitionedRateLimiter.Create<HttpContext, string>(context => PerClientPartition(context, perMinute));

    static RateLimitPartition<string> PerClientPartition(HttpContext context, int perMinute) =>
        RateLimitPartition.GetTokenBucketLimiter(ClientAddress.Key(context), _ => new TokenBucketRateLimiterOptions
        {
            // A burst of a minute's worth, then a steady trickle: a player's start-up requests
            // all go through, a loop hammering the server does not.
            TokenLimit = perMinute,
            TokensPerPeriod = Math.Max(1, perMinute / 6),
            ReplenishmentPeriod = TimeSpan.FromSeconds(10),
            QueueLimit = 0,
            AutoReplenishment = true,
        });

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        // Only once no request is left running: the queued writes are committed, then the log flushed.
        await _database.DisposeAsync();
        await _accessLog.DisposeAsync();
    }
}
