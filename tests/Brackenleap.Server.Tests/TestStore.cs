using Brackenleap.Server;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Brackenleap.Server.Tests;

/// <summary>
/// The store the tests run on. This project runs them on SQLite; the PostgreSQL test project
/// compiles the same tests with POSTGRES defined and gives each test server a schema of its own
/// in a throwaway cluster (tests/Brackenleap.Server.Tests/postgres.sh, started by CI).
/// </summary>
static class TestStore
{
#if POSTGRES
    public static bool IsPostgres { get; } = true;
#else
    public static bool IsPostgres { get; } = false;
#endif
    public const string ClusterVariable = "THISTLEHOP_TEST_POSTGRES";
    // CI sets this: there, a missing cluster is a failure, not a skip.
    public const string RequiredVariable = "THISTLEHOP_REQUIRE_POSTGRES";

    static string? Cluster => Environment.GetEnvironmentVariable(ClusterVariable) is { Length: > 0 } c ? c : null;

    /// <summary>Why a test does not run on this store here; null when it runs.</summary>
    public static string? SkipReason(bool sqliteOnly, bool sharedOnly = false)
    {
        if (!IsPostgres)
            return sharedOnly ? "several instances need the shared store; the PostgreSQL run covers it" : null;
        if (sqliteOnly)
            return "about the SQLite file itself; the SQLite run covers it";
        if (Cluster is null && Environment.GetEnvironmentVariable(RequiredVariable) != "1")
            return $"no PostgreSQL cluster: start one with tests/Brackenleap.Server.Tests/postgres.sh and set {ClusterVariable}";
        return null;
    }

    /// <summary>The database setting for a fresh, empty store: "" (SQLite in the data folder) or a new schema.</summary>
    public static string NewDatabase()
    {
        if (!IsPostgres)
            return "";
        string cluster = Cluster ?? throw new InvalidOperationException($"{ClusterVariable} is not set, and {RequiredVariable}=1 says PostgreSQL must be tested");
        string schema = "t" + Guid.NewGuid().ToString("N");
        using (var connection = new NpgsqlConnection(cluster))
        {
            connection.Open();
            using var create = connection.CreateCommand();
            create.CommandText = $"CREATE SCHEMA {schema}";
            create.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(cluster) { SearchPath = schema }.ConnectionString;
    }

    /// <summary>Runs SQL on the store behind the server's back, as an operator at a console would.</summary>
    public static void ExecuteByHand(ServerSettings settings, string sql) => ExecuteByHand(settings.DataDir, settings.Database, sql);

    public static void ExecuteByHand(string dataDir, string database, string sql)
    {
        if (database.Length > 0)
        {
            using var connection = new NpgsqlConnection(database);
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
        else
        {
            using var connection = new SqliteConnection($"Data Source={Path.Combine(dataDir, GameDatabase.FileName)};Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }

    /// <summary>A statement that turns the writer's connection read-only (or back), as a read-only file or replica would be.</summary>
    public static string ReadOnlySql(bool readOnly) => IsPostgres
        ? $"SET default_transaction_read_only = {(readOnly ? "on" : "off")}"
        : $"PRAGMA query_only = {(readOnly ? 1 : 0)}";

    /// <summary>The environment a server process needs to use this store.</summary>
    public static Dictionary<string, string> ProcessEnvironment(string database) =>
        database.Length > 0 ? new() { [ServerSettings.DatabaseVariable] = database } : [];

    /// <summary>The same, with the tests' known secrets, as an operator starts a configured server.</summary>
    public static Dictionary<string, string> ServerEnvironment(string database)
    {
        var environment = ProcessEnvironment(database);
        environment[ServerSettings.LeaderboardSecretVariable] = TestServer.LeaderboardSecret;
        environment[ServerSettings.ReferralSecretVariable] = TestServer.ReferralSecret;
        return environment;
    }
}

/// <summary>A test about the SQLite file itself (its -wal, its backup API, a corrupt file).</summary>
public sealed class SqliteFactAttribute : Xunit.FactAttribute
{
    public SqliteFactAttribute() => Skip = TestStore.SkipReason(sqliteOnly: true);
}

public sealed class SqliteTheoryAttribute : Xunit.TheoryAttribute
{
    public SqliteTheoryAttribute() => Skip = TestStore.SkipReason(sqliteOnly: true);
}

/// <summary>A test of several server instances on one shared store.</summary>
public sealed class SharedStoreFactAttribute : Xunit.FactAttribute
{
    public SharedStoreFactAttribute() => Skip = TestStore.SkipReason(sqliteOnly: false, sharedOnly: true);
}

/// <summary>Every other test: on PostgreSQL it needs a cluster (the PostgreSQL project's [Fact] is this).</summary>
public sealed class StoreFactAttribute : Xunit.FactAttribute
{
    public StoreFactAttribute() => Skip = TestStore.SkipReason(sqliteOnly: false);
}

public sealed class StoreTheoryAttribute : Xunit.TheoryAttribute
{
    public StoreTheoryAttribute() => Skip = TestStore.SkipReason(sqliteOnly: false);
}
