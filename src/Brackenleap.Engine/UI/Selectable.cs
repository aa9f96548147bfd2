using System.Numerics;
using Brackenleap.Engine.Input;
using Brackenleap.Engine.Logging;

namespace Brackenleap.Engine.UI;

/// <summary>The tints of a control's looks; multiplied into its target graphic.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.92f, 0.92f, 0.92f),
        new Color(0.7f, 0.7f, 0.7f),
        new Color(0.6f, 0.6f, 0.6f, 0.5f));
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A control the player can point at and press. It looks normal, highlighted under the pointer,
/// pressed while held, and dimmed when it (or a canvas group above it) is not interactable.
/// </summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic the looks tint (defaults to a graphic on the same object).</summary>
    public Graphic? TargetGraphic { get; set; }

    public SelectionState State { get; internal set; }

    internal bool Hovered { get; set; }
    internal bool Held { get; set; }

    /// <summary>Keyboard or gamepad focus: the control Enter or A would press. It looks highlighted, as under the pointer.</summary>
    public bool Focused { get; set; }

    /// <summary>Interactable by itself and through every canvas group above it (from the last layout).</summary>
    public bool IsInteractable() => Interactable && GroupsAllowInteraction;
    internal bool GroupsAllowInteraction { get; set; } = true;

    internal void RefreshLook()
    {
        State = !IsInteractable() ? SelectionState.Disabled
            : Held && Hovered ? SelectionState.Pressed
            : Hovered || Held || Focused ? SelectionState.Highlighted
            : SelectionState.Normal;
        var graphic = TargetGraphic ?? GetComponent<Graphic>();
        if (graphic is null) return;
        graphic.StateTint = State switch
        {
            SelectionState.Highlighted => Colors.Highlighted,
            SelectionState.Pressed => Colors.Pressed,
            SelectionState.Disabled => Colors.Disabled,
            _ => Colors.Normal,
        };
    }

    /// <summary>The pointer was pressed and released over this control.</summary>
    internal virtual void OnPointerClick() { }

    internal virtual void OnPointerDown() { }

    /// <summary>Runs a scene-wired handler; a handler that throws is logged and the UI goes on.</summary>
    protected void Raise(Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception e)
        {
            GameLog.LogError($"{e.GetType().Name} in a handler of {GetType().Name} '{Name}': {e.Message}");
        }
    }
}

/// <summary>Calls its listeners when pressed and released over it.</summary>
public sealed class Button : Selectable
{
    public SceneEvent OnClick { get; } = new();

    internal override void OnPointerClick() => Raise(OnClick.Invoke);

    /// <summary>Presses the button from code, as a click would (if it is interactable).</summary>
    public void Press()
    {
        if (IsActiveAndEnabled && IsInteractable()) OnPointerClick();
    }
}

/// <summary>An on/off switch. Its <see cref="Graphic"/> (the check mark) shows only while on.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    public Graphic? Graphic { get; set; }
    public SceneEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Raise(() => OnValueChanged.Invoke(value));
        }
    }

    /// <summary>Sets the state without calling the listeners (when a scene restores a saved setting).</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    internal override void OnPointerClick() => IsOn = !IsOn;

    internal bool ShowsGraphic(Graphic g) => g != Graphic || _isOn;
}

