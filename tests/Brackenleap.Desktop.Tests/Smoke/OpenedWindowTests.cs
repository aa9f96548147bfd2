using Brackenleap.Engine;

namespace Brackenleap.Desktop.Tests.Smoke;

/// <summary>The game opens its window before its world is ready; a window it never runs is given back.</summary>
[Collection("Windows")]
public sealed class OpenedWindowTests
{
    [DisplayFact]
    public void A_window_given_back_unrun_leaves_the_next_window_free_to_open_and_run_and_cannot_be_run_itself()
    {
        var options = new DesktopOptions { Width = 90, Height = 160, Frames = 3, TargetFps = 0, VSync = false };
        var unrun = DesktopApp.Open(options);
        Assert.NotNull(unrun);
        Assert.True(Raylib_cs.Raylib.IsWindowReady());
        unrun.Close();
        Assert.False(Raylib_cs.Raylib.IsWindowReady());

        var world = new World(1);
        Assert.Equal(3, DesktopApp.Run(world, options));
        Assert.Null(world.Renderer); // the second window went away as well
        Assert.Throws<InvalidOperationException>(() => DesktopApp.Run(world, unrun, out _));
    }
}
