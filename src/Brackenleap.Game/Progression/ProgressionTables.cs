using System.Collections.Concurrent;
using System.Text.Json;
using Brackenleap.Engine.Logging;
using Brackenleap.Horizontal;

namespace Brackenleap.Progression;

/// <summary>One objective as authored: "{0}" in the description stands for the amount.</summary>
public sealed class objective
{
    public int obj_id;
    public int obj_amount;
    public string obj_name = "";
    public string obj_desc = "";
}

/// <summary>One prize as authored; the amount is drawn from min (inclusive) to max (exclusive).</summary>
public sealed class reward
{
    /// <summary>What the prize is: "flowers" are credited on claim; the power-ups are unlimited anyway.</summary>
    public string kind = "";
    public int reward_amount_min;
    public int reward_amount_max;
    public string rewardImage = "";
    public string reward_name = "";
    public string reward_title_name = "";

    public bool IsFlowers => kind == FlowerKind;
    public const string FlowerKind = "flowers";
}

/// <summary>One day of the reward calendar: what it shows, and for the flower days what it grants.</summary>
public sealed class Reward
{
    public string unit = "";
    public int reward;
    public string sprite = "";

    public override string ToString() => $"{reward} {unit}";
}

/// <summary>One shop item: which button sells it, its name, its tab and its price in flowers.</summary>
public sealed class ShopItem
{
    public string itemType = "";
    public string name = "";
    public int tab;
    public int price;

    public ItemType Type => Enum.TryParse<ItemType>(itemType, out var t) ? t : ItemType.None;
}

/// <summary>
/// The authored tables of objectives, prizes, calendar days and shop prices (assets/Progression/).
/// Read once per assets folder; a table that is missing or breaks its rules is reported in one
/// error line each and left empty, so the screens that use it stay closed and the game goes on.
/// </summary>
public sealed class ProgressionTables
{
    public const string Folder = "Progression";

    public IReadOnlyList<objective> Objectives { get; private init; } = [];
    public IReadOnlyList<reward> Prizes { get; private init; } = [];
    public IReadOnlyList<Reward> CalendarDays { get; private init; } = [];
    public IReadOnlyList<ShopItem> ShopItems { get; private init; } = [];

    /// <summary>What was wrong, one line per table (already logged when loaded through <see cref="For"/>).</summary>
    public IReadOnlyList<string> Problems { get; private init; } = [];

    private static readonly ConcurrentDictionary<string, ProgressionTables> Cache = new(StringComparer.Ordinal);

    /// <summary>The packaged tables, read and checked once.</summary>
    public static ProgressionTables Packaged => For(TextResources.Packaged);

    public static ProgressionTables For(TextResources resources) => Cache.GetOrAdd(resources.Root, _ =>
    {
        var tables = Load(resources);
        foreach (var problem in tables.Problems) GameLog.LogError(problem);
        return tables;
    });

    public static ProgressionTables Load(TextResources resources)
    {
        var problems = new List<string>();
        var objectives = Read<objective>(resources, "objectives.json", problems, CheckObjectives);
        var prizes = Read<reward>(resources, "prizes.json", problems, CheckPrizes);
        var days = Read<Reward>(resources, "calendar.json", problems, CheckDays);
        var shop = Read<ShopItem>(resources, "shop.json", problems, CheckShop);
        return new ProgressionTables { Objectives = objectives, Prizes = prizes, CalendarDays = days, ShopItems = shop, Problems = problems };
    }

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static List<T> Read<T>(TextResources resources, string file, List<string> problems, Func<List<T>, string?> check)
    {
        var path = Path.Combine(Folder, file);
        var text = resources.LoadFile(path);
        if (text is null)
        {
            problems.Add($"The table {path} is missing or unreadable; its screen stays closed.");
            return [];
        }
        List<T>? rows;
        try
        {
            rows = JsonSerializer.Deserialize<List<T>>(text, Json);
        }
        catch (JsonException e)
        {
            problems.Add($"The table {path} is not valid: {e.Message}");
            return [];
        }
        var problem = rows is null ? "it holds no list" : check(rows);
        if (problem is null) return rows!;
        problems.Add($"The table {path} is not valid: {problem}");
        return [];
    }

    private static string? CheckObjectives(List<objective> rows)
    {
        // The first of a pair comes from entries 0 to 3, the second from 4 on; the stored ID is a position.
        if (rows.Count < 5) return $"{rows.Count} objectives, at least 5 are needed";
        for (var i = 0; i < rows.Count; i++)
        {
            var o = rows[i];
            if (o is null) return $"entry {i} is empty";
            if (o.obj_id != i) return $"entry {i} has obj_id {o.obj_id}; each obj_id must be its position";
            if (o.obj_amount < 1) return $"objective {i} has amount {o.obj_amount}, below 1";
            if (string.IsNullOrWhiteSpace(o.obj_desc)) return $"objective {i} has no description";
        }
        return null;
    }

    private static string? CheckPrizes(List<reward> rows)
    {
        if (rows.Count < 3) return $"{rows.Count} prizes, at least 3 are needed";
        for (var i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            if (r is null) return $"entry {i} is empty";
            if (r.reward_amount_min < 1 || r.reward_amount_max <= r.reward_amount_min)
                return $"prize {i} draws from {r.reward_amount_min} to {r.reward_amount_max}; it needs 1 ≤ min < max";
        }
        return null;
    }

    private static string? CheckDays(List<Reward> rows)
    {
        if (rows.Count < 1) return "no calendar days";
        for (var i = 0; i < rows.Count; i++)
            if (rows[i] is null || rows[i].reward < 0) return $"day {i + 1} is empty or negative";
        return null;
    }

    private static string? CheckShop(List<ShopItem> rows)
    {
        for (var i = 0; i < rows.Count; i++)
        {
            var item = rows[i];
            if (item is null) return $"entry {i} is empty";
            if (item.Type == ItemType.None) return $"item {i} has an unknown itemType '{item.itemType}'";
            if (item.price < 0) return $"item {i} has a negative price";
        }
        return null;
    }
}
