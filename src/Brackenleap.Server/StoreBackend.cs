using System.Data.Common;

namespace Brackenleap.Server;

/// <summary>
/// What differs between the stores the server can keep its tables in: how connections are made,
/// the schema, and the few SQL fragments that are not common to both. Everything else the
/// leaderboard and referrals say in SQL both stores understand.
/// </summary>
public interface IStoreBackend
{
    /// <summary>Where the data lives, for the operator's log; never a password.</summary>
    string Description { get; }

    /// <summary>Whether several server instances may share this store, so bounds must live in it.</summary>
    bool Shared { get; }

    /// <summary>Opens the one writing connection of this process, with the schema in place.</summary>
    DbConnection OpenWriter();

    /// <summary>Opens a connection for reads; disposing it hands it back to its pool.</summary>
    DbConnection OpenReader();

    /// <summary>The value for the next row's "reached" order, as an SQL expression.</summary>
    string NextReachedSql { get; }

    /// <summary>
    /// Whether the writer may keep one command per SQL text and run it again with new parameters.
    /// Npgsql prepares repeated statements by itself, and a command it has prepared that way
    /// does not take fresh parameters reliably, so it gets a new command each time.
    /// </summary>
    bool ReuseCommands { get; }

    /// <summary>Added to a SELECT of one referral row, so credits to one ID never interleave across instances.</summary>
    string ForUpdate { get; }

    /// <summary>
    /// Whether a commit is on disk when it returns. When it is not, the writer goes on with the
    /// next group while <see cref="MakeCommitsDurable"/> syncs the ones before, and a write is
    /// acknowledged only after that sync.
    /// </summary>
    bool CommitIsDurable { get; }

    /// <summary>Syncs everything committed so far to disk.</summary>
    void MakeCommitsDurable();

    /// <summary>Closes the read connections, then leaves the writer's data in the main store and closes it.</summary>
    void Close(DbConnection writer);
}

static class DbCommands
{
    public static DbCommand Command(this DbConnection connection, string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    public static DbCommand With(this DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
        return command;
    }

    public static void Execute(this DbConnection connection, string sql)
    {
        using var command = connection.Command(sql);
        command.ExecuteNonQuery();
    }
}

/// <summary>Picks the store the settings name.</summary>
public static class Stores
{
    public static IStoreBackend For(string dataDir, string database) =>
        string.IsNullOrWhiteSpace(database) ? new SqliteStore(dataDir) : new PostgresStore(database);
}
