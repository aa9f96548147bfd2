/*
 * Loads the objective, prize, calendar and shop tables, first as packaged and then from a
 * temporary copy in which one file is overwritten. The first test pins the packaged values and
 * finds no entry in Problems. The second goes through For, which reports a problem to the log, and
 * checks that the damage stays within its own table.
 */
using Brackenleap.Engine.Logging;
using Brackenleap.Horizontal;
using Brackenleap.Progression;

namespace Brackenleap.Game.Tests.Progression;

/// <summary>The packaged tables keep the rules the screens rely on; a broken one is reported and left empty.</summary>
public sealed class ProgressionTablesTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("bl-tables-");

    public void Dispose() => DataFolders.Delete(_dir);

    [Fact]
    public void The_packaged_tables_hold_every_objective_prize_day_and_price()
    {
        var tables = ProgressionTables.Load(TextResources.Packaged);
        Assert.Empty(tables.Problems);

        // An objective's id is also its position in the table, so the ids must run 0 to 6 in this
        // order; inserting a row in the middle shifts the meaning of ids already saved.
        Assert.Equal(Enumerable.Range(0, 7), tables.Objectives.Select(o => o.obj_id));
        Assert.All(tables.Objectives, o => Assert.Contains("{0}", o.obj_desc));
        // Draws start at entry 2, so fewer than three entries would leave nothing to draw.
        Assert.True(tables.Prizes.Count >= 3);
        // Entries 0 and 1 are never drawn; every prize that can be drawn is flowers, credited on claim.
        Assert.All(tables.Prizes.Skip(2), p => Assert.True(p.IsFlowers));

        Assert.Equal([75, 75, 75, 150, 375], tables.CalendarDays.Select(d => d.reward));
        // ToDictionary throws on a repeated item type, so this also proves that each type has one
        // price.
        var prices = tables.ShopItems.ToDictionary(i => i.Type, i => i.price);
        Assert.Equal(new Dictionary<ItemType, int>
        {
            [ItemType.BlueSkin] = 250, [ItemType.Blaze_trail] = 0, [ItemType.Wisps_trail] = 250, [ItemType.Tricolor_trail] = 500,
            [ItemType.buy_triplejump] = 50, [ItemType.buy_wateringcan] = 25, [ItemType.Jungle_stage] = 0,
            [ItemType.Forest_stage] = 750, [ItemType.Hills_stage] = 1250,
        }, prices);
        var button = new BuyButton();
        // The buy button exposes two trail prices of its own, which must agree with the Wisps and
        // Tricolor rows above.
        Assert.Equal((250, 500), (button.trail_WispsFlowerPrice, button.trail_TriColorFlowerPrice));
    }

    /// <summary>
    /// Each row aims at one rule. The second has five entries, enough to pass the minimum count, so
    /// that the id 1 at position 0 is what gets reported; the prize row likewise has its three
    /// entries, and its 5 to 5 is an empty range.
    /// </summary>
    [Theory]
    [InlineData("objectives.json", "[{\"obj_id\":0,\"obj_amount\":5,\"obj_desc\":\"a {0}\"}]", "at least 5")]
    [InlineData("objectives.json", "[{\"obj_id\":1,\"obj_amount\":5,\"obj_desc\":\"x\"},{},{},{},{}]", "must be its position")]
    [InlineData("prizes.json", "[{\"reward_amount_min\":5,\"reward_amount_max\":5},{},{}]", "min < max")]
    [InlineData("shop.json", "[{\"itemType\":\"Rocket\",\"price\":5}]", "unknown itemType 'Rocket'")]
    [InlineData("calendar.json", "{ not json", "is not valid")]
    public void A_broken_table_is_one_clear_problem_and_stays_empty_while_the_others_load(string file, string text, string problem)
    {
        var folder = Directory.CreateDirectory(Path.Combine(_dir.FullName, ProgressionTables.Folder));
        foreach (var packaged in Directory.GetFiles(Path.Combine(TextResources.Packaged.Root, ProgressionTables.Folder)))
            File.Copy(packaged, Path.Combine(folder.FullName, Path.GetFileName(packaged)));
        // Overwrites one file after all were copied, so the other three stay valid and any further
        // error would come from the loader.
        File.WriteAllText(Path.Combine(folder.FullName, file), text);

        // The capture has to start before For, because the error is logged during loading.
        using var log = GameLog.Capture();
        var tables = ProgressionTables.For(new TextResources(_dir.FullName));

        var line = Assert.Single(log.Errors);
        Assert.Contains(file, line);
        Assert.Contains(problem, line);
        var counts = new Dictionary<string, int>
        {
            ["objectives.json"] = tables.Objectives.Count, ["prizes.json"] = tables.Prizes.Count,
            ["calendar.json"] = tables.CalendarDays.Count, ["shop.json"] = tables.ShopItems.Count,
        };
        Assert.Equal(0, counts[file]);
        Assert.All(counts.Where(c => c.Key != file), c => Assert.True(c.Value > 0, c.Key));
    }
}
