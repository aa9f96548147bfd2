using Brackenleap.Engine;
using Brackenleap.Engine.UI;
using Brackenleap.Horizontal;
using Brackenleap.Scenes;

namespace Brackenleap.Game.Tests.Scenes;

[Collection("Best-score file")] // the menu makes the static best-score keeper
public sealed class MenuSceneTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("bl-menu-");
    private readonly World _world;
    private string? _runSceneBuilt;

    public MenuSceneTests()
    {
        ForgetKeeper();
        _world = new World { PersistentDataPath = _dir.FullName };
        SceneCatalog.RegisterAll(_world);
        // Stands in for the run scene, which is not what these tests are about.
        _world.Scenes.Register(SceneCatalog.GameHorizontal, _ => _runSceneBuilt = SceneCatalog.GameHorizontal);
    }

    public void Dispose()
    {
        ForgetKeeper();
        _dir.Delete(recursive: true);
    }

    private static void ForgetKeeper()
    {
        if (DataPersistence.instance is not { } keeper) return;
        keeper.World.Destroy(keeper.GameObject);
        keeper.World.Step(0f);
    }

    [Fact]
    public void The_menu_shows_the_best_and_its_play_button_starts_a_run()
    {
        _world.Preferences.SetFloat("highscore", 212f);
        _world.Scenes.LoadNow(SceneCatalog.Menu);

        var best = _world.Find("HighScoreText")!.GetComponent<Text>()!;
        Assert.Equal("Highscore: 212", best.Value);
        _world.Find(MenuScene.PlayButtonName)!.GetComponent<Button>()!.Press();
        _world.Step(0.02f);

        Assert.Equal(SceneCatalog.GameHorizontal, _world.Scenes.ActiveScene);
        Assert.Equal(SceneCatalog.GameHorizontal, _runSceneBuilt);
        Assert.Equal(0, _world.HookErrorCount);
    }

    [Fact]
    public void Coming_back_to_the_menu_keeps_one_best_score_keeper()
    {
        _world.Scenes.LoadNow(SceneCatalog.Menu);
        var keeper = DataPersistence.instance;
        _world.Scenes.LoadNow(SceneCatalog.GameHorizontal);
        _world.Scenes.LoadNow(SceneCatalog.Menu);

        Assert.NotNull(keeper);
        Assert.Same(keeper, DataPersistence.instance);
        Assert.Single(_world.Objects.All, o => o.GetComponent<DataPersistence>() is not null);
    }
}
