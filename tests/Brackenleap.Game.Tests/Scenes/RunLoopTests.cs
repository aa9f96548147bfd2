using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.UI;
using Brackenleap.Horizontal;
using Brackenleap.Scenes;

namespace Brackenleap.Game.Tests.Scenes;

/// <summary>The run scene as the app builds it, played by the autoplay from the start to the game-over screen and round again.</summary>
[Collection("Best-score file")] // the best-score keeper is one per app
public sealed class RunLoopTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("bl-loop-");

    public void Dispose() => DataFolders.Delete(_dir);

    [Theory]
    [InlineData(2, 1, 2)] // ground style, Normal
    [InlineData(5, 0, 2)] // cloud style, Normal
    [InlineData(6, 1, 1)] // Peaceful: no darkness, a fall still ends the run
    [InlineData(6, 1, 3)] // Ragdoll
    public void A_seeded_autoplay_run_reaches_game_over_saves_its_best_and_restarts(int seed, int stage, int difficulty)
    {
        using var log = GameLog.Capture();
        var world = new World(seed) { PersistentDataPath = _dir.CreateSubdirectory($"{seed}-{stage}-{difficulty}").FullName };
        world.Preferences.SetInt("selectedBackground", stage);
        world.Preferences.SetInt("selectedDifficulty", difficulty);
        AutoplayRun.Load(world);

        var frames = 0;
        GameOver? gameOver = null;
        while (frames < 60 * 300 && gameOver is not { gameOver: true })
        {
            world.Step(1f / 60f);
            gameOver ??= world.FindComponent<GameOver>();
            frames++;
        }

        Assert.True(gameOver is { gameOver: true }, $"no game over after {frames} frames");
        var score = (int)world.Figures["score"];
        Assert.True(score > 20, $"the autoplay only reached {score}");
        Assert.Equal(score, (int)world.Figures["bestSaved"]);
        Assert.Equal(score > 80 ? 1 : 0, (int)world.Figures["continuesOffered"]);
        Assert.True(world.Find(GameOver.PanelName)!.ActiveInHierarchy);
        var darkness = world.FindComponent<Darkness>(includeInactive: true)!;
        Assert.Equal(difficulty == 2, darkness.Enabled); // off for good in Peaceful and Ragdoll
        Assert.Equal(0, world.HookErrorCount);
        Assert.Empty(log.Errors);

        world.Find(GameOver.RestartButtonName)!.GetComponent<Button>()!.Press();
        world.Step(1f / 60f);
        Assert.Equal(SceneCatalog.GameHorizontal, world.Scenes.ActiveScene);
        Assert.NotNull(world.Find("Player"));
        Assert.False(world.Find(GameOver.PanelName, includeInactive: true)!.ActiveSelf);
    }
}
