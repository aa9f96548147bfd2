using System.Globalization;
using Npgsql;

namespace Brackenleap.Server;

/// <summary>
/// The per-client request budgets kept in the shared database, so a client spreading its
/// requests over several instances behind a load balancer gets one budget, not one per
/// instance. Each budget is a token bucket: a minute's worth at once, then refilled evenly.
/// </summary>
public sealed class SharedRateLimits(PostgresStore store, ServerSettings settings)
{
    static readonly HashSet<string> WritePaths = new(StringComparer.OrdinalIgnoreCase)
    {
        GameEndpoints.AddScorePath, GameEndpoints.GenerateIdPath, GameEndpoints.CheckIdPath,
    };

    // Taking a token is one statement: refill by the time passed, take one if there is one.
    const string TakeSql = """
        INSERT INTO rate_buckets (client, policy, tokens, at_ms) VALUES (@client, @policy, @limit - 1, @now)
        ON CONFLICT (client, policy) DO UPDATE SET
            tokens = LEAST(@limit, rate_buckets.tokens + GREATEST(0, @now - rate_buckets.at_ms) * @rate) - 1,
            at_ms = GREATEST(@now, rate_buckets.at_ms)
        WHERE LEAST(@limit, rate_buckets.tokens + GREATEST(0, @now - rate_buckets.at_ms) * @rate) >= 1
        RETURNING tokens
        """;

    long _lastPrune;

    public async Task Middleware(HttpContext context, RequestDelegate next)
    {
        string client = ClientAddress.Key(context);
        bool allowed = settings.RequestsPerMinute <= 0 || await TakeAsync(client, "requests", settings.RequestsPerMinute);
        if (allowed && settings.WritesPerMinute > 0 && WritePaths.Contains(context.Request.Path.Value ?? ""))
            allowed = await TakeAsync(client, "writes", settings.WritesPerMinute);
        if (allowed)
        {
            await next(context);
            return;
        }
        Reply.Note(context, "rate limit");
        Reply.SayComeBack(context, TimeSpan.FromSeconds(10));
        context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
        context.Response.ContentType = Reply.ContentType;
        await context.Response.WriteAsync("too many requests, try again later");
    }

    async Task<bool> TakeAsync(string client, string policy, int perMinute)
    {
        long now = settings.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        try
        {
            await using var connection = store.OpenUnsynced();
            await PruneNowAndThen(connection, now);
            await using var command = connection.CreateCommand();
            command.CommandText = TakeSql;
            command.Parameters.AddWithValue("client", client);
            command.Parameters.AddWithValue("policy", policy);
            command.Parameters.AddWithValue("limit", (double)perMinute);
            command.Parameters.AddWithValue("rate", perMinute / 60_000.0);
            command.Parameters.AddWithValue("now", now);
            return await command.ExecuteScalarAsync() is not null;
        }
        catch (NpgsqlException e)
        {
            throw new StoreException(e);
        }
    }

    // Buckets of clients gone for ten minutes are full again and can simply be forgotten.
    async Task PruneNowAndThen(NpgsqlConnection connection, long now)
    {
        long last = Interlocked.Read(ref _lastPrune);
        if (now - last < 60_000 || Interlocked.CompareExchange(ref _lastPrune, now, last) != last)
            return;
        await using var prune = connection.CreateCommand();
        prune.CommandText = "DELETE FROM rate_buckets WHERE at_ms < @cutoff";
        prune.Parameters.AddWithValue("cutoff", now - 600_000);
        await prune.ExecuteNonQueryAsync();
    }
}
