using System.Numerics;
using Brackenleap.Ads;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;

namespace Brackenleap.Menus;

/// <summary>
/// A plain "Menu" scene: the title, Play, the double-flowers offer and the two sound switches.
/// Enough to go round menu → run → game over → menu; the full menu with its panels replaces it.
/// </summary>
public static class MenuSceneBuilder
{
    public const string SceneName = "Menu";

    public static void Build(World world)
    {
        // Made in every scene that offers an ad; the copy from an earlier scene wins.
        GoogleAdMobController.Create(world);

        var events = world.CreateObject("EventSystem");
        var buttons = events.AddComponent<GoToLevel>();
        events.AddComponent<UnpauseTime>();
        events.AddComponent<SetMaxFps>();
        var adButtons = events.AddComponent<FindControllerShowAd>();

        var canvas = world.CreateObject("MenuCanvas");
        canvas.AddComponent<Canvas>();
        var backdrop = canvas.CreateChild("Backdrop").AddComponent<RectTransform>().Stretch();
        var sky = backdrop.GameObject.AddComponent<Image>();
        sky.Color = new Color(0.55f, 0.8f, 0.95f);
        Content.UiSkin.Backdrop(world, sky, "stage.Clouds.sky");

        var title = Label(backdrop.GameObject, "Title", "Thistlehop", 150f, new Vector2(0.5f, 0.75f), new Vector2(1000f, 240f));
        title.Bold = true;
        title.Color = new Color(0.2f, 0.12f, 0.35f);

        Control(backdrop.GameObject, "Play", "Play", new Vector2(0.5f, 0.52f), new Vector2(600f, 200f), new Color(0.35f, 0.75f, 0.35f), buttons.lode);
        Control(backdrop.GameObject, "DoubleFlowers", "Double flowers: watch an ad", new Vector2(0.5f, 0.38f), new Vector2(800f, 140f),
            new Color(0.95f, 0.6f, 0.75f), adButtons.showFlowerRewardedAd1);

        var sound = Control(backdrop.GameObject, "Sound", "", new Vector2(0.27f, 0.18f), new Vector2(360f, 130f), new Color(1f, 1f, 1f, 0.6f));
        var mute = sound.GameObject.AddComponent<MuteMusic>();
        mute.imageOn = Label(sound.GameObject, "On", "Sound: on", 48f, new Vector2(0.5f, 0.5f), new Vector2(340f, 120f)).GameObject;
        mute.imageOff = Label(sound.GameObject, "Off", "Sound: off", 48f, new Vector2(0.5f, 0.5f), new Vector2(340f, 120f)).GameObject;
        sound.OnClick.AddListener(mute.toggleMusic);

        var music = Control(backdrop.GameObject, "Music", "", new Vector2(0.73f, 0.18f), new Vector2(360f, 130f), new Color(1f, 1f, 1f, 0.6f));
        var musicSwitch = music.GameObject.AddComponent<MuteSFX>();
        musicSwitch.imageOn = Label(music.GameObject, "On", "Music: on", 48f, new Vector2(0.5f, 0.5f), new Vector2(340f, 120f)).GameObject;
        musicSwitch.imageOff = Label(music.GameObject, "Off", "Music: off", 48f, new Vector2(0.5f, 0.5f), new Vector2(340f, 120f)).GameObject;
        music.OnClick.AddListener(musicSwitch.toggleSFX);
    }

    private static Text Label(GameObject parent, string name, string value, float size, Vector2 anchor, Vector2 box)
    {
        var text = UiElements.Label(parent, name, value, size, anchor, box);
        text.Color = new Color(0.2f, 0.12f, 0.35f);
        return text;
    }

    private static Button Control(GameObject parent, string name, string caption, Vector2 anchor, Vector2 size, Color color, Action? onClick = null)
    {
        var rect = parent.CreateChild(name).AddComponent<RectTransform>().Place(anchor, size);
        Content.UiSkin.Button(parent.World, rect.GameObject.AddComponent<Image>(), color);
        var button = rect.GameObject.AddComponent<Button>();
        if (onClick is not null) button.OnClick.AddListener(onClick);
        if (caption.Length > 0) Label(rect.GameObject, "Label", caption, 64f, new Vector2(0.5f, 0.5f), size);
        return button;
    }
}
