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

    // The clock's texts for the first minutes of a run, made once for every run: a new second
    // shows a kept string instead of a new one. Runs seldom last longer; past that the text is made.
    private const int KeptMinutes = 10;
    private static readonly string[] ClockTexts = MakeClockTexts();

    // Each minute's texts run to "60s": the clock shows it for the frame its minute turns over.
    private const int KeptSeconds = 61;

    private static string[] MakeClockTexts()
    {
        var texts = new string[KeptMinutes * KeptSeconds];
        for (var i = 0; i < texts.Length; i++) texts[i] = Format(i / KeptSeconds, i % KeptSeconds);
        return texts;
    }

    private static string Format(int minutes, int seconds) => minutes + "m " + seconds + "s";

    /// <summary>The clock as shown: "2m 5s".</summary>
    public static string ClockText(int minutes, int seconds) =>
        minutes is >= 0 and < KeptMinutes && seconds is >= 0 and < KeptSeconds ? ClockTexts[minutes * KeptSeconds + seconds] : Format(minutes, seconds);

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
            timerText.Value = ClockText(minuteCount, (int)secondsCount);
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
