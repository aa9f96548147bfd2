/*
 * Connects the calendar rules in DailyRewards to the window the player sees. Awake finds the
 * calendar on the same object, OnEnable subscribes to its events, and Start builds the tiles and
 * wires the buttons. Each frame Update refreshes the clock and CheckTimeDifference writes the
 * countdown; when that runs out, UpdateUI asks the calendar again, sets the state of the tiles and
 * may open the window. A claim goes through onclickButton to ClaimPrize, which calls back into
 * OnClaimPrize for the panel's text before the claim is stored.
 */
using System.Globalization;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Rendering;
using Brackenleap.Engine.UI;

namespace Brackenleap.Progression;

/// <summary>
/// The calendar's window ("DailyRewardsLandscape"): a tile per day, the claim buttons, the status
/// line that counts down to the next day, and the panel that shows what a claim gave. It opens by
/// itself when a day is claimable and the player has a best score to come back for; a player
/// without one opens it from the menu.
/// </summary>
public sealed class DailyRewardsInterface : Component
{
    public const string WindowObjectName = "DailyRewardsLandscape";

    public GameObject? canvas;
    public Func<Transform, DailyRewardUI>? dailyRewardPrefab;
    public bool isDebug;
    public GameObject? panelDebug;
    public Button? buttonAdvanceDay;
    public Button? buttonAdvanceHour;
    public Button? buttonReset;
    public Button? buttonReloadScene;
    public GameObject? panelReward;
    public Text? textReward;
    public Image? imageReward;
    public Button? buttonCloseReward;
    public Button? buttonClaim;
    public Button? buttonClaim1;
    public Button? buttonClaim2;
    public Button? buttonClaim3;
    public Button? buttonClaim4;
    public Button? buttonClose;
    public Button? buttonCloseWindow;
    public Text? textTimeDue;
    public Transform? dailyRewardsGroup;
    /// <summary>
    /// Set once a claimable day has been shown; it stops the countdown and, with it, a call of
    /// UpdateUI per frame. It gives no right to claim: ClaimPrize looks at availableReward.
    /// </summary>
    public bool readyToClaim;
    public List<DailyRewardUI> dailyRewardsUI = [];
    public DailyRewards? dailyRewards;

    /// <summary>Pictures by name for the reward panel (the builder passes the art kit's).</summary>
    public Func<string, Sprite?>? sprites;

    /// <summary>Called once the day tiles exist (the builder wires their claim buttons).</summary>
    public Action? tilesBuilt;

    /// <summary>Opens and closes the window; plain activation when the builder sets none.</summary>
    public Action<bool>? showWindow;

    /// <summary>
    /// Kept in fields so that OnDisable removes the very delegates OnEnable added; a newly written
    /// lambda would not match.
    /// </summary>
    private readonly Action<(bool, string)> _onInitialize;
    private readonly Action<int> _onClaimPrize;

    public DailyRewardsInterface()
    {
        _onInitialize = e => OnInitialize(e.Item1, e.Item2);
        _onClaimPrize = OnClaimPrize;
    }

    protected override void Awake()
    {
        SetWindow(false);
        // The calendar must already be on this object. If it is not found, the field stays null
        // and OnEnable, Start and Update do nothing.
        dailyRewards = GetComponent<DailyRewards>();
    }

    protected override void OnEnable()
    {
        if (dailyRewards is null) return;
        dailyRewards.onClaimPrize.AddListener(_onClaimPrize);
        dailyRewards.onInitialize.AddListener(_onInitialize);
    }

    protected override void OnDisable()
    {
        if (dailyRewards is null) return;
        dailyRewards.onClaimPrize.RemoveListener(_onClaimPrize);
        dailyRewards.onInitialize.RemoveListener(_onInitialize);
    }

    protected override void Start()
    {
        if (dailyRewards is null) return;
        if (dailyRewardPrefab is not null && dailyRewardsGroup is not null)
        {
            for (var day = 1; day <= dailyRewards.rewards.Count; day++)
            {
                var tile = dailyRewardPrefab(dailyRewardsGroup);
                tile.Transform.LocalScale = System.Numerics.Vector3.One;
                tile.day = day;
                // Not null here, since day stays between 1 and the number of rewards.
                tile.reward = dailyRewards.GetReward(day)!;
                tile.Initialize();
                dailyRewardsUI.Add(tile);
            }
            tilesBuilt?.Invoke();
        }
        panelDebug?.SetActive(isDebug);
        if (buttonClose is not null) buttonClose.GameObject.SetActive(false);

        foreach (var claim in (ReadOnlySpan<Button?>)[buttonClaim, buttonClaim1, buttonClaim2, buttonClaim3, buttonClaim4])
            claim?.OnClick.AddListener(onclickButton);
        buttonCloseReward?.OnClick.AddListener(() =>
        {
            if (panelReward?.GetComponent<PopupCard>() is { } popup) popup.Hide();
            else panelReward?.SetActive(false);
            // With keepOpen false, closing the popup closes the calendar window too.
            SetWindow(dailyRewards.keepOpen);
        });
        buttonClose?.OnClick.AddListener(closeRewardsMenu);
        buttonCloseWindow?.OnClick.AddListener(closeRewardsMenu);
        // Shifts only the calendar's time: one click right after a claim brings the elapsed time
        // to 24 hours, so another day becomes claimable. The shift reaches the preferences only
        // with the next claim.
        buttonAdvanceDay?.OnClick.AddListener(() => { dailyRewards.debugTime += TimeSpan.FromDays(1); UpdateUI(); });
        buttonAdvanceHour?.OnClick.AddListener(() => { dailyRewards.debugTime += TimeSpan.FromHours(1); UpdateUI(); });
        buttonReset?.OnClick.AddListener(() =>
        {
            dailyRewards.Reset();
            dailyRewards.debugTime = TimeSpan.Zero;
            // With no last time GetTimeDifference returns zero, so the next Update passes through
            // CheckTimeDifference to UpdateUI, and day 1 is offered again.
            dailyRewards.lastRewardTime = DateTimeOffset.MinValue;
            readyToClaim = false;
        });
        buttonReloadScene?.OnClick.AddListener(() => World.Scenes.Load(World.Scenes.ActiveScene));
        UpdateUI();
    }

