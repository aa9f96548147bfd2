namespace Brackenleap.Engine.Tests.Core;

public sealed class FigureTests
{
    [Fact]
    public void A_figure_set_again_changes_in_its_own_box_and_leaves_boxes_written_by_others_alone()
    {
        var world = new World();
        world.SetFigure("runnerX", 1.5f);
        world.CountFigure("deaths");
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.SetFigure("runnerX", 2.25f);
        world.CountFigure("deaths");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2.25f, world.Figures["runnerX"]);
        Assert.Equal(2, world.Figures["deaths"]);

        // A box someone else put there may be shared (kept boxes of small numbers): it is replaced, never changed.
        object shared = 7;
        world.Figures["deaths"] = shared;
        world.CountFigure("deaths");
        Assert.Equal(7, (int)shared);
        Assert.Equal(8, world.Figures["deaths"]);

        // A figure of another type under the same name gets a box of the new type.
        world.SetFigure("runnerX", 3);
        Assert.Equal(3, world.Figures["runnerX"]);
    }
}
