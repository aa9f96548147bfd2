using System.Globalization;
using Brackenleap.Engine.Logging;
using Brackenleap.Engine.UI;

namespace Brackenleap.Engine.Input;

/// <summary>A key (or gamepad button) held down for exactly one frame.</summary>
public readonly record struct ScriptedKey(int Frame, Key Key, GamepadButton? Pad = null)
{
    public override string ToString() => Pad is { } p ? $"Pad{p}@{Frame}" : $"{Key}@{Frame}";
}

/// <summary>A press of the control named <paramref name="Name"/> (a button, or a toggle it flips).</summary>
public readonly record struct ScriptedPress(int Frame, string Name);

/// <summary>
/// Plays presses and keys at given frames, for checks and tests that drive the game without a
/// hand on the keyboard. It sits in front of the real input source (a window's, or none when
/// headless): keys are written after the real poll so they win for their frame, and named
/// controls are pressed right after the frame's input snapshot, where a click would land.
/// A name that is not on screen at its frame is logged once as an error and skipped.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly World _world;
    private readonly List<ScriptedKey> _keys;
    private readonly List<ScriptedPress> _presses;

    private ScriptedInput(World world, IEnumerable<ScriptedKey> keys, IEnumerable<ScriptedPress> presses)
    {
        _world = world;
        _keys = [.. keys];
        _presses = [.. presses];
        world.Input.SnapshotTaken += PressControls;
    }

    /// <summary>The real source under the script (the window's), polled first.</summary>
    public IInputSource? Inner { get; set; }

    /// <summary>Puts a script in front of whatever input source the world has now.</summary>
    public static ScriptedInput Install(World world, IEnumerable<ScriptedKey> keys, IEnumerable<ScriptedPress> presses)
    {
        var script = new ScriptedInput(world, keys, presses) { Inner = world.InputSource };
        world.InputSource = script;
        return script;
    }

    /// <summary>
    /// A backend calls this when it installs its own source: a script already in place keeps
    /// its place in front and the backend's source goes under it.
    /// </summary>
    public static IInputSource Under(IInputSource? current, IInputSource backend)
    {
        if (current is not ScriptedInput script) return backend;
        script.Inner = backend;
        return script;
    }

    public void Poll(InputState input, int frame)
    {
        Inner?.Poll(input, frame);
        foreach (var k in _keys)
        {
            // Down for its frame and released on the next, so it reads as one press.
            if (k.Frame == frame) Set(input, k, true);
            else if (k.Frame == frame - 1) Set(input, k, false);
        }
    }

    private static void Set(InputState input, ScriptedKey k, bool down)
    {
        if (k.Pad is { } pad) input.SetGamepadButton(pad, down);
        else input.SetKey(k.Key, down);
    }

    private void PressControls()
    {
        var frame = _world.Time.FrameCount;
        foreach (var p in _presses)
            if (p.Frame == frame) Press(p.Name);
    }

    private void Press(string name)
    {
        var control = OnScreen(name);
        switch (control)
        {
            case Button button:
                button.Press();
                break;
            case Toggle toggle:
                toggle.IsOn = !toggle.IsOn;
                break;
            default:
                GameLog.LogError($"--press: no button or toggle named '{name}' on screen at frame {_world.Time.FrameCount}");
                break;
        }
    }

    /// <summary>A live, shown and pressable button or toggle of that name, or null.</summary>
    private Selectable? OnScreen(string name)
    {
        foreach (var obj in _world.Objects.All)
        {
            if (obj.Name != name || obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            foreach (var c in obj.Components)
                if (c is Button or Toggle && c.IsActiveAndEnabled && ((Selectable)c).IsInteractable()) return (Selectable)c;
        }
        return null;
    }

    // ---------------- the command line's NAME@FRAME ----------------

    /// <summary>Splits "NAME@FRAME"; false with a message when it is not that shape.</summary>
    public static bool TrySplit(string text, out string name, out int frame, out string? error)
    {
        name = "";
        frame = 0;
        error = null;
        var at = text.LastIndexOf('@');
        if (at <= 0 || !int.TryParse(text.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out frame) || frame < 1)
        {
            error = $"'{text}' is not NAME@FRAME with a frame of at least 1";
            return false;
        }
        name = text[..at];
        return true;
    }

    /// <summary>Parses "KEY@FRAME": a key by its name (Escape, Enter, Space, Up, A, F1, ...) or a gamepad button as Pad + its name (PadStart, PadEast).</summary>
    public static bool TryParseKey(string text, out ScriptedKey key, out string? error)
    {
        key = default;
        if (!TrySplit(text, out var name, out var frame, out error)) return false;
        if (name.Equals("Esc", StringComparison.OrdinalIgnoreCase)) name = nameof(Key.Escape);
        if (name.Equals("Return", StringComparison.OrdinalIgnoreCase)) name = nameof(Key.Enter);
        if (name.Length > 3 && name.StartsWith("Pad", StringComparison.OrdinalIgnoreCase)
            && Enum.TryParse<GamepadButton>(name[3..], ignoreCase: true, out var pad) && Enum.IsDefined(pad))
        {
            key = new ScriptedKey(frame, Key.None, pad);
            return true;
        }
        if (Enum.TryParse<Key>(name, ignoreCase: true, out var k) && Enum.IsDefined(k) && k != Key.None && !char.IsDigit(name[0]))
        {
            key = new ScriptedKey(frame, k);
            return true;
        }
        error = $"'{name}' is not a key name (for example Escape, Enter, Space, Up, A, F1, PadStart)";
        return false;
    }
}
