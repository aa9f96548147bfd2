/*
 * Checks the engine's animator, particle system and audio sources through their public state. A
 * test builds a fresh world with TestWorld.Create, adds the component and moves time forward, by
 * calling Advance on the animator with chosen seconds or by stepping the world with Frames at 60
 * frames a second. Expected counts and positions follow from rate, time and lifetime, with a
 * margin where frame edges can shift them. Audio tests use either the world's silent playback or a
 * recording device that keeps the voices for inspection.
 */
using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Animation;
using Brackenleap.Engine.Audio;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Particles;
using Brackenleap.Engine.Rendering;

namespace Brackenleap.Desktop.Tests.Components;

public sealed class AnimatorTests
{
    /// <summary>
    /// Sprite names differ because the tests tell by name which frame is shown.
    /// </summary>
    private static readonly Sprite[] Run = [new("run0", null, default, Vector2.One), new("run1", null, default, Vector2.One)];
    private static readonly Sprite[] Jump = [new("jump", null, default, Vector2.One)];
    private static readonly Sprite[] Fall = [new("fall", null, default, Vector2.One)];

    /// <summary>
    /// Builds the graph Run to Jump on the trigger, Jump to Fall after its full length once speed
    /// is negative, and Fall to Run when grounded. A null source state means any state, so Dead is
    /// reachable from everywhere once lives drops below 1. Lives starts at 3, which keeps that
    /// transition quiet until a test lowers it.
    /// </summary>
    private static (World World, Animator Animator, SpriteRenderer Renderer) Runner()
    {
        var controller = new AnimatorController()
            .Parameter("grounded", AnimatorParameterType.Bool, 1f)
            .Parameter("jump", AnimatorParameterType.Trigger)
            .Parameter("speed", AnimatorParameterType.Float)
            .Parameter("lives", AnimatorParameterType.Int, 3f)
            .State(new AnimatorState("Run", Run, 10f))
            .State(new AnimatorState("Jump", Jump, 1f, Loop: false))
            .State(new AnimatorState("Fall", Fall, 1f))
            .State(new AnimatorState("Dead", Fall, 1f))
            .Transition(null, "Dead", null, new AnimatorCondition("lives", ConditionMode.Less, 1f))
            .Transition("Run", "Jump", null, new AnimatorCondition("jump", ConditionMode.If))
            .Transition("Jump", "Fall", 1f, new AnimatorCondition("speed", ConditionMode.Less, 0f))
            .Transition("Fall", "Run", null, new AnimatorCondition("grounded", ConditionMode.If));
        var world = TestWorld.Create();
        var obj = world.CreateObject("Runner");
        var renderer = obj.AddComponent<SpriteRenderer>();
        var animator = obj.AddComponent(new Animator { Controller = controller });
        return (world, animator, renderer);
    }

    /// <summary>
    /// At 10 frames a second a sprite lasts 0.1 s. The checks fall at 0.05, 0.15 and 0.25 s,
    /// mid-frame, so rounding cannot tip them over an edge; the third is past the two-frame clip
    /// and shows the loop.
    /// </summary>
    [Fact]
    public void The_entry_state_plays_its_frames_at_its_rate_and_loops()
    {
        var (_, a, r) = Runner();
        Assert.Equal("Run", a.CurrentState);
        a.Advance(0.05f);
        Assert.Equal("run0", r.Sprite!.Name);
        a.Advance(0.1f);
        Assert.Equal("run1", r.Sprite!.Name);
        a.Advance(0.1f);
        Assert.Equal("run0", r.Sprite!.Name);
    }

    [Fact]
    public void A_trigger_moves_once_and_is_used_up_and_an_exit_time_waits_for_the_state_to_finish()
    {
        var (_, a, r) = Runner();
        a.SetTrigger("jump");
        a.Advance(0.01f);
        Assert.Equal("Jump", a.CurrentState);
        Assert.Equal("jump", r.Sprite!.Name);
        // The speed condition is met from here on, so only the exit time still holds the state in
        // Jump.
        a.SetFloat("speed", -1f);
        a.Advance(0.5f);
        Assert.Equal("Jump", a.CurrentState); // half of its one second
        a.Advance(0.6f);
        // Grounded has been true since the start, so this also shows that one Advance does not run
        // on through Fall into Run.
        Assert.Equal("Fall", a.CurrentState);
        a.SetBool("grounded", true);
        a.Advance(0.01f);
        Assert.Equal("Run", a.CurrentState);
        a.Advance(0.01f);
        Assert.Equal("Run", a.CurrentState); // the trigger did not fire a second jump
    }

