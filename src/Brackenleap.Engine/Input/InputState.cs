using System.Numerics;

namespace Brackenleap.Engine.Input;

/// <summary>
/// The input of one frame. A backend (or a test script) writes raw state at any time; the frame
/// loop takes a snapshot at the start of each frame, and every query of that frame reads the
/// snapshot, so "down this frame" means the same thing to every component.
///
/// Pointer positions are screen pixels with the origin at the top left. A press that a UI control
/// takes (<see cref="ClaimPointer"/>) is hidden from the game's queries for the rest of the frame,
/// so pressing a button is never also a jump.
/// </summary>
public sealed class InputState
{
    private readonly RawInput _raw = new();
    private RawInput _frame = new();
    private RawInput _previous = new();

    public InputState() { Map = InputMap.CreateDefault(); }

    public InputMap Map { get; }

    // ---------------- writing (backends, test scripts) ----------------

    public void SetKey(Key key, bool down) => _raw.Keys[(int)key] = down;
    public void SetMouseButton(int button, bool down) { if ((uint)button < RawInput.MouseButtons) _raw.Mouse[button] = down; }
    public void SetGamepadButton(GamepadButton button, bool down) => _raw.Pad[(int)button] = down;
    public void SetPointerPosition(Vector2 position) => _raw.Pointer = position;
    public void SetLeftStick(Vector2 stick) => _raw.Stick = stick;
    public void AddScroll(float wheel) => _raw.Scroll += wheel;
    public void AddText(string text) => _raw.Text += text;
    public void SetTouches(IReadOnlyList<Touch> touches) { _raw.Touches.Clear(); _raw.Touches.AddRange(touches); }

    /// <summary>Releases everything, as when the window loses focus mid-press.</summary>
    public void ReleaseAll() => _raw.Clear(keepPointer: true);

    /// <summary>Called by the frame loop after the backend has polled: this becomes the frame's state.</summary>
    internal void TakeFrameSnapshot()
    {
        (_previous, _frame) = (_frame, _previous);
        _frame.CopyFrom(_raw);
        _raw.Scroll = 0f;
        _raw.Text = "";
        PointerClaimed = false;
        KeyboardClaimed = false;
        PointerOverUi = false;
        // Escape always gives the cursor back, whatever captured it and whoever reads Escape.
        if (CursorLocked && _frame.Keys[(int)Key.Escape]) CursorLocked = false;
        SnapshotTaken?.Invoke();
    }

    /// <summary>
    /// The cursor is captured: hidden and held in the window, so mouse movement turns a camera.
    /// The backend applies it; Escape releases it at the next frame.
    /// </summary>
    public bool CursorLocked { get; set; }

    /// <summary>
    /// Raised right after each frame's snapshot, before any fixed step or update reads it: the UI
    /// decides here which presses it takes, so no game component can see a press first.
    /// </summary>
    public event Action? SnapshotTaken;

    // ---------------- UI arbitration ----------------

    /// <summary>A UI control took this frame's pointer press; game queries no longer see it.</summary>
    public bool PointerClaimed { get; private set; }

    /// <summary>The pointer hovers a control that blocks input this frame.</summary>
    public bool PointerOverUi { get; set; }

    public void ClaimPointer() => PointerClaimed = true;

    /// <summary>A focused text field took this frame's keys and typing; game queries no longer see them.</summary>
    public bool KeyboardClaimed { get; private set; }

    public void ClaimKeyboard() => KeyboardClaimed = true;

    /// <summary>Pointer state for UI controls, never hidden by a claim.</summary>
    public bool RawPointerHeld => _frame.Mouse[0] || _frame.Touches.Count > 0;
    public bool RawPointerDown => RawPointerHeld && !(_previous.Mouse[0] || _previous.Touches.Count > 0);
    public bool RawPointerUp => !RawPointerHeld && (_previous.Mouse[0] || _previous.Touches.Count > 0);

    // ---------------- reading (game code) ----------------

    public Vector2 PointerPosition => _frame.Touches.Count > 0 ? _frame.Touches[0].Position : _frame.Pointer;
    public Vector2 PointerDelta => _frame.Pointer - _previous.Pointer;
    public float ScrollDelta => _frame.Scroll;
    public string TextTyped => KeyboardClaimed ? "" : _frame.Text;

    public bool GetKey(Key key) => !KeyboardClaimed && _frame.Keys[(int)key];
    public bool GetKeyDown(Key key) => !KeyboardClaimed && _frame.Keys[(int)key] && !_previous.Keys[(int)key];
    public bool GetKeyUp(Key key) => !KeyboardClaimed && !_frame.Keys[(int)key] && _previous.Keys[(int)key];

