/*
 * Checks the sound switches and the fade at two places: the volume stored on the source or
 * listener, and the gain that reaches the device. The constructor puts a recording device into the
 * audio system and starts one looping tune on it. Tests then toggle MuteMusic, which silences all
 * sound, or MuteSFX, which sets the volume of the music source, and compare both ends. The fades
 * run as coroutines, advanced by stepping the world.
 */
using Brackenleap.Engine;
using Brackenleap.Engine.Audio;
using Brackenleap.Menus;

namespace Brackenleap.Game.Tests.Menus;

public sealed class SoundSettingsTests
{
    private const float Frame = 1f / 60f;
    private readonly World _world = new();
    private readonly LoudnessDevice _device = new();
    private readonly AudioSource _music;

    public SoundSettingsTests()
    {
        // The device goes in before Play, so that the tune's voice is made by it and later volume
        // changes reach Heard.
        AudioSystem.Of(_world).Device = _device;
        _music = _world.CreateObject("Music").AddComponent<AudioSource>();
        _music.Clip = new AudioClip("tune", new float[44100]);
        // Looping keeps the one-second clip playing, so its voice is still there to be told about
        // a change late in a test.
        _music.Loop = true;
        _music.Play();
    }

    /// <summary>Records the gain the device was last told to play the music at: what the player hears.</summary>
    private sealed class LoudnessDevice : IAudioDevice
    {
        /// <summary>
        /// Starts at -1, which is no real gain, so silence at 0 can be told from a device that was
        /// never asked to play.
        /// </summary>
        public float Heard { get; set; } = -1f;
        public bool IsAvailable => true;
        /// <summary>
        /// Heard is set by the starting volume here and by the voice's SetVolume afterwards. One
        /// field is enough because the tests play a single source.
        /// </summary>
        public IVoice Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            Heard = volume;
            return new Voice(this);
        }
        public void Update() { }

        private sealed class Voice(LoudnessDevice device) : IVoice
        {
            public bool IsPlaying => true;
            public void SetVolume(float volume) => device.Heard = volume;
            public void SetPitch(float pitch) { }
            public void Stop() { }
        }
    }

    /// <summary>
    /// The icons are assigned before the step, because the switch sets them to match the stored
    /// mute in its first frame.
    /// </summary>
    private (MuteMusic Switch, GameObject On, GameObject Off) NewMuteMusic()
    {
        var obj = _world.CreateObject("MuteMusic");
        var on = obj.CreateChild("On");
        var off = obj.CreateChild("Off");
        var sw = obj.AddComponent<MuteMusic>();
        sw.imageOn = on;
        sw.imageOff = off;
        _world.Step(Frame);
        return (sw, on, off);
    }

    [Fact]
    public void The_sound_switch_goes_silent_and_back_and_its_icons_follow()
    {
        var (sw, on, off) = NewMuteMusic();
        Assert.Equal(1f, AudioSystem.Of(_world).ListenerVolume); // fresh install: all sound on
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);

        sw.toggleMusic();
        Assert.Equal(1, _world.Preferences.GetInt("isMuted", -1));
        // Nothing is stepped between the toggle and this check: the new gain has to reach the
        // device within the call.
        Assert.Equal(0f, _device.Heard);
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);

        sw.toggleMusic();
        Assert.Equal(0, _world.Preferences.GetInt("isMuted", -1));
        Assert.Equal(1f, _device.Heard);
        Assert.True(on.ActiveSelf);
    }

    [Fact]
    public void A_switch_in_a_new_scene_applies_the_stored_mute_and_a_second_icon_pair_agrees()
    {
        // The mute is stored before the switch exists, as when an earlier scene had set it.
        _world.Preferences.SetInt("isMuted", 1);
        var obj = _world.CreateObject("MuteMusic");
        var sw = obj.AddComponent<MuteMusic>();
        sw.imageOn = obj.CreateChild("On");
        sw.imageOff = obj.CreateChild("Off");
        sw.imageOn1 = obj.CreateChild("On1");
        sw.imageOff1 = obj.CreateChild("Off1");
        _world.Step(Frame);

        Assert.Equal(0f, AudioSystem.Of(_world).ListenerVolume);
        Assert.False(sw.imageOn1.ActiveSelf);
        Assert.True(sw.imageOff1.ActiveSelf);
    }

    [Fact]
    public void The_music_switch_mutes_its_source_and_with_all_sound_muted_nothing_is_heard_either_way()
    {
        var obj = _world.CreateObject("MuteSFX");
        var sfx = obj.AddComponent<MuteSFX>();
        sfx.musicSource = _music;
        var on = obj.CreateChild("On");
        // With imageOff unset the pair is incomplete; the icon that is there must stay on even
        // while the music is muted.
        sfx.imageOn = on; // only one icon set: the icons are left alone
        _world.Step(Frame);

        sfx.toggleSFX();
        Assert.Equal(0f, _music.Volume);
        Assert.True(on.ActiveSelf);
        sfx.toggleSFX();
        Assert.Equal(1f, _music.Volume);
        Assert.Equal(1f, _device.Heard);

        // All sound is now off while the music switch is on: the source keeps its own volume of 1
        // and the device still gets 0, so the two settings do not overwrite each other.
        NewMuteMusic().Switch.toggleMusic();
        Assert.Equal(1f, _music.Volume);
        Assert.Equal(0f, _device.Heard);
    }

    /// <summary>
    /// The fade goes from 1 down to 0.2 in one second, so halfway it is at 1 - 0.5 * 0.8 = 0.6.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.6f)]
    [InlineData(1.05f, 0.2f)] // the step that reached one second set the target; the next frame ends the fade
    [InlineData(2.0f, 0.2f)]
    public void A_one_second_fade_from_full_to_a_fifth_is_linear_and_ends_on_the_target(float seconds, float volume)
    {
        var host = _world.CreateObject("Runner").AddComponent<AudioSource>();
        // The coroutine belongs to another object than the one whose volume it changes.
        var fade = host.StartCoroutine(FadeAudioSource.StartFade(_music, 1f, 0.2f));
        for (var t = 0f; t < seconds - 1e-4f; t += Frame) _world.Step(Frame);

        // One frame changes the volume by 0.8 / 60, about 0.013, so a tolerance of 0.02 forgives a
        // single frame of lag but not two.
        Assert.Equal(volume, _music.Volume, 0.02f);
        Assert.Equal(seconds < 1f, fade.IsRunning);
    }

    [Fact]
    public void Reset_puts_the_volume_back_to_full()
    {
        _music.Volume = 0.2f;
        // No step follows, so Reset has to set the volume in the part that runs as the coroutine
        // starts.
        _music.StartCoroutine(FadeAudioSource.Reset(_music));
        Assert.Equal(1f, _music.Volume);
    }
}
