using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;

namespace Brackenleap.Menus;

/// <summary>
/// The settings panel: sound and music switches, fullscreen, the tutorial again, and quitting
/// the game. Its footer button carries <see cref="ToggleSettings"/>, which opens and closes it.
/// </summary>
public static class SettingsPanelBuilder
{
    public const string ButtonName = "Settings";
    public const string PanelName = "SettingsPanel";

    private static readonly Vector2 Row = new(760f, 140f);

    public static void Build(MenuLayout menu)
    {
        var panel = menu.AddPanel(PanelName, "Settings");
        var card = panel.card!.GameObject;

        var sound = menu.AddPanelButton(panel, "Sound", "", () => { });
        var mute = sound.GameObject.AddComponent<MuteMusic>();
        (mute.imageOn, mute.imageOff) = Captions(sound.GameObject, "Sound: on", "Sound: off");
        sound.OnClick.AddListener(mute.toggleMusic);

        var music = menu.AddPanelButton(panel, "Music", "", () => { });
        var musicSwitch = music.GameObject.AddComponent<MuteSFX>();
        (musicSwitch.imageOn, musicSwitch.imageOff) = Captions(music.GameObject, "Music: on", "Music: off");
        music.OnClick.AddListener(musicSwitch.toggleSFX);

        var fullscreen = menu.AddPanelButton(panel, "Fullscreen", "", () => { });
        var screen = fullscreen.GameObject.AddComponent<FullscreenSwitch>();
        (screen.imageOn, screen.imageOff) = Captions(fullscreen.GameObject, "Fullscreen: on", "Fullscreen: off");
        fullscreen.OnClick.AddListener(screen.toggleFullscreen);

        var tutorial = TutorialPanelBuilder.BuildInMenu(menu);
        menu.AddPanelButton(panel, "HowToPlay", "How to play", tutorial.openMenu, MenuStyle.Feature);
        menu.AddPanelButton(panel, "Quit", "Quit game", menu.World.Quit, MenuStyle.Accent);

        var button = menu.AddButton(MenuSlot.Footer, ButtonName, "Settings", () => { });
        var toggle = button.GameObject.AddComponent(new ToggleSettings { buttonsPanel = panel.GameObject, buttonHolder = button.GameObject });
        button.OnClick.AddListener(toggle.toggleMenu);
    }

    private static (GameObject, GameObject) Captions(GameObject button, string on, string off) =>
        (MenuStyle.Label(button, "On", on, MenuStyle.CaptionSize, new Vector2(0.5f, 0.5f), Row).GameObject,
         MenuStyle.Label(button, "Off", off, MenuStyle.CaptionSize, new Vector2(0.5f, 0.5f), Row).GameObject);
}

/// <summary>The settings button: inverts "Open" of the settings panel, which slides it in or out.</summary>
public sealed class ToggleSettings : Component
{
    public GameObject? buttonsPanel;
    public Engine.Animation.Animator? animator;
    public GameObject? buttonHolder;

    protected override void Start() => animator = buttonsPanel?.GetComponent<Engine.Animation.Animator>();

    public void toggleMenu() => PanelToggle.Invert(buttonsPanel);
}

/// <summary>Shared by the buttons that open a panel: through the panel when it has one, else its animator's flag.</summary>
internal static class PanelToggle
{
    public static void Invert(GameObject? panel)
    {
        if (panel?.GetComponent<MenuPanel>() is { } p) p.Toggle();
        else if (panel?.GetComponent<Engine.Animation.Animator>() is { } a) a.SetBool(MenuPanel.OpenFlag, !a.GetBool(MenuPanel.OpenFlag));
    }
}

/// <summary>The fullscreen switch of the settings: a window or the whole screen, shown by its on/off captions.</summary>
public sealed class FullscreenSwitch : Component
{
    public GameObject? imageOn;
    public GameObject? imageOff;

    protected override void Start() => Show();

    public void toggleFullscreen()
    {
        var services = DeviceServices.Of(World);
        if (!services.SetFullscreen(!services.IsFullscreen)) Engine.Logging.GameLog.Log("Fullscreen: this device has no window to switch.");
        Show();
    }

    private void Show()
    {
        var on = DeviceServices.Of(World).IsFullscreen;
        imageOn?.SetActive(on);
        imageOff?.SetActive(!on);
    }
}
