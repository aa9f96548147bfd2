using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Storage;
using Brackenleap.Engine.UI;
using Brackenleap.Horizontal;
using Brackenleap.Progression;
using Brackenleap.Scenes;

namespace Brackenleap.Game.Tests.Progression;

/// <summary>
/// The menu as the app opens it: the long-lived objects made first, then "Menu" loaded, with the
/// game's clock pinned so days can pass at will. Prefs can be set before the menu loads.
/// </summary>
internal sealed class MenuFixture : IDisposable
{
    public const float Frame = 1f / 60f;
    public static readonly DateTimeOffset Start = new(2026, 12, 23, 20, 15, 0, TimeSpan.Zero);

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("bl-menu-prog-");
    public readonly World World;
    public DateTimeOffset Now = Start;

    public MenuFixture(int seed = 3)
    {
        World = new World(seed) { PersistentDataPath = _dir.FullName };
        GameClock.Of(World).DeviceNow = () => Now;
        SceneCatalog.RegisterAll(World);
        SurvivingObjects.Ensure(World);
    }

    public PreferenceStore Prefs => World.Preferences;
    public string DataDir => _dir.FullName;
    public DataManager Hub => DataManager.InstanceIn(World);

    public MenuFixture Load()
    {
        World.Scenes.LoadNow(SceneCatalog.Menu);
        Steps(2);
        return this;
    }

    public void Steps(int frames)
    {
        for (var i = 0; i < frames; i++) World.Step(Frame);
    }

    public void Seconds(float seconds) => Steps((int)MathF.Round(seconds / Frame));

    public T Get<T>(string objectName) where T : class =>
        World.Find(objectName, includeInactive: true)?.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} on '{objectName}'");

    /// <summary>Presses a button as a click would, then lets a frame pass.</summary>
    public void Press(string buttonName)
    {
        var button = Get<Button>(buttonName);
        Assert.True(button.IsActiveAndEnabled && button.IsInteractable(), $"'{buttonName}' cannot be pressed now");
        button.Press();
        Steps(1);
    }

    public string TextOf(string objectName) => Get<Text>(objectName).Value;

    public void Dispose()
    {
        ForgetKeeper();
        DataFolders.Delete(_dir);
    }

    // Only this fixture's keeper: the static instance may belong to a world another test is stepping.
    private void ForgetKeeper()
    {
        if (DataPersistence.In(World) is not { } keeper) return;
        keeper.World.Destroy(keeper.GameObject);
        keeper.World.Step(0f);
    }
}
