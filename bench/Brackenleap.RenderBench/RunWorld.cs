using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Rendering;
using Brackenleap.Engine.Storage;
using Brackenleap.Scenes;

/// <summary>
/// The real run scene as the game opens it with <c>--scene Game_Horizontal --autoplay</c>: a
/// fresh data folder (the stage and picture mode stored in it as the customise panel stores
/// them), the hub, every scene registered, the shaders loaded.
/// </summary>
internal static class RunWorld
{
    public static World Create(int seed, int? stage, int? mode, out string dataDir)
    {
        if (FindAssets("shaders") is { } shaders && ShaderLibrary.Find(ShaderLibrary.BlitCopy) is null) ShaderLibrary.LoadFolder(shaders);
        dataDir = Directory.CreateTempSubdirectory("renderbench-").FullName;
        var world = new World(seed) { Preferences = PreferenceStore.OpenInFolder(dataDir), PersistentDataPath = dataDir };
        if (stage is { } s) world.Preferences.SetInt(PreferenceKeys.SelectedBackground, s);
        if (mode is { } m) world.Preferences.SetInt(PreferenceKeys.SelectedMode, m);
        GameSettings.Autoplay = true;
        GameWorld.Current = world;
        SurvivingObjects.Ensure(world);
        SceneCatalog.RegisterAll(world);
        world.Scenes.LoadNow(SceneCatalog.GameHorizontal);
        return world;
    }

    public static void Dispose(World world, string dataDir)
    {
        world.SendApplicationQuit();
        world.Preferences.Dispose();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    public static string? FindAssets(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", name);
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>
/// A screenshot of the run scene that is the same picture on every run of the same build: the
/// game's own window takes each frame's real duration as its time step, so two runs of
/// <c>--screenshot</c> differ wherever the frame times did. Here every frame is exactly 1/60 s
/// (the frame-time cap is 1/60 s and the window holds 50 fps, so every frame is capped), so the
/// picture depends on the drawing code alone and two builds can be compared byte for byte.
/// </summary>
internal static class FixedStepShot
{
    public static int Run(string path, int seed, int frames, int? stage, int? mode)
    {
        var world = RunWorld.Create(seed, stage, mode, out var dataDir);
        world.Time.MaximumDeltaTime = 1f / 60f;
        // As the game's window: the art's pages drop their pixels once they are on the GPU.
        var run = Brackenleap.Desktop.DesktopApp.Run(world, new Brackenleap.Desktop.DesktopOptions
        {
            Frames = frames, ScreenshotPath = path, TargetFps = 50, VSync = false, ReleaseUploadedPixels = true,
        }, out var failure);
        RunWorld.Dispose(world, dataDir);
        Console.WriteLine(failure is null ? $"saved {path} after {run} frames of 1/60 s" : $"failed: {failure}");
        return failure is null ? 0 : 1;
    }
}
