using System.Globalization;
using System.Text;

namespace Brackenleap.Online;

/// <summary>
/// The display names the game server takes: 1 to 24 characters, not only blanks, no ";" (it
/// separates the table's fields) and no control or invisible characters. The name field holds
/// to the same rules, so a name the server would refuse at every start is never stored.
/// </summary>
public static class LeaderboardName
{
    public const int MaxLength = 24;

    /// <summary>Why the server would refuse <paramref name="name"/>; null when it takes it.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "it is empty";
        var letters = 0;
        for (var i = 0; i < name.Length;)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(i), out var rune, out var used) != System.Buffers.OperationStatus.Done
                || rune.Value == 0xFFFD)
                return "it is not valid text";
            i += used;
            if (++letters > MaxLength) return $"it is longer than {MaxLength} characters";
            if (rune.Value == ';') return "it contains \";\"";
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                    return "it contains control or invisible characters";
            }
        }
        return null;
    }
}
