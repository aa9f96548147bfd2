using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Platform;

namespace Brackenleap.Online;

/// <summary>The game-services leaderboard's id.</summary>
public static class GPGSIds
{
    public const string leaderboard_highscore = "CgkIq7TvhLMYEAIQAQ";
}

/// <summary>
/// Glue to the game-services platform: signs the player in when made, posts scores, opens the
/// platform's leaderboard screen. Survives scene loads with one live copy.
/// </summary>
public sealed class PlayGamesController : Singleton<PlayGamesController>
{
    public LocalGameServices? services;

    /// <summary>The platform's leaderboard screen; the scene that has one hands it over.</summary>
    public GameServicesPanel? leaderboardScreen;

    public PlayGamesController() { dontDestroy = true; }

    protected override void Awake()
    {
        base.Awake();
        if (GameObject.IsDestroyPending || GameObject.IsDestroyed) return;
        AuthenticateUser();
    }

    public void AuthenticateUser()
    {
        services ??= new LocalGameServices(World.PersistentDataPath);
        if (services.Authenticate()) GameLog.Log("Logged in to Google Play Games Services");
        else GameLog.LogError("Unable to sign in to Google Play Games Services");
    }

    public static void PostToLeaderboard(long newScore) => Instance.Post(newScore);

    public static void ShowLeaderboardUI() => Instance.ShowBoard();

    public void Post(long newScore)
    {
        if (services?.ReportScore(newScore, GPGSIds.leaderboard_highscore) == true)
            GameLog.Log("Posted new score to leaderboard");
        else
            GameLog.LogError("Unable to post new score to leaderboard");
    }

    public void ShowBoard() => leaderboardScreen?.Show(services, GPGSIds.leaderboard_highscore);
}

/// <summary>The run's and the menu's buttons for the game-services leaderboard.</summary>
public sealed class UIController : Component, Horizontal.ILeaderboardPoster
{
    public void OnButtonPostToLeaderboard()
    {
        var best = (long)World.Preferences.GetFloat(PreferenceKeys.Highscore, 0f);
        GameLog.Log("Posting score to leaderboard:  " + best.ToString(System.Globalization.CultureInfo.InvariantCulture));
        PlayGamesController.InstanceIn(World).Post(best);
    }

    public void OnButtonShowLeaderboard()
    {
        GameLog.Log("Showing leaderboard");
        PlayGamesController.InstanceIn(World).ShowBoard();
    }
}
