/*
 * Runs the claim button as a small state machine held in the Timer preference: empty opens the
 * button at once, Standby marks a claim whose wait has no start yet, and other values are read as
 * the server time of day at which the wait began. Start, rewardClicked and the end of a countdown
 * lead into CheckTime, which asks for server time and lets updateTime choose between opening the
 * button and calling configureTimer. That method sets up the countdown which Update runs while
 * _timerIsReady is set; at zero, Update goes back to CheckTime through validateTime.
 */
using System.Collections;
using System.Globalization;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.UI;

namespace Brackenleap.Online;

/// <summary>
/// The server-timed reward button: claim, then wait <see cref="hours"/>:<see cref="minutes"/>:
/// <see cref="seconds"/> measured on the game server's clock. The countdown runs locally, and
/// when it ends the server is asked again before the button opens, so a clock moved forward
/// gains nothing.
/// </summary>
public sealed class DailyReward : Component
{
    public const string ClaimLabel = "CLAIM REWARD";
    public const string CheckingLabel = "Checking the time";
    public const string Standby = "Standby";

    public Text? timeLabel;
    public Button? timerButton;
    public Image? _progress;
    public int hours = 4;
    public int minutes;
    public int seconds;
    /// <summary>
    /// Seconds counted since configureTimer last ran. The label subtracts them from _remainingTime,
    /// so the two must be set together.
    /// </summary>
    public float timePassed;
    public bool _timerComplete;
    /// <summary>
    /// Gates Update: configureTimer sets it when part of the wait remains; EnableButton and
    /// validateTime clear it.
    /// </summary>
    public bool _timerIsReady;
    public TimeSpan _startTime;
    public TimeSpan _endTime;
    public TimeSpan _remainingTime;
    /// <summary>
    /// Fraction of the wait still left, 1 being all of it. This, not the label's text, decides when
    /// the local countdown ends.
    /// </summary>
    public float _value = 1f;
    public int RewardToEarn = 25;

    private string StoredTimer => World.Preferences.GetString(PreferenceKeys.Timer, "");

    private TimeSpan Wait => new(hours, minutes, seconds);

    protected override void Start()
    {
        timePassed = 0f;
        if (StoredTimer == "")
        {
            GameLog.Log("==> Enableing button");
            EnableButton();
        }
        else
        {
            DisableButton();
            StartCoroutine(CheckTime());
        }
    }

    private IEnumerator CheckTime()
    {
        DisableButton();
        if (timeLabel is not null) timeLabel.Value = CheckingLabel;
        GameLog.Log("==> Checking for new time");
        var clock = TimeManager.InstanceIn(World);
        yield return clock.getTime();
        // No usable server time: the button stays shut and says it is still checking.
        if (!clock.HasServerTime) yield break;
        updateTime(clock);
        GameLog.Log("==> Time check complete!");
    }

    private void updateTime(TimeManager clock)
    {
        var prefs = World.Preferences;
        var timer = StoredTimer;
        // The wait starts when the server answers, not at the click: without a usable time Standby
        // stays stored, and the next successful check stamps it.
        if (timer == Standby)
        {
            prefs.SetString(PreferenceKeys.Timer, clock.getCurrentTimeNow());
            prefs.SetInt(PreferenceKeys.Date, clock.getCurrentDateNow());
            GameLog.Log("Day had passed - configuring now");
            configureTimer(clock);
        }
        else if (timer != "")
        {
            var stored = prefs.GetInt(PreferenceKeys.Date, 0);
            var today = clock.getCurrentDateNow();
            // The stored time has no date of its own, so elapsed time is worked out only within
            // one server day. A later day opens the button whatever is left: a four-hour wait
            // stamped at 23:00 is over for a check at 00:10.
            if (stored < today)
            {
                GameLog.Log("Day has passed");
                EnableButton();
            }
            else if (stored > today)
            {
                GameLog.Log("error with date");
            }
            else
            {
                GameLog.Log("Same Day - configuring now");
                configureTimer(clock);
            }
        }
        else
        {
            GameLog.Log("Day had passed - configuring now");
            configureTimer(clock);
        }
    }

