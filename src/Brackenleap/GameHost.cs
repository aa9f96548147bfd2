using Brackenleap.Core;
using Brackenleap.Engine;

namespace Brackenleap.App;

/// <summary>Puts the world in the state the game expects before the first scene loads.</summary>
internal static class GameHost
{
    public static void Configure(World world, string dataDir, AppOptions options)
    {
        GameSettings.Autoplay = options.Autoplay;
        Platform.HouseAdNetwork.LoadFailsByDefault = options.NoAds;
        world.Figures["dataDir"] = dataDir;
        GameWorld.Current = world; // the hub's Instance finds or makes its one live copy here
        Content.ArtLibrary.Cache = Content.ArtCache.ForUser();
        Progression.GameClock.Of(world).Offset = TimeSpan.FromHours(options.ClockOffsetHours);
        SurvivingObjects.Ensure(world); // the hub and "ReferralController", once for the app
        if (options.Presses.Count > 0 || options.Keys.Count > 0) Engine.Input.ScriptedInput.Install(world, options.Keys, options.Presses);

    }
}
