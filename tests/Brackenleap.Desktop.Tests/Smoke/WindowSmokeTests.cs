using System.Diagnostics;

namespace Brackenleap.Desktop.Tests.Smoke;

/// <summary>Runs the real executable in a window on DemoLevel and looks at the screenshot it saves.</summary>
[Collection("Windows")] // one window on the display at a time: a window opening takes the focus from the others
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bl-smoke-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The executable built beside this test assembly's configuration (Debug or Release).</summary>
    private static string ExecutableDll()
    {
        var here = AppContext.BaseDirectory;
        var dir = new DirectoryInfo(here);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Brackenleap.sln"))) dir = dir.Parent;
        Assert.True(dir is not null, $"No Brackenleap.sln above {here}");
        var configuration = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var dll = Path.Combine(dir!.FullName, "src", "Brackenleap", "bin", configuration, "net10.0", "Brackenleap.dll");
        Assert.True(File.Exists(dll), $"The game is not built: {dll} is missing.");
        return dll;
    }

    private (int Exit, string Output) RunGame(int width, int height, string shot, int frames = 120, string scene = "DemoLevel", string[]? extra = null, string? home = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
                 {
                     ExecutableDll(), "--scene", scene, "--frames", $"{frames}", "--screenshot", shot,
                     "--width", $"{width}", "--height", $"{height}", "--data-dir", Path.Combine(_dir, "data"), "--summary",
                 })
            info.ArgumentList.Add(a);
        foreach (var a in extra ?? []) info.ArgumentList.Add(a);
        info.Environment["XDG_CACHE_HOME"] = Path.Combine(_dir, "cache"); // the art cache, never the user's
        if (home is not null) info.Environment["HOME"] = home;
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(true);
            Assert.Fail("The game did not finish 120 frames within two minutes.");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [DisplayFact]
    public void DemoLevel_runs_in_a_window_and_saves_a_screenshot_of_the_window_size_that_is_not_blank()
    {
        var shot = Path.Combine(_dir, "demo.png");
        var (exit, output) = RunGame(360, 640, shot);
        Assert.True(exit == 0, $"exit {exit}: {output}");
        Assert.True(File.Exists(shot), $"no screenshot; output: {output}");
        var png = Png.Read(shot);
        Assert.Equal((360, 640), (png.Width, png.Height));
        // The showcase has sky, ground, sprites, text and controls: far more than a few colours.
        Assert.True(png.DistinctColours() > 200, $"only {png.DistinctColours()} colours");
        Assert.Contains("\"drawCalls\":", output);
    }

    [DisplayFact]
    public void A_square_window_shows_the_portrait_picture_between_black_bars()
    {
        var shot = Path.Combine(_dir, "square.png");
        var (exit, output) = RunGame(640, 640, shot, frames: 30);
        Assert.True(exit == 0, $"exit {exit}: {output}");
        var png = Png.Read(shot);
        Assert.Equal((640, 640), (png.Width, png.Height));
        // 9:16 inside 640 × 640 is 360 wide, from x 140 to 500.
        foreach (var x in new[] { 5, 130, 510, 634 })
            Assert.Equal((byte)0, Max(png.Pixel(x, 320)));
        var inside = png.Pixel(320, 200);
        Assert.NotEqual((byte)0, Max(inside));
    }

    [DisplayFact]
    public void The_first_frame_says_where_the_start_went_in_the_order_it_must_have_happened()
    {
        var (exit, output) = RunGame(360, 640, Path.Combine(_dir, "first.png"), frames: 1);
        Assert.True(exit == 0, $"exit {exit}: {output}");
        var summary = output.Split('\n').Single(l => l.StartsWith('{') && l.Contains("firstFrameMs"));
        using var doc = System.Text.Json.JsonDocument.Parse(summary);
        var first = doc.RootElement.GetProperty("firstFrameMs").GetDouble();
        var marks = doc.RootElement.GetProperty("startupMarks").EnumerateObject().ToDictionary(m => m.Name, m => m.Value.GetDouble());
        // The world is set up on one thread while the window opens on another, so only these orders are fixed.
        string[][] before =
        [
            ["main", "store"], ["store", "configured"], ["configured", "scene"],
            ["main", "display"], ["display", "window"], ["window", "fonts"], ["fonts", "loop"], ["audio", "loop"], ["scene", "loop"],
        ];
        foreach (var pair in before)
            Assert.True(marks[pair[0]] <= marks[pair[1]], $"{pair[0]} at {marks[pair[0]]} ms came after {pair[1]} at {marks[pair[1]]} ms: {summary}");
        Assert.All(marks, m => Assert.InRange(m.Value, 0, first));
    }

    [DisplayFact]
    public void A_second_start_rasterises_the_font_sizes_the_first_drew_and_draws_the_very_same_first_frame()
    {
        string first = Path.Combine(_dir, "menu-1.png"), second = Path.Combine(_dir, "menu-2.png");
        var (exit, output) = RunGame(360, 640, first, frames: 1, scene: "Menu");
        Assert.True(exit == 0, $"exit {exit}: {output}");
        Assert.Contains("\"fontsAhead\":0", output);
        var sizes = File.ReadAllLines(Path.Combine(_dir, "cache", "Brackenleap", "font-sizes.txt"));
        Assert.True(sizes.Length >= 5, $"the menu draws many sizes of text; remembered: {string.Join(", ", sizes)}");
        Directory.Delete(Path.Combine(_dir, "data"), true); // a fresh player each time: only the cache carries over

        (exit, output) = RunGame(360, 640, second, frames: 1, scene: "Menu");
        Assert.True(exit == 0, $"exit {exit}: {output}");
        // One thread makes them in the order first drawn, starting before the window opens (tens of
        // milliseconds in Xvfb): the first of them at least is ready for the first frame.
        var ahead = System.Text.RegularExpressions.Regex.Match(output, "\"fontsAhead\":(\\d+)");
        Assert.True(ahead.Success && int.Parse(ahead.Groups[1].Value) is > 0 and var n && n <= sizes.Length, $"fontsAhead of {sizes.Length} remembered: {output}");
        // The first frame is stepped by exactly 1/60 s, so the two pictures match to the byte.
        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));
    }

    [DisplayFact]
    public void A_run_plays_its_sound_through_the_audio_device_opened_beside_the_window()
    {
        // ALSA's null device takes every sample and plays none: the real sound path on a machine without a sound card.
        var home = Directory.CreateDirectory(Path.Combine(_dir, "home")).FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        var (exit, output) = RunGame(360, 640, Path.Combine(_dir, "run.png"), frames: 240, scene: "Game_Horizontal", extra: ["--autoplay"], home: home);
        Assert.True(exit == 0, $"exit {exit}: {output}");
        Assert.Contains("\"audioDevice\":true", output);
        var log = File.ReadAllText(Path.Combine(_dir, "data", "game.log"));
        Assert.DoesNotContain("No audio", log);
    }

    private static byte Max((byte R, byte G, byte B, byte A) p) => Math.Max(p.R, Math.Max(p.G, p.B));

    [DisplayFact]
    public void A_screenshot_that_cannot_be_saved_fails_the_run()
    {
        var (exit, output) = RunGame(360, 640, "/proc/no-such-folder/shot.png", frames: 10);
        Assert.True(exit == 5, $"exit {exit}: {output}");
        Assert.Contains("the screenshot could not be saved to /proc/no-such-folder/shot.png", output);
    }

    [DisplayFact]
    public void A_window_larger_than_the_screen_opens_fitted_to_it()
    {
        var shot = Path.Combine(_dir, "huge.png");
        var (exit, output) = RunGame(4000, 7112, shot, frames: 10);
        Assert.True(exit == 0, $"exit {exit}: {output}");
        var png = Png.Read(shot);
        Assert.InRange(png.Width, 100, 1280); // the test display is 1280 x 1024
        Assert.InRange(png.Height, 100, 1024);
    }

    [Theory]
    [InlineData(540, 960, 1280, 1024, 540, 960)]
    [InlineData(4000, 7112, 1280, 1024, 575, 1024)]
    [InlineData(3000, 500, 1280, 1024, 1280, 213)]
    public void FitScreen_keeps_a_window_inside_the_screen_and_its_shape(int w, int h, int sw, int sh, int fw, int fh) =>
        Assert.Equal(((int?)fw, (int?)fh), DesktopApp.FitScreen((w, h), (sw, sh)));
}
