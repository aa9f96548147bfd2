using System.Text;

namespace Brackenleap.Horizontal;

/// <summary>
/// The chunk check for content authors: reads every chunk file and table in a folder and prints
/// one line per problem, "file:line: message". Exit code 0 when all is well, 1 when anything is
/// wrong, 2 when the folder cannot be read.
///
/// A file's style comes from the kind list that names it, else from its name ("Ground…" files are
/// ground style, all others cloud style), and its characters are checked against that style's
/// tile table. Unlike the game's loader, which reads past carriage returns and a final line feed,
/// the check reports them, so the files stay clean.
/// </summary>
public static class ChunkChecker
{
    public static int Run(string folder, TextWriter output) => Report(folder, output, Check);

    /// <summary>Prints what <paramref name="check"/> finds in a folder, then the count line; the exit code as for <see cref="Run"/>.</summary>
    public static int Report(string folder, TextWriter output, Func<string, List<string>> check)
    {
        if (!Directory.Exists(folder))
        {
            output.WriteLine($"{folder}: no such folder");
            return 2;
        }
        var problems = check(folder);
        foreach (var line in problems) output.WriteLine(line);
        var files = Directory.GetFiles(folder, "*" + TextResources.Extension).Length;
        output.WriteLine($"{files} chunk files checked, {problems.Count} problem{(problems.Count == 1 ? "" : "s")}");
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>Every problem in the folder, one line each, in file order.</summary>
    public static List<string> Check(string folder)
    {
        var lines = new List<string>();
        var tableProblems = new List<(string File, ChunkProblem Problem)>();
        var styles = new[] { HorizontalContent.CloudStyle, HorizontalContent.GroundStyle }
            .Select(style => HorizontalContent.ReadFolder(folder, style, tableProblems))
            .ToList();
        foreach (var (file, p) in tableProblems) lines.Add(Format(file, p));

        var styleOfFile = new Dictionary<string, StyleContent>(StringComparer.Ordinal);
        foreach (var style in styles)
        {
            var kindsFile = Path.Combine(folder, style.Name + HorizontalContent.KindsExtension);
            foreach (var kind in style.Kinds.Kinds)
            {
                styleOfFile[kind.FileName] = style;
                if (!File.Exists(Path.Combine(folder, kind.FileName + TextResources.Extension)))
                    lines.Add(Format(kindsFile, new ChunkProblem(kind.Line, $"chunk file '{kind.FileName}{TextResources.Extension}' not found", true)));
            }
            if (style.Kinds.StartChunk is { } start)
            {
                styleOfFile[start] = style;
                if (!File.Exists(Path.Combine(folder, start + TextResources.Extension)))
                    lines.Add(Format(kindsFile, new ChunkProblem(0, $"start chunk file '{start}{TextResources.Extension}' not found", true)));
            }
            else if (File.Exists(kindsFile)) lines.Add(Format(kindsFile, new ChunkProblem(0, "no start chunk named (a line \"start FILE\")", true)));
        }

        foreach (var path in Directory.GetFiles(folder, "*" + TextResources.Extension).OrderBy(p => p, StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            var style = styleOfFile.TryGetValue(name, out var listed) ? listed
                : name.StartsWith(HorizontalContent.GroundStyle, StringComparison.OrdinalIgnoreCase) ? styles[1] : styles[0];
            var isStart = style.Kinds.StartChunk == name;
            foreach (var p in CheckFile(path, style, isStart)) lines.Add(Format(path, p));
        }
        return lines;
    }

    /// <summary>The problems of one chunk file against its style's tile table.</summary>
    public static List<ChunkProblem> CheckFile(string path, StyleContent style, bool isStartChunk)
    {
        var problems = new List<ChunkProblem>();
        if (TextResources.Decode(path, out var why) is not { } text)
        {
            problems.Add(new ChunkProblem(0, $"cannot be read: {why}", true));
            return problems;
        }
        var lines = ChunkFormat.Split(text, problems);

        // The start chunk is built from the style's platform tile alone; anything else drawn in
        // it would silently be empty space in the game.
        var known = isStartChunk
            ? style.Tiles.Where(t => t.Kind == TileKind.Platform).Take(1).Select(t => t.Character).ToHashSet()
            : style.Tiles.Select(t => t.Character).ToHashSet();
        for (var l = 0; l < lines.Count && l <= LevelChunk.HEIGHT; l++)
        {
            var unknown = new List<string>();
            for (var t = 0; t < lines[l].Length; t++)
            {
                var token = lines[l][t];
                if (token.Length == 0) continue;
                var c = ChunkFormat.CellChar(token);
                if (c != ChunkFormat.EmptyCell && !known.Contains(c)) unknown.Add($"'{Printable(token[0])}' at token {t + 1}");
            }
            if (unknown.Count > 0)
            {
                var what = isStartChunk ? $"not the start tile of the {style.Name} style" : $"not in the {style.Name} tile table";
                problems.Add(new ChunkProblem(l + 1, $"{string.Join(", ", unknown)}: {what}", true));
            }
        }
        return problems.OrderBy(p => p.Line).ToList();
    }

    private static string Printable(char c) => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString();

    private static string Format(string file, ChunkProblem p) =>
        p.Line > 0 ? $"{file}:{p.Line}: {p.Message}" : $"{file}: {p.Message}";
}
