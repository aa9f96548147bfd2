using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Scenes;

namespace Brackenleap.Verical;

/// <summary>
/// "Game_Vertical", a climb as a player gets it: the shaft, the score and the best, the on-screen
/// controls, the game-over screen with its instant restart, the best-score keeper and the way
/// back to the menu. With autoplay the climber climbs by itself and a game over restarts by itself.
/// </summary>
public static class GameVerticalScene
{
    /// <summary>An unattended climb shows its game-over screen this long before it climbs again.</summary>
    public const float AutoplayRestartSeconds = 3f;

    public sealed record Parts(ClimbScene.Parts Shaft, ClimbHud.Parts Hud, DataPersistence Keeper);

    public static void Register(World world) => world.Scenes.Register(SceneCatalog.GameVertical, w => Build(w));

    public static Parts Build(World world) => Build(world, new ClimbScene.Options { Autoplay = GameSettings.Autoplay });

    public static Parts Build(World world, ClimbScene.Options options)
    {
        var shaft = ClimbScene.Build(world, options);
        // The keeper outlives scenes; the first climb makes it, a later climb scene's takes over.
        var keeper = world.CreateObject("DataPersistence").AddComponent<DataPersistence>();
        var hud = ClimbHud.Build(world, shaft.Climber.Player);
        shaft.Darkness.gameOverHandler = hud.GameOver;
        if (options.Autoplay) hud.GameOver.autoRestartSeconds = AutoplayRestartSeconds;
        world.CreateObject("ReturnToMenu").AddComponent<ReturnToMenu>();
        Music(world, options, "music.run");
        return new Parts(shaft, hud, keeper);
    }

    /// <summary>A looping music track for a climb scene (none on a bare test shaft).</summary>
    internal static void Music(World world, ClimbScene.Options options, string track)
    {
        if (options.Dressed) Content.SceneMusic.Play(Content.ArtLibrary.Get(world), world, track);
    }
}
