using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;
using Brackenleap.Platform;

namespace Brackenleap.Menus;

/// <summary>
/// The app's opening: the studio's name, then the game's title rising in, then the menu (or
/// whatever scene is named). A tap or click skips straight on.
/// </summary>
public static class IntroSceneBuilder
{
    public const string SceneName = "Intro";
    public const string Studio = "Quillmoor";
    public const string Title = "Thistlehop";

    public static void Build(World world, string next = "Menu", float seconds = 3f)
    {
        var intro = world.CreateObject("IntroVideo");
        var player = intro.AddComponent<IntroPlayer>();
        player.length = seconds;
        var skip = intro.AddComponent<nextScene>();
        skip.VideoPlayer = player;
        skip.SceneName = next;

        var canvas = world.CreateObject("IntroCanvas");
        canvas.AddComponent<Canvas>();
        var backdrop = canvas.CreateChild("Backdrop").AddComponent<RectTransform>().Stretch();
        var fill = backdrop.GameObject.AddComponent<Image>();
        fill.Color = new Color(0.1f, 0.07f, 0.16f);
        fill.RaycastTarget = false; // a UI graphic would take the tap that skips the intro

        var studio = Caption(backdrop.GameObject, "Studio", Studio, 80f, new Vector2(0.5f, 0.5f));
        var title = Caption(backdrop.GameObject, "Title", Title, 150f, new Vector2(0.5f, 0.5f));
        title.Bold = true;
        title.Color = new Color(1f, 0.86f, 0.35f);
        // The thistle emblem rises above the game's name and fades with it.
        var emblem = title.GameObject.CreateChild("Emblem").AddComponent<RectTransform>().Place(new Vector2(0.5f, -2.7f), new Vector2(360f, 360f));
        var emblemImage = emblem.GameObject.AddComponent<Image>();
        emblemImage.RaycastTarget = false;
        Content.UiSkin.Backdrop(world, emblemImage, "ui.logo.thistle");

        var card = intro.AddComponent<IntroTitles>();
        card.player = player;
        card.studio = studio.GetComponent<CanvasGroup>();
        card.title = title.GetComponent<CanvasGroup>();
    }

    private static Text Caption(GameObject parent, string name, string value, float size, Vector2 anchor)
    {
        var text = UiElements.Label(parent, name, value, size, anchor, new Vector2(1000f, 240f));
        text.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        return text;
    }
}
