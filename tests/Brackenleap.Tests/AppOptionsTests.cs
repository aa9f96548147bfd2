/*
 * Checks the game's command line at two levels. AppOptionsTests calls the parser in process: a bad
 * argument gives null and an exact message, a good list gives options and a null error.
 * HeadlessRunTests starts the game as a child process with such options and reads the JSON summary
 * from its output.
 */
using System.Text.Json;
using Brackenleap.App;

namespace Brackenleap.Tests;

public class AppOptionsTests
{
    /// <summary>
    /// "--seed --headless" counts as a missing value, while a single dash is accepted, as in
    /// "--seed -7" below. The clock offset limit of 878400 hours is 36600 days. -2147483648 is the
    /// lowest int, whose absolute value does not fit in an int, so a range check through Math.Abs
    /// would throw.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number of at least 1, not '0'")]
    [InlineData(new[] { "--frames", "ten" }, "--frames needs a whole number of at least 1, not 'ten'")]
    [InlineData(new[] { "--seed", "--headless" }, "--seed needs a value")]
    [InlineData(new[] { "--fly" }, "unknown option '--fly'")]
    [InlineData(new[] { "--clock-offset", "a day" }, "--clock-offset needs a whole number of hours between -878400 and 878400, not 'a day'")]
    [InlineData(new[] { "--clock-offset", "9999999" }, "--clock-offset needs a whole number of hours between -878400 and 878400, not '9999999'")]
    [InlineData(new[] { "--clock-offset", "-2147483648" }, "--clock-offset needs a whole number of hours between -878400 and 878400, not '-2147483648'")]
    [InlineData(new[] { "--press", "Play" }, "--press: 'Play' is not NAME@FRAME with a frame of at least 1")]
    [InlineData(new[] { "--key", "Banana@3" }, "--key: 'Banana' is not a key name (for example Escape, Enter, Space, Up, A, F1, PadStart)")]
    public void Bad_options_are_refused_with_a_message(string[] args, string message)
    {
        Assert.Null(AppOptions.Parse(args, out var error));
        Assert.Equal(message, error);
    }

    [Fact]
    public void Presses_and_keys_repeat_in_the_order_given()
    {
        var o = AppOptions.Parse(["--press", "Play@10", "--key", "Escape@20", "--press", "TutorialNext@30"], out var error)!;
        Assert.Null(error);
        // NAME@FRAME is stored frame first: "Play@10" becomes (10, "Play"). Presses and keys go to
        // separate lists, so the Escape given between the two presses does not appear here.
        Assert.Equal([new Engine.Input.ScriptedPress(10, "Play"), new Engine.Input.ScriptedPress(30, "TutorialNext")], o.Presses);
        Assert.Equal([new Engine.Input.ScriptedKey(20, Engine.Input.Key.Escape)], o.Keys);
    }

    [Fact]
    public void Every_documented_option_parses()
    {
        // Flags and options with values are mixed in one call, so an option that took too many or
        // too few arguments would upset those after it.
        var o = AppOptions.Parse(
            ["--data-dir", "/d", "--scene", "Menu", "--headless", "--frames", "120", "--seed", "-7", "--summary",
             "--log-file", "/l.log", "--no-log", "--width", "540", "--height", "960", "--fullscreen", "--screenshot", "/s.png"], out var error)!;
        Assert.Null(error);
        Assert.Equal(("/d", "Menu", true, 120, -7, true), (o.DataDir, o.Scene, o.Headless, o.Frames, o.Seed, o.Summary));
        Assert.Equal(("/l.log", true, 540, 960, true, "/s.png"), (o.LogFile, o.NoLog, o.Width, o.Height, o.Fullscreen, o.ScreenshotPath));
    }
}

// Run as its own process: an in-process run switches process-wide settings (the log's switch,
// autoplay, the art cache) under the other tests of this assembly.
public class HeadlessRunTests
{
    [Fact]
    public void A_headless_run_of_120_frames_prints_one_summary_line_with_its_figures()
    {
        // A folder of its own keeps the run away from existing game data, and the finally block
        // removes it even when an assertion fails.
        var dir = Directory.CreateTempSubdirectory("bl-app-");
        try
        {
            var (code, output, errors) = GameProcess.Run("--headless", "--frames", "120", "--summary", "--no-log", "--data-dir", dir.FullName);

            // Passes the child's error output as the failure message, as the exit code alone would
            // not explain much.
            Assert.True(code == 0, errors);
            // Trim drops the final newline, which would otherwise make the last piece empty.
            // Taking the last line allows for other output before the summary.
            var line = output.Trim().Split('\n').Last();
            using var json = JsonDocument.Parse(line);
            Assert.Equal(120, json.RootElement.GetProperty("frames").GetInt32());
            // 120 frames in 2.0 simulated seconds means a fixed step of 1/60 second, compared to
            // three decimals and independent of how fast the machine runs.
            Assert.Equal(2.0, json.RootElement.GetProperty("simSeconds").GetDouble(), 3);
            // Only the presence of scene and objectsAlive is checked, so changes to the game's
            // content do not break the test.
            Assert.True(json.RootElement.TryGetProperty("scene", out _));
            Assert.True(json.RootElement.TryGetProperty("objectsAlive", out _));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
