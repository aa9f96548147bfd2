namespace Brackenleap.Engine.Audio;

/// <summary>
/// Plays a clip: <see cref="Play"/> restarts the source's own voice, <see cref="PlayOneShot"/>
/// starts an extra voice each time so quick repeats overlap. Volume and pitch apply at once to what
/// is playing; the global listener volume scales everything.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<(IVoice Voice, float Scale)> _oneShots = [];
    private IVoice? _voice;
    private float _volume = 1f;
    private float _pitch = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool Mute { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Playback speed (and so pitch); 1 is as recorded.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Clamp(float.IsNaN(value) ? 1f : value, 0.05f, 4f);
            _voice?.SetPitch(_pitch);
        }
    }

    public bool IsPlaying => _voice is { IsPlaying: true };

    private AudioSystem System => AudioSystem.Of(World);

    private float Gain(float scale = 1f) => Mute ? 0f : _volume * scale * System.EffectiveListenerVolume;

    protected internal override void Awake()
    {
        System.Register(this);
        System.Prepare(Clip);
    }

    /// <summary>Gets a clip this source will play (a one-shot's) ready before its first play, as its own clip is when it wakes.</summary>
    public void Prepare(AudioClip? clip) => System.Prepare(clip);

    protected internal override void OnEnable()
    {
        System.Register(this);
        if (PlayOnAwake && Clip is not null && !IsPlaying) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        StopOneShots();
    }

    protected internal override void OnDestroy() => System.Unregister(this);

    public void Play()
    {
        Stop();
        _voice = Clip is null ? null : System.Device.Play(Clip, Gain(), _pitch, Loop);
    }

    public void Stop()
    {
        if (_voice is null) return;
        _voice.Stop();
        System.Device.Release(_voice);
        _voice = null;
    }

    /// <summary>Plays <paramref name="clip"/> once on a voice of its own, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        DropFinishedOneShots();
        _oneShots.Add((System.Device.Play(clip, Gain(volumeScale), _pitch, false), volumeScale));
    }

    /// <summary>Makes room for <paramref name="count"/> one-shots playing at once, so the first ones make no garbage.</summary>
    public void ReserveOneShots(int count)
    {
        if (_oneShots.Capacity < count) _oneShots.Capacity = count;
    }

    public int OneShotsPlaying
    {
        get
        {
            DropFinishedOneShots();
            return _oneShots.Count;
        }
    }

    // Finished voices go back to the device, which plays the next sounds on them.
    private void DropFinishedOneShots()
    {
        var device = System.Device;
        var kept = 0;
        for (var i = 0; i < _oneShots.Count; i++)
        {
            var shot = _oneShots[i];
            if (shot.Voice.IsPlaying) _oneShots[kept++] = shot;
            else device.Release(shot.Voice);
        }
        _oneShots.RemoveRange(kept, _oneShots.Count - kept);
    }

    private void StopOneShots()
    {
        var device = System.Device;
        foreach (var (v, _) in _oneShots)
        {
            v.Stop();
            device.Release(v);
        }
        _oneShots.Clear();
    }

    internal void ApplyVolume()
    {
        _voice?.SetVolume(Gain());
        foreach (var (v, scale) in _oneShots) v.SetVolume(Gain(scale));
    }
}
