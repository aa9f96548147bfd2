using System.Globalization;

namespace Brackenleap.Horizontal;

/// <summary>One chunk kind as listed: its file, weight and difficulty class.</summary>
public sealed record ChunkKindEntry(string FileName, float Weight, int Difficulty, int Line);

/// <summary>
/// A style's list of chunk kinds as authored: "start FILE" once for the fixed start chunk, then
/// one kind a line, "FILE weight difficulty", with '#' starting a comment.
/// </summary>
public sealed class ChunkKindList
{
    /// <summary>Heaviest weight a kind may have; weights only matter relative to each other.</summary>
    public const float MaxWeight = 1000f;

    public string? StartChunk { get; private set; }
    public List<ChunkKindEntry> Kinds { get; } = [];

    public static ChunkKindList Parse(string text, List<ChunkProblem> problems)
    {
        var list = new ChunkKindList();
        foreach (var (lineNumber, parts) in TableText.Rows(text))
        {
            if (parts is ["start", var start])
            {
                if (list.StartChunk is not null) problems.Add(new ChunkProblem(lineNumber, "a second start chunk", Fatal: true));
                else list.StartChunk = start;
                continue;
            }
            if (parts.Length != 3
                || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var weight)
                || !int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var difficulty))
            {
                problems.Add(new ChunkProblem(lineNumber, "expected: FILE weight difficulty", Fatal: true));
                continue;
            }
            if (weight <= 0f || !float.IsFinite(weight) || weight > MaxWeight)
            {
                problems.Add(new ChunkProblem(lineNumber, $"weight {parts[1]} must be above 0 and at most {MaxWeight}", Fatal: true));
                continue;
            }
            if (difficulty is < 1 or > 3)
                problems.Add(new ChunkProblem(lineNumber, $"difficulty class {difficulty} is not 1, 2 or 3 (it will never gain weight)", Fatal: false));
            list.Kinds.Add(new ChunkKindEntry(parts[0], weight, difficulty, lineNumber));
        }
        if (list.Kinds.Count == 0)
            problems.Add(new ChunkProblem(0, "no chunk kinds listed: nothing could be laid", Fatal: true));
        return list;
    }
}
