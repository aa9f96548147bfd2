using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;

namespace Brackenleap.Content;

/// <summary>
/// A card screen (game over, the continue offer) comes in rather than popping up: its veil fades
/// in while its contents rise into place with a small overshoot. Its buttons take taps once the
/// card has nearly settled, so a tap meant for the run does not land on a button flying past.
/// Runs on unscaled time, so it plays the same whatever the game's time scale.
/// </summary>
public sealed class CardEntrance : Component
{
    public float duration = 0.38f;
    public float rise = 260f;
    private CanvasGroup? _group;
    // Room for a card's contents: gathered in the frame the card first shows.
    private readonly List<(RectTransform Rect, Vector2 Home)> _contents = new(16);
    private float _time;

    /// <summary>How far along the entrance is, 0 to 1.</summary>
    public float progress => Math.Clamp(_time / duration, 0f, 1f);

    protected override void Awake()
    {
        _group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        foreach (var child in Transform.Children)
            if (child.GameObject.GetComponent<RectTransform>() is { } rect) _contents.Add((rect, rect.AnchoredPosition));
    }

    protected override void OnEnable()
    {
        _time = 0f;
        Apply();
    }

    protected override void Update()
    {
        if (_time >= duration) return;
        _time += Time.UnscaledDeltaTime;
        Apply();
    }

    private void Apply()
    {
        var t = progress;
        var drop = rise * (1f - EaseOutBack(t));
        foreach (var (rect, home) in _contents) rect.AnchoredPosition = home - new Vector2(0f, drop);
        if (_group is null) return;
        _group.Alpha = Math.Clamp(t * 2f, 0f, 1f);
        _group.Interactable = t >= 0.8f;
    }

    /// <summary>Gives a card screen its entrance; its contents are taken as they are placed now.</summary>
    public static void AddTo(GameObject? screen)
    {
        if (screen is null || screen.GetComponent<CardEntrance>() is not null) return;
        // The fading group is made with the screen, not in the frame the card first shows.
        if (screen.GetComponent<CanvasGroup>() is null) screen.AddComponent<CanvasGroup>();
        screen.AddComponent<CardEntrance>();
    }

    private static float EaseOutBack(float t)
    {
        const float c1 = 1.4f, c3 = c1 + 1f;
        var u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }
}
