/*
 * Runs the autoplay climber once per packaged chunk kind, in a shaft made of that kind alone, and
 * requires it to stand at height 58 before it dies or time runs out.
 */
using Brackenleap.Verical;

namespace Brackenleap.Game.Tests.Vertical;

/// <summary>The autoplay climber in the real climb scene, with the real physics and jump.</summary>
public sealed class AutoClimberTests
{
    /// <summary>
    /// Reads the kinds from the folder, so a newly listed kind gets its own case.
    /// </summary>
    public static TheoryData<string> Kinds()
    {
        var data = new TheoryData<string>();
        var problems = new List<(string, Brackenleap.Horizontal.ChunkProblem)>();
        var folder = Path.Combine(Brackenleap.Horizontal.TextResources.Packaged.Root, VerticalContent.FolderName);
        foreach (var kind in VerticalContent.ReadFolder(folder, problems).Kinds) data.Add(kind.FileName);
        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Climbs_a_shaft_of_each_kind_at_the_real_jump(string kind)
    {
        // Only this kind, stacked: the climber must get through three of them.
        var climb = new ClimbFixture(autoplay: true, resources: ClimbFixture.OnlyKinds(kind));
        var body = climb.Scene.Shaft.Climber.Body;
        var trace = new List<string>();
        // 3000 frames of 0.02 s make one minute; three chunks of 20 rows reach about 60.
        for (var i = 0; i < 50 * 60 && !climb.Player.dying && climb.Player.standingHeight < 58f; i++)
        {
            climb.Frames(1);
            if (i % 10 == 0) trace.Add($"{i}: {body.Position.X:0.00},{body.Position.Y:0.00}");
        }
        // The trace holds every tenth frame, so a failure shows roughly the last four seconds.
        Assert.True(climb.Player.standingHeight >= 58f, $"{kind}: stood no higher than {climb.Player.standingHeight:0.0}\n" + string.Join("\n", trace.TakeLast(20)));
    }
}
