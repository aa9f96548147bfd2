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
