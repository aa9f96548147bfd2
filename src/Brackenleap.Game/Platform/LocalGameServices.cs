using System.Globalization;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;

namespace Brackenleap.Platform;

/// <summary>
/// The desktop's game-services platform: the player is the local user, and each leaderboard is
/// the best score posted to it, kept in "game-services.txt" in the data folder (one line per
/// leaderboard: id, tab, best). A damaged line is skipped with one log line, never lost silently
/// for the other boards.
/// </summary>
public sealed class LocalGameServices
{
    public const string FileName = "game-services.txt";

    private readonly string _path;
    private readonly Dictionary<string, long> _best = new(StringComparer.Ordinal);

    public LocalGameServices(string dataDir)
    {
        _path = Path.Combine(dataDir, FileName);
        Read();
    }

    /// <summary>The signed-in player's name; null until <see cref="Authenticate"/> succeeded.</summary>
    public string? LocalUser { get; private set; }

    public bool Authenticate()
    {
        var user = Environment.UserName;
        LocalUser = string.IsNullOrWhiteSpace(user) ? "Player" : user;
        return true;
    }

    public long? Best(string leaderboardId) => _best.TryGetValue(leaderboardId, out var b) ? b : null;

    /// <summary>Reports a score; the board keeps the best. False when not signed in or the file could not be written.</summary>
    public bool ReportScore(long score, string leaderboardId)
    {
        if (LocalUser is null) return false;
        if (_best.TryGetValue(leaderboardId, out var best) && best >= score) return true;
        _best[leaderboardId] = score;
        return Write();
    }

    private void Read()
    {
        if (!File.Exists(_path)) return;
        try
        {
            foreach (var line in File.ReadAllLines(_path))
            {
                var parts = line.Split('\t');
                if (parts.Length == 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var best))
                    _best[parts[0]] = best;
                else if (line.Length > 0)
                    GameLog.LogError($"{_path}: skipped a line that is not \"leaderboard<TAB>best\".");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.LogError($"Cannot read {_path}: {e.Message}");
        }
    }

    private bool Write()
    {
        try
        {
            var temp = _path + ".new";
            File.WriteAllLines(temp, _best.Select(b => b.Key + "\t" + b.Value.ToString(CultureInfo.InvariantCulture)));
            File.Move(temp, _path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.LogError($"Cannot write {_path}: {e.Message}");
            return false;
        }
    }
}
