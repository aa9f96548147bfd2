using System.Numerics;
using Brackenleap.Engine;
using Brackenleap.Engine.Input;
using Brackenleap.Engine.UI;

namespace Brackenleap.Menus;

/// <summary>
/// Keyboard and gamepad for a screen's buttons: arrows or the d-pad move the focus to the nearest
/// control that way, Enter, Space or A presses it (a toggle flips), and Escape or B ("Cancel")
/// closes the top panel. Focus stays inside the top open panel; with none open it roams the
/// screens in <see cref="screens"/> that are shown, or the whole screen where
/// <see cref="navigatesScreen"/> is set (the menu; a run leaves it off, its arrows are jumps).
/// </summary>
public sealed class MenuNavigator : Component
{
    /// <summary>Where focus lands first on a screen that has it.</summary>
    public Selectable? firstFocus;

    /// <summary>Screens that take the focus while shown (a run's game-over and continue cards).</summary>
    public List<GameObject> screens = [];

    public bool navigatesScreen;

    /// <summary>Escape / B closes the top panel here (the run's pause control handles its own).</summary>
    public bool cancelClosesPanels = true;

    private Selectable? _focus;
    private GameObject? _scope;

    public Selectable? Focus => _focus;

    protected override void Start() => GameObject.AddComponent(new FocusRing { navigator = this });

    protected override void Update()
    {
        var input = Input;
        if (cancelClosesPanels && input.GetButtonDown("Cancel") && MenuPanel.Top(World) is { ignoresCancel: false } top)
        {
            top.Close();
            SetFocus(null);
            return;
        }

        var scope = Scope(out var anywhere);
        if (scope != _scope && !anywhere)
        {
            // A panel opened or closed: the focus does not stay behind on a screen that is covered.
            _scope = scope;
            SetFocus(null);
        }
        if (_focus is not null && !Usable(_focus)) SetFocus(null);

        var direction = Direction(input);
        var press = input.GetKeyDown(Key.Enter) || input.GetGamepadButtonDown(GamepadButton.South)
            || (_focus is not null && input.GetKeyDown(Key.Space));
        if (direction == Vector2.Zero && !press) return;
        if (scope is null && !anywhere) return;

        var candidates = Candidates(scope);
        if (candidates.Count == 0) return;
        if (_focus is null || !candidates.Contains(_focus))
        {
            // The first key only shows where the focus is; it presses nothing yet.
            SetFocus(firstFocus is not null && candidates.Contains(firstFocus) ? firstFocus : TopLeft(candidates));
            return;
        }
        if (direction != Vector2.Zero)
        {
            if (Nearest(_focus, candidates, direction) is { } next) SetFocus(next);
            return;
        }
        switch (_focus)
        {
            case Button button: button.Press(); break;
            case Toggle toggle: toggle.IsOn = !toggle.IsOn; break;
        }
    }

    private GameObject? Scope(out bool anywhere)
    {
        anywhere = false;
        if (MenuPanel.Top(World) is { } panel) return panel.GameObject;
        foreach (var s in screens)
            if (s is { IsDestroyed: false, ActiveInHierarchy: true }) return s;
        anywhere = navigatesScreen;
        return null;
    }

    private Vector2 Direction(InputState input)
    {
        // Read first, every frame: an arrow held down also reads as a push on the axis, and must not move twice.
        var flick = StickFlick(input);
        if (input.GetKeyDown(Key.Up) || input.GetGamepadButtonDown(GamepadButton.DpadUp)) return Vector2.UnitY;
        if (input.GetKeyDown(Key.Down) || input.GetGamepadButtonDown(GamepadButton.DpadDown)) return -Vector2.UnitY;
        if (input.GetKeyDown(Key.Left) || input.GetGamepadButtonDown(GamepadButton.DpadLeft)) return -Vector2.UnitX;
        if (input.GetKeyDown(Key.Right) || input.GetGamepadButtonDown(GamepadButton.DpadRight)) return Vector2.UnitX;
        return flick;
    }

    private const float StickPush = 0.6f;
    private Vector2 _stickHeld;

    // A push of the stick (or W, A, S, D) past half way moves the focus once; it must come back before the next.
    private Vector2 StickFlick(InputState input)
    {
        var x = input.GetAxisRaw("Horizontal");
        var y = input.GetAxisRaw("Vertical");
        var pushed = MathF.Abs(x) >= StickPush || MathF.Abs(y) >= StickPush
            ? (MathF.Abs(x) > MathF.Abs(y) ? new Vector2(MathF.Sign(x), 0f) : new Vector2(0f, MathF.Sign(y)))
            : Vector2.Zero;
        var flick = pushed != _stickHeld ? pushed : Vector2.Zero;
        _stickHeld = pushed;
        return flick;
    }

    private List<Selectable> Candidates(GameObject? scope)
    {
        var found = new List<Selectable>();
        if (scope is not null) Collect(scope, found);
        else
            foreach (var canvas in UiSystem.Of(World).Canvases)
                if (canvas.IsActiveAndEnabled) Collect(canvas.GameObject, found);
        return found;
    }

    private static void Collect(GameObject root, List<Selectable> into)
    {
        foreach (var s in root.GetComponentsInChildren<Selectable>())
            if (s is Button or Toggle && Usable(s)) into.Add(s);
    }

    private static bool Usable(Selectable s) =>
        !s.IsDestroyed && s.IsActiveAndEnabled && s.GameObject.ActiveInHierarchy && s.IsInteractable();

    private static Vector2 Centre(Selectable s)
    {
        var r = s.GetComponent<RectTransform>()?.Rect ?? default;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    private static Selectable TopLeft(List<Selectable> candidates) =>
        candidates.OrderByDescending(c => MathF.Round(Centre(c).Y / 40f)).ThenBy(c => Centre(c).X).First();

    /// <summary>The control nearest <paramref name="from"/> in <paramref name="direction"/>; sideways distance counts double.</summary>
    internal static Selectable? Nearest(Selectable from, List<Selectable> candidates, Vector2 direction)
    {
        var origin = Centre(from);
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == from) continue;
            var d = Centre(c) - origin;
            var along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            var across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            var score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }

    private void SetFocus(Selectable? s)
    {
        if (_focus == s) return;
        if (_focus is not null) _focus.Focused = false;
        _focus = s;
        if (s is not null) s.Focused = true;
    }

    protected override void OnDisable() => SetFocus(null);
}
