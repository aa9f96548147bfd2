using System.Diagnostics;
using System.Text.Json;

namespace Brackenleap.Desktop.Tests.Smoke;

/// <summary>
/// A click whose press and release reach the window together (as a touchpad tap does) must still
/// be a press: xdotool's click sends exactly such a pair into the real game's window.
/// </summary>
[Collection("Windows")] // another window opening on the display would take the focus, and a game without it pauses
public sealed class QuickClickTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bl-click-" + Guid.NewGuid().ToString("N"));

    public QuickClickTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static ProcessStartInfo Command(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    private static string Tool(params string[] args)
    {
        using var p = Process.Start(Command("xdotool", args))!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            return "";
        }
        return output.Result.Trim();
    }

    // Polls rather than "search --sync", which waits forever when the game ends (or fails)
    // before its window shows.
    private static string FindWindow(Process game)
    {
        var clock = Stopwatch.StartNew();
        while (!game.HasExited && clock.Elapsed < TimeSpan.FromMinutes(2))
        {
            var found = Tool("search", "--onlyvisible", "--pid", $"{game.Id}").Split('\n')[0];
            if (found.Length > 0) return found;
            Thread.Sleep(100);
        }
        return "";
    }

    [DisplayFact]
    public void A_quick_click_in_the_window_makes_the_runner_jump()
    {
        Assert.True(File.Exists("/usr/bin/xdotool"), "xdotool is needed to click into the window");
        var dll = Path.Combine(Path.GetDirectoryName(typeof(QuickClickTests).Assembly.Location)!, "..", "..", "..", "..", "..",
            "src", "Brackenleap", "bin", AppContext.BaseDirectory.Contains("/Release/") ? "Release" : "Debug", "net10.0", "Brackenleap.dll");
        // A returning player: a first run opens the tutorial, which holds the game.
        using (var store = Engine.Storage.PreferenceStore.OpenInFolder(Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName))
            store.SetFloat("highscore", 1f);
        var start = Command("dotnet", dll, "--scene", "Game_Horizontal", "--frames", "600", "--seed", "3",
            "--width", "360", "--height", "640", "--data-dir", Path.Combine(_dir, "data"), "--summary", "--no-log");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(_dir, "cache"); // the art cache, never the user's
        using var game = Process.Start(start)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        _ = game.StandardError.ReadToEndAsync();
        // The window appears once the art is painted; the runner then lands on the flat start.
        var window = FindWindow(game);
        Assert.True(window.Length > 0, "the game's window never showed");
        Tool("windowfocus", "--sync", window);
        // One click can land while the runner is still dropping onto the start, or be late on a
        // loaded machine, so quick clicks go in until the game ends: any one of them must jump.
        var clicking = Stopwatch.StartNew();
        while (!game.HasExited && clicking.Elapsed < TimeSpan.FromMinutes(2))
        {
            Tool("mousemove", "--window", window, "180", "320", "click", "1");
            Thread.Sleep(250);
        }
        if (!game.WaitForExit(120_000))
        {
            game.Kill(true);
            Assert.Fail("the game did not finish");
        }
        var summary = JsonDocument.Parse(stdout.Result.Trim().Split('\n')[^1]).RootElement;
        Assert.True(summary.GetProperty("jumps").GetInt32() >= 1, stdout.Result);
    }
}
