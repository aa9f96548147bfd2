using System.Globalization;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Storage;

namespace Brackenleap.Core;

/// <summary>
/// The game-state hub: the in-memory flags and counters that several components share during a
/// run, the forwarding of continue, double-flowers and notification requests to whoever owns
/// them, unlock records and the unlock answers. The app makes one at start-up that survives
/// scene loads (see <see cref="SurvivingObjects"/>), so objective progress, the double-flowers
/// switch and the speed tier carry from the menu into runs and from run to run;
/// <see cref="StartRun"/> resets what belongs to one run.
/// </summary>
public sealed class DataManager : Singleton<DataManager>
{
    // Where the shared referral link points. Settings; the app may change them before the first hub wakes.
    public static string StoreHost = "play.google.com";
    public static string MakerDomain = "quillmoor.example";

    /// <summary>The store listing with the install-referrer query, missing only the player's referral ID.</summary>
    public static string ReferralLinkBase =>
        "https://" + StoreHost + "/store/apps/details?id=com.Quillmoor.Thistlehop&referrer=utm_source%3d"
        + MakerDomain + "%26utm_medium%3ddocs%26puzzle%3d";

    private int amount;
    private int Objective1Count;
    private int Objective2Count;
    private bool Objective1Trigger;
    private bool Objective2Trigger;

    public bool isPaused = true;
    public bool isTrailHidden = true;
    public int difficulty;
    public int platformDifficulty = 1;
    public bool debug;
    public bool powerupUsed;
    public bool doublejumpUsed;
    public bool DoubleFlowersEnabled;
    public bool isGroundLevel;
    public bool wateringBeingUsed;
    public bool playerIsDead;
    public int trackDoubleJumpScore;
    public float doubleFlowersWaitLeft;
    public GameObject? continueScreen;
    public string ReferralLink = ReferralLinkBase;

    /// <summary>The highest speed tier of the current (or last) run; the tier itself drops to 1 at a final death.</summary>
    public int speedTierReached { get; private set; }

    /// <summary>The flower spawn chance the run's platforms last grew with (the summary reports it).</summary>
    public float flowerSpawnChance;

    /// <summary>Progress of objective slot 1 or 2 as this hub counts it right now.</summary>
    public int ObjectiveCount(int slot) => slot == 1 ? Objective1Count : slot == 2 ? Objective2Count : 0;

    private PreferenceStore Prefs => World.Preferences;

    // The hub outlives scenes but not the app. What a player earned and was shown must not be lost
    // to a restart: double flowers watched for still reach the next run, and objective progress
    // goes on from what was saved instead of being overwritten by a fresh count at the next death.
    protected override void OnBecameInstance()
    {
        DoubleFlowersEnabled = Prefs.GetInt(PreferenceKeys.DoubleFlowersEnabled, 0) == 1;
        Objective1Count = Prefs.GetInt(PreferenceKeys.Objective1Count, 0);
        Objective2Count = Prefs.GetInt(PreferenceKeys.Objective2Count, 0);
        Objective1Trigger = Prefs.GetInt(PreferenceKeys.Objective1Trigger, 0) == 1;
        Objective2Trigger = Prefs.GetInt(PreferenceKeys.Objective2Trigger, 0) == 1;
    }

    /// <summary>
    /// A horizontal run begins: the chunk difficulty starts again at 1 and the trail waits for the
    /// runner to leave the start. Everything else (objective progress, double flowers, the speed
    /// tier the last death left) carries on.
    /// </summary>
    public void StartRun()
    {
        platformDifficulty = 1;
        isTrailHidden = true;
        speedTierReached = difficulty;
    }

    // The named object if it is in the scene and carries the wanted component; else nothing.
    private TPart? FindPart<TPart>(string objectName) where TPart : class =>
        World.Find(objectName)?.GetComponent<TPart>();

    private static bool IsLive(GameObject? obj) => obj is not null && !obj.IsDestroyed;

    // ---------------- continue flow ----------------

    public void showContinueScreen()
    {
        Prefs.SetInt(PreferenceKeys.CurrentAdReward, 2);
        Prefs.SetInt(PreferenceKeys.Respawn, 1);
        Prefs.SetInt(PreferenceKeys.RespawnNow, 0);
        findContinueScreen();
        if (IsLive(continueScreen))
            continueScreen!.GetComponent<IContinueScreen>()?.startContinueScreen();
        else
            GameLog.Log("cant find contine screeN");
    }

    public void findContinueScreen() => continueScreen = World.Find("ContinuePanel");

