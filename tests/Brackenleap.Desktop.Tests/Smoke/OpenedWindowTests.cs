using Brackenleap.Engine;
using Brackenleap.Engine.Logging;

namespace Brackenleap.Desktop.Tests.Smoke;

/// <summary>The game opens its window before its world is ready; a window it never runs is given back.</summary>
[Collection("Windows")]
public sealed class OpenedWindowTests
{
    [DisplayFact]
    public void A_window_given_back_unrun_leaves_the_next_window_free_to_open_and_run_and_cannot_be_run_itself()
    {
        // It failed once in a full run on a loaded machine, with nothing to say why: what the game
        // logged goes into the failure messages.
        using var log = GameLog.Capture();
        string Said() => string.Join(" | ", log.Lines.Select(l => l.Line));
        var options = new DesktopOptions { Width = 90, Height = 160, Frames = 3, TargetFps = 0, VSync = false };
        var unrun = DesktopApp.Open(options);
        Assert.True(unrun is not null, $"no window opened; the log: {Said()}");
        Assert.True(Raylib_cs.Raylib.IsWindowReady());
        unrun.Close();
        Assert.False(Raylib_cs.Raylib.IsWindowReady());

        var world = new World(1);
        var frames = DesktopApp.Run(world, options, out var failure);
        Assert.True(frames == 3, $"{frames} frames ran ({failure}); the log: {Said()}");
        Assert.Null(world.Renderer); // the second window went away as well
        Assert.Throws<InvalidOperationException>(() => DesktopApp.Run(world, unrun, out _));
    }
}
