/*
 * Turns the command line into one immutable record that the rest of the start-up reads. Parse
 * walks the arguments from left to right and, for a recognised option, swaps the record for a copy
 * with that property set. Its local helpers take an option's value from the next argument, check
 * it and move the loop's index past it. A bad argument is raised as a private exception and caught
 * inside the loop, so the caller sees a null result and a message. A repeated single-value option
 * keeps its last value, while --press and --key add to their lists.
 */
using System.Globalization;

namespace Brackenleap.App;

/// <summary>The command line of the game. Option names are fixed: tools and checks rely on them.</summary>
internal sealed record AppOptions
{
    public string? DataDir { get; init; }
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Null means no limit: a headless run then goes on until the world is asked to quit.
    /// </summary>
    public int? Frames { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    /// <summary>
    /// Tells a chosen seed from the tick count above; the number alone cannot, since any int is a
    /// valid seed.
    /// </summary>
    public bool SeedGiven { get; init; }
    /// <summary>
    /// Also keeps the log off the console during a game run.
    /// </summary>
    public bool Summary { get; init; }
    public string? LogFile { get; init; }
    public bool NoLog { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }
    public bool Fullscreen { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? CheckChunksDir { get; init; }
    public bool Autoplay { get; init; }
    public bool NoAds { get; init; }
    public int ClockOffsetHours { get; init; }
    public bool NotifyDue { get; init; }
    /// <summary>
    /// Starts empty rather than null, so the set-up can read Count directly; entries stay in
    /// command-line order.
    /// </summary>
    public IReadOnlyList<Engine.Input.ScriptedPress> Presses { get; init; } = [];
    public IReadOnlyList<Engine.Input.ScriptedKey> Keys { get; init; } = [];

    /// <summary>
    /// 878,400 hours. Counting 366 days a year makes it slightly more than a century, and it bounds
    /// both directions.
    /// </summary>
    public const int MaxClockOffsetHours = 24 * 366 * 100;
    // Online: where our game server is, its certificate, and the install referrer of a first start.
    public string? Server { get; init; }
    public string? ServerCert { get; init; }
    public string? Referrer { get; init; }

    /// <summary>
    /// Nothing ties this text to the switch in Parse, so a new option has to be added in both. The
    /// closing quotes' indentation is stripped from the lines when printed.
    /// </summary>
    public const string Usage = """
        usage: Brackenleap [options]
          --data-dir DIR      folder for preferences, best scores and the log
          --scene NAME        first scene to load
          --headless          no window; each frame advances the clock by exactly 1/60 s
          --frames N          quit after N frames
          --seed N            seed of the game's random source
          --summary           print one JSON line of figures at exit
          --log-file PATH     write the log to PATH
          --no-log            switch all logging off
          --width W --height H   window size
          --fullscreen        start fullscreen
          --screenshot PATH   save the last frame as PNG before quitting (with --frames)
          --check-chunks DIR  validate the chunk files in DIR and exit
          --autoplay          the runner jumps by itself (attract mode, tests, benchmarks)
          --no-ads            rewarded ads never load (as when offline)
          --clock-offset HOURS  move the game's local clock by HOURS (may be negative)
          --notify-due        post the daily notifications that are due, then exit
          --press NAME@FRAME  press the button (or flip the toggle) named NAME at frame FRAME; repeatable
          --key KEY@FRAME     press a key at frame FRAME (Escape, Enter, Space, Up, PadStart, ...); repeatable
          --server BASE       game server address: host, port and folders, no scheme, ending in "/"
          --server-cert PEM   trust this server certificate (beside the system's roots)
          --referrer TEXT     install referrer of a data folder's first start (a friend's link)
        """;

    /// <summary>Parses the arguments; on a bad one returns null and a message for the user.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Advances the loop's own index, so the value is not read again as an option. Text
            // starting with two dashes is refused: "--scene --headless" reports a missing value
            // instead of a scene called "--headless". A single dash passes, which lets
            // "--clock-offset -5" work.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionException($"{arg} needs a value");
                return args[++i];
            }
            // Text that is no number, overflows an int or lies below min fails with the same
            // message. With int.MinValue as min, as for the seed, the whole int range is accepted.
            int Number(int min)
            {
                var text = Value();
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                    throw new OptionException($"{arg} needs a whole number of at least {min}, not '{text}'");
                return n;
            }
            // A century either way is plenty for moving the calendar; more would overflow dates.
            int Hours()
            {
                var text = Value();
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < -MaxClockOffsetHours || n > MaxClockOffsetHours)
                    throw new OptionException($"{arg} needs a whole number of hours between -{MaxClockOffsetHours} and {MaxClockOffsetHours}, not '{text}'");
                return n;
            }
            try
            {
                // Names match exactly and by case, so "--frames=10" is an unknown option.
                o = arg switch
                {
                    "--data-dir" => o with { DataDir = Value() },
                    "--scene" => o with { Scene = Value() },
                    "--headless" => o with { Headless = true },
                    "--frames" => o with { Frames = Number(1) },
                    "--seed" => o with { Seed = Number(int.MinValue), SeedGiven = true },
                    "--summary" => o with { Summary = true },
                    "--log-file" => o with { LogFile = Value() },
                    "--no-log" => o with { NoLog = true },
                    "--width" => o with { Width = Number(64) },
                    "--height" => o with { Height = Number(64) },
                    "--fullscreen" => o with { Fullscreen = true },
                    "--screenshot" => o with { ScreenshotPath = Value() },
                    "--check-chunks" => o with { CheckChunksDir = Value() },
                    "--autoplay" => o with { Autoplay = true },
                    "--no-ads" => o with { NoAds = true },
                    "--clock-offset" => o with { ClockOffsetHours = Hours() },
                    "--notify-due" => o with { NotifyDue = true },
                    "--press" => o with { Presses = [.. o.Presses, Press(Value())] },
                    "--key" => o with { Keys = [.. o.Keys, ScriptKey(Value())] },
                    "--server" => o with { Server = Value() },
                    "--server-cert" => o with { ServerCert = Value() },
                    "--referrer" => o with { Referrer = Value() },
                    "--help" or "-h" => throw new OptionException(""),
                    _ => throw new OptionException($"unknown option '{arg}'"),
                };
            }
            catch (OptionException e)
            {
                // The first bad argument ends the parse, and the options read before it are
                // dropped.
                error = e.Message;
                return null;
            }
        }
        // Combinations are not checked here; --screenshot without --frames, for instance, passes
        // and is warned about when the window opens.
        return o;
    }

    /// <summary>
    /// Called from the switch, so its exception becomes Parse's error message. The record takes the
    /// frame first, the reverse of the NAME@FRAME text.
    /// </summary>
    private static Engine.Input.ScriptedPress Press(string text) =>
        Engine.Input.ScriptedInput.TrySplit(text, out var name, out var frame, out var error)
            ? new Engine.Input.ScriptedPress(frame, name)
            : throw new OptionException($"--press: {error}");

    private static Engine.Input.ScriptedKey ScriptKey(string text) =>
        Engine.Input.ScriptedInput.TryParseKey(text, out var key, out var error) ? key : throw new OptionException($"--key: {error}");

    /// <summary>
    /// Private to this class, so the catch in Parse takes only errors raised here; other exceptions
    /// go on to the caller.
    /// </summary>
    private sealed class OptionException(string message) : Exception(message);
}