    public void hideContinueScreen()
    {
        Prefs.SetInt(PreferenceKeys.Respawn, 1);
        Prefs.SetInt(PreferenceKeys.CurrentAdReward, 0);
        if (IsLive(continueScreen)) continueScreen!.SetActive(false);
    }

    /// <summary>The continue was earned: the darkness backs off and the runner's respawn routine sees "RespawnNow".</summary>
    public void ContinueRun()
    {
        moveBugOffScreen();
        GameLog.Log("dddfContinueRun()");
        Prefs.SetInt(PreferenceKeys.RespawnNow, 1);
        Prefs.SetInt(PreferenceKeys.Respawn, 1);
        InstanceIn(World).hideContinueScreen();
        Prefs.SetInt(PreferenceKeys.IsDead, 0);
        playerIsDead = false;
    }

    public void moveBugOffScreen() => FindPart<IDarkness>("BugMonster")?.moveOffScreen();

    // ---------------- advertisement hooks ----------------

    public void loadRewardedAd() => GameLog.Log("Loaded rewarded ad... - datamanager");

    // The ad buttons talk to the ad controller directly; these stay for the scene wiring that names them.
    public void showRewardedAd() { }
    public void showFlowerRewardedAd() { }

    // ---------------- double flowers ----------------

    public void ActivateDoubleFlowers()
    {
        Prefs.SetInt(PreferenceKeys.DoubleFlowersEnabled, 1);
        DoubleFlowersEnabled = true;
        GameLog.Log("Activing double flowers " + Prefs.GetInt(PreferenceKeys.DoubleFlowersEnabled, 0));
        FindPart<IDoubleFlowersTimer>("ReferralController")?.startDoubleFlowersTimerRemote();
    }

    public void endDoubleFlowers()
    {
        GameLog.Log("Ending double flowers");
        Prefs.SetInt(PreferenceKeys.DoubleFlowersEnabled, 0);
        DoubleFlowersEnabled = false;
    }

    // ---------------- daily notification ----------------

    public void dailyNotificationSet() => FindPart<INotificationManager>("ReferralController")?.setDailyNotification();

    // ---------------- run difficulty (no bounds on purpose) ----------------

    public void increaseDifficulty(int amount)
    {
        difficulty += amount;
        if (difficulty > speedTierReached) speedTierReached = difficulty;
    }

    public void increasePlatformDifficulty(int amount) => platformDifficulty += amount;

    // ---------------- diagnostics ----------------

    public void CountData()
    {
        amount += 1;
        GameLog.Log(amount.ToString(CultureInfo.InvariantCulture));
    }

    // ---------------- referrals and unlocks ----------------

    /// <summary>Rebuilt from the base every time, so the link always ends with the ID stored right now.</summary>
    public void updateReferralLink()
    {
        ReferralLink = ReferralLinkBase + Prefs.GetString(PreferenceKeys.ReferralID, "");
        GameLog.Log(ReferralLink);
    }

    public void unlockTrail(int trailID, bool isReferral)
    {
        switch (trailID)
        {
            case 1:
                Prefs.SetInt(PreferenceKeys.FireballUnlocked, 1);
                if (debug) GameLog.Log("Unlocking Fireball Trail now");
                break;
            case 2:
                Prefs.SetInt(PreferenceKeys.WispsUnlocked, 1);
                if (debug) GameLog.Log("Unlocking Wisps Trail now");
                break;
            case 3:
                Prefs.SetInt(PreferenceKeys.TricolorUnlocked, 1);
                if (debug) GameLog.Log("Unlocking Tricolor Trail now");
                break;
        }
        ConfirmUnlock(isReferral, PreferenceKeys.HasShownRefPopup2);
    }

    // Both extra characters and every stage are always available, so these only show the popups;
    // callers still say which item they unlock.
#pragma warning disable IDE0060
    public void unlockCharacter(int characterID, bool isReferral) => ConfirmUnlock(isReferral, PreferenceKeys.HasShownRefPopup1);

    public void unlockStage(int stageID, bool isReferral) => ConfirmUnlock(isReferral, PreferenceKeys.HasShownRefPopup3);
#pragma warning restore IDE0060

    // A referral reward shows its popup once per unlock kind (its own shown-flag); a purchase confirms every time.
    private void ConfirmUnlock(bool isReferral, string shownFlagKey)
    {
        if (isReferral)
        {
            if (Prefs.GetInt(shownFlagKey, 0) != 0) return;
            Prefs.SetInt(shownFlagKey, 1);
            showReferralRewardedPopup();
            GameLog.Log(shownFlagKey);
            return;
        }
        ShowPopup("PurchaseSuccesfulPopUp");
    }

