using Brackenleap.Engine;

namespace Brackenleap.Menus;

/// <summary>
/// The social panel behind the footer's "Social" button. Sharing and the maker's pages add their
/// buttons to it (<see cref="MenuLayout.FindPanel"/> with <see cref="PanelName"/>, then
/// <see cref="MenuLayout.AddPanelButton"/>); rating the game is its own first row.
/// </summary>
public static class SocialPanelBuilder
{
    public const string ButtonName = "Social";
    public const string PanelName = "SocialPanel";

    public static void Build(MenuLayout menu)
    {
        var panel = menu.AddPanel(PanelName, "Friends & fans");
        // Found when pressed: the prompt is made after this panel.
        menu.AddPanelButton(panel, "RateGame", "Rate the game", () => Platform.RatingPrompt.In(menu.World)?.Rate(), MenuStyle.Feature);

        var button = menu.AddButton(MenuSlot.Footer, ButtonName, "Social", () => { });
        var toggle = button.GameObject.AddComponent(new ToggleSocial { socialButtonsPanel = panel.GameObject, buttonHolder = button.GameObject });
        button.OnClick.AddListener(toggle.toggleMenu);
    }
}

/// <summary>The social button: inverts "Open" of the social panel.</summary>
public sealed class ToggleSocial : Component
{
    public GameObject? socialButtonsPanel;
    public Engine.Animation.Animator? socialAnimator;
    public GameObject? buttonHolder;

    protected override void Start() => socialAnimator = socialButtonsPanel?.GetComponent<Engine.Animation.Animator>();

    public void toggleMenu() => PanelToggle.Invert(socialButtonsPanel);
}
