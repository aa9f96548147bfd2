using System.Numerics;
using System.Text;
using Brackenleap.Engine.Input;
using Raylib_cs;
using GamepadButton = Brackenleap.Engine.Input.GamepadButton;
using RlPad = Raylib_cs.GamepadButton;

namespace Brackenleap.Desktop;

/// <summary>
/// Reads raylib's keyboard, mouse and first gamepad into the engine's input state. The mouse is
/// the pointer; raylib's emulated single touch is left out so a click does not count twice.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private const float StickDeadZone = 0.2f;
    private static readonly (Key Key, KeyboardKey Native)[] Keys = BuildKeys();
    private static readonly (GamepadButton Button, RlPad Native)[] Pad =
    [
        (GamepadButton.South, RlPad.RightFaceDown), (GamepadButton.East, RlPad.RightFaceRight),
        (GamepadButton.West, RlPad.RightFaceLeft), (GamepadButton.North, RlPad.RightFaceUp),
        (GamepadButton.Start, RlPad.MiddleRight), (GamepadButton.Select, RlPad.MiddleLeft),
        (GamepadButton.DpadUp, RlPad.LeftFaceUp), (GamepadButton.DpadDown, RlPad.LeftFaceDown),
        (GamepadButton.DpadLeft, RlPad.LeftFaceLeft), (GamepadButton.DpadRight, RlPad.LeftFaceRight),
    ];
    private readonly StringBuilder _text = new();
    private readonly HashSet<int> _tapped = [];

    /// <summary>False while the window is unfocused: nothing is read, so no key sticks down.</summary>
    public bool Enabled { get; set; } = true;

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) list.Add((k, KeyboardKey.Zero + (k - Key.Alpha0)));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        list.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        ]);
        return [.. list];
    }

    public void Poll(InputState input, int frame)
    {
        _tapped.Clear();
        if (!Enabled)
        {
            input.ReleaseAll();
            return;
        }
        // Raylib's key state misses a key pressed and released between two frames (a quick tap);
        // its queue of pressed keys does not, so a tap counts as held for one frame.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _tapped.Add(k);
        foreach (var (key, native) in Keys) input.SetKey(key, Raylib.IsKeyDown(native) || _tapped.Contains((int)native));
        // The keypad's Enter submits like the main one.
        if (Raylib.IsKeyDown(KeyboardKey.KpEnter)) input.SetKey(Key.Enter, true);

        input.SetMouseButton(0, Held(MouseButton.Left));
        input.SetMouseButton(1, Held(MouseButton.Right));
        input.SetMouseButton(2, Held(MouseButton.Middle));
        input.SetPointerPosition(Raylib.GetMousePosition());
        ApplyCursorLock(input.CursorLocked);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.AddScroll(wheel);

        _text.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127) _text.Append(char.ConvertFromUtf32(c));
        if (_text.Length > 0) input.AddText(_text.ToString());

        var pad = Raylib.IsGamepadAvailable(0);
        foreach (var (button, native) in Pad) input.SetGamepadButton(button, pad && Raylib.IsGamepadButtonDown(0, native));
        var stick = pad
            ? new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero;
        input.SetLeftStick(DeadZone(stick));
    }

    /// <summary>The key went down in the frame last polled, however quickly it came up again.</summary>
    public bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || _tapped.Contains((int)key);

    private bool _cursorLocked;

    private void ApplyCursorLock(bool locked)
    {
        if (locked == _cursorLocked) return;
        _cursorLocked = locked;
        if (locked) Raylib.DisableCursor();
        else Raylib.EnableCursor();
    }

    // A press that came and went between two frames still counts, for this one frame.
    private static bool Held(MouseButton b)
    {
        var quick = QuickClickHook.TakePress((int)b);
        return Raylib.IsMouseButtonDown(b) || Raylib.IsMouseButtonPressed(b) || quick;
    }

    internal static Vector2 DeadZone(Vector2 stick)
    {
        var length = stick.Length();
        if (length < StickDeadZone) return Vector2.Zero;
        // Rescaled past the dead zone so a light push starts at 0, not at 0.2.
        var scaled = Math.Min(1f, (length - StickDeadZone) / (1f - StickDeadZone));
        return stick / length * scaled;
    }
}