    public void showReferralRewardedPopup() => ShowPopup("ReferralSuccesfulPopUp");

    private void ShowPopup(string popupName)
    {
        FindPart<IPopupAnimator>(popupName)?.SetTrigger("Popup");
        GameLog.Log("Show Popup");
        refreshShopButtonsLock();
    }

    public void refreshShopButtonsLock() => GetComponent<IShopOwnedMarkers>()?.refreshButtons();

    public bool checkUnlocked(int item) => item switch
    {
        1 or 2 => true, // characters Bluu and Chubs
        5 => Prefs.GetInt(PreferenceKeys.FireballUnlocked, 0) == 1,
        6 => Prefs.GetInt(PreferenceKeys.WispsUnlocked, 0) == 1,
        7 => Prefs.GetInt(PreferenceKeys.TricolorUnlocked, 0) == 1,
        8 => true, // trail Ghost
        9 or 10 or 11 or 14 => true, // the stages, one by one and all together
        _ => false,
    };

    // ---------------- objectives ----------------

    public void TriggerObjective(int objective, bool countNotTrigger)
    {
        if (countNotTrigger)
        {
            if (objective == 1)
            {
                Objective1Count++;
                if (debug) GameLog.Log("Objective1Count: " + Objective1Count.ToString(CultureInfo.InvariantCulture));
            }
            else if (objective == 2)
            {
                Objective2Count++;
                if (debug) GameLog.Log("Objective2Count: " + Objective2Count.ToString(CultureInfo.InvariantCulture));
            }
            return;
        }
        GameLog.Log("count not trugger: " + countNotTrigger);
        if (objective == 1)
        {
            Objective1Trigger = true;
            if (debug) GameLog.Log("Objective1Trigger: " + Objective1Trigger);
        }
        else if (objective == 2)
        {
            Objective2Trigger = true;
            if (debug) GameLog.Log("Objective2Trigger: " + Objective2Trigger);
        }
    }

    public void resetObjectiveCount(int obj)
    {
        if (obj == 1) Objective1Count = 0;
        else if (obj == 2) Objective2Count = 0;
    }

    public void saveObjectives()
    {
        Prefs.SetInt(PreferenceKeys.Objective1Count, Objective1Count);
        Prefs.SetInt(PreferenceKeys.Objective2Count, Objective2Count);
        Prefs.SetInt(PreferenceKeys.Objective1Trigger, Objective1Trigger ? 1 : 0);
        Prefs.SetInt(PreferenceKeys.Objective2Trigger, Objective2Trigger ? 1 : 0);
    }

    public void resetObjectives()
    {
        amount = 0;
        Objective1Count = 0;
        Objective2Count = 0;
        Objective1Trigger = false;
        Objective2Trigger = false;
        FindPart<IObjectiveManager>("ObjectivesContainer")?.randomizeObjectives();
        saveObjectives();
    }

    /// <summary>Objective ID 3: a score reached without power-ups. A negative score counts as 0.</summary>
    public void trackScoreWithoutPowerups(float score)
    {
        if (powerupUsed)
        {
            if (debug) GameLog.Log("Not Triggering objective #3 - powerup was used");
            return;
        }
        var s = MathF.Max(score, 0f);
        Objective1Count = (int)MathF.Floor(s);
        var target = Prefs.GetInt(PreferenceKeys.Objective1Amount, 0);
        if (s >= target)
        {
            TriggerObjective(1, false);
            if (debug) GameLog.Log("Triggering objective #3 score: " + Text(score));
        }
        else if (debug)
        {
            GameLog.Log("Not Triggering objective #3 score: " + Text(score) + "/" + Text(target));
        }
    }

    /// <summary>Objective ID 5: a score reached without a double jump. The count shows the score at the first double jump either way.</summary>
    public void trackNoDoubleJumpTrigger(float score)
    {
        Objective2Count = trackDoubleJumpScore;
        if (doublejumpUsed)
        {
            if (debug) GameLog.Log("Not Triggering objective #5 - doublejump was used");
            return;
        }
        var target = Prefs.GetInt(PreferenceKeys.Objective2Amount, 0);
        if (score >= target)
        {
            TriggerObjective(2, false);
            if (debug) GameLog.Log("Triggering objective #5 score: " + Text(score));
        }
        else if (debug)
        {
            GameLog.Log("Not Triggering objective #5 score: " + Text(score) + "/" + Text(target));
        }
    }

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
