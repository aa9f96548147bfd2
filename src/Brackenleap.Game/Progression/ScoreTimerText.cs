using Brackenleap.Engine.UI;
using Brackenleap.Engine;
using Brackenleap.Horizontal;

namespace Brackenleap.Progression;

/// <summary>
/// The run's clock on screen. It also makes the run harder with time: at each threshold the
/// chunk difficulty goes up a step, one step per frame at most and each step after the one before.
/// </summary>
public sealed class ScoreTimerText : Component
{
    /// <summary>Seconds of play at which the chunk difficulty k (1 to 9) becomes k + 1.</summary>
    public static readonly float[] DifficultyThresholds = [14f, 32f, 50f, 85f, 120f, 155f, 189f, 224f, 260f];

    public Text? timerText;
    public float secondsCount;
    public float totalSecondsCount;
    public int minuteCount;

    public IRunState? runState;

    // What the text shows now: it is rebuilt only when a number changes, not as new garbage every frame.
    private int _shownMinutes = -1, _shownSeconds = -1;

    // Scaled frame time: the clock stands still while the game is paused.
    protected override void Update()
    {
        var dt = Time.DeltaTime;
        secondsCount += dt;
        totalSecondsCount += dt;
        if (timerText is not null && (minuteCount != _shownMinutes || (int)secondsCount != _shownSeconds))
        {
            _shownMinutes = minuteCount;
            _shownSeconds = (int)secondsCount;
            timerText.Value = minuteCount + "m " + (int)secondsCount + "s";
        }
        if (secondsCount >= 60f)
        {
            secondsCount = 0f;
            minuteCount += 1;
        }
        var hub = runState ??= new HubRunState(World);
        for (var k = 1; k <= DifficultyThresholds.Length; k++)
        {
            if (totalSecondsCount >= DifficultyThresholds[k - 1] && hub.platformDifficulty == k)
            {
                hub.increasePlatformDifficulty(1);
                return;
            }
        }
    }
}
