using System.Text.Json;

namespace Brackenleap.Tests;

/// <summary>The game as a check drives it: a headless run from a fresh data folder, played with --press and --key.</summary>
public sealed class ScriptedRunTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("bl-press-");

    public void Dispose() => _dir.Delete(recursive: true);

    private JsonElement Run(params string[] extra)
    {
        var (exit, output, errors) = GameProcess.Run([.. "--headless --scene Game_Horizontal --seed 5 --summary --no-log --data-dir".Split(' '), _dir.FullName, .. extra]);
        Assert.True(exit == 0, $"exit {exit}: {errors}");
        return JsonDocument.Parse(output.Trim().Split('\n')[^1]).RootElement.Clone();
    }

    [Fact]
    public void A_first_run_waits_under_the_tutorial_and_three_nexts_set_it_going()
    {
        var frozen = Run("--frames", "600");
        var start = (double)Scenes.GameHorizontalScene.RunnerStart.X;
        Assert.Equal((0.0, 1, start), (frozen.GetProperty("timeScale").GetDouble(), frozen.GetProperty("tutorialShown").GetInt32(), frozen.GetProperty("runnerX").GetDouble()));

        var played = Run("--frames", "600", "--press", "TutorialNext@60", "--press", "TutorialNext@70", "--press", "TutorialNext@80");
        Assert.Equal(1.0, played.GetProperty("timeScale").GetDouble());
        // Off the start chunk (it ends at x -1): the runner was let go, wherever the level then stops it.
        Assert.True(played.GetProperty("runnerX").GetDouble() > 0.0, played.ToString());
    }

    [Theory]
    [InlineData("--press", "Pause@120")]
    [InlineData("--key", "Escape@120")]
    [InlineData("--key", "PadStart@120")]
    public void The_pause_control_and_keys_freeze_an_autoplay_run(string option, string press)
    {
        var summary = Run("--frames", "200", "--autoplay", option, press);
        Assert.Equal((0.0, 0), (summary.GetProperty("timeScale").GetDouble(), summary.GetProperty("tutorialShown").GetInt32()));
    }
}
