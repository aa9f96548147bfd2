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

    // Made with the panel as the scene is built: the panel first shows in the frame after a death.
    // (The routine's body runs only once it is started.)
    private IEnumerator<object?>? _countdown;

    public ContinueCountdownTimer() => _countdown = StartCountdown();

    protected override void Start()
    {
        SetLabel(currCountdownValue);
        var countdown = _countdown ?? StartCountdown();
        _countdown = null;
        StartCoroutine(countdown);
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
        // The last step shows "-1" as the offer closes: a kept literal rather than a new string.
        var n = (int)MathF.Floor(value);
        if (text1 is not null) text1.Value = n == -1 ? "-1" : NumberText.Of(n);
    }
}
