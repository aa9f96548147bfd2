using Brackenleap.Engine;
using Brackenleap.Menus;

namespace Brackenleap.Verical;

/// <summary>
/// The climb's way back: the "Cancel" button (Escape, the gamepad's East button) on the climb's
/// title, during a climb and on its game-over screen loads the menu.
/// </summary>
public sealed class ReturnToMenu : Component
{
    public const string CancelButton = "Cancel";

    public GoToLevel? buttons;

    protected override void Update()
    {
        if (!Input.GetButtonDown(CancelButton)) return;
        (buttons ??= GetComponent<GoToLevel>() ?? GameObject.AddComponent<GoToLevel>()).loadMenu();
    }
}
