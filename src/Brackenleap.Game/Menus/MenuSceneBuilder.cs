using System.Numerics;
using Brackenleap.Ads;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;

namespace Brackenleap.Menus;

/// <summary>
/// The "Menu" scene's screen: the title, Play, and every feature's buttons and panels. Each
/// feature brings its own builder file and takes one line in <see cref="Features"/>; its builder
/// gets a <see cref="MenuLayout"/> to add buttons to a slot and panels over the menu.
/// </summary>
public static class MenuSceneBuilder
{
    public const string SceneName = "Menu";
    public const string CanvasName = "MenuCanvas";
    public const string PlayName = "Play";

    /// <summary>
    /// The menu's features, in the order their buttons appear within each slot. One line per
    /// feature; add yours under the heading of its area so parallel changes do not touch.
    /// </summary>
    private static readonly Action<MenuLayout>[] Features =
    [
        // ways to play and what goes with a run
        ClimbEntryBuilder.Build,
        DoubleFlowersEntryBuilder.Build,
        // customisation and progression
        Selection.CustomisePanelBuilder.Build,
        Progression.ShopScreenBuilder.Build,
        Progression.ObjectivesPanelBuilder.Build,
        Progression.DailyRewardsWindowBuilder.Build,
        Progression.DoubleFlowersCaptionBuilder.Build, // dresses the double-flowers offer above
        // online
        Online.OnlineMenu.Build,
        // footer: settings and the rest
        SettingsPanelBuilder.Build,
        TestScenesPanelBuilder.Build,
        SocialPanelBuilder.Build,
        Online.OnlineMenu.BuildSharing, // into the social panel, so after it
        AchievementsPanelBuilder.Build,
        // over everything: the rating prompt's card
        RatingCardBuilder.Build,
    ];

    public static void Build(World world)
    {
        // Made in every scene that offers an ad; the copy from an earlier scene wins.
        GoogleAdMobController.Create(world);

        var events = world.CreateObject("EventSystem");
        var buttons = events.AddComponent<GoToLevel>();
        events.AddComponent<UnpauseTime>();
        events.AddComponent<SetMaxFps>();
        var adButtons = events.AddComponent<FindControllerShowAd>();

        var canvas = world.CreateObject(CanvasName);
        canvas.AddComponent<Canvas>();
        var backdrop = canvas.CreateChild("Backdrop").AddComponent<RectTransform>().Stretch();
        backdrop.GameObject.AddComponent(new Image { Color = new Color(0.55f, 0.8f, 0.95f) });
        // The chosen stage's sky is the menu's backdrop, and follows the stage picker at once.
        var themes = new GameObject[Selection.SelectionNames.Stages.Length];
        for (var i = 0; i < themes.Length; i++)
        {
            var theme = backdrop.GameObject.CreateChild($"Backdrop {Selection.SelectionNames.Stages[i]}");
            theme.AddComponent<RectTransform>().Stretch();
            Content.UiSkin.Backdrop(world, theme.AddComponent(new Image { RaycastTarget = false }), $"stage.{Selection.SelectionNames.Stages[i]}.sky");
            themes[i] = theme;
        }
        backdrop.GameObject.AddComponent(new Selection.LoadSelectedBackground { inGame = false, backgroundThemes = themes });

        var title = MenuStyle.Label(backdrop.GameObject, "Title", "Thistlehop", 150f, new Vector2(0.5f, 0.85f), new Vector2(1000f, 240f));
        title.Bold = true;

        var play = MenuStyle.Button(backdrop.GameObject, PlayName, "Play", new Vector2(0.5f, 0.64f), new Vector2(600f, 190f), MenuStyle.Play, buttons.lode, 80f);

        // Panels sit over every button, in a canvas of their own drawn above the screen.
        var panelCanvas = world.CreateObject("MenuPanels");
        panelCanvas.AddComponent(new Canvas { SortingOrder = 3 });
        var panelLayer = panelCanvas.CreateChild("PanelLayer");
        panelLayer.AddComponent<RectTransform>().Stretch();

        var layout = new MenuLayout(world, backdrop.GameObject, panelLayer, buttons, adButtons);
        foreach (var feature in Features) feature(layout);
        layout.Arrange();

        events.AddComponent(new MenuNavigator { firstFocus = play, navigatesScreen = true });
    }
}
