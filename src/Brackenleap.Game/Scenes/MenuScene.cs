using System.Numerics;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;
using Brackenleap.Horizontal;
using Brackenleap.Menus;

namespace Brackenleap.Scenes;

/// <summary>
/// The "Menu" scene: the plain menu (title, Play, the double-flowers offer, the sound switches)
/// plus the runner's best score under the title. It is also where the long-lived best-score
/// keeper is made, so the run's game-over screen has one to save through.
/// </summary>
public static class MenuScene
{
    public const string HighScoreTextName = "HighScoreText";
    public const string FadeName = "Fade";

    private static readonly Color Ink = new(0.2f, 0.12f, 0.35f);

    public static void Register(World world) => world.Scenes.Register(SceneCatalog.Menu, Build);

    public static void Build(World world)
    {
        SurvivingObjects.Ensure(world);
        // The keeper survives scene loads; coming back to the menu must not pile up copies of it.
        if (DataPersistence.In(world) is null) world.CreateObject("DataPersistence").AddComponent<DataPersistence>();

        MenuSceneBuilder.Build(world);
        Content.SceneMusic.Play(Content.ArtLibrary.Get(world), world, "music.title");

        // Over the plain menu, just under its title; it catches no pointer, so nothing below loses a tap.
        var canvas = world.CreateObject("BestScoreCanvas");
        canvas.AddComponent(new Canvas { SortingOrder = 1 });
        var line = world.CreateObject(HighScoreTextName);
        line.Transform.SetParent(canvas.Transform, false);
        line.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.755f), new Vector2(900f, 90f));
        line.AddComponent(new Text { FontSize = 56f, Color = Ink });
        line.AddComponent<HighScore>();

        // Comes up out of the opening's dark instead of popping in; the veil never takes a tap.
        var fadeCanvas = world.CreateObject("FadeCanvas");
        fadeCanvas.AddComponent(new Canvas { SortingOrder = 2 });
        var veil = world.CreateObject(FadeName);
        veil.Transform.SetParent(fadeCanvas.Transform, false);
        veil.AddComponent<RectTransform>().Stretch();
        veil.AddComponent(new Image { Color = new Color(0.1f, 0.07f, 0.16f), RaycastTarget = false });
        veil.AddComponent(new FadeIn { fadeSpeed = 2f });
    }
}