    private void configureTimer(TimeManager clock)
    {
        TimeManager.TryTimeOfDay(StoredTimer, out _startTime);
        _endTime = Wait;
        TimeManager.TryTimeOfDay(clock.getCurrentTimeNow(), out var now);
        var elapsed = now - _startTime;
        _remainingTime = _endTime - elapsed;
        timePassed = 0f;
        // With a four-hour wait begun at 10:00, a check at 11:00 leaves three hours and gives 3/4
        // = 0.75. A wait of zero skips the division.
        _value = _endTime > TimeSpan.Zero ? (float)(_remainingTime / _endTime) : 0f;
        if (_progress is not null) _progress.FillAmount = _value;
        if (elapsed >= _endTime)
        {
            _timerComplete = true;
            EnableButton();
        }
        else
        {
            _timerComplete = false;
            DisableButton();
            _timerIsReady = true;
        }
    }

    protected override void Update()
    {
        if (!_timerIsReady) return;
        var dt = Time.DeltaTime;
        if (!_timerComplete && StoredTimer != "")
        {
            var waitSeconds = (float)_endTime.TotalSeconds;
            // Four hours are 14400 seconds, so each second takes 1/14400 off the bar. A wait of
            // zero empties it in one step instead of dividing by zero.
            _value -= waitSeconds > 0f ? dt / waitSeconds : 1f;
            if (_progress is not null) _progress.FillAmount = MathF.Max(_value, 0f);
            if (_value <= 0f)
            {
                validateTime();
                _timerComplete = true;
            }
        }
        timePassed += dt;
        // The flag is tested again because validateTime may have cleared it earlier in this same
        // frame; a stale countdown could otherwise replace the checking label.
        if (timeLabel is not null && _timerIsReady) timeLabel.Value = CountdownText(_remainingTime - TimeSpan.FromSeconds(timePassed));
    }

    /// <summary>"3h  59m  58s  ": each part is a number, its letter and two spaces; never below zero.</summary>
    public static string CountdownText(TimeSpan left)
    {
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        // TotalHours folds whole days into the hours, so 1 day 2 hours reads 26h, not 2h.
        // Fractions are cut, not rounded.
        var h = (int)left.TotalHours;
        return h.ToString(CultureInfo.InvariantCulture) + "h  " + left.Minutes.ToString(CultureInfo.InvariantCulture) + "m  "
            + left.Seconds.ToString(CultureInfo.InvariantCulture) + "s  ";
    }

    public void validateTime()
    {
        GameLog.Log("==> Validating time to make sure no speed hack!");
        _timerIsReady = false;
        StartCoroutine(CheckTime());
    }

    public void rewardClicked()
    {
        GameLog.Log("==> Claim Button Clicked");
        GameLog.Log("YOU EARN " + RewardToEarn.ToString(CultureInfo.InvariantCulture) + " REWARDS");
        // The log line promises the reward, so the flowers are paid: once per claim, since the
        // button stays shut until the next wait is over.
        var prefs = World.Preferences;
        prefs.SetInt(PreferenceKeys.FlowerCount, prefs.GetInt(PreferenceKeys.FlowerCount, 0) + RewardToEarn);
        prefs.SetString(PreferenceKeys.Timer, Standby);
        // Standby must be stored before this check, since updateTime reads the preference to know
        // that a new wait has to be stamped.
        StartCoroutine(CheckTime());
    }

    private void EnableButton()
    {
        _timerIsReady = false;
        if (timerButton is not null) timerButton.Interactable = true;
        if (timeLabel is not null) timeLabel.Value = ClaimLabel;
        if (_progress is not null) _progress.FillAmount = 0f;
    }

    private void DisableButton()
    {
        if (timerButton is not null) timerButton.Interactable = false;
    }
}
