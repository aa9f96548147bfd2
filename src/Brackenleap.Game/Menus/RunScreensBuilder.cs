using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;
using Brackenleap.Horizontal;

namespace Brackenleap.Menus;

/// <summary>
/// The run's own screens over its HUD: the pause control (top left) and the pause screen, the
/// first run's tutorial, and keyboard and gamepad focus for the pause, continue and game-over
/// screens. The run's scene builder calls <see cref="Build"/> once, after its HUD exists.
/// </summary>
public static class RunScreensBuilder
{
    public const string PauseControlName = "Pause";
    public const string PauseScreenName = "PauseScreen";
    public const string ResumeName = "PauseResume";
    public const string RestartName = "PauseRestart";
    public const string MenuName = "PauseMenu";

    /// <summary>Over the HUD and the tutorial, under the continue offer and ad cards.</summary>
    public const int PauseSortingOrder = 8;

    /// <param name="attract">A run that plays itself (the title's, --autoplay) never opens the tutorial by itself.</param>
    public static TogglePause Build(World world, Player player, GameObject? jumpControl, bool attract)
    {
        var scenes = world.CreateObject("PauseButtons").AddComponent<GoToLevel>();

        var canvas = world.CreateObject("PauseCanvas");
        canvas.AddComponent(new Canvas { SortingOrder = PauseSortingOrder });
        var control = MenuStyle.Button(canvas, PauseControlName, "", new Vector2(0.06f, 0.955f), new Vector2(120f, 120f), MenuStyle.Setting);
        var icon = control.GameObject.CreateChild("Icon");
        icon.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(72f, 72f));
        icon.AddComponent(new Image { Sprite = Content.ArtLibrary.Get(world).Sprites.GetValueOrDefault("ui.icon.pause"), Color = MenuStyle.Ink, RaycastTarget = false });

        var screen = MenuLayout.BuildPanel(world, canvas, PauseScreenName, "Paused", new Vector2(900f, 900f), withClose: false);
        // Escape is the pause key itself: it resumes through the pause, never just hides the screen.
        screen.ignoresCancel = true;
        var card = screen.card!.GameObject;

        var tutorial = TutorialPanelBuilder.BuildPaused(world, attract);
        var pause = canvas.AddComponent(new TogglePause
        {
            pauseScreen = screen.GameObject, player = player.GameObject, jumpButton = jumpControl, pauseControl = control.GameObject,
            camera = world.FindWithTag("MainCamera"), tutorial = tutorial,
        });
        foreach (var name in (string[])[GameOver.PanelName, Ads.ContinuePanelBuilder.ObjectName + "/ContinueMenu"])
            if (Find(world, name) is { } blocking) pause.blockingScreens.Add(blocking);
        control.OnClick.AddListener(pause.togglePause);
        canvas.AddComponent(new RunnerPositionFigure { runner = player.GameObject });

        var resume = MenuStyle.Button(card, ResumeName, "Resume", new Vector2(0.5f, 0.62f), new Vector2(640f, 140f), MenuStyle.Play, pause.togglePause, 64f);
        MenuStyle.Button(card, RestartName, "Restart", new Vector2(0.5f, 0.42f), new Vector2(640f, 140f), MenuStyle.Feature, scenes.restartGame, 64f);
        MenuStyle.Button(card, MenuName, "Menu", new Vector2(0.5f, 0.22f), new Vector2(640f, 140f), MenuStyle.Setting, scenes.loadMenu, 64f);

        // Arrows are jumps in a run: focus moves only on the screens that stop it.
        canvas.AddComponent(new MenuNavigator { firstFocus = resume, cancelClosesPanels = false, screens = [.. pause.blockingScreens] });
        return pause;
    }

    /// <summary>The title's attract run plays under its own title: it has no pause control.</summary>
    public static void HideForAttract(World world) => world.Find("PauseCanvas")?.SetActive(false);

    // "Parent/Child" finds a child by name under a named object (an inactive one too).
    private static GameObject? Find(World world, string path)
    {
        var parts = path.Split('/');
        var obj = world.Find(parts[0], includeInactive: true);
        for (var i = 1; i < parts.Length && obj is not null; i++)
            obj = obj.Transform.Children.FirstOrDefault(c => c.GameObject.Name == parts[i])?.GameObject;
        return obj;
    }
}
