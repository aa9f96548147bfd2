namespace Brackenleap.Engine.Audio;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>A sound held as mono PCM samples in −1..1. The game's sounds are generated, not loaded.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>What the audio backend made of this clip; opaque to everything else.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>
    /// A tone gliding from <paramref name="startHz"/> to <paramref name="endHz"/>, with a short attack
    /// and an exponential decay so it does not click. <paramref name="seed"/> drives the noise wave.
    /// </summary>
    public static AudioClip Tone(string name, Waveform wave, float startHz, float endHz, float seconds, float volume = 0.5f,
        float decay = 4f, int sampleRate = 22050, int seed = 1)
    {
        var n = Math.Max(1, (int)(seconds * sampleRate));
        var samples = new float[n];
        var phase = 0.0;
        var rnd = new Random(seed);
        var attack = Math.Min(n, sampleRate / 200);
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)n;
            var hz = startHz + (endHz - startHz) * t;
            phase += hz / sampleRate;
            var frac = phase - Math.Floor(phase);
            var v = wave switch
            {
                Waveform.Sine => Math.Sin(2 * Math.PI * frac),
                Waveform.Square => frac < 0.5 ? 1.0 : -1.0,
                Waveform.Triangle => 4 * Math.Abs(frac - 0.5) - 1,
                Waveform.Saw => 2 * frac - 1,
                _ => rnd.NextDouble() * 2 - 1,
            };
            var envelope = Math.Exp(-decay * t * seconds) * (i < attack ? i / (double)attack : 1.0);
            // The last few milliseconds fade to zero so a clip never ends on a step.
            var tail = Math.Min(1.0, (n - 1 - i) / (double)Math.Max(1, attack));
            samples[i] = (float)(v * envelope * tail * volume);
        }
        return new AudioClip(name, samples, sampleRate);
    }
}
