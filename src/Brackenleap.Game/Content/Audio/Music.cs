/*
 * Synthesises two looping tracks, each 64 beats long, and returns them as 16-bit samples. A track
 * is a set of parts; each part calls the instrument methods to add notes, placed by beat, into a
 * float buffer as long as the whole loop. Parts gives every part its own buffer, so the
 * instruments need no locks, then sums the buffers, and Finish converts the sum. Instruments add
 * to what is already there, so notes may overlap freely and their order within a part does not
 * shape the sound, except where a running noise seed is handed out.
 */
using System.Runtime.CompilerServices;

namespace Brackenleap.Content.Audio;

/// <summary>
/// The two music loops. Each is eight bars with a melody that changes halfway (an answer to its
/// first phrase), so the loop does not sound like a two-bar ostinato on repeat. Every note is mixed
/// into a buffer that wraps around, so the tails of the last bar sound under the first and the
/// seam is as smooth as any other moment of the track.
/// </summary>
internal static class Music
{
    /// <summary>
    /// One part's buffer and its tempo. The length is rounded once for the whole loop rather than
    /// per beat, so rounding does not build up: 64 beats at 92 bpm are 41.74 s, at 132 bpm 29.09 s.
    /// </summary>
    private sealed class Loop(float bpm, int beats)
    {
        public readonly double SamplesPerBeat = 60.0 / bpm * Synth.Rate;
        public readonly float[] Mix = new float[(int)Math.Round(beats * (60.0 / bpm * Synth.Rate))];
        public float BeatSeconds => (float)(SamplesPerBeat / Synth.Rate);

        /// <summary>
        /// Turns a beat and a length in seconds into a start index and a sample count. The start is
        /// taken modulo the buffer and the count is capped at its length, so start + j stays below
        /// twice the length and the instruments can wrap with one subtraction. Beats must not be
        /// negative, since the remainder would then be negative too.
        /// </summary>
        public (int start, int count) Span(float beat, float seconds) => ((int)Math.Round(beat * SamplesPerBeat) % Mix.Length, Math.Min((int)(seconds * Synth.Rate), Mix.Length));
    }

    private const float Dt = 1f / Synth.Rate;

    /// <summary>Renders independent parts on their own threads and sums them into one loop.</summary>
    private static Loop Parts(float bpm, int beats, params Action<Loop>[] parts)
    {
        // At least one part is required, because the first buffer also serves as the total. All
        // parts share bpm and beats, which makes their buffers equal in length and lets them be
        // added index by index.
        var loops = new Loop[parts.Length];
        var tasks = new Task[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            // A copy for each pass: the lambda runs later, and capturing i itself would let it see
            // a value the loop has already moved on to.
            var k = i;
            tasks[k] = Task.Factory.StartNew(() => { loops[k] = new Loop(bpm, beats); parts[k](loops[k]); }, TaskCreationOptions.LongRunning);
        }
        // The buffers may be read only after this wait. A part that throws surfaces here as an
        // AggregateException.
        Task.WaitAll(tasks);
        var sum = loops[0];
        const int chunk = 1 << 16;
        // The count is rounded up so a short last chunk is included: 65,537 samples make two
        // chunks, the second with one sample. Chunks do not overlap, so no two threads write the
        // same sample, and each sample adds the parts in the same order, so float rounding does
        // not vary with scheduling.
        Parallel.For(0, (sum.Mix.Length + chunk - 1) / chunk, c =>
        {
            var end = Math.Min(sum.Mix.Length, (c + 1) * chunk);
            for (var i = 1; i < loops.Length; i++)
            {
                var src = loops[i].Mix;
                for (var j = c * chunk; j < end; j++) sum.Mix[j] += src[j];
            }
        });
        return sum;
    }

    // --- instruments ----------------------------------------------------------------------------

