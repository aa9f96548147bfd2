using System.Globalization;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Storage;
using Brackenleap.Engine.UI;

namespace Brackenleap.Progression;

/// <summary>
/// The objectives panel of the menu ("ObjectivesContainer"): two objectives drawn from the
/// authored table, their saved progress with a tick for each one met, and the prize, claimable
/// once both are met. Progress itself is counted in runs by the runner and the flowers through
/// the hub; this panel draws pairs and shows what was saved.
/// </summary>
public sealed class ObjectiveManager : Component, IObjectiveManager
{
    public const string ContainerName = "ObjectivesContainer";

    public Text? objText1;
    public Text? objText2;
    public Text? rewardText;
    public GameObject? CheckMark1;
    public GameObject? CheckMark2;
    public GameObject? claimRewardButton;
    public bool resetOnPlay;
    public IPopupAnimator? confetti;
    public List<reward> rewardArr = [];
    public List<objective> objArr = [];

    private PreferenceStore Prefs => World.Preferences;
    private Toggle? ClaimToggle => claimRewardButton?.GetComponent<Toggle>();

    // The tables' rules (at least five objectives, each at its own position; three prizes) are
    // checked when they are read; an empty table leaves the panel blank instead of drawing.
    private bool TablesUsable => objArr.Count >= 5 && rewardArr.Count >= 3;

    protected override void Awake()
    {
        ClaimToggle?.OnValueChanged.AddListener(_ => claimPrize(false));
        if (resetOnPlay) resetObjectives();
    }

    protected override void Start()
    {
        if (!TablesUsable) return;
        if (Prefs.GetInt(PreferenceKeys.HasReset, 0) == 0)
        {
            GameLog.Log("Resetting");
            randomizeObjectives();
        }
        RedrawWhatTheTablesNoLongerHold();
        refreshText();
    }

    // A stored objective or prize from a longer table of an earlier version (or a hand-edited
    // store) would point past the end of the table: draw that part again instead of failing.
    private void RedrawWhatTheTablesNoLongerHold()
    {
        var first = Prefs.GetInt(PreferenceKeys.Objective1ID, 0);
        var second = Prefs.GetInt(PreferenceKeys.Objective2ID, 0);
        if (first < 0 || first >= objArr.Count || second < 0 || second >= objArr.Count)
        {
            GameLog.LogError($"Stored objectives {first} and {second} are not in the objective table; drawing a new pair.");
            // Through the hub, so its counts for the old pair go too.
            if (Name == ContainerName) DataManager.InstanceIn(World).resetObjectives();
            else randomizeObjectives();
            return;
        }
        var prize = Prefs.GetInt(PreferenceKeys.RewardID, 0);
        if (prize < 0 || prize >= rewardArr.Count)
        {
            GameLog.LogError($"Stored prize {prize} is not in the prize table; drawing a new one.");
            randomizeReward();
        }
    }

    /// <summary>Clears progress, completion and claim state of the current pair (the pair itself stays).</summary>
    public void resetObjectives()
    {
        Prefs.SetInt(PreferenceKeys.HasReset, 1);
        foreach (var key in (ReadOnlySpan<string>)[PreferenceKeys.Objective1Count, PreferenceKeys.Objective2Count,
                     PreferenceKeys.Objective1Trigger, PreferenceKeys.Objective2Trigger, PreferenceKeys.Objective1Completed,
                     PreferenceKeys.Objective2Completed, PreferenceKeys.PrizeClaimed])
            Prefs.SetInt(key, 0);
        Prefs.Save();
        SetActive(CheckMark1, false);
        SetActive(CheckMark2, false);
    }

    /// <summary>A new pair and a new prize.</summary>
    public void randomizeObjectives()
    {
        if (!TablesUsable) return;
        resetObjectives();
        randomizeReward();
        var a = Random.Range(0, 4);
        var b = Random.Range(4, objArr.Count);
        Prefs.SetInt(PreferenceKeys.Objective1ID, objArr[a].obj_id);
        Prefs.SetInt(PreferenceKeys.Objective1Amount, objArr[a].obj_amount);
        Prefs.SetInt(PreferenceKeys.Objective2ID, objArr[b].obj_id);
        Prefs.SetInt(PreferenceKeys.Objective2Amount, objArr[b].obj_amount);
        refreshText();
    }

