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
        Progression.GameClock.Of(world).Offset = TimeSpan.FromHours(options.ClockOffsetHours);
        ConfigureOnline(world, dataDir, options); // before the referral client on "ReferralController" wakes
        SurvivingObjects.Ensure(world); // the hub and "ReferralController", once for the app
        if (options.Presses.Count > 0 || options.Keys.Count > 0) Engine.Input.ScriptedInput.Install(world, options.Keys, options.Presses);

    }

    /// <summary>
    /// Sets the app's art cache and starts the kit loading beside the rest of the start (the
    /// store, the scene's set-up, the window), which needs none of it until the first scene.
    /// </summary>
    public static void StartArt()
    {
        Content.ArtLibrary.Cache = Content.ArtCache.ForUser();
        Content.ArtLibrary.Preload();
    }

    private static void ConfigureOnline(World world, string dataDir, AppOptions options)
    {
        var problems = new List<string>();
        var settings = Online.OnlineSettings.Load(dataDir, Environment.GetEnvironmentVariable, options.Server, options.ServerCert, problems);
        foreach (var problem in problems) Engine.Logging.GameLog.LogError(problem);
        Online.GameServerLink.Install(world, settings);
        if (settings.StoreHost is { } store) DataManager.StoreHost = store;
        if (settings.MakerDomain is { } domain) DataManager.MakerDomain = domain;
        // A self-playing session neither takes nor uses up a first start's referrer.
        if (!options.Autoplay) Platform.InstallReferrer.Install(world, Platform.InstallReferrer.ForDataFolder(dataDir, options.Referrer));
    }
}
