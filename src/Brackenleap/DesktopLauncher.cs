using System.Runtime.CompilerServices;
using Brackenleap.Desktop;
using Brackenleap.Desktop.Demo;
using Brackenleap.Engine;
using Brackenleap.Scenes;

namespace Brackenleap.App;

/// <summary>Runs the game in a desktop window.</summary>
internal static class DesktopLauncher
{
    // The showcase scene lives with the desktop backend; it must be in the catalogue before the
    // program registers scenes, so it is added when this assembly loads.
    [ModuleInitializer]
    internal static void RegisterScenes()
    {
        if (!SceneCatalog.Extra.Exists(static e => e.Name == DemoLevelScene.Name))
            SceneCatalog.Extra.Add((DemoLevelScene.Name, DemoLevelScene.Build));
    }

    public static int Run(World world, AppOptions options) => DesktopApp.Run(world, new DesktopOptions
    {
        Width = options.Width,
        Height = options.Height,
        Fullscreen = options.Fullscreen,
        ScreenshotPath = options.ScreenshotPath,
        Frames = options.Frames,
    });
}
