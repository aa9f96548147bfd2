using Brackenleap.Engine;
using Brackenleap.Scenes;

namespace Brackenleap.Game.Tests.Scenes;

/// <summary>The run scene as the app builds it, playing itself: the real scene the run tests stand on.</summary>
internal static class AutoplayRun
{
    public const string SceneName = "AutoplayRun";

    /// <summary>Registers the app's scenes and the self-playing run, and loads the run now.</summary>
    public static void Load(World world)
    {
        SceneCatalog.RegisterAll(world);
        world.Scenes.Register(SceneName, w => RunScene.Build(w, autoplay: true));
        world.Scenes.LoadNow(SceneName);
    }
}
