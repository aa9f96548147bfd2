using System.Runtime.CompilerServices;

namespace Brackenleap.Content.Audio;

/// <summary>
/// Small building blocks for making sound by code: a sine table, noise, envelopes and a mix
/// buffer that can wrap around, which is what makes the music loops seamless (a note ringing past
/// the loop's end continues at its start, exactly as it would on the next repeat).
/// </summary>
internal static class Synth
{
    public const int Rate = 44100;
    private const int TableBits = 12;
    private const int TableSize = 1 << TableBits;
    private static readonly float[] SineTable = MakeTable();

    private static float[] MakeTable()
    {
        var t = new float[TableSize + 1];
        for (var i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    /// <summary>Sine of a phase in turns (1 = one full cycle); single precision is plenty for a note's few thousand turns.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin(float turns)
    {
        var f = (turns - MathF.Floor(turns)) * TableSize;
        var i = (int)f;
        var frac = f - i;
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * frac;
    }

    /// <summary>Sine of a phase in turns (1 = one full cycle).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin(double turns)
    {
        var f = (turns - Math.Floor(turns)) * TableSize;
        var i = (int)f;
        var frac = (float)(f - i);
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * frac;
    }

    /// <summary>
    /// A sine by recurrence (y[n] = 2 cos w y[n-1] - y[n-2]): one multiply a sample, for the
    /// long steady partials of pads, plucks and bass. Double precision keeps it from drifting
    /// over a few seconds.
    /// </summary>
    public struct Osc
    {
        private double _y1, _y2;
        private readonly double _c;

        public Osc(float hz)
        {
            var w = 2 * Math.PI * hz / Rate;
            _c = 2 * Math.Cos(w);
            _y1 = -Math.Sin(w);
            _y2 = -Math.Sin(2 * w);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next()
        {
            var y = _c * _y1 - _y2;
            _y2 = _y1; _y1 = y;
            return (float)y;
        }
    }

    public static float MidiToHz(int note) => 440f * MathF.Pow(2, (note - 69) / 12f);

    /// <summary>Deterministic white noise (xorshift), one instance per sound.</summary>
    public sealed class Noise(uint seed)
    {
        private uint _s = seed == 0 ? 0x9E3779B9u : seed;
        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return (_s & 0xFFFFFF) / (float)0x800000 - 1f;
        }
    }

    /// <summary>Attack then exponential decay; <paramref name="decay"/> is the time to fall to about a third.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Env(float t, float attack, float decay) =>
        t < 0 ? 0 : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Scales to a fixed peak and converts to 16-bit, with a few milliseconds of fade at both ends of one-shots.</summary>
    public static short[] ToPcm(float[] mix, float peak = 0.8f, bool fadeEnds = true)
    {
        var max = 1e-6f;
        foreach (var v in mix) max = MathF.Max(max, MathF.Abs(v));
        var k = peak / max;
        var fade = fadeEnds ? Math.Min(mix.Length / 4, Rate / 400) : 0;
        var pcm = new short[mix.Length];
        for (var i = 0; i < mix.Length; i++)
        {
            var g = k;
            if (fade > 0 && i < fade) g *= i / (float)fade;
            if (fade > 0 && i >= mix.Length - fade) g *= (mix.Length - 1 - i) / (float)fade;
            pcm[i] = (short)Math.Clamp((int)MathF.Round(mix[i] * g * 32767), -32767, 32767);
        }
        return pcm;
    }
}
