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
    readonly string _postSql;

    // display.php is asked far more often than scores change, so its text is kept until the
    // table changes. Every change to the scores (a post here, another server on the same store,
    // a name removed by hand) raises the stored version through a trigger, and a kept text is
    // only handed out while the stored version is still the one it was read under.
    CachedTable? _table;

    sealed record CachedTable(long Version, string Text);

    public Leaderboard(GameDatabase database, int rows, TimeProvider clock)
    {
        _database = database;
        _rows = rows;
        _clock = clock;
        _postSql = $"""
            INSERT INTO scores (name, score, reached, unique_id, updated_utc)
            VALUES (@name, @score, {database.Backend.NextReachedSql}, @uid, @now)
            ON CONFLICT (name) DO UPDATE SET
                score = excluded.score, reached = excluded.reached,
                unique_id = excluded.unique_id, updated_utc = excluded.updated_utc
            WHERE excluded.score > scores.score
            """;
    }

    /// <summary>Stores a score under a name already made canonical by <see cref="ScoreRules.Canonical"/>.</summary>
    public async Task<ScoreOutcome> PostAsync(string name, long score, string uniqueId)
    {
        string now = _clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture);
        bool changed = await _database.WriteAsync(scope => scope.Command(_postSql)
            .With("@name", name).With("@score", score).With("@uid", uniqueId).With("@now", now)
            .ExecuteNonQuery() > 0).ConfigureAwait(false);
        return changed ? ScoreOutcome.Stored : ScoreOutcome.Kept;
    }

    /// <summary>Takes a name off the table; false when no such name is on it.</summary>
    public Task<bool> RemoveAsync(string name) =>
        _database.WriteAsync(scope => scope.Command("DELETE FROM scores WHERE name = @name").With("@name", name).ExecuteNonQuery() > 0);

    /// <summary>The table as the game reads it: name;score;name;score … with no trailing ";".</summary>
    public string TableText() => _database.Read(connection =>
    {
        // The version is read first, so the rows read after it are never older than it says.
        long version;
        using (var command = connection.Command("SELECT version FROM table_version WHERE id = 1"))
            version = Convert.ToInt64(command.ExecuteScalar() ?? 0L, CultureInfo.InvariantCulture);
        var cached = Volatile.Read(ref _table);
        if (cached is not null && cached.Version == version)
            return cached.Text;

        using var rows = connection.Command("SELECT name, score FROM scores ORDER BY score DESC, reached ASC LIMIT @rows").With("@rows", _rows);
        using var reader = rows.ExecuteReader();
        var table = new StringBuilder();
        while (reader.Read())
        {
            if (table.Length > 0)
                table.Append(';');
            table.Append(reader.GetString(0)).Append(';')
                 .Append(reader.GetInt64(1).ToString(CultureInfo.InvariantCulture));
        }
        string text = table.ToString();
        Volatile.Write(ref _table, new CachedTable(version, text));
        return text;
    });
}

/// <summary>What a display name and a score text must be before they reach the table.</summary>
public static class ScoreRules
{
    /// <summary>
    /// The form a name is stored and compared in: composed (NFC), so the two ways of typing "é"
    /// are one name, and without spaces around it, which would otherwise make a look-alike row.
    /// Null when the text is not valid UTF-16.
    /// </summary>
    public static string? Canonical(string name)
    {
        for (int i = 0; i < name.Length;)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(i), out _, out int used) != System.Buffers.OperationStatus.Done)
                return null;
            i += used;
        }
        return name.Normalize(NormalizationForm.FormC).Trim();
    }

    /// <summary>Null when the canonical name is fine, else the reason it is not.</summary>
    public static string? CheckName(string name, int maxLength)
    {
        if (name.Length == 0 || string.IsNullOrWhiteSpace(name))
            return "name is empty";
        int letters = 0;
        var scripts = new HashSet<Script>();
        for (int i = 0; i < name.Length;)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(i), out Rune rune, out int used) != System.Buffers.OperationStatus.Done)
                return "name is not valid text";
            i += used;
            if (++letters > maxLength)
                return $"name is longer than {maxLength} characters";
            if (rune.Value == 0xFFFD)
                return "name is not valid text";
            // Characters that only look like a ';' or a control character still become one
            // wherever the table is normalised for display or search. (ASCII is its own form.)
            string compatible = rune.IsAscii ? "" : rune.ToString().Normalize(NormalizationForm.FormKC);
            if (rune.Value == ';' || compatible.Contains(';'))
                return "name contains ';'";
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
                case UnicodeCategory.SpaceSeparator when rune.Value != ' ':
                    return "name contains blank-looking characters";
            }
            if (compatible.Any(char.IsControl))
                return "name contains control or invisible characters";
            if (BlankLooking(rune.Value))
                return "name contains blank-looking characters";
            if (Scripts.Of(rune) is { } script)
                scripts.Add(script);
        }
        return Scripts.MayMix(scripts) ? null : "name mixes letters of different scripts";
    }

    // Letters that draw nothing, which Unicode does not class as spaces.
    static bool BlankLooking(int c) => c is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x180E or 0x17B4 or 0x17B5;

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
