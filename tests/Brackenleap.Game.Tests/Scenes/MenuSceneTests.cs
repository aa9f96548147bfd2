/*
 * Checks the menu scene as the app's own scene catalog builds it: the best score it shows, its
 * Play button, the best-score keeper it makes, and the opening that leads to it. Each test gets
 * its own world and temporary data folder, with a stub registered for the run scene. Dispose
 * removes that world's keeper before it deletes the folder.
 */
using Brackenleap.Engine;
using Brackenleap.Engine.UI;
using Brackenleap.Horizontal;
using Brackenleap.Menus;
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
        _world = new World { PersistentDataPath = _dir.FullName };
        // Comes first, because the stub registered next takes over the run scene's name.
        SceneCatalog.RegisterAll(_world);
        // Stands in for the run scene, which is not what these tests are about.
        _world.Scenes.Register(SceneCatalog.GameHorizontal, _ => _runSceneBuilt = SceneCatalog.GameHorizontal);
    }

    public void Dispose()
    {
        ForgetKeeper();
        DataFolders.Delete(_dir);
    }

    // Only this test's keeper: the static instance may belong to a world another test is stepping.
    private void ForgetKeeper()
    {
        if (DataPersistence.In(_world) is not { } keeper) return;
        keeper.World.Destroy(keeper.GameObject);
        // A step of zero length lets the destruction go through without moving game time on.
        keeper.World.Step(0f);
    }

    [Fact]
    public void The_menu_shows_the_best_and_its_play_button_starts_a_run()
    {
        _world.Preferences.SetFloat("highscore", 212f);
        _world.Scenes.LoadNow(SceneCatalog.Menu);

        var best = _world.Find(MenuScene.HighScoreTextName)!.GetComponent<Text>()!;
        Assert.Equal("Highscore: 212", best.Value);
        _world.Find("Play")!.GetComponent<Button>()!.Press();
        _world.Step(0.02f);

        Assert.Equal(SceneCatalog.GameHorizontal, _world.Scenes.ActiveScene);
        Assert.Equal(SceneCatalog.GameHorizontal, _runSceneBuilt);
        Assert.Equal(1, _world.Preferences.GetInt("Scene", 0)); // entered the way that allows the triple jump
    }

    [Fact]
    public void Coming_back_to_the_menu_keeps_one_best_score_keeper()
    {
        _world.Scenes.LoadNow(SceneCatalog.Menu);
        var keeper = DataPersistence.In(_world);
        _world.Scenes.LoadNow(SceneCatalog.GameHorizontal);
        _world.Scenes.LoadNow(SceneCatalog.Menu);

        Assert.NotNull(keeper);
        // Counts the objects that carry a keeper, so a second one made on the way back would fail
        // here.
        Assert.Single(_world.Objects.All, o => o.GetComponent<DataPersistence>() is not null);
    }

    [Fact]
    public void The_app_opening_leads_to_the_menu_at_once_on_a_tap()
    {
        _world.Scenes.LoadNow(IntroSceneBuilder.SceneName);
        // A step with no input comes first, to show that the opening does not leave by itself at
        // once and that the tap causes the change.
        _world.Step(1f / 60f);
        Assert.Equal(IntroSceneBuilder.SceneName, _world.Scenes.ActiveScene);

        _world.Input.SetMouseButton(0, true);
        _world.Step(1f / 60f);

        Assert.Equal(SceneCatalog.Menu, _world.Scenes.ActiveScene);
        Assert.NotNull(_world.Find(MenuScene.HighScoreTextName));
    }
}
