/*
 * Runs the gallery scene in a headless world and checks it against the art kit it shows, along
 * with its sound keys, its scrolling and the way to and from the demo level. Each test starts with
 * Load, which gives a fresh world with the gallery open and a recording audio device. Press then
 * taps keys and Frames steps the world, after which the test reads the objects, the camera, the
 * active scene or the recorded voices.
 */
using System.Numerics;
using Brackenleap.Game.Tests.Horizontal;
using Brackenleap.Content;
using Brackenleap.Scenes.Demo;
using Brackenleap.Engine;
using Brackenleap.Engine.Audio;
using Brackenleap.Engine.Input;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Game.Tests.Scenes;

public sealed class GalleryTests
{
    private sealed class RecordingDevice : IAudioDevice
    {
        /// <summary>
        /// Kept in the order the sounds started, which is what lets the sound test go from a clip's
        /// index back to the key that played it.
        /// </summary>
        public readonly List<(AudioClip Clip, bool Loop, Voice Voice)> Played = [];
        public bool IsAvailable => true;

        public IVoice Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            var v = new Voice();
            Played.Add((clip, loop, v));
            return v;
        }

        public void Update() { }

        public sealed class Voice : IVoice
        {
            public bool Stopped;
            public bool IsPlaying => !Stopped;
            public void SetVolume(float volume) { }
            public void SetPitch(float pitch) { }
            public void Stop() => Stopped = true;
        }
    }

    private static (World World, RecordingDevice Device) Load()
    {
        var world = new World(seed: 7) { ScreenSize = new Vector2(540, 960) }; // half the UI reference size
        var device = new RecordingDevice();
        // Set before the scene loads, so a sound started while it builds is recorded as well.
        AudioSystem.Of(world).Device = device;
        world.Scenes.Register(GalleryScene.Name, GalleryScene.Build);
        world.Scenes.Register(DemoLevelScene.Name, DemoLevelScene.Build);
        world.Scenes.LoadNow(GalleryScene.Name);
        return (world, device);
    }

    private static void Press(World world, Key key)
    {
        world.Input.SetKey(key, true);
        world.Frames(1);
        // The key is let go for a frame of its own, so a second Press of the same key counts as a
        // new press and not as one long hold.
        world.Input.SetKey(key, false);
        world.Frames(1);
    }

    [Fact]
    public void Gallery_builds_and_runs_cleanly_with_a_renderer_for_every_sprite_and_animation_of_the_kit()
    {
        using var log = GameLog.Capture();
        var (world, _) = Load();
        world.Frames(90);

        Assert.Equal(0, world.HookErrorCount);
        Assert.Empty(log.Errors);
        var kit = ArtLibrary.Get(world);
        // Each picture of the kit has a cell of its own, still showing that picture after 90 frames.
        var shown = world.Objects.All.Where(o => o.GetComponent<SpriteRenderer>() is { Enabled: true, Sprite: { } s } && ReferenceEquals(s, kit.Sprites.GetValueOrDefault(o.Name)))
            .Select(o => o.Name).ToHashSet(StringComparer.Ordinal);
        var missing = kit.Sprites.Keys.Where(n => !shown.Contains(n)).ToList();
        Assert.Empty(missing);
        // Each animation plays on a renderer of its own: its animator is on the frames of that animation.
        var animators = world.Objects.All.Where(o => o.GetComponent<Engine.Animation.Animator>() is not null)
            .ToDictionary(o => o.Name, o => o.GetComponent<SpriteRenderer>()!.Sprite, StringComparer.Ordinal);
        // An animation is listed if no animator object bears its name, or if that object's sprite
        // is not one of its frames. Two animator objects of one name would already make
        // ToDictionary throw.
        var notPlaying = kit.Animations.Values.Where(a => !animators.TryGetValue(a.Name, out var s) || !a.Frames.Contains(s!)).Select(a => a.Name).ToList();
        Assert.Empty(notPlaying);
        Assert.True(world.Objects.All.Count(o => o.GetComponent<Engine.Particles.ParticleSystem>() is { ParticleCount: > 0 }) >= 5);
        foreach (var stage in kit.Stages)
            Assert.Contains(world.Objects.All, o => o.Name == $"Stage {stage.Name}");
    }

    [Fact]
    public void Each_key_of_the_sound_list_plays_its_own_sound_and_a_music_key_toggles_its_loop()
    {
        var (world, device) = Load();
        world.Frames(1);
        var kit = ArtLibrary.Get(world);
        var count = Math.Min(kit.Sounds.Count, GalleryScene.SoundKeys.Length);
        // Holds only if there are at least as many keys as sounds: 12 sounds on 10 keys would give
        // a count of 10 and fail here, before any key is pressed.
        Assert.Equal(kit.Sounds.Count, count);

        for (var i = 0; i < count; i++) Press(world, GalleryScene.SoundKeys[i]);
        var played = device.Played.Select(p => p.Clip.Name).ToList();
        Assert.Equal(kit.Sounds.Count, played.Distinct().Count());
        Assert.Equal(kit.Sounds.Keys.OrderBy(n => n), played.Distinct().OrderBy(n => n));

        // The music loops play on a looping voice; the same key again stops it.
        var music = device.Played.Where(p => p.Loop).ToList();
        Assert.Equal(kit.Sounds.Values.Where(s => s.Loop).Select(s => s.Name).OrderBy(n => n), music.Select(m => m.Clip.Name).OrderBy(n => n));
        var last = music[^1];
        Assert.False(last.Voice.Stopped);
        // The keys were pressed in list order, so with one play per press the clip at index 3 was
        // started by SoundKeys[3].
        var key = GalleryScene.SoundKeys[played.IndexOf(last.Clip.Name)];
        Press(world, key);
        Assert.True(last.Voice.Stopped);
        Assert.Equal(0, world.HookErrorCount);
    }

    [Theory]
    [InlineData(Key.Down, true)]
    [InlineData(Key.Up, false)]
    public void Arrow_keys_scroll_the_camera_down_the_grid_but_not_above_its_top(Key key, bool moves)
    {
        var (world, _) = Load();
        world.Frames(1);
        var camera = Camera.Main(world)!;
        var start = camera.Transform.Position.Y;
        world.Input.SetKey(key, true);
        world.Frames(30);
        // Down must lower the camera by more than 1 unit in 30 frames. Up must not, and the next
        // check caps it at the start height, with 1e-4 left for rounding.
        Assert.Equal(moves, camera.Transform.Position.Y < start - 1f);
        Assert.True(camera.Transform.Position.Y <= start + 1e-4f);
    }

    [Fact]
    public void G_in_the_demo_level_opens_the_gallery_and_escape_goes_back()
    {
        var (world, _) = Load();
        // The gallery is already open after Load, so the trip starts with Escape and G brings it
        // back.
        Press(world, Key.Escape);
        Assert.Equal(DemoLevelScene.Name, world.Scenes.ActiveScene);
        Press(world, Key.G);
        Assert.Equal(GalleryScene.Name, world.Scenes.ActiveScene);
        Assert.Equal(0, world.HookErrorCount);
    }
}