/// <summary>
/// A one-line text box: click to focus, type, Backspace and Delete, arrows, Home and End, Ctrl+V
/// to paste, Enter to submit; a length limit; a blinking caret. Clicking elsewhere ends editing.
/// </summary>
public sealed class InputField : Selectable
{
    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.04f;
    private string _text = "";
    private float _repeatTimer;
    private Key _repeatKey;

    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }

    /// <summary>Longest text allowed; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool IsFocused { get; private set; }
    public int CaretPosition { get; private set; }
    public float CaretBlinkRate { get; set; } = 1.7f;

    public SceneEvent<string> OnValueChanged { get; } = new();
    public SceneEvent<string> OnEndEdit { get; } = new();
    public SceneEvent<string> OnSubmit { get; } = new();

    public string Text
    {
        get => _text;
        set
        {
            var v = Clean(value);
            if (v == _text) return;
            _text = v;
            CaretPosition = Math.Min(CaretPosition, _text.Length);
            Raise(() => OnValueChanged.Invoke(_text));
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        _text = Clean(value);
        CaretPosition = Math.Min(CaretPosition, _text.Length);
    }

    // One line, no control characters, within the limit.
    private string Clean(string? value)
    {
        var s = new string((value ?? "").Where(static c => !char.IsControl(c)).ToArray());
        return CharacterLimit > 0 && s.Length > CharacterLimit ? s[..CharacterLimit] : s;
    }

    internal float FocusTime { get; private set; }

    public void ActivateInputField()
    {
        if (IsFocused || !IsInteractable()) return;
        IsFocused = true;
        CaretPosition = _text.Length;
        FocusTime = World.Time.UnscaledTime;
        UiSystem.Of(World).Focus(this);
    }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        UiSystem.Of(World).Unfocus(this);
        Raise(() => OnEndEdit.Invoke(_text));
    }

    internal override void OnPointerDown() => ActivateInputField();

    protected internal override void OnDisable() => DeactivateInputField();

    internal void ProcessKeys(InputState input, float dt, IDeviceServices services)
    {
        if (!IsFocused) return;
        var ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        if (ctrl && input.GetKeyDown(Key.V))
        {
            Insert(services.GetClipboardText());
        }
        else if (ctrl && input.GetKeyDown(Key.C))
        {
            services.SetClipboardText(_text);
        }
        else if (input.TextTyped.Length > 0)
        {
            Insert(input.TextTyped);
        }

        foreach (var key in (ReadOnlySpan<Key>)[Key.Backspace, Key.Delete, Key.Left, Key.Right])
        {
            if (input.GetKeyDown(key))
            {
                _repeatKey = key;
                _repeatTimer = RepeatDelay;
                Edit(key);
            }
            else if (key == _repeatKey && input.GetKey(key))
            {
                _repeatTimer -= dt;
                if (_repeatTimer <= 0f)
                {
                    _repeatTimer += RepeatInterval;
                    Edit(key);
                }
            }
        }
        if (input.GetKeyDown(Key.Home)) CaretPosition = 0;
        if (input.GetKeyDown(Key.End)) CaretPosition = _text.Length;
        if (input.GetKeyDown(Key.Enter))
        {
            var submitted = _text;
            DeactivateInputField();
            Raise(() => OnSubmit.Invoke(submitted));
        }
        else if (input.GetKeyDown(Key.Escape))
        {
            DeactivateInputField();
        }
    }

    private void Insert(string typed)
    {
        var clean = new string(typed.Where(static c => !char.IsControl(c)).ToArray());
        if (CharacterLimit > 0) clean = clean[..Math.Min(clean.Length, Math.Max(0, CharacterLimit - _text.Length))];
        if (clean.Length == 0) return;
        var caret = CaretPosition;
        Text = _text.Insert(caret, clean);
        CaretPosition = caret + clean.Length;
    }

    private void Edit(Key key)
    {
        switch (key)
        {
            case Key.Backspace when CaretPosition > 0:
                var caret = CaretPosition - 1;
                Text = _text.Remove(caret, 1);
                CaretPosition = caret;
                break;
            case Key.Delete when CaretPosition < _text.Length:
                var keep = CaretPosition;
                Text = _text.Remove(CaretPosition, 1);
                CaretPosition = keep;
                break;
            case Key.Left:
                CaretPosition = Math.Max(0, CaretPosition - 1);
                break;
            case Key.Right:
                CaretPosition = Math.Min(_text.Length, CaretPosition + 1);
                break;
        }
    }

    /// <summary>The caret is drawn for the first half of each blink period.</summary>
    internal bool CaretVisible(float now) => IsFocused && ((now - FocusTime) * CaretBlinkRate % 1f) < 0.5f;

    internal void SyncDisplay()
    {
        if (TextComponent is not null) TextComponent.Value = _text;
        if (Placeholder is not null) Placeholder.StateTint = _text.Length == 0 && !IsFocused ? Color.White : Color.Clear;
    }
}

public enum ScrollMovement { Clamped, Unrestricted }

/// <summary>
/// Scrolls its <see cref="Content"/> inside its <see cref="Viewport"/> (itself by default) with the
/// wheel and by dragging; a flick keeps moving and slows down. Dragging starts once the pointer has
/// moved a few pixels, so a tap on a button inside still clicks it.
/// </summary>
public sealed class ScrollRect : Component
{
    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 90f;
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Clamped;

    public Vector2 Velocity { get; internal set; }
    public bool Dragging { get; internal set; }

    public SceneEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Moves the content by <paramref name="delta"/> canvas units, kept inside the viewport.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (Content is null) return;
        if (!Horizontal) delta.X = 0f;
        if (!Vertical) delta.Y = 0f;
        if (delta == Vector2.Zero) return;
        var before = Content.AnchoredPosition;
        Content.AnchoredPosition += delta;
        Clamp();
        if (Content.AnchoredPosition != before) OnValueChanged.Invoke(Content.AnchoredPosition);
    }

    /// <summary>How far the content must move to sit inside the viewport; the content's start edge (top, left) wins when it is smaller.</summary>
    internal Vector2 Overshoot()
    {
        if (Content is null || MovementType == ScrollMovement.Unrestricted) return Vector2.Zero;
        var view = (Viewport ?? GetComponent<RectTransform>())?.Rect ?? default;
        var parent = Content.GameObject.Transform.Parent?.GameObject.GetComponent<RectTransform>()?.Rect ?? view;
        var content = Content.Compute(parent);
        float dx = 0f, dy = 0f;
        if (content.Width <= view.Width) dx = view.X - content.X;
        else if (content.X > view.X) dx = view.X - content.X;
        else if (content.Right < view.Right) dx = view.Right - content.Right;
        var contentTop = content.Y + content.Height;
        var viewTop = view.Y + view.Height;
        if (content.Height <= view.Height) dy = viewTop - contentTop;
        else if (contentTop < viewTop) dy = viewTop - contentTop;
        else if (content.Y > view.Y) dy = view.Y - content.Y;
        return new Vector2(dx, dy);
    }

    private void Clamp()
    {
        var fix = Overshoot();
        if (!Horizontal) fix.X = 0f;
        if (!Vertical) fix.Y = 0f;
        if (fix == Vector2.Zero) return;
        Content!.AnchoredPosition += fix;
        if (fix.X != 0f) Velocity = Velocity with { X = 0f };
        if (fix.Y != 0f) Velocity = Velocity with { Y = 0f };
    }

    internal void Coast(float dt)
    {
        if (Dragging || !Inertia || Velocity == Vector2.Zero || dt <= 0f) return;
        ScrollBy(Velocity * dt);
        Velocity *= MathF.Pow(DecelerationRate, dt);
        if (Velocity.Length() < 1f) Velocity = Vector2.Zero;
    }
}
