namespace Brackenleap.Server;

/// <summary>The operator's one-shot commands, run beside a live server or without one.</summary>
public static class ServerCommands
{
    public static Task<int> BackupAsync(string dataDir, string target, CommandLine options)
    {
        if (ServerSettings.DatabaseOf(dataDir, Environment.GetEnvironmentVariable).Length > 0)
            throw new StartException("this server keeps its tables in PostgreSQL; back them up with pg_dump");
        try
        {
            SqliteStore.Backup(dataDir, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            throw new StartException($"backup to {target} failed: {e.Message}", e);
        }
        Console.WriteLine($"Backed up {Path.Combine(dataDir, SqliteStore.FileName)} to {Path.GetFullPath(target)}");
        return Task.FromResult(0);
    }

    /// <summary>
    /// Takes a name off the table. A running server sees the change at its next display.php,
    /// since its cached table follows the store's version, which every change to the scores raises.
    /// </summary>
    public static async Task<int> RemoveNameAsync(string dataDir, string name, CommandLine options)
    {
        string canonical = ScoreRules.Canonical(name) ?? throw new StartException("--remove-name: the name is not valid text");
        bool removed;
        GameDatabase database;
        var store = Stores.For(dataDir, ServerSettings.DatabaseOf(dataDir, Environment.GetEnvironmentVariable));
        try
        {
            database = new GameDatabase(store);
        }
        catch (System.Data.Common.DbException e)
        {
            throw new StartException($"{store.Description} cannot be opened: {e.Message}", e);
        }
        await using (database)
            removed = await new Leaderboard(database, 1, TimeProvider.System).RemoveAsync(canonical);
        Console.WriteLine(removed ? $"Removed '{canonical}' from the leaderboard" : $"No name '{canonical}' on the leaderboard");
        return removed ? 0 : 1;
    }
}
