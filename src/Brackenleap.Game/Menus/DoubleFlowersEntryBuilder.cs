/*
 * Adds a main-column button that starts a rewarded ad, and lays over it a hidden, stretched
 * overlay that is handed to ShowActiveText.
 */
using System.Numerics;
using Brackenleap.Engine.UI;

namespace Brackenleap.Menus;

/// <summary>The double-flowers offer under Play: watch an ad for double flowers; an overlay says so while they last.</summary>
public static class DoubleFlowersEntryBuilder
{
    public const string ButtonName = "DoubleFlowers";

    public static void Build(MenuLayout menu)
    {
        var button = menu.AddButton(MenuSlot.Main, ButtonName, "Double flowers: watch an ad", menu.Ads.showFlowerRewardedAd1, MenuStyle.Accent);
        var overlay = button.GameObject.CreateChild("ActiveOverlay");
        overlay.AddComponent<RectTransform>().Stretch();
        Content.UiSkin.Button(menu.World, overlay.AddComponent<Image>(), MenuStyle.Play);
        // Leaves 10 units at each side and 5 above and below within the 760 × 140 main-column
        // button.
        MenuStyle.Label(overlay, "Label", "Double flowers active!", MenuStyle.CaptionSize, new Vector2(0.5f, 0.5f), new Vector2(740f, 130f)).Bold = true;
        overlay.SetActive(false);
        // Sits on the button, not the overlay, so hiding the overlay does not deactivate this
        // component's own object.
        button.GameObject.AddComponent(new ShowActiveText { activeOverlay = overlay });
    }
}
