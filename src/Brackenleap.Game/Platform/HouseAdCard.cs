using System.Globalization;
using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Audio;
using Brackenleap.Engine.UI;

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

    /// <summary>Drawn above every other canvas of the game.</summary>
    public const int SortingOrder = 1000;

    private readonly HouseRewardedAd _ad;
    private float _resumeTimeScale = 1f;
    private bool _soundWasPaused;
    private bool _done;
    private Text? _countdownLabel;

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
    public string CountdownText => SecondsLeft > 0f ? ((int)MathF.Ceiling(SecondsLeft)).ToString(CultureInfo.InvariantCulture) : "";

    /// <summary>The card's close control.</summary>
    public Button? CloseButton { get; private set; }

    private string CornerText => "Reward in " + CountdownText;

    internal event Action? Finished;

    protected override void Awake()
    {
        _resumeTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        var sound = AudioSystem.Of(World);
        _soundWasPaused = sound.Paused;
        sound.Paused = true; // the game's music stops behind the card, as it does behind a phone's ad
        BuildCard();
    }

    private void BuildCard()
    {
        GameObject.AddComponent<Canvas>().SortingOrder = SortingOrder;
        // The backdrop catches every tap, so nothing behind the card reacts while it is up.
        var backdrop = Element(GameObject, "Backdrop").Stretch();
        backdrop.GameObject.AddComponent<Image>().Color = new Color(0.16f, 0.09f, 0.28f);

        var headline = Element(backdrop.GameObject, "Headline").Place(new Vector2(0.5f, 0.62f), new Vector2(900f, 200f));
        var title = headline.GameObject.AddComponent<Text>();
        title.Value = Headline;
        title.FontSize = 120f;
        title.Bold = true;
        title.Color = new Color(1f, 0.86f, 0.35f);

        var pitch = Element(backdrop.GameObject, "Pitch").Place(new Vector2(0.5f, 0.45f), new Vector2(860f, 300f));
        var body = pitch.GameObject.AddComponent<Text>();
        body.Value = Pitch;
        body.FontSize = 56f;

        var corner = Element(backdrop.GameObject, "Countdown").Place(new Vector2(0.05f, 0.95f), new Vector2(520f, 120f), pivot: new Vector2(0f, 0.5f));
        _countdownLabel = corner.GameObject.AddComponent<Text>();
        _countdownLabel.FontSize = 60f;
        _countdownLabel.Alignment = TextAnchor.MiddleLeft;
        _countdownLabel.Value = CornerText;

        var close = Element(backdrop.GameObject, "Close").Place(new Vector2(0.92f, 0.95f), new Vector2(140f, 140f));
        close.GameObject.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.25f);
        CloseButton = close.GameObject.AddComponent<Button>();
        CloseButton.OnClick.AddListener(Close);
        var cross = Element(close.GameObject, "Label").Stretch();
        var x = cross.GameObject.AddComponent<Text>();
        x.Value = "X";
        x.FontSize = 72f;
        x.Bold = true;
    }

    private static RectTransform Element(GameObject parent, string name) =>
        parent.CreateChild(name).AddComponent<RectTransform>();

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
            return;
        }
        if (_countdownLabel is not null) _countdownLabel.Value = CornerText;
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
        AudioSystem.Of(World).Paused = _soundWasPaused;
        if (!IsDestroyed) Destroy(GameObject);
        GameObject.SetActive(false);
        Finished?.Invoke();
        _ad.CardFinished(watchedToTheEnd);
    }
}
