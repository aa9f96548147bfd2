using Brackenleap.Horizontal;

namespace Brackenleap.Verical;

/// <summary>
/// The chunk check for a folder of climbing chunks: reads the tile table, the kind list and every
/// chunk file, and prints one line per problem, "file:line: message", then a count. Exit code 0
/// when all is well, 1 when anything is wrong, 2 when the folder cannot be read. Carriage returns
/// and a final line feed, which the game reads past, are reported too, so the files stay clean.
/// </summary>
public static class ChunkChecker
{
    /// <summary>Checks a folder of either mode, picking the format from the tables it holds.</summary>
    public static int RunEither(string folder, TextWriter output) =>
        Directory.Exists(folder) && VerticalContent.IsClimbFolder(folder) ? Run(folder, output) : Horizontal.ChunkChecker.Run(folder, output);

    public static int Run(string folder, TextWriter output) => Horizontal.ChunkChecker.Report(folder, output, Check);

    /// <summary>Every problem in the folder, one line each: the tables first, then the chunk files in name order.</summary>
    public static List<string> Check(string folder)
    {
        var tableProblems = new List<(string File, ChunkProblem Problem)>();
        var content = VerticalContent.ReadFolder(folder, tableProblems);
        var lines = tableProblems.Select(t => Format(t.File, t.Problem)).ToList();

        var kindsFile = Path.Combine(folder, VerticalContent.KindsFile);
        foreach (var kind in content.Kinds)
            if (!File.Exists(Path.Combine(folder, kind.FileName + TextResources.Extension)))
                lines.Add(Format(kindsFile, new ChunkProblem(kind.Line, $"chunk file '{kind.FileName}{TextResources.Extension}' not found", true)));
        if (content.StartChunk is { } start && !File.Exists(Path.Combine(folder, start + TextResources.Extension)))
            lines.Add(Format(kindsFile, new ChunkProblem(0, $"start chunk file '{start}{TextResources.Extension}' not found", true)));

        var known = content.Tiles.Select(t => t.Character).ToHashSet();
        foreach (var path in Directory.GetFiles(folder, "*" + TextResources.Extension).OrderBy(p => p, StringComparer.Ordinal))
            foreach (var p in CheckFile(path, known)) lines.Add(Format(path, p));
        return lines;
    }

    /// <summary>The problems of one chunk file: its shape, and characters the tile table does not have.</summary>
    public static List<ChunkProblem> CheckFile(string path, ISet<char> known)
    {
        var problems = new List<ChunkProblem>();
        if (TextResources.Decode(path, out var why) is not { } text)
        {
            problems.Add(new ChunkProblem(0, $"cannot be read: {why}", true));
            return problems;
        }
        var lines = ChunkFormat.Split(text, problems, LevelChunk.HEIGHT, LevelChunk.WIDTH);
        for (var l = 0; l < lines.Count && l < LevelChunk.HEIGHT; l++)
        {
            var unknown = lines[l]
                .Select((token, t) => (token, t))
                .Where(x => x.token.Length > 0 && ChunkFormat.CellChar(x.token) is var c && c != ChunkFormat.EmptyCell && !known.Contains(c))
                .Select(x => $"'{(char.IsControl(x.token[0]) ? $"\\u{(int)x.token[0]:x4}" : x.token[0].ToString())}' at token {x.t + 1}")
                .ToList();
            if (unknown.Count > 0) problems.Add(new ChunkProblem(l + 1, $"{string.Join(", ", unknown)}: not in the climb's tile table", true));
        }
        return problems.OrderBy(p => p.Line).ToList();
    }

    private static string Format(string file, ChunkProblem p) =>
        p.Line > 0 ? $"{file}:{p.Line}: {p.Message}" : $"{file}: {p.Message}";
}
