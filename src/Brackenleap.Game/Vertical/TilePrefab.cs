using Brackenleap.Engine;

namespace Brackenleap.Verical;

/// <summary>One entry of the climb's tile table: the template a chunk-file character stands for.</summary>
public sealed class TilePrefab
{
    public Prefab? prefab;
    public char textRepresentation;

    public TilePrefab() { }

    public TilePrefab(char textRepresentation, Prefab prefab)
    {
        this.textRepresentation = textRepresentation;
        this.prefab = prefab;
    }

    /// <summary>The character-to-template map, in list order; a repeated character keeps its first entry and is reported.</summary>
    public static Dictionary<char, Prefab> BuildTable(IEnumerable<TilePrefab> entries, Action<string>? report = null)
    {
        var table = new Dictionary<char, Prefab>();
        foreach (var entry in entries)
        {
            if (entry.prefab is null) continue;
            if (!table.TryAdd(entry.textRepresentation, entry.prefab))
                report?.Invoke($"Tile character '{entry.textRepresentation}' is listed twice; '{entry.prefab.Name}' is ignored");
        }
        return table;
    }
}