    /// <summary>Claims the day that is claimable now (every claim button does this).</summary>
    public void onclickButton()
    {
        if (dailyRewards is null) return;
        // ClaimPrize records the claim and re-evaluates the calendar first, so UpdateUI finds no
        // claimable day and the countdown resumes. A second click then meets an availableReward of
        // 0 and grants nothing.
        dailyRewards.ClaimPrize();
        readyToClaim = false;
        UpdateUI();
    }

    public void openRewardsMenu() => SetWindow(true);

    public void closeRewardsMenu() => SetWindow(false);

    protected override void Update()
    {
        if (dailyRewards is null) return;
        dailyRewards.TickTime();
        CheckTimeDifference();
    }

    public void CheckTimeDifference()
    {
        if (readyToClaim || dailyRewards is null) return;
        var t = dailyRewards.GetTimeDifference();
        // A claim at 10:00 seen at 15:30 the same day leaves 18:30:00 on the status line.
        if (t.TotalSeconds > 0)
        {
            if (textTimeDue is not null)
                textTimeDue.Value = string.Format(CultureInfo.InvariantCulture, "NEXT REWARD IN: {0}", DailyRewardsCore<DailyRewards>.GetFormattedTime(t));
            return;
        }
        readyToClaim = true;
        UpdateUI();
    }

    public void UpdateUI()
    {
        if (dailyRewards is null) return;
        dailyRewards.CheckRewards();
        var claimable = false;
        foreach (var tile in dailyRewardsUI)
        {
            // With lastReward 2 and availableReward 3, tiles 1 and 2 are claimed, 3 is claimable,
            // 4 and 5 wait. Right after a claim availableReward is 0, which matches no tile, so
            // the claimed day falls to the second test.
            tile.state = tile.day == dailyRewards.availableReward ? DailyRewardState.UNCLAIMED_AVAILABLE
                : tile.day <= dailyRewards.lastReward ? DailyRewardState.CLAIMED
                : DailyRewardState.UNCLAIMED_UNAVAILABLE;
            tile.Refresh();
            claimable |= tile.state == DailyRewardState.UNCLAIMED_AVAILABLE;
        }
        if (!claimable)
        {
            readyToClaim = false;
            return;
        }
        if (textTimeDue is not null) textTimeDue.Value = "You can claim your reward!";
        if (HasBestScore && MayOpenByItself) SetWindow(true);
        // Keeps CheckTimeDifference from coming back here each frame, which would reopen a window
        // the player has just closed.
        readyToClaim = true;
    }

    private bool HasBestScore => World.Preferences.GetFloat(PreferenceKeys.Highscore, 0f) >= 1f;

    // The autoplay and the attract run never stop on a window the player would have to close.
    private static bool MayOpenByItself => !GameSettings.Autoplay;

    private void OnInitialize(bool error, string message)
    {
        if (error || dailyRewards is null) return;
        UpdateUI();
        // A claimable day opens the window only for a player with a best score, like UpdateUI.
        var open = (dailyRewards.keepOpen || (dailyRewards.availableReward > 0 && HasBestScore)) && MayOpenByItself;
        // Can close the window as well as open it. With keepOpen true it opens even when no day is
        // claimable.
        SetWindow(open);
        CheckTimeDifference();
    }

    private void OnClaimPrize(int day)
    {
        var r = dailyRewards?.GetReward(day);
        if (r is null) return;
        if (imageReward is not null && sprites?.Invoke(r.sprite) is { } sprite) imageReward.Sprite = sprite;
        // Comes before the text check, so the reminder is set even when there is no textReward to
        // fill.
        DataManager.InstanceIn(World).dailyNotificationSet();
        if (textReward is null) return;
        textReward.Value = r.reward >= 1
            ? string.Format(CultureInfo.InvariantCulture, "You got {0} {1}!", r.reward, r.unit)
            : string.Format(CultureInfo.InvariantCulture, "You got {0}!", r.unit);
    }

    private void SetWindow(bool open)
    {
        if (showWindow is not null) showWindow(open);
        else if (canvas is { IsDestroyed: false }) canvas.SetActive(open);
    }
}
