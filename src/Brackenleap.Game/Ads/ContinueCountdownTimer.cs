using System.Globalization;
using Brackenleap.Engine;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.Routines;
using Brackenleap.Engine.UI;

namespace Brackenleap.Ads;

/// <summary>
/// The continue offer's ten seconds, on game time. It sits on the panel and starts the first time
/// the panel is shown; hiding the panel (a continue) stops it. The label runs one behind the
/// count, 9 down to 0, so the offer closes in the same step that would show -1.
/// </summary>
public sealed class ContinueCountdownTimer : Component
{
    public float currCountdownValue = 9f;

    /// <summary>The object carrying the panel's <see cref="ToggleContinueScreen"/>.</summary>
    public GameObject? continueMenuScript;

    public Text? text1;

    protected override void Start()
    {
        SetLabel(currCountdownValue);
        StartCoroutine(StartCountdown());
    }

    private IEnumerator<object?> StartCountdown(float countdownValue = 10f)
    {
        currCountdownValue = countdownValue;
        while (currCountdownValue > 0f)
        {
            // The line is only made when someone reads the log.
            if (GameLog.Enabled) GameLog.Log("Countdown: " + currCountdownValue.ToString(CultureInfo.InvariantCulture));
            yield return Wait.Seconds(1f);
            currCountdownValue--;
            SetLabel(currCountdownValue - 1f);
        }
        var screen = continueMenuScript?.GetComponent<ToggleContinueScreen>();
        if (screen is null) GameLog.LogError("The continue countdown ran out with no continue screen to close.");
        else screen.closeMenu();
    }

    private void SetLabel(float value)
    {
        if (text1 is not null) text1.Value = NumberText.Of((int)MathF.Floor(value));
    }
}
