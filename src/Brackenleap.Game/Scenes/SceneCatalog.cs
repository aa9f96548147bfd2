using Brackenleap.Engine;

namespace Brackenleap.Scenes;

/// <summary>Registers every scene of the game with the world, by the names the game loads them by.</summary>
public static class SceneCatalog
{
    public const string Menu = "Menu";
    public const string GameHorizontal = "Game_Horizontal";
    public const string GameVertical = "Game_Vertical";
    public const string TitleVertical = "Title_Vertical";
    public const string DemoLevel = "DemoLevel";

    public static void RegisterAll(World world)
    {
        GameHorizontalScene.Register(world);
        MenuScene.Register(world);
        TitleScene.Register(world);
        Verical.GameVerticalScene.Register(world);
        Verical.TitleVerticalScene.Register(world);
        world.Scenes.Register(Menus.IntroSceneBuilder.SceneName, w => Menus.IntroSceneBuilder.Build(w));
        world.Scenes.Register(Demo.DemoLevelScene.Name, Demo.DemoLevelScene.Build);
        world.Scenes.Register(Demo.GalleryScene.Name, Demo.GalleryScene.Build);
        world.Scenes.Register(Demo.FilterDemoScene.Name, Demo.FilterDemoScene.Build);
        SharingDemoScene.Register(world);
        TestReferralsScene.Register(world);
    }

    /// <summary>The scene an app start opens when no other is asked for.</summary>
    public static string? FirstScene(World world) =>
        world.Scenes.IsRegistered(Menus.IntroSceneBuilder.SceneName) ? Menus.IntroSceneBuilder.SceneName
        : world.Scenes.IsRegistered(Menu) ? Menu : world.Scenes.Names.FirstOrDefault();
}
