/*
 * Checks how the climb lays its chunks: which files it accepts, how it draws kinds by weight, when
 * it asks for another chunk and what happens with none left to draw. Chunk files are damaged
 * before the fixture is constructed, because chunks are already laid when its constructor returns.
 * The tests then read the scene's chunk manager, stepping frames only where behaviour over time
 * matters.
 */
using Brackenleap.Engine.Logging;
using Brackenleap.Verical;

namespace Brackenleap.Game.Tests.Vertical;

public sealed class ClimbStreamingTests
{
    private static Brackenleap.Horizontal.TextResources WithBrokenStairs()
    {
        // Two kinds are kept so that one can still be laid after the other is refused.
        var resources = ClimbFixture.OnlyKinds("Climb_Stairs", "Climb_Zigzag");
        var file = Path.Combine(resources.Root, VerticalContent.FolderName, "Climb_Stairs.txt");
        File.AppendAllText(file, "\n. . . . . . . . . . . ."); // a 21st line
        return resources;
    }

    [Fact]
    public void A_chunk_file_with_a_line_too_many_is_refused_whole_and_leaves_the_draw()
    {
        using var log = GameLog.Capture();
        var climb = new ClimbFixture(resources: WithBrokenStairs());
        var manager = climb.Scene.Shaft.Manager;
        Assert.Equal(3, manager.ChunksLaid);
        Assert.Equal(60, manager.currentY); // no 20-unit hole: every step up was laid
        var error = Assert.Single(log.Errors);
        Assert.Contains("Climb_Stairs", error);
        Assert.Contains("line 21", error);
        // The difference is zero only if the refused kind's weight has left the total; otherwise
        // some draws would still fall on it.
        Assert.Equal(0f, manager.totalWeight - manager.Kinds.Single(k => k.levelFileName == "Climb_Zigzag").weight);
    }

    [Fact]
    public void With_no_kind_left_to_lay_streaming_stops_with_one_line()
    {
        var resources = ClimbFixture.OnlyKinds("Climb_Stairs");
        File.WriteAllText(Path.Combine(resources.Root, VerticalContent.FolderName, "Climb_Stairs.txt"), ". . .");
        using var log = GameLog.Capture();
        var climb = new ClimbFixture(resources: resources);
        // Fifty frames give streaming many chances to try again, so an error logged per attempt
        // would break the count of two below.
        climb.Frames(50);
        var manager = climb.Scene.Shaft.Manager;
        Assert.True(manager.streamingStopped);
        Assert.Equal(0, manager.ChunksLaid);
        Assert.Equal(2, log.Errors.Count()); // the file, once; the stop, once
        Assert.Single(log.Errors, e => e.Contains("no more chunks are laid"));
    }

    [Fact]
    public void The_chunk_check_names_the_file_and_line_of_a_21_line_chunk()
    {
        // The checker takes the chunk folder itself, not the resource root above it.
        var folder = Path.Combine(WithBrokenStairs().Root, VerticalContent.FolderName);
        var output = new StringWriter();
        Assert.Equal(1, Verical.ChunkChecker.RunEither(folder, output));
        Assert.Contains("Climb_Stairs.txt:21:", output.ToString());
    }

    [Fact]
    public void Weights_pick_in_proportion_and_never_pick_a_kind_without_weight()
    {
        var climb = new ClimbFixture(resources: ClimbFixture.OnlyKinds("Climb_Stairs", "Climb_Zigzag", "Climb_Ladder"));
        var manager = climb.Scene.Shaft.Manager;
        manager.Kinds[0].weight = 1f;
        manager.Kinds[1].weight = 0f;
        manager.Kinds[2].weight = 3f;
        var picks = new int[3];
        // The total is read once at the start; recompute it the way a refused kind does.
        typeof(LevelChunkManager).GetField("_totalWeight", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(manager, 4f);
        for (var i = 0; i < 4000; i++) picks[manager.GetWeightAdjustedIndex()]++;
        Assert.Equal(0, picks[1]);
        // Weights 1, 0 and 3 add up to 4, so the last kind expects 3 / 4 = 0.75 of the draws. Over
        // 4000 draws the standard deviation is about 0.007, so chance alone will hardly leave this
        // range.
        Assert.InRange(picks[2] / 4000f, 0.7f, 0.8f);
    }

    [Fact]
    public void A_new_chunk_is_laid_when_the_climber_comes_within_12_units_of_the_top()
    {
        var climb = new ClimbFixture();
        var manager = climb.Scene.Shaft.Manager;
        var climber = climb.Scene.Shaft.Climber.Object;
        // With 60 units laid, 12 below the top is 48: 47.9 falls short, and 48 itself already
        // counts.
        climber.Transform.Position = climber.Transform.Position with { Y = 47.9f };
        Assert.False(manager.NewChuckRequired());
        climber.Transform.Position = climber.Transform.Position with { Y = 48f };
        Assert.True(manager.NewChuckRequired());
    }

    [Fact]
    public void With_no_input_the_darkness_waits_and_nothing_scores()
    {
        var climb = new ClimbFixture();
        climb.Frames(1200);
        // Exact equality is meant: over 1200 frames even a slow drift would show.
        Assert.Equal(ClimbScene.DarknessStartTop, climb.Darkness.Transform.Position.Y);
        Assert.Equal(0, climb.Scene.Hud.Score.currentScore);
        Assert.False(climb.Darkness.canMove);
    }
}