    /// <summary>
    /// Goes to Jump first, so the transition is tried from a state other than the entry state.
    /// Lives at 0 meets the condition of less than 1.
    /// </summary>
    [Fact]
    public void An_any_state_transition_on_an_int_wins_from_everywhere()
    {
        var (_, a, _) = Runner();
        a.SetTrigger("jump");
        a.Advance(0.01f);
        a.SetInteger("lives", 0);
        a.Advance(0.01f);
        Assert.Equal("Dead", a.CurrentState);
        Assert.Equal(0, a.GetInteger("lives"));
    }

    /// <summary>
    /// The two SetBool calls on a trigger count as one error, and the unknown name "Jump", which
    /// differs from the parameter in case, is the second. Staying in Run proves that the wrongly
    /// typed call did not set the trigger.
    /// </summary>
    [Fact]
    public void A_parameter_of_the_wrong_name_or_type_is_reported_once_and_changes_nothing()
    {
        var (_, a, _) = Runner();
        using var log = GameLog.Capture();
        a.SetBool("jump", true);
        a.SetBool("jump", true);
        a.SetTrigger("Jump");
        Assert.Equal(2, log.Errors.Count());
        a.Advance(0.01f);
        Assert.Equal("Run", a.CurrentState);
    }

    [Fact]
    public void The_animation_freezes_at_a_time_scale_of_zero()
    {
        var (world, a, _) = Runner();
        world.Time.TimeScale = 0f;
        // Stepped through the world because Advance is handed its seconds directly; the time scale
        // comes in with the frames.
        world.Frames(30);
        Assert.Equal(0f, a.StateTime);
    }
}

public sealed class ParticleTests
{
    /// <summary>
    /// Returns the same instance it was given, now attached to an object in a new world.
    /// </summary>
    private static (World World, ParticleSystem System) Effect(ParticleSystem settings)
    {
        var world = TestWorld.Create();
        world.Add("Effect", settings);
        return (world, settings);
    }

