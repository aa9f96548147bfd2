namespace Brackenleap.Server;

/// <summary>The operator's one-shot commands, run beside a live server or without one.</summary>
public static class ServerCommands
{
    public static Task<int> BackupAsync(string dataDir, string target, CommandLine options)
    {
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
        try
        {
            database = new GameDatabase(new SqliteStore(dataDir));
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            throw new StartException($"database in {dataDir} cannot be opened: {e.Message}", e);
        }
        await using (database)
            removed = await new Leaderboard(database, 1, TimeProvider.System).RemoveAsync(canonical);
        Console.WriteLine(removed ? $"Removed '{canonical}' from the leaderboard" : $"No name '{canonical}' on the leaderboard");
        return removed ? 0 : 1;
    }
}
