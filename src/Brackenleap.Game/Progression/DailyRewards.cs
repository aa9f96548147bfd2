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
        lastReward = Prefs.GetInt(LAST_REWARD, 0);
        if (stored.Length == 0)
        {
            availableReward = 1;
            return;
        }
        if (!DateTimeOffset.TryParseExact(stored, FMT, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out lastRewardTime))
        {
            // A broken text would otherwise lock the calendar for good: treat it as never claimed.
            if (!_reportedBadTime) GameLog.LogError($"The last reward time '{stored}' cannot be read; the calendar starts again at day 1.");
            _reportedBadTime = true;
            lastRewardTime = DateTimeOffset.MinValue;
            availableReward = 1;
            lastReward = 0;
            return;
        }
        var elapsed = now + debugTime - lastRewardTime;
        GameLog.Log(" Last claim was " + ((long)elapsed.TotalHours).ToString(CultureInfo.InvariantCulture) + " hours ago.");
        // Set back by a day or more counts like a day passed.
        var days = (long)(Math.Abs(elapsed.TotalHours) / 24.0);
        if (days == 0)
        {
            availableReward = 0;
        }
        else if (days == 1)
        {
            if (lastReward == rewards.Count)
            {
                availableReward = 1;
                lastReward = 0;
                return;
            }
            availableReward = lastReward + 1;
            GameLog.Log(" Player can claim prize " + availableReward.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            availableReward = 1;
            lastReward = 0;
            GameLog.Log(" Prize reset ");
        }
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
