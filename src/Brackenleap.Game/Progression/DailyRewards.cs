using System.Globalization;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Storage;

namespace Brackenleap.Progression;

/// <summary>
/// The five-day reward calendar. A fresh player can claim day 1 at once; after claiming day d,
/// day d + 1 is claimable from 24 until 48 hours after the claim, after that the cycle starts
/// again at day 1, and after the last day it starts again too. Each claim grants the day's
/// flowers and schedules tomorrow's reminder.
/// </summary>
public sealed class DailyRewards : DailyRewardsCore<DailyRewards>
{
    public const string LAST_REWARD_TIME = PreferenceKeys.LastRewardTime;
    public const string LAST_REWARD = PreferenceKeys.LastReward;
    public const string DEBUG_TIME = PreferenceKeys.DebugTime;
    public const string FMT = "O";

    public List<Reward> rewards = [];
    public DateTimeOffset lastRewardTime;
    public int availableReward;
    public int lastReward;
    public bool keepOpen = true;
    public SceneEvent<int> onClaimPrize = new();
    public TimeSpan debugTime;

    private bool _reportedBadTime;

    private PreferenceStore Prefs => World.Preferences;

    protected override void Start()
    {
        InitializeTimer();
        onInitialize.Invoke((false, ""));
    }

    public void InitializeTimer()
    {
        InitializeDate();
        LoadDebugTime();
        CheckRewards();
    }

    public void LoadDebugTime() => debugTime = TimeSpan.FromHours(Prefs.GetInt(DEBUG_TIME, 0));

    protected override void OnResumed() => CheckRewards();

    public void CheckRewards()
    {
        var stored = Prefs.GetString(LAST_REWARD_TIME, "");
        var storedLast = Prefs.GetInt(LAST_REWARD, 0);
        var state = Evaluate(stored, storedLast, now + debugTime, rewards.Count);
        (availableReward, lastReward, lastRewardTime) = (state.Available, state.LastReward, state.LastRewardTime);
        if (state.Unreadable)
        {
            // A broken text would otherwise lock the calendar for good: it counts as never claimed.
            if (!_reportedBadTime) GameLog.LogError($"The last reward time '{stored}' cannot be read; the calendar starts again at day 1.");
            _reportedBadTime = true;
            return;
        }
        if (state.Hours is not { } hours) return;
        GameLog.Log(" Last claim was " + hours.ToString(CultureInfo.InvariantCulture) + " hours ago.");
        if (state.Days == 1 && storedLast != rewards.Count) GameLog.Log(" Player can claim prize " + availableReward.ToString(CultureInfo.InvariantCulture));
        else if (state.Days >= 2) GameLog.Log(" Prize reset ");
    }

    /// <summary>What the calendar offers, from what is stored and the time it is.</summary>
    public readonly record struct State(int Available, int LastReward, DateTimeOffset LastRewardTime, long? Hours, long Days, bool Unreadable);

    /// <summary>
    /// The calendar's rule: nothing stored, day 1; less than a day since the last claim, nothing;
    /// one to two days, the next day (day 1 again after the last); longer, day 1 again. A clock set
    /// back by a day or more counts like a day passed.
    /// </summary>
    public static State Evaluate(string lastRewardTimeText, int lastReward, DateTimeOffset at, int dayCount)
    {
        if (lastRewardTimeText.Length == 0) return new State(1, lastReward, DateTimeOffset.MinValue, null, 0, false);
        if (!DateTimeOffset.TryParseExact(lastRewardTimeText, FMT, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var last))
            return new State(1, 0, DateTimeOffset.MinValue, null, 0, true);
        var elapsed = at - last;
        var days = (long)(Math.Abs(elapsed.TotalHours) / 24.0);
        var hours = (long)elapsed.TotalHours;
        return days switch
        {
            0 => new State(0, lastReward, last, hours, days, false),
            1 when lastReward == dayCount => new State(1, 0, last, hours, days, false),
            1 => new State(lastReward + 1, lastReward, last, hours, days, false),
            _ => new State(1, 0, last, hours, days, false),
        };
    }

    /// <summary>Time until the next day can be claimed; zero or less when one can now.</summary>
    public TimeSpan GetTimeDifference() =>
        lastRewardTime == DateTimeOffset.MinValue ? TimeSpan.Zero : lastRewardTime - now - debugTime + TimeSpan.FromHours(24);

    public Reward? GetReward(int day) => day >= 1 && day <= rewards.Count ? rewards[day - 1] : null;

    public int GetRewardDay(int day) => day;

    public void ClaimPrize()
    {
        if (availableReward >= 1)
        {
            var day = availableReward;
            onClaimPrize.Invoke(day);
            Grant(day);
            GameLog.Log(" Reward [" + GetReward(day) + "] Claimed!");
            Prefs.SetInt(LAST_REWARD, day);
            Prefs.SetString(LAST_REWARD_TIME, (now + debugTime).ToString(FMT, CultureInfo.InvariantCulture));
            Prefs.SetInt(DEBUG_TIME, (int)debugTime.TotalHours);
            // Saved after every write of the claim, so a crash cannot leave a day granted but unrecorded.
            Prefs.Save();
        }
        else
        {
            GameLog.LogError("Error! The player is trying to claim the same reward twice.");
        }
        CheckRewards();
    }

    // The flowers come from the day's entry; the popups and log lines are the days' own.
    private void Grant(int day)
    {
        var popup = GetComponent<ToggleDailyRewardsClaimedPopup>();
        switch (day)
        {
            case 1:
                GameLog.Log("reward for day: 3 TripleJumps");
                break;
            case 2:
                popup?.triggerSmallFlowerRewardPopup();
                break;
            case 3:
                GameLog.Log("reward for day: 75 flowerCount");
                popup?.triggerSmallFlowerRewardPopup();
                break;
            case 4:
                GameLog.Log("reward for day: 150 flowerCount");
                popup?.triggerBigFlowerRewardPopup();
                break;
            case 5:
                GameLog.Log("reward for day: 5 TripleJumps 225 flowerCount 10 WateringCans");
                popup?.triggerDay5RewardPopup();
                break;
            default:
                return;
        }
        if (GetReward(day) is { } entry) FlowerCounter.AddToStoredBalance(Prefs, entry.reward);
    }

    /// <summary>The test panel's reset: the calendar forgets every claim.</summary>
    public void Reset()
    {
        Prefs.DeleteKey(LAST_REWARD);
        Prefs.DeleteKey(LAST_REWARD_TIME);
        Prefs.DeleteKey(DEBUG_TIME);
    }
}
