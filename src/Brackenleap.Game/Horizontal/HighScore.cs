using System.Globalization;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;

namespace Brackenleap.Horizontal;

/// <summary>
/// The high-score text. It shows the stored best of the final deaths, not the best-score file,
/// but it is also the moment the file gets loaded, so the game-over save compares against it.
/// </summary>
public sealed class HighScore : Component
{
    public const string HIGHSCORE_PRE_TEXT = "Highscore: ";

    private Text? _text;

    protected override void Awake()
    {
        _text = GetComponent<Text>();
        DataPersistence.In(World)?.LoadKnown();
        var best = World.Preferences.GetFloat(PreferenceKeys.Highscore, 0f);
        if (_text is not null) _text.Value = TextFor(best);
    }

    // The text last made, kept: the card of a run that set no new best shows the one made before
    // (the run scene makes the stored best's as it loads). One object, swapped whole, so worlds
    // on other threads (tests) never read one best with another's text.
    private sealed record KeptText(float Best, string Text);
    private static KeptText _kept = new(float.NaN, "");

    /// <summary>The text for <paramref name="best"/>, "Highscore: 137".</summary>
    public static string TextFor(float best)
    {
        var kept = _kept;
        if (kept.Best.Equals(best)) return kept.Text;
        _kept = kept = NextBests.Find(best) ?? new KeptText(best, HIGHSCORE_PRE_TEXT + FormatBest(best));
        return kept.Text;
    }

    /// <summary>
    /// How many of the bests above the stored one get their texts made ahead. A run scores about
    /// six a second: a thousand was passed by a run of under three minutes, five thousand take
    /// some fourteen. Some 500 KB, made off the frame thread.
    /// </summary>
    public const int NextBestsAhead = 5_000;

    /// <summary>
    /// Has the texts of the next <see cref="NextBestsAhead"/> whole bests above <paramref name="best"/>
    /// made on a thread of their own (the run scene asks as it loads). A run that sets a new best
    /// shows its text in the frame of the game-over card, where making it was that frame's only
    /// garbage; a best beyond them is made then, as before.
    /// </summary>
    public static void MakeNextBestsAhead(float best)
    {
        if (float.IsNegative(best) || best != MathF.Floor(best) || best >= NumberText.Kept) return;
        var from = (int)best + 1;
        if (NextBests.Covers(from)) return;
        NextBests.Started();
        new Thread(static from => NextBests.Make((int)from!)) { IsBackground = true, Name = "Next best texts" }.Start(from);
    }

    /// <summary>Waits until texts asked for ahead are made; for tests.</summary>
    internal static void WaitForNextBests() => NextBests.Wait();

    private static class NextBests
    {
        private sealed record Made(int From, KeptText[] Texts);
        private static Made? _made;
        private static int _making;

        public static bool Covers(int from) => Volatile.Read(ref _made) is { } made && made.From == from;

        public static KeptText? Find(float best)
        {
            if (Volatile.Read(ref _made) is not { } made || best != MathF.Floor(best)) return null;
            var i = best - made.From;
            return i >= 0f && i < made.Texts.Length ? made.Texts[(int)i] : null;
        }

        public static void Started() => Interlocked.Increment(ref _making);

        public static void Make(int from)
        {
            try
            {
                var texts = new KeptText[NextBestsAhead];
                for (var i = 0; i < texts.Length; i++) texts[i] = new KeptText(from + i, HIGHSCORE_PRE_TEXT + FormatBest(from + i));
                Volatile.Write(ref _made, new Made(from, texts));
            }
            finally
            {
                Interlocked.Decrement(ref _making);
            }
        }

        public static void Wait()
        {
            while (Volatile.Read(ref _making) > 0) Thread.Sleep(1);
        }
    }

    /// <summary>Shortest decimal form: a whole 137 reads "137", not "137.0".</summary>
    public static string FormatBest(float best) =>
        // A whole best (scores are whole) reads the same from the kept number strings, without
        // the float formatting that sets itself up at its first use, tens of kilobytes.
        !float.IsNegative(best) && best < NumberText.Kept && best == MathF.Floor(best) ? NumberText.Of((int)best) : best.ToString(CultureInfo.InvariantCulture);
}
