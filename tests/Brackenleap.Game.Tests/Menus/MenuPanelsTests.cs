/*
 * Drives the real menu scene through its buttons, keys and gamepad, and reads back panels, focus,
 * preferences and loaded scenes. The constructor only registers builders; a test first sets the
 * screen size or preferences it needs and then calls Open, because the menu reads them as it is
 * built or in its first frames. Run and climb scenes are replaced by builders that add their name
 * to _loaded, so a test can tell which was entered and how often. Presses are followed by frames,
 * since panels ease and scene loads wait for the frame end.
 */
using Brackenleap.Ads;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Game.Tests.Horizontal;
using Brackenleap.Engine.Input;
using Brackenleap.Engine.Rendering;
using Brackenleap.Engine.UI;
using Brackenleap.Game.Tests.Ads;
using Brackenleap.Menus;
using Brackenleap.Platform;

namespace Brackenleap.Game.Tests.Menus;

/// <summary>The "Menu" screen as built: its layout, its panels, keyboard driving and the app-open count.</summary>
[Collection(AdControllerCollection.Name)]
public sealed class MenuPanelsTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly World _world = new();
    private readonly List<string> _loaded = [];

    public MenuPanelsTests()
    {
        _world.Scenes.Register(MenuSceneBuilder.SceneName, MenuSceneBuilder.Build);
        _world.Scenes.Register("Game_Horizontal", _ => _loaded.Add("Game_Horizontal"));
    }

    private void Open(bool climb = false)
    {
        // The menu has a climb entry when this scene is registered, so the registration has to
        // come before the load.
        if (climb) _world.Scenes.Register(GoToLevel.ClimbTitle, _ => _loaded.Add(GoToLevel.ClimbTitle));
        _world.Scenes.LoadNow(MenuSceneBuilder.SceneName);
        Frames(2);
    }

    /// <summary>
    /// Tests that share the ad controller collection do not run side by side, and this removes the
    /// controller that the menu made before the next one starts. The step gives the world a frame
    /// to carry the removal out.
    /// </summary>
    public void Dispose()
    {
        if (GoogleAdMobController.InstanceIn(_world) is { } ads) _world.Destroy(ads.GameObject);
        _world.Step(Frame);
    }

    private void Frames(int n) => _world.Frames(n);

    private void Tap(Key key) => _world.Tap(key);

    private Button Control(string name) => _world.Find(name)!.GetComponent<Button>()!;
    /// <summary>
    /// A closed panel's object goes inactive once it has eased out, so the lookup includes inactive
    /// objects. Control does not, and so finds a button when it is showing.
    /// </summary>
    private MenuPanel Panel(string name) => _world.Find(name, includeInactive: true)!.GetComponent<MenuPanel>()!;

    /// <summary>
    /// Edges may touch or cross by up to half a unit. With a ending at 100, a b starting at 99.6
    /// passes, as 99.6 is not below 99.5, while one starting at 99 counts as an overlap if they
    /// also cross vertically.
    /// </summary>
    private static bool Overlap(RectangleF a, RectangleF b) =>
        a.X < b.Right - 0.5f && b.X < a.Right - 0.5f && a.Y < b.Bottom - 0.5f && b.Y < a.Bottom - 0.5f;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void The_menus_buttons_sit_inside_the_screen_and_clear_of_each_other(int width, int height)
    {
        _world.ScreenSize = new System.Numerics.Vector2(width, height);
        Open(climb: true);
        // The empty name stands for the bare menu with no panel open; the others are opened and
        // measured one at a time.
        foreach (var panel in (string[])["", "SettingsPanel", "SocialPanel", "AchievementsPanel", "CustomizeCharacterPanel"])
        {
            // Skips the easing, so that one frame is enough for the layout to be final before it
            // is measured.
            if (panel != "") Panel(panel).SetOpenImmediately(true);
            Frames(1);
            var scope = panel == "" ? _world.Find(MenuSceneBuilder.CanvasName)! : _world.Find(panel)!;
            var rects = scope.GetComponentsInChildren<Selectable>().Select(s => (s.Name, s.GetComponent<RectTransform>()!.Rect)).ToList();
            Assert.NotEmpty(rects);
            // The bounds are 1080 by 1920 for both window sizes, with half a unit to spare on the
            // right and bottom for rounding.
            foreach (var (name, r) in rects)
                Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= 1080.5f && r.Bottom <= 1920.5f, $"{name} at {r} leaves the screen");
            for (var i = 0; i < rects.Count; i++)
                for (var j = i + 1; j < rects.Count; j++)
                    Assert.False(Overlap(rects[i].Rect, rects[j].Rect), $"{rects[i].Name} overlaps {rects[j].Name} in {panel}");
            // Closed at once, so this panel's buttons are not in play when the next one is
            // measured.
            if (panel != "") Panel(panel).SetOpenImmediately(false);
        }
    }

    [Fact]
    public void Panels_ease_open_close_with_escape_and_keep_the_last_opened_on_top()
    {
        Open();
        Control(SettingsPanelBuilder.ButtonName).Press();
        var settings = Panel(SettingsPanelBuilder.PanelName);
        Frames(1);
        Assert.True(settings.IsOpen);
        Assert.InRange(settings.Shown, 0.01f, 0.99f); // on its way in, not a cut
        Frames(20);
        Assert.Equal(1f, settings.Shown);

        // The tutorial is opened from inside the settings panel, which stays open beneath it; that
        // gives two open panels for the order checks.
        Control("HowToPlay").Press();
        Frames(20);
        var tutorial = Panel(TutorialPanelBuilder.MenuPanelName);
        Assert.Same(tutorial, MenuPanel.Top(_world));
        // Being the last child of the shared parent is what puts the panel above its siblings, and
        // it must agree with what Top reports.
        Assert.Same(tutorial.Transform, tutorial.Transform.Parent!.Children[^1]);

        // One Escape closes the top panel and no more. IsOpen turns false with the key press,
        // while the object stays active until the panel has eased out, hence the 20 frames before
        // ActiveSelf is read.
        Tap(Key.Escape);
        Assert.False(tutorial.IsOpen);
        Assert.True(settings.IsOpen);
        Tap(Key.Escape);
        Frames(20);
        Assert.False(settings.GameObject.ActiveSelf);
        Assert.Null(MenuPanel.Top(_world));
    }

    [Fact]
    public void Arrows_move_the_focus_and_enter_presses_from_the_keyboard_alone()
    {
        Open();
        Tap(Key.Down); // shows the focus on Play
        Assert.True(Control(MenuSceneBuilder.PlayName).Focused);
        Tap(Key.Down);
        Assert.True(Control(DoubleFlowersEntryBuilder.ButtonName).Focused);
        // Goes back up to Play before Enter, so the loaded scene proves that the press went to the
        // focused button and not to the last one reached.
        Tap(Key.Up);
        Tap(Key.Enter);
        Frames(1);
        Assert.Equal(["Game_Horizontal"], _loaded);
    }

    [Fact]
    public void A_held_arrow_moves_once_and_the_gamepad_stick_and_a_drive_the_menu()
    {
        Open();
        Tap(Key.Down);
        // The tap before this put the focus on Play. If holding the key moved the focus on each of
        // the 10 frames, it would run past the entry just below.
        _world.Input.SetKey(Key.Down, true);
        Frames(10);
        _world.Input.SetKey(Key.Down, false);
        Frames(1);
        Assert.True(Control(DoubleFlowersEntryBuilder.ButtonName).Focused);

        // Positive Y moves up, from the offer back to Play. The stick is held for 10 frames and
        // then centred, so that the South press comes with no direction still pushed.
        _world.Input.SetLeftStick(new System.Numerics.Vector2(0f, 0.9f)); // pushed up, and held
        Frames(10);
        _world.Input.SetLeftStick(default);
        Frames(1);
        Assert.True(Control(MenuSceneBuilder.PlayName).Focused);
        _world.Input.SetGamepadButton(GamepadButton.South, true);
        Frames(1);
        _world.Input.SetGamepadButton(GamepadButton.South, false);
        Frames(1);
        Assert.Equal(["Game_Horizontal"], _loaded);
    }

    [Fact]
    public void Focus_stays_inside_an_open_panel()
    {
        Open();
        Control(SettingsPanelBuilder.ButtonName).Press();
        Frames(20);
        // Twelve presses are meant to run through the panel's controls to its last one. The focus
        // must then be on the panel's own close button, and on one control alone, instead of on a
        // menu button behind it.
        for (var i = 0; i < 12; i++) Tap(Key.Down);
        var focused = _world.Find(SettingsPanelBuilder.PanelName)!.GetComponentsInChildren<Selectable>().Where(s => s.Focused).ToList();
        Assert.Single(focused);
        Assert.Equal(SettingsPanelBuilder.PanelName + "Close", focused[0].Name);
        Tap(Key.Enter);
        Assert.False(Panel(SettingsPanelBuilder.PanelName).IsOpen);
    }

    /// <summary>
    /// The first value is the scene that must load and the rest are the buttons to press in turn.
    /// DemoLevel, for example, is three presses away: Settings, TestScenes, LoadDemoLevel.
    /// </summary>
    [Theory]
    [InlineData("Game_Horizontal", "Play")]
    [InlineData("Title_Vertical", "Climb")]
    [InlineData("DemoLevel", "Settings", "TestScenes", "LoadDemoLevel")]
    [InlineData("DemoSceneSharing", "Settings", "TestScenes", "LoadSharingDemo")]
    [InlineData("TestReferrals", "Settings", "TestScenes", "LoadReferralTest")]
    public void Every_scene_is_reached_from_the_menu(string scene, params string[] presses)
    {
        foreach (var name in (string[])["DemoLevel", "DemoSceneSharing", "TestReferrals"])
            _world.Scenes.Register(name, _ => _loaded.Add(name));
        Open(climb: true);
        foreach (var press in presses)
        {
            Control(press).Press();
            // Lets a panel ease in before the next button inside it is looked up, and lets a load
            // asked for by the last press go through.
            Frames(20);
        }
        Assert.Equal([scene], _loaded);
        Assert.Equal(scene, _world.Scenes.ActiveScene);
    }

    [Fact]
    public void The_climb_entry_is_there_once_the_climbing_mode_is()
    {
        // The same world opens the menu twice, so the climb registration is the one difference
        // between the missing entry and the working one.
        Open();
        Assert.Null(_world.Find(ClimbEntryBuilder.ButtonName));
        Open(climb: true);
        Control(ClimbEntryBuilder.ButtonName).Press();
        Frames(1);
        Assert.Equal([GoToLevel.ClimbTitle], _loaded);
    }

    [Fact]
    public void While_double_flowers_last_the_offer_shows_active_and_cannot_be_pressed()
    {
        Open();
        // The flag is changed while the menu is already open; one frame is enough for the offer to
        // follow it, in both directions, without a reload.
        _world.Preferences.SetInt(PreferenceKeys.DoubleFlowersEnabled, 1);
        Frames(1);
        var offer = Control(DoubleFlowersEntryBuilder.ButtonName);
        Assert.False(offer.Interactable);
        Assert.True(_world.Find("ActiveOverlay")!.ActiveInHierarchy);
        _world.Preferences.SetInt(PreferenceKeys.DoubleFlowersEnabled, 0);
        Frames(1);
        Assert.True(offer.Interactable);
        Assert.False(_world.Find("ActiveOverlay", includeInactive: true)!.ActiveSelf);
    }

    [Fact]
    public void Achievement_pages_stop_at_their_ends()
    {
        Open();
        Control(AchievementsPanelBuilder.ButtonName).Press();
        Frames(2);
        var pages = _world.FindComponent<ToggleAchievements>()!;
        // currentPage counts from 1 while the pages array counts from 0. Going back from page 1
        // stays on 1, and two steps forward from 1 end on 2, which is pages[1].
        pages.previousPage();
        Assert.Equal(1, pages.currentPage);
        pages.nextPage();
        pages.nextPage();
        Assert.Equal(2, pages.currentPage);
        Assert.False(pages.pages[0].ActiveSelf);
        Assert.True(pages.pages[1].ActiveSelf);
    }

    [Fact]
    public void App_opens_count_once_per_app_start_and_the_fifth_asks_for_a_rating()
    {
        // Four stored opens plus this one make five, the count at which the card comes up.
        _world.Preferences.SetInt(PreferenceKeys.GameOpenCounter, 4);
        Open();
        Frames(20);
        Assert.True(Panel(RatingCardBuilder.PanelName).IsOpen);
        Open(); // back to the menu from a run: the same app start, not counted, not asked again
        Assert.Equal(5, _world.Preferences.GetInt(PreferenceKeys.GameOpenCounter, 0));
        Assert.False(Panel(RatingCardBuilder.PanelName).IsOpen);

        // Putting the prompt off at open 5 stores 10 as the next count to ask at.
        RatingPrompt.In(_world)!.Later();
        Assert.Equal(10, _world.Preferences.GetInt(PreferenceKeys.RemindRating, 0));
        Assert.False(Panel(RatingCardBuilder.PanelName).IsOpen);
    }

    [Theory]
    [InlineData("RateNow", 1, 1)]
    [InlineData("RateNever", 1, 0)]
    public void Rate_and_never_stop_the_prompt_for_good(string button, int rated, int urlsOpened)
    {
        // Nine stored opens plus this one make ten, which brings the card up so that its buttons
        // can be pressed.
        _world.Preferences.SetInt(PreferenceKeys.GameOpenCounter, 9);
        Open();
        Frames(20);
        Control(button).Press();

        Assert.Equal(rated, _world.Preferences.GetInt(PreferenceKeys.IsAppRated, 0));
        // The headless device services keep a list of the addresses asked for, so the test can
        // tell the store page from no page at all.
        var opened = ((HeadlessDeviceServices)DeviceServices.Of(_world)).OpenedUrls;
        Assert.Equal(urlsOpened, opened.Count);
        if (urlsOpened == 1) Assert.Equal(RatingPrompt.StorePage, opened[0]);
        // Runs the prompt again with a count of 50; it must stay quiet because the rated flag is
        // set, which the never button does as well.
        RatingPrompt.In(_world)!.Initialize(50);
        Assert.False(RatingPrompt.In(_world)!.Asking);
    }
}
