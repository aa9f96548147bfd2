using System.Globalization;

namespace Brackenleap.Horizontal;

/// <summary>What a tile is, which decides the template built for it.</summary>
public enum TileKind
{
    /// <summary>Stood on; crumbles when the chaser reaches it. Tagged "Platform".</summary>
    Platform,
    /// <summary>Solid body of the terrain under a platform surface; never crumbles.</summary>
    Ground,
    /// <summary>Picture only, nothing to touch.</summary>
    Decoration,
    /// <summary>A platform's shadow, drawn in the cell below it.</summary>
    Shadow,
}

/// <summary>One line of a tile table file.</summary>
public sealed record TileEntry(char Character, TileKind Kind, string SpriteName, int FlowerSpots, int Line);

/// <summary>
/// A style's tile table as authored: one tile a line, "character kind sprite [spots=N]", with
/// '#' starting a comment. Problems are listed with their line; a bad line is skipped.
/// </summary>
public static class TileTable
{
    /// <summary>Most flower spots a tile can hold: a one-unit tile has room for no more.</summary>
    public const int MaxFlowerSpots = 4;

    public static List<TileEntry> Parse(string text, List<ChunkProblem> problems)
    {
        var tiles = new List<TileEntry>();
        foreach (var (lineNumber, parts) in TableText.Rows(text))
        {
            if (parts.Length < 3 || parts[0].Length != 1)
            {
                problems.Add(new ChunkProblem(lineNumber, "expected: character kind sprite [spots=N]", Fatal: true));
                continue;
            }
            var character = parts[0][0];
            if (char.IsUpper(character))
            {
                // Tokens are lower-cased before the look-up, so this entry could never match.
                problems.Add(new ChunkProblem(lineNumber, $"tile character '{character}' is upper case and can never match", Fatal: true));
                continue;
            }
            if (character == ChunkFormat.EmptyCell)
            {
                problems.Add(new ChunkProblem(lineNumber, $"'{ChunkFormat.EmptyCell}' is kept for empty space", Fatal: true));
                continue;
            }
            if (!Enum.TryParse<TileKind>(parts[1], ignoreCase: true, out var kind))
            {
                problems.Add(new ChunkProblem(lineNumber, $"unknown tile kind '{parts[1]}'", Fatal: true));
                continue;
            }
            var spots = kind == TileKind.Platform ? 1 : 0;
            var badSpots = false;
            foreach (var option in parts.Skip(3))
            {
                if (!option.StartsWith("spots=", StringComparison.Ordinal))
                    problems.Add(new ChunkProblem(lineNumber, $"unknown option '{option}'", Fatal: false));
                else if (int.TryParse(option.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= MaxFlowerSpots)
                    spots = n;
                else
                {
                    // Each spot is an object with a body: an unbounded count would stall the start.
                    problems.Add(new ChunkProblem(lineNumber, $"'{option}': spots must be a whole number from 0 to {MaxFlowerSpots}", Fatal: true));
                    badSpots = true;
                }
            }
            if (badSpots) continue;
            if (tiles.Any(t => t.Character == character))
            {
                problems.Add(new ChunkProblem(lineNumber, $"tile character '{character}' is listed twice", Fatal: true));
                continue;
            }
            tiles.Add(new TileEntry(character, kind, parts[2], spots, lineNumber));
        }
        if (tiles.Count == 0)
            problems.Add(new ChunkProblem(0, "no tiles listed: nothing could be laid", Fatal: true));
        else if (!tiles.Any(t => t.Kind == TileKind.Platform))
            problems.Add(new ChunkProblem(0, "no platform tile: the start chunk could not be laid", Fatal: true));
        return tiles;
    }
}
