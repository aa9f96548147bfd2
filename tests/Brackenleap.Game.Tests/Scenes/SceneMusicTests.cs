/*
 * Loads the menu or the run with both sound switches already stored, steps one frame and reads two
 * volumes. The general switch shows in the listener's volume and the music switch in the source's
 * own, so muted music goes on playing at zero. The last test flips the music switch in the menu,
 * then loads a run in the same world.
 */
using Brackenleap.Content;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Audio;
using Brackenleap.Menus;
using Brackenleap.Scenes;

namespace Brackenleap.Game.Tests.Scenes;

/// <summary>The menu and the run each play music, and both sound switches hold in both.</summary>
public sealed class SceneMusicTests
{
    /// <summary>
    /// For both switches 1 means muted and 0 means heard.
    /// </summary>
    private static (World World, AudioSource Music) Load(string scene, int muted, int musicMuted)
    {
        var world = new World(seed: 4);
        world.Preferences.SetInt(PreferenceKeys.IsMuted, muted);
        world.Preferences.SetInt(PreferenceKeys.IsMusicMuted, musicMuted);
        SceneCatalog.RegisterAll(world);
        world.Scenes.LoadNow(scene);
        world.Step(1f / 60f);
        var music = world.Find(SceneMusic.ObjectName)!.GetComponent<AudioSource>()!;
        return (world, music);
    }

    [Theory]
    [InlineData("Menu", 0, 0, 1f, true)]
    [InlineData("Menu", 0, 1, 1f, false)]
    [InlineData("Menu", 1, 0, 0f, true)]
    [InlineData("Game_Horizontal", 0, 0, 1f, true)]
    [InlineData("Game_Horizontal", 0, 1, 1f, false)]
    [InlineData("Game_Horizontal", 1, 0, 0f, true)]
    public void Music_plays_under_the_stored_switches(string scene, int muted, int musicMuted, float listener, bool musicOn)
    {
        var (world, music) = Load(scene, muted, musicMuted);
        Assert.True(music.IsPlaying);
        Assert.Equal(musicOn ? SceneMusic.Volume : 0f, music.Volume);
        Assert.Equal(listener, AudioSystem.Of(world).ListenerVolume);
    }

    [Fact]
    public void The_menu_music_switch_silences_the_menu_music_and_the_next_run_keeps_it_silent()
    {
        var (world, music) = Load("Menu", 0, 0);
        // Skips a MuteSFX on the music object itself, so the toggle comes from a separate control
        // and has to reach the music.
        var musicSwitch = world.Objects.FindComponents<MuteSFX>(includeInactive: true).First(s => s.GameObject != music.GameObject);
        musicSwitch.toggleSFX();
        Assert.Equal(0f, music.Volume);

        world.Scenes.LoadNow(SceneCatalog.GameHorizontal);
        world.Step(1f / 60f);
        // Looked up again, because the source found earlier belongs to the menu.
        Assert.Equal(0f, world.Find(SceneMusic.ObjectName)!.GetComponent<AudioSource>()!.Volume);
    }
}
