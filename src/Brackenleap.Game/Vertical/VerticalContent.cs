using System.Globalization;
using Brackenleap.Engine.Logging;
using Brackenleap.Horizontal;

namespace Brackenleap.Verical;

/// <summary>One climbing chunk kind as listed: its file and weight, with the list line it came from.</summary>
public sealed record ClimbKindEntry(string FileName, float Weight, int Line);

/// <summary>The climb's authored tables: its tile table, its chunk kinds and its start chunk.</summary>
public sealed class VerticalContent
{
    /// <summary>The tables of a climbing chunk folder; their presence is what marks such a folder.</summary>
    public const string TilesFile = "Vertical.tiles";
    public const string KindsFile = "Vertical.kinds";

    public List<TileEntry> Tiles { get; init; } = [];
    public List<ClimbKindEntry> Kinds { get; init; } = [];
    public string? StartChunk { get; init; }

    public static string FolderName => LevelLoader.LOCAL_LOCATION.TrimEnd('/');

    /// <summary>Whether a folder holds climbing chunks (the chunk check picks its format by this).</summary>
    public static bool IsClimbFolder(string folder) =>
        File.Exists(Path.Combine(folder, TilesFile)) || File.Exists(Path.Combine(folder, KindsFile));

    /// <summary>Reads the packaged tables, logging one error line per problem that leaves something out.</summary>
    public static VerticalContent Load(TextResources resources)
    {
        var problems = new List<(string File, ChunkProblem Problem)>();
        var content = ReadFolder(Path.Combine(resources.Root, FolderName), problems);
        foreach (var (file, p) in problems)
            if (p.Fatal) GameLog.LogError(p.Line > 0 ? $"{file}:{p.Line}: {p.Message}" : $"{file}: {p.Message}");
        return content;
    }

    public static VerticalContent ReadFolder(string folder, List<(string File, ChunkProblem Problem)> problems)
    {
        var tilesFile = Path.Combine(folder, TilesFile);
        var kindsFile = Path.Combine(folder, KindsFile);
        var tiles = new List<TileEntry>();
        var kinds = new List<ClimbKindEntry>();
        string? start = null;
        // Tables are read only from plain text files of a sane size, as the runner's are.
        if (HorizontalContent.ReadTable(tilesFile, "tile table", problems) is { } tileText)
        {
            var found = new List<ChunkProblem>();
            tiles = TileTable.Parse(tileText, found);
            problems.AddRange(found.Select(p => (tilesFile, p)));
        }
        if (HorizontalContent.ReadTable(kindsFile, "chunk kind list", problems) is { } kindText)
        {
            var found = new List<ChunkProblem>();
            kinds = ParseKinds(kindText, found, out start);
            problems.AddRange(found.Select(p => (kindsFile, p)));
        }
        return new VerticalContent { Tiles = tiles, Kinds = kinds, StartChunk = start };
    }

    /// <summary>
    /// The kind list: "start FILE" once, then one kind a line, "FILE weight", '#' starting a
    /// comment. A kind whose weight is not a number above 0 could never be drawn; it is left out.
    /// </summary>
    public static List<ClimbKindEntry> ParseKinds(string text, List<ChunkProblem> problems, out string? startChunk)
    {
        startChunk = null;
        var kinds = new List<ClimbKindEntry>();
        foreach (var (line, words) in TableText.Rows(text))
        {
            if (words is ["start", var start])
            {
                if (startChunk is not null) problems.Add(new ChunkProblem(line, "a second start chunk", Fatal: true));
                else startChunk = start;
                continue;
            }
            if (words.Length != 2 || !float.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var weight))
            {
                problems.Add(new ChunkProblem(line, "expected: FILE weight", Fatal: true));
                continue;
            }
            if (!(weight > 0f) || !float.IsFinite(weight))
            {
                problems.Add(new ChunkProblem(line, $"weight {words[1]} must be above 0", Fatal: true));
                continue;
            }
            kinds.Add(new ClimbKindEntry(words[0], weight, line));
        }
        if (startChunk is null) problems.Add(new ChunkProblem(0, "no start chunk named (a line \"start FILE\")", Fatal: true));
        return kinds;
    }
}
