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
            foreach (var option in parts.Skip(3))
            {
                if (option.StartsWith("spots=", StringComparison.Ordinal)
                    && int.TryParse(option.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                    spots = n;
                else problems.Add(new ChunkProblem(lineNumber, $"unknown option '{option}'", Fatal: false));
            }
            if (tiles.Any(t => t.Character == character))
            {
                problems.Add(new ChunkProblem(lineNumber, $"tile character '{character}' is listed twice", Fatal: true));
                continue;
            }
            tiles.Add(new TileEntry(character, kind, parts[2], spots, lineNumber));
        }
        return tiles;
    }
}
