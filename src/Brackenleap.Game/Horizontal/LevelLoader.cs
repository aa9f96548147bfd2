using Brackenleap.Engine.Logging;

namespace Brackenleap.Horizontal;

/// <summary>
/// Reads one chunk file into a grid of tokens. Row 0 is the file's last line and column 0 a
/// line's last token; the builder undoes both reversals, so a file reads like a picture.
/// </summary>
public sealed class LevelLoader
{
    public static string LOCAL_LOCATION = "Horizontal_Levels/";

    private readonly string _fileName;
    private readonly TextResources _resources;
    public string?[,] levelGrid;
    private bool _levelCached;

    public LevelLoader(string fileName, TextResources? resources = null)
    {
        _fileName = fileName;
        _resources = resources ?? TextResources.Packaged;
        levelGrid = new string?[LevelChunk.HEIGHT, LevelChunk.WIDTH];
    }

    /// <summary>
    /// Whether a failed load writes its error line. A chunk kind that already reported its file
    /// turns this off for the reloads at later difficulty refreshes, so a bad file is named once.
    /// </summary>
    public bool ReportErrors { get; set; } = true;

    /// <summary>Why the last load returned nothing; null after a good load.</summary>
    public string? Problem { get; private set; }

    public string?[,]? LoadLevel()
    {
        if (_levelCached) return levelGrid;
        var path = LOCAL_LOCATION + _fileName;
        var text = _resources.Load(path);
        if (text is null) return Fail("Error loading file: " + path);

        // A malformed file is refused whole rather than laid half right: a shifted line would
        // move platforms under the runner's feet in ways no author drew.
        var problems = new List<ChunkProblem>();
        var lines = ChunkFormat.Split(text, problems);
        var fatal = problems.FirstOrDefault(p => p.Fatal);
        if (fatal.Fatal) return Fail($"Error loading file: {path}: line {fatal.Line}: {fatal.Message}");

        var grid = new string?[LevelChunk.HEIGHT, LevelChunk.WIDTH];
        var rows = lines.Select(tokens => tokens.Reverse().ToArray()).Reverse().ToList();
        for (var r = 0; r < rows.Count; r++)
            for (var k = 0; k < rows[r].Length; k++)
                grid[r, k] = rows[r][k];
        levelGrid = grid;
        _levelCached = true;
        Problem = null;
        return levelGrid;
    }

    private string?[,]? Fail(string line)
    {
        Problem = line;
        if (ReportErrors) GameLog.LogError(line);
        return null;
    }
}
