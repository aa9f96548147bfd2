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

    /// <summary>Opens the one writing connection, with the schema in place.</summary>
    DbConnection OpenWriter();

    /// <summary>Opens a connection for reads; disposing it hands it back to its pool.</summary>
    DbConnection OpenReader();

    /// <summary>The value for the next row's "reached" order, as an SQL expression.</summary>
    string NextReachedSql { get; }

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
