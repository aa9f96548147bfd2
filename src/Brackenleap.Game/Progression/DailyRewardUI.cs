/*
 * Draws one day of the reward calendar from values its owner sets. DailyRewardsInterface fills in
 * the day and the reward and calls Initialize for the texts and picture, then sets the state and
 * calls Refresh whenever the calendar is evaluated again. Nothing here decides whether a day can
 * be claimed.
 */
using System.Globalization;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;

namespace Brackenleap.Progression;

public enum DailyRewardState
{
    UNCLAIMED_AVAILABLE = 0,
    UNCLAIMED_UNAVAILABLE = 1,
    CLAIMED = 2,
}

/// <summary>One day's tile in the calendar window: its day, its reward, and whether it is claimable, waiting or claimed.</summary>
public sealed class DailyRewardUI : Component
{
    public bool showRewardName;
    public GameObject? ClaimButton;
    public GameObject? ClaimedButton;
    public Text? textDay;
    public Text? textReward;
    public Image? imageRewardBackground;
    public Image? imageReward;
    public Color colorClaim = new(1f, 0.86f, 0.45f);
    public Color colorUnclaimed;
    public int day;
    public Reward reward = new();
    public DailyRewardState state;

    /// <summary>Pictures by name, for the reward's sprite (the builder passes the art kit's).</summary>
    public Func<string, Engine.Rendering.Sprite?>? sprites;

    private bool _colourTaken;

    protected override void Awake() => TakeUnclaimedColour();

    /// <summary>
    /// Reads the tile's own colour once, from Awake or, if the background was not set by then, from
    /// Initialize. It has to happen before Refresh paints colorClaim, or that colour would be kept
    /// as the unclaimed one.
    /// </summary>
    private void TakeUnclaimedColour()
    {
        if (_colourTaken || imageRewardBackground is null) return;
        colorUnclaimed = imageRewardBackground.Color;
        _colourTaken = true;
    }

    public void Initialize()
    {
        TakeUnclaimedColour();
        if (textDay is not null) textDay.Value = string.Format(CultureInfo.InvariantCulture, "Day {0}", day);
        if (textReward is not null)
        {
            var amount = reward.reward.ToString(CultureInfo.InvariantCulture);
            // An amount of 75 shows as "75", with the unit after it when showRewardName is set; an
            // amount below 1 shows the unit alone.
            textReward.Value = reward.reward >= 1 ? (showRewardName ? amount + " " + reward.unit : amount) : reward.unit;
        }
        if (imageReward is not null && sprites?.Invoke(reward.sprite) is { } sprite) imageReward.Sprite = sprite;
    }

    public void Refresh()
    {
        // A claimed tile keeps the claim colour; only a waiting day goes back to colorUnclaimed,
        // with both buttons hidden.
        if (imageRewardBackground is not null)
            imageRewardBackground.Color = state == DailyRewardState.UNCLAIMED_UNAVAILABLE ? colorUnclaimed : colorClaim;
        SetActive(ClaimButton, state == DailyRewardState.UNCLAIMED_AVAILABLE);
        SetActive(ClaimedButton, state == DailyRewardState.CLAIMED);
    }

    private static void SetActive(GameObject? obj, bool active)
    {
        if (obj is { IsDestroyed: false }) obj.SetActive(active);
    }
}
