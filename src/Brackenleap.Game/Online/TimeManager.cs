using System.Collections;
using System.Globalization;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;

namespace Brackenleap.Online;

/// <summary>
/// The game server's date and time of day, fetched from "PHP/getTime.php" (reply "date/time",
/// e.g. "2026-12-23/16:05:09"). Timed rewards measure against it, so moving the device clock
/// does not shorten a wait. Survives scene loads with one live copy.
/// </summary>
public sealed class TimeManager : Singleton<TimeManager>
{
    public const string TimePath = "PHP/getTime.php";

    public string _url = "";
    public string _timeData = "";
    public string _currentTime = "";
    public string _currentDate = "";

    private readonly RepeatedErrorFilter _errors = new();

    public TimeManager() { dontDestroy = true; }

    /// <summary>The live time source of the current world (null when none was made).</summary>
    public static TimeManager? sharedInstance => GameWorld.Current?.FindComponent<TimeManager>();

    /// <summary>Whether the last fetch brought a usable date and time.</summary>
    public bool HasServerTime { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        if (GameObject.IsDestroyPending || GameObject.IsDestroyed) return;
        _url = "https://" + GameServerLink.Of(World).ServerBase + TimePath;
    }

    protected override void Start()
    {
        GameLog.Log("TimeManager script is Ready.");
        StartCoroutine(getTime());
    }

    public IEnumerator getTime()
    {
        GameLog.Log("connecting to php");
        var request = GameServerLink.Of(World).Get(_url["https://".Length..]);
        yield return request.Done;
        GameLog.Log("got the php information");
        HasServerTime = false;
        if (request.Error is { } error)
        {
            GameServerLink.Of(World).ReportFailure(_errors, "There was an error getting the server time: " + error);
            yield break;
        }
        if (!TryParseReply(request.Text, out var date, out var time))
        {
            // A proxy's error page or a broken server must not become "today".
            GameServerLink.Of(World).ReportFailure(_errors, "The server's time reply is not \"date/time\"; it is ignored.");
            yield break;
        }
        _errors.Clear();
        _timeData = request.Text;
        GameLog.Log("The date is : " + date);
        GameLog.Log("The time is : " + time);
        _currentDate = date;
        _currentTime = time;
        HasServerTime = true;
        World.Figures["serverTime"] = _timeData;
        var prefs = World.Preferences;
        if (prefs.GetInt(PreferenceKeys.ObjectiveDate, 0) == 0) prefs.SetInt(PreferenceKeys.ObjectiveDate, getCurrentDateNow());
        hasADayPassed();
    }

    /// <summary>"date/time" with a date of three numeric fields and a time of day "hh:mm:ss".</summary>
    public static bool TryParseReply(string reply, out string date, out string time)
    {
        date = time = "";
        var parts = (reply ?? "").Trim().Split('/');
        if (parts.Length != 2) return false;
        var fields = parts[0].Split('-');
        if (fields.Length < 3 || !fields.Take(3).All(static f => f.Length > 0 && f.All(char.IsAsciiDigit))) return false;
        if (!long.TryParse(fields[0] + fields[1] + fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out var joined) || joined > int.MaxValue)
            return false;
        if (!TryTimeOfDay(parts[1], out _)) return false;
        date = parts[0];
        time = parts[1];
        return true;
    }

    public static bool TryTimeOfDay(string text, out TimeSpan time) =>
        TimeSpan.TryParseExact(text, @"hh\:mm\:ss", CultureInfo.InvariantCulture, out time) && time < TimeSpan.FromDays(1);

    public int getCurrentDateNow()
    {
        var fields = _currentDate.Split('-');
        return fields.Length >= 3 && int.TryParse(fields[0] + fields[1] + fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out var d) ? d : 0;
    }

    public string getCurrentTimeNow() => _currentTime;

    public void hasADayPassed()
    {
        if (World.Preferences.GetInt(PreferenceKeys.ObjectiveDate, 0) != getCurrentDateNow()) GameLog.Log("A day has passed");
    }
}