    /// <summary>
    /// 30 a second for half a second gives about 15 particles, and the range allows for frame
    /// edges. The 40 further frames outlast the 0.5 s (30 frame) lifetime of even the youngest one.
    /// </summary>
    [Fact]
    public void Emission_follows_the_rate_while_playing_and_stops_with_stop_while_particles_live_out()
    {
        var (world, ps) = Effect(new ParticleSystem { RateOverTime = 30f, StartLifetimeMin = 0.5f, StartLifetimeMax = 0.5f });
        world.Frames(30); // half a second
        Assert.InRange(ps.ParticleCount, 13, 15);
        ps.Stop();
        world.Frames(1);
        var afterStop = ps.ParticleCount;
        Assert.True(afterStop > 0);
        world.Frames(40);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    /// <summary>
    /// No frame is stepped, so Emit must act within the call. The second burst would make 120 and
    /// is cut to the maximum of 50.
    /// </summary>
    [Fact]
    public void A_burst_emits_at_once_even_when_stopped_and_is_capped()
    {
        var (_, ps) = Effect(new ParticleSystem { PlayOnAwake = false, MaxParticles = 50 });
        ps.Emit(20);
        Assert.Equal(20, ps.ParticleCount);
        ps.Emit(100);
        Assert.Equal(50, ps.ParticleCount);
        ps.Stop(ParticleSystem.StopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
    }

    /// <summary>
    /// 40 a second for 0.25 s gives about 10 particles per play. The 5 s lifetime outlasts both
    /// one-second runs, so the second play adds to the first and the count reaches about 20.
    /// </summary>
    [Fact]
    public void A_one_shot_effect_stops_emitting_after_its_duration_and_play_restarts_it()
    {
        var (world, ps) = Effect(new ParticleSystem { Looping = false, Duration = 0.25f, RateOverTime = 40f, StartLifetimeMin = 5f, StartLifetimeMax = 5f });
        world.Frames(60);
        Assert.False(ps.IsPlaying);
        Assert.InRange(ps.ParticleCount, 9, 11);
        ps.Play();
        world.Frames(60);
        Assert.InRange(ps.ParticleCount, 19, 21);
    }

    /// <summary>
    /// With no starting speed only gravity moves the particle: half of 10 times one second squared
    /// is a fall of 5. The margin covers the error of stepping in frames, while the frozen position
    /// must match exactly.
    /// </summary>
    [Fact]
    public void Particles_fall_under_gravity_and_freeze_with_time()
    {
        var (world, ps) = Effect(new ParticleSystem
        {
            PlayOnAwake = false, Gravity = new Vector2(0f, -10f), StartSpeedMin = 0f, StartSpeedMax = 0f, StartLifetimeMin = 9f, StartLifetimeMax = 9f,
        });
        ps.Emit(1);
        world.Frames(60);
        var y = ps.Particles[0].Position.Y;
        Assert.InRange(y, -5.5f, -4.5f);
        world.Time.TimeScale = 0f;
        world.Frames(30);
        Assert.Equal(y, ps.Particles[0].Position.Y);
    }

    /// <summary>
    /// Both worlds hold a particle system, but only one emits. Their next draws agree only if
    /// emission took nothing from the world's random source, which gameplay shares and a seed must
    /// reproduce.
    /// </summary>
    [Fact]
    public void An_effect_does_not_shift_the_games_random_sequence_frame_by_frame()
    {
        var plain = TestWorld.Create();
        var (withEffect, _) = Effect(new ParticleSystem { RateOverTime = 100f });
        plain.Add("Effect", new ParticleSystem { RateOverTime = 0f });
        plain.Frames(30);
        withEffect.Frames(30);
        Assert.Equal(plain.Random.Range(0, 1_000_000), withEffect.Random.Range(0, 1_000_000));
    }
}

public sealed class AudioTests
{
    /// <summary>
    /// Lasts 0.2 s, or 12 frames; the frame counts in the tests below are chosen around that.
    /// </summary>
    private static readonly AudioClip Beep = AudioClip.Tone("beep", Waveform.Sine, 440f, 440f, 0.2f);

    /// <summary>
    /// Keeps voices in the order they were started, so a test can address them by index. Time does
    /// not end them: a voice counts as playing until Stop is called.
    /// </summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<Voice> Voices = [];
        public bool IsAvailable => true;

        public IVoice Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            var v = new Voice { Volume = volume, Pitch = pitch, Loop = loop };
            Voices.Add(v);
            return v;
        }

        public void Update() { }

        public sealed class Voice : IVoice
        {
            public float Volume, Pitch;
            public bool Loop, Stopped;
            public bool IsPlaying => !Stopped;
            public void SetVolume(float volume) => Volume = volume;
            public void SetPitch(float pitch) => Pitch = pitch;
            public void Stop() => Stopped = true;
        }
    }

