using Brackenleap.Engine.Logging;

namespace Brackenleap.Horizontal;

/// <summary>One level style as authored: its tile table, its chunk kinds and its start chunk.</summary>
public sealed class StyleContent
{
    public required string Name { get; init; }
    public List<TileEntry> Tiles { get; init; } = [];
    public ChunkKindList Kinds { get; init; } = new();

    /// <summary>A run can be laid from it: a platform tile for the start, a start chunk and at least one kind.</summary>
    public bool Usable => Tiles.Any(t => t.Kind == TileKind.Platform) && Kinds.StartChunk is not null && Kinds.Kinds.Count > 0;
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

    /// <summary>
    /// Reads both styles for a run. A style whose tables give nothing to lay is left out: its
    /// stages are laid with the other style's content, said in one line, rather than running on
    /// an empty sky. With neither usable, the run lays nothing and the chunk manager says so.
    /// </summary>
    public static (StyleContent Cloud, StyleContent Ground) LoadForRun(TextResources resources)
    {
        var cloud = Load(resources, CloudStyle);
        var ground = Load(resources, GroundStyle);
        if (cloud.Usable == ground.Usable) return (cloud, ground);
        var (missing, stand) = cloud.Usable ? (ground, cloud) : (cloud, ground);
        GameLog.LogError($"The {missing.Name} style has no usable tiles and chunk kinds; its stages use the {stand.Name} style.");
        return cloud.Usable ? (cloud, cloud) : (ground, ground);
    }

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
        if (ReadTable(tilesFile, "tile table", problems) is { } tileText)
        {
            var found = new List<ChunkProblem>();
            tiles = TileTable.Parse(tileText, found);
            problems.AddRange(found.Select(p => (tilesFile, p)));
        }
        if (ReadTable(kindsFile, "chunk kind list", problems) is { } kindText)
        {
            var found = new List<ChunkProblem>();
            kinds = ChunkKindList.Parse(kindText, found);
            problems.AddRange(found.Select(p => (kindsFile, p)));
        }
        return new StyleContent { Name = style, Tiles = tiles, Kinds = kinds };
    }

    internal static string? ReadTable(string file, string what, List<(string File, ChunkProblem Problem)> problems)
    {
        if (!File.Exists(file) && !Directory.Exists(file))
        {
            problems.Add((file, new ChunkProblem(0, $"{what} missing", Fatal: true)));
            return null;
        }
        var text = TextResources.Decode(file, out var why);
        if (text is null) problems.Add((file, new ChunkProblem(0, $"{what} cannot be read: {why}", Fatal: true)));
        return text;
    }
}
