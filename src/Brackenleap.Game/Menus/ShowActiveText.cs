using Brackenleap.Core;
using Brackenleap.Engine;
using Brackenleap.Engine.UI;

namespace Brackenleap.Menus;

/// <summary>
/// On the double-flowers button: while double flowers are on, the "active" overlay covers the
/// button and the button cannot be pressed again.
/// </summary>
public sealed class ShowActiveText : Component
{
    public GameObject? activeOverlay;

    private Button? _button;

    protected override void Update()
    {
        var active = World.Preferences.GetInt(PreferenceKeys.DoubleFlowersEnabled, 0) == 1;
        activeOverlay?.SetActive(active);
        _button ??= GetComponent<Button>();
        if (_button is not null) _button.Interactable = !active;
    }
}
