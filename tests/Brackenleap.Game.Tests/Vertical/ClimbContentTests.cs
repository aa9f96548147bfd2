using Brackenleap.Engine.Logging;
using Brackenleap.Horizontal;
using Brackenleap.Verical;

namespace Brackenleap.Game.Tests.Vertical;

/// <summary>The authored climbing chunks: well-formed, loadable, and climbable at the climber's jump.</summary>
public sealed class ClimbContentTests
{
    private static readonly string Folder = Path.Combine(TextResources.Packaged.Root, VerticalContent.FolderName);

    private static VerticalContent Content()
    {
        var problems = new List<(string, ChunkProblem)>();
        var content = VerticalContent.ReadFolder(Folder, problems);
        Assert.Empty(problems);
        return content;
    }

    [Fact]
    public void The_shipped_folder_passes_the_chunk_check_and_every_kind_loads()
    {
        Assert.Empty(Verical.ChunkChecker.Check(Folder));
        var content = Content();
        Assert.True(content.Kinds.Count >= 12);
        using var log = GameLog.Capture();
        foreach (var file in content.Kinds.Select(k => k.FileName).Append(content.StartChunk!))
            Assert.NotNull(new Verical.LevelLoader(file).LoadLevel());
        Assert.Empty(log.Errors);
    }

    // Solid cells of a chunk, by world column and row (platforms and the floor).
    private static HashSet<(int, int)> Solids(VerticalContent content, string file, int baseRow)
    {
        var solid = content.Tiles.Where(t => t.Kind is TileKind.Platform or TileKind.Ground).Select(t => t.Character).ToHashSet();
        var grid = new Verical.LevelLoader(file).LoadLevel()!;
        var cells = new HashSet<(int, int)>();
        for (var row = 0; row < Verical.LevelChunk.HEIGHT; row++)
            for (var column = 0; column < Verical.LevelChunk.WIDTH; column++)
                if (solid.Contains(ChunkFormat.CellChar(grid[row, column]))) cells.Add((column - 1, baseRow + Verical.LevelChunk.HEIGHT - 1 - row));
        return cells;
    }

    [Fact]
    public void From_the_floor_every_stack_of_three_kinds_can_be_climbed_to_the_top()
    {
        // Any kind after any kind after any kind, from where the climber starts: the climbing
        // model is the one the autoplay flies by, at the climber's own jump.
        var content = Content();
        var start = Solids(content, content.StartChunk!, (int)ClimbScene.StartChunkY);
        var kinds = content.Kinds.Select(k => k.FileName).ToDictionary(f => f, f => (Low: Solids(content, f, 0), Mid: Solids(content, f, 20), High: Solids(content, f, 40)));
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var stacks = from a in kinds.Keys from b in kinds.Keys from c in kinds.Keys select (a, b, c);
        Parallel.ForEach(stacks, s =>
        {
            var cells = new HashSet<(int, int)>(start);
            cells.UnionWith(kinds[s.a].Low);
            cells.UnionWith(kinds[s.b].Mid);
            cells.UnionWith(kinds[s.c].High);
            var reached = ClimbReach.Climber.Reachable((x, y) => cells.Contains((x, y)), (int)ClimbScene.ClimberStart.X, -1, 59);
            var top = reached.Keys.Select(k => k.Y).DefaultIfEmpty(-1).Max();
            if (top < 59) failures.Add($"{s.a}, {s.b}, {s.c}: stuck at row {top}");
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.OrderBy(f => f).Take(20)));
    }

    [Fact]
    public void The_reach_model_refuses_a_platform_too_high_or_under_a_ceiling()
    {
        var reach = ClimbReach.Climber;
        Assert.InRange(reach.MaxRise, 5, 6); // one jump about 3.3 units, the air jump as much again
        var high = new HashSet<(int, int)> { (3, 0), (4, 0), (5, reach.MaxRise + 1) };
        Assert.DoesNotContain((5, reach.MaxRise + 1), reach.Reachable((x, y) => high.Contains((x, y)), 4, 0, 20).Keys);
        var step = new HashSet<(int, int)> { (3, 0), (4, 0), (5, 2) };
        Assert.Contains((5, 2), reach.Reachable((x, y) => step.Contains((x, y)), 4, 0, 20).Keys);
        step.Add((4, 2)); step.Add((3, 2)); // a slab right over the take-off: no way up through it
        var under = reach.Reachable((x, y) => step.Contains((x, y)) && !(y == 0 && x > 4), 3, 0, 20);
        Assert.DoesNotContain((5, 2), under.Keys);
    }
}
