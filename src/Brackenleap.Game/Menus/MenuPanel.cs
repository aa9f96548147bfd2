using System.Numerics;
using System.Runtime.CompilerServices;
using Brackenleap.Engine;
using Brackenleap.Engine.Animation;
using Brackenleap.Engine.UI;

namespace Brackenleap.Menus;

/// <summary>
/// A screen that opens over another one (a menu panel, the pause screen). Whether it is open is
/// its animator's "Open" flag; the panel eases in and out from that flag on unscaled time, so it
/// still moves while the game is frozen, and once fully closed it goes inactive and takes no
/// input. The most recently opened panel of a world is the top one: Escape or B closes it, and
/// keyboard focus stays inside it.
/// </summary>
public sealed class MenuPanel : Component
{
    public const string OpenFlag = "Open";
    private static readonly ConditionalWeakTable<World, List<MenuPanel>> OpenPanels = new();

    /// <summary>Seconds to ease fully in or out.</summary>
    public float openSeconds = 0.2f;

    /// <summary>Canvas units the card rises by while it opens.</summary>
    public float slide = 80f;

    /// <summary>The card that slides; the panel object itself only fades.</summary>
    public RectTransform? card;

    /// <summary>When set, Escape or B does not close it (a screen that must be answered with its own buttons).</summary>
    public bool ignoresCancel;

    public SceneEvent Opened { get; } = new();
    public SceneEvent Closed { get; } = new();

    private Animator? _animator;
    private float _shown;
    private Vector2? _cardRest;

    public static AnimatorController Controller() => new AnimatorController().Parameter(OpenFlag, AnimatorParameterType.Bool);

    private Animator Animator => _animator ??= GetComponent<Animator>() ?? GameObject.AddComponent(new Animator { Controller = Controller() });

    public bool IsOpen => Animator.GetBool(OpenFlag);

    /// <summary>0 when fully closed, 1 when fully open.</summary>
    public float Shown => _shown;

    public void Open()
    {
        var stack = Stack(World);
        stack.Remove(this);
        stack.Add(this);
        if (IsOpen && GameObject.ActiveSelf) return;
        BringToFront();
        GameObject.SetActive(true);
        Animator.SetBool(OpenFlag, true);
        Apply();
        Opened.Invoke();
    }

    public void Close()
    {
        Stack(World).Remove(this);
        if (!IsOpen) return;
        Animator.SetBool(OpenFlag, false);
        Closed.Invoke();
    }

    // The last child draws last: a panel opened from another is drawn over it, whatever order they were made in.
    private void BringToFront()
    {
        if (Transform.Parent is not { } parent || parent.Children[^1] == Transform) return;
        Transform.SetParent(null, false);
        Transform.SetParent(parent, false);
    }

    /// <summary>Inverts "Open".</summary>
    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    /// <summary>Shows or hides at once (a scene's start state), without the ease or the events.</summary>
    public void SetOpenImmediately(bool open)
    {
        Animator.SetBool(OpenFlag, open);
        _shown = open ? 1f : 0f;
        if (open) Stack(World).Add(this);
        else Stack(World).Remove(this);
        GameObject.SetActive(open);
        Apply();
    }

    /// <summary>Opens or closes <paramref name="screen"/>: through its panel when it is one, else by showing or hiding it.</summary>
    public static void SetShown(GameObject? screen, bool on)
    {
        if (screen?.GetComponent<MenuPanel>() is { } panel)
        {
            if (on) panel.Open();
            else panel.Close();
        }
        else screen?.SetActive(on);
    }

    /// <summary>The open panel on top, or null.</summary>
    public static MenuPanel? Top(World world)
    {
        var stack = Stack(world);
        for (var i = stack.Count - 1; i >= 0; i--)
        {
            var p = stack[i];
            if (p.IsDestroyed || p.GameObject.IsDestroyed) stack.RemoveAt(i);
            else if (p.IsOpen && p.GameObject.ActiveInHierarchy) return p;
        }
        return null;
    }

    private static List<MenuPanel> Stack(World world) => OpenPanels.GetValue(world, static _ => []);

    protected override void Update()
    {
        var target = IsOpen ? 1f : 0f;
        var step = openSeconds <= 0f ? 1f : Time.UnscaledDeltaTime / openSeconds;
        _shown = _shown < target ? MathF.Min(target, _shown + step) : MathF.Max(target, _shown - step);
        Apply();
        if (_shown <= 0f && !IsOpen) GameObject.SetActive(false);
    }

    private void Apply()
    {
        // Ease out: quick to arrive, gentle to settle.
        var eased = 1f - (1f - _shown) * (1f - _shown);
        if (GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = eased;
            // A closing panel lets go of the pointer at once, so the screen under it answers again.
            group.Interactable = IsOpen;
            group.BlocksRaycasts = IsOpen;
        }
        if (card is null) return;
        _cardRest ??= card.AnchoredPosition;
        card.AnchoredPosition = _cardRest.Value - new Vector2(0f, slide * (1f - eased));
    }

    protected override void OnDestroy() => Stack(World).Remove(this);
}
