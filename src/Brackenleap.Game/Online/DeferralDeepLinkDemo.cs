using System.Collections;
using System.Globalization;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.UI;
using Brackenleap.Platform;

namespace Brackenleap.Online;

/// <summary>
/// Receives the install referrer: when this install came through a friend's link, the last 32
/// characters of the referrer are the friend's referral ID, which is stored for the referral
/// client to report. The labels show what the service said (the referral test scene has them).
/// </summary>
public sealed class DeferralDeepLinkDemo : Component
{
    public Text? InstallReferer;
    public Text? PlayInstant;
    public Text? InstallTime;
    public Text? ReferrerClickTime;
    public Text? Error;
    public Text? IsException;
    public Button? Button;

    protected override void Awake()
    {
        foreach (var label in (ReadOnlySpan<Text?>)[InstallReferer, PlayInstant, InstallTime, ReferrerClickTime, Error, IsException])
            if (label is not null) label.Value = "";
        initialize();
    }

    public void initialize() => StartCoroutine(Collect());

    public void ButtonClicked()
    {
        if (Button is not null) Button.Interactable = false;
        initialize();
    }

    // The service answers on the main loop, a frame after being asked.
    private IEnumerator Collect()
    {
        var info = InstallReferrer.Of(World).Fetch();
        yield return null;
        Instance_ReferrerInformationCollected(info);
    }

    public void Instance_ReferrerInformationCollected(InstallReferrerInfo info)
    {
        if (Button is not null) Button.Interactable = true;
        if (string.IsNullOrEmpty(info.Error))
        {
            if (InstallTime is not null) InstallTime.Value = info.InstallTime.ToString(CultureInfo.InvariantCulture);
            if (InstallReferer is not null) InstallReferer.Value = info.ReferrerValue;
            if (PlayInstant is not null) PlayInstant.Value = info.PlayInstant ? "True" : "False";
            if (ReferrerClickTime is not null) ReferrerClickTime.Value = info.ReferrerClickTime.ToString(CultureInfo.InvariantCulture);

            var referrer = info.ReferrerValue ?? "";
            if (referrer.Length < ReferralController.IdLength) return;
            var id = referrer[^ReferralController.IdLength..];
            var prefs = World.Preferences;
            // The same referrer delivered again (a second fetch) is the same friend: credited once.
            if (prefs.GetString(PreferenceKeys.ReferrersID, "") == id && prefs.GetInt(PreferenceKeys.Referred, 0) != 0) return;
            prefs.SetString(PreferenceKeys.ReferrersID, id);
            prefs.SetInt(PreferenceKeys.Referred, 1);
            GameLog.Log("Set referrersID to " + id);
            return;
        }
        GameLog.Log(string.Format(CultureInfo.InvariantCulture, "Deferred Deep Link Error!\n{0}\nIs Exception: {1}", info.Error, info.IsException));
        if (Error is not null) Error.Value = info.Error;
        if (IsException is not null) IsException.Value = info.IsException ? "True" : "False";
    }
}
