using System.Collections;
using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.Routines;

namespace Brackenleap.Progression;

/// <summary>
/// The double-flowers offer's rest period: each time the effect is switched on, the offer rests
/// for five minutes of game time, counted down once a second into the hub, where the offer's
/// caption reads it. Lives on the surviving "ReferralController", so the rest goes on through runs.
/// </summary>
public sealed class DoubleFlowersCountDownTimer : Component, IDoubleFlowersTimer
{
    public const float RestSeconds = 300f;

    public bool doubleFlowersTimerStarted;
    public bool alttabbed;
    public float doubleFlowersWaitLeft = RestSeconds;

    /// <summary>(Re)starts the rest: it starts over at 300 s even when one is already running.</summary>
    public void startDoubleFlowersTimerRemote()
    {
        doubleFlowersWaitLeft = RestSeconds;
        if (!doubleFlowersTimerStarted) StartCoroutine(Tick());
    }

    private IEnumerator Tick()
    {
        doubleFlowersTimerStarted = true;
        while (true)
        {
            yield return Wait.Seconds(1f);
            if (doubleFlowersWaitLeft > 0f)
            {
                doubleFlowersWaitLeft -= 1f;
                CopyToHub();
                continue;
            }
            doubleFlowersTimerStarted = false;
            doubleFlowersWaitLeft = RestSeconds;
            CopyToHub();
            yield break;
        }
    }

    private void CopyToHub() => DataManager.InstanceIn(World).doubleFlowersWaitLeft = doubleFlowersWaitLeft;

    // Coming back to the game after leaving it ends the rest at the next tick.
    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) alttabbed = true;
        else if (alttabbed) doubleFlowersWaitLeft = 0f;
    }
}
