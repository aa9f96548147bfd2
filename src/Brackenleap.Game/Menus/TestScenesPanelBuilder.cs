
namespace Brackenleap.Menus;

/// <summary>
/// The test scenes (the demo level, the sharing and referral test scenes) and the other scenes no
/// button of the game leads to (the runner's title, the showcases), behind a button at the foot
/// of the settings panel, each listed once the game has it.
/// </summary>
public static class TestScenesPanelBuilder
{
    public const string ButtonName = "TestScenes";
    public const string PanelName = "TestScenesPanel";

    public static void Build(MenuLayout menu)
    {
        var scenes = menu.Scenes;
        var entries = new (string Scene, string Name, string Caption, Action Go)[]
        {
            (Scenes.SceneCatalog.DemoLevel, "LoadDemoLevel", "Demo level", scenes.lodeDemo),
            (GoToLevel.DemoSceneSharing, "LoadSharingDemo", "Sharing test", scenes.lodeSharingDemo),
            (GoToLevel.TestReferrals, "LoadReferralTest", "Referral test", scenes.loadTestRefScene),
            (Scenes.TitleScene.Name, "LoadRunnerTitle", "Runner title", () => scenes.loadScene(Scenes.TitleScene.Name)),
            (Scenes.Demo.GalleryScene.Name, "LoadGallery", "Art gallery", () => scenes.loadScene(Scenes.Demo.GalleryScene.Name)),
            (Scenes.Demo.FilterDemoScene.Name, "LoadFilterDemo", "Filter demo", () => scenes.loadScene(Scenes.Demo.FilterDemoScene.Name)),
        };
        var present = entries.Where(e => menu.World.Scenes.IsRegistered(e.Scene)).ToArray();
        if (present.Length == 0 || menu.FindPanel(SettingsPanelBuilder.PanelName) is not { } settings) return;

        var panel = menu.AddPanel(PanelName, "Test scenes");
        foreach (var e in present) menu.AddPanelButton(panel, e.Name, e.Caption, e.Go, MenuStyle.Setting);
        menu.AddPanelButton(settings, ButtonName, "Test scenes", panel.Open, MenuStyle.Quiet);
    }
}
