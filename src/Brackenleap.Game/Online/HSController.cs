using System.Collections;
using System.Globalization;
using System.Web;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.UI;

namespace Brackenleap.Online;

/// <summary>
/// The leaderboard client. Once per app start (and whenever the player sets a name) it posts the
/// stored name and best to our game server and fetches the table back for the table view.
/// Survives scene loads; a later scene's copy removes itself. The menu hands it that scene's
/// name label and name field each time it is built.
/// </summary>
public sealed class HSController : Singleton<HSController>
{
    public const string AddScorePath = "scores/addscore.php?";
    public const string DisplayPath = "scores/display.php";

    public string secretKey = "";
    public string addScoreURL = "";
    public string highscoreURL = "";
    public string uniqueID = "";
    public string name3 = "";
    public Text? yourName;
    public float score;
    public InputField? NameInput;
    public string[]? onlineHighscore;

    private readonly RepeatedErrorFilter _fetchErrors = new();
    private int _fetchesStarted;
    private int _newestShown;
    private readonly RepeatedErrorFilter _postErrors = new();

    public HSController() { dontDestroy = true; }

    /// <summary>Posts sent and answered without a transport error, since the app started.</summary>
    public int PostsAnswered { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        if (GameObject.IsDestroyPending || GameObject.IsDestroyed) return;
        var link = GameServerLink.Of(World);
        secretKey = link.Settings.LeaderboardSecret;
        addScoreURL = link.ServerBase + AddScorePath;
        highscoreURL = link.ServerBase + DisplayPath;
    }

    protected override void Start()
    {
        startGetScores();
        startPostScores();
        if (yourName is not null) yourName.Value = World.Preferences.GetString(PreferenceKeys.Name, "");
    }

    public void startGetScores() => StartCoroutine(GetScores());

    public void startPostScores() => StartCoroutine(PostScores());

    public void updateOnlineHighscoreData()
    {
        var prefs = World.Preferences;
        uniqueID = prefs.GetInt(PreferenceKeys.UniqueKey, 0).ToString(CultureInfo.InvariantCulture);
        name3 = prefs.GetString(PreferenceKeys.Name, "");
        score = prefs.GetFloat(PreferenceKeys.Highscore, 0f);
        GameLog.Log("Highscore Variables set.. Ready to Upload");
    }

    /// <summary>The score as the server reads it: whole, invariant digits, never an exponent (1E+07).</summary>
    public static string ScoreText(float value) =>
        ((long)MathF.Truncate(float.IsFinite(value) ? value : 0f)).ToString(CultureInfo.InvariantCulture);

    public static string Md5Sum(string strToEncrypt) => RequestHash.Md5Sum(strToEncrypt);

    /// <summary>The post's address (without scheme), fields in the order the server reads them.</summary>
    public string PostAddress(string id, string name, string scoreText) =>
        addScoreURL + "uniqueID=" + id + "&name=" + HttpUtility.UrlEncode(name) + "&score=" + scoreText
        + "&hash=" + Md5Sum(name + scoreText + secretKey);

    public void setName()
    {
        var typed = NameInput?.Text ?? "";
        if (typed.Length == 0) return;
        if (LeaderboardName.Problem(typed) is { } problem)
        {
            GameLog.Log($"Name not set: {problem}; the leaderboard would refuse it.");
            return;
        }
        World.Preferences.SetString(PreferenceKeys.Name, typed);
        startPostScores();
        var stored = World.Preferences.GetString(PreferenceKeys.Name, "");
        GameLog.Log("Name Set to: " + stored);
        NameInput?.SetTextWithoutNotify(stored);
        if (yourName is not null) yourName.Value = stored;
    }

    private IEnumerator GetScores()
    {
        var table = Scrolllist.InstanceIn(World);
        if (table is null) yield break;
        table.loading = true;

        var number = ++_fetchesStarted;
        var request = GameServerLink.Of(World).Get(highscoreURL);
        yield return request.Done;

        // The start-up fetch and the one after the post overlap; a reply from before the post that
        // arrives last must not put the older table back over the newer one.
        if (number < _newestShown) yield break;
        _newestShown = number;

        if (request.Error is { } error)
        {
            GameServerLink.Of(World).ReportFailure(_fetchErrors, "There was an error getting the high score: " + error);
        }
        else
        {
            _fetchErrors.Clear();
            onlineHighscore = request.Text.Split(';');
        }

        table = Scrolllist.InstanceIn(World);
        if (table is null) yield break;
        table.loading = false;
        table.getScrollEntrys();
    }

    private IEnumerator PostScores()
    {
        updateOnlineHighscoreData();
        if (!World.Preferences.HasKey(PreferenceKeys.Name)) yield break;
        if (LeaderboardName.Problem(name3) is { } problem)
        {
            GameLog.Log($"The stored name is not posted: {problem}.");
            yield break;
        }

        var scoreText = ScoreText(score);
        var request = GameServerLink.Of(World).Get(PostAddress(uniqueID, name3, scoreText));
        yield return request.Done;

        if (request.Error is { } error) GameServerLink.Of(World).ReportFailure(_postErrors, "There was an error posting the high score: " + error);
        else
        {
            _postErrors.Clear();
            PostsAnswered++;
            World.Figures["postedBest"] = (int)MathF.Min(MathF.Truncate(score), int.MaxValue);
        }
        GameLog.Log("Highscore Upload atleast attempted. Reloading Highscores");
        startGetScores();
    }
}
