/*
 * Checks that the intro scene hands over to the menu by itself after two seconds, or at once on a
 * click, and does so a single time. The menu is a builder that counts its loads.
 */
using Brackenleap.Engine;
using Brackenleap.Menus;

namespace Brackenleap.Game.Tests.Menus;

public sealed class IntroTests
{
    private const float Frame = 1f / 60f;
    private readonly World _world = new();
    private int _menuLoads;

    public IntroTests()
    {
        _world.Scenes.Register(IntroSceneBuilder.SceneName, w => IntroSceneBuilder.Build(w, "Menu", seconds: 2f));
        _world.Scenes.Register("Menu", _ => _menuLoads++);
        _world.Scenes.LoadNow(IntroSceneBuilder.SceneName);
    }

    private void Run(float seconds)
    {
        // The small tolerance absorbs float error in the running sum, which could otherwise add a
        // frame: 0.5 seconds is meant to be 30 steps, not 31.
        for (var t = 0f; t < seconds - 1e-4f; t += Frame) _world.Step(Frame);
    }

    [Fact]
    public void Without_a_tap_the_menu_loads_when_the_intro_ends_even_with_the_game_paused()
    {
        _world.Time.TimeScale = 0f;
        // 1.9 and then 0.2 seconds put the two checks on either side of the 2 second end.
        Run(1.9f);
        Assert.Equal(0, _menuLoads);
        Run(0.2f);
        Assert.Equal(1, _menuLoads);
        Assert.Equal("Menu", _world.Scenes.ActiveScene);
    }

    [Fact]
    public void A_click_skips_the_intro_at_once()
    {
        Run(0.5f);
        _world.Input.SetMouseButton(0, true);
        _world.Step(Frame);
        Assert.Equal(1, _menuLoads);
        _world.Input.SetMouseButton(0, false);
        Run(3f);
        Assert.Equal(1, _menuLoads); // the intro left with its scene
    }
}
