using System.Globalization;
using System.Text;

namespace Brackenleap.Server;

/// <summary>The writing systems display names are told apart by.</summary>
public enum Script
{
    Latin, Greek, Cyrillic, Armenian, Hebrew, Arabic, Indic, Thai, Lao, Tibetan, Myanmar, Georgian,
    Ethiopic, Cherokee, Khmer, Mongolian, Hangul, Hiragana, Katakana, Bopomofo, Han, Other,
}

/// <summary>
/// Which script a letter belongs to, by the Unicode blocks names are written in, and which
/// scripts one name may mix. A name of Latin letters with one Cyrillic "А" looks exactly like
/// another player's, so letters of two scripts are refused, except the mixtures real names are
/// written in: Japanese (kanji with kana), Korean (hanja with hangul), Chinese with bopomofo,
/// each also with Latin letters.
/// </summary>
public static class Scripts
{
    static readonly (int First, int Last, Script Script)[] Blocks =
    [
        (0x0041, 0x024F, Script.Latin), (0x0250, 0x02AF, Script.Latin),
        (0x0370, 0x03FF, Script.Greek), (0x0400, 0x052F, Script.Cyrillic), (0x0530, 0x058F, Script.Armenian),
        (0x0590, 0x05FF, Script.Hebrew), (0x0600, 0x06FF, Script.Arabic), (0x0750, 0x077F, Script.Arabic),
        (0x08A0, 0x08FF, Script.Arabic), (0x0900, 0x0DFF, Script.Indic), (0x0E00, 0x0E7F, Script.Thai),
        (0x0E80, 0x0EFF, Script.Lao), (0x0F00, 0x0FFF, Script.Tibetan), (0x1000, 0x109F, Script.Myanmar),
        (0x10A0, 0x10FF, Script.Georgian), (0x1100, 0x11FF, Script.Hangul), (0x1200, 0x139F, Script.Ethiopic),
        (0x13A0, 0x13FF, Script.Cherokee), (0x1780, 0x17FF, Script.Khmer), (0x1800, 0x18AF, Script.Mongolian),
        (0x1C80, 0x1C8F, Script.Cyrillic), (0x1C90, 0x1CBF, Script.Georgian), (0x1E00, 0x1EFF, Script.Latin),
        (0x1F00, 0x1FFF, Script.Greek), (0x2C60, 0x2C7F, Script.Latin), (0x2D00, 0x2D2F, Script.Georgian),
        (0x2DE0, 0x2DFF, Script.Cyrillic), (0x2E80, 0x2FDF, Script.Han), (0x3005, 0x3007, Script.Han),
        (0x3021, 0x3029, Script.Han), (0x3038, 0x303B, Script.Han), (0x3040, 0x309F, Script.Hiragana),
        (0x30A0, 0x30FF, Script.Katakana), (0x3100, 0x312F, Script.Bopomofo), (0x3130, 0x318F, Script.Hangul),
        (0x31A0, 0x31BF, Script.Bopomofo), (0x31F0, 0x31FF, Script.Katakana), (0x3400, 0x4DBF, Script.Han),
        (0x4E00, 0x9FFF, Script.Han), (0xA640, 0xA69F, Script.Cyrillic), (0xA720, 0xA7FF, Script.Latin),
        (0xAB30, 0xAB6F, Script.Latin), (0xAC00, 0xD7AF, Script.Hangul), (0xF900, 0xFAFF, Script.Han),
        (0xFB1D, 0xFB4F, Script.Hebrew), (0xFB50, 0xFDFF, Script.Arabic), (0xFE70, 0xFEFF, Script.Arabic),
        (0xFF21, 0xFF5A, Script.Latin), (0xFF66, 0xFF9F, Script.Katakana), (0xFFA0, 0xFFDC, Script.Hangul),
        (0x20000, 0x3FFFF, Script.Han),
    ];

    /// <summary>The script of a letter; null for what every script shares (digits, marks, symbols, emoji).</summary>
    public static Script? Of(Rune rune)
    {
        if (!Rune.IsLetter(rune))
            return null;
        int c = rune.Value;
        int lo = 0, hi = Blocks.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (c < Blocks[mid].First)
                hi = mid - 1;
            else if (c > Blocks[mid].Last)
                lo = mid + 1;
            else
                return Blocks[mid].Script;
        }
        return Script.Other;
    }

    static readonly Script[][] Mixtures =
    [
        [Script.Latin, Script.Han, Script.Hiragana, Script.Katakana],
        [Script.Latin, Script.Han, Script.Hangul],
        [Script.Latin, Script.Han, Script.Bopomofo],
    ];

    public static bool MayMix(IReadOnlySet<Script> scripts) =>
        scripts.Count <= 1 || Mixtures.Any(allowed => scripts.All(s => allowed.Contains(s)));
}
