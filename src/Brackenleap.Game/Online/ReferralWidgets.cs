using System.Globalization;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;

namespace Brackenleap.Online;

/// <summary>A label that shows how many friends joined through the player's link, as last counted.</summary>
public sealed class UpdateRefText : Component
{
    public bool includeReferralPrefix;

    protected override void Awake()
    {
        if (GetComponent<Text>() is { } text)
            text.Value = World.Preferences.GetInt(PreferenceKeys.ReferralCount, 0).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Puts the current referral link into its input field (also when it starts).</summary>
public sealed class setText : Component
{
    public InputField? text1;

    protected override void Start() => onchange();

    public void onchange()
    {
        if (text1 is not null) text1.SetTextWithoutNotify(DataManager.InstanceIn(World).ReferralLink);
    }
}

/// <summary>The invite pop-up: opening it brings the link up to date and shows it.</summary>
public sealed class ToggleInviteFriendsPopup : Component
{
    public GameObject? popup;
    public GameObject? inputFieldRef;

    public void openPopup()
    {
        OnlineMenu.Show(popup, true);
        DataManager.InstanceIn(World).updateReferralLink();
        inputFieldRef?.GetComponent<setText>()?.onchange();
    }

    public void closePopup() => OnlineMenu.Show(popup, false);
}

/// <summary>The copy button (a toggle): each press puts the referral link on the clipboard and shows a notice.</summary>
public sealed class CopyToClipBoard : Component
{
    public GameObject? copiedPopUp;

    protected override void Awake()
    {
        if (GetComponent<Toggle>() is not { } toggle) return;
        toggle.SetIsOnWithoutNotify(true);
        toggle.Interactable = true;
    }

    public void copyClick(bool toggled)
    {
        DeviceServices.Of(World).SetClipboardText(DataManager.InstanceIn(World).ReferralLink);
        GetComponent<Toggle>()?.SetIsOnWithoutNotify(false);
        copiedPopUp?.GetComponent<IPopupAnimator>()?.SetTrigger("Popup");
    }
}

/// <summary>
/// A notice that pops up on the trigger "Popup" and goes away by itself after a few seconds (or
/// on a press of its close button), so nothing waits on it: an autoplayed run never stops here.
/// </summary>
public sealed class PopupNotice : Component, IPopupAnimator
{
    public GameObject? panel;
    public float showSeconds = 3f;

    private float _hideAt = -1f;

    /// <summary>Times the notice has popped up.</summary>
    public int Shown { get; private set; }

    public void SetTrigger(string name)
    {
        if (name != "Popup" || panel is null) return;
        panel.SetActive(true);
        Shown++;
        _hideAt = Time.UnscaledTime + showSeconds;
    }

    public void hide()
    {
        panel?.SetActive(false);
        _hideAt = -1f;
    }

    protected override void Update()
    {
        if (_hideAt >= 0f && Time.UnscaledTime >= _hideAt) hide();
    }
}
