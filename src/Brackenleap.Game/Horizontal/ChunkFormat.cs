namespace Brackenleap.Horizontal;

/// <summary>Something wrong in a chunk file, at a line counted from 1 (0 for the file as a whole).</summary>
/// <param name="Fatal">The loader refuses the file. Harmless slips (carriage returns, a final line
/// feed) are not fatal: the loader reads past them, the chunk check still reports them.</param>
public readonly record struct ChunkProblem(int Line, string Message, bool Fatal);

/// <summary>
/// The shape of a chunk file: 17 lines of 19 tokens separated by single spaces, lines separated
/// by line feeds (the climbing mode's chunks have their own line and token counts). The loaders
/// and the chunk checks all read files through here so that they never disagree about what a
/// good file is.
/// </summary>
public static class ChunkFormat
{
    /// <summary>The character authors write for empty space (any character without a tile is empty too).</summary>
    public const char EmptyCell = '.';

    /// <summary>
    /// Splits a file into its lines of tokens, listing every problem. Returns the lines (final
    /// line feed and carriage returns taken off) even when problems were found.
    /// </summary>
    public static List<string[]> Split(string text, List<ChunkProblem> problems) =>
        Split(text, problems, LevelChunk.HEIGHT, LevelChunk.WIDTH);

    /// <summary>As <see cref="Split(string, List{ChunkProblem})"/>, for chunks of another size.</summary>
    public static List<string[]> Split(string text, List<ChunkProblem> problems, int height, int width)
    {
        var pieces = text.Split('\n');
        var lineCount = pieces.Length;
        if (lineCount > 1 && pieces[^1].Length == 0)
        {
            // Editors like to end a file with a line feed; it makes an empty line, nothing more.
            lineCount--;
            problems.Add(new ChunkProblem(lineCount, "line feed after the last line", Fatal: false));
        }
        if (lineCount != height)
            problems.Add(new ChunkProblem(Math.Min(lineCount, height + 1),
                $"{lineCount} lines, {height} expected", Fatal: true));

        var lines = new List<string[]>(lineCount);
        var carriageReturns = 0;
        for (var l = 0; l < lineCount; l++)
        {
            var line = pieces[l];
            if (line.EndsWith('\r'))
            {
                if (carriageReturns++ == 0)
                    problems.Add(new ChunkProblem(l + 1, "carriage return before the line feed (use plain line feeds)", Fatal: false));
                line = line[..^1];
            }
            var tokens = line.Split(' ');
            lines.Add(tokens);
            var empty = Array.FindIndex(tokens, t => t.Length == 0);
            if (empty >= 0)
                problems.Add(new ChunkProblem(l + 1, $"empty token at position {empty + 1} (a space too many)", Fatal: true));
            else if (tokens.Length != width)
                problems.Add(new ChunkProblem(l + 1, $"{tokens.Length} tokens, {width} expected", Fatal: true));
        }
        return lines;
    }

    /// <summary>The tile character a token selects: its first character, lower-cased.</summary>
    public static char CellChar(string? token) =>
        string.IsNullOrEmpty(token) ? EmptyCell : char.ToLowerInvariant(token[0]);
}