    /// <summary>
    /// After 6 frames (0.1 s) the clip is halfway; after 18 (0.3 s) it is over. Looping, it still
    /// plays after 60.
    /// </summary>
    [Fact]
    public void Without_a_device_a_clip_plays_silently_for_its_length()
    {
        var world = TestWorld.Create();
        var source = world.Add("Source", new AudioSource { Clip = Beep });
        source.Play();
        Assert.True(source.IsPlaying);
        world.Frames(6);
        Assert.True(source.IsPlaying);
        world.Frames(12);
        Assert.False(source.IsPlaying);
        source.Loop = true;
        source.Play();
        world.Frames(60);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Voices_that_ended_are_played_again_without_garbage_and_out_of_their_last_holders_reach()
    {
        // A run plays a jump or a flower every second or so, on the silent device headless.
        var world = TestWorld.Create();
        var runner = world.Add("Runner", new AudioSource());
        // Warm-up: first-use allocations happen here, outside the measured loop.
        for (var i = 0; i < 2; i++)
        {
            runner.PlayOneShot(Beep);
            world.Frames(15); // over: it goes back at the next sound
        }
        long bytes = 0;
        for (var i = 0; i < 5; i++)
        {
            // Only the PlayOneShot call is measured, on this thread; what stepping the frames
            // allocates is left out.
            var before = GC.GetAllocatedBytesForCurrentThread();
            runner.PlayOneShot(Beep);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(1, runner.OneShotsPlaying);
            world.Frames(15);
        }
        Assert.Equal(0, bytes);

        // A stopped voice goes to the next source that plays; the one that gave it up stays clear of it.
        var flower = world.Add("Flower", new AudioSource { Clip = Beep, Loop = true });
        var other = world.Add("Other", new AudioSource { Clip = Beep, Loop = true });
        flower.Play();
        flower.Stop();
        other.Play();
        // Play ends a source's own earlier voice, so this call or the Stop after it would silence
        // the other source if flower still held the voice it gave up.
        flower.Play();
        flower.Stop();
        Assert.True(other.IsPlaying);
        Assert.False(flower.IsPlaying);
    }

    /// <summary>
    /// Voices 0 and 1 are the one-shots, 2 is the first Play and 3 the second, which stops 2 but
    /// leaves the one-shots alone. The one-shot's scale multiplies the source's volume: 0.5 times
    /// 0.5 is 0.25.
    /// </summary>
    [Fact]
    public void One_shots_overlap_while_play_restarts_the_sources_own_voice()
    {
        var world = TestWorld.Create();
        var device = new RecordingDevice();
        AudioSystem.Of(world).Device = device;
        var source = world.Add("Source", new AudioSource { Clip = Beep, Volume = 0.5f, Pitch = 1.5f });
        source.PlayOneShot(Beep, 0.5f);
        source.PlayOneShot(Beep);
        Assert.Equal(2, source.OneShotsPlaying);
        source.Play();
        source.Play();
        Assert.Equal(4, device.Voices.Count);
        Assert.True(device.Voices[2].Stopped);
        Assert.False(device.Voices[3].Stopped);
        Assert.Equal((0.25f, 1.5f), (device.Voices[0].Volume, device.Voices[0].Pitch));
    }

    /// <summary>
    /// The new volume must reach voices already playing: 0.8 times 0.5 is 0.4, and the one-shot's
    /// further 0.5 makes 0.2. A value of 3 is cut to 1, and NaN counts as silence. Disabling the
    /// source stops its one-shot as well as its own voice.
    /// </summary>
    [Fact]
    public void The_listener_volume_scales_every_source_at_once_and_is_kept_in_range()
    {
        var world = TestWorld.Create();
        var device = new RecordingDevice();
        var audio = AudioSystem.Of(world);
        audio.Device = device;
        var source = world.Add("Source", new AudioSource { Clip = Beep, Volume = 0.8f, Loop = true });
        source.Play();
        source.PlayOneShot(Beep, 0.5f);
        audio.ListenerVolume = 0.5f;
        Assert.Equal(0.4f, device.Voices[0].Volume, 4);
        Assert.Equal(0.2f, device.Voices[1].Volume, 4);
        audio.ListenerVolume = 3f;
        Assert.Equal(1f, audio.ListenerVolume);
        audio.ListenerVolume = float.NaN;
        Assert.Equal(0f, device.Voices[0].Volume);
        source.Enabled = false;
        Assert.True(device.Voices.All(v => v.Stopped));
    }

    [Fact]
    public void A_generated_tone_stays_in_range_and_ends_silent()
    {
        // Runs over the enum, so a waveform added later is covered without a change here.
        foreach (var wave in Enum.GetValues<Waveform>())
        {
            var clip = AudioClip.Tone("t", wave, 300f, 900f, 0.1f, 1f, 2f);
            Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
            Assert.Equal(0f, clip.Samples[^1], 2);
            Assert.Equal(0.1f, clip.Length, 2);
        }
    }
}
