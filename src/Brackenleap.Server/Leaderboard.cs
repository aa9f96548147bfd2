using System.Globalization;
using System.Text;

namespace Brackenleap.Server;

public enum ScoreOutcome { Stored, Kept }

/// <summary>
/// The online high-score table: the best score of each display name, best first. Ties rank in
/// the order the names first reached the score.
/// </summary>
public sealed class Leaderboard
{
    readonly GameDatabase _database;
    readonly int _rows;
    readonly TimeProvider _clock;
    long _nextReached;

    // display.php is asked far more often than scores change, so its text is kept until a post
    // changes the table. The version is raised after each such commit; a text computed under an
    // older version is never handed out.
    long _version;
    CachedTable? _table;

    sealed record CachedTable(long Version, string Text);

    public Leaderboard(GameDatabase database, int rows, TimeProvider clock)
    {
        _database = database;
        _rows = rows;
        _clock = clock;
        _nextReached = database.Read(c =>
        {
            using var command = c.CreateCommand();
            command.CommandText = "SELECT COALESCE(MAX(reached), 0) FROM scores";
            return (long)command.ExecuteScalar()!;
        }) + 1;
    }

    public async Task<ScoreOutcome> PostAsync(string name, long score, string uniqueId)
    {
        string now = _clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);
        bool changed = await _database.WriteAsync(scope =>
        {
            using var command = scope.Command("""
                INSERT INTO scores (name, score, reached, unique_id, updated_utc)
                VALUES ($name, $score, $reached, $uid, $now)
                ON CONFLICT (name) DO UPDATE SET
                    score = excluded.score, reached = excluded.reached,
                    unique_id = excluded.unique_id, updated_utc = excluded.updated_utc
                WHERE excluded.score > scores.score
                """);
            // Only the writer thread touches the counter, so it needs no lock.
            command.Parameters.AddWithValue("$name", name);
            command.Parameters.AddWithValue("$score", score);
            command.Parameters.AddWithValue("$reached", _nextReached);
            command.Parameters.AddWithValue("$uid", uniqueId);
            command.Parameters.AddWithValue("$now", now);
            bool rowChanged = command.ExecuteNonQuery() > 0;
            if (rowChanged)
                _nextReached++;
            return rowChanged;
        }).ConfigureAwait(false);

        if (changed)
            Interlocked.Increment(ref _version);
        return changed ? ScoreOutcome.Stored : ScoreOutcome.Kept;
    }

    /// <summary>The table as the game reads it: name;score;name;score … with no trailing ";".</summary>
    public string TableText()
    {
        long version = Volatile.Read(ref _version);
        var cached = Volatile.Read(ref _table);
        if (cached is not null && cached.Version == version)
            return cached.Text;

        string text = _database.Read(c =>
        {
            using var command = c.CreateCommand();
            command.CommandText = "SELECT name, score FROM scores ORDER BY score DESC, reached ASC LIMIT $rows";
            command.Parameters.AddWithValue("$rows", _rows);
            using var reader = command.ExecuteReader();
            var table = new StringBuilder();
            while (reader.Read())
            {
                if (table.Length > 0)
                    table.Append(';');
                table.Append(reader.GetString(0)).Append(';')
                     .Append(reader.GetInt64(1).ToString(CultureInfo.InvariantCulture));
            }
            return table.ToString();
        });
        Volatile.Write(ref _table, new CachedTable(version, text));
        return text;
    }
}

/// <summary>What a display name and a score text must be before they reach the table.</summary>
public static class ScoreRules
{
    /// <summary>Null when the name is fine, else the reason it is not.</summary>
    public static string? CheckName(string name, int maxLength)
    {
        if (name.Length == 0 || string.IsNullOrWhiteSpace(name))
            return "name is empty";
        int letters = 0;
        for (int i = 0; i < name.Length;)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(i), out Rune rune, out int used) != System.Buffers.OperationStatus.Done)
                return "name is not valid text";
            i += used;
            if (++letters > maxLength)
                return $"name is longer than {maxLength} characters";
            if (rune.Value == ';')
                return "name contains ';'";
            if (rune.Value == 0xFFFD)
                return "name is not valid text";
            switch (Rune.GetUnicodeCategory(rune))
            {
                // Control, format (bidi overrides, invisible marks) and separator characters would
                // break the table's text or let one name disguise itself as another.
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                    return "name contains control or invisible characters";
            }
        }
        return null;
    }

    /// <summary>
    /// Reads a score text: plain decimal digits only, as the game writes a whole score. Anything
    /// else (signs, points, exponents, spaces) is refused rather than rounded.
    /// </summary>
    public static string? CheckScore(string text, long maxScore, out long score)
    {
        score = 0;
        if (text.Length == 0)
            return "score is empty";
        if (text.Length > 18)
            return "score is out of range";
        foreach (char c in text)
            if (c is < '0' or > '9')
                return "score is not a whole non-negative number";
        score = long.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
        return score > maxScore ? "score is out of range" : null;
    }
}
