using System.Globalization;

namespace Brackenleap.Engine.UI;

/// <summary>
/// Whole numbers as text, made once: a counter on screen that changes while playing (the score,
/// the flowers, the clock) shows one of these strings instead of formatting a new one each time.
/// </summary>
public static class NumberText
{
    /// <summary>Numbers from 0 up to (not including) this are kept; others are formatted when asked.</summary>
    public const int Kept = 10_000;

    private static readonly string[] Strings = Make(Kept);

    private static string[] Make(int count)
    {
        var strings = new string[count];
        for (var i = 0; i < count; i++) strings[i] = i.ToString(CultureInfo.InvariantCulture);
        return strings;
    }

    /// <summary><paramref name="n"/> in invariant digits ("-" before a negative one).</summary>
    public static string Of(int n) => (uint)n < Kept ? Strings[n] : n.ToString(CultureInfo.InvariantCulture);
}