    // Each instrument writes its samples straight into the wrapping buffer; the index wraps with
    // the loop so a tail past the end lands at the start.

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Pluck(Loop l, float beat, int note, float gain)
    {
        var hz = Synth.MidiToHz(note);
        var (s0, n) = l.Span(beat, 0.75f);
        var mix = l.Mix; var len = mix.Length;
        // Exponential decays kept as running products: one multiply a sample instead of an exp.
        var attack = (int)(0.003f * Synth.Rate);
        // The body holds at full gain until the 3 ms ramp has reached it, so the two meet without
        // a step. It then falls by a factor e every 0.22 s and is down to about 3% when the 0.75 s
        // span ends.
        float body = gain, k = MathF.Exp(-Dt / 0.22f);
        float h2 = 0.45f, k2 = MathF.Exp(-Dt / 0.08f);
        float h3 = 0.2f, k3 = MathF.Exp(-Dt / 0.04f);
        var o1 = new Synth.Osc(hz); var o2 = new Synth.Osc(hz * 2); var o3 = new Synth.Osc(hz * 3);
        for (var j = 0; j < n; j++)
        {
            var e = j < attack ? gain * j / attack : body;
            if (j >= attack) body *= k;
            var idx = s0 + j; if (idx >= len) idx -= len;
            // The overtones are scaled by the body's envelope as well as their own shorter decays,
            // so the note starts bright and soon leaves mostly the fundamental.
            mix[idx] += e * (o1.Next() + h2 * o2.Next() + h3 * o3.Next());
            h2 *= k2; h3 *= k3;
        }
    }

