using System.Runtime.CompilerServices;

namespace Brackenleap.Engine.Audio;

/// <summary>One playing sound on the device.</summary>
public interface IVoice
{
    bool IsPlaying { get; }
    void SetVolume(float volume);
    void SetPitch(float pitch);
    void Stop();
}

/// <summary>What an audio backend offers: start a clip at a volume and pitch, optionally looping.</summary>
public interface IAudioDevice
{
    /// <summary>False when no sound can be heard (no device): voices still run their course silently.</summary>
    bool IsAvailable { get; }
    IVoice Play(AudioClip clip, float volume, float pitch, bool loop);
    /// <summary>Gets <paramref name="clip"/> ready to play (a device that uploads its sound does it now, not at the first play).</summary>
    void Prepare(AudioClip clip) { }
    /// <summary>Called once a frame: loops restart, finished voices are recycled.</summary>
    void Update();
    /// <summary>
    /// The caller is done with a voice of this device that has ended or been stopped and will not
    /// touch it again, so the device may hand the same object out for a later sound (a run plays
    /// a sound every second or so). Voices of other devices are ignored.
    /// </summary>
    void Release(IVoice voice) { }
}

/// <summary>
/// The sound of one world: the device and the global listener volume (0..1) that scales every
/// source. Headless worlds and machines without an audio device get a silent device whose voices
/// still take their clip's length to finish, so game code sees the same "is playing" either way.
/// </summary>
public sealed class AudioSystem
{
    private static readonly ConditionalWeakTable<World, AudioSystem> PerWorld = new();
    // Room for a run's sources (every flower has one): the list doubled when a flower first woke.
    private readonly List<AudioSource> _sources = new(1024);
    private float _listenerVolume = 1f;

    private AudioSystem(World world) { Device = new SilentAudioDevice(() => world.Time.UnscaledTime); }

    public static AudioSystem Of(World world) => PerWorld.GetValue(world, static w => new AudioSystem(w));

    public IAudioDevice Device
    {
        get => _device;
        set
        {
            _device = value;
            // A scene may be built before its window's device is there (the window opens meanwhile).
            foreach (var clip in _prepared) value.Prepare(clip);
        }
    }
    private IAudioDevice _device = null!;

    // Clips asked to be ready before play, for a device installed later.
    private readonly HashSet<AudioClip> _prepared = new(64);

    /// <summary>
    /// Gets a clip ready on the device before it first plays: a window's device uploads each clip
    /// at its first play otherwise, 14 KB of garbage and an upload in the middle of a run for a
    /// jump's sound first picked there.
    /// </summary>
    public void Prepare(AudioClip? clip)
    {
        if (clip is null || !_prepared.Add(clip)) return;
        _device.Prepare(clip);
    }

    public float ListenerVolume
    {
        get => _listenerVolume;
        set
        {
            _listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            foreach (var s in _sources) s.ApplyVolume();
        }
    }

    /// <summary>Everything goes quiet while paused (the app in the background).</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            _paused = value;
            foreach (var s in _sources) s.ApplyVolume();
        }
    }
    private bool _paused;

    internal float EffectiveListenerVolume => _paused ? 0f : _listenerVolume;

    internal void Register(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void Unregister(AudioSource s) => _sources.Remove(s);
}

/// <summary>No sound; voices end after their clip's length at their pitch, by the clock it is given.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly Func<float> _clock;

    // A picked flower keeps its voice until its platform goes, so a run holds dozens at once: made
    // with the device (as a scene loads), not one by one at the picks of a run.
    public const int VoicesMadeAhead = 128;

    public SilentAudioDevice(Func<float> clock)
    {
        _clock = clock;
        _spare = new Stack<Voice>(4 * VoicesMadeAhead);
        for (var i = 0; i < VoicesMadeAhead; i++) _spare.Push(new Voice(this) { Spare = true });
    }

    public bool IsAvailable => false;
    public int Started { get; private set; }

    private readonly Stack<Voice> _spare;

    public IVoice Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        Started++;
        var voice = _spare.Count > 0 ? _spare.Pop() : new Voice(this);
        voice.Begin(clip.Length, pitch, loop);
        return voice;
    }

    public void Update() { }

    public void Release(IVoice voice)
    {
        if (voice is not Voice v || v.Device != this || v.Spare) return;
        v.Spare = true;
        _spare.Push(v);
    }

    private sealed class Voice(SilentAudioDevice device) : IVoice
    {
        private float _start, _length, _pitch;
        private bool _loop, _stopped;

        public SilentAudioDevice Device => device;
        public bool Spare;

        public void Begin(float length, float pitch, bool loop)
        {
            _start = device._clock();
            _length = length;
            _pitch = pitch;
            _loop = loop;
            _stopped = false;
            Spare = false;
        }

        public bool IsPlaying => !_stopped && (_loop || (device._clock() - _start) * MathF.Max(0.01f, _pitch) < _length);
        public void SetVolume(float volume) { }
        public void SetPitch(float pitch) => _pitch = pitch;
        public void Stop() => _stopped = true;
    }
}
