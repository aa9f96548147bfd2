using Brackenleap.Engine;

namespace Brackenleap.Platform;

/// <summary>
/// The full-screen promotional card a house ad shows. It pauses the game while it is up, the way a
/// phone's ad screen stops the game behind it: otherwise a continue offer's countdown could run out
/// during the ad and end the run the player is watching the ad to save. The reward needs the whole
/// <see cref="WatchSeconds"/> in real time; the close control (or the Cancel button) ends it early
/// without one.
/// </summary>
public sealed class HouseAdCard : Component
{
    public const string ObjectName = "HouseAdCard";
    public const string Headline = "Thistlehop";
    public const string Pitch = "Hop further every day: new stages, trails and friends to race.";

    private readonly HouseRewardedAd _ad;
    private float _resumeTimeScale = 1f;
    private bool _done;

    internal HouseAdCard(HouseRewardedAd ad, float watchSeconds)
    {
        _ad = ad;
        WatchSeconds = watchSeconds;
        SecondsLeft = watchSeconds;
    }

    public float WatchSeconds { get; }

    /// <summary>Real seconds until the reward is earned.</summary>
    public float SecondsLeft { get; private set; }

    /// <summary>What the countdown corner reads: whole seconds left, rounded up so it never shows 0 while still counting.</summary>
    public string CountdownText => SecondsLeft > 0f ? ((int)MathF.Ceiling(SecondsLeft)).ToString(System.Globalization.CultureInfo.InvariantCulture) : "";

    internal event Action? Finished;

    protected override void Awake()
    {
        _resumeTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
    }

    protected override void Update()
    {
        if (_done) return;
        if (Input.GetButtonDown("Cancel"))
        {
            Close();
            return;
        }
        SecondsLeft -= Time.UnscaledDeltaTime;
        if (SecondsLeft <= 0f)
        {
            SecondsLeft = 0f;
            Finish(watchedToTheEnd: true);
        }
    }

    /// <summary>The card's close control: leaving before the countdown ends forfeits the reward.</summary>
    public void Close() => Finish(watchedToTheEnd: SecondsLeft <= 0f);

    protected override void OnDestroy()
    {
        // Torn down with a scene or the app: the ad still has to report closed and the game must not stay frozen.
        Finish(watchedToTheEnd: false);
    }

    private void Finish(bool watchedToTheEnd)
    {
        if (_done) return;
        _done = true;
        // Only undo our own pause: if something else changed the time scale meanwhile, leave it.
        if (Time.TimeScale == 0f) Time.TimeScale = _resumeTimeScale;
        if (!IsDestroyed) Destroy(GameObject);
        GameObject.SetActive(false);
        Finished?.Invoke();
        _ad.CardFinished(watchedToTheEnd);
    }
}
