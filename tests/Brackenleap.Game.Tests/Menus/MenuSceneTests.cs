/*
 * Checks what the menu scene passes on when scenes change: the entry marker for a run, the mute
 * setting, and a lone ad controller. The constructor loads the real menu and steps once; the run
 * scene is an empty builder, so a press on Play changes the active scene without building a run.
 * Dispose removes the ad controller, because it outlives a scene load.
 */
using Brackenleap.Ads;
using Brackenleap.Engine;
using Brackenleap.Engine.Audio;
using Brackenleap.Engine.UI;
using Brackenleap.Game.Tests.Ads;
using Brackenleap.Menus;

namespace Brackenleap.Game.Tests.Menus;

[Collection(AdControllerCollection.Name)]
public sealed class MenuSceneTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly World _world = new();

    public MenuSceneTests()
    {
        _world.Scenes.Register(MenuSceneBuilder.SceneName, MenuSceneBuilder.Build);
        _world.Scenes.Register("Game_Horizontal", _ => { });
        _world.Scenes.LoadNow(MenuSceneBuilder.SceneName);
        _world.Step(Frame);
    }

    public void Dispose()
    {
        if (GoogleAdMobController.InstanceIn(_world) is { } ads) _world.Destroy(ads.GameObject);
        _world.Step(Frame);
    }

    private Button Control(string name) => _world.Find(name)!.GetComponent<Button>()!;

    [Fact]
    public void Play_enters_a_run_marked_as_entered_from_the_menu()
    {
        Control("Play").Press();
        _world.Step(Frame);

        Assert.Equal("Game_Horizontal", _world.Scenes.ActiveScene);
        // The fallback is 0, so a marker that was not stored fails the check.
        Assert.Equal(1, _world.Preferences.GetInt("Scene", 0));
    }

    [Fact]
    public void The_sound_switch_mutes_and_coming_back_to_the_menu_keeps_one_ad_controller()
    {
        Control("Settings").Press();
        _world.Step(Frame);
        Control("Sound").Press();
        Assert.Equal(0f, AudioSystem.Of(_world).ListenerVolume);
        Assert.False(_world.Find("Sound")!.Transform.Children.Single(c => c.GameObject.Name == "On").GameObject.ActiveSelf);

        // Loads the menu a second time in the same world, which builds its objects anew; the mute
        // must still hold and the ad controller must not be doubled.
        _world.Scenes.LoadNow(MenuSceneBuilder.SceneName);
        _world.Step(Frame);

        Assert.Equal(0f, AudioSystem.Of(_world).ListenerVolume);
        Assert.Single(_world.Objects.All, o => o.Name == nameof(GoogleAdMobController));
    }
}
