using System.Runtime.CompilerServices;
using Brackenleap.Desktop;
using Brackenleap.Engine;
using Brackenleap.Engine.Rendering;
using Brackenleap.Engine.Storage;
using Brackenleap.Menus;
using Brackenleap.Scenes;

namespace Brackenleap.App;

/// <summary>Runs the game in a desktop window.</summary>
internal static class DesktopLauncher
{
    // Shaders must be known before any scene builds a material, so they load with this assembly.
    [ModuleInitializer]
    internal static void LoadShaders()
    {
        if (FindAssetFolder("shaders") is { } shaders) ShaderLibrary.LoadFolder(shaders);
    }

    /// <summary>assets/NAME beside the executable, or in a folder above it (a run from the source tree).</summary>
    private static string? FindAssetFolder(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", name);
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Opens the game's window, hidden, before its world is ready; null when none could be opened.</summary>
    public static DesktopWindow? Open(AppOptions options, DataFolderLock folderLock)
    {
        if (options.ScreenshotPath is not null && options.Frames is null)
            Console.Error.WriteLine("Brackenleap: --screenshot saves the last of --frames N frames; without --frames it is ignored (F12 saves one any time).");
        return DesktopApp.Open(new DesktopOptions
        {
            RaiseRequested = folderLock.TakeRaiseRequest,
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            ScreenshotPath = options.ScreenshotPath,
            Frames = options.Frames,
            GameTargetFps = static () => SetMaxFps.TargetFrameRate,
            // The game opens one window in its life: the art's pages need no copy in memory once drawn.
            ReleaseUploadedPixels = true,
            FontSizesFile = Content.ArtLibrary.Cache is { } cache ? Path.Combine(cache.Folder, "font-sizes.txt") : null,
        });
    }

    public static int Run(World world, DesktopWindow window, out string? failure) => DesktopApp.Run(world, window, out failure);
}
