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
        var text = HIGHSCORE_PRE_TEXT + FormatBest(best);
        _kept = new KeptText(best, text);
        return text;
    }

    /// <summary>Shortest decimal form: a whole 137 reads "137", not "137.0".</summary>
    public static string FormatBest(float best) =>
        // A whole best (scores are whole) reads the same from the kept number strings, without
        // the float formatting that sets itself up at its first use, tens of kilobytes.
        !float.IsNegative(best) && best < NumberText.Kept && best == MathF.Floor(best) ? NumberText.Of((int)best) : best.ToString(CultureInfo.InvariantCulture);
}
