/*
 * Shows one reward picture at a time and plays the card's "Popup" animation. The trigger methods
 * all go through Show, which hides the five pictures before it turns one on.
 */
using Brackenleap.Core;
using Brackenleap.Engine;

namespace Brackenleap.Progression;

/// <summary>The picture popup after a calendar claim: one of five pictures, then "Popup" on the card.</summary>
public sealed class ToggleDailyRewardsClaimedPopup : Component
{
    public GameObject? SmallFlowerPicture;
    public GameObject? BigFlowerPicture;
    public GameObject? WateringCanPicture;
    public GameObject? TripleJumpPicture;
    public GameObject? Day5Picture;
    public GameObject? RewardPopUp;

    protected override void Start() => turnOffAll();

    public void triggerSmallFlowerRewardPopup() => Show(SmallFlowerPicture);
    public void triggerBigFlowerRewardPopup() => Show(BigFlowerPicture);
    public void triggerDay5RewardPopup() => Show(Day5Picture);
    public void triggerWateringCanRewardPopup() => Show(WateringCanPicture);
    public void triggerTripleJumpRewardPopup() => Show(TripleJumpPicture);

    public void turnOffAll()
    {
        // Hides the pictures only, not the card. Unassigned and destroyed ones are skipped.
        foreach (var picture in (ReadOnlySpan<GameObject?>)[SmallFlowerPicture, BigFlowerPicture, WateringCanPicture, TripleJumpPicture, Day5Picture])
            if (picture is { IsDestroyed: false }) picture.SetActive(false);
    }

    /// <summary>
    /// Clearing first keeps two quick claims from leaving two pictures on. If the picture is
    /// missing, the card still animates; a card without an IPopupAnimator does nothing.
    /// </summary>
    private void Show(GameObject? picture)
    {
        turnOffAll();
        if (picture is { IsDestroyed: false }) picture.SetActive(true);
        RewardPopUp?.GetComponent<IPopupAnimator>()?.SetTrigger("Popup");
    }
}
