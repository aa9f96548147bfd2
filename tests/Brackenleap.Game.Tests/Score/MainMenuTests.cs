/*
 * Plays the title screen frame by frame: a press speeds up the chaser, stops the camera from
 * following and loads the run 1.5 seconds later. TitleScreen wires the menu to a chaser, a camera
 * and a music source, and the registered scene only counts its loads. Tests set the input first
 * and then step, since the world reacts to it during a step.
 */
using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Audio;
using Brackenleap.Engine.Input;
using Brackenleap.Horizontal;
using Brackenleap.Scenes;

namespace Brackenleap.Game.Tests.Score;

public sealed class MainMenuTests
{
    private const float Frame = 1f / 60f;
    private readonly World _world = new();
    private int _runLoads;

    public MainMenuTests()
    {
        // Counting the loads, and not just checking the active scene, exposes a run that is loaded
        // twice.
        _world.Scenes.Register(SceneCatalog.GameHorizontal, _ => _runLoads++);
    }

    private sealed record Title(MainMenu Menu, Darkness Chaser, FollowTarget Camera, AudioSource Music);

    /// <summary>The title screen: a runner to look at, the chaser behind it, the follow camera, the music.</summary>
    private Title TitleScreen(AudioClip? music) => _world.Build(() =>
    {
        var runner = _world.CreateObject("Player");
        var chaser = _world.CreateObject("BugMonster").AddComponent(new Darkness { player = runner });
        var cameraObject = _world.CreateObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 5f, -10f);
        var camera = cameraObject.AddComponent(new FollowTarget { target = runner });
        var menuObject = _world.CreateObject("MainMenu");
        // The menu plays its music through the AudioSource on its own object, so the two must
        // share one.
        var source = menuObject.AddComponent<AudioSource>();
        var menu = menuObject.AddComponent(new MainMenu { backgroundAudio = music, cameraFollow = camera, darkness = chaser });
        return new Title(menu, chaser, camera, source);
    });

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) _world.Step(Frame);
    }

    [Fact]
    public void A_tap_sends_the_chaser_off_at_three_times_its_speed_stops_the_camera_and_loads_the_run_after_1_5_s()
    {
        var title = TitleScreen(music: null);
        Frames(2);
        Assert.False(title.Music.IsPlaying); // no music set: a silent title

        _world.Input.SetMouseButton(0, true);
        Frames(1);
        // Released after a single frame, so the tap counts as one press.
        _world.Input.SetMouseButton(0, false);

        // The chaser starts at 5, and one press makes it 15.
        Assert.Equal(15f, title.Chaser.movementSpeed);
        Assert.True(title.Camera.disabled);
        // 84 frames after the tap's own frame is still short of 1.5 s; the next 12 bring it to
        // about 1.6 s, so the two checks bracket the delay.
        Frames(84); // 1.4 s after the tap
        Assert.Equal(0, _runLoads);
        Frames(12);
        Assert.Equal(1, _runLoads);
        Assert.Equal(SceneCatalog.GameHorizontal, _world.Scenes.ActiveScene);
    }

    [Fact]
    public void Presses_in_two_frames_multiply_the_speed_twice_and_the_run_still_loads_once()
    {
        var title = TitleScreen(music: null);
        Frames(1);
        _world.Input.SetKey(Key.A, true);
        Frames(1);
        _world.Input.SetKey(Key.B, true);
        Frames(1);

        // Each press multiplies the current speed by three: 5, then 15, then 45.
        Assert.Equal(45f, title.Chaser.movementSpeed);
        // Two seconds outlast the delay counted from either press, so a second load would have
        // happened by now.
        Frames(120);
        Assert.Equal(1, _runLoads);
    }

    [Fact]
    public void The_title_music_loops_from_the_start()
    {
        var tune = AudioClip.Tone("title", Waveform.Triangle, 220f, 330f, 0.5f);
        var title = TitleScreen(tune);

        Assert.Same(tune, title.Music.Clip);
        Assert.True(title.Music.Loop);
        Frames(60); // longer than the clip: a loop still plays
        Assert.True(title.Music.IsPlaying);
    }
}
