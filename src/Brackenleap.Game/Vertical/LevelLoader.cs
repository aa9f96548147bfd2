using Brackenleap.Engine.Logging;
using Brackenleap.Horizontal;

namespace Brackenleap.Verical;

/// <summary>
/// Reads one climbing chunk file into a grid of tokens: line i fills row i (row 0 is the top of
/// the chunk), token j fills column j.
/// </summary>
public sealed class LevelLoader
{
    public static string LOCAL_LOCATION = "Vertical_Levels/";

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

    /// <summary>Why the last load returned nothing; null after a good load.</summary>
    public string? Problem { get; private set; }

    public string?[,]? LoadLevel()
    {
        if (_levelCached) return levelGrid;
        var path = LOCAL_LOCATION + _fileName;
        var text = _resources.Load(path);
        if (text is null) return Fail("Error loading file: " + path);

        // A file with a line or a cell too many would write past the grid, and one with too few
        // would leave a hole the author never drew: either way it is refused whole.
        var problems = new List<ChunkProblem>();
        var lines = ChunkFormat.Split(text, problems, LevelChunk.HEIGHT, LevelChunk.WIDTH);
        foreach (var p in problems)
            if (p.Fatal) return Fail($"Error loading file: {path}: line {p.Line}: {p.Message}");

        for (var row = 0; row < LevelChunk.HEIGHT; row++)
            for (var column = 0; column < LevelChunk.WIDTH; column++)
                levelGrid[row, column] = lines[row][column];
        _levelCached = true;
        Problem = null;
        return levelGrid;
    }

    private string?[,]? Fail(string line)
    {
        Problem = line;
        GameLog.LogError(line);
        return null;
    }
}
