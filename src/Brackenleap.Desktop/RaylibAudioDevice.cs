using Brackenleap.Engine.Audio;
using Brackenleap.Engine.Logging;
using Raylib_cs;

namespace Brackenleap.Desktop;

/// <summary>
/// Sound through raylib. Each clip becomes one sound buffer; every voice plays an alias of it, so
/// one-shots of the same clip overlap instead of restarting each other. Looping voices are started
/// again when they reach their end.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    // With room for the game's clips: loaded at a first play, a new clip doubled the table.
    private readonly Dictionary<AudioClip, ClipSounds> _clips = new(64);
    private readonly List<Voice> _voices = new(4 * SilentAudioDevice.VoicesMadeAhead);
    private readonly Stack<Voice> _spare = new(4 * SilentAudioDevice.VoicesMadeAhead);

    // As the silent device: a run holds dozens of voices at once (a picked flower keeps its own).
    private RaylibAudioDevice()
    {
        for (var i = 0; i < SilentAudioDevice.VoicesMadeAhead; i++) _spare.Push(new Voice(this) { Spare = true });
    }

    public bool IsAvailable => true;

    /// <summary>
    /// Opens the default output on a thread of its own: a sound server can take a good part of a
    /// second to answer, and the window opens meanwhile. Wait for the answer before the first frame
    /// plays anything.
    /// </summary>
    public static Task<RaylibAudioDevice?> OpenSoon()
    {
        var opened = new TaskCompletionSource<RaylibAudioDevice?>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try
            {
                opened.SetResult(TryOpen());
            }
            catch (Exception e)
            {
                opened.SetException(e);
            }
        }) { IsBackground = true, Name = "Audio device opener" }.Start();
        return opened.Task;
    }

    /// <summary>Opens the default output, or returns null when there is none (a server, Xvfb): the game then stays silent.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        try
        {
            NativeLog.Quiet = true;
            Raylib.InitAudioDevice();
            NativeLog.Quiet = false;
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
            GameLog.Log("No audio device; the game runs without sound.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            GameLog.Log($"No audio ({e.Message}); the game runs without sound.");
        }
        finally
        {
            NativeLog.Quiet = false;
        }
        return null;
    }

    private sealed class ClipSounds
    {
        public Sound Base;
        public readonly List<(Sound Sound, Voice? Owner)> Aliases = new(4);
    }

    public void Prepare(AudioClip clip) => Load(clip);

    private unsafe ClipSounds Load(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var loaded)) return loaded;
        // The samples go to raylib through native memory: it copies them into its own buffer.
        var count = Math.Max(1, clip.Samples.Length);
        var pcm = (short*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)count, sizeof(short));
        try
        {
            pcm[0] = 0;
            for (var i = 0; i < clip.Samples.Length; i++) pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
            var wave = new Wave { SampleCount = (uint)count, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = pcm };
            loaded = new ClipSounds { Base = Raylib.LoadSoundFromWave(wave) };
        }
        finally
        {
            System.Runtime.InteropServices.NativeMemory.Free(pcm);
        }
        _clips[clip] = loaded;
        return loaded;
    }

    public IVoice Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var sounds = Load(clip);
        var slot = -1;
        for (var i = 0; i < sounds.Aliases.Count; i++)
        {
            var (sound, owner) = sounds.Aliases[i];
            if (owner is null || (!owner.Looping && !Raylib.IsSoundPlaying(sound)) || owner.Stopped)
            {
                slot = i;
                break;
            }
        }
        if (slot < 0)
        {
            sounds.Aliases.Add((Raylib.LoadSoundAlias(sounds.Base), null));
            slot = sounds.Aliases.Count - 1;
        }
        var alias = sounds.Aliases[slot].Sound;
        if (sounds.Aliases[slot].Owner is { } previous) previous.Stopped = true;
        var voice = _spare.Count > 0 ? _spare.Pop() : new Voice(this);
        voice.Begin(alias, loop, sounds, slot);
        sounds.Aliases[slot] = (alias, voice);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.SetSoundPitch(alias, pitch);
        Raylib.PlaySound(alias);
        _voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Stopped)
            {
                _voices.RemoveAt(i);
                continue;
            }
            if (Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Looping) Raylib.PlaySound(v.Sound);
            else _voices.RemoveAt(i);
        }
    }

    public void Release(IVoice voice)
    {
        if (voice is not Voice v || v.Device != this || v.Spare) return;
        // Its alias is free for the next sound of its clip, and the device stops watching it.
        if (v.Clip is { } clip && clip.Aliases[v.Slot].Owner == v) clip.Aliases[v.Slot] = (v.Sound, null);
        _voices.Remove(v);
        v.Stopped = true;
        v.Clip = null;
        v.Spare = true;
        _spare.Push(v);
    }

    private sealed class Voice(RaylibAudioDevice device) : IVoice
    {
        public RaylibAudioDevice Device => device;
        public Sound Sound { get; private set; }
        public bool Looping { get; private set; }
        public bool Stopped { get; set; }
        public bool Spare;
        public ClipSounds? Clip;
        public int Slot;

        public void Begin(Sound sound, bool loop, ClipSounds clip, int slot)
        {
            Sound = sound;
            Looping = loop;
            Stopped = false;
            Spare = false;
            Clip = clip;
            Slot = slot;
        }

        public bool IsPlaying => !Stopped && (Looping || Raylib.IsSoundPlaying(Sound));

        public void SetVolume(float volume)
        {
            if (!Stopped) Raylib.SetSoundVolume(Sound, volume);
        }

        public void SetPitch(float pitch)
        {
            if (!Stopped) Raylib.SetSoundPitch(Sound, pitch);
        }

        public void Stop()
        {
            if (Stopped) return;
            Stopped = true;
            Raylib.StopSound(Sound);
        }
    }

    public void Dispose()
    {
        foreach (var s in _clips.Values)
        {
            foreach (var (alias, _) in s.Aliases) Raylib.UnloadSoundAlias(alias);
            Raylib.UnloadSound(s.Base);
        }
        _clips.Clear();
        _voices.Clear();
        Raylib.CloseAudioDevice();
    }
}
