using System.Data.Common;
using Npgsql;

namespace Brackenleap.Server;

/// <summary>
/// A PostgreSQL database, for operators who run several server instances behind a load
/// balancer on one table. Everything the instances must agree on lives in it: the scores, the
/// referral bounds, the per-client request budgets and the table's version, which tells every
/// instance's display.php cache that another instance (or an operator by hand) changed it.
/// </summary>
public sealed class PostgresStore : IStoreBackend
{
    // Taken while the schema is made, so instances starting together do not race each other.
    const long SchemaLockKey = 0x7448_6F70; // "tHop"

    readonly NpgsqlDataSource _pool;
    readonly NpgsqlDataSource _unsynced;
    readonly string _description;

    public PostgresStore(string connectionString)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or KeyNotFoundException)
        {
            // The parser's message may quote the text, password and all.
            throw new StartException("the database setting is not a valid PostgreSQL connection string");
        }
        if (builder.MaxAutoPrepare == 0)
            builder.MaxAutoPrepare = 32;
        _description = $"PostgreSQL database {builder.Database} on {builder.Host}:{builder.Port}";
        _pool = NpgsqlDataSource.Create(builder.ConnectionString);
        // Request budgets are counted on their own connections that do not wait for the disk:
        // a budget lost in a crash costs nothing, a sync per request would cost every reply.
        var unsynced = new NpgsqlConnectionStringBuilder(builder.ConnectionString)
        {
            Options = ((builder.Options ?? "") + " -c synchronous_commit=off").Trim(),
        };
        _unsynced = NpgsqlDataSource.Create(unsynced.ConnectionString);
    }

    public string Description => _description;
    public bool ReuseCommands => false;
    // The server syncs its own log before a commit returns.
    public bool CommitIsDurable => true;
    public void MakeCommitsDurable() { }
    public bool Shared => true;
    public string ForUpdate => " FOR UPDATE";
    public string NextReachedSql => "nextval('scores_reached')";

    public DbConnection OpenWriter()
    {
        var writer = _pool.OpenConnection();
        try
        {
            using var transaction = writer.BeginTransaction();
            writer.Execute($"SELECT pg_advisory_xact_lock({SchemaLockKey})");
            writer.Execute("""
                CREATE TABLE IF NOT EXISTS scores (
                    name        TEXT    NOT NULL PRIMARY KEY,
                    score       BIGINT  NOT NULL,
                    reached     BIGINT  NOT NULL,
                    unique_id   TEXT    NOT NULL,
                    updated_utc TEXT    NOT NULL);
                CREATE INDEX IF NOT EXISTS scores_by_rank ON scores (score DESC, reached ASC);
                CREATE SEQUENCE IF NOT EXISTS scores_reached;
                CREATE TABLE IF NOT EXISTS referrals (
                    id          TEXT    NOT NULL PRIMARY KEY,
                    count       BIGINT  NOT NULL DEFAULT 0,
                    created_utc TEXT    NOT NULL,
                    issued_to   TEXT);
                CREATE TABLE IF NOT EXISTS referral_credits (
                    client      TEXT    NOT NULL,
                    at_unix     BIGINT  NOT NULL);
                CREATE INDEX IF NOT EXISTS referral_credits_by_client ON referral_credits (client, at_unix);
                CREATE INDEX IF NOT EXISTS referral_credits_by_time ON referral_credits (at_unix);
                CREATE TABLE IF NOT EXISTS referral_sources (
                    id          TEXT    NOT NULL,
                    client      TEXT    NOT NULL,
                    at_unix     BIGINT  NOT NULL,
                    PRIMARY KEY (id, client));
                CREATE INDEX IF NOT EXISTS referral_sources_by_time ON referral_sources (id, at_unix);
                CREATE TABLE IF NOT EXISTS table_version (
                    id          INTEGER NOT NULL PRIMARY KEY CHECK (id = 1),
                    version     BIGINT  NOT NULL);
                INSERT INTO table_version (id, version) VALUES (1, 0) ON CONFLICT (id) DO NOTHING;
                CREATE OR REPLACE FUNCTION thistlehop_scores_changed() RETURNS trigger LANGUAGE plpgsql AS $$
                    BEGIN UPDATE table_version SET version = version + 1 WHERE id = 1; RETURN NULL; END $$;
                CREATE OR REPLACE TRIGGER scores_changed AFTER INSERT OR UPDATE OR DELETE ON scores
                    FOR EACH ROW EXECUTE FUNCTION thistlehop_scores_changed();
                CREATE OR REPLACE TRIGGER scores_truncated AFTER TRUNCATE ON scores
                    FOR EACH STATEMENT EXECUTE FUNCTION thistlehop_scores_changed();
                CREATE TABLE IF NOT EXISTS store_probe (
                    id          INTEGER NOT NULL PRIMARY KEY CHECK (id = 1),
                    at_unix     BIGINT  NOT NULL);
                CREATE TABLE IF NOT EXISTS rate_buckets (
                    client      TEXT    NOT NULL,
                    policy      TEXT    NOT NULL,
                    tokens      DOUBLE PRECISION NOT NULL,
                    at_ms       BIGINT  NOT NULL,
                    PRIMARY KEY (client, policy));
                CREATE INDEX IF NOT EXISTS rate_buckets_by_time ON rate_buckets (at_ms);
                """);
            transaction.Commit();
            return writer;
        }
        catch
        {
            writer.Dispose();
            throw;
        }
    }

    public DbConnection OpenReader() => _pool.OpenConnection();

    /// <summary>A pooled connection whose commits do not wait for the disk (request budgets only).</summary>
    public NpgsqlConnection OpenUnsynced() => _unsynced.OpenConnection();

    public void Close(DbConnection writer)
    {
        writer.Dispose();
        _unsynced.Dispose();
        _pool.Dispose();
    }
}
