using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Brackenleap.Server;

/// <summary>One SQLite file in the data folder, for a server on one machine.</summary>
public sealed class SqliteStore : IStoreBackend
{
    public const string FileName = "thistlehop.db";

    readonly string _path;
    readonly string _readConnectionString;

    public SqliteStore(string dataDir)
    {
        _path = Path.Combine(dataDir, FileName);
        _readConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = true,
        }.ToString();
    }

    public string Description => _path;
    public bool ReuseCommands => true;

    // A commit only writes its pages to the -wal file; syncing that file is what makes it
    // durable, and doing it beside the writer instead of inside each commit lets the next
    // group run meanwhile. One sync covers every group committed before it started.
    public bool CommitIsDurable => false;
    FileStream? _wal;

    public void MakeCommitsDurable()
    {
        _wal ??= new FileStream(_path + "-wal", FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        _wal.Flush(flushToDisk: true);
    }
    public bool Shared => false;
    // The one writer is the only one, so nothing else can interleave.
    public string ForUpdate => "";

    // Kept fast by the index on reached.
    public string NextReachedSql => "(SELECT COALESCE(MAX(reached), 0) + 1 FROM scores)";

    public DbConnection OpenWriter()
    {
        var writer = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            writer.Open();
            writer.Execute("""
                PRAGMA journal_mode = WAL;
                PRAGMA synchronous = NORMAL;
                PRAGMA busy_timeout = 5000;
                CREATE TABLE IF NOT EXISTS scores (
                    name        TEXT    NOT NULL PRIMARY KEY,
                    score       INTEGER NOT NULL,
                    reached     INTEGER NOT NULL,
                    unique_id   TEXT    NOT NULL,
                    updated_utc TEXT    NOT NULL);
                CREATE INDEX IF NOT EXISTS scores_by_rank ON scores (score DESC, reached ASC);
                CREATE INDEX IF NOT EXISTS scores_by_reached ON scores (reached);
                CREATE TABLE IF NOT EXISTS referrals (
                    id          TEXT    NOT NULL PRIMARY KEY,
                    count       INTEGER NOT NULL DEFAULT 0,
                    created_utc TEXT    NOT NULL);
                CREATE TABLE IF NOT EXISTS referral_credits (
                    client      TEXT    NOT NULL,
                    at_unix     INTEGER NOT NULL);
                CREATE INDEX IF NOT EXISTS referral_credits_by_client ON referral_credits (client, at_unix);
                CREATE INDEX IF NOT EXISTS referral_credits_by_time ON referral_credits (at_unix);
                CREATE TABLE IF NOT EXISTS referral_sources (
                    id          TEXT    NOT NULL,
                    client      TEXT    NOT NULL,
                    at_unix     INTEGER NOT NULL,
                    PRIMARY KEY (id, client));
                CREATE INDEX IF NOT EXISTS referral_sources_by_time ON referral_sources (id, at_unix);
                CREATE TABLE IF NOT EXISTS table_version (
                    id          INTEGER NOT NULL PRIMARY KEY CHECK (id = 1),
                    version     INTEGER NOT NULL);
                INSERT OR IGNORE INTO table_version (id, version) VALUES (1, 0);
                CREATE TRIGGER IF NOT EXISTS scores_inserted AFTER INSERT ON scores
                    BEGIN UPDATE table_version SET version = version + 1; END;
                CREATE TRIGGER IF NOT EXISTS scores_updated AFTER UPDATE ON scores
                    BEGIN UPDATE table_version SET version = version + 1; END;
                CREATE TRIGGER IF NOT EXISTS scores_deleted AFTER DELETE ON scores
                    BEGIN UPDATE table_version SET version = version + 1; END;
                CREATE TABLE IF NOT EXISTS store_probe (
                    id          INTEGER NOT NULL PRIMARY KEY CHECK (id = 1),
                    at_unix     INTEGER NOT NULL);
                """);
            // Stores made before IDs remembered who asked for them; such IDs have no issuer.
            if (!HasColumn(writer, "referrals", "issued_to"))
                writer.Execute("ALTER TABLE referrals ADD COLUMN issued_to TEXT");
            return writer;
        }
        catch
        {
            writer.Dispose();
            throw;
        }
    }

    static bool HasColumn(SqliteConnection connection, string table, string column)
    {
        using var command = connection.Command($"SELECT 1 FROM pragma_table_info('{table}') WHERE name = @column").With("@column", column);
        return command.ExecuteScalar() is not null;
    }

    public DbConnection OpenReader()
    {
        var connection = new SqliteConnection(_readConnectionString);
        connection.Open();
        return connection;
    }

    public void Close(DbConnection writer)
    {
        _wal?.Dispose();
        _wal = null;
        // Readers first: a checkpoint cannot empty the -wal file while a reader may still need it.
        using (var pool = new SqliteConnection(_readConnectionString))
            SqliteConnection.ClearPool(pool);
        try
        {
            // Everything into the main file and the -wal emptied, so a copy of thistlehop.db
            // alone is the whole table.
            writer.Execute("PRAGMA wal_checkpoint(TRUNCATE)");
        }
        finally
        {
            writer.Dispose();
        }
    }

    /// <summary>
    /// Copies the store to <paramref name="target"/> with SQLite's online backup, which gives a
    /// consistent copy while a server keeps writing. The copy is made beside the target and moved
    /// into place, so a failed backup never leaves a half-written file under the target's name.
    /// </summary>
    public static void Backup(string dataDir, string target)
    {
        string source = Path.Combine(dataDir, FileName);
        if (!File.Exists(source))
            throw new StartException($"no database to back up at {source}");
        string full = Path.GetFullPath(target);
        string temp = full + ".partial";
        File.Delete(temp);
        using (var from = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString()))
        using (var to = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = temp, Pooling = false }.ToString()))
        {
            from.Open();
            to.Open();
            from.BackupDatabase(to);
            // A backup is one file, whatever journal the live store uses.
            to.Execute("PRAGMA journal_mode = DELETE");
        }
        File.Move(temp, full, overwrite: true);
    }
}