    /// <summary>Draws the prize. Entries 0 and 1 are never given: a draw of either becomes entry 2.</summary>
    public void randomizeReward()
    {
        if (rewardArr.Count < 3) return;
        var a = Random.Range(0, rewardArr.Count);
        if (a is 0 or 1) a = 2;
        var amount = Random.Range(rewardArr[a].reward_amount_min, rewardArr[a].reward_amount_max);
        Prefs.SetInt(PreferenceKeys.RewardID, a);
        Prefs.SetInt(PreferenceKeys.RewardAmount, amount);
    }

    public void refreshText()
    {
        if (!TablesUsable) return;
        var met1 = RefreshSlot(1, objText1, CheckMark1);
        var met2 = RefreshSlot(2, objText2, CheckMark2);
        SetActive(claimRewardButton, met1 && met2);

        var claimed = Prefs.GetInt(PreferenceKeys.PrizeClaimed, 0) == 1;
        if (claimed && ClaimToggle is { } toggle)
        {
            toggle.Interactable = false;
            toggle.SetIsOnWithoutNotify(false);
        }
        if (rewardText is null) return;
        var prize = rewardArr[Math.Clamp(Prefs.GetInt(PreferenceKeys.RewardID, 0), 0, rewardArr.Count - 1)];
        rewardText.Value = claimed
            ? string.Format(CultureInfo.InvariantCulture, "You got {0} {1}!", Prefs.GetInt(PreferenceKeys.RewardAmount, 0), prize.reward_name)
            : string.Format(CultureInfo.InvariantCulture, "{0}!", prize.reward_title_name);
    }

    // One slot's text and tick; completion is sticky until the next draw. Returns whether it is met.
    private bool RefreshSlot(int slot, Text? text, GameObject? tick)
    {
        var keys = SlotKeys.Of(slot);
        var id = Math.Clamp(Prefs.GetInt(keys.Id, 0), 0, objArr.Count - 1);
        var amount = Prefs.GetInt(keys.Amount, 0);
        var count = Prefs.GetInt(keys.Count, 0);
        var entry = objArr[id];
        var description = entry.obj_desc.Replace("{0}", amount.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        if (count >= entry.obj_amount || Prefs.GetInt(keys.Trigger, 0) == 1)
        {
            SetActive(tick, true);
            Prefs.SetInt(keys.Completed, 1);
        }
        var completed = Prefs.GetInt(keys.Completed, 0) == 1;
        SetActive(tick, completed);
        if (text is not null)
            text.Value = completed ? description : string.Create(CultureInfo.InvariantCulture, $"{description}  ({count}/{amount})");
        return completed;
    }

    /// <summary>
    /// Claims the prize of the pair, once. A flower prize is credited to the balance here: the
    /// panel says "You got N flowers!", so the flowers must really arrive.
    /// </summary>
    public void claimPrize(bool value)
    {
        if (Prefs.GetInt(PreferenceKeys.PrizeClaimed, 0) != 0) return;
        confetti?.SetTrigger("spray");
        if (ClaimToggle is { } toggle) toggle.Interactable = false;
        Prefs.SetInt(PreferenceKeys.PrizeClaimed, 1);
        var id = Prefs.GetInt(PreferenceKeys.RewardID, 0);
        if (id >= 0 && id < rewardArr.Count && rewardArr[id].IsFlowers)
            FlowerCounter.AddToStoredBalance(Prefs, Prefs.GetInt(PreferenceKeys.RewardAmount, 0));
        Prefs.Save();
        GameLog.Log("prize claimed!");
        refreshText();
    }

    /// <summary>The new-objectives button: the hub clears its counters, a new pair is drawn, and the zeros are saved.</summary>
    public void buttonCLick() => DataManager.InstanceIn(World).resetObjectives();

    private static void SetActive(GameObject? obj, bool active)
    {
        if (obj is { IsDestroyed: false }) obj.SetActive(active);
    }

    private readonly record struct SlotKeys(string Id, string Amount, string Count, string Trigger, string Completed)
    {
        public static SlotKeys Of(int slot) => slot == 1
            ? new(PreferenceKeys.Objective1ID, PreferenceKeys.Objective1Amount, PreferenceKeys.Objective1Count, PreferenceKeys.Objective1Trigger, PreferenceKeys.Objective1Completed)
            : new(PreferenceKeys.Objective2ID, PreferenceKeys.Objective2Amount, PreferenceKeys.Objective2Count, PreferenceKeys.Objective2Trigger, PreferenceKeys.Objective2Completed);
    }
}
