namespace Brackenleap.Core;

/// <summary>
/// Every key the game keeps in the preference store, exactly as stored (keys are case-sensitive).
/// Use these instead of string literals. Each reader passes its own default; where readers of one
/// key disagree, the comment says who passes what, because a fresh install shows the difference.
/// Flags are 0/1 integers and are tested with == 1 unless noted.
/// </summary>
public static class PreferenceKeys
{
    // ---- Run state of the horizontal mode and the continue flow ----

    /// <summary>I: 1 while a horizontal run is being entered or played; the runner allows the triple jump only then.</summary>
    public const string Scene = "Scene";
    /// <summary>I: 1 from the runner's death until a continue or the final death.</summary>
    public const string IsDead = "isDead";
    /// <summary>I: 1 while a continue by rewarded ad is offered or granted.</summary>
    public const string Respawn = "Respawn";
    /// <summary>I: 1 when a continue was granted and the runner must reappear.</summary>
    public const string RespawnNow = "RespawnNow";
    /// <summary>I: 1 when the continue screen was closed without continuing (the death is final).</summary>
    public const string ClosedContinueMenu = "ClosedContinueMenu";
    /// <summary>I: 1 when the runner was killed through its head sensor.</summary>
    public const string KilledByBug = "KilledByBug";
    /// <summary>I: what the next rewarded ad grants: 0 nothing, 1 double flowers, 2 a continue.</summary>
    public const string CurrentAdReward = "CurrentAdReward";
    /// <summary>F: best score of the horizontal mode.</summary>
    public const string Highscore = "highscore";

    // ---- Flowers and power-ups ----

    /// <summary>I: the flower balance.</summary>
    public const string FlowerCount = "flowerCount";
    /// <summary>I: flowers picked up in the current (or last) run.</summary>
    public const string PickedUpThisRunCount = "pickedUpThisRunCount";
    /// <summary>I: 1 while double flowers are active.</summary>
    public const string DoubleFlowersEnabled = "DoubleFlowersEnabled";
    /// <summary>I: 1 when the triple jump is switched on for the following runs.</summary>
    public const string UseTripleJump = "UseTripleJump";
    /// <summary>I: 1 when the watering can is switched on for the following runs.</summary>
    public const string UseWateringCan = "UseWateringCan";

    // ---- Objectives ----

    /// <summary>I: 1 once the objectives have been drawn for the first time.</summary>
    public const string HasReset = "hasReset";
    public const string Objective1ID = "Objective1ID";
    public const string Objective2ID = "Objective2ID";
    public const string Objective1Amount = "Objective1Amount";
    public const string Objective2Amount = "Objective2Amount";
    /// <summary>I: progress of the first objective as last saved by the hub (never read back by it).</summary>
    public const string Objective1Count = "Objective1Count";
    public const string Objective2Count = "Objective2Count";
    /// <summary>I: 1 when the first objective was met by a one-off event.</summary>
    public const string Objective1Trigger = "Objective1Trigger";
    public const string Objective2Trigger = "Objective2Trigger";
    public const string Objective1Completed = "Objective1Completed";
    public const string Objective2Completed = "Objective2Completed";
    public const string PrizeClaimed = "PrizeClaimed";
    public const string RewardID = "RewardID";
    public const string RewardAmount = "RewardAmount";

    // ---- Daily reward ----

    /// <summary>S: "" before the first claim, "Standby" right after one, else the server time "hh:mm:ss" of the last claim.</summary>
    public const string Timer = "_timer";
    /// <summary>I: server date of the last claim, as the integer of its digits.</summary>
    public const string Date = "_date";
    /// <summary>I: the first server date ever received; only used for a diagnostic line.</summary>
    public const string ObjectiveDate = "objectiveDate";
    /// <summary>I: calendar day of the last claimed reward.</summary>
    public const string LastReward = "LastReward";
    /// <summary>S: date and time of the last calendar claim in the round-trip ("O") format.</summary>
    public const string LastRewardTime = "LastRewardTime";
    /// <summary>I: whole hours of the calendar's test offset at the last claim.</summary>
    public const string DebugTime = "DebugTime";

