using Brackenleap.Engine.Logging;

namespace Brackenleap.Horizontal;

/// <summary>One level style as authored: its tile table, its chunk kinds and its start chunk.</summary>
public sealed class StyleContent
{
    public required string Name { get; init; }
    public List<TileEntry> Tiles { get; init; } = [];
    public ChunkKindList Kinds { get; init; } = new();
}

/// <summary>
/// Reads the authored tables of both level styles from the chunk folder: "Cloud.tiles" and
/// "Cloud.kinds" for the cloud style, "Ground.tiles" and "Ground.kinds" for the ground style.
/// </summary>
public static class HorizontalContent
{
    public const string CloudStyle = "Cloud";
    public const string GroundStyle = "Ground";
    public const string TilesExtension = ".tiles";
    public const string KindsExtension = ".kinds";

    public static string FolderName => LevelLoader.LOCAL_LOCATION.TrimEnd('/');

    /// <summary>Reads one style, logging one error line per problem found in its tables.</summary>
    public static StyleContent Load(TextResources resources, string style)
    {
        var problems = new List<(string File, ChunkProblem Problem)>();
        var content = Read(resources.Root, style, problems);
        foreach (var (file, p) in problems.Where(p => p.Problem.Fatal))
            GameLog.LogError($"{file}:{p.Line}: {p.Message}");
        return content;
    }

    /// <summary>Reads one style from a folder holding the chunk files, collecting problems.</summary>
    public static StyleContent Read(string assetsRoot, string style, List<(string File, ChunkProblem Problem)> problems)
    {
        var folder = Path.Combine(assetsRoot, FolderName);
        return ReadFolder(folder, style, problems);
    }

    public static StyleContent ReadFolder(string folder, string style, List<(string File, ChunkProblem Problem)> problems)
    {
        var tilesFile = Path.Combine(folder, style + TilesExtension);
        var kindsFile = Path.Combine(folder, style + KindsExtension);
        var tiles = new List<TileEntry>();
        var kinds = new ChunkKindList();
        if (File.Exists(tilesFile))
        {
            var found = new List<ChunkProblem>();
            tiles = TileTable.Parse(File.ReadAllText(tilesFile), found);
            problems.AddRange(found.Select(p => (tilesFile, p)));
        }
        else problems.Add((tilesFile, new ChunkProblem(0, "tile table missing", Fatal: true)));
        if (File.Exists(kindsFile))
        {
            var found = new List<ChunkProblem>();
            kinds = ChunkKindList.Parse(File.ReadAllText(kindsFile), found);
            problems.AddRange(found.Select(p => (kindsFile, p)));
        }
        else problems.Add((kindsFile, new ChunkProblem(0, "chunk kind list missing", Fatal: true)));
        return new StyleContent { Name = style, Tiles = tiles, Kinds = kinds };
    }
}
