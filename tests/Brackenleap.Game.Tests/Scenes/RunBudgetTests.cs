using Brackenleap.Engine;
using Brackenleap.Horizontal;
using Brackenleap.Scenes;

namespace Brackenleap.Game.Tests.Scenes;

/// <summary>What the run scene as the app builds it costs once the run is over.</summary>
[Collection("Best-score file")] // the best-score keeper is one per app
public sealed class RunBudgetTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("bl-budget-");

    public void Dispose() => _dir.Delete(recursive: true);

    [Theory]
    [InlineData(2, 1)] // ground style
    [InlineData(5, 0)] // cloud style
    public void Behind_the_game_over_card_no_chunk_is_laid(int seed, int stage)
    {
        var world = new World(seed) { PersistentDataPath = _dir.FullName };
        world.Preferences.SetInt("selectedBackground", stage);
        SceneCatalog.RegisterAll(world);
        world.Scenes.Register("AutoplayRun", w => RunScene.Build(w, autoplay: true));
        world.Scenes.LoadNow("AutoplayRun");
        GameOver? gameOver = null;
        for (var frames = 0; frames < 60 * 300 && gameOver is not { gameOver: true }; frames++)
        {
            world.Step(1f / 60f);
            gameOver ??= world.FindComponent<GameOver>();
        }
        Assert.True(gameOver is { gameOver: true });

        var manager = world.FindComponent<LevelChunkManager>()!;
        var hub = Brackenleap.Core.DataManager.InstanceIn(world);
        var (chunks, bodies, difficulty) = (manager.ChunksLaid, world.Physics.BodyCount, hub.platformDifficulty);
        for (var i = 0; i < 60 * 60; i++) world.Step(1f / 60f);

        // The run's clock stops at game over, so the difficulty it drives stops with it.
        Assert.Equal(difficulty, hub.platformDifficulty);
        Assert.Equal(chunks, manager.ChunksLaid);
        Assert.True(world.Physics.BodyCount <= bodies, $"{bodies} bodies at the game over, {world.Physics.BodyCount} a minute later");
        Assert.Equal(0, world.HookErrorCount);
    }
}