    // ---- Selection and unlocks ----

    /// <summary>I: 1 Pinky, 2 Bluu, 3 Chubs.</summary>
    // Readers differ: 1 (displays, icons, run scene, nextCharacter2), 2 (previousCharacter2), 0 (highlight refresh).
    public const string SelectedCharacter = "selectedCharacter";
    /// <summary>I: 0 none, 1 Blaze, 2 Woosh, 3 Tri-Color, 4 Ghost.</summary>
    // Readers differ: 0 (displays, trail display in the run), 4 (trail picker).
    public const string SelectedTrail = "selectedTrail";
    /// <summary>I: 0 Clouds, 1 Jungle, 2 Hills, 3 Forest.</summary>
    // Readers differ: 0 (picker, display, platform switcher), the stage loader's defaultTheme (1 if unset).
    public const string SelectedBackground = "selectedBackground";
    /// <summary>I: 1 Peaceful, 2 Normal, 3 Ragdoll.</summary>
    // Readers differ: 2 (display, darkness, peaceful hider), 0 (difficulty picker, runner's rotation lock).
    public const string SelectedDifficulty = "selectedDifficulty";
    /// <summary>I: 1 Classic, 2 Neon.</summary>
    // Readers differ: 1 (display, camera image filter), 0 (mode picker).
    public const string SelectedMode = "selectedMode";
    /// <summary>I: 1 once trail 1 (Blaze) is unlocked.</summary>
    public const string FireballUnlocked = "FireballUnlocked";
    /// <summary>I: 1 once trail 2 (Woosh) is unlocked.</summary>
    public const string WispsUnlocked = "WispsUnlocked";
    /// <summary>I: 1 once trail 3 (Tri-Color) is unlocked.</summary>
    public const string TricolorUnlocked = "TricolorUnlocked";

    // ---- Settings and counters ----

    /// <summary>I: non-zero mutes all sound.</summary>
    public const string IsMuted = "isMuted";
    /// <summary>I: non-zero mutes the music.</summary>
    public const string IsMusicMuted = "isMusicMuted";
    /// <summary>I: number of app opens, fed to the rating prompt.</summary>
    public const string GameOpenCounter = "gameOpenCounter";

    // ---- Online services ----

    /// <summary>S: the player's leaderboard name.</summary>
    // Readers differ: some pass "" and some pass no default (which also reads as "").
    public const string Name = "name";
    /// <summary>I: leaderboard identifier; never written, so always 0.</summary>
    public const string UniqueKey = "uniqueKey";
    /// <summary>S: this install's referral identifier from the game server.</summary>
    public const string ReferralID = "referralID";
    /// <summary>I: 1 once a referral identifier has been issued.</summary>
    public const string HasID = "hasID";
    /// <summary>I: set to 1 when the referral start-up runs; nobody reads it.</summary>
    public const string HasReferrerID = "hasReferrerID";
    /// <summary>S: identifier of the friend whose invitation led to this install.</summary>
    public const string ReferrersID = "referrersID";
    /// <summary>I: 1 when an install referral was received and not yet reported, 2 once reported.</summary>
    public const string Referred = "referred";
    /// <summary>I: friends referred, as last reported by the server.</summary>
    public const string ReferralCount = "referralCount";
    /// <summary>I: 1 once the referral popup was shown for a character unlock.</summary>
    public const string HasShownRefPopup1 = "hasShownRefPopup1";
    /// <summary>I: 1 once the referral popup was shown for a trail unlock.</summary>
    public const string HasShownRefPopup2 = "hasShownRefPopup2";
    /// <summary>I: 1 once the referral popup was shown for a stage unlock.</summary>
    public const string HasShownRefPopup3 = "hasShownRefPopup3";

    // ---- Owned by platform components (listed so no game key collides with them) ----

    public const string IsAppRated = "isAppRated";
    public const string RemindRating = "remindRating";
    public const string PromptSignIn = "prompt_sign_in";
}