    /// <summary>
    /// A slow swell for chords: 0.35 s of attack, then a release that goes on 0.6 s past the
    /// written length, so one chord fades while the next rises. AggressiveOptimization makes the
    /// JIT compile the method fully at once instead of starting with a quick, slower version, which
    /// suits a long loop in a method called few times.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Pad(Loop l, float beat, float beats, int note, float gain)
    {
        var hz = Synth.MidiToHz(note);
        var hold = beats * l.BeatSeconds;
        var (s0, n) = l.Span(beat, hold + 0.6f);
        var mix = l.Mix; var len = mix.Length;
        // The second oscillator runs 0.4% sharp, so it drifts in and out of step with the first:
        // at 220 Hz, 0.88 times a second. That slow beating keeps a held chord from sounding
        // static.
        var o1 = new Synth.Osc(hz); var o2 = new Synth.Osc(hz * 1.004f); var o3 = new Synth.Osc(hz * 2.002f); var o4 = new Synth.Osc(hz * 3);
        var holdSamples = (int)(hold * Synth.Rate);
        float release = 1, kr = MathF.Exp(-Dt / 0.2f);
        for (var j = 0; j < n; j++)
        {
            var t = j * Dt;
            var e = MathF.Min(1, t / 0.35f);
            if (j >= holdSamples) { e *= release; release *= kr; }
            var wrapped = s0 + j; if (wrapped >= len) wrapped -= len;
            mix[wrapped] += gain * e * (o1.Next() + o2.Next() * 0.8f + 0.25f * o3.Next() + 0.1f * o4.Next());
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Bass(Loop l, float beat, float beats, int note, float gain)
    {
        var hz = Synth.MidiToHz(note);
        // Sounding for 90% of the written length separates repeated notes. A 0.45-beat note at 132
        // bpm holds 0.184 s; the next one, half a beat on, starts 43 ms later, when the release
        // has fallen to about 12%.
        var hold = beats * l.BeatSeconds * 0.9f;
        var (s0, n) = l.Span(beat, hold + 0.08f);
        var mix = l.Mix; var len = mix.Length;
        var o1 = new Synth.Osc(hz); var o2 = new Synth.Osc(hz * 2); var o3 = new Synth.Osc(hz * 3);
        var holdSamples = (int)(hold * Synth.Rate);
        var attack = (int)(0.004f * Synth.Rate);
        float body = 1, kb = MathF.Exp(-Dt / 0.5f), kr = MathF.Exp(-Dt / 0.02f);
        for (var j = 0; j < n; j++)
        {
            var e = (j < attack ? j / (float)attack : 1) * body;
            // One running value carries both decay and release, so the release starts from
            // whatever level the note has reached and there is no jump at the end of the hold.
            body *= j < holdSamples ? kb : kr;
            var wrapped = s0 + j; if (wrapped >= len) wrapped -= len;
            mix[wrapped] += gain * e * (o1.Next() + 0.3f * o2.Next() + 0.08f * o3.Next());
        }
    }

    /// <summary>
    /// Two voices in one method. With bell set, the written length is ignored; otherwise the note
    /// is held for its length and released over another 0.15 s.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Lead(Loop l, float beat, float beats, int note, float gain, bool bell)
    {
        var hz = Synth.MidiToHz(note);
        var hold = beats * l.BeatSeconds;
        var mix = l.Mix; var len = mix.Length;
        if (bell)
        {
            // A struck bell decays on its own whatever the written length; 1.6 s is past -40 dB.
            var (b0, bn) = l.Span(beat, 1.6f);
            var attack = (int)(0.004f * Synth.Rate);
            float e = 1, k = MathF.Exp(-Dt / 0.35f), shimmer = 0.15f, ks = MathF.Exp(-Dt / 0.1f);
            var modulator = new Synth.Osc(hz * 2); var partial = new Synth.Osc(hz * 4);
            for (var j = 0; j < bn; j++)
            {
                var t = j * Dt;
                var eb = j < attack ? j / (float)attack : e;
                if (j >= attack) e *= k;
                // The modulator, an octave up, bends the phase by an amount that follows the
                // envelope, so the tone is richest at the strike and grows purer as it fades. The
                // partial two octaves up dies sooner still, through shimmer.
                var v = gain * eb * (Synth.Sin(t * hz + 0.3f * eb * modulator.Next()) + shimmer * partial.Next());
                shimmer *= ks;
                var wrapped = b0 + j; if (wrapped >= len) wrapped -= len;
                mix[wrapped] += v;
            }
            return;
        }
        var (s0, n) = l.Span(beat, hold + 0.15f);
        var holdSamples = (int)(hold * Synth.Rate);
        var vibrato = new Synth.Osc(5.5f);
        // The release starts at 0.7, the level that the held envelope settles to once a note has
        // lasted 0.4 s.
        float release = 0.7f, kr = MathF.Exp(-Dt / 0.04f);
        double phase = 0;
        for (var j = 0; j < n; j++)
        {
            var t = j * Dt;
            // The vibrato oscillator is not advanced before 0.12 s, so quick attacks stay on pitch
            // and each note's vibrato begins from the same point.
            var vib = t > 0.12f ? 0.004f * vibrato.Next() : 0;
            float e;
            if (j < holdSamples) e = MathF.Min(1, t / 0.01f) * (1 - 0.3f * MathF.Min(1, t / 0.4f));
            else { e = release; release *= kr; }
            // Phase is summed sample by sample because the pitch moves; multiplying the elapsed
            // time by a changing frequency would make the phase swing wider the longer the note
            // lasts.
            phase += hz * (1 + vib) * Dt;
            // Phase is counted in cycles, and dropping the whole ones keeps the float precise. The
            // harmonics below stay continuous, as 3 or 5 times a whole cycle is still whole.
            var p = (float)(phase - Math.Floor(phase));
            var v = gain * e * (Synth.Sin(p) + 0.3f * Synth.Sin(p * 3) + 0.12f * Synth.Sin(p * 5));
            var wrapped = s0 + j; if (wrapped >= len) wrapped -= len;
            mix[wrapped] += v;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Kick(Loop l, float beat, float gain)
    {
        var (s0, n) = l.Span(beat, 0.3f);
        var mix = l.Mix; var len = mix.Length;
        for (var j = 0; j < n; j++)
        {
            var t = j * Dt;
            // This is the integral of a frequency that starts at 150 Hz and sinks towards 45 Hz
            // with a time constant of 0.035 s; after 0.035 s it is about 84 Hz. Changing 150, 45
            // or 0.035 means changing every place it appears, or the sweep no longer matches.
            var phase = 45 * t + (150 - 45) * 0.035f * (1 - MathF.Exp(-t / 0.035f));
            var wrapped = s0 + j; if (wrapped >= len) wrapped -= len;
            mix[wrapped] += gain * Synth.Env(t, 0.002f, 0.12f) * Synth.Sin(phase);
        }
    }

    /// <summary>
    /// Noise plus a short 190 Hz tone. Taking the difference of neighbouring noise samples cancels
    /// slow movement and leaves the hiss. The seed selects the noise, so callers pass a new one for
    /// each hit to keep the hits from being identical.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Snare(Loop l, float beat, float gain, uint seed)
    {
        var noise = new Synth.Noise(seed);
        float prev = 0;
        var (s0, n) = l.Span(beat, 0.22f);
        var mix = l.Mix; var len = mix.Length;
        for (var j = 0; j < n; j++)
        {
            var t = j * Dt;
            var nz = noise.Next(); var hp = nz - prev; prev = nz;
            var wrapped = s0 + j; if (wrapped >= len) wrapped -= len;
            mix[wrapped] += gain * (0.6f * hp * Synth.Env(t, 0.001f, 0.06f) + 0.5f * Synth.Sin(t * 190) * Synth.Env(t, 0.001f, 0.04f));
        }
    }

    /// <summary>
    /// Differenced noise as in Snare, without the tone. The decay sets the span as well as the
    /// envelope: 0.03 gives 0.15 s of sound, 0.012 gives 0.06 s.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Hat(Loop l, float beat, float gain, float decay, uint seed)
    {
        var noise = new Synth.Noise(seed);
        float prev = 0;
        var (s0, n) = l.Span(beat, decay * 5);
        var mix = l.Mix; var len = mix.Length;
        for (var j = 0; j < n; j++)
        {
            var t = j * Dt;
            var nz = noise.Next(); var hp = nz - prev; prev = nz;
            var wrapped = s0 + j; if (wrapped >= len) wrapped -= len;
            mix[wrapped] += gain * hp * Synth.Env(t, 0.001f, decay);
        }
    }

    /// <summary>
    /// The ends are not faded because the tails already wrap round the seam; a fade would be heard
    /// as a dip at every repeat.
    /// </summary>
    private static short[] Finish(Loop l) => Synth.ToPcm(l.Mix, 0.7f, fadeEnds: false);

    // --- the title and menu loop: calm, warm, F major -------------------------------------------

    // Sixteen bars: the tune and its answer (bars 1-8), then a second pair of phrases over a
    // turned-around arpeggio and a walking bass (9-16), ending on a rise that leads back to the top.
    public static short[] Title(int seed)
    {
        // Chords and roots are MIDI notes indexed by bar % 4, so the two arrays must stay in step.
        // Here each root lies an octave below its chord's first note.
        int[][] chords = [[53, 57, 60], [50, 53, 57], [46, 50, 53], [48, 52, 55]];
        int[] roots = [41, 38, 34, 36];
        // Entries 0 to 2 pick a chord note, and 3 means the chord's first note an octave higher.
        int[] arpFirst = [0, 1, 2, 3, 2, 1, 3, 1];
        int[] arpSecond = [0, 2, 1, 3, 0, 2, 3, 2];
        (float beat, float len, int note)[] melody =
        [
            (0, 1.5f, 72), (1.5f, 0.5f, 69), (2, 1, 72), (3, 1, 74),
            (4, 2, 77), (6, 1, 74), (7, 1, 72),
            (8, 1.5f, 74), (9.5f, 0.5f, 72), (10, 1, 70), (11, 1, 69),
            (12, 3, 67),
            (16, 1, 69), (17, 1, 72), (18, 1.5f, 77), (19.5f, 0.5f, 76),
            (20, 2, 74), (22, 1, 77), (23, 1, 81),
            (24, 1.5f, 79), (25.5f, 0.5f, 77), (26, 1, 74), (27, 1, 70),
            (28, 2, 72), (30, 1, 76),
            (32, 1, 77), (33, 1, 76), (34, 2, 72),
            (36, 1.5f, 74), (37.5f, 0.5f, 77), (38, 2, 81),
            (40, 1, 79), (41, 1, 77), (42, 1, 74), (43, 1, 70),
            (44, 3, 72),
            (48, 0.5f, 69), (48.5f, 0.5f, 72), (49, 1, 77), (50, 1, 76), (51, 1, 77),
            (52, 2, 81), (54, 1, 79), (55, 1, 77),
            (56, 1.5f, 74), (57.5f, 0.5f, 72), (58, 2, 70),
            (60, 2, 67), (62, 1, 72), (63, 1, 76),
        ];
        void Arpeggio(Loop l, int fromBar, int toBar)
        {
            for (var bar = fromBar; bar < toBar; bar++)
                for (var k = 0; k < 8; k++)
                {
                    var chord = chords[bar % 4];
                    var arp = bar < 8 ? arpFirst : arpSecond;
                    // Bar 0, k = 3: the pattern gives 3, so tone is 53 + 12 = 65, and Pluck plays
                    // 77 at beat 1.5 with the softer off-beat gain.
                    var tone = arp[k] == 3 ? chord[0] + 12 : chord[arp[k]];
                    Pluck(l, bar * 4f + k * 0.5f, tone + 12, k % 2 == 0 ? 0.16f : 0.11f);
                }
        }
        void Pads(Loop l, int fromBar, int toBar)
        {
            for (var bar = fromBar; bar < toBar; bar++)
                foreach (var n in chords[bar % 4]) Pad(l, bar * 4f, 4, n, 0.05f);
        }
        // Inside the lambdas, l is that part's own buffer, not the finished sum assigned here.
        // Splitting pads and arpeggio at bar 8 only shares out the work: each half has a
        // full-length buffer, so tails cross the split intact.
        var l = Parts(92, 64,
            l => Pads(l, 0, 8),
            l => Pads(l, 8, 16),
            l =>
            {
                for (var bar = 0; bar < 16; bar++)
                {
                    var root = roots[bar % 4];
                    if (bar < 8)
                    {
                        Bass(l, bar * 4f, 2, root, 0.35f);
                        // The second note is the fifth in even bars and the octave in odd ones:
                        // bar 0 goes 41 to 48, bar 1 goes 38 to 50.
                        Bass(l, bar * 4f + 2, 1.5f, root + (bar % 2 == 0 ? 7 : 12), 0.25f);
                        continue;
                    }
                    // Second half: a gentle walk through the chord instead of root and fifth.
                    int[] walk = [0, 7, 12, 7];
                    for (var k = 0; k < 4; k++) Bass(l, bar * 4f + k, 0.9f, root + walk[k], k == 0 ? 0.33f : 0.22f);
                }
            },
            l => Arpeggio(l, 0, 8),
            l => Arpeggio(l, 8, 16),
            l =>
            {
                // As bells, the notes ring for 1.6 s whatever length the table gives. The last, at
                // beat 63, carries on for about 0.95 s into the start of the loop.
                foreach (var (beat, len, note) in melody) Lead(l, beat, len, note, 0.22f, bell: true);
            });
        return Finish(l);
    }

    // --- the run loop: bright and driving, A minor ------------------------------------------------

    // Sixteen bars in three sections: the groove with the main tune (bars 1-8), a lighter lift
    // with long bell notes over half-time drums (9-12), and the groove again with the tune's first
    // half and its ending (13-16). The change of texture is what keeps a long run from grating.
    public static short[] Run(int seed)
    {
        int[][] chords = [[57, 60, 64], [53, 57, 60], [55, 60, 64], [55, 59, 62]];
        // Kept apart from the chords because the third chord is inverted: its lowest note is 55,
        // while its root is 48.
        int[] roots = [45, 41, 48, 43];
        int[] bassPattern = [0, 0, 12, 0, 0, 12, 0, 7];
        // Bars count from zero here, so this is true for bars 8 to 11, beats 32 up to 48.
        static bool Lift(int bar) => bar is >= 8 and < 12;
        (float beat, float len, int note)[] tune =
        [
            (0, 0.5f, 76), (0.5f, 0.5f, 79), (1, 1, 81), (2, 0.5f, 79), (2.5f, 0.5f, 76), (3, 1, 74),
            (4, 0.5f, 72), (4.5f, 0.5f, 74), (5, 1, 76), (6, 1, 72), (7, 1, 69),
            (8, 0.5f, 67), (8.5f, 0.5f, 72), (9, 1, 76), (10, 1, 79), (11, 1, 76),
            (12, 1.5f, 74), (13.5f, 0.5f, 71), (14, 1, 74),
            (16, 1, 81), (17, 0.5f, 84), (17.5f, 0.5f, 83), (18, 1, 81), (19, 1, 76),
            (20, 1, 77), (21, 0.5f, 76), (21.5f, 0.5f, 74), (22, 1, 72), (23, 1, 69),
            (24, 0.5f, 76), (24.5f, 0.5f, 79), (25, 1, 84), (26, 0.5f, 83), (26.5f, 0.5f, 79), (27, 1, 76),
            (28, 1, 74), (29, 0.5f, 76), (29.5f, 0.5f, 79), (30, 1.5f, 83),
        ];
        (float beat, float len, int note)[] bells =
        [
            (32, 2, 76), (34, 2, 81), (36, 2, 77), (38, 1, 76), (39, 1, 72),
            (40, 3, 79), (43, 1, 76), (44, 2, 74), (46, 2, 71),
        ];
        // Moves beats 0-12 to 48-60 and beats 28-32 to 60-64. Both shifts are multiples of 16
        // beats, one round of the four chords, so each note still meets the chord it was written
        // over.
        var reprise = tune.Where(n => n.beat < 12).Select(n => (n.beat + 48, n.len, n.note))
            .Concat(tune.Where(n => n.beat >= 28).Select(n => (n.beat + 32, n.len, n.note))).ToArray();
        var l = Parts(132, 64,
            l =>
            {
                for (var bar = 0; bar < 16; bar++)
                {
                    if (Lift(bar))
                    {
                        Bass(l, bar * 4f, 2, roots[bar % 4] - 12, 0.32f);
                        Bass(l, bar * 4f + 2.5f, 1.5f, roots[bar % 4] - 12 + 7, 0.22f);
                        continue;
                    }
                    // Bar 0 plays 33 33 45 33 33 45 33 40, one note every half beat.
                    for (var k = 0; k < 8; k++) Bass(l, bar * 4f + k * 0.5f, 0.45f, roots[bar % 4] - 12 + bassPattern[k], 0.3f);
                }
            },
            l =>
            {
                // Goes up by one per snare hit, so adding or removing a hit changes the noise of
                // those after it. The drums stay within one part so this order is fixed and a seed
                // gives the same track again.
                var s = (uint)seed;
                for (var bar = 0; bar < 16; bar++)
                {
                    var b0 = bar * 4f;
                    for (var beat = 0; beat < 4; beat++)
                    {
                        if (Lift(bar))
                        {
                            if (beat % 2 == 0) Kick(l, b0 + beat, 0.55f);
                            if (beat == 2) Snare(l, b0 + beat, 0.35f, s++);
                            continue;
                        }
                        Kick(l, b0 + beat, 0.7f);
                        if (beat % 2 == 1) Snare(l, b0 + beat, 0.45f, s++);
                    }
                    // Snare pickups say a section is turning over: a short one into the lift, a
                    // rising roll out of it, and one into the top of the loop.
                    if (bar is 7 or 15) for (var k = 1; k < 4; k++) Snare(l, b0 + 3 + k * 0.25f, 0.2f + 0.08f * k, s++);
                    // Eight hits a quarter beat apart, from beat 2 to 3.75, with gain rising from
                    // 0.12 to 0.47. The first falls together with the lift's own snare.
                    if (bar == 11) for (var k = 0; k < 8; k++) Snare(l, b0 + 2 + k * 0.25f, 0.12f + 0.05f * k, s++);
                }
            },
            l =>
            {
                // The offset keeps the hats' seeds clear of the snares', which use only a few
                // dozen values from the seed upwards.
                var s = (uint)seed + 100_000;
                for (var bar = 0; bar < 16; bar++)
                {
                    var b0 = bar * 4f;
                    for (var beat = 0; beat < 4; beat++)
                    {
                        // The loud hat falls between the beats, where there is no kick; outside
                        // the lift, two fainter and shorter ones fill the quarter-beat positions
                        // around it.
                        Hat(l, b0 + beat + 0.5f, Lift(bar) ? 0.14f : 0.22f, 0.03f, s++);
                        if (Lift(bar)) continue;
                        Hat(l, b0 + beat + 0.25f, 0.08f, 0.012f, s++);
                        Hat(l, b0 + beat + 0.75f, 0.08f, 0.012f, s++);
                    }
                }
            },
            l =>
            {
                for (var bar = 8; bar < 12; bar++)
                    foreach (var n in chords[bar % 4]) Pad(l, bar * 4f, 4, n, 0.035f);
            },
            l =>
            {
                for (var bar = 0; bar < 16; bar++)
                {
                    if (Lift(bar)) continue;
                    for (var beat = 0; beat < 4; beat++)
                        foreach (var n in chords[bar % 4]) Pluck(l, bar * 4f + beat + 0.5f, n, 0.07f);
                }
            },
            l =>
            {
                // Neither list has notes from beat 32 to 48, which leaves the lift to the bells.
                // The 0.9 shortens the hold, so repeated notes are struck apart.
                foreach (var (beat, len, note) in tune.Concat(reprise)) Lead(l, beat, len * 0.9f, note, 0.14f, bell: false);
            },
            l =>
            {
                foreach (var (beat, len, note) in bells) Lead(l, beat, len, note, 0.2f, bell: true);
            });
        return Finish(l);
    }
}
