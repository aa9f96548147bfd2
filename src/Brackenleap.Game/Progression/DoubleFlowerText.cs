using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;

namespace Brackenleap.Progression;

/// <summary>
/// The double-flowers offer's caption and button state: "Active" while the effect is on, the rest
/// time left ("4m 59s") while the offer rests, and "Watch Ad" (two lines unless
/// <see cref="excludeNewLine"/>) when it can be taken.
/// </summary>
public sealed class DoubleFlowerText : Component
{
    public Text? text1;
    public Button? butn1;
    public bool excludeNewLine;

    protected override void Awake()
    {
        text1 ??= GetComponent<Text>();
        refreshText();
    }

    protected override void Update() => refreshText();

    public void refreshText()
    {
        string caption;
        bool offered;
        var waitLeft = DataManager.InstanceIn(World).doubleFlowersWaitLeft;
        if (World.Preferences.GetInt(PreferenceKeys.DoubleFlowersEnabled, 0) == 1)
        {
            caption = "Active";
            offered = false;
        }
        else if (waitLeft > 0f && waitLeft < DoubleFlowersCountDownTimer.RestSeconds)
        {
            caption = formatTime(waitLeft);
            offered = false;
        }
        else
        {
            caption = excludeNewLine ? "Watch Ad" : "Watch\nAd";
            offered = true;
        }
        if (text1 is not null) text1.Value = caption;
        if (butn1 is not null) butn1.Interactable = offered;
    }

    /// <summary>Whole minutes and the seconds left over: "4m 59s", "1m 0s", "0m 7s".</summary>
    public static string formatTime(float timeLeft)
    {
        var minutes = (int)(timeLeft / 60f);
        var seconds = timeLeft - 60f * minutes;
        return minutes + "m " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + "s";
    }
}
