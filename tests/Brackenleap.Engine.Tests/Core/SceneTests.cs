/*
 * Checks when a scene change happens and what it leaves behind. Scenes are registered as builder
 * callbacks; LoadNow switches at once, while Load only takes effect once Step has run the frame.
 */
namespace Brackenleap.Engine.Tests.Core;

public class SceneTests
{
    [Fact]
    public void A_load_takes_effect_after_the_frame_and_keeps_only_objects_marked_to_survive()
    {
        var world = new World();
        world.Scenes.Register("One", w => { w.CreateObject("fromOne"); });
        world.Scenes.Register("Two", w => { w.CreateObject("fromTwo"); });
        world.Scenes.LoadNow("One");
        var keeper = world.CreateObject("keeper");
        world.DontDestroyOnLoad(keeper);
        var loadedDuringFrame = new List<string>();
        // Subscribed after LoadNow, so only the load of "Two" can appear in the list.
        world.Scenes.SceneLoaded += loadedDuringFrame.Add;

        world.Scenes.Load("Two");
        // Load has already been called, yet the old scene's object must still be found until the
        // step ends.
        Assert.NotNull(world.Find("fromOne"));
        world.Step(1f / 60f);

        Assert.Equal("Two", world.Scenes.ActiveScene);
        Assert.Null(world.Find("fromOne"));
        Assert.NotNull(world.Find("fromTwo"));
        Assert.False(keeper.IsDestroyed);
        Assert.Equal(new[] { "Two" }, loadedDuringFrame);
    }

    [Fact]
    public void An_unknown_scene_is_reported_and_nothing_changes()
    {
        var errors = new List<string>();
        // Collects the world's errors, so the test can require exactly one report for the
        // unregistered name while "One" stays active.
        var world = new World { ErrorSink = errors.Add };
        world.Scenes.Register("One", w => w.CreateObject("a"));
        world.Scenes.LoadNow("One");
        world.Scenes.Load("Nowhere");
        world.Step(1f / 60f);
        Assert.Equal("One", world.Scenes.ActiveScene);
        Assert.Single(errors);
    }
}
