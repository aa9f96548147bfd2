/*
 * Throws random argument arrays at AppOptions.Parse and checks that each call returns either
 * options or an error, and that accepted numbers respect their lower bounds.
 */
using Brackenleap.App;
using CsCheck;

namespace Brackenleap.Tests;

/// <summary>Any command line is either understood or refused with a message; it never throws.</summary>
public sealed class CommandLineProperties
{
    /// <summary>
    /// Flags are taken from the usage text, so one added there is tried too; the twenty nines
    /// overflow even a 64-bit integer.
    /// </summary>
    private static readonly Gen<string> Word = Gen.OneOf(
        Gen.OneOf(AppOptions.Usage.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)
            .Where(w => w.StartsWith("--", StringComparison.Ordinal)).Distinct().Select(Gen.Const).ToArray()),
        Gen.Int.Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Gen.Const("99999999999999999999"), Gen.Const(""), Gen.Const("-"), Gen.Const("--"),
        Gen.String[Gen.Char["-=@a1 \t\0é"], 0, 8]);

    [Fact]
    public void A_command_line_parses_or_says_why_not()
    {
        Word.Array[0, 10].Sample(args =>
        {
            var options = AppOptions.Parse(args, out var error);
            // The is tests bind tighter than !=, so exactly one of the two must be null.
            Assert.True(options is null != (error is null), $"options {options is not null}, error '{error}'");
            if (options is { Frames: { } frames }) Assert.True(frames >= 1);
            if (options is { Width: { } width }) Assert.True(width >= 64);
        }, iter: 5000);
    }
}
