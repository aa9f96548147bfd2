/*
 * Ties the names game code asks for to keys, buttons and analogue sources; InputState looks a name
 * up at each query, so a binding set later counts from the next query.
 */
namespace Brackenleap.Engine.Input;

public enum AxisSource { None, StickX, StickY, PointerX, PointerY }

/// <summary>
/// Any one binding holds the button, so pressing Space while W already holds Jump gives no second
/// down.
/// </summary>
public sealed record VirtualButton(string Name, Key[] Keys, int[] MouseButtons, GamepadButton[] PadButtons);

/// <summary>
/// Sensitivity scales only the pointer sources: 10 pixels at 0.1 give 1, and that result is not
/// clamped to -1..1 as stick axes are.
/// </summary>
public sealed record VirtualAxis(string Name, Key[] Positive, Key[] Negative, AxisSource Source, float Sensitivity = 0.1f);

/// <summary>The named buttons and axes that game code asks for, and what drives them.</summary>
public sealed class InputMap
{
    private readonly Dictionary<string, VirtualButton> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, VirtualAxis> _axes = new(StringComparer.Ordinal);

    public void SetButton(VirtualButton button) => _buttons[button.Name] = button;
    public void SetAxis(VirtualAxis axis) => _axes[axis.Name] = axis;
    /// <summary>
    /// On false the out value is null despite its type, so test the result first.
    /// </summary>
    public bool TryGetButton(string name, out VirtualButton button) => _buttons.TryGetValue(name, out button!);
    public bool TryGetAxis(string name, out VirtualAxis axis) => _axes.TryGetValue(name, out axis!);

    public static InputMap CreateDefault()
    {
        var map = new InputMap();
        // W and Up also feed Vertical, so one press does both.
        map.SetButton(new VirtualButton("Jump", [Key.Space, Key.W, Key.Up], [], [GamepadButton.South]));
        map.SetButton(new VirtualButton("Fire1", [Key.LeftControl], [0], []));
        map.SetButton(new VirtualButton("Cancel", [Key.Escape], [], [GamepadButton.East]));
        map.SetButton(new VirtualButton("Submit", [Key.Enter], [], [GamepadButton.Start]));
        map.SetAxis(new VirtualAxis("Horizontal", [Key.D, Key.Right], [Key.A, Key.Left], AxisSource.StickX));
        map.SetAxis(new VirtualAxis("Vertical", [Key.W, Key.Up], [Key.S, Key.Down], AxisSource.StickY));
        map.SetAxis(new VirtualAxis("Mouse X", [], [], AxisSource.PointerX));
        map.SetAxis(new VirtualAxis("Mouse Y", [], [], AxisSource.PointerY));
        return map;
    }
}
