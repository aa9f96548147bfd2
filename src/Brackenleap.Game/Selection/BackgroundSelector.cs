using System.Runtime.CompilerServices;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;

namespace Brackenleap.Selection;

/// <summary>The stage picker: Clouds, Jungle, Hills, Forest; the holder's backdrop follows at once.</summary>
public sealed class BackgroundSelector : Component
{
    public int bgCount = 4;
    public GameObject? parallaxBackgroundsHolder;

    private int Stored => World.Preferences.GetInt(PreferenceKeys.SelectedBackground, 0);

    public void nextBg()
    {
        var n = Stored + 1 >= bgCount ? 0 : Stored + 1;
        Store(n);
        GameLog.Log("next bg" + n);
        Refresh();
    }

    public void previousBg()
    {
        var t = Stored - 1;
        if (t < 0) t = bgCount - 1;
        if (t == 0) GameLog.Log("previous selectedBackground " + 0);
        Store(t);
        Refresh();
    }

    /// <summary>Chooses a stage directly; a number that names no stage is refused with a log line.</summary>
    public void setSelectedBg(int selectedBg)
    {
        if (selectedBg < 0 || selectedBg >= bgCount)
        {
            GameLog.LogError($"There is no stage {selectedBg}; the stage stays {Stored}.");
            return;
        }
        Store(selectedBg);
    }

    private void Store(int n)
    {
        World.Preferences.SetInt(PreferenceKeys.SelectedBackground, n);
        StageChoice.Changed(World);
    }

    private void Refresh() => parallaxBackgroundsHolder?.GetComponent<LoadSelectedBackground>()?.updateBackground();
}

/// <summary>Tells the stage's lookers (platform looks) that the stored stage changed, so they need not poll it.</summary>
public static class StageChoice
{
    private static readonly ConditionalWeakTable<World, StrongBox<int>> Versions = new();

    /// <summary>Goes up by one at every change of the stored stage.</summary>
    public static int Version(World world) => Versions.GetValue(world, static _ => new StrongBox<int>()).Value;

    public static void Changed(World world) => Versions.GetValue(world, static _ => new StrongBox<int>()).Value++;
}

/// <summary>
/// Shows the theme of the stored stage (a run's parallax layers, the menu's backdrop) and, in a
/// run, marks ground-level terrain for stages 1 and 3. A stored number that names no stage (an
/// edited store) falls back to <see cref="defaultTheme"/> with one log line.
/// </summary>
public sealed class LoadSelectedBackground : Component
{
    public bool inGame;
    public GameObject[] backgroundThemes = [];
    public int defaultTheme = 1;

    /// <summary>The stage whose theme shows now.</summary>
    public int Shown { get; private set; } = -1;

    private int _refused = -1;

    protected override void Awake()
    {
        // In a run the flag follows the stage both ways: the hub outlives scenes, and a flag left
        // over from a ground-level run would lay ground chunks under a cloud stage.
        DataManager.InstanceIn(World).isGroundLevel = inGame && Stage() is 1 or 3;
    }

    protected override void Start() => updateBackground();

    /// <summary>The stored stage, or the default when the stored number names no stage.</summary>
    public int Stage()
    {
        var stored = World.Preferences.GetInt(PreferenceKeys.SelectedBackground, inGame ? defaultTheme : 0);
        if (stored >= 0 && stored < SelectionNames.Stages.Length) return stored;
        if (_refused != stored) GameLog.LogError($"Stored stage {stored} is not a stage; showing {SelectionNames.Stages[defaultTheme]}.");
        _refused = stored;
        return defaultTheme;
    }

    public void updateBackground()
    {
        foreach (var theme in backgroundThemes) theme?.SetActive(false);
        Shown = Stage();
        if (Shown < backgroundThemes.Length) backgroundThemes[Shown]?.SetActive(true);
    }

    public void setupCloudStyleLevel() => DataManager.InstanceIn(World).isGroundLevel = false;

    public void setupGroundStyleLevel() { }
}

/// <summary>
/// A platform with two looks: the forest look on ground-level stages (1 and 3), the cloud look
/// otherwise. It applies the look when it starts and again only when the stored stage changes.
/// </summary>
public sealed class PlatformSwitcher : Component
{
    public GameObject? cloudPlatform;
    public GameObject? forestPlatform;

    private int _version = -1;

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (_version != StageChoice.Version(World)) Apply();
    }

    private void Apply()
    {
        _version = StageChoice.Version(World);
        var forest = World.Preferences.GetInt(PreferenceKeys.SelectedBackground, 0) is 1 or 3;
        cloudPlatform?.SetActive(false);
        forestPlatform?.SetActive(false);
        (forest ? forestPlatform : cloudPlatform)?.SetActive(true);
    }
}
