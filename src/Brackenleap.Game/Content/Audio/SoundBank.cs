/*
 * Synthesises the effects as float buffers at Synth.Rate and gathers them with the two music loops
 * into one dictionary of clips keyed by name. Build starts the loops on their own tasks, renders
 * the effects meanwhile on the calling thread, then waits for both loops. An effect's samples pass
 * through Synth.ToPcm, which sets the final level, so amplitudes inside a generator matter only
 * relative to one another. Bell mixes into a buffer that its caller owns, which lets several notes
 * overlap.
 */
namespace Brackenleap.Content.Audio;

/// <summary>
/// The game's sound effects and its two music loops, all synthesised. Effects are short and soft
/// at the edges (no clicks); they are named for what the game does with them.
/// </summary>
internal static class SoundBank
{
    /// <summary>
    /// Base names only: the extra takes ("jump.1", "step.2") and the music keys are left out. Build
    /// writes the same names as literals, so a rename has to be made in both places.
    /// </summary>
    public static readonly string[] EffectNames = ["jump", "airjump", "land", "step", "flower", "death", "explosion", "click", "purchase", "reward"];

    public static Dictionary<string, SoundClip> Build(int seed)
    {
        // The two loops are the bulk of the work; they render side by side with the effects.
        var title = Task.Factory.StartNew(() => Music.Title(seed), TaskCreationOptions.LongRunning);
        var run = Task.Factory.StartNew(() => Music.Run(seed), TaskCreationOptions.LongRunning);
        var clips = new Dictionary<string, SoundClip>(StringComparer.Ordinal);
        // ToPcm scales the loudest sample to peak, so peak is what makes steps (0.3 to 0.35)
        // quieter than the other effects (0.8). A repeated name throws.
        void Add(string name, float[] mix, float peak = 0.8f) => clips.Add(name, new SoundClip(name, Synth.Rate, Synth.ToPcm(mix, peak), false));

        // Jumps and steps come in a few takes, since the runner picks one at random each time
        // and a single take repeated at every step sounds mechanical.
        Add("jump", Jump(false, 1f));
        Add("jump.1", Jump(false, 1.06f));
        Add("jump.2", Jump(false, 0.95f));
        Add("airjump", Jump(true, 1f));
        Add("land", Land(seed, 0.14f, 1f));
        // Neighbouring seeds give the takes different noise, and a weight under 0.5 selects the
        // brighter filter in Land.
        Add("step", Land(seed + 1, 0.05f, 0.35f), 0.35f);
        Add("step.1", Land(seed + 2, 0.045f, 0.3f), 0.32f);
        Add("step.2", Land(seed + 3, 0.055f, 0.4f), 0.3f);
        Add("flower", Flower());
        Add("death", Death());
        Add("explosion", Explosion(seed));
        Add("click", Click(seed));
        Add("purchase", Purchase());
        Add("reward", Reward());
        // Blocks until the loop is rendered; a failure in the task is rethrown here as its own
        // exception.
        clips.Add("music.title", new SoundClip("music.title", Synth.Rate, title.GetAwaiter().GetResult(), true));
        clips.Add("music.run", new SoundClip("music.run", Synth.Rate, run.GetAwaiter().GetResult(), true));
        return clips;
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Synth.Rate)];

    private static float[] Jump(bool air, float pitch)
    {
        var b = Buffer(air ? 0.24f : 0.18f);
        double phase = 0, sparkle = 0;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            // An exponential upward sweep: on the ground 280 Hz reaches 280 * 2.4 = 672 Hz at 0.16
            // s.
            var f = pitch * (air ? 520 * MathF.Pow(2.2f, t / 0.12f) : 280 * MathF.Pow(2.4f, t / 0.16f));
            // Phase is summed sample by sample because the frequency moves; multiplying t by the
            // current f would bend the pitch wrongly.
            phase += f / Synth.Rate;
            var tone = Synth.Sin(phase) + 0.25f * Synth.Sin(phase * 2) + 0.12f * Synth.Sin(phase * 3);
            var v = tone * Synth.Env(t, 0.006f, air ? 0.07f : 0.06f);
            if (air)
            {
                sparkle += 2600.0 / Synth.Rate;
                // Env returns 0 for negative time, so the sparkle stays silent for the first 50
                // ms.
                v += 0.3f * Synth.Sin(sparkle) * Synth.Env(t - 0.05f, 0.004f, 0.06f);
            }
            b[i] = v;
        }
        return b;
    }

    private static float[] Land(int seed, float seconds, float weight)
    {
        var b = Buffer(seconds);
        // Seed 0 gives 0 here, which Noise replaces with a constant, since xorshift would never
        // leave zero.
        var noise = new Synth.Noise((uint)seed * 7919u);
        double phase = 0;
        float low = 0;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            // One-pole low-pass: the smaller factor follows the noise more slowly and sounds
            // duller, for the heavy landing.
            low += (noise.Next() - low) * (weight > 0.5f ? 0.08f : 0.25f);
            // The thud drops from 110 Hz towards 50 Hz, passing about 72 Hz at 30 ms.
            phase += (50 + 60 * MathF.Exp(-t / 0.03f)) / Synth.Rate;
            b[i] = low * 2.2f * Synth.Env(t, 0.002f, seconds * 0.25f) + weight * Synth.Sin(phase) * Synth.Env(t, 0.003f, 0.04f);
        }
        return b;
    }

    /// <summary>
    /// Adds one note to b from start to the buffer's end and returns the same array; a start past
    /// the end adds nothing.
    /// </summary>
    private static float[] Bell(float[] b, float start, float hz, float decay, float gain)
    {
        var s0 = (int)(start * Synth.Rate);
        for (var i = s0; i < b.Length; i++)
        {
            var t = (i - s0) / (float)Synth.Rate;
            var e = Synth.Env(t, 0.003f, decay);
            // Modulation depth follows the envelope, so the strike is bright and the tail nears a
            // pure sine.
            var mod = 0.4f * Synth.Sin(t * hz * 2.0) * e;
            b[i] += gain * e * (Synth.Sin(t * hz + mod) + 0.3f * Synth.Sin(t * hz * 2.76) * MathF.Exp(-t / (decay * 0.4f)));
        }
        return b;
    }

    private static float[] Flower()
    {
        var b = Buffer(0.45f);
        Bell(b, 0, Synth.MidiToHz(88), 0.12f, 0.7f);
        Bell(b, 0.06f, Synth.MidiToHz(95), 0.16f, 0.8f);
        return b;
    }

    private static float[] Death()
    {
        var b = Buffer(0.9f);
        double phase = 0;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            var f = 520 * MathF.Pow(0.25f, t / 0.8f) * (1 + 0.03f * MathF.Sin(t * MathF.Tau * 7));
            phase += f / Synth.Rate;
            var p = phase - Math.Floor(phase);
            // Triangle from the wrapped phase: p = 0 gives -1, 0.25 gives 0, 0.5 gives 1, then
            // back down.
            var tri = (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
            b[i] = (tri * 0.7f + 0.3f * Synth.Sin(phase)) * Synth.Env(t, 0.01f, 0.45f);
        }
        return b;
    }

    private static float[] Explosion(int seed)
    {
        var b = Buffer(1.0f);
        var noise = new Synth.Noise((uint)seed * 104729u);
        float low = 0, low2 = 0;
        double phase = 0;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            // A smoothing factor, not hertz: it falls from 0.37 towards 0.02, so the blast darkens
            // as it fades.
            var cutoff = 0.02f + 0.35f * MathF.Exp(-t / 0.12f);
            low += (noise.Next() - low) * cutoff;
            low2 += (low - low2) * cutoff;
            phase += (40 + 80 * MathF.Exp(-t / 0.06f)) / Synth.Rate;
            b[i] = low2 * 2.5f * Synth.Env(t, 0.002f, 0.3f) + 0.8f * Synth.Sin(phase) * Synth.Env(t, 0.002f, 0.15f);
        }
        return b;
    }

    private static float[] Click(int seed)
    {
        var b = Buffer(0.05f);
        var noise = new Synth.Noise((uint)seed + 3);
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (float)Synth.Rate;
            b[i] = (Synth.Sin(t * 1750.0) + 0.15f * noise.Next()) * Synth.Env(t, 0.001f, 0.012f);
        }
        return b;
    }

    private static float[] Purchase()
    {
        var b = Buffer(0.55f);
        // The first note is not cut off when the second enters at 0.08 s; both are summed.
        foreach (var (at, note, len) in new[] { (0f, 83, 0.07f), (0.08f, 88, 0.25f) })
        {
            var s0 = (int)(at * Synth.Rate);
            var hz = Synth.MidiToHz(note);
            for (var i = s0; i < b.Length; i++)
            {
                var t = (i - s0) / (float)Synth.Rate;
                var sq = Synth.Sin(t * hz) + 0.33f * Synth.Sin(t * hz * 3) + 0.2f * Synth.Sin(t * hz * 5);
                b[i] += 0.6f * sq * Synth.Env(t, 0.002f, len);
            }
        }
        return Bell(b, 0.08f, Synth.MidiToHz(100), 0.1f, 0.25f);
    }

    private static float[] Reward()
    {
        var b = Buffer(1.2f);
        int[] notes = [72, 76, 79, 84];
        for (var k = 0; k < notes.Length; k++) Bell(b, k * 0.09f, Synth.MidiToHz(notes[k]), k == 3 ? 0.5f : 0.18f, 0.6f);
        // A soft major chord under the last note lets the reward ring out.
        var s0 = (int)(0.27f * Synth.Rate);
        // s0 matches the fourth bell's start, 3 * 0.09 s, so a change of spacing must be made in
        // both.
        for (var i = s0; i < b.Length; i++)
        {
            var t = (i - s0) / (float)Synth.Rate;
            var e = MathF.Min(1, t / 0.05f) * MathF.Exp(-t / 0.4f) * (1 + 0.15f * MathF.Sin(t * MathF.Tau * 6));
            foreach (var n in new[] { 72, 76, 79 }) b[i] += 0.18f * e * Synth.Sin(t * Synth.MidiToHz(n));
        }
        return b;
    }
}
