using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;

namespace Brackenleap.Progression;

/// <summary>
/// A card that pops up on the trigger "Popup": it fades in, stays, and fades out by itself after
/// <see cref="showSeconds"/> (or stays until <see cref="Hide"/> when that is 0). The object stays
/// active while hidden, so the hub can find it by name; a hidden card takes no pointer.
/// </summary>
public sealed class PopupCard : Component, IPopupAnimator
{
    public const string Trigger = "Popup";

    public float showSeconds = 1.6f;
    public float fadeSeconds = 0.15f;

    /// <summary>Times the card was popped up.</summary>
    public int shownCount { get; private set; }

    private CanvasGroup? _group;
    private float _left;
    private bool _shown;

    private CanvasGroup Group => _group ??= GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    public bool IsShown => _shown;

    protected override void Awake() => Apply(0f);

    public void SetTrigger(string name)
    {
        if (name != Trigger) return;
        _shown = true;
        _left = showSeconds;
        shownCount++;
    }

    public void Hide() => _shown = false;

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        if (_shown && showSeconds > 0f)
        {
            _left -= dt;
            if (_left <= 0f) _shown = false;
        }
        var step = fadeSeconds <= 0f ? 1f : dt / fadeSeconds;
        var alpha = Group.Alpha + (_shown ? step : -step);
        Apply(Math.Clamp(alpha, 0f, 1f));
    }

    private void Apply(float alpha)
    {
        Group.Alpha = alpha;
        Group.BlocksRaycasts = _shown;
        Group.Interactable = _shown;
    }
}