    public bool GetGamepadButton(GamepadButton b) => _frame.Pad[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => _frame.Pad[(int)b] && !_previous.Pad[(int)b];

    public bool GetMouseButton(int button) => !PointerClaimed && MouseHeld(_frame, button);
    public bool GetMouseButtonDown(int button) => !PointerClaimed && MouseHeld(_frame, button) && !MouseHeld(_previous, button);
    public bool GetMouseButtonUp(int button) => !PointerClaimed && !MouseHeld(_frame, button) && MouseHeld(_previous, button);

    // A touch counts as the primary mouse button, as phone engines emulate it.
    private static bool MouseHeld(RawInput s, int button) =>
        (uint)button < RawInput.MouseButtons && (s.Mouse[button] || (button == 0 && s.Touches.Count > 0));

    public int TouchCount => PointerClaimed ? 0 : _frame.Touches.Count;
    public Touch GetTouch(int index) => _frame.Touches[index];

    public bool GetButton(string name) => Map.TryGetButton(name, out var b) && ButtonHeld(b, _frame);
    public bool GetButtonDown(string name) => Map.TryGetButton(name, out var b) && ButtonHeld(b, _frame) && !ButtonHeld(b, _previous);
    public bool GetButtonUp(string name) => Map.TryGetButton(name, out var b) && !ButtonHeld(b, _frame) && ButtonHeld(b, _previous);

    private bool ButtonHeld(VirtualButton b, RawInput s)
    {
        if (!KeyboardClaimed)
            foreach (var k in b.Keys) if (s.Keys[(int)k]) return true;
        foreach (var p in b.PadButtons) if (s.Pad[(int)p]) return true;
        if (!PointerClaimed)
            foreach (var m in b.MouseButtons) if (MouseHeld(s, m)) return true;
        return false;
    }

    /// <summary>An axis in -1..1: keys give whole steps, the stick its deflection, the mouse axes its motion.</summary>
    public float GetAxis(string name) => GetAxisRaw(name);

    public float GetAxisRaw(string name)
    {
        if (!Map.TryGetAxis(name, out var axis)) return 0f;
        var value = 0f;
        if (!KeyboardClaimed)
        {
            foreach (var k in axis.Positive) if (_frame.Keys[(int)k]) { value += 1f; break; }
            foreach (var k in axis.Negative) if (_frame.Keys[(int)k]) { value -= 1f; break; }
        }
        value += axis.Source switch
        {
            AxisSource.StickX => _frame.Stick.X,
            AxisSource.StickY => _frame.Stick.Y,
            AxisSource.PointerX => PointerDelta.X * axis.Sensitivity,
            AxisSource.PointerY => -PointerDelta.Y * axis.Sensitivity,
            _ => 0f,
        };
        return axis.Source is AxisSource.PointerX or AxisSource.PointerY ? value : Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Some key, gamepad button, mouse button or touch went down this frame.</summary>
    public bool AnyKeyDown
    {
        get
        {
            if (!KeyboardClaimed)
                for (var i = 1; i < _frame.Keys.Length; i++) if (_frame.Keys[i] && !_previous.Keys[i]) return true;
            for (var i = 0; i < _frame.Pad.Length; i++) if (_frame.Pad[i] && !_previous.Pad[i]) return true;
            if (PointerClaimed) return false;
            for (var i = 0; i < RawInput.MouseButtons; i++) if (_frame.Mouse[i] && !_previous.Mouse[i]) return true;
            return _frame.Touches.Count > 0 && _previous.Touches.Count == 0;
        }
    }

    public bool AnyKey
    {
        get
        {
            if (!KeyboardClaimed)
                for (var i = 1; i < _frame.Keys.Length; i++) if (_frame.Keys[i]) return true;
            for (var i = 0; i < _frame.Pad.Length; i++) if (_frame.Pad[i]) return true;
            return !PointerClaimed && (_frame.Mouse.Any(static m => m) || _frame.Touches.Count > 0);
        }
    }

    private sealed class RawInput
    {
        public const int MouseButtons = 3;
        public readonly bool[] Keys = new bool[Enum.GetValues<Key>().Length];
        public readonly bool[] Mouse = new bool[MouseButtons];
        public readonly bool[] Pad = new bool[Enum.GetValues<GamepadButton>().Length];
        public readonly List<Touch> Touches = [];
        public Vector2 Pointer;
        public Vector2 Stick;
        public float Scroll;
        public string Text = "";

        public void CopyFrom(RawInput other)
        {
            Array.Copy(other.Keys, Keys, Keys.Length);
            Array.Copy(other.Mouse, Mouse, Mouse.Length);
            Array.Copy(other.Pad, Pad, Pad.Length);
            Touches.Clear();
            Touches.AddRange(other.Touches);
            Pointer = other.Pointer;
            Stick = other.Stick;
            Scroll = other.Scroll;
            Text = other.Text;
        }

        public void Clear(bool keepPointer)
        {
            Array.Clear(Keys);
            Array.Clear(Mouse);
            Array.Clear(Pad);
            Touches.Clear();
            Stick = Vector2.Zero;
            if (!keepPointer) Pointer = Vector2.Zero;
        }
    }
}
